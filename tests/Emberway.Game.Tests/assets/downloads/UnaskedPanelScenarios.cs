namespace Emberway.Game.Tests.Assets.Downloads;

using Emberway.Backend;
using Emberway.Engine.App;
using Emberway.Engine.Scenes;
using Emberway.Game.Arena.Page;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Forge.Panels;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Platform;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Data;
using Emberway.Rules.Lobby.Dungeon;
using Emberway.Testing;

/// <summary>
/// Panels that the game opens of its own accord, while their bundles cannot be downloaded: the player, who asked for
/// nothing, is told nothing of the network and kept behind no spinner, and the panel comes once the server is back.
/// </summary>
public sealed class UnaskedPanelScenarios : MiniGameDownloadTest
{
    private const string NetworkWord = "Network error. Please try again.";
    private const string Tip = "A task of the test is done", Feature = "A feature of the test";
    private const int Hammers = 1234;

    public static TheoryData<string> Openings =>
        ["task tip", "new feature", "recovered rewards", "claimed rewards", "season report", "hammer pack"];

    /// <summary>
    /// The billboard's tips stay queued, and the billboard comes with them by itself, once; rewards that the popup cannot
    /// show are told in a line each.
    /// </summary>
    [Theory]
    [MemberData(nameof(Openings))]
    public void APanelThatTheGameOpensItselfSaysNothingOfTheNetworkAndComesOnceTheServerIsBack(string opening)
    {
        var (bundle, queue, open, shown, toldInstead, arrange, comesByItself) = RowOf(opening);
        bool IsBundle(SentCall call) => call.Request.Path == "/downloads/" + bundle;
        Game.AllowError("[DownloadStandaloneAssetBundle] 下载失败");
        Game.AllowError(bundle);
        Game.Link.Rule = call => IsBundle(call) ? Fault.Unreachable : Fault.None;
        arrange?.Invoke();
        Game.EnterLobby();
        Game.WaitUntil(() => !UIManager.openWait);

        queue();
        open();
        bool told = false, spun = false, instead = false;
        double watched = 0;
        Game.WaitUntil(() =>
        {
            told |= Game.ShowsText(NetworkWord) || Game.ShowsText(LG.St("L_arena_settlement_page_failed"));
            spun |= UIManager.openWait;
            instead |= toldInstead?.Invoke() == true;
            if (Game.HasLogged($"Bundle {bundle} 下载失败")) watched += Game.FrameTime;
            return watched > 3;
        }, seconds: 60);
        Assert.False(told, "the player was told of the network");
        Assert.False(spun, "a spinner covered the lobby");
        Assert.False(shown());
        Assert.True(toldInstead is null || instead, "the rewards were not told");

        Game.Link.Rule = null;
        if (!comesByItself) open();
        int showings = 0;
        bool was = false;
        void Count()
        {
            bool now = shown();
            if (now && !was) showings++;
            was = now;
        }
        Game.WaitUntil(() =>
        {
            Count();
            return showings > 0;
        }, seconds: 60);
        Assert.False(Game.ShowsText(NetworkWord));
        if (!comesByItself) return;

        // Shown whole, the tip is done with: the billboard's next asking, as by a later unlock, brings it no more.
        Game.WaitUntil(() =>
        {
            Count();
            return !was;
        }, seconds: 30);
        open();
        double until = Clock.RealTime + 15;
        Game.WaitUntil(() =>
        {
            Count();
            return Clock.RealTime > until;
        }, seconds: 20);
        Assert.Equal(1, showings);
    }

    private Row RowOf(string opening) => opening switch
    {
        "task tip" => new("pack_mp_tipbillboard", () => SaveManager.me!.list_tipInUpBillboards.Add(Tip),
            () => LobbyManager.me!.CallMP_TipBillboard(), () => Game.ShowsText(Tip), ComesByItself: true),
        "new feature" => new("pack_mp_tipbillboard", () => UIManager.ReadyTipBillborad(Feature, 1),
            () => LobbyManager.me!.CallMP_NewSystemTips(), () => Game.ShowsText(Feature), ComesByItself: true),
        "recovered rewards" => new("pack_mp_itemshow", () => { },
            () => PlayFabManager.ShowDungeonRecoveredRewards([new LobbyDungeonReward(ItemIds.Hammer, Hammers)]),
            () => UI_PopShowItem.IsShown, () => Game.ShowsText($"x{Hammers}]")),
        // A claim that the server has paid, as of a task, a mail or an egg drawn: its popup is no word of a failure.
        "claimed rewards" => new("pack_mp_itemshow", () => { },
            () => LobbyManager.me!.CallItemShow([$"{ItemIds.Hammer}|{Hammers}", "pc3|2"], "", LG.St("L_gongxihuode")),
            () => UI_PopShowItem.IsShown, ToldOneAfterAnother($"x{Hammers}]", () => UI_PopShowItem.CollectionRewardLine("pc3", 2)!)),
        // Auto forge runs out of hammers, in the edition that sells the pack for videos; each opening is a day's first.
        "hammer pack" => new("pack_mp_hammerpopup", () => { }, () =>
            {
                Prefs.DeleteKey(UI_HammerPopup.AttemptDayKeyPrefix + PlayFabManager.playfabID);
                UI_HammerPopup.TryShowForHammerShortage(HammerShortageSource.Automatic);
            },
            () => UI_HammerPopup.me is not null, Arrange: SellHammerPacksForVideos),
        // The arena's page has been read, and then again a week on, with last season's report still to confirm; the player
        // has the page open, over which the report comes.
        _ => new("pack_mp_arenaseasonsettlement", () =>
            {
                LoadArena();
                Game.PassTime(TimeSpan.FromDays(7));
                LoadArena();
                LobbyManager.me!.CallArena(b_preserveOpponents: false);
                Game.WaitUntil(() => LobbyManager.me.IsCurrentPage(UI_Arena.TemplateName) && !UIManager.openWait, seconds: 30);
            },
            () => LobbyManager.me!.TryShowArenaSeasonSettlement(), () => Game.Shows("MP_ArenaSeasonSettlement/tx_result"),
            Arrange: () => BattleScenario.Arrange(Game, 1, 6)),
    };

