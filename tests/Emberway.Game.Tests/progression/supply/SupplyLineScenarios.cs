namespace Emberway.Game.Tests.Progression.Supply;

using System.Text.Json.Nodes;
using Emberway.Backend.Progression.LevelUp;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Supply;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Testing;
using Emberway.Testing.Scenario;

public sealed class SupplyLineScenarios : ProgressionScenario
{
    private static UI_SupplyLine Page => Engine.Scenes.Scenes.Find<UI_SupplyLine>()!;

    private void Open()
    {
        Game.Tap("btn_out_supply");
        Game.WaitUntil(() => Game.Shows("MP_SupplyLine") && Page.serverState is not null);
    }

    private static int ShownTexts(string text) =>
        Engine.Scenes.Scenes.FindAll<Label>().Count(label => label.Text == text && Widgets.IsShown(label.Node));

    private bool IsLocked(int stage) => Game.Shows($"stage_0{stage}/im_lock");

    /// <summary>A claimed stage shows its stamp in the button's place, with nothing left to tap.</summary>
    private bool IsClaimed(int stage) => Game.Shows($"stage_0{stage}/im_claimed") && !Game.Shows($"stage_0{stage}/btn_claim");

    /// <summary>Opens the page and claims its free first stage, which opens the paid second one.</summary>
    private void OpenWithTheFreeFirstStageClaimed()
    {
        Open();
        Game.Tap("stage_01/btn_claim");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        CloseRewards();
        Game.WaitUntil(() => IsClaimed(1) && !IsLocked(2));
    }

    [Fact]
    public void TheStagesAreTakenInOrderAndTheLinkedPackAdvancesThePaidOne()
    {
        ArrangeCleared(5, 9);
        EnterQuietLobby();
        Assert.False(Game.Shows("btn_out_supply"));
        Game.Crash();
        ArrangeCleared(5, 10);
        EnterQuietLobby();
        Game.WaitUntil(() => Save.storeDataGetOver && Game.Shows("btn_out_supply/redPoint"));
        Open();
        Assert.Matches(@"^Ends in \d\d:\d\d:\d\d$", Game.TextOf("tx_countdown"));
        Assert.Equal(["01", "02", "03", "04", "05", "06"], Enumerable.Range(1, 6).Select(stage => Game.TextOf($"stage_0{stage}/tx_stage")));
        Assert.True(!IsLocked(1) && IsLocked(2) && IsLocked(3));
        Game.Photograph("supply-line");

        Game.Tap("stage_03/btn_claim");
        WaitForText("Take the stages in order before the time runs out.");
        int diamonds = Owned(ItemIds.Diamond);
        string stageCount = Game.TextOf("stage_01/slot_1/count");
        Game.Tap("stage_01/btn_claim");
        Page.ClaimStage(0);
        WaitForText("One moment...");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        // The stage cell counts its reward as the reward popup does.
        Assert.Equal("x60", stageCount);
        Assert.Contains(stageCount, Widgets.Named("tx_count").Where(Widgets.IsShown).Select(count => count.Require<Label>().Text));
        Assert.Single(Game.Link.CallsTo("ClaimSupplyLineFreeStage"));
        AssertBalance(ItemIds.Diamond, diamonds + 60);
        CloseRewards();
        Assert.True(IsClaimed(1) && !IsLocked(2));
        Assert.Equal("Claimed", Game.TextOf("stage_01/im_claimed/caption"));
        // The stamp still answers a tap: the stage was claimed.
        int claimedTexts = ShownTexts("Claimed");
        Game.Tap("stage_01/im_claimed");
        Game.WaitUntil(() => ShownTexts("Claimed") == claimedTexts + 1, 2);
        Assert.False(Game.Shows("btn_out_supply/redPoint"));

        Game.Tap("stage_02/btn_claim");
        Game.PayOnTheSheet();
        Game.WaitUntil(() => Page.serverState!.CompletedCount == 2 && IsClaimed(2) && !IsLocked(3), 60);

        // The next cycle starts from its first stage.
        Game.Crash();
        Game.ServerClock.Now += TimeSpan.FromDays(3);
        EnterQuietLobby();
        Open();
        Assert.Equal(0, Page.serverState!.CompletedCount);
        Assert.True(!IsLocked(1) && IsLocked(2));
    }

