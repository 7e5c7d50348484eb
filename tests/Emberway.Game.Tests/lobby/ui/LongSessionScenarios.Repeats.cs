namespace Emberway.Game.Tests.Lobby.UI;

using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Game.Arena;
using Emberway.Game.Assets;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Rules.Lobby;
using Emberway.Testing.Scenario;

/// <summary>What else a long session repeats: languages, dungeon runs, duels, minimising, accounts.</summary>
public sealed partial class LongSessionScenarios
{
    /// <summary>The pages that write their words out, and so write them again when the language changes under them.</summary>
    public static TheoryData<string> RewordedPages =>
        ["store", "dungeon floors", "skills", "pets", "pet chances", "research detail", "arena", "training", "tasks", "settings"];

    /// <summary>
    /// A page opened, its language changed twice under it, as the settings do over it, and closed, 200 times: its words
    /// written again pile nothing up, and its handlers of the language go with it.
    /// </summary>
    [Theory]
    [MemberData(nameof(RewordedPages))]
    public void APageWhoseLanguageChangesUnderItManyTimesLeavesNothingBehind(string page)
    {
        var (taps, panels) = PageSteps[page];
        RepeatedLeavesNothingBehind(page, () =>
        {
            Open(taps, panels);
            SwitchLanguage(Localization.Korean);
            Game.Run(0.2);
            SwitchLanguage(Localization.English);
            Close(panels);
        });
    }

    /// <summary>A floor of a dungeon challenged and left, again and again, keeps nothing of the runs before.</summary>
    [Fact]
    public void DungeonRunsEnteredAndLeftManyTimesLeaveNothingBehind() => RepeatedLeavesNothingBehind("dungeon runs", () =>
    {
        Open(["btn_out_other", "Dungeon_1/btn_start"], ["M_OtherChallenge", "MP_ModeReady"]);
        Game.WaitUntil(() => Game.Shows("StageRow_1/btn_action") && PlayFabManager.me!.IsLobbyDungeonDataReady);
        Game.Tap("StageRow_1/btn_action");
        Game.WaitUntil(() => Game.Shows("btn_exiteDungeon"), seconds: 10);
        Game.Run(1);
        Game.Tap("btn_exiteDungeon");
        Game.WaitUntil(() => !Battle.IsDungeonBusy && !PlayFabManager.me!.IsLobbyDungeonOperationPending && Game.Link.IsQuiet,
            seconds: 20);
        Close(["M_OtherChallenge", "MP_ModeReady"]);
        WaitForWave();
    }, arrange: call =>
    {
        foreach (int key in LobbyDungeonProgress.KeyItemIds) call.Account.Items.Set(key, 5_000);
    });

    /// <summary>A duel challenged from the lobby and left, again and again, keeps nothing of the duels before.</summary>
    [Fact]
    public void ArenaDuelsStartedAndLeftManyTimesLeaveNothingBehind() => RepeatedLeavesNothingBehind("arena duels", () =>
    {
        Game.WaitUntil(() => PlayFabManager.me is { IsArenaRequestInFlight: false }, seconds: 20);
        if (!ArenaProgress.HasServerData)
        {
            bool? loaded = null;
            PlayFabManager.me!.Server_GetArenaData((success, _) => loaded = success);
            Game.WaitUntil(() => loaded is not null);
            Assert.True(loaded);
        }
        LobbyManager.me!.TryStartArenaChallenge(0);
        Game.WaitUntil(() => Battle.IsArenaActive && Game.Shows("btn_leave"), seconds: 20);
        Game.Run(1);
        Game.Tap("btn_leave");
        Game.WaitUntil(() => !Battle.IsArenaActive && ArenaProgress.ActiveRunToken == "" && Game.Link.IsQuiet
            && !PlayFabManager.me!.IsArenaRequestInFlight, seconds: 20);
        if (Widgets.Named("MP_ArenaResult/btn_confirm").Any(Widgets.IsReachable)) Game.Tap("MP_ArenaResult/btn_confirm");
        Game.WaitUntil(() => Battle.IsRunning && Enemies.Exists(enemy => enemy.IsCombatEnabled), seconds: 20);
    }, arrange: call => call.Account.Items.Set(ItemIds.ArenaTicket, 5_000), repeats: 100,
        // The analytics mark each bucket of tickets spent once a day and once a level, up to their last bucket.
        bounded: ["KeyValueFile.values:"]);

    /// <summary>The window minimised for half a minute and restored, again and again.</summary>
    [Fact]
    public void AGameMinimisedAndRestoredManyTimesLeavesNothingBehind() => RepeatedLeavesNothingBehind("minimising", () =>
    {
        Game.MinimiseFor(TimeSpan.FromSeconds(30));
        Game.Run(0.5);
    });

