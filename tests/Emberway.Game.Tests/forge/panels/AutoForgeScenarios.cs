namespace Emberway.Game.Tests.Forge.Panels;

using Emberway.Backend;
using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Forge;
using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Backend.Store;
using Emberway.Core.Maths;
using Emberway.Desktop;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Assets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Data.State;
using Emberway.Game.Forge.Panels;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Platform;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store;
using Emberway.Rules.Forge;
using Emberway.Rules.Session;
using Emberway.Rules.Store;
using Emberway.Testing;
using Emberway.Testing.Scenario;

public sealed class AutoForgeScenarios : ForgePanelScenario
{
    private const string AutoButton = "btn_continuousForge", Settings = "MP_ForgeAutoSettings";

    [Fact]
    public void The_settings_open_after_stage_2_8_and_are_stored_only_by_starting()
    {
        Start(arrange: AtLevel(15));
        Game.Tap(AutoButton);
        AssertToast("Clear stage 2-8 to unlock");

        OpenSettings(batch: 1);
        string[] ages = [$"Copper {Odds(15, 2)}", $"Iron {Odds(15, 3)}", $"Steel {Odds(15, 4)}", $"Clockwork {Odds(15, 5)}"];
        Assert.Equal(ages, Enumerable.Range(0, 4).Select(
            i => $"{Game.TextOf($"toggle_Age_{i}/tx_Name")} {Game.TextOf($"toggle_Age_{i}/tx_Probability")}"));
        Assert.Equal("", Game.TextOf("tx_UnlockTip"));
        Game.Tap("btn_BatchPrevious");
        AssertToast(LG.St("L_loc_auto_min"));
        Game.Tap("toggle_Age_1");
        Game.Tap($"{Settings}/btn_close");

        OpenSettings(batch: 5);
        Assert.True(Game.Shows("tx_UnlockTip") && Game.TextOf("tx_UnlockTip") != "");
        Game.Photograph("auto-forge-locked-batch");
        Game.Tap("btn_Start");
        AssertToast("Clear stage 4-10 to unlock");
        Game.Tap("btn_BatchPrevious");
        Game.Tap("toggle_Age_2"); // The best two were proposed, in place of a new account's first age.
        Game.Tap("toggle_AffixFilter");
        Game.Tap("toggle_Affix_13");
        Game.Tap("btn_Start");
        Assert.False(Game.Shows(Settings));
        Game.Tap(AutoButton);
        Assert.False(Forge.IsContinuousForgeActive);

        Game.WaitUntil(() => Game.OnServer(call => new Smithy(call).State.autoForgeBatchCount) == 4);
        var stored = Game.OnServer(call => new Smithy(call).State);
        Assert.Equal([5], stored.autoForgeStopAges);
        Assert.Equal(Enumerable.Range(1, 12), stored.autoForgeStopAffixIds);
        Assert.True(stored.autoForgeAffixFilterEnabled);
    }

    /// <summary>
    /// The settings that started auto forge outlive a crash that comes before their sync: the next start sends them and
    /// the settings open on them.
    /// </summary>
    [Fact]
    public void The_settings_of_a_start_come_back_after_a_crash_before_their_sync()
    {
        Start(arrange: AtLevel(15));
        OpenSettings(batch: 3);
        Game.Tap("toggle_Age_3");
        Game.Tap("btn_Start");
        Assert.True(Forge.IsContinuousForgeActive);
        Game.Crash();

        Enter();
        Game.WaitUntil(() => Game.OnServer(call => new Smithy(call).State.autoForgeBatchCount) == 3, 30);
        Assert.Equal([4], Game.OnServer(call => new Smithy(call).State.autoForgeStopAges));
        OpenSettings(batch: 1);
        Assert.Equal("3", Game.TextOf("tx_BatchCount"));
        Assert.Equal([false, false, true, false], Enumerable.Range(0, 4).Select(
            i => Game.Find($"toggle_Age_{i}").Require<Toggle>().IsOn));
    }