    /// <summary>The gold of a free stage counts for the gold task, as gold earned anywhere else does.</summary>
    [Fact]
    public void TheGoldOfAFreeStageCountsForTheGoldTask()
    {
        ArrangeCleared(5, 10);
        var task = ArrangeTask(task => task.taskType == (int)MainLoopTaskType.EarnGold && task.targetValue > 1000);
        EnterQuietLobby();
        OpenWithTheFreeFirstStageClaimed();
        Assert.Equal(((long)task.taskID, Math.Min(task.targetValue, 8000)), (MainLoopTaskProgress.TaskSerial, MainLoopTaskProgress.CurrentProgress));
    }

    [Fact]
    public void AnEndedCycleLocksEveryStageAndIsAskedForAgainEveryFiveSeconds()
    {
        OpenSecondsBeforeTheCycleEnds(60);

        int reads = Game.Link.CallsTo("GetSupplyLineData").Count;
        Game.WaitUntil(() => Game.TextOf("tx_countdown") == "This supply line has ended", 70);
        Assert.True(Enumerable.Range(1, 6).All(IsLocked));

        // The page asks again within 5 s, and the server's next cycle opens its first stage.
        Game.WaitUntil(() => Game.TextOf("tx_countdown").StartsWith("Ends in 71:", StringComparison.Ordinal), 6);
        Assert.Equal(reads + 1, Game.Link.CallsTo("GetSupplyLineData").Count);
        Assert.True(!IsLocked(1) && IsLocked(2));
    }

    /// <summary>
    /// A paid stage whose payment the server could not book says what the payment's own failure says, that nothing was
    /// charged, and not that the line could not be updated; the stage stays on offer.
    /// </summary>
    [Fact]
    public void APaidStageWhosePaymentTheServerCouldNotBookSaysNothingWasCharged()
    {
        ArrangeCleared(5, 10);
        EnterQuietLobby();
        OpenWithTheFreeFirstStageClaimed();

        Game.Link.Rule = call => call.Name == "CreatePaymentOrder" ? Fault.Unreachable : Fault.None;
        Game.Tap("stage_02/btn_claim");
        Game.PayOnTheSheet();
        Game.WaitUntil(() => ShownTextStartingWith("code:-1011 [order_not_created]\n") is not null, 60);
        Assert.EndsWith(LG.St("L_payment_order_not_created"), ShownTextStartingWith("code:")!, StringComparison.Ordinal);
        Assert.False(Game.ShowsText(LG.St("L_supply_sync_failed")));
        Assert.Empty(Game.Link.CallsTo("DeliverPurchase"));
        Assert.Equal(1, Page.serverState!.CompletedCount);
        Assert.True(!IsClaimed(2) && !IsLocked(2));
    }

    private static string? ShownTextStartingWith(string start) => Engine.Scenes.Scenes.FindAll<Label>()
        .FirstOrDefault(label => label.Text.StartsWith(start, StringComparison.Ordinal) && Widgets.IsShown(label.Node))?.Text;

    /// <summary>Without the store's catalog a paid stage has no price: it reads "--", and a tap says it cannot be bought.</summary>
    [Fact]
    public void APaidStageThatTheStoreGivesNoPriceCannotBeBought()
    {
        ArrangeCleared(5, 10);
        Game.Link.Rule = call => call.Name == "GetStoreData" ? Fault.Unreachable : Fault.None;
        EnterQuietLobby();
        OpenWithTheFreeFirstStageClaimed();
        Assert.Equal("--", Game.TextOf("stage_02/btn_claim/tx_action"));

        Game.Tap("stage_02/btn_claim");
        WaitForText("This pack cannot be bought right now");
        Assert.False(Game.Shows("MP_ItemShow"));
    }