    /// <summary>
    /// Rewards that come unasked while their popup cannot be fetched are told one after another, each readable, also those
    /// of two showings that waited for the same download: toasts told at once would lie on top of each other, and only the
    /// last would be read.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnaskedRewardsWhosePopupCannotComeAreToldOneAfterAnother(bool inOneShowing)
    {
        const int Diamonds = 56;
        Game.AllowError("[DownloadStandaloneAssetBundle] 下载失败");
        Game.AllowError("pack_mp_itemshow");
        Game.Link.Rule = call => call.Request.Path == "/downloads/pack_mp_itemshow" ? Fault.Unreachable : Fault.None;
        Game.EnterLobby();
        Game.WaitUntil(() => !UIManager.openWait);

        LobbyDungeonReward[] rewards = [new(ItemIds.Hammer, Hammers), new(ItemIds.Diamond, Diamonds)];
        if (inOneShowing) PlayFabManager.ShowDungeonRecoveredRewards(rewards);
        else
        {
            foreach (var reward in rewards) PlayFabManager.ShowDungeonRecoveredRewards([reward]);
        }
        bool hammers = false, diamonds = false, together = false;
        Game.WaitUntil(() =>
        {
            bool shownHammers = Game.ShowsText($"x{Hammers}]"), shownDiamonds = Game.ShowsText($"x{Diamonds}]");
            (hammers, diamonds) = (hammers | shownHammers, diamonds | shownDiamonds);
            together |= shownHammers && shownDiamonds;
            return hammers && diamonds && !Game.ShowsText($"x{Diamonds}]");
        }, seconds: 60);
        Assert.False(together, "the rewards were told on top of each other");
    }

    /// <summary>
    /// A claim's preview that the server refuses while the reward popup is still on its way, as the idle income's when
    /// another device took the income first, is taken out of it: the popup that comes shows only what was paid beside it,
    /// and the lines told when it cannot come tell nothing refused.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RewardsWithdrawnWhileTheirPopupIsOnItsWayAreNeitherShownNorTold(bool comes)
    {
        const int Refused = 987, Paid = 654;
        const string Popup = "/downloads/pack_mp_itemshow";
        Game.AllowError("[DownloadStandaloneAssetBundle] 下载失败");
        Game.AllowError("pack_mp_itemshow");
        Game.Link.LongestDelay = 2;
        Game.Link.Rule = call => call.Request.Path != Popup ? Fault.None : comes ? Fault.Delay : Fault.Unreachable;
        Game.EnterLobby();
        Game.WaitUntil(() => !UIManager.openWait);

        LobbyManager.me!.CallItemShow([$"{ItemIds.Gold}|{Refused}"], "", LG.St("L_gongxihuode"));
        LobbyManager.me.CallItemShow([$"{ItemIds.Hammer}|{Paid}"], "", LG.St("L_gongxihuode"));
        UI_PopShowItem.Withdraw([$"{ItemIds.Gold}|{Refused}"]);
        bool refusedShown = false;
        double? paidShownAt = null;
        Game.WaitUntil(() =>
        {
            refusedShown |= Game.ShowsText($"x{Refused}");
            if (Game.ShowsText($"x{Paid}")) paidShownAt ??= Clock.RealTime;
            return Clock.RealTime - paidShownAt > 3;
        }, seconds: 60);
        Assert.False(refusedShown, "the refused rewards were shown as paid");
        Assert.Equal(comes, UI_PopShowItem.IsShown);
    }