    /// <summary>
    /// The device signed out of one account and into another, again and again: each lobby keeps nothing of the lobbies and
    /// accounts before it, no handler on the shared events, neither their scenes nor their heap.
    /// </summary>
    [Fact]
    public void AccountsSwitchedBackAndForthKeepNothingOfTheOnesBefore()
    {
        const string Components = "components in scenes", Other = "bo@example.com";
        Game.Arrange(call => Assert.Null(StageChore.PutAt(call, new MainlineNode(9, 15))));
        EnterFight();
        string[] accounts = [Game.RegisterOnServer(), Game.RegisterOnServer(Other, "QPbcdefg2345")];
        foreach (string email in (string[])[LoginSteps.Email, Other])
        {
            SwitchAccount(email);
            Assert.Null(Game.OnServer(call => StageChore.PutAt(call, new MainlineNode(9, 15))));
        }
        var handlers = new List<Dictionary<string, int>>();
        var components = new List<int>();
        long heapBefore = 0;
        for (int pair = 1; pair <= 10; pair++)
        {
            SwitchAccount(LoginSteps.Email);
            Assert.Equal(accounts[0], PlayFabManager.playfabID);
            SwitchAccount(Other);
            Assert.Equal(accounts[1], PlayFabManager.playfabID);
            Game.Run(DestroyedAfter);
            if (pair % 3 != 1) continue;
            ForgetRecords();
            handlers.Add(HeldCounts.SharedHandlers());
            components.Add(HeldCounts.Take()[Components]);
            if (pair == 1) heapBefore = HeldCounts.Heap();
        }
        long heapAfter = HeldCounts.Heap();

        var grown = HeldCounts.Grown([handlers[0], .. handlers], slack: 2);
        output.WriteLine($"accounts: heap {heapBefore / 1024} KB -> {heapAfter / 1024} KB, {Components} {string.Join(" -> ", components)}");
        Assert.True(grown.Count == 0, "kept: " + string.Join("; ", grown));
        Assert.True(components[^1] - components[0] < 500, $"{Components}: {string.Join(" -> ", components)}");
        Assert.True(heapAfter - heapBefore < 4 << 20, $"the heap grew from {heapBefore / 1024} KB to {heapAfter / 1024} KB");
    }

    /// <summary>Signs out in the settings and in again with that address, on the form that the login offers.</summary>
    private void SwitchAccount(string email)
    {
        Game.WaitUntil(() => Widgets.Named("btn_out_setting").Any(Widgets.IsReachable), seconds: 20);
        Game.Tap("btn_out_setting");
        Game.Tap("btn_signOut");
        Game.WaitForLoginPanel();
        if (Widgets.Named("btn_email").Any(Widgets.IsReachable)) Game.Tap("btn_email");
        Game.LogIn(email, LoginSteps.Password);
        Game.WaitUntil(() => Game.IsInLobby, seconds: 60);
        WaitForWave();
    }

    /// <summary>
    /// Done again and again, an action leaves nothing behind: no handler on the game's shared events, no routine, tween,
    /// lease, list entry or component, and no more of the heap than one round's worth. What the fight piles up in as long
    /// as the rounds take is measured first, and is not the action's.
    /// </summary>
    private void RepeatedLeavesNothingBehind(string what, Action round, Action<Call>? arrange = null,
        int repeats = Repeats, string[]? bounded = null)
    {
        Game.Arrange(call => Assert.Null(StageChore.PutAt(call, new MainlineNode(9, 15))));
        if (arrange is not null) Game.Arrange(arrange);
        EnterFight();
        double start = Clock.Time;
        for (int i = 0; i < 3; i++) round();
        double halfSeconds = (Clock.Time - start) / 3 * repeats / 2 + repeats / 2 / DestroyedEvery * DestroyedAfter;
        LetClosedPanelsGo();

        var counts = new List<Dictionary<string, int>> { Floor() };
        Game.Run(halfSeconds);
        LetClosedPanelsGo();
        counts.Add(Floor());
        long heapBefore = HeldCounts.Heap();
        for (int half = 0; half < 2; half++)
        {
            for (int i = 1; i <= repeats / 2; i++)
            {
                round();
                if (i % DestroyedEvery == 0) LetClosedPanelsGo();
            }
            LetClosedPanelsGo();
            counts.Add(Floor());
        }
        long heapAfter = HeldCounts.Heap();

        var grown = HeldCounts.Grown(counts, slack: 4)
            .Where(entry => !BoundedCaches.Concat(bounded ?? []).Any(entry.StartsWith)).ToList();
        output.WriteLine($"{what}: heap {heapBefore / 1024} KB -> {heapAfter / 1024} KB");
        Assert.True(grown.Count == 0, $"{what} left behind: " + string.Join("; ", grown));
        Assert.True(heapAfter - heapBefore < 4 << 20, $"{what}: the heap grew from {heapBefore / 1024} KB to {heapAfter / 1024} KB");
    }

    /// <summary>As the settings change the language: its fonts prepared, made the active ones, and the others let go.</summary>
    private void SwitchLanguage(string language)
    {
        var bundles = BundleManager.me!;
        bool? prepared = null;
        bundles.StartRoutine(bundles.PrepareLanguageFontsIE(language, outcome => prepared = outcome));
        Game.WaitUntil(() => prepared is not null);
        Assert.True(prepared == true && LG.TryCommitPreparedLanguage(language, _ => { }), $"{language} was not taken");
        bundles.ReleaseUnusedLanguageFonts();
        Game.Step();
    }
}