    /// <summary>
    /// A paid stage gives what its pack in the store gives. Before the store's catalog has come it shows no reward, rather
    /// than its table row's empty one, and the pack's rewards and price once the catalog comes, on the page left open.
    /// </summary>
    [Fact]
    public void APaidStageShowsItsPacksRewardsOnceTheStoresCatalogComes()
    {
        ArrangeCleared(5, 10);
        Game.Link.Rule = call => call.Name == "GetStoreData" ? Fault.Unreachable : Fault.None;
        EnterQuietLobby();
        Open();
        Assert.False(Game.Shows("stage_02/slot_1"));
        Assert.Equal("--", Game.TextOf("stage_02/btn_claim/tx_action"));

        // The store asks for its catalog again, as its page or its own retry does.
        Game.Link.Rule = _ => Fault.None;
        PlayFabManager.me!.Server_RefreshStoreData();
        Game.WaitUntil(() => Save.storeDataGetOver && Game.TextOf("stage_02/btn_claim/tx_action") != "--", 20);
        Assert.True(StoreGiftPackCatalog.TryGetSupplyStage("supply_02", out var pack, out _));
        Assert.Equal(pack.Rewards.Count, Enumerable.Range(1, 3).Count(slot => Game.Shows($"stage_02/slot_{slot}")));
        Assert.Equal(UIManager.CountText(pack.Rewards[0].Count), Game.TextOf("stage_02/slot_1/count"));
    }

    /// <summary>
    /// The page's first read is lost: it says so, and the page has no state to show. A tap on a stage asks the server again
    /// rather than saying "Loading..." over a read that nobody sent, and the stages open once the answer comes.
    /// </summary>
    [Fact]
    public void ATapAfterTheFirstReadFailedReadsTheLineAgain()
    {
        ArrangeCleared(5, 10);
        EnterQuietLobby();
        Game.Link.FailNext("GetSupplyLineData", Fault.Unreachable);
        int reads = Game.Link.CallsTo("GetSupplyLineData").Count;
        Game.Tap("btn_out_supply");
        WaitForText(LG.St("L_supply_sync_failed"));
        Assert.Equal(reads + 1, Game.Link.CallsTo("GetSupplyLineData").Count);
        Assert.Null(Page.serverState);
        Assert.True(Enumerable.Range(1, 6).All(IsLocked));

        Game.Run(10);
        Game.Tap("stage_01/btn_claim");
        Game.WaitUntil(() => Page.serverState is not null && !IsLocked(1), 20);
        Assert.Equal(reads + 2, Game.Link.CallsTo("GetSupplyLineData").Count);
        Assert.Empty(Game.Link.CallsTo("ClaimSupplyLineFreeStage"));
        Assert.StartsWith(LG.St("L_supply_time"), Game.TextOf("tx_countdown"), StringComparison.Ordinal);
    }

