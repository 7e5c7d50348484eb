namespace Emberway.Game.Tests.Lobby.UI;

using Emberway.Backend.Lobby;
using Emberway.Game.Battle.Feedback;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.Battle.Views;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Login;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Rules.Lobby;
using Emberway.Testing.Player;
using Emberway.Testing.Scenario;
using Xunit.Abstractions;

/// <summary>A lobby left open for hours, whose pages are opened and closed again and again.</summary>
public sealed partial class LongSessionScenarios(ITestOutputHelper output) : BattleScenario
{
    private const int Repeats = 200, DestroyedEvery = 10;

    /// <summary>A closed panel is destroyed ten seconds after its closing.</summary>
    private const double DestroyedAfter = 12;

    /// <summary>
    /// Caches that fill as panels are made and fights are fought, and that their own sizes bound: the children found by
    /// name, and the texts of the damage numbers.
    /// </summary>
    private static readonly string[] BoundedCaches = ["UIManager._childFindCache:", "OptimizedTextBloodManager.damageTextCache:"];

    /// <summary>Each page: the taps that open it from the lobby, and the panels that then stand open, the last on top.</summary>
    public static TheoryData<string> Pages => [.. PageSteps.Keys];

    private static readonly Dictionary<string, (string[] Taps, string[] Panels)> PageSteps = new()
    {
        ["forge upgrade"] = (["M_ForgePanel/Progress"], ["MP_ForgeUpgrade"]),
        ["forge auto settings"] = (["btn_continuousForge"], ["MP_ForgeAutoSettings"]),
        ["attributes"] = (["Btn_DiaAttUp"], ["MP_DiaAttUp"]),
        ["hero levels"] = (["btn_out_hero"], ["MP_MainRoleEdit"]),
        ["skills"] = (["btn_out_skills"], ["M_Skill"]),
        ["pets"] = (["btn_out_skills", "tab_pets"], ["M_Skill"]),
        ["pet chances"] = (["btn_out_skills", "tab_pets", "PetsTab/btn_odds"], ["M_Skill", "MP_PopLong"]),
        ["research"] = (["btn_out_skills", "tab_tech"], ["M_Skill"]),
        ["research detail"] = (["btn_out_skills", "tab_tech", "Layer_0/Node0"], ["M_Skill", "MP_CollectionDetail"]),
        ["dungeons"] = (["btn_out_other"], ["M_OtherChallenge"]),
        ["dungeon floors"] = (["btn_out_other", "Dungeon_1/btn_start"], ["M_OtherChallenge", "MP_ModeReady"]),
        ["arena"] = (["btn_out_mainRoleEdit"], ["M_Arena"]),
        ["arena ranking"] = (["btn_out_mainRoleEdit", "Move/Header/btn_ranking"], ["M_Arena", "MP_ArenaRanking"]),
        ["arena rewards"] = (["btn_out_mainRoleEdit", "Move/Header/btn_reward"], ["M_Arena", "MP_ArenaReward"]),
        ["arena rival"] = (["btn_out_mainRoleEdit", "Opponent_1/avatar"], ["M_Arena", "MP_AttributeInfo"]),
        ["store"] = (["btn_out_mall"], ["M_Mall"]),
        ["piggy bank"] = (["btn_out_piggyBank"], ["MP_PiggyBank"]),
        ["coin blessing"] = (["btn_out_coinBlessing"], ["MP_CoinBlessing"]),
        ["mail"] = (["btn_out_mail"], ["MP_Mail"]),
        ["tasks"] = (["btn_out_task"], ["M_Task"]),
        ["sign-in"] = (["btn_out_7day"], ["MP_7Day"]),
        ["online rewards"] = (["btn_out_onlineRewards"], ["MP_OnlineRewards"]),
        ["idle income"] = (["btn_out_autoIncome"], ["MP_AutoIncome"]),
        ["camp"] = (["btn_out_camp"], ["M_Camp"]),
        ["camp room"] = (["btn_out_camp", "room_operations"], ["M_Camp", "Mp_RoomView"]),
        ["day levels"] = (["btn_out_dayLevelReward"], ["MP_DayLevelReward"]),
        ["pass"] = (["btn_out_passReward"], ["MP_PassReward"]),
        ["supply line"] = (["btn_out_supply"], ["MP_SupplyLine"]),
        ["training"] = (["btn_out_skillTraining"], ["M_SkillTraining"]),
        ["settings"] = (["btn_out_setting"], ["MP_Setting"]),
        ["link an address"] = (["btn_out_setting", "btn_linkEmail"], ["MP_Setting", "MP_LinkEmail"]),
    };

