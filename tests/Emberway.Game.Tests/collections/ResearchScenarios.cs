/*
 * Drives the booted game through its research feature and checks what the player sees against what
 * the game and the server hold. A scenario arranges the server's account or the link's faults
 * first, then enters, because login reads what was arranged; OpenResearchTab needs the lobby that
 * Enter leaves behind. Research is started, hastened and collected either by taps or through
 * PlayFabManager.me, which changes TechTreeProgress at once and lets the server confirm later.
 * Checks made without a Game.Run in between therefore test the game's own forecast, while those
 * after a wait on pending operations test what the server settled. Labels are redrawn as the game
 * runs, so text is read after a short run.
 */
namespace Emberway.Game.Tests.Collections;

using System.Globalization;
using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Forge;
using Emberway.Core.Json;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Collections;
using Emberway.Game.Collections.Pages;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Data;
using Emberway.Game.Forge;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Publisher.Tracking;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Store;
using Emberway.Game.Tests.Session;
using Emberway.Game.Tests.Session.Sdk;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Forge;
using Emberway.Testing;
using Emberway.Testing.Scenario;

/// <summary>Research: its tab, its timers and red points, its videos, and its potions on the pets' journal.</summary>
public sealed class ResearchScenarios : PetScenario
{
    [Fact]
    public void TheResearchTabAndItsNodeCountDownTheSameSecond()
    {
        Enter();
        var node = StartTheFirstForgeResearch();
        OpenResearchTab();
        Game.Run(1.5);
        AssertTabNameAndTimerBothRead();
        // Single also checks that just one node in the tree shows a timer, the one being
        // researched.
        var timer = Timers(Game.Find("TechTab/Nodes")).Single();
        // The three labels are compared after each step rather than once at the end, so a label
        // that turned to the next second one frame late would fail here.
        for (int frame = 0; frame < 120; frame++)
        {
            Game.Step();
            Assert.Equal(Game.TextOf("tab_tech/tx_timer"), timer.Text);
            Assert.Equal(Game.TextOf("TechTab/Research/tx_status"), timer.Text);
        }

        // Walks the tree depth first and keeps active tx_timer labels that have text. Nodes that
        // are not being researched fall out because their timer is hidden or empty.
        static IEnumerable<Label> Timers(Node root) => root.Children.SelectMany(Timers)
            .Concat(root.Name == "tx_timer" && root.ActiveInHierarchy && root.Get<Label>() is { Text.Length: > 0 } label ? [label] : []);
    }

    [Fact]
    public void TheResearchTabOpensAtTheForgesBottomNamesWhatALockWaitsForAndAWeaponResearchRaisesAttackOnceCollected()
    {
        // The weapon is equipped on the server before login, so that the fighter has one whose
        // attack the research at the end can raise. Its table number is 10000 plus a hundred for
        // each slot number: a slot numbered 3 would give 10300.
        Game.Arrange(call =>
        {
            var forge = new Smithy(call);
            Assert.True(forge.Tables.TryGetEquipment(10000 + ((int)EquipmentSlot.Weapon * 100), out var weapon));
            forge.State.equipped.Add(forge.Service.CreateTableEquipment(forge.NextId(), 0, 5, weapon, default));
        });
        Enter(diamonds: 100);
        OpenResearchTab();
        Game.Run(1);
        var page = Game.Find("TechTab").Require<UI_TechTreePage>();
        Assert.True(page.tab_forge!.IsOn);
        // Position 0 is the bottom of the tree, where layer 0 lies.
        Assert.Equal(0, page.scroll_nodes!.Position);

        // A node of layer 1 is locked on a fresh account, since what it waits for has no level
        // yet. The inner Single below also requires that it waits for exactly one node.
        var locked = TechTreeCatalog.GetBranchNodes("Forge").First(node => node.layer == 1);
        string waitsFor = TechTreeProgress.GetNodeName(TechTreeCatalog.GetBranchNodes("Forge")
            .Single(node => node.nodeID == TechTreeCatalog.GetPrerequisiteNodeIDs(locked).Single()));
        Game.Tap($"Layer_1/Node{locked.layoutColumn}");
        Game.WaitUntil(() => Game.Shows("MP_CollectionDetail/tx_description"));
        Assert.Contains(waitsFor, Game.TextOf("MP_CollectionDetail/tx_description"), StringComparison.Ordinal);
        Game.Tap("MP_CollectionDetail/btn_close");
        Game.Run(0.5);

        // While one research runs, no other starts; collected, a weapon research lifts attack before the server answers.
        var weapon = TechTreeCatalog.GetBranchNodes("Power").First(node => node.nodeType == "WeaponBonus" && TechTreeProgress.CanStartResearch(node, out _));
        var client = PlayFabManager.me!;
        // No callback is passed: the start shows in TechTreeProgress as soon as the call returns,
        // which the next line relies on by not running the game first.
        client.Server_StartPersonalTechResearch(weapon.branchID, weapon.nodeID, null);
        Assert.True(TechTreeProgress.HasActiveResearch);
        var other = TechTreeCatalog.GetBranchNodes("Forge").First(node => node.layer == 0);
        Assert.False(TechTreeProgress.CanStartResearch(other, out string refusal));
        Assert.Equal(LG.St("L_loc_tech_already_active"), refusal);
        client.Server_AcceleratePersonalTechResearch(weapon.branchID, weapon.nodeID, null);
        // Two things must hold before collecting: the time has run out, which the hastening brings
        // about, and the start is no longer provisional, which takes the server's answer.
        Game.WaitUntil(() => TechTreeProgress.RemainingResearchSeconds <= 0 && !TechTreeProgress.IsProvisionalStart, 20);
        // Attack is read after the research has finished but before it is collected, so the rise
        // below can come from the collection alone. No step of the game lies between the two
        // readings.
        double attack = ForgeLoopController.me!.GetPlayerCombatStats().Attack;
        client.Server_CompletePersonalTechResearch(weapon.branchID, weapon.nodeID, null);
        Assert.Equal(1, TechTreeProgress.GetLevel(weapon.branchID, weapon.nodeID));
        Assert.True(ForgeLoopController.me.GetPlayerCombatStats().Attack > attack);
    }

