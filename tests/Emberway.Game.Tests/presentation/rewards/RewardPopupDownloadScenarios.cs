namespace Emberway.Game.Tests.Presentation.Rewards;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Scenes;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Lobby.Stage;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Session;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Login;
using Emberway.Game.Tests.Assets.Downloads;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Game.Tests.Progression;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Testing;

/// <summary>Rewards paid while the reward popup's bundle is still on its way, and the player goes elsewhere meanwhile.</summary>
public sealed class RewardPopupDownloadScenarios : MiniGameDownloadTest
{
    private const string Popup = "/downloads/pack_mp_itemshow";
    private const int Hammers = 123;
    private const double DownloadSeconds = 10;
    private const string AutoIncomeClaim = "GetAllAutoItem";

    private static LobbyIdleBattleController Battle => LobbyIdleBattleController.me!;

    private static SaveManager Save => SaveManager.me!;

    public static TheoryData<string> Leavings =>
        ["battle scene", "relogin", "another account", "closed", "dungeon", "dungeon entry", "arena", "arena entry",
            "boss on the road"];

    /// <summary>
    /// A popup that the lobby downloads goes with the lobby's scene: the rewards that it was to show come in the next scene
    /// of the lobby's screen (the battle scene's boss fight too) for the same account, once, and never in another's, nor
    /// after a restart. A fight fought in the lobby itself keeps the download, and the popup comes over it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Leavings))]
    public void RewardsWhosePopupIsOnItsWayAsThePlayerLeavesShowOnceWhereSheGoesOrBackInTheLobby(string leaving)
    {
        BattleScenario.Arrange(Game, 1, 11);
        if (leaving == "another account") Game.RegisterOnServer();
        Game.EnterLobby();
        var (prepare, leave, shows) = RowOf(leaving);
        prepare();

        Game.Link.AnswerAfter(Popup, DownloadSeconds);
        LobbyManager.me!.CallItemShow([$"{ItemIds.Hammer}|{Hammers}"], "", LG.St("L_gongxihuode"));
        Assert.False(UI_PopShowItem.IsShown);
        int showings = 0;
        bool was = false;
        void Count()
        {
            bool now = UI_PopShowItem.IsShown && Game.ShowsText($"x{Hammers}");
            if (now && !was && ++showings == 1) Game.Photograph("rewards_on_their_way_" + leaving.Replace(' ', '_'));
            was = now;
        }
        leave(Count);

        double until = Clock.RealTime + DownloadSeconds + 10;
        Game.WaitUntil(() =>
        {
            Count();
            return Clock.RealTime > until;
        }, seconds: 40);
        Assert.Equal(shows ? 1 : 0, showings);
    }

    /// <summary>
    /// An idle claim's preview whose popup is on its way as the player signs in again, the claim still unanswered, is not
    /// shown in the next lobby: that session sends the claim again, and the server refuses it, as another device took the
    /// income first.
    /// </summary>
    [Fact]
    public void AnUnansweredClaimsPreviewIsNotShownAsPaidAfterARelogin()
    {
        OpenTwoHoursOfIdleIncome();

        var other = new OtherDevice(Game);
        bool claimedThere = false;
        Game.Link.Delivering += call =>
        {
            if (call.Name != AutoIncomeClaim || claimedThere) return;
            claimedThere = true;
            _ = other.Repeat(call, "rc_operationId");
        };
        Game.Link.AnswerAfter(AutoIncomeClaim, DownloadSeconds);
        Game.Link.AnswerAfter(Popup, DownloadSeconds);
        long before = Save.dic_haveItems.GetValueOrDefault(ItemIds.Gold);
        Game.Tap("btn_collect");
        Assert.True(Save.dic_haveItems.GetValueOrDefault(ItemIds.Gold) > before, "the preview is credited at once");
        Assert.False(UI_PopShowItem.IsShown);

        Game.LoadLobbyAgain(relogin: true);
        bool shown = IsShownWithin(DownloadSeconds * 3);
        Assert.True(claimedThere);
        Assert.True(Game.Link.CallsTo(AutoIncomeClaim).Count >= 2, "the next session sent the claim again");
        Assert.False(shown, "the refused preview was shown as paid");

        // The other device's claim paid the income once, and the balance shown is the server's.
        Game.WaitUntil(() => !PlayFabManager.me!.HasPendingAutoIncomeClaim && Game.Link.IsQuiet && !SaveManager.b_upCoinDoing,
            seconds: 60);
        Assert.Equal(Game.ServerCount(ItemIds.Gold), Save.dic_haveItems.GetValueOrDefault(ItemIds.Gold));
    }