    /// <summary>
    /// An idle claim previewed whose calls cannot reach the server holds the currencies for as long as its link stays lost.
    /// The page opened meanwhile still reads the line and shows its stages; only the free stage's claim, which moves the
    /// currencies, waits, and goes once the idle claim is paid.
    /// </summary>
    [Fact]
    public void ThePageLoadsWhileAnIdleClaimCannotReachTheServer()
    {
        ArrangeCleared(5, 10);
        EnterQuietLobby();
        Game.PassTime(TimeSpan.FromHours(1));
        Game.Link.Rule = call => call.Name == "GetAllAutoItem" ? Fault.Unreachable : Fault.None;
        Game.Tap("btn_out_autoIncome");
        Game.WaitUntil(() => Game.Shows("btn_collect") && !PlayFabManager.b_getAutoIncomeDoing);
        Game.Tap("btn_collect");
        Game.WaitUntil(() => PlayFabManager.me!.HasPreviewedAutoIncomeClaim && Game.Link.CallsTo("GetAllAutoItem").Count > 0);
        CloseRewards();
        Game.Tap("MP_AutoIncome/btn_close");

        int reads = Game.Link.CallsTo("GetSupplyLineData").Count;
        Game.Tap("btn_out_supply");
        Game.WaitUntil(() => Game.Shows("MP_SupplyLine") && Page.serverState is not null && !IsLocked(1), 10);
        Assert.Equal(reads + 1, Game.Link.CallsTo("GetSupplyLineData").Count);
        Assert.StartsWith(LG.St("L_supply_time"), Game.TextOf("tx_countdown"), StringComparison.Ordinal);

        // The claim moves the currencies: tapped while the idle claim holds them, it says what every claim held so says, that
        // the server does not answer, and sends nothing.
        Game.Tap("stage_01/btn_claim");
        Game.WaitUntil(() => Game.ShowsText(LG.St("L_loc_currency_sync")), 12);
        Game.Photograph("supply_claim_without_the_currencies");
        Assert.False(Game.ShowsText(LG.St("L_supply_sync_failed")));
        Assert.Empty(Game.Link.CallsTo("ClaimSupplyLineFreeStage"));
        Assert.True(PlayFabManager.me!.HasPendingAutoIncomeClaim && !IsLocked(1));

        Game.Link.Rule = null;
        Game.WaitUntil(() => !PlayFabManager.me!.HasPendingAutoIncomeClaim && !UIManager.openWait, 60);
        Game.Tap("stage_01/btn_claim");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"), 20);
        Assert.Single(Game.Link.CallsTo("ClaimSupplyLineFreeStage"));
        CloseRewards();
        Game.WaitUntil(() => IsClaimed(1) && Game.Link.IsQuiet, 20);
        AssertBalance(ItemIds.Gold, Owned(ItemIds.Gold));
    }

    /// <summary>
    /// The server cannot answer the entry's read for a minute while the fight drops green diamonds, each of which tells the
    /// lobby's entries to look again: the read is tried again a while after it failed, not at every drop, and the red point
    /// lights once the server answers.
    /// </summary>
    [Fact]
    public void AnEntryReadThatFailedIsTriedAgainAfterAWhileNotAtEveryDrop()
    {
        ArrangeCleared(5, 10);
        Game.Link.Rule = call => call.Name == "GetSupplyLineData" ? Fault.Unavailable : Fault.None;
        EnterQuietLobby();
        Game.WaitUntil(() => Game.Link.CallsTo("GetSupplyLineData").Count > 0);
        for (int second = 0; second < 60; second++)
        {
            Save.SetItemType(ItemIds.GreenDiamond, 1, add: true);
            Game.Run(1);
        }
        Assert.InRange(Game.Link.CallsTo("GetSupplyLineData").Count, 2, 4);

        Game.Link.Rule = null;
        Game.WaitUntil(() => Game.Shows("btn_out_supply/redPoint"), 40);
    }

    /// <summary>A page whose stage views do not match its table says so and stays inert: it reads nothing and claims nothing.</summary>
    [Fact]
    public void APageWithAStageViewMissingSaysTheLineIsNotAvailableAndSendsNothing()
    {
        ArrangeCleared(5, 10);
        EnterQuietLobby();
        Open();
        var (reads, claims) = (Game.Link.CallsTo("GetSupplyLineData").Count, Game.Link.CallsTo("ClaimSupplyLineFreeStage").Count);
        Game.AllowError("[SupplyLine] Invalid activity data or stage references.");
        Page.stageViews = Page.stageViews[..5];
        Page.InitMe();
        Assert.Equal("The supply line is not available", Game.TextOf("tx_status"));

        Game.Tap("stage_01/btn_claim");
        Game.Run(20);
        Assert.Equal((reads, claims), (Game.Link.CallsTo("GetSupplyLineData").Count, Game.Link.CallsTo("ClaimSupplyLineFreeStage").Count));
        Assert.True(Game.HasLogged("[SupplyLine] Invalid activity data or stage references."));
    }