    /// <summary>
    /// Opened and closed 200 times, a page leaves nothing behind: no handler on the game's shared events, no routine, tween,
    /// lease or list entry, and no more of the heap than a page's worth. Every tenth time it is left closed long enough to
    /// be destroyed, so that its making is repeated too. What the lobby's fight piles up meanwhile, as long as the openings
    /// take, is measured first and is not the page's; a leak grows in each half of the openings.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pages))]
    public void APageOpenedAndClosedManyTimesLeavesNothingBehind(string page)
    {
        var (taps, panels) = PageSteps[page];
        RepeatedLeavesNothingBehind(page, () => Cycle(taps, panels));
    }

    /// <summary>
    /// An hour of auto forge in a lobby of the late game, with a player who claims, equips and sells as it goes, piles
    /// nothing up: not the journals, the red points, the damage numbers or the fight's pools, and not the heap. Only the
    /// settings grow, by a marker for each level and task that the analytics have sent once.
    /// </summary>
    [Fact]
    public void AnHourOfAutoForgeInALateLobbyPilesNothingUp()
    {
        Game.Arrange(call => Assert.Null(StageChore.PutAt(call, new MainlineNode(9, 15))));
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Hammer, 200_000));
        EnterFight();
        var player = new ScriptedPlayer(Game);
        Assert.True(player.PlayUntil(() => ForgeLoopController.me!.IsContinuousForgeActive, seconds: 600), "the auto forge never began");
        player.Play(300);
        ForgetRecords();
        var counts = new List<Dictionary<string, int>> { Floor() };
        long heapBefore = HeldCounts.Heap();
        for (int quarter = 0; quarter < 4; quarter++)
        {
            player.Play(900);
            ForgetRecords();
            counts.Add(Floor());
        }
        long heapAfter = HeldCounts.Heap();

        Assert.True(ForgeLoopController.me!.IsContinuousForgeActive);
        var grown = HeldCounts.Grown([counts[0], .. counts], slack: 4)
            .Where(entry => !BoundedCaches.Append("KeyValueFile.values:").Any(entry.StartsWith)).ToList();
        output.WriteLine($"heap {heapBefore / 1024} KB -> {heapAfter / 1024} KB");
        Assert.True(grown.Count == 0, "piled up: " + string.Join("; ", grown));
        Assert.True(heapAfter - heapBefore < 4 << 20, $"the heap grew from {heapBefore / 1024} KB to {heapAfter / 1024} KB");
    }

    /// <summary>
    /// The lobby made again by each relogin of a long day, as a change of language or a lost session brings, keeps nothing
    /// of the lobbies before it: no handler on the shared events, and neither their scenes nor their heap. (The hero goes
    /// on meanwhile, and the monsters of each stage are their own, so the fight's parts are not compared.)
    /// </summary>
    [Fact]
    public void ALobbyMadeAgainByReloginsKeepsNothingOfTheOnesBefore() => LobbiesMadeAgainKeepNothingOfTheOnesBefore(() =>
    {
        LoginCheck.RequestLanguageRelogin();
        Game.EndSession(signOut: false);
        Game.WaitUntil(() => Game.IsInLobby, seconds: 60);
    });

    /// <summary>So too a lobby made again through the loading screen, as the end of a boss fight in the battle scene makes it.</summary>
    [Fact]
    public void ALobbyLoadedAgainThroughTheLoadingScreenKeepsNothingOfTheOnesBefore() =>
        LobbiesMadeAgainKeepNothingOfTheOnesBefore(() => Game.LoadLobbyAgain(relogin: false));

    private void LobbiesMadeAgainKeepNothingOfTheOnesBefore(Action makeAgain)
    {
        const string Components = "components in scenes";
        Game.Arrange(call => Assert.Null(StageChore.PutAt(call, new MainlineNode(9, 15))));
        EnterFight();
        var handlers = new List<Dictionary<string, int>>();
        var components = new List<int>();
        long heapBefore = 0;
        for (int relogin = 1; relogin <= 15; relogin++)
        {
            makeAgain();
            WaitForWave();
            Game.Run(DestroyedAfter);
            // The damage numbers of each lobby are its own, and keep beside its columns of entries alone.
            Assert.Equal(LobbySideEntries.Columns.Length, OptimizedTextBloodManager.me!.sides.Count);
            if (relogin % 5 != 0) continue;
            ForgetRecords();
            handlers.Add(HeldCounts.SharedHandlers());
            components.Add(HeldCounts.Take()[Components]);
            if (relogin == 5) heapBefore = HeldCounts.Heap();
        }
        long heapAfter = HeldCounts.Heap();

        var grown = HeldCounts.Grown([handlers[0], .. handlers], slack: 2);
        Assert.True(grown.Count == 0, "kept: " + string.Join("; ", grown));
        // A lobby has some 2,400 components, of which a wave's monsters are a few hundred.
        Assert.True(components[^1] - components[0] < 500, $"{Components}: {string.Join(" -> ", components)}");
        Assert.True(heapAfter - heapBefore < 4 << 20, $"the heap grew from {heapBefore / 1024} KB to {heapAfter / 1024} KB");
    }

    private void Cycle(string[] taps, string[] panels)
    {
        Open(taps, panels);
        Close(panels);
    }

    private void Open(string[] taps, string[] panels)
    {
        foreach (string tap in taps)
        {
            Game.WaitUntil(() => Widgets.Named(tap).Any(Widgets.IsReachable), seconds: 5);
            Game.Tap(tap);
        }
        Game.WaitUntil(() => IsOpen(panels[^1]), seconds: 5);
        Game.Run(0.3);
    }

    private void Close(string[] panels)
    {
        foreach (string panel in panels.Reverse())
        {
            if (Widgets.Named($"{panel}/btn_close").Any(Widgets.IsReachable)) Game.Tap($"{panel}/btn_close");
            else UIManager.uiManager!.CloseOnceUI(panel);
            Game.WaitUntil(() => !IsOpen(panel), seconds: 5);
        }
        Game.Run(0.2);
    }

    /// <summary>A panel made for its opening, or one of the popups that the interface keeps, shown.</summary>
    private static bool IsOpen(string panel) => UIManager.uiManager!.GetOnceUI(panel) is { } made
        ? !UIManager.IsClosed(made) && made.ActiveInHierarchy
        : Widgets.Named(panel).Any(Widgets.IsShown);

    private void LetClosedPanelsGo()
    {
        Game.Run(DestroyedAfter);
        ForgetRecords();
    }

    /// <summary>
    /// The least of each count over a few seconds: the fight's monsters, shots and sparks come and go, where what is left
    /// behind stays.
    /// </summary>
    private Dictionary<string, int> Floor()
    {
        var floor = HeldCounts.Take();
        for (int sample = 1; sample < 5; sample++)
        {
            Game.Run(1);
            foreach (var (key, count) in HeldCounts.Take()) floor[key] = Math.Min(count, floor.GetValueOrDefault(key, int.MaxValue));
        }
        ForgetRecords();
        return floor;
    }

    /// <summary>The scenario's own records of calls, sounds and log lines are not the game's.</summary>
    private void ForgetRecords()
    {
        Game.Link.Sent.Clear();
        Game.SoundsPlayed.Clear();
        Game.LogLines.Clear();
    }
}