    /// <summary>
    /// The session ends, the idle claim's popup still on its way, in the frame in which the server answers the claim, or with
    /// its send lost: this session reads no answer. The next session sends the claim again, and once the server says that it
    /// paid, its lobby shows the rewards, once, and not before, as the server paid them: sent again later, the claim is paid
    /// for more time than the preview counted.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AClaimLeftUnreadAsTheSessionEndsIsShownOnceAsPaid(bool sendLost)
    {
        OpenTwoHoursOfIdleIncome();

        long gold = Save.dic_haveItems.GetValueOrDefault(ItemIds.Gold), previewed = 0;
        void EndTheSession(SentCall call)
        {
            if (call.Name != AutoIncomeClaim || previewed > 0) return;
            previewed = Save.dic_haveItems.GetValueOrDefault(ItemIds.Gold) - gold;
            // The claim that the next session sends again is answered only once its lobby has come.
            if (!sendLost) Game.Link.AnswerAfter(AutoIncomeClaim, DownloadSeconds);
            LoginCheck.RequestLanguageRelogin();
            PlayFabManager.me!.ErrorToRetrun(false);
        }
        if (sendLost)
        {
            // Lost again and again by the next session, the claim reaches the server only minutes later, when more has
            // accrued than the preview counted, by enough to show in the popup's rounded count.
            double reachesAt = Clock.RealTime + 300;
            Game.Link.Rule = call => call.Name == AutoIncomeClaim && Clock.RealTime < reachesAt ? Fault.LoseRequest : Fault.None;
            Game.Link.Sending += EndTheSession;
        }
        else Game.Link.Delivered += EndTheSession;
        Game.Link.AnswerAfter(Popup, DownloadSeconds);
        Game.Tap("btn_collect");
        Game.WaitUntil(() => previewed > 0);

        var before = ForgeLoopController.me;
        Game.WaitUntil(() => ForgeLoopController.me is { IsCombatStateReady: true } forge && forge != before, seconds: 60);
        Assert.False(UI_PopShowItem.IsShown, "the rewards showed before the server said that it paid them");
        int showings = 0;
        bool was = false, wrong = false;
        double until = double.PositiveInfinity;
        Game.WaitUntil(() =>
        {
            bool now = UI_PopShowItem.IsShown;
            if (now && !was) showings++;
            wrong |= now && PaidGold() != previewed && Game.ShowsText(UIManager.CountText(previewed));
            was = now;
            if (double.IsPositiveInfinity(until) && !PlayFabManager.me!.HasPendingAutoIncomeClaim)
                until = Clock.RealTime + DownloadSeconds * 2;
            return Clock.RealTime > until;
        }, seconds: 600);
        Assert.True(Game.Link.CallsTo(AutoIncomeClaim).Count >= 2, "the next session sent the claim again");
        Assert.Equal(1, showings);
        if (sendLost) Assert.True(PaidGold() > previewed, "the claim sent again later was paid for more time");
        Assert.True(Game.ShowsText(UIManager.CountText(PaidGold())), "the popup shows the gold that the server paid");
        Assert.False(wrong, "the popup showed the preview's gold, not the server's");
    }

    /// <summary>
    /// The session ends with the idle claim unanswered, and the next finds no copy of it to send again, as a disk that was
    /// full lost it: no answer will come, and the preview that waited for one is let go rather than kept for the rest of the
    /// run, and is never shown.
    /// </summary>
    [Fact]
    public void APreviewWaitingForAClaimThatIsNotSentAgainIsLetGo()
    {
        OpenTwoHoursOfIdleIncome();

        bool ended = false;
        Game.Link.FailNext(AutoIncomeClaim, Fault.LoseRequest);
        Game.Link.Sending += call =>
        {
            if (call.Name != AutoIncomeClaim || ended) return;
            ended = true;
            LoginCheck.RequestLanguageRelogin();
            PlayFabManager.me!.ErrorToRetrun(false);
            new JournalStore<PlayFabManager.StoredIdleClaim>("AutoIncome.PendingClaim.", PlayFabManager.playfabID).Write(new());
        };
        Game.Link.AnswerAfter(Popup, DownloadSeconds);
        Game.Tap("btn_collect");
        Game.WaitUntil(() => ended);
        Game.WaitUntil(() => UI_PopShowItem.AwaitingCount > 0, seconds: 30);

        var before = ForgeLoopController.me;
        Game.WaitUntil(() => ForgeLoopController.me is { IsCombatStateReady: true } forge && forge != before, seconds: 60);
        bool shown = IsShownWithin(DownloadSeconds * 2);
        Assert.Single(Game.Link.CallsTo(AutoIncomeClaim));
        Assert.False(shown, "the preview of a claim that was never answered was shown");
        Assert.Equal(0, UI_PopShowItem.AwaitingCount);
    }

    /// <summary>Whether the reward popup shows at any time in the next seconds.</summary>
    private bool IsShownWithin(double seconds)
    {
        bool shown = false;
        double until = Clock.RealTime + seconds;
        Game.WaitUntil(() =>
        {
            shown |= UI_PopShowItem.IsShown;
            return Clock.RealTime > until;
        }, seconds: 60);
        return shown;
    }