    /// <summary>
    /// Last season's report downloads behind the play over the arena's page: a player who has left the page before it came
    /// does not find it over what she went to, and finds it at the page's next opening.
    /// </summary>
    [Fact]
    public void ASeasonReportThatComesOnceThePlayerLeftTheArenaWaitsForItsNextOpening()
    {
        const string Report = "/downloads/pack_mp_arenaseasonsettlement", Shown = "MP_ArenaSeasonSettlement/tx_result";
        BattleScenario.Arrange(Game, 1, 6);
        Game.EnterLobby();
        LoadArena();
        Game.PassTime(TimeSpan.FromDays(7));
        LoadArena();
        Game.Link.LongestDelay = 2;
        Game.Link.Rule = call => call.Request.Path == Report ? Fault.Delay : Fault.None;

        LobbyManager.me!.CallArena(b_preserveOpponents: false);
        Game.WaitUntil(() => Game.Link.Sent.Any(call => call.Request.Path == Report), seconds: 30);
        LobbyManager.me.CloseArena();
        Game.Run(6);
        Assert.False(Game.Shows(Shown), "the report came over the lobby");

        Game.Link.Rule = null;
        LobbyManager.me.CallArena(b_preserveOpponents: false);
        Game.WaitUntil(() => Game.Shows(Shown), seconds: 30);
    }

    private void SellHammerPacksForVideos()
    {
        Game.Host = Game.Host with { Edition = GameEdition.AdPaidName };
        Game.StartServer(options =>
        {
            options.DownloadsFolder = served;
            options.UseEdition(BackendOptions.AdPaidEditionName);
        });
    }

    /// <summary>
    /// The player taps the forge, short of hammers, while the game fetches the pack that auto forge's shortage offers: the
    /// tap waits for it behind the spinner, and hears of the network when it cannot come.
    /// </summary>
    [Fact]
    public void ATapOnThePackThatTheGameFetchesWaitsForItAndHearsOfTheNetwork()
    {
        const string Pack = "pack_mp_hammerpopup";
        Game.AllowError("[DownloadStandaloneAssetBundle] 下载失败");
        Game.AllowError(Pack);
        Game.Link.Rule = call => call.Request.Path == "/downloads/" + Pack ? Fault.LoseRequest : Fault.None;
        SellHammerPacksForVideos();
        Game.EnterLobby();
        Game.WaitUntil(() => !UIManager.openWait);

        Prefs.DeleteKey(UI_HammerPopup.AttemptDayKeyPrefix + PlayFabManager.playfabID);
        Assert.True(UI_HammerPopup.TryShowForHammerShortage(HammerShortageSource.Automatic));
        Game.Run(0.5);
        Assert.False(UIManager.openWait);
        Assert.True(UI_HammerPopup.TryShowForHammerShortage(HammerShortageSource.Manual));
        Game.Run(0.2);
        Assert.True(UIManager.openWait, "the tap waited behind no spinner");
        Game.WaitUntil(() => Game.ShowsText(NetworkWord), seconds: 120);
        Assert.False(UIManager.openWait);
    }

    /// <summary>
    /// Both lines show, the second begun a while after the first: toasts begun together lie on top of each other, and
    /// only the last of them can be read.
    /// </summary>
    private Func<bool> ToldOneAfterAnother(string first, Func<string> second)
    {
        double? firstAt = null, secondAt = null;
        return () =>
        {
            if (Game.ShowsText(first)) firstAt ??= Clock.RealTime;
            if (Game.ShowsText(second())) secondAt ??= Clock.RealTime;
            return firstAt is { } begun && secondAt - begun >= 0.3;
        };
    }

    /// <param name="Queue">What the opening is to show, once.</param>
    /// <param name="ToldInstead">What tells the player, in the panel's place, what it would have shown.</param>
    /// <param name="Arrange">The account as the server holds it before the game starts.</param>
    /// <param name="ComesByItself">The panel is asked for again until it comes, where the others wait for their next opening.</param>
    private sealed record Row(string Bundle, Action Queue, Action Open, Func<bool> Shown, Func<bool>? ToldInstead = null,
        Action? Arrange = null, bool ComesByItself = false);

    /// <summary>
    /// The server goes away while the first load fetches the forge's tray: the lobby opens without it and without a word,
    /// and the tray comes once the server is back.
    /// </summary>
    [Fact]
    public void AForgeTrayThatTheFirstLoadCouldNotFetchComesOnceTheServerIsBack()
    {
        static bool IsTray(SentCall call) => call.Request.Path == "/downloads/pack_m_forgepanel";
        bool down = true;
        Game.AllowError("[DownloadStandaloneAssetBundle] 下载失败");
        Game.AllowError("pack_m_forgepanel");
        Game.Link.Rule = call => down && IsTray(call) ? Fault.Unreachable : Fault.None;
        Game.EnterLobby(seconds: 120);
        Game.Run(3);
        // Asked for again while it cannot come, the tray makes no sound of a panel's opening each time.
        Game.SoundsPlayed.Clear();
        int asked = Game.Link.Sent.Count(IsTray);
        Game.WaitUntil(() => Game.Link.Sent.Count(IsTray) >= asked + 2, seconds: 30);
        Assert.DoesNotContain("sfx_open", Game.SoundsPlayed);
        Assert.Null(Scenes.Find<ForgeLobbyView>());
        Assert.False(Game.ShowsText(NetworkWord), "the player was told of the network");

        down = false;
        Game.WaitUntil(() => Scenes.Find<ForgeLobbyView>() is not null, seconds: 30);
        Assert.True(Game.Link.Sent.Count(IsTray) >= 2, "the tray was not asked for again");
    }
}
