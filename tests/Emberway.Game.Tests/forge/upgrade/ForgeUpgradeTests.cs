namespace Emberway.Game.Tests.Forge.Upgrade;

using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Forge;
using Emberway.Backend.Lobby;
using Emberway.Core.Json;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Store;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Platform;
using Emberway.Testing;

public sealed class ForgeUpgradeTests : ForgeScenario
{
    [Fact]
    public void PaymentsMadeInTheOpenPanelGoUpTogetherAndACompletionWaitsAcrossARestart()
    {
        Start(gold: 2000, diamonds: 2, arrange: forge => SetLevel(forge, 2));
        var rule = Forge.GetNextForgeUpgradeRule()!;
        Forge.SetForgeUpgradePanelOpen(true);
        for (int tier = 0; tier < 3; tier++)
        {
            Assert.Equal((tier, false), (Forge.DisplayedForgeUpgradeTier, Forge.IsForgeUpgradeInProgress));
            Forge.RequestStartForgeUpgrade();
            Game.Run(1);
        }
        Assert.Empty(Game.Link.CallsTo("UpLoadCoins"));
        Forge.SetForgeUpgradePanelOpen(false);
        AssertServerAgrees();
        Assert.Single(Game.Link.CallsTo("UpLoadCoins"));

        Game.PassTime(TimeSpan.FromSeconds(Forge.GetForgeUpgradeRemainingSeconds() - 440));
        Game.WaitUntil(() => Forge.GetForgeUpgradeRemainingSeconds() == 436);
        Forge.RequestAccelerateForgeUpgrade();
        Game.Crash();
        Enter();
        Assert.Equal((2, 3, 0), (Forge.DisplayedForgeIndex, Forge.State.forgeIndex, Forge.CurrentDiamonds));

        Forge.RequestAcknowledgeForgeUpgradeCompletion();
        AssertServerAgrees();
        Assert.Equal((3, 2000 - 3 * rule.goldCostPerTier), (Forge.DisplayedForgeIndex, Forge.CurrentGold));
        Assert.All(Forge.State.rollTickets, ticket => Assert.Equal(3, ticket.forgeIndex));
    }

    /// <summary>A close with the panel still open sends its payments: they would otherwise wait for the next login.</summary>
    [Fact]
    public void PaymentsInAPanelLeftOpenReachTheServerBeforeTheGameCloses()
    {
        Start(gold: 2000, arrange: forge => SetLevel(forge, 2));
        var rule = Forge.GetNextForgeUpgradeRule()!;
        Forge.SetForgeUpgradePanelOpen(true);
        Forge.RequestStartForgeUpgrade();
        Game.Run(1);
        Assert.Empty(Game.Link.CallsTo("UpLoadCoins"));

        Game.Quit();
        Assert.Single(Game.Link.CallsTo("UpLoadCoins"));
        Assert.Equal(2000 - rule.goldCostPerTier, Game.OnServer(call => call.Account.Items.Count(ItemIds.Gold)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADeferredUploadIsSentAgainUntilItIsDecided(bool goldArrives)
    {
        Start(gold: 100);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, 0));
        Forge.RequestStartForgeUpgrade();
        Game.WaitUntil(() => !Forge.CanAcceptForgeUpgradeInput);

        if (goldArrives) Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, 100));
        Game.WaitUntil(() => Forge.CanAcceptForgeUpgradeInput, 90);