    /// <summary>A running research keeps no other from saying, on its card, what it is locked behind.</summary>
    [Fact]
    public void ALockedNodesCardNamesWhatItWaitsForWhileAnotherResearchRuns()
    {
        Enter();
        StartTheFirstForgeResearch();
        OpenResearchTab();
        Game.Run(1);
        var locked = TechTreeCatalog.GetBranchNodes("Forge").First(node => node.layer == 1);
        // Checks that the running research has not changed the node's status: it is still Locked,
        // not merely refused because another runs.
        Assert.Equal(TechTreeNodeStatus.Locked, TechTreeProgress.GetNodeStatus(locked));
        Game.Tap($"Layer_1/Node{locked.layoutColumn}");
        Game.WaitUntil(() => Game.Shows("MP_CollectionDetail/tx_description"));
        Assert.Contains(TechTreeProgress.GetLockedRequirementText(locked), Game.TextOf("MP_CollectionDetail/tx_description"),
            StringComparison.Ordinal);
        // Two refusals apply to this node at once, its lock and the running research. The card
        // must give the lock, as finishing the other research would not open it.
        Assert.DoesNotContain(LG.St("L_loc_tech_already_active"), Game.TextOf("MP_CollectionDetail/tx_description"),
            StringComparison.Ordinal);
    }

    [Fact]
    public void UntilTheResearchArrivesItsLineSaysItIsLoadingOrWhyNotRatherThanThatNothingRuns()
    {
        Game.AllowError("Unavailable");
        // Both reads that could bring the research are lost, each time they are tried, so
        // HasServerData stays false until the rule is lifted. For the same reason the entry below
        // must not wait for the pets.
        Game.Link.Rule = call => call.Name is "GetPetCollectionData" or "GetPersonalTechTreeData" ? Fault.LoseRequest : Fault.None;
        Enter(b_waitForPets: false);
        OpenResearchTab();
        Game.Run(1);
        Assert.False(TechTreeProgress.HasServerData);
        // The lobby's own read of the pets may still be out: the page's then says so.
        Assert.Contains(Game.TextOf("TechTab/Research/tx_research"), new[] { LG.St("L_loc_tech_loading"), LG.St("L_loc_tech_syncing") });

        // With the rule gone the game's own retries get through; nothing here asks for the data
        // again. The wait is long enough for a retry that is some way off.
        Game.Link.Rule = null;
        Game.WaitUntil(() => TechTreeProgress.HasServerData, 60);
        // The branch is changed before the line is read again, and the idle text must hold on the
        // other branch too, as the line belongs to the whole tab.
        Game.Tap("Branches/tab_power");
        Game.Run(1);
        Assert.Equal(LG.St("L_loc_tech_idle"), Game.TextOf("TechTab/Research/tx_research"));
    }

    /// <summary>
    /// A research tapped on a node's card before the pets' first reply is refused as not ready; the card stays open, and
    /// when the reply comes it follows it: the refusal goes, and the price is told against the potions that the reply holds
    /// (here too few, spent elsewhere meanwhile), as the tab's balance is.
    /// </summary>
    [Fact]
    public void ANodesCardOpenedBeforeThePetsFirstReplyFollowsTheResearchAndThePotionsThatItBrings()
    {
        // The order matters: the delay is set up before entering, so that the pets' first reply is
        // still on its way when the card is opened and pressed.
        Game.Link.LongestDelay = 12;
        Game.Link.FailNext("GetPetCollectionData", Fault.Delay, 3);
        Game.Arrange(call => call.Account.Items.Set(TechTreeProgress.GetPotionItemID(), 500));
        Enter(b_waitForPets: false);
        OpenResearchTab();
        var node = TechTreeCatalog.GetBranchNodes("Forge").First(row => row.layer == 0);
        // Opened through the page rather than by a tap on the node, so the card is up whatever the
        // tree shows before the reply.
        Game.Find("TechTab").Require<UI_TechTreePage>().OpenNodeDetail(node);
        Game.WaitUntil(() => Game.Shows("MP_CollectionDetail/tx_description"));
        Game.Tap("MP_CollectionDetail/btn_complete");
        string notReady = LG.St("L_loc_tech_not_ready");
        Assert.Contains(notReady, Game.TextOf("MP_CollectionDetail/tx_description"), StringComparison.Ordinal);
        Assert.False(TechTreeProgress.HasServerData);
        var cost = Game.Find("MP_CollectionDetail").GetBelow<UI_CollectionDetail>()!.tx_completeCost!;
        // White means that no shortage is claimed while the potions are still unknown. The label
        // is kept and read again after the reply, so the same open card has to change its colour.
        Assert.Equal(UIManager.color_white, cost.Color);
        // The account falls from 500 to 5 while the reply is out. A card or balance that kept an
        // earlier figure would show something other than 5, and the price would stay white instead
        // of turning red.
        Game.Server.WithAccount(PlayFabManager.playfabID, call => call.Account.Items.Set(TechTreeProgress.GetPotionItemID(), 5));

        Game.WaitUntil(() => TechTreeProgress.HasServerData, 60);
        Game.Run(1.5);
        Assert.Equal("5", Game.TextOf("TechTab/Research/tx_potions"));
        Assert.DoesNotContain(notReady, Game.TextOf("MP_CollectionDetail/tx_description"), StringComparison.Ordinal);
        Assert.Equal(UIManager.color_red, cost.Color);
    }