    /// <summary>The gold that the server's latest answer to the idle claim granted.</summary>
    private long PaidGold() =>
        Game.Link.CallsTo(AutoIncomeClaim).LastOrDefault(call => call.Result is not null)?.Result.Get("autoItems").Items()
            .Where(grant => grant.Get("item").ToInt() == ItemIds.Gold).Sum(grant => (long)grant.Get("count").ToInt()) ?? 0;

    private (Action Prepare, Action<Action> Leave, bool Shows) RowOf(string leaving) => leaving switch
    {
        // The boss tapped before the road stands is fought in the battle scene, whose end leads back to the lobby.
        "battle scene" => (() => Game.WaitUntil(() => Game.Shows("btn_out_bossFight")), count =>
        {
            Assert.Null(Battle.StageActors);
            Game.Tap("btn_out_bossFight");
            Game.WaitUntil(() => Scenes.Active.Name == SceneIds.BattleName);
            Game.WaitUntil(() =>
            {
                count();
                EnemysManager.me?.targetRoomAllEnemys.Find(enemy => enemy.IsCombatEnabled && !enemy.IsDead)?.TakeDamage(1e15, 0);
                return Game.Shows("MP_VictoryReal/btn_ok");
            }, seconds: 60);
            Game.Tap("MP_VictoryReal/btn_ok");
            Game.WaitUntil(() =>
            {
                count();
                return Scenes.Active.Name == SceneIds.LobbyName && Game.Shows("btn_out_bossFight");
            }, seconds: 30);
        }, true),
        "relogin" => (WaitForTheRoad, _ => Game.LoadLobbyAgain(relogin: true), true),
        "another account" => (WaitForTheRoad, _ => Game.SwitchToEmailAccount(), false),
        // The rewards are paid, and the restarted game's balances hold them; nothing promised to show them again.
        "closed" => (WaitForTheRoad, _ =>
        {
            Game.Crash();
            Game.EnterLobby();
        }, false),
        "dungeon" => (OpenFloors, _ =>
        {
            Game.Tap("StageRow_1/btn_action");
            Game.WaitUntil(() => Battle.IsDungeonActive, seconds: 20);
        }, true),
        // Asked for while the black of the floor's entry comes down.
        "dungeon entry" => (() =>
        {
            OpenFloors();
            Game.Tap("StageRow_1/btn_action");
            Game.WaitUntil(() => Game.Shows("BlackShow"), seconds: 20);
        }, _ => Game.WaitUntil(() => Battle.IsDungeonActive, seconds: 20), true),
        // Asked for while the duel is made ready behind the wait.
        "arena entry" => (() =>
        {
            OpenArena();
            LobbyManager.me!.TryStartArenaChallenge(0);
            Assert.True(LobbyManager.me.IsPreparingArenaChallenge);
        }, _ => Game.WaitUntil(() => Battle.IsArenaActive, seconds: 20), true),
        "arena" => (OpenArena, _ =>
        {
            LobbyManager.me!.TryStartArenaChallenge(0);
            Game.WaitUntil(() => Battle.IsArenaActive, seconds: 20);
        }, true),
        _ => (WaitForTheRoad, _ =>
        {
            Game.Tap("btn_out_bossFight");
            Game.WaitUntil(() => LobbyBossFight.me!.IsFighting, seconds: 20);
        }, true),
    };

    /// <summary>Comes back after two hours to the idle income's popup, ready to collect.</summary>
    private void OpenTwoHoursOfIdleIncome()
    {
        BattleScenario.Arrange(Game, 1, 11);
        Game.PassTime(TimeSpan.FromHours(2));
        Game.EnterLobby();
        WaitForTheRoad();
        Game.Tap("btn_out_autoIncome");
        Game.WaitUntil(() => Game.Shows("btn_collect") && !PlayFabManager.b_getAutoIncomeDoing, seconds: 30);
    }

    private void OpenFloors()
    {
        WaitForTheRoad();
        Game.WaitUntil(() => LobbyDungeonProgress.HasServerData);
        Game.Tap("btn_out_other");
        Game.WaitUntil(() => Game.Shows("Dungeon_1/btn_start"), seconds: 30);
        Game.Tap("Dungeon_1/btn_start");
        Game.WaitUntil(() => Game.Shows("StageRow_1/tx_layer") && PlayFabManager.me!.IsLobbyDungeonDataReady, seconds: 30);
    }

    /// <summary>The arena's page, as a player opens it before a duel: its rivals' pictures come with it.</summary>
    private void OpenArena()
    {
        WaitForTheRoad();
        LoadArena();
        LobbyManager.me!.CallArena(b_preserveOpponents: true);
        Game.WaitUntil(() => Game.Shows("M_Arena/tx_ticketCount"), seconds: 30);
    }

    private void WaitForTheRoad() => Game.WaitUntil(() => Battle.StageActors is not null && !UIManager.openWait
        && EnemysManager.me!.targetRoomAllEnemys.Exists(enemy => enemy.IsCombatEnabled), seconds: 60);
}