    /// <summary>
    /// In the edition paid with videos, the first locked count offers a video for it. A redemption of it whose answers are all lost is
    /// settled only by the next login, and the store says so once: the settings add no "try again in a moment".
    /// </summary>
    [Fact]
    public void A_video_for_a_count_whose_redemption_was_lost_asks_only_for_a_new_login()
    {
        OpenAdPaidSettings(batch: 5);
        Game.Link.FailNext("RedeemADGift", Fault.LoseReply, times: 2);
        Game.Tap("btn_Start");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_finish");
        Game.WaitUntil(() => PlayFabManager.me!.b_storeGiftPackOutcomeUnknown, 90);
        Game.Step();

        Assert.Equal(["The connection was lost. Please log in again."], Toasts());
        Assert.Equal(0, ADPurchaseProgress.AutoBatchBonus);
    }

    /// <summary>
    /// In the edition paid with videos, a video adds one hammer at once to what is unlocked, for half an hour: the first
    /// locked count offers it, and a count beyond says how it unlocks, as elsewhere, rather than play a video that would
    /// leave it locked.
    /// </summary>
    [Fact]
    public void A_video_is_offered_only_for_the_count_that_it_unlocks()
    {
        OpenAdPaidSettings(batch: 1);
        bool Locked() => Game.Shows("obj_batchLock");
        bool VideoOffered() => Game.Find("btn_Start").FindBelow(StoreGiftPackCatalog.AdBadgeName) is { } badge && Widgets.IsShown(badge);
        while (!Locked()) Game.Tap("btn_BatchNext");
        Assert.Equal((true, "btn_green"), (VideoOffered(), StartFace()));

        Game.Tap("btn_BatchNext");
        Assert.Equal((true, false, "Start", "btn_grey"), (Locked(), VideoOffered(), Game.TextOf("btn_Start").Trim(), StartFace()));
        string tip = Game.TextOf("tx_UnlockTip");
        Game.Tap("btn_Start");
        Assert.Null(NativeSheet.Current);
        Assert.Equal([tip], Toasts());

        Game.Tap("btn_BatchPrevious");
        Game.Tap("btn_Start");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_finish");
        Game.WaitUntil(() => ADPurchaseProgress.AutoBatchBonus == StoreAdProducts.AutoBatchBonusSize);
        Game.Step();
        Assert.False(Locked());
    }

    /// <summary>
    /// Another device has watched the day's videos for the automatic batch: the server refuses one more, and the settings,
    /// which count by the same daily limit, then say that today's are used up and offer no video.
    /// </summary>
    [Fact]
    public void After_the_days_last_video_the_count_offers_none_as_the_server_refuses_one()
    {
        OpenAdPaidSettings(batch: 1, call => (call.Section<StoreState>().bought["ad:" + StoreAdProducts.AutoBatch] = new PurchaseCount())
            .Add(StoreAdProducts.VideoProductDailyLimit, call.Today, ServerDay.WeekNumber(call.Now)));
        bool VideoOffered() => Game.Find("btn_Start").FindBelow(StoreGiftPackCatalog.AdBadgeName) is { } badge && Widgets.IsShown(badge);
        while (!Game.Shows("obj_batchLock")) Game.Tap("btn_BatchNext");
        Assert.True(VideoOffered());

        Game.Tap("btn_Start");
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_finish");
        Game.WaitUntil(() => ADPurchaseProgress.GetDailyCount(StoreAdProducts.AutoBatch) == StoreAdProducts.VideoProductDailyLimit, 30);
        Game.Step();

        Assert.Equal((false, LG.St("L_todayismax")), (VideoOffered(), Game.TextOf("btn_Start").Trim()));
        Assert.Equal(0, ADPurchaseProgress.AutoBatchBonus);
    }

