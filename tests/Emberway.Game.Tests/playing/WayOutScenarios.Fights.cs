namespace Emberway.Game.Tests.Playing;

using Emberway.Engine.Input;
using Emberway.Game.Arena;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Lobby.Stage;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Testing.Scenario;

/// <summary>
/// The fights: Esc while one is fought leaves it be, as none of them has a close button, and never leaves it half
/// settled; Esc on its pause resumes it; Esc on its result gives the road back as its button does, with the road's tune
/// and no pause left behind.
/// </summary>
public sealed partial class WayOutScenarios
{
    /// <param name="Start">Begins the fight from a fresh lobby, and waits until it is fought.</param>
    /// <param name="Fought">Whether the fight still goes on.</param>
    /// <param name="Result">The result popup, whose close Esc must stand for.</param>
    /// <param name="Settled">Whether the game has settled the fight's end, where its result does not wait for that.</param>
    /// <param name="End">The request that settles the fight, whose reply is held while Esc is pressed.</param>
    /// <param name="Pause">The fight's pause button, where it has one.</param>
    /// <param name="Under">The page that the result gives back.</param>
    private sealed record Fight(string Name, Action<WayOutScenarios> Start, Func<bool> Fought, string Result,
        Func<bool>? Settled, string End, string? Pause = null, string? Under = null);

    private static readonly Fight[] Fights =
    [
        new("arena duel", test => test.StartDuel(), () => Battle.IsArenaActive, "MP_ArenaResult",
            () => ArenaProgress.ActiveRunToken == "" && !PlayFabManager.me!.IsArenaRequestInFlight, "CompleteArenaChallenge"),
        new("dungeon run", test => test.StartFloor(), () => Battle.IsDungeonActive, "MP_VictoryReal",
            () => !Battle.IsDungeonBusy && !PlayFabManager.me!.IsLobbyDungeonOperationPending, "CompleteLobbyDungeon",
            Under: "M_OtherChallenge"),
        new("boss fight", test => test.EnterBossFight(), () => LobbyBattleSession.IsInlineCombatExpected && Enemies.Count > 0,
            "MP_VictoryReal", null, "CompleteLobbyBossFight", Pause: "UI_MianBattle/btn_pause"),
    ];

    public static TheoryData<string> FightNames() => [.. Fights.Select(fight => fight.Name)];