    /// <summary>
    /// A reply's balances are taken one by one: the first of an item, a zero among them, while a repeat, a bad id or a bad
    /// count is passed over with a warning and spoils nothing else.
    /// </summary>
    [Fact]
    public void EachSoundBalanceOfAReplyIsTakenAndEveryOtherPassedOver()
    {
        EnterQuietLobby();
        WaitUntilSettled();
        int hammers = Owned(ItemIds.Hammer);
        int warned = Game.LogLines.Count(line => line.Contains("[SupplyLine] Ignored an invalid authoritative item balance."));
        SupplyLineRuntimeState.ApplyAuthoritativeItemBalances(JsonNode.Parse($$"""
            {"itemBalances":[{"itemID":{{ItemIds.Diamond}},"count":"777"},{"itemID":{{ItemIds.Diamond}},"count":5},
             {"itemID":{{ItemIds.Gold}},"count":0},{"itemID":0,"count":9},{"itemID":{{ItemIds.Hammer}},"count":-1},
             {"itemID":{{ItemIds.Hammer}}},"broken"]}
            """));
        Assert.Equal((777, 0, hammers), (Owned(ItemIds.Diamond), Owned(ItemIds.Gold), Owned(ItemIds.Hammer)));
        Assert.Equal(warned + 5, Game.LogLines.Count(line => line.Contains("[SupplyLine] Ignored an invalid authoritative item balance.")));
    }

    /// <summary>
    /// A claim's reply states its balances by the same rules as a read's: the first of an item is taken, and a repeat, a bad
    /// id or a bad count is passed over with a warning.
    /// </summary>
    [Fact]
    public void AClaimsBalancesAreTakenByTheSameRulesAsAReadsBalances()
    {
        ArrangeCleared(5, 10);
        EnterQuietLobby();
        Open();
        WaitUntilSettled();
        var state = Page.serverState!;
        int hammers = Owned(ItemIds.Hammer);
        int warned = Game.LogLines.Count(line => line.Contains("[SupplyLine] Ignored an invalid authoritative item balance."));
        Game.Link.Impostor = sent => sent.Name == "ClaimSupplyLineFreeStage"
            ? new
            {
                success = true, activityID = state.ActivityID, cycleID = state.CycleID, completedCount = 1, serverNow = state.CurrentServerTime,
                cycleEndsAt = state.CycleEndsAt, revision = state.Revision + 1, unlocked = true,
                grantedRewards = new[] { new { itemID = ItemIds.Diamond, count = 60 } },
                itemBalances = new object[]
                {
                    new { itemID = ItemIds.Diamond, count = "777" }, new { itemID = ItemIds.Diamond, count = 5 },
                    new { itemID = 0, count = 9 }, new { itemID = ItemIds.Hammer, count = -1 },
                },
            }
            : null;
        Game.Tap("stage_01/btn_claim");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        Game.Link.Impostor = null;

        Assert.Equal((777, hammers), (Owned(ItemIds.Diamond), Owned(ItemIds.Hammer)));
        Assert.Equal(warned + 3, Game.LogLines.Count(line => line.Contains("[SupplyLine] Ignored an invalid authoritative item balance.")));
    }

    /// <summary>
    /// The server answers a free stage's claim, then pays a tenth level's reward, whose answer comes first: the claim's
    /// late answer states the gold before that reward, and the game keeps both the stage's gold and the level's.
    /// </summary>
    [Fact]
    public void AClaimsAnswerThatAnotherGrantOvertookKeepsThatGrant()
    {
        ArrangeCleared(5, 10);
        Game.Arrange(call => call.Section<HeroLevels>().levels[0] = 10);
        EnterQuietLobby();
        Open();
        int gold = Owned(ItemIds.Gold);
        Game.Link.AnswerLate("ClaimSupplyLineFreeStage", 10);
        Game.Tap("stage_01/btn_claim");
        Game.WaitUntil(() => Game.Link.CallsTo("ClaimSupplyLineFreeStage") is [{ Reply: not null }, ..]);
        int stageGold = Game.ServerCount(ItemIds.Gold) - gold;

        PlayFabManager.me!.Server_GetMainRoleLevelReward(null, 10, 0);
        Game.WaitUntil(() => Game.Link.CallsTo("GetMainRoleLevelReward") is [{ Reply: not null }] && Owned(ItemIds.Gold) > gold);
        int paid = Game.ServerCount(ItemIds.Gold) - gold - stageGold;
        Assert.True(paid > 0 && stageGold > 0);

        // The claim is sent again under its request id, which pays nothing and states the gold as it stands now.
        Game.WaitUntil(() => Game.Shows("MP_ItemShow") && !UIManager.openWait
            && Game.Link.CallsTo("ClaimSupplyLineFreeStage") is [_, { Reply: not null }], seconds: 30);
        Game.Link.Rule = null;
        Game.Run(15);
        AssertBalance(ItemIds.Gold, gold + stageGold + paid);
    }