    /// <summary>
    /// Stepping the count past a lock brings the tip that tells how to open it, and takes it away again: the window keeps
    /// its place and size, so the buttons stay under the finger. The start button turns grey on the locked count, and green
    /// again below it.
    /// </summary>
    [Theory]
    [InlineData(360, 640)]
    [InlineData(1250, 950)]
    public void The_settings_hold_still_as_the_count_steps_past_a_lock(int width, int height)
    {
        Start(arrange: AtLevel(15));
        Display.Resize(width, height);
        OpenSettings(batch: 4);
        Game.Run(1);
        Box Window() => Canvases.ScreenBox(Game.Find($"{Settings}/window"));
        Box Next() => Canvases.ScreenBox(Game.Find("btn_BatchNext"));
        var (window, next) = (Window(), Next());
        Game.Photograph($"auto-forge-unlocked-count-{width}x{height}");

        Game.Tap("btn_BatchNext");
        Game.Run(1);
        Assert.Equal("Clear stage 4-10 to unlock", Game.TextOf("tx_UnlockTip"));
        Assert.Equal((window, next, "btn_grey"), (Window(), Next(), StartFace()));
        // The lock sits inside the count's box, in its corner, and keeps off its edge.
        var (field, padlock) = (Canvases.ScreenBox(Game.Find("count")), Canvases.ScreenBox(Game.Find("obj_batchLock")));
        bool inside = Vector2.Min(padlock.Min, field.Min) == field.Min && Vector2.Max(padlock.Max, field.Max) == field.Max;
        Assert.True(inside && !padlock.Overlaps(Canvases.ScreenBox(Game.Find("btn_BatchNext"))),
            $"the lock {padlock} leaves the count's box {field}");
        Game.Photograph($"auto-forge-locked-count-{width}x{height}");
        Game.Tap("btn_BatchPrevious");
        Game.Run(1);
        Assert.Equal("", Game.TextOf("tx_UnlockTip"));
        Assert.Equal((window, next, "btn_green"), (Window(), Next(), StartFace()));
    }

    [Fact]
    public void Batches_are_shown_and_sold_together_until_the_hammers_fall_short()
    {
        Start(hammers: 8, arrange: Veteran);
        OpenSettings(batch: 3);
        Assert.False(Game.Shows("toggle_Age_1"));
        Game.Tap("toggle_Age_0");
        Game.FrameTime = 0.02;
        Game.Tap("btn_Start");

        Assert.Equal(1.7, SecondsUntil(() => Game.Shows(Results)), 0.08);
        Assert.Equal(3, ResultIcons.Count);
        // The three sales wait on the disk once, not once each, and the main task's counts of the batch follow them.
        var writes = new List<string>();
        Game.Host.Storage.Written += writes.Add;
        Assert.Equal(1, SecondsUntil(() => ResultIcons.Count == 0), 0.08);
        Game.Host.Storage.Written -= writes.Add;
        Assert.Equal(["settings", "settings"], writes);
        Assert.Equal(0.45, SecondsUntil(() => Game.TextOf("Hammers") == "2"), 0.05);

        Game.WaitUntil(() => !Forge.IsContinuousForgeActive);
        AssertHammersOffered();
        Assert.True(Game.Shows(Chest));
        Assert.Equal("2", Game.TextOf("Hammers"));
        AssertServerAgrees();
    }

    [Fact]
    public void Each_match_pauses_on_the_popup_for_as_long_as_it_takes()
    {
        Start(hammers: 3, arrange: Veteran);
        OpenSettings(batch: 3);
        Game.Tap("btn_Start");

        // The popup moves from one match to the next by itself: the tray never takes it for put aside.
        bool marked = false;
        for (int left = 3; left > 0; left--)
        {
            Game.WaitUntil(() => (marked |= Game.Shows("obj_resultRedPoint")) || Game.Shows(Comparison));
            Game.Run(15);
            Assert.Equal(left, ResultIcons.Count);
            Assert.Equal($"ForgeResult_{Forge.PendingEquipment!.instanceId}", ResultIcons[0].Name);
            Assert.Empty(Rejections);
            Game.Tap(left == 3 ? "btn_equip" : "btn_sell");
        }
        Game.WaitUntil(() => (marked |= Game.Shows("obj_resultRedPoint")) || Game.Shows(Chest));
        Assert.False(marked);
        Assert.Single(Forge.State.equipped);
        AssertServerAgrees();
    }

    /// <summary>The grid shrinks to hold a batch, and grows back as its items are settled.</summary>
    [Fact]
    public void The_last_item_of_a_batch_is_shown_as_large_as_one_forged_alone()
    {
        Start(hammers: 5, arrange: Veteran);
        ForgeUntilComparison();
        Game.Run(1);
        float alone = IconWidth();
        SellShownItem();

        OpenSettings(batch: 4);
        Game.Tap("btn_Start");
        for (int left = 4; left > 0; left--)
        {
            Game.WaitUntil(() => Game.Shows(Comparison) && ResultIcons.Count == left);
            Game.Run(1);
            if (left == 4) Assert.True(IconWidth() < alone);
            if (left == 1) Assert.Equal(alone, IconWidth(), 0.5);
            SellShownItem();
        }
        Forge.SetContinuousForge(false);
    }