    /// <summary>
    /// An eighth and three eighths are exact in binary, so times a hundred they are true halves:
    /// 12.5 goes down to the even 12 and 37.5 up to the even 38. Rounding halves up would show 13%,
    /// and cutting them off would show 37%.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(1f, "100%")]
    public void ABranchsCompletionIsAWholePercentWithHalvesToTheEvenNeighbour(float completion, string shown) =>
        Assert.Equal(shown, UI_TechTreePage.FormatCompletion(completion));

    [Fact]
    public void TheResearchTabShowsTheChosenBranchsCompletionAndACollectedLevelRaisesIt()
    {
        Enter(diamonds: 100);
        OpenResearchTab();
        Game.Run(1);
        Assert.Equal("0%", Game.TextOf("TechTab/Research/slider_completion/Label"));

        var node = StartTheFirstForgeResearch();
        var client = PlayFabManager.me!;
        client.Server_AcceleratePersonalTechResearch(node.branchID, node.nodeID, null);
        // Collecting needs both a finished timer and a start that the server has confirmed.
        Game.WaitUntil(() => TechTreeProgress.RemainingResearchSeconds <= 0 && !TechTreeProgress.IsProvisionalStart, 20);
        client.Server_CompletePersonalTechResearch(node.branchID, node.nodeID, null);
        Game.Run(1.5);
        float forge = TechTreeProgress.GetBranchCompletion("Forge");
        Assert.True(forge > 0);
        // The label and the slider are checked apart: the label holds a rounded percent, the
        // slider the exact fraction.
        Assert.Equal(UI_TechTreePage.FormatCompletion(forge), Game.TextOf("TechTab/Research/slider_completion/Label"));
        Assert.Equal(forge, Game.Find("TechTab/Research/slider_completion").Require<Slider>().Value);
        Game.Photograph("research_completion");
        Game.Tap("Branches/tab_power");
        Game.Run(0.5);
        // Back to zero, because completion is counted for each branch: the level gained in the
        // forge must not leak into the power branch.
        Assert.Equal("0%", Game.TextOf("TechTab/Research/slider_completion/Label"));
    }

    [Fact]
    public void TheResearchTabShowsARedPointForAResearchToStartOrToCollectAndSaysReadyInGreen()
    {
        Enter(diamonds: 100);
        Assert.True(TechTreeProgress.GetPotionCount() > 0);
        // Only the collection page is opened here, not the research tab, since the red point has
        // to show on the tab's button before the tab is chosen.
        Game.Tap("btn_out_skills");
        Game.Run(1.5);
        Assert.True(Game.Shows("tab_tech/redPoint"), "potions and a node that can start");
        Assert.False(Game.Shows("tab_tech/obj_timer"), "no research runs");

        var node = StartTheFirstForgeResearch();
        var client = PlayFabManager.me!;
        Game.Run(1.5);
        // Potions may be left over, but the point goes out all the same: with one research running
        // no other can start, and there is nothing to collect yet.
        Assert.False(Game.Shows("tab_tech/redPoint"), "a research runs");
        Game.Run(4);
        AssertTabNameAndTimerBothRead();
        Game.Photograph("tech_tab_running");

        // The hastening takes effect in the game at once, so the tab can be opened straight away
        // without waiting for the server.
        client.Server_AcceleratePersonalTechResearch(node.branchID, node.nodeID, null);
        Game.Tap("tab_tech");
        Game.Run(1.5);
        Assert.True(Game.Shows("tab_tech/redPoint"), "a research to collect");
        var status = Game.Find("TechTab/Research/tx_status").Require<Label>();
        Assert.Equal(("Research is done; collect it", UIManager.color_green), (status.Text, status.Color));
        // Above the tab and on the node alike, done reads "Complete" in green.
        var tab = Game.Find("tab_tech/tx_timer").Require<Label>();
        Assert.Equal(("Complete", UIManager.color_green), (tab.Text, tab.Color));
        // Empty labels are dropped here, because the helper below returns active ones whatever
        // they say. What is left must be the finished node's alone.
        var timers = Labels(Game.Find("TechTab/Nodes"), "tx_timer").Where(label => label.Text != "").ToList();
        Assert.Equal("Complete", Assert.Single(timers).Text);
        Game.Photograph("tech_collect");

        static IEnumerable<Label> Labels(Node root, string name) => root.Children.SelectMany(child => Labels(child, name))
            .Concat(root.Name == name && root.ActiveInHierarchy && root.Get<Label>() is { } label ? [label] : []);
    }