    /// <summary>
    /// A free claim that the server refused, changing nothing, is sent again under its request id, so the server can tell
    /// it from a new one; the same stage of the next cycle is a new claim.
    /// </summary>
    [Fact]
    public void ATriedAgainClaimKeepsItsRequestIDUntilTheCycleTurns()
    {
        OpenSecondsBeforeTheCycleEnds(90);

        Game.Link.FailNext("ClaimSupplyLineFreeStage", Fault.DiskFull);
        int reads = Game.Link.CallsTo("GetSupplyLineData").Count;
        Game.Tap("stage_01/btn_claim");
        WaitForText("The supply line could not be updated");
        // The page reads the state again after the failure.
        Game.WaitUntil(() => Game.Link.CallsTo("GetSupplyLineData").Count == reads + 1 && !Page.serverState!.IsExpired
            && Game.Shows("stage_01/btn_claim"));
        Game.Tap("stage_01/btn_claim");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        CloseRewards();

        Game.WaitUntil(() => Game.TextOf("tx_countdown").StartsWith("Ends in 71:", StringComparison.Ordinal), 100);
        Game.Tap("stage_01/btn_claim");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        var claims = Game.Link.CallsTo("ClaimSupplyLineFreeStage")
            .Select(call => (cycle: call.Parameters.Get("rc_cycleID").Text(), id: call.Parameters.Get("rc_requestID").Text())).ToList();
        Assert.Equal(3, claims.Count);
        Assert.Equal(claims[0], claims[1]);
        Assert.Matches("^[0-9a-f]{32}$", claims[0].id);
        Assert.NotEqual(claims[0].cycle, claims[2].cycle);
        Assert.NotEqual(claims[0].id, claims[2].id);
    }

    /// <summary>
    /// A free claim that meets an unavailable server is not sent again: the game cannot tell whether the server took it, so
    /// the store waits for the next login. The stage is then still there, and its claim pays once.
    /// </summary>
    [Fact]
    public void AFreeClaimThatFoundTheServerUnavailableIsClaimedOnceAfterTheNextLogin()
    {
        ArrangeCleared(5, 10);
        EnterQuietLobby();
        Open();

        Game.Link.FailNext("ClaimSupplyLineFreeStage", Fault.Unavailable);
        Game.Tap("stage_01/btn_claim");
        WaitForText("The connection was lost. Please log in again.");
        // That is all it says: no vaguer words of the line's on top of it.
        Assert.False(Game.ShowsText(LG.St("L_supply_sync_failed")));
        // The store stays shut until the next login, and a claim tapped meanwhile says so.
        Game.Run(2);
        Game.Tap("stage_01/btn_claim");
        Game.WaitUntil(() => Game.ShowsText(LG.St("L_loc_network_relogin")), 5);
        Assert.False(Game.ShowsText(LG.St("L_supply_sync_failed")));
        Game.Run(20);
        Assert.Single(Game.Link.CallsTo("ClaimSupplyLineFreeStage"));

        Game.Crash();
        EnterQuietLobby();
        Open();
        Assert.Equal(0, Page.serverState!.CompletedCount);
        Game.Tap("stage_01/btn_claim");
        Game.WaitUntil(() => IsClaimed(1));
        CloseRewards();
        Assert.Equal(1, Page.serverState!.CompletedCount);
        Assert.Equal(2, Game.Link.CallsTo("ClaimSupplyLineFreeStage").Count);
    }