    private float IconWidth() => Canvases.ScreenBox(ResultIcons[0]).Size.X;

    /// <summary>
    /// A batch of the largest size, every item of it a match, lies in the tray under the worn slots with room between
    /// them, on a phone and on a desktop window.
    /// </summary>
    [Theory]
    [InlineData(360, 640)]
    [InlineData(1200, 800)]
    public void A_full_batch_lies_clear_of_the_worn_slots(int width, int height)
    {
        Start(hammers: 100, arrange: forge =>
        {
            Veteran(forge);
            var mainline = forge.Call.Section<MainlineRecord>();
            (mainline.highestCompletedChapter, mainline.highestCompletedStage, mainline.chapter, mainline.stage) = (7, 1, 7, 2);
            var tech = forge.Call.Section<TechResearch>();
            foreach (var node in TechResearch.CatalogOf(forge.Call).GetNodesOfType("AutoForge")) tech.levels[node.uniqueKey] = 1;
        });
        Display.Resize(width, height);
        Game.WaitUntil(() => TechTreeProgress.HasServerData, 30);
        UnlockAutoForge();
        LobbyIdleBattleController.me!.RecordHighestCompletedNode(7, 1);
        Forge.RequestStartContinuousForge([1], false, [], ForgeSaveData.MaxBatchCount, (started, refusal) => Assert.True(started, refusal));
        Game.WaitUntil(() => Game.Shows(Comparison) && ResultIcons.Count == ForgeSaveData.MaxBatchCount, 30);
        PutComparisonAside();
        Game.Run(1);
        Game.Photograph($"auto-forge-full-batch-{width}x{height}");

        static Box Around(IEnumerable<Node> nodes) => nodes.Select(Canvases.ScreenBox)
            .Aggregate((all, box) => Box.FromCorners(Vector2.Min(all.Min, box.Min), Vector2.Max(all.Max, box.Max)));
        static float Gap(Box a, Box b) => Math.Max(a.Min.Y - b.Max.Y, b.Min.Y - a.Max.Y);
        var frames = ResultIcons.Select(icon => Canvases.ScreenBox(icon.FindBelow("im_quality")!)).ToList();
        var icons = Around(ResultIcons.Select(icon => icon.FindBelow("im_quality")!));
        var slots = Around(Game.Find("EquipmentRoot").GetAllBelow<SlotView>().Select(slot => slot.Node));
        var hammers = Canvases.ScreenBox(Game.Find("hammerPlate"));
        Assert.True(Gap(icons, slots) >= frames[0].Size.Y / 10, $"the tray's icons {icons} and the worn slots {slots} touch");
        Assert.True(Gap(icons, hammers) >= 0, $"the tray's icons {icons} reach over the hammers {hammers}");
        Assert.DoesNotContain(frames, frame => frames.Any(other => other != frame && other.Overlaps(frame)));
        Assert.True(icons.Max.X < Canvases.ScreenBox(Game.Find(AutoButton)).Min.X, "the icons reach over the auto forge button");

        // Each icon's level reads as large as a worn slot's, whole.
        static float ScreenFontSize(Label label) => label.FittedFontSize * Canvases.ScreenBox(label.Node).Size.Y / label.Node.Rect.Size.Y;
        float worn = ScreenFontSize(Game.Find("EquipmentRoot").GetAllBelow<SlotView>().First().Node.FindBelow("Value")!.Require<Label>());
        foreach (var level in ResultIcons.Select(icon => icon.FindBelow("tx_count")!.Require<Label>()))
        {
            Assert.False(level.Overflows, $"{level.Text} leaves its label");
            Assert.True(ScreenFontSize(level) >= worn - 0.01f, $"{level.Text} is drawn at {ScreenFontSize(level)}, a worn slot's level at {worn}");
        }
        Forge.SetContinuousForge(false);
    }