    [Fact]
    public void WhereAdsPayAWatchedVideoTakesHalfAnHourOffTheResearchAndACancelledOneNothing()
    {
        // The server's option is set before entering and the game's platform after it; both have
        // to agree that videos pay before a research is hastened by one.
        Game.Server.Options.AdPaidEdition = true;
        Enter();
        StoreGiftPackCatalog.SetPreviewPlatform(new PlatformCach { b_PurchaseCloseToADGame = true });
        var node = StartTheFirstForgeResearch();
        // The line's finish offers the video's half hour, as the node's card does, and no diamonds.
        OpenResearchTab();
        Game.Run(1.5);
        Assert.Equal(LG.Fill("L_loc_minutes", "-30"), Game.TextOf("TechTab/Research/btn_skip/caption"));
        Assert.False(Game.Shows("TechTab/Research/btn_skip/price/gem"));
        Assert.Equal("", Game.TextOf("TechTab/Research/btn_skip/price/tx_cost"));
        Game.Photograph("tech_line_ad");
        var client = PlayFabManager.me!;
        // The end is kept as the yardstick for both videos: the cancelled one must leave it alone
        // and the watched one must move it.
        long end = TechTreeProgress.ResearchTask!.endUnixSeconds;
        var answers = new List<(bool, string)>();
        var videos = new TestVideos();
        ADManager.adSetting = videos;

        client.Server_AcceleratePersonalTechResearch(node.branchID, node.nodeID, (ok, error) => answers.Add((ok, error)));
        // The callback waits for the video: nothing is answered when the call returns, only once
        // the video has ended.
        Assert.Empty(answers);
        videos.End(watched: false);
        // A cancelled video answers false with no error text, so a caller can tell a change of
        // mind from a failure.
        Assert.Equal([(false, "")], answers);
        Assert.Equal(end, TechTreeProgress.ResearchTask!.endUnixSeconds);

        client.Server_AcceleratePersonalTechResearch(node.branchID, node.nodeID, (ok, error) => answers.Add((ok, error)));
        videos.End(watched: true);
        Assert.Equal((true, ""), answers[^1]);
        // The end never moves before the present second. With ten minutes left, half an hour off
        // would put it twenty minutes in the past, so it becomes now instead.
        Assert.Equal(Math.Max(TechTreeProgress.CurrentServerUnixSeconds, end - TechRules.AdSpeedUpSeconds),
            TechTreeProgress.ResearchTask!.endUnixSeconds);

        // The server is read only after the queue has emptied; before that it may not yet know of
        // the start or the video. One speed-up is expected there, since the cancelled video must
        // not count.
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 30);
        var server = Game.OnServer(call => call.Section<TechResearch>());
        Assert.Equal((1, node.nodeID), (server.adSpeedUps, server.research!.nodeID));
        Assert.Equal(TechTreeProgress.ResearchTask!.endUnixSeconds, server.research.endUnixSeconds);
    }

    [Fact]
    public void AReplyWithoutTheResearchBalanceReplaysNothingTwiceAndTheNextReplyCountsEachActionOnce()
    {
        Enter(captureItems: 500);
        int potions = TechTreeProgress.GetPotionCount();
        // One craft takes 100 nets, so 500 become 400 here, in the game alone. The craft and the
        // research start after it make up the two pending operations counted below.
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out string error), error);
        var node = StartTheFirstForgeResearch();
        int spent = potions - TechTreeProgress.GetPotionCount();
        Assert.True(spent > 0);
        Assert.Equal(2, PetCollectionProgress.PendingOperationCount);

        // The server's state from before the two actions reached it, with its counts of nets and diamonds but no research:
        // the game's research still runs, so its start does not replay and the whole reply is set aside, nothing paid again.
        string state = Json.Write(ServerPets);
        // With two dollar signs in front of the string only doubled braces insert a value, so the
        // last of the three closing braces belongs to the JSON. The reply names nets and diamonds
        // but no potions, which is what it is turned down for.
        Assert.False(PetCollectionProgress.ApplyServerData(Json.Parse(
            $$"""{"success":true,"interactionProtocol":1,"captureItemCount":500,"diamondCount":0,"state":{{state}}}""")));
        // Everything stands as it was before the reply: 400 nets, not the 500 that the reply named
        // nor the 300 of a second craft, and both operations are still queued.
        Assert.Equal((400, potions - spent, 2), (PetCollectionProgress.GetItemCount(Capture), TechTreeProgress.GetPotionCount(),
            PetCollectionProgress.PendingOperationCount));
        Assert.Equal(("snapshot_reconciliation_pending", node.nodeID), (PetCollectionProgress.LastError, TechTreeProgress.ResearchTask!.nodeID));

        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 30);
        Assert.Equal((400, potions - spent), (PetCollectionProgress.GetItemCount(Capture), TechTreeProgress.GetPotionCount()));
        // The server's own account agrees, so each action was charged there once: 500 nets less
        // 100 for the craft, and the potions less one research.
        Assert.Equal((400, potions - spent), Game.OnServer(call => (call.Account.Items.Count(Capture),
            call.Account.Items.Count(TechTreeProgress.GetPotionItemID()))));
    }

    [Fact]
    public void AResearchsPotionsAreReportedOnceWhenTheServerHasTakenThem()
    {
        Enter();
        var node = FirstForgeResearch();
        Assert.True(TechTreeCatalog.TryGetLevel(node.branchID, node.nodeID, 1, out var next));
        // The price is worked out before the start, from the row for level 1, and is what the
        // reported event must end with.
        int cost = TechTreeProgress.GetResearchPotionCost(next);
        // A local function rather than a list, so each call reads the server's events for the day
        // anew. The wait further down depends on that.
        List<string> Spends() => [.. Game.Server.TrackedEvents(Clock.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture))
            .Select(e => e.Value).Where(value => value.Contains("_day_PR_", StringComparison.Ordinal))];

        // The server is stopped before the research starts, so the start is paid in the game but
        // stays queued with nobody to take it.
        Game.StopServer();
        Game.AllowError("Cannot connect");
        PlayFabManager.me!.Server_StartPersonalTechResearch(node.branchID, node.nodeID, null);
        Assert.True(PetCollectionProgress.HasPendingOperations);
        Game.Run(5);
        // The spending must not even stand in the queue of events yet. Reported at the tap, it
        // would count potions that the server might still refuse.
        Assert.DoesNotContain(ZqTrackdata.instnace.Queued, e => e.value.Contains("_day_PR_", StringComparison.Ordinal));

        Game.StartServer();
        // The operation and its event reach the server separately, so both are waited for.
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && Spends().Count > 0, 60);
        // Runs on after the first event has come in, to give a second report of the same spending
        // time to turn up before Single counts them.
        Game.Run(15);
        Assert.EndsWith($"_{cost}", Assert.Single(Spends()), StringComparison.Ordinal);
    }

    /// <summary>
    /// An account that no write has reached yet is still new at its next login, and the research begun in its first
    /// session, whose sync was lost with a crash, is its own: it is sent then, and paid once, not forgotten.
    /// </summary>
    [Fact]
    public void AResearchBegunOnANewAccountOutlivesACrashBeforeItsSync()
    {
        Enter();
        int potions = TechTreeProgress.GetPotionCount();
        // Login and reads still work; just the sync is lost, so the start and its price exist
        // nowhere but in the game.
        Game.Link.Rule = call => call.Name == "SyncPetCollection" ? Fault.LoseRequest : Fault.None;
        var node = StartTheFirstForgeResearch();
        int spent = potions - TechTreeProgress.GetPotionCount();
        Assert.True(spent > 0);
        // The crash comes before the rule is lifted. The other way round, the sync could get
        // through and there would be nothing left to recover.
        Game.Crash();
        Game.Link.Rule = null;

        Game.Boot().EnterLobby();
        Game.WaitUntil(() => PetCollectionProgress.HasServerData && !PetCollectionProgress.HasPendingOperations, 30);
        // The game and then the server must hold the same research and the same balance. A
        // forgotten start would show the full potions, and a start paid twice would be short by
        // twice the price.
        Assert.Equal((node.nodeID, potions - spent), (TechTreeProgress.ResearchTask?.nodeID, TechTreeProgress.GetPotionCount()));
        Assert.Equal((node.nodeID, potions - spent), Game.OnServer(call =>
            (call.Section<TechResearch>().research?.nodeID, call.Account.Items.Count(TechTreeProgress.GetPotionItemID()))));
    }

    /// <summary>A new account's login still deletes a stored journal that an account of the same id had sent some of.</summary>
    [Theory]
    [InlineData(0L, 1L, true)]
    [InlineData(1L, 2L, true)]
    [InlineData(0L, 3L, false)]
    [InlineData(3L, 4L, false)]
    public void ANewAccountKeepsOnlyAStoredJournalOfWhichNothingWasAcknowledged(long pending, long next, bool kept)
    {
        Enter(b_waitForPets: false);
        string player = PlayFabManager.playfabID;
        var store = new JournalStore<PetCollectionOperationJournalData>(PetCollectionOperationJournal.KeyPrefix, player);
        // What was acknowledged is read off the gap between the next number and what is pending.
        // With 1 next and nothing pending, nothing was ever issued; with 2 next and 1 pending, the
        // first is still here. With 3 next and none pending, 1 and 2 have gone to the server, and
        // with 4 next and 3 pending likewise, so those journals are deleted.
        store.Write(new() { playerID = player, nextOpSeq = next, operations = pending > 0 ? [new() { opSeq = pending }] : [] });
        PetCollectionOperationJournal.DeleteForNewAccount(player);
        Assert.Equal(kept, store.Read("") is not null);
    }

    [Fact]
    public void TheResearchLineSaysNothingRunsInItsMiddleAndPutsARunningOnesNameAboveItsTimer()
    {
        Enter();
        OpenResearchTab();
        Game.Run(0.5);
        var line = Canvases.ScreenBox(Game.Find("TechTab/Research"));
        // With nothing running the text stands alone, so its middle must match the line's to
        // within one unit.
        Assert.InRange(Canvases.ScreenBox(Game.Find("TechTab/Research/tx_research")).Center.Y - line.Center.Y, -1, 1);

        StartTheFirstForgeResearch();
        Game.Run(1.5);
        var (name, timer) = (Canvases.ScreenBox(Game.Find("TechTab/Research/tx_research")),
            Canvases.ScreenBox(Game.Find("TechTab/Research/tx_status")));
        // Looks at height alone: whether the text keeps within the line's top and bottom edges.
        bool Inside(Box text) => text.Y >= line.Y && text.Y + text.Height <= line.Y + line.Height;
        // Centres at least one name's height apart mean that the two texts are stacked rather than
        // written over each other.
        Assert.True(Math.Abs(name.Center.Y - timer.Center.Y) >= name.Height && Inside(name) && Inside(timer),
            $"name {name}, timer {timer}, line {line}");
    }

    [Fact]
    public void TheTreeStillShowsItsBottomRowWholeAfterTheWindowIsMadeShorter()
    {
        Enter();
        // Starts tall and narrow, so that the later size is both shorter and wider and the tree
        // has to be laid out again while it is open.
        Display.Resize(400, 1080);
        OpenResearchTab();
        Game.Run(1);
        var scroll = Game.Find("TechTab").Require<UI_TechTreePage>().scroll_nodes!;
        Assert.Equal(0, scroll.Position);

        Display.Resize(540, 960);
        Game.Run(1);
        var (view, bottom) = (Canvases.ScreenBox(scroll.Viewport), Canvases.ScreenBox(Game.Find("TechTab/Layer_0")));
        // Half a unit is allowed at either edge for rounding in the layout.
        Assert.True(bottom.Y >= view.Y - 0.5f && bottom.Max.Y <= view.Max.Y + 0.5f, $"The bottom row {bottom} lies outside {view}");
        Assert.Equal(0, scroll.Position, 0.001f);
    }

    [Fact]
    public void EveryNodeShowsTheIconOfItsTypeAndAnUnknownTypeIsLoggedOnce()
    {
        // The unknown type asked for below logs this message, which would otherwise count as an
        // unexpected error.
        Game.AllowError("未配置 nodeType");
        Enter();
        OpenResearchTab();
        Game.Run(0.5);
        var page = Game.Find("TechTab").Require<UI_TechTreePage>();
        // Distinct, because several node types may share one icon: this counts icons, not types.
        Assert.Equal(47, UI_TechTreePage.NodeTypeIconIDs.Values.Distinct().Count());
        foreach (var branch in new[] { "Forge", "Power", "SkillsPetTech" })
        {
            // A type missing from the map would throw at the lookup, so the loop also proves that
            // the three branches use no unmapped type.
            foreach (var node in TechTreeCatalog.GetBranchNodes(branch))
                Assert.Equal(UI_TechTreePage.TechTreeIconAssetPrefix + UI_TechTreePage.NodeTypeIconIDs[node.nodeType],
                    page.GetNodeIcon(node.nodeType)?.Name);
        }
        // The loop takes its expected names from the page's own map, so a wrong entry there would
        // pass. This one is checked against a name written out.
        Assert.Equal("icon_tech_id46", page.GetNodeIcon("ZombieRushTechPotions")?.Name);

        // Asked twice on purpose: both answers are null, but the log may gain a line from the
        // first alone, as the count at the end checks.
        Assert.Null(page.GetNodeIcon("NoSuchNode"));
        Assert.Null(page.GetNodeIcon("NoSuchNode"));
        Game.Tap("Branches/tab_power");
        Game.Run(0.3);
        Assert.Single(Game.LogLines, line => line.Contains("未配置 nodeType", StringComparison.Ordinal));
    }

    [Fact]
    public void ANodeAloneInItsLayerStandsOnTheCentreLineAndTwoStandEitherSide()
    {
        Enter();
        OpenResearchTab();
        Game.Tap("Branches/tab_companions");
        Game.Run(0.3);
        var layers = TechTreeCatalog.GetBranchNodes("SkillsPetTech").GroupBy(node => node.layer).ToList();
        // The branch must have a layer of one node and a layer of two; First throws if the tables
        // ever lose either.
        int alone = layers.First(layer => layer.Count() == 1).Key, pair = layers.First(layer => layer.Count() == 2).Key;
        float Offset(int layer, int column)
        {
            var (row, cell) = (Canvases.ScreenBox(Game.Find($"TechTab/Layer_{layer}")),
                Canvases.ScreenBox(Game.Find($"TechTab/Layer_{layer}/Node{column}")));
            // The distance from the row's centre as a share of the row's width, so that it does
            // not depend on the window's size. A cell centred 30 percent along the row gives -0.2.
            return (cell.Center.X - row.Center.X) / row.Width;
        }

        Assert.InRange(Offset(alone, 0), -0.01f, 0.01f);
        Assert.True(Offset(pair, 0) < -0.1f && Offset(pair, 1) > 0.1f, $"{Offset(pair, 0)} and {Offset(pair, 1)}");
        Game.Photograph("research_alone");
    }

    [Fact]
    public void TheResearchLineShowsThePotionsWhole()
    {
        Game.RegisterOnServer();
        // The amount is put in the account before entering, so the first reply already carries it.
        // Four digits show whether the line shortens the number or cuts it off.
        Game.Arrange(call => call.Account.Items.Set(TechTreeProgress.GetPotionItemID(), 1950));
        Enter();
        OpenResearchTab();
        Game.Run(0.3);
        Assert.Equal("1950", Game.TextOf("TechTab/Research/tx_potions"));
    }

    /// <summary>The tree is climbed from the bottom: each tier's banner lies under its lowest layer, above the tier below.</summary>
    [Fact]
    public void EachTierStandsOnItsBanner()
    {
        Enter();
        OpenResearchTab();
        Game.Run(0.3);
        // Sorted by key, because the check on the tier below looks it up by place. That holds as
        // long as the keys run 0, 1, 2 without a gap.
        var tiers = TechTreeCatalog.GetBranchNodes("Forge").GroupBy(node => node.tier).OrderBy(tier => tier.Key).ToList();
        var banners = Game.Find("TechTab/Nodes").GetAllBelow<Label>().Where(label => label.Node.Name == "tx_tier").ToList();
        Box Row(int layer) => Canvases.ScreenBox(Game.Find($"TechTab/Layer_{layer}"));
        foreach (var tier in tiers)
        {
            // Tiers are counted from 0 but shown from 1, so tier 0 reads as number 1 with the name
            // stored under 0. The whole text identifies the banner, and Single fails if it is
            // missing or doubled.
            string name = LG.Fill("L_loc_tech_tier", tier.Key + 1, LG.St("L_techTier_" + tier.Key), "");
            var banner = Canvases.ScreenBox(banners.Single(label => label.Text == name).Node);
            // Screen boxes count up from the bottom.
            Assert.True(banner.Max.Y <= Row(tier.Min(node => node.layer)).Y + 0.5f, $"{name} lies above its tier's lowest layer");
            // The lowest tier has nothing beneath it to compare with.
            if (tier.Key > 0)
                Assert.True(banner.Y >= Row(tiers[tier.Key - 1].Max(node => node.layer)).Max.Y - 0.5f, $"{name} lies in the tier below");
        }
    }

    /// <summary>A node at its last level says "MAX" in green; a locked one's level is darker, to read under the lock's veil.</summary>
    [Fact]
    public void ANodeResearchedToItsLastLevelSaysMaxInGreenAndALockedOnesLevelReads()
    {
        Game.RegisterOnServer();
        var done = TechTreeCatalog.GetBranchNodes("Forge").First(node => node is { layer: 0, layoutColumn: 0 });
        // The level is written straight into the server's section under the same key that the
        // rules use, so the node is at its maximum without any research being run.
        Game.Arrange(call => call.Section<TechResearch>().levels[TechCatalog.NodeKey(done.branchID, done.nodeID)] = done.maximumLevel);
        Enter();
        OpenResearchTab();
        Game.Run(0.5);
        // The second node of the bottom layer is neither finished nor locked, and so gives the
        // default colour to compare with.
        var (maximum, next) = (Game.Find("TechTab/Layer_0/Node0/tx_level").Require<Label>(),
            Game.Find("TechTab/Layer_0/Node1/tx_level").Require<Label>());
        Assert.Equal(("MAX", UI_TechTreePage.LevelColorMaximum), (maximum.Text, maximum.Color));
        Assert.Equal(UI_TechTreePage.LevelColorDefault, next.Color);
        var forge = TechTreeCatalog.GetBranchNodes("Forge");
        var locked = forge.First(node => TechTreeProgress.GetNodeStatus(node) == TechTreeNodeStatus.Locked);
        // Cells are numbered by their place in the layer from left to right, not by the column
        // itself: with columns 0 and 2 the second node is Node1.
        int column = forge.Where(node => node.layer == locked.layer).OrderBy(node => node.layoutColumn).ToList().IndexOf(locked);
        var lockedCell = Game.Find($"TechTab/Layer_{locked.layer}/Node{column}");
        Assert.True(lockedCell.Find("obj_lock")!.Active);
        Assert.Equal(UI_TechTreePage.LevelColorLocked, lockedCell.Find("tx_level")!.Require<Label>().Color);
        Game.Photograph("research_maximum");
    }

    /// <summary>
    /// A node's name ends clear of its card's border in every language, on every branch: the longest names filled their
    /// room up to the border's inner edge, where the letters ran into it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryNodesNameEndsClearOfItsCardsBorder(string locale, string language)
    {
        // The machine's locale is set before entering, because the game picks its language as it
        // starts.
        Game.Host = Game.Host with { Machine = Game.Host.Machine with { Locale = locale } };
        Enter();
        OpenResearchTab();
        Assert.Equal(language, Localization.Language);
        // Crowded names are gathered over all three branches, so that a failure lists them
        // together instead of stopping at the first.
        var crowded = new List<string>();
        foreach (string tab in new[] { "tab_forge", "tab_power", "tab_companions" })
        {
            Game.Tap("Branches/" + tab);
            Game.Run(0.3);
            foreach (var label in Game.Find("TechTab/Nodes").GetAllBelow<Label>().Where(label => label.Node.Name == "tx_name"))
            {
                var (name, card) = (Canvases.ScreenBox(label.Node), Canvases.ScreenBox(label.Node.Parent!));
                // How many screen units one layout unit takes, so that the margin below can be
                // given in layout units whatever the window's scale.
                float units = name.Width / label.Node.Rect.Size.X;
                // The label's box may be wider than its letters, so the width of the text is
                // worked out: measured without wrapping at the nominal size, then scaled to the
                // fitted one. A text of 150 at size 30, fitted to 24, is 120 wide; at half a
                // screen unit each that makes 60.
                float ink = label.Measure(float.PositiveInfinity).X * label.FittedFontSize / label.FontSize * units;
                // Takes the text to begin at the box's left edge. Beginning at 10 with 60 of ink
                // it ends at 70; a card ending at 78 leaves 8 on the screen, which at half a
                // screen unit each is 16 in the layout, under the 20 needed.
                if ((card.Max.X - (name.X + ink)) / units < 20) crowded.Add(label.Text);
            }
        }
        Assert.Empty(crowded);
    }

    [Fact]
    public void ABranchTabSoundsAndTheResearchLinesFinishSkipsAsTheNodesCardDoes()
    {
        Enter(diamonds: 100);
        OpenResearchTab();
        Game.Run(0.5);
        // Cleared before each action that is checked, so a sound from an earlier tap cannot
        // satisfy the check.
        Game.SoundsPlayed.Clear();
        Game.Tap("Branches/tab_power");
        Assert.Contains("sfx_open", Game.SoundsPlayed);

        var node = StartTheFirstForgeResearch();
        Game.Tap("Branches/tab_forge");
        Game.Run(1.5);
        Game.SoundsPlayed.Clear();
        Assert.Equal(LG.St("L_tech_finish_now"), Game.TextOf("TechTab/Research/btn_skip/caption"));
        Assert.True(Game.Shows("TechTab/Research/btn_skip/price/gem"));
        // The price is worked out again here because the research is running; the label must show
        // the cost as it stands now.
        Assert.Equal($"{TechTreeProgress.GetResearchSkipDiamondCost()}", Game.TextOf("TechTab/Research/btn_skip/price/tx_cost"));
        Game.Tap("TechTab/Research/btn_skip");
        // Read right after the tap with no run between, so the skip must take effect in the game
        // before the server answers.
        Assert.Equal(0, TechTreeProgress.RemainingResearchSeconds);
        Assert.Contains("sfx_hasten", Game.SoundsPlayed);

        // Once it is confirmed, the line's button collects it, with the card's sound.
        Game.WaitUntil(() => !TechTreeProgress.IsProvisionalStart && Game.Shows("TechTab/Research/btn_complete"), 20);
        Game.SoundsPlayed.Clear();
        Game.Tap("TechTab/Research/btn_complete");
        Assert.Equal(1, TechTreeProgress.GetLevel(node.branchID, node.nodeID));
        Assert.Contains("sfx_upgrade", Game.SoundsPlayed);
        Assert.False(TechTreeProgress.HasActiveResearch);
    }

    [Fact]
    public void AResearchsCardFillsItsBarAsItRunsAndShowsItFullOnceASkipHasFinishedIt()
    {
        Enter(diamonds: 100);
        var node = StartTheFirstForgeResearch();
        OpenResearchTab();
        Game.Run(1.5);
        var page = Game.Find("TechTab").Require<UI_TechTreePage>();
        var running = page.CreateNodeDetailData(node);
        var task = TechTreeProgress.ResearchTask!;
        // The cast comes before the division, or whole seconds would divide to 0. Three seconds of
        // 600 give 0.005; the two sides need agree only to three decimals.
        Assert.Equal((float)(TechTreeProgress.CurrentServerUnixSeconds - task.startUnixSeconds) / task.durationSeconds,
            running.ProgressNormalized, 3);
        Assert.InRange(running.ProgressNormalized, 0, 0.5f);

        // The skip moves the end to now; the start and the length stay as they were.
        Assert.True(page.TryAccelerateResearch(node));
        var done = page.CreateNodeDetailData(node);
        Assert.Equal(LG.St("L_loc_complete"), done.ProgressText);
        // Elapsed time over length would still be close to 0, as neither the start nor the length
        // has moved. The full bar has to follow from the research being finished.
        Assert.Equal(1, done.ProgressNormalized);
    }

    [Fact]
    public void AResearchWaitingToBeCollectedKeepsAnotherFromStartingAndItsCardSaysSoOnce()
    {
        Enter(diamonds: 100);
        var node = StartTheFirstForgeResearch();
        PlayFabManager.me!.Server_AcceleratePersonalTechResearch(node.branchID, node.nodeID, null);
        // Waits until the research is finished and confirmed but does not collect it; that state
        // is what this scenario is about.
        Game.WaitUntil(() => TechTreeProgress.RemainingResearchSeconds <= 0 && !TechTreeProgress.IsProvisionalStart, 20);
        OpenResearchTab();
        Game.Tap("Branches/tab_power");
        Game.Run(1);
        var other = TechTreeCatalog.GetBranchNodes("Power").First(row => row.layer == 0);
        Game.Find("TechTab").Require<UI_TechTreePage>().OpenNodeDetail(other);
        Game.WaitUntil(() => Game.Shows("MP_CollectionDetail/tx_description"));
        Game.Run(0.5);
        string why = LG.St("L_loc_tech_already_active");
        // The wording is checked literally, so that it speaks of collecting as well as finishing:
        // here the other research is already done.
        Assert.Equal("Finish or collect the other research first", why);
        // Before the press the card does not mention the other research; the reason belongs to the
        // answer to a press.
        Assert.DoesNotContain(why, Game.TextOf("MP_CollectionDetail/tx_description"), StringComparison.Ordinal);

        Game.Tap("MP_CollectionDetail/btn_complete");
        Game.Run(0.5);
        Game.Photograph("tech_card_waiting");
        // Afterwards the reason stands in the status line and, as the next check shows, not in the
        // description as well.
        Assert.Equal(why, Game.TextOf("MP_CollectionDetail/tx_status"));
        Assert.DoesNotContain(why, Game.TextOf("MP_CollectionDetail/tx_description"), StringComparison.Ordinal);
        Assert.Equal(0, TechTreeProgress.GetLevel(other.branchID, other.nodeID));
        Assert.True(TechTreeProgress.ResearchTask!.IsOn(node.branchID, node.nodeID), "the finished research still waits");
    }

    /// <summary>The card gives the want of potions in red; pressing research toasts it, and does not write it under the card again.</summary>
    [Fact]
    public void AResearchShortOfPotionsSaysSoOnceOnItsCardWhenPressed()
    {
        Game.Arrange(call => call.Account.Items.Set(TechTreeProgress.GetPotionItemID(), 0));
        Enter();
        // Waits for the reply as well as the count, because a count of 0 before the first reply
        // would say nothing about the account.
        Game.WaitUntil(() => TechTreeProgress.HasServerData && TechTreeProgress.GetPotionCount() == 0, 30);
        OpenResearchTab();
        string why = LG.St("L_loc_tech_potions_short");
        // Picks a node whose refusal is the shortage itself. A locked node is refused for another
        // reason and would put a different text on its card.
        var node = TechTreeCatalog.GetBranchNodes("Forge").First(row => !TechTreeProgress.CanStartResearch(row, out string refusal) && refusal == why);
        Game.Find("TechTab").Require<UI_TechTreePage>().OpenNodeDetail(node);
        Game.WaitUntil(() => Game.Shows("MP_CollectionDetail/tx_description"));
        Assert.Contains(why, Game.TextOf("MP_CollectionDetail/tx_description"), StringComparison.Ordinal);

        Game.Tap("MP_CollectionDetail/btn_complete");
        Game.Run(0.5);
        Assert.True(Game.ShowsText(why), "the press is answered");
        // The reason is already in the description, so the status line stays empty and the toast
        // alone answers the press.
        Assert.Equal("", Game.TextOf("MP_CollectionDetail/tx_status"));
        Assert.Contains(why, Game.TextOf("MP_CollectionDetail/tx_description"), StringComparison.Ordinal);
        Assert.Empty(Game.Link.CallsTo("StartPersonalTechResearch"));
    }

    /// <summary>
    /// Must be called in the lobby, where the button for the collections is. The short run lets
    /// that page open before its tab is tapped, and the wait at the end covers the tab's own
    /// opening.
    /// </summary>
    private void OpenResearchTab()
    {
        Game.Tap("btn_out_skills");
        Game.Run(0.4);
        Game.Tap("tab_tech");
        Game.WaitUntil(() => Game.Shows("TechTab/Research"));
    }

    /// <summary>The research tab's name, on or off, and its running timer on its plate take apart room, each whole.</summary>
    private void AssertTabNameAndTimerBothRead()
    {
        // The tab has one label for when it is chosen and one for when it is not. Single requires
        // exactly one of them to be active, so the check works in either state.
        var name = Game.Find("tab_tech").GetAllBelow<Label>()
            .Single(label => label.Node.Name is "OffLook" or "OnLabel" && label.Node.ActiveInHierarchy);
        var timer = Game.Find("tab_tech/tx_timer").Require<Label>();
        Assert.True(timer.Node.ActiveInHierarchy && timer.Text != "", "the timer shows");
        // For the two texts the box of the letters is taken, as a label's own box may reach beyond
        // them; for the plate its whole box counts.
        Box nameInk = Widgets.TextBox(name), timerInk = Widgets.TextBox(timer), plate = Canvases.ScreenBox(Game.Find("tab_tech/obj_timer"));
        Assert.False(nameInk.Overlaps(plate), $"{name.Text} over the plate of {timer.Text}");
        // Compares sizes alone: the timer's letters must be no wider and no taller than the plate.
        Assert.True(timerInk.Width <= plate.Width && timerInk.Height <= plate.Height, $"{timer.Text} fits its plate");
    }
}