    /// <summary>
    /// The fight clears the stage that opens the line and its save is lost on the way, so the page, opened at once, reads the
    /// line locked; it shows the first stage once the save is in, without being opened again.
    /// </summary>
    [Fact]
    public void APageThatReadTheLineLockedOpensItOnceTheUnlockingStagesSaveIsIn()
    {
        ArrangeCleared(5, 9);
        EnterQuietLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        Game.Link.Rule = call => call.Name == "SaveLobbyMainlineProgress" ? Fault.LoseRequest : Fault.None;
        Assert.True(Battle.TryRestoreCompletedNode(new(5, 10)));
        Game.WaitUntil(() => Game.Shows("btn_out_supply"));
        Open();
        Assert.False(Page.serverState!.IsUnlocked);
        Assert.True(Enumerable.Range(1, 6).All(IsLocked));

        Game.Link.Rule = null;
        Game.WaitUntil(() => Page.serverState is { IsUnlocked: true } && !IsLocked(1), 40);
        Assert.True(IsLocked(2) && Game.Shows("stage_01/btn_claim"));
    }

    /// <summary>
    /// The entry appears the moment the fight clears the unlocking stage; its red point must not wait for the next lobby,
    /// though the server hears of the stage only with its save, a moment after the entry shows.
    /// </summary>
    [Fact]
    public void TheEntrysRedPointLightsWhenTheFightClearsTheUnlockingStage()
    {
        ArrangeCleared(5, 9);
        EnterQuietLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        Assert.False(Game.Shows("btn_out_supply") || UI_SupplyLine.HasClaimableFreeStage);

        Assert.True(Battle.TryRestoreCompletedNode(new(5, 10)));
        Game.WaitUntil(() => Game.Shows("btn_out_supply"));
        Game.WaitUntil(() => Game.Shows("btn_out_supply/redPoint"), 30);
    }

    /// <summary>
    /// The entry's red point tells of a free stage that one account's line offers. The next account signed in on the device
    /// does not see it as its own while its own line has not been read, here because the server cannot be reached for it.
    /// </summary>
    [Fact]
    public void TheEntrysRedPointOfOneAccountIsNotTheNextAccounts()
    {
        ArrangeCleared(5, 10);
        EnterQuietLobby();
        Game.WaitUntil(() => Game.Shows("btn_out_supply/redPoint"));

        string next = Game.RegisterOnServer();
        ArrangeCleared(next, 5, 10);
        SignInTheNextAccount(call => call.Name == "GetSupplyLineData" ? Fault.Unavailable : Fault.None);
        Game.WaitUntil(() => Game.Shows("btn_out_supply") && Game.Link.CallsTo("GetSupplyLineData").Count >= 2, 30);
        Game.Run(3);
        Assert.Equal(next, PlayFabManager.playfabID);
        Assert.False(Game.Shows("btn_out_supply/redPoint"));
    }

    /// <summary>
    /// The free stage of a cycle taken, the red point goes out; a lobby left open past the cycle's end lights it again for
    /// the next cycle's first stage, without the page being opened.
    /// </summary>
    [Fact]
    public void TheEntrysRedPointLightsForTheNextCycleOfALobbyLeftOpen()
    {
        OpenSecondsBeforeTheCycleEnds(60);
        ClaimTheFreeStageAndClose();
        Assert.False(Game.Shows("btn_out_supply/redPoint"));

        int reads = Game.Link.CallsTo("GetSupplyLineData").Count;
        Game.WaitUntil(() => Game.Shows("btn_out_supply/redPoint"), 100);
        Assert.Equal(reads + 1, Game.Link.CallsTo("GetSupplyLineData").Count);
    }