    /// <summary>
    /// Auto forge waits while an item waits. Its comparison, put aside, comes back when auto forge starts; put aside while
    /// auto forge runs, the tray says why nothing is forged and marks the item, until it is shown again.
    /// </summary>
    [Fact]
    public void An_item_put_aside_is_shown_again_when_auto_forge_starts_and_marked_while_it_runs()
    {
        Start(hammers: 20, arrange: Veteran);
        UnlockAutoForge();
        ForgeUntilComparison();
        PutComparisonAside();
        Assert.False(Game.Shows("obj_resultRedPoint"));

        OpenSettings(batch: 1);
        Game.Tap("btn_Start");
        Game.WaitUntil(() => Game.Shows(Comparison), 1);

        Game.Run(0.5);
        PutComparisonAside();
        Assert.True(Game.Shows("obj_resultRedPoint"));
        Assert.Equal(LG.St("L_loc_forge_handle_first"), Game.TextOf("Status"));
        Game.Tap(Results);
        Assert.True(Game.Shows(Comparison));
        Assert.False(Game.Shows("obj_resultRedPoint"));

        int forged = Forge.State.totalForgeCount;
        SellShownItem();
        Game.WaitUntil(() => Forge.State.totalForgeCount > forged, 10);
        Forge.SetContinuousForge(false);
        Assert.Empty(Rejections);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Tapping_wildly_never_blocks_the_tray_or_loses_an_item(int seed)
    {
        string[] widgets =
        [
            Chest, Results, AutoButton, "btn_Start", "btn_equip", "btn_sell", "btn_sell", "MP_PopCom/buttonOK", "Slot_Weapon",
            "btn_closeInLobby", "btn_closeSmall", "toggle_Age_1", "toggle_Age_2", "btn_BatchNext", "btn_close",
        ];
        Start(hammers: 2000, arrange: AtLevel(8));
        UnlockAutoForge();

        var random = new Random(seed);
        for (int tap = 0; tap < 600; tap++)
        {
            var reachable = widgets.SelectMany(Widgets.Named).Where(Widgets.IsReachable).ToList();
            if (reachable.Count == 0 || random.Next(8) == 0) Game.TapAt(Display.Size * new Vector2(0.02f, 0.2f));
            else Game.Tap(reachable[random.Next(reachable.Count)]);
            Game.Step(random.Next(4));

            if (Game.Shows("btn_sell")) Assert.Equal($"Lv.{Forge.PendingEquipment!.level}", Game.TextOf("newCard/tx_count"));
            Assert.NotEqual(Game.Shows(Chest), Game.Shows(Results));
        }

        Forge.SetContinuousForge(false);
        Game.WaitUntil(() =>
        {
            if (Forge.PendingEquipment is not null) Forge.RequestSellPending(confirmHighRarity: true);
            return !Forge.HasUnresolvedForgeResults && Game.Shows(Chest) && ResultIcons.Count == 0;
        });
        Assert.InRange(Forge.CurrentHammers, 0, 1970);
        AssertServerAgrees();
    }

    /// <summary>
    /// A sale's labels lie in front of the pages, for the rewards that fly over them, yet belong to the forge: while a page
    /// hides the lobby, auto forge goes on selling without a label over the page, and once it closes they drop again.
    /// </summary>
    [Fact]
    public void A_sales_labels_are_hidden_while_a_page_covers_the_lobby_and_drop_again_once_it_closes()
    {
        Start(hammers: 2000, arrange: VeteranPastAutoForgesStage);
        StartAutoForge(batch: 1);
        WaitForSales(() => SaleLabels().Any(Widgets.IsShown));

        Game.Tap("btn_out_skills");
        Game.WaitUntil(() => Game.Shows("SkillsTab/SummonBar") && ScreenCover.HidesScreen());
        int gold = Forge.CurrentGold;
        WaitForSales(() =>
        {
            Assert.DoesNotContain(SaleLabels(), Widgets.IsShown);
            return Forge.CurrentGold > gold && SaleLabels().Any(label => label.Parent!.Active);
        });

        Game.Tap("M_Skill/btn_close");
        Game.WaitUntil(() => !ScreenCover.HidesScreen());
        WaitForSales(() => SaleLabels().Any(Widgets.IsShown));
        Forge.SetContinuousForge(false);
    }

    /// <summary>
    /// The comparison lies under the pages: an item that stops auto forge while a page hides the lobby waits, and auto forge
    /// with it, until the page closes, when its comparison opens in front of the lobby instead of unseen behind the page.
    /// </summary>
    [Fact]
    public void An_item_that_stops_auto_forge_behind_a_page_is_compared_once_the_page_closes()
    {
        Start(hammers: 2000, arrange: VeteranPastAutoForgesStage);
        Game.Tap("btn_out_skills");
        Game.WaitUntil(() => Game.Shows("SkillsTab/SummonBar") && ScreenCover.HidesScreen());
        StartAutoForge(batch: 1, [.. Enumerable.Range(0, 12)]);
        Game.WaitUntil(() => Forge.PendingEquipment is not null, 30);
        int forged = Forge.State.totalForgeCount;
        Game.Run(3);
        Assert.False(Game.Shows(Comparison));
        Assert.Equal(forged, Forge.State.totalForgeCount);

        Game.Tap("M_Skill/btn_close");
        Game.WaitUntil(() => Game.Shows(Comparison) && Widgets.IsReachable(Game.Find("btn_sell")), 2);
        Game.Photograph("auto-forge-comparison-after-page");
        Assert.False(Game.Shows("obj_resultRedPoint"));
        SellShownItem();
        Game.WaitUntil(() => Forge.State.totalForgeCount > forged, 10);
        Forge.SetContinuousForge(false);
        Assert.Empty(Rejections);
    }

    /// <summary>
    /// A time minimised forges, once the game is back and has played it through, as many items as that time watched: the
    /// forges' pace and each batch's showing run on the clock that plays the time away, not one that skips it. The longest
    /// time away plays through in seconds, in which a sync's wait on the real clock is most of the catch-up: a sync that left
    /// as the game went is answered in it, and the syncs that the forges then make due still leave at once, with new
    /// tickets, rather than at the end of the interval after that answer.
    /// </summary>
    [Theory]
    [InlineData(60, 60, 0.1)]
    [InlineData(1200, 300, 1 / 60.0)]
    public void A_time_minimised_forges_as_many_items_as_that_time_watched(int minimised, int playedThrough, double frame)
    {
        Game.Host = Game.Host with { LongestCatchUpSeconds = GameHost.Basic.LongestCatchUpSeconds };
        Start(hammers: 5000, arrange: VeteranPastAutoForgesStage);
        Game.FrameTime = frame;
        StartAutoForge(batch: 1);
        Game.Run(5);
        int ForgedIn(Action play)
        {
            int before = Forge.State.totalForgeCount;
            play();
            return Forge.State.totalForgeCount - before;
        }

        int watched = ForgedIn(() => Game.Run(playedThrough));
        Game.WaitUntil(() => ReadJournal() is { list_operations.Count: > 0, outstandingRequest: null }, 10);
        int away = ForgedIn(() =>
        {
            Game.MinimiseFor(TimeSpan.FromSeconds(minimised));
            Game.WaitUntil(() => App.CatchUpSeconds == 0, 30);
        });

        Assert.InRange(watched, playedThrough / 5, playedThrough / 2);
        Assert.InRange(away, watched - 2, watched + 4); // The frames seen while it catches up forge a little on top.
        Assert.Empty(Rejections);
    }

    /// <summary>
    /// A minimised game steps no frame until it is back, and may never come back: the sales that stand whole in the journal
    /// reach the server as it goes, though the next batch is already shown, when nothing else holds the currencies' turn.
    /// </summary>
    [Fact]
    public void The_sales_in_the_journal_reach_the_server_as_the_game_is_minimised()
    {
        Start(hammers: 2000, arrange: VeteranPastAutoForgesStage);
        StartAutoForge(batch: 1);
        Game.WaitUntil(() => ReadJournal() is { list_operations.Count: > 0, outstandingRequest: null }
            && Forge.HasUnresolvedAutoForgeBatch && SaveManager.me!.IsCoinUploadIdle(), 60);
        long sold = ReadJournal().list_operations[^1].opSeq;

        App.SetFocus(false);
        App.SetPaused(true);
        Assert.Equal(sold, Game.OnServer(call => new Smithy(call).State.ackedOpSeq));

        Game.MinimiseFor(TimeSpan.FromMinutes(1));
        Forge.SetContinuousForge(false);
        AssertServerAgrees();
        Assert.Empty(Rejections);
    }

    /// <summary>
    /// She looks at her own place on the ladder while auto forge runs: the read waits for the sales in the journal to reach
    /// the server, and they leave at once, though a batch is always on show, rather than at the journal's next turn.
    /// </summary>
    [Fact]
    public void Her_own_profile_read_sends_the_journal_at_once_while_auto_forge_runs()
    {
        Start(hammers: 5000, arrange: VeteranPastAutoForgesStage);
        StartAutoForge(batch: 1);
        for (int read = 0; read < 3; read++)
        {
            Game.WaitUntil(() => ReadJournal() is { list_operations.Count: > 0, outstandingRequest: null } && Forge.HasUnresolvedAutoForgeBatch
                && !Forge.IsCloudRequestInFlight, 60);
            long sold = ReadJournal().list_operations[^1].opSeq;
            double asked = Clock.RealTime, answered = -1;
            long ackedAtRead = -1;
            void Note(SentCall call)
            {
                if (call.Name == "GetArenaPlayerProfile") ackedAtRead = Game.OnServer(server => new Smithy(server).State.ackedOpSeq);
            }
            Game.Link.Sending += Note;
            PlayFabManager.me!.Server_GetArenaPlayerProfile(PlayFabManager.playfabID, (_, _, _) => answered = Clock.RealTime - asked);
            Game.WaitUntil(() => answered >= 0, 30);
            Game.Link.Sending -= Note;
            Assert.True(ackedAtRead >= sold, $"the read went with operation {ackedAtRead} on the server, {sold} journaled");
            Assert.True(answered < 3, $"the read was answered {answered:F1} s after it was asked for");
        }
        Forge.SetContinuousForge(false);
        Assert.Empty(Rejections);
    }

    private static IEnumerable<Node> SaleLabels() => Widgets.Named("sale/amount");

    /// <summary>Runs auto forge until the condition holds, selling any item that stops it for a comparison.</summary>
    private void WaitForSales(Func<bool> condition) => Game.WaitUntil(() =>
    {
        if (Forge.PendingEquipment is not null) Forge.RequestSellPending(confirmHighRarity: true);
        return condition();
    }, 30);

    /// <summary>A window that lacks an age's background, or one of its four ages, stays inert and says what it lacks.</summary>
    [Fact]
    public void A_window_short_of_an_ages_background_starts_nothing_and_says_why()
    {
        Start(arrange: Veteran);
        var template = BundleManager.me!.LoadTemplateAB("pack_mp_forgeautosettings", Settings, BundleManager.KeepLoaded)!
            .Require<MP_ForgeAutoSettings>();
        var backgrounds = template.im_quality_bg;
        template.im_quality_bg = [null!, .. backgrounds[1..]];
        Game.AllowError($"{Settings} is incomplete");
        try
        {
            OpenSettings(batch: 1);
            Game.Tap("btn_Start");
            Game.Run(1);
        }
        finally
        {
            template.im_quality_bg = backgrounds;
        }

        Assert.True(Game.HasLogged($"[Forge] {Settings} is incomplete: it has 9 of the 10 age backgrounds"));
        Assert.False(Forge.IsContinuousForgeActive);
    }

    private void PutComparisonAside()
    {
        Game.Run(0.5);
        Game.TapAt(Display.Size * new Vector2(0.5f, 0.1f));
        Assert.False(Game.Shows(Comparison));
        Assert.True(Game.Shows(Results));
    }

    /// <summary>A veteran's settings in the edition paid with videos, on the server that sells for them.</summary>
    /// <param name="onServer">What the account has done already, on the server.</param>
    private void OpenAdPaidSettings(int batch, Action<Call>? onServer = null)
    {
        Game.Host = Game.Host with { Edition = GameEdition.AdPaidName };
        Game.StartServer(options => options.UseEdition(BackendOptions.AdPaidEditionName));
        if (onServer is not null) Game.Arrange(onServer);
        Start(arrange: Veteran);
        OpenSettings(batch);
    }

    private string StartFace() => Game.Find("btn_Start").Require<Image>().Sprite!.Name;

    private void OpenSettings(int batch)
    {
        UnlockAutoForge();
        Game.Tap(AutoButton);
        for (int i = 1; i < batch; i++) Game.Tap("btn_BatchNext");
    }
}