    [Theory]
    [MemberData(nameof(FightNames))]
    public void EscInAFightLeavesItBeAndOnItsPauseAndResultDoesWhatTheirButtonsDo(string name)
    {
        var fight = Fights.Single(row => row.Name == name);
        var faults = new List<string>();
        StartAt(1, 11);
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        var road = Now();
        fight.Start(this);
        Game.WaitUntil(fight.Fought, seconds: 20);
        var fighting = Now();

        Game.Press(Key.Escape);
        Game.Run(1);
        if (!fight.Fought()) faults.Add("Esc in the fight ended it");
        if (Now() != fighting) faults.Add($"Esc in the fight turned {fighting} into {Now()}");
        if (UIManager.openWait) faults.Add("Esc in the fight put the wait up");

        if (fight.Pause is { } pause)
        {
            Game.Tap(pause);
            Game.WaitUntil(() => Game.Shows("MP_Pause/btn_resume"));
            if (!SaveManager.gamePause) faults.Add("its pause did not stop the fight");
            Game.Press(Key.Escape);
            Game.Run(1);
            if (Game.Shows("MP_Pause/btn_resume")) faults.Add("Esc left its pause open");
            if (SaveManager.gamePause) faults.Add("Esc on its pause left the fight paused");
            if (!fight.Fought()) faults.Add("Esc on its pause left the fight");
            if (Now().Music != fighting.Music) faults.Add($"the fight's music was {fighting.Music}, and after its pause is {Now().Music}");
        }

        var before = Held();
        var release = HoldReplies(fight.End);
        Game.WaitUntil(() =>
        {
            StrikeDownOne();
            return Game.Link.CallsTo(fight.End).Count > 0;
        }, seconds: 40);
        Game.Run(1);
        // Esc while the end is on its way closes no more than what shows in front (a result that shows before the end is
        // settled, or the page under it), and the end is settled once all the same.
        var waiting = Now();
        bool resultShown = Game.Shows(fight.Result);
        Game.Press(Key.Escape);
        Game.Run(1);
        var pressed = Now();
        string[] closed = [.. waiting.Panels.Split(',').Except(pressed.Panels.Split(','))];
        if (pressed.Panels.Split(',').Except(waiting.Panels.Split(',')).Any() || closed.Length + (resultShown && !Game.Shows(fight.Result) ? 1 : 0) > 1)
            faults.Add($"Esc while {fight.End} was out turned [{waiting.Panels}] into [{pressed.Panels}]");
        if (fight.Fought()) faults.Add($"the fight went on while {fight.End} was out");
        release();
        Game.WaitUntil(() => (fight.Settled?.Invoke() ?? true) && Game.Link.IsQuiet, seconds: 20);
        Game.Run(1);
        if (!resultShown && !Game.Shows(fight.Result)) faults.Add($"{fight.Result} never showed after {fight.End} was answered");
        if (UIManager.openWait) faults.Add("the wait was left up after the end was answered");
        if (Game.Shows(fight.Result))
        {
            Game.Press(Key.Escape);
            Game.Run(1);
            if (Game.Shows(fight.Result)) faults.Add($"Esc left {fight.Result} open");
        }
        var after = Held();
        faults.AddRange(after.Keys.Where(item => after[item].Server - before[item].Server != after[item].Game - before[item].Game)
            .Select(item => $"item {item} moved {after[item].Server - before[item].Server} on the server and {after[item].Game - before[item].Game} in the game"));
        if (Game.Link.CallsTo(fight.End).Count != 1) faults.Add($"{fight.End} was sent {Game.Link.CallsTo(fight.End).Count} times");
        if (fight.Under is { } under && !closed.Contains(under))
        {
            // The result gives back the page that the fight began from, which a second Esc closes.
            if (!Game.Shows(under)) faults.Add($"the result did not give {under} back");
            Game.Press(Key.Escape);
            Game.Run(1);
            if (Game.Shows(under)) faults.Add($"a second Esc left {under} open");
        }
        Game.WaitUntil(() => Enemies.Exists(enemy => enemy.IsCombatEnabled) && !fight.Fought(), seconds: 20);
        Game.Press(Key.Escape);
        Game.Run(1);
        var back = Now();
        if (back.Panels != road.Panels) faults.Add($"the road came back with [{back.Panels}] open, not [{road.Panels}]");
        if (back.Music != road.Music) faults.Add($"the road's music was {road.Music}, and is {back.Music}");
        if (back.Paused) faults.Add("the road came back paused");
        if (UIManager.openWait) faults.Add("the wait was left up");
        if (!Widgets.Named("btn_out_setting").Any(Widgets.IsReachable)) faults.Add("the lobby takes no taps");
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>
    /// A fall in the boss fight: its revive offer has no close, nor has the video that a revive plays, so Esc leaves both
    /// as they are, the fight stopped under them; giving up shows the defeat, which Esc closes into the road as it was.
    /// </summary>
    [Fact]
    public void EscOnABossFightsFallLeavesTheOfferAndItsVideoAndClosesTheDefeat()
    {
        var faults = new List<string>();
        StartAt(1, 11);
        Game.WaitUntil(() => !Game.Shows("MP_TipBillboard"), seconds: 20);
        var road = Now();
        EnterBossFight();
        Hero.TakeDamage(1e15, 0);
        Game.WaitUntil(() => Game.Shows("MP_Relive/btn_relive"));
        Game.Press(Key.Escape);
        Game.Run(1);
        if (!Game.Shows("MP_Relive/btn_relive") || !SaveManager.gamePause) faults.Add("Esc took the revive offer away");
        Game.Tap("MP_Relive/btn_relive");
        Game.WaitUntil(() => Game.Shows("btn_finish"));
        Game.Press(Key.Escape);
        Game.Run(1);
        if (!Game.Shows("btn_finish")) faults.Add("Esc closed the revive's video");
        Game.Tap("btn_cancel");
        Game.WaitUntil(() => Game.Shows("MP_Relive/btn_callVictoryPannel"));
        if (!SaveManager.gamePause) faults.Add("the video left early let the fight on without its revive");
        Game.Tap("MP_Relive/btn_callVictoryPannel");
        Game.WaitUntil(() => Game.Shows("MP_VictoryReal/obj_lose"));
        Game.Press(Key.Escape);
        Game.WaitUntil(() => !LobbyBattleSession.IsInlineCombatExpected, seconds: 10);
        WaitForWave();
        var back = Now();
        if (back != road) faults.Add($"the road came back as {back}, not {road}");
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    private void StartDuel()
    {
        bool? loaded = null;
        Game.WaitUntil(() => PlayFabManager.me is { IsArenaRequestInFlight: false });
        PlayFabManager.me!.Server_GetArenaData((success, _) => loaded = success);
        Game.WaitUntil(() => loaded is not null);
        Game.Tap("btn_out_mainRoleEdit");
        Game.WaitUntil(() => Game.Shows("Opponent_1/btn_challenge"));
        Game.Tap("Opponent_1/btn_challenge");
        Game.WaitUntil(() => Battle.IsArenaActive && Enemies.Exists(enemy => enemy.IsCombatEnabled), seconds: 20);
    }

    private void StartFloor()
    {
        Game.WaitUntil(() => LobbyDungeonProgress.HasServerData);
        Game.Tap("btn_out_other");
        Game.WaitUntil(() => Game.Shows("Dungeon_1/btn_start"));
        Game.Tap("Dungeon_1/btn_start");
        Game.WaitUntil(() => Game.Shows("StageRow_1/tx_layer") && PlayFabManager.me!.IsLobbyDungeonDataReady);
        Game.Tap("StageRow_1/btn_action");
        Game.WaitUntil(() => Battle.IsDungeonActive && Enemies.Exists(enemy => enemy.IsCombatEnabled), seconds: 10);
    }
}