    /// <summary>
    /// The entry's read, answered by the server before the page's claim of the free stage, comes back only after that claim:
    /// the red point stays out for the stage already claimed.
    /// </summary>
    [Fact]
    public void AnEntryReadAnsweredLateDoesNotLightTheRedPointOfAStageClaimedSince()
    {
        ArrangeCleared(5, 10);
        Game.Link.AnswerAfter("GetSupplyLineData", 12);
        EnterQuietLobby();
        Game.WaitUntil(() => Game.Link.CallsTo("GetSupplyLineData").Count == 1 && Game.Shows("btn_out_supply"));

        Open();
        ClaimTheFreeStageAndClose();

        Game.WaitUntil(() => Game.Link.IsQuiet, 30);
        Game.Run(2);
        Assert.False(UI_SupplyLine.HasClaimableFreeStage || Game.Shows("btn_out_supply/redPoint"));
    }

    [Fact]
    public void InTheAdPaidEditionAVideoThatOnlyCountsLeavesTheStageAndTheSecondCompletesIt()
    {
        EnterTheVideoPaidEdition(5, 10);
        Open();
        Game.Tap("stage_01/btn_claim");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        CloseRewards();

        // The first of the stage's two videos is only counted: the stage stays, and the server is not asked again.
        int reads = Game.Link.CallsTo("GetSupplyLineData").Count;
        Game.Tap("stage_02/btn_claim");
        Game.WaitUntil(() => Game.Shows("btn_finish"));
        Game.Tap("btn_finish");
        Game.Run(2);
        Assert.Equal(reads, Game.Link.CallsTo("GetSupplyLineData").Count);
        Assert.Equal(1, Page.serverState!.CompletedCount);

        // The badge's count of videos watched stays readable, inside its button, in the narrowest window.
        Display.Resize(540, 960);
        Game.Run(1);
        var views = Game.Find($"stage_02/btn_claim/{StoreGiftPackCatalog.AdBadgeName}/tx_views").Require<Label>();
        var (drawn, button) = (Widgets.TextBox(views), Canvases.ScreenBox(Game.Find("stage_02/btn_claim")));
        Assert.Equal("1/2", views.Text);
        Assert.True(drawn.Height >= 12, $"the count is {drawn.Height} pixels high");
        Assert.True(System.Numerics.Vector2.Distance(drawn.Intersect(button).Size, drawn.Size) < 0.01f, $"{drawn} leaves {button}");

        Game.Tap("stage_02/btn_claim");
        Game.WaitUntil(() => Game.Shows("btn_finish"));
        Game.Tap("btn_finish");
        Game.WaitUntil(() => Page.serverState!.CompletedCount == 2 && IsClaimed(2) && !IsLocked(3), 60);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void ThePageSpeaksEachLanguageAndFitsEachWindow(string locale, string language)
    {
        EnterSpeaking(locale, language, 5, 10);
        Open();
        Game.Tap("stage_01/btn_claim");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        CloseRewards();
        Game.WaitUntil(() => IsClaimed(1));
        AssertTextsFitEachWindow<UI_SupplyLine>("supply");
    }

    /// <summary>Opens the page of an account at 5-10, relaunched on a server whose cycle ends in that many seconds.</summary>
    private void OpenSecondsBeforeTheCycleEnds(int seconds)
    {
        ArrangeCleared(5, 10);
        EnterQuietLobby();
        Open();
        long left = Page.serverState!.RemainingSeconds;
        Game.Crash();
        Game.ServerClock.Now += TimeSpan.FromSeconds(left - seconds);
        EnterQuietLobby();
        Open();
    }

    /// <summary>The page's free first stage claimed, its rewards seen, and the page closed.</summary>
    private void ClaimTheFreeStageAndClose()
    {
        Game.Tap("stage_01/btn_claim");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        CloseRewards();
        Game.WaitUntil(() => IsClaimed(1));
        Game.Tap("MP_SupplyLine/btn_close");
        Game.WaitUntil(() => !Game.Shows("MP_SupplyLine"));
    }
}