        AssertServerAgrees();
        Assert.Equal((goldArrives, 0), (Forge.IsForgeUpgradeInProgress, Forge.CurrentGold));
    }

    /// <summary>
    /// A step of an earlier run that the server's gold no longer pays for, as when a sale that paid for it never reached
    /// the journal: the gold shows 0, and the next sale pays the rest of the step's price before any of it shows. Shown on top
    /// of the 0, it would be gold that the server does not hold, which a hero level would then spend and the server refuse.
    /// </summary>
    [Fact]
    public void TheNextSalePaysWhatARestoredStepCostsBeyondTheGold()
    {
        Start(gold: 100);
        int price = (int)Forge.GetForgeUpgradeGoldCost(Forge.GetNextForgeUpgradeRule());
        Game.Link.Rule = call => call.Name == "UpLoadCoins" ? Fault.Unavailable : Fault.None;
        Forge.RequestStartForgeUpgrade();
        Game.Run(1);
        Game.Crash();
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, price - 15));
        Enter();
        Assert.Equal(0, Forge.CurrentGold);

        Forge.RequestForgeOnce();
        long sale = Forge.GetPendingSellPrice();
        Assert.True(sale > 15, $"a sale of {sale}");
        Forge.RequestSellPending(confirmHighRarity: true);
        Assert.Equal(sale - 15, Forge.CurrentGold);

        Game.Link.Rule = null;
        AssertServerAgrees();
        Assert.True(Forge.IsForgeUpgradeInProgress || Forge.State.forgeUpgradeTier > 0);
    }

    /// <summary>
    /// Research that lowers the price and a step paid at the lower price: the server must hear of the research first, also
    /// when the game was restarted in between and the research waits in the pets' journal on disk, not yet read again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStepPricedByResearchThatTheServerHasNotHeardOfYetWaitsForIt(bool b_restartedBeforeSending)
    {
        var node = TechTreeCatalog.GetBranchNodes("Forge").First(row => row.nodeType == "ForgeUpgradeCost");
        Start(gold: 100_000, arrange: forge =>
        {
            SetLevel(forge, 9);
            var mainline = forge.Call.Section<MainlineRecord>();
            (mainline.highestCompletedChapter, mainline.highestCompletedStage, mainline.chapter, mainline.stage) = (3, 1, 3, 2);
            long now = forge.Call.NowSeconds;
            forge.Call.Section<TechResearch>().research = new TechResearchTask
            {
                branchID = node.branchID, nodeID = node.nodeID, targetLevel = 1, durationSeconds = 60,
                startUnixSeconds = now - 120, endUnixSeconds = now - 60,
            };
        });
        Game.WaitUntil(() => PetCollectionProgress.SupportsInteractions, 30);
        long fullPrice = Forge.GetForgeUpgradeGoldCost(Forge.GetNextForgeUpgradeRule());

        Game.Link.Rule = call => call.Name == "SyncPetCollection" ? Fault.Unavailable : Fault.None;
        PlayFabManager.me!.Server_CompletePersonalTechResearch(node.branchID, node.nodeID, null);
        Assert.True(Forge.GetForgeUpgradeGoldCost(Forge.GetNextForgeUpgradeRule()) < fullPrice);
        Forge.RequestStartForgeUpgrade();
        if (b_restartedBeforeSending)
        {
            Game.Link.Rule = call => call.Name is "SyncPetCollection" or "GetPetCollectionData" or "UpLoadCoins"
                ? Fault.Unavailable : Fault.None;
            Game.Run(1);
            Game.Crash();
            Enter();
            Game.Link.Rule = call => call.Name is "SyncPetCollection" or "GetPetCollectionData" ? Fault.Unavailable : Fault.None;
        }
        Game.Run(20);
        Game.Link.Rule = null;

        AssertServerAgrees();
        Assert.Empty(Rejections);
        Assert.DoesNotContain(Game.Link.CallsTo("UpLoadCoins"), call => call.Result.Get("upgradeRejected").ToBool());
        Assert.True(Forge.IsForgeUpgradeInProgress || Forge.State.forgeUpgradeTier > 0);
    }

    /// <summary>
    /// The server alone charges a nest, so the game's diamonds show its price only once it answers. A skip tapped while the
    /// nest holds the currency turn would be paid from diamonds that are gone, refused with its upload and undone.
    /// </summary>
    [Fact]
    public void ASkipWaitsWhileANestThatTheServerChargesIsOnItsWay()
    {
        Start(gold: 1_000_000, diamonds: 200, arrange: forge =>
        {
            SetLevel(forge, 6);
            var mainline = forge.Call.Section<MainlineRecord>();
            (mainline.highestCompletedChapter, mainline.highestCompletedStage, mainline.chapter, mainline.stage) = (3, 1, 3, 2);
        });
        Game.WaitUntil(() => PetCollectionProgress.SupportsInteractions, 30);
        PayTiersUntilTheTimerRuns();
        AssertServerAgrees();
        Assert.InRange(Forge.GetForgeUpgradeDiamondSkipCost(), 1, 200);

        // The first answer is lost: the server has taken the 200 diamonds, and the game cannot know yet.
        bool lost = false;
        Game.Link.Rule = call => call.Name == "UnlockPetHatchSlot" && !lost && (lost = true) ? Fault.LoseReply : Fault.None;
        bool? bought = null;
        PlayFabManager.me!.Server_UnlockPetHatchSlot(2, (ok, _) => bought = ok);
        Game.WaitUntil(() => lost, 30);
        Assert.Equal((200, 0), (Forge.CurrentDiamonds, Game.ServerCount(ItemIds.Diamond)));
        Forge.RequestAccelerateForgeUpgrade();

        Game.WaitUntil(() => bought is not null, 60);
        Assert.Equal((true, 3), (bought, PetCollectionProgress.OpenHatchSlotCount));
        Forge.RequestAccelerateForgeUpgrade();
        AssertServerAgrees();
        Assert.DoesNotContain(Game.Link.CallsTo("UpLoadCoins"), call => call.Result.Get("upgradeRejected").ToBool());
        Assert.Equal([ForgeOperationStatus.NotEnoughDiamonds], Rejections);
        Assert.True(Forge.IsForgeUpgradeInProgress);
    }

    /// <summary>
    /// Another call has spent the diamonds that the game still counts, so the server refuses the skip once its wait for them
    /// is over. Giving the skip's price back would show diamonds that are gone: the refusal itself must set the balance.
    /// </summary>
    [Fact]
    public void ASkipRefusedForDiamondsThatAnotherCallSpentShowsTheServersBalanceAtOnce()
    {
        Start(gold: 1_000_000, diamonds: 500, arrange: forge => SetLevel(forge, 3));
        PayTiersUntilTheTimerRuns();
        AssertServerAgrees();
        int price = Forge.GetForgeUpgradeDiamondSkipCost();
        Assert.InRange(price, 3, 500);

        Game.Arrange(call => call.Account.Items.Set(ItemIds.Diamond, 2));
        Forge.RequestAccelerateForgeUpgrade();
        Assert.Equal(500 - price, Forge.CurrentDiamonds);
        Game.WaitUntil(() => Rejections.Count > 0, 120);

        Assert.Equal((2, 2), (Forge.CurrentDiamonds, Game.ServerCount(ItemIds.Diamond)));
        Assert.Contains(Game.Link.CallsTo("UpLoadCoins"), call => call.Result.Get("upgradeRejected").ToBool());
        AssertServerAgrees();
        Assert.True(Forge.IsForgeUpgradeInProgress);
    }

    [Fact]
    public void WhereAdsPayTheFirstSkipIsFreeAndEachAdTakesHalfAnHourOff()
    {
        Game.Server.Options.AdPaidEdition = true;
        Start(gold: 1_000_000, arrange: Veteran);
        StoreGiftPackCatalog.SetPreviewPlatform(new PlatformCach { b_PurchaseCloseToADGame = true });
        ADManager.me!.b_offADIsActive = true;
        int ads = 0;
        while (Forge.GetForgeUpgradeRemainingSeconds() <= 2 * ForgeFormula.SecondsPerAd)
        {
            Assert.InRange(ads++, 0, 100);
            Assert.Equal(Forge is { IsForgeUpgradeInProgress: true, State.forgeIndex: 0 }, Forge.IsFreeFirstForgeUpgradeSkip);
            Forge.RequestAccelerateForgeUpgrade();
            Forge.RequestAcknowledgeForgeUpgradeCompletion();
            if (Forge.CanAffordNextForgeUpgrade) Forge.RequestStartForgeUpgrade();
        }
        AssertServerAgrees();

        long remaining = Forge.GetForgeUpgradeRemainingSeconds();
        Forge.RequestAccelerateForgeUpgrade();
        Assert.Equal(remaining - 1800, Forge.GetForgeUpgradeRemainingSeconds());
        AssertServerAgrees();
        Assert.Empty(Rejections);
    }

    [Fact]
    public void WhereUpgradesAreExclusiveOneWaitsForTheItemAndSurvivesARevisionConflict()
    {
        Start(gold: 10_000);
        Game.AllowError("revision_conflict");
        UseOlderServer(ticketProtocolVersion: 0);
        Game.Arrange(call => new Smithy(call).State.serverRevision++);
        Forge.RequestStartForgeUpgrade();
        Assert.False(Forge.CanAcceptInput);
        Game.WaitUntil(() => Forge.CanAcceptInput);

        Forge.RequestForgeOnce();
        Game.Run(Forge.GetForgeUpgradeRemainingSeconds() + 5);
        Assert.False(Forge.HasForgeUpgradeCompletionPending);
        Forge.RequestSellPending(false);
        Game.WaitUntil(() => Forge.HasForgeUpgradeCompletionPending);

        AssertServerAgrees();
        Assert.Equal(Enumerable.Repeat(1, 50), Forge.State.rollTickets.Select(ticket => ticket.forgeIndex));
    }

    [Fact]
    public void WhereStepsCannotBeStagedTheServerTakesEachAndAnEarlyCompletionIsAskedAgain()
    {
        Start(gold: 100);
        UseOlderServer(ticketProtocolVersion: 1);

        Forge.RequestStartForgeUpgrade();
        Assert.True(Forge is { IsForgeUpgradeInProgress: true, HasForgeUpgradeRequestPending: true });
        Game.WaitUntil(() => !Forge.HasForgeUpgradeRequestPending);
        Game.ServerClock.Now -= TimeSpan.FromSeconds(20);
        Game.WaitUntil(() => Forge.HasForgeUpgradeCompletionPending, 90);
        Forge.RequestAcknowledgeForgeUpgradeCompletion();

        AssertServerAgrees();
        Assert.Equal((1, 0), (Forge.DisplayedForgeIndex, Forge.CurrentGold));
        Assert.True(Game.HasLogged("Upgrade completion deferred"));
        Assert.Equal(4, Game.Link.CallsTo("ForgeSync").Count);
        Assert.Empty(Rejections);
    }

    [Theory]
    [InlineData("GetUserItems")]
    [InlineData("ForgeSync")]
    public void AReplyThatLayUnreadWhileMinimisedDoesNotSetTheClockBack(string function)
    {
        Game.Boot();
        if (function == "ForgeSync")
        {
            Enter();
            Forge.RequestForgeBatchSync();
        }
        Game.WaitUntil(() => Game.Link.CallsTo(function).Count > 0);
        Game.PassTime(TimeSpan.FromHours(5));
        Enter();

        Assert.InRange(Game.ServerClock.Now.ToUnixTimeSeconds() - Forge.GetAuthoritativeNowSeconds(), -1, 5);
    }

    /// <summary>
    /// The login's request waits on the link while the game is minimised, and reaches the server only afterwards: its reply
    /// is fresh, though it seems to have lain unread. A timer started by that guess would run hours ahead of the server's
    /// clock, be refused after its deferral, and the paid step be undone; the forge waits for the server's own time instead.
    /// </summary>
    [Fact]
    public void ATimerWaitsForTheServersTimeWhenTheLoginsReplyOnlySeemsToHaveLainUnread()
    {
        BootWhileTheLoginsRequestWaitsMinimised();
        // The forge's own read of the server is slow to come.
        (Game.Link.Rule, Game.Link.LongestDelay) = (call => call.Name == "GetForgeData" ? Fault.Delay : Fault.None, 15);
        Enter();
        Game.WaitUntil(() => Forge.CanAcceptForgeUpgradeInput);
        Forge.RequestStartForgeUpgrade();

        AssertServerAgrees();
        Assert.True(Forge.IsForgeUpgradeInProgress);
        Assert.InRange(Game.ServerClock.Now.ToUnixTimeSeconds() - Forge.GetAuthoritativeNowSeconds(), -1, 5);
    }

    /// <summary>
    /// The login's time is only a guess, and so is that of the forge's own read when its answer comes while the game is
    /// minimised, and is read only once it is back. That is still no fresh time: the forge asks again until one comes,
    /// rather than hold its upgrades until some other reply happens to tell the time.
    /// </summary>
    [Fact]
    public void TheServersTimeIsAskedForAgainWhileEveryReplyOnlySeemsToHaveLainUnread()
    {
        BootWhileTheLoginsRequestWaitsMinimised();

        // The first read and its two reruns are lost; the next one's answer comes while the game is minimised.
        Game.AllowError("GetForgeData failed");
        int Reads() => Game.Link.CallsTo("GetForgeData").Count;
        (Game.Link.Rule, Game.Link.LongestDelay) =
            (call => call.Name != "GetForgeData" ? Fault.None : Reads() <= 3 ? Fault.LoseRequest : Fault.Delay, 0);
        Enter();
        Game.WaitUntil(() => Reads() == 4, 200);
        Game.Link.Rule = null;
        Game.MinimiseFor(TimeSpan.FromHours(1));

        Game.WaitUntil(() => Forge.CanAcceptForgeUpgradeInput);
        Assert.Equal(5, Reads());
        Forge.RequestStartForgeUpgrade();
        AssertServerAgrees();
        Assert.True(Forge.IsForgeUpgradeInProgress);
        Assert.InRange(Game.ServerClock.Now.ToUnixTimeSeconds() - Forge.GetAuthoritativeNowSeconds(), -1, 5);
    }

    /// <summary>
    /// Boots with gold for a step; the login's request waits on the link while the game is minimised for five hours, so
    /// that its reply, when it comes, seems to have lain unread.
    /// </summary>
    private void BootWhileTheLoginsRequestWaitsMinimised()
    {
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Gold, 100));
        Game.Link.FailNext("GetUserItems", Fault.Delay);
        Game.Boot();
        Game.WaitUntil(() => Game.Link.CallsTo("GetUserItems").Count > 0);
        Game.PassTime(TimeSpan.FromHours(5));
    }

    /// <summary>From now on the server announces that it takes no staged steps.</summary>
    private void UseOlderServer(int ticketProtocolVersion)
    {
        Game.Link.Impostor = call =>
            call.Name is "GetForgeData" or "ForgeSync" ? AnswerWithoutStaging(call, ticketProtocolVersion) : null;
        Forge.SyncFromServer();
        Game.WaitUntil(() => !Forge.SupportsDeferredForgeUpgrades && Forge.CanAcceptInput);
    }

    private ForgeServerEnvelope AnswerWithoutStaging(SentCall call, int ticketProtocolVersion)
    {
        var reply = Game.Server.Handle(call.Request);
        var envelope = Json.Read<ForgeServerEnvelope>(Json.Read<ExecuteCloudScriptResult>(reply.Text).FunctionResult!);
        (envelope.deferredUpgradeProtocolVersion, envelope.ticketProtocolVersion) = (0, ticketProtocolVersion);
        return envelope;
    }

    /// <summary>Pays the tiers of the level one by one until the last of them starts the upgrade's timer.</summary>
    private void PayTiersUntilTheTimerRuns()
    {
        for (int tier = 0; !Forge.IsForgeUpgradeInProgress; tier++)
        {
            Assert.InRange(tier, 0, 10);
            Forge.RequestStartForgeUpgrade();
            Game.Run(1);
        }
    }
}
