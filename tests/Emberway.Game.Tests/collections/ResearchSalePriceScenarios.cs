namespace Emberway.Game.Tests.Collections;

using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Forge;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Session.Client;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Testing;

/// <summary>
/// A research of the sale price and the sales around it travel in two journals, either of which may reach the server first.
/// Each sale is paid there what the game showed for it.
/// </summary>
public sealed class ResearchSalePriceScenarios : PetScenario
{
    /// <summary>Collected here while its batch cannot get through; the sale after it reaches the server first.</summary>
    [Fact]
    public void ASalePricedWithAResearchThatIsStillOnItsWayIsPaidWithIt()
    {
        var (node, client, forge) = EnterBeforeTheLastLevelOfTheSalePrice();
        Game.Link.Rule = call => call.Name == "SyncPetCollection" ? Fault.Unreachable : Fault.None;
        client.Server_CompletePersonalTechResearch(node.branchID, node.nodeID, null);
        Assert.True(PetCollectionProgress.HasPendingResearchCompletion);

        long shown = ForgeOneAndSell(forge, researched: true);
        Game.WaitUntil(() => !forge.HasPendingForgeBatchSync, 60);
        Assert.Equal(0, ServerSellPriceLevel(node));

        Game.Link.Rule = null;
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && ServerSellPriceLevel(node) == 1, 90);
        AssertBothSidesHold(shown);
    }

    /// <summary>Sold before the research was collected, whose batch goes at once, ahead of the forge's.</summary>
    [Fact]
    public void ASaleMadeBeforeAResearchThatArrivesFirstIsPaidWithoutIt()
    {
        var (node, client, forge) = EnterBeforeTheLastLevelOfTheSalePrice();
        long sold = Game.OnServer(call => call.Section<ForgeAccount>().soldCount);
        long shown = ForgeOneAndSell(forge, researched: false, b_sync: false);

        client.Server_CompletePersonalTechResearch(node.branchID, node.nodeID, null);
        client.Server_FlushPetCollection(null);
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && ServerSellPriceLevel(node) == 1, 60);
        Assert.Equal(sold, Game.OnServer(call => call.Section<ForgeAccount>().soldCount));
        Game.WaitUntil(() => !forge.HasPendingForgeBatchSync, 90);
        AssertBothSidesHold(shown);
    }

    /// <summary>Skipped here and collected at once, and sold, with the forge's sync asked for right after the sale.</summary>
    [Fact]
    public void ASalePricedWithAResearchThatASkipEndedIsPaidWithIt()
    {
        var (node, client, forge) = EnterBeforeTheLastLevelOfTheSalePrice(b_skipped: false);
        client.Server_AcceleratePersonalTechResearch(node.branchID, node.nodeID, null);
        client.Server_CompletePersonalTechResearch(node.branchID, node.nodeID, null);
        Assert.True(PetCollectionProgress.HasPendingResearchCompletion);

        long shown = ForgeOneAndSell(forge, researched: true);
        Game.WaitUntil(() => !forge.HasPendingForgeBatchSync && !PetCollectionProgress.HasPendingOperations
            && ServerSellPriceLevel(node) == 1, 90);
        AssertBothSidesHold(shown);
    }

    /// <summary>
    /// Skipped while the pets' batch before it is on its way, or waiting to go again after a refusal, so that the skip
    /// comes after that batch; the sale priced with it, and the forge's sync asked for at once, come after the skip.
    /// </summary>
    [Theory]
    [InlineData(Fault.Delay, true)]
    [InlineData(Fault.LoseReply, true)]
    [InlineData(Fault.Unavailable, false)]
    [InlineData(Fault.TooManyRequests, false)]
    public void ASaleAfterASkipQueuedBehindAPetsBatchIsPaidWithIt(Fault fault, bool b_inFlight)
    {
        var (node, client, forge) = EnterBeforeTheLastLevelOfTheSalePrice(b_skipped: false);
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out string error), error);
        Game.Link.FailNext("SyncPetCollection", fault);
        client.Server_FlushPetCollection(null);
        Game.WaitUntil(() => b_inFlight || !client.IsPetBatchInFlight);
        Assert.Equal(b_inFlight, client.IsPetBatchInFlight);
        Assert.NotNull(PetCollectionProgress.GetOutstandingSyncRequest());

        SkipCollectAndSell(node, client, forge);
    }

    /// <summary>
    /// A batch that never reached the server is still unanswered after a restart; the skip sends it again, and goes
    /// right after it.
    /// </summary>
    [Fact]
    public void ASaleAfterASkipThatSendsAnUnansweredBatchAgainIsPaidWithIt()
    {
        EnterBeforeTheLastLevelOfTheSalePrice(b_skipped: false);
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out string error), error);
        Game.Link.Rule = call => call.Name == "SyncPetCollection" ? Fault.LoseRequest : Fault.None;
        PlayFabManager.me!.Server_FlushPetCollection(null);
        Game.WaitUntil(() => Game.Link.CallsTo("SyncPetCollection").Count > 0);
        Game.Crash();
        Game.Link.Rule = null;
        Game.Boot().EnterLobby();
        Game.WaitUntil(() => PetCollectionProgress.HasServerData && ForgeLoopController.me is { } live
            && !live.HasPendingForgeBatchSync, 30);
        Assert.NotNull(PetCollectionProgress.GetOutstandingSyncRequest());

        var node = TechTreeCatalog.GetBranchNodes("Forge").First(row => row.nodeType == ForgeTech.SellPriceNodeType);
        SkipCollectAndSell(node, PlayFabManager.me!, ForgeLoopController.me!);
    }

    /// <summary>
    /// Skipped and collected while the pets' batches cannot get through, and sold; the game crashes before either journal has
    /// reached the server, and the next start finds both.
    /// </summary>
    [Fact]
    public void ASaleAfterASkipThatACrashLeftInTheJournalIsPaidWithIt()
    {
        var (node, client, forge) = EnterBeforeTheLastLevelOfTheSalePrice(b_skipped: false);
        Game.Link.Rule = call => call.Name == "SyncPetCollection" ? Fault.Unreachable : Fault.None;
        client.Server_AcceleratePersonalTechResearch(node.branchID, node.nodeID, null);
        client.Server_CompletePersonalTechResearch(node.branchID, node.nodeID, null);
        long shown = ForgeOneAndSell(forge, researched: true, b_sync: false);
        Game.Crash();

        Game.Link.Rule = null;
        Game.Boot().EnterLobby();
        Game.WaitUntil(() => ForgeLoopController.me is { HasPendingForgeBatchSync: false } && !PetCollectionProgress.HasPendingOperations
            && ServerSellPriceLevel(node) == 1, 90);
        AssertBothSidesHold(shown);
    }

    /// <summary>
    /// A skip that a crash left in the pets' journal, whose data cannot be had after the restart, so that the skip cannot
    /// go: the sync of the sale after it waits a while for the skip, and then goes. A sync with nothing to sell follows, as
    /// a refill of the forge's tickets makes one; the next sale's goes at once all the same, and so does what waits for the
    /// forge's work to be in, as a claim of the first purchase's reward does.
    /// </summary>
    [Fact]
    public void ASkipThatCannotGoHoldsTheForgesSyncsOnlyOnce()
    {
        var (node, client, _) = EnterBeforeTheLastLevelOfTheSalePrice(b_skipped: false);
        Game.Link.Rule = call => call.Name == "SyncPetCollection" ? Fault.Unreachable : Fault.None;
        client.Server_AcceleratePersonalTechResearch(node.branchID, node.nodeID, null);
        Game.Crash();

        Game.Link.Rule = call => call.Name == "GetPetCollectionData" ? Fault.Unavailable : Fault.None;
        Game.Boot().EnterLobby();
        var forge = ForgeLoopController.me!;
        Game.WaitUntil(() => !forge.HasPendingForgeBatchSync, 30);
        Assert.True(PetCollectionProgress.HasPendingResearchSkip);
        long shown = ForgeOneAndSell(forge, researched: false);
        Game.WaitUntil(() => !forge.HasPendingForgeBatchSync, 60);
        forge.RequestForgeBatchSync();
        Game.WaitUntil(() => !forge.HasPendingForgeBatchSync, 30);
        shown += ForgeOneAndSell(forge, researched: false, b_sync: false);
        bool? flushed = null;
        forge.StartRoutine(forge.FlushForgeProgressAndWaitIE(10, done => flushed = done));
        Game.WaitUntil(() => flushed is not null, 15);
        Assert.True(flushed);

        Game.Link.Rule = null;
        PlayFabManager.me!.Server_GetPetCollectionData(null);
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && TechTreeProgress.RemainingResearchSeconds <= 0
            && !forge.HasPendingForgeBatchSync, 90);
        AssertBothSidesHold(shown);
    }

    /// <summary>
    /// Skipped, collected and sold, and the game crashes right after the skip's batch went out: whether the server took it
    /// or not, and whether its answer came back or not, the next start sends it first and the sale is paid what it showed.
    /// </summary>
    [Theory]
    [InlineData(Fault.LoseRequest)]
    [InlineData(Fault.LoseReply)]
    [InlineData(Fault.BreakAfterRequest)]
    public void ASaleAfterASkipWhoseSendACrashCutShortIsPaidWithIt(Fault fault)
    {
        var (node, client, forge) = EnterBeforeTheLastLevelOfTheSalePrice(b_skipped: false);
        int sent = Game.Link.CallsTo("SyncPetCollection").Count;
        Game.Link.FailNext("SyncPetCollection", fault);
        client.Server_AcceleratePersonalTechResearch(node.branchID, node.nodeID, null);
        client.Server_CompletePersonalTechResearch(node.branchID, node.nodeID, null);
        long shown = ForgeOneAndSell(forge, researched: true, b_sync: false);
        Game.WaitUntil(() => Game.Link.CallsTo("SyncPetCollection").Count > sent);
        Game.Crash();

        Game.Boot().EnterLobby();
        Game.WaitUntil(() => ForgeLoopController.me is { HasPendingForgeBatchSync: false } && !PetCollectionProgress.HasPendingOperations
            && ServerSellPriceLevel(node) == 1, 90);
        AssertBothSidesHold(shown);
    }

    private void SkipCollectAndSell(TechTreeNodeDataClass node, PlayFabManager client, ForgeLoopController forge)
    {
        client.Server_AcceleratePersonalTechResearch(node.branchID, node.nodeID, null);
        client.Server_CompletePersonalTechResearch(node.branchID, node.nodeID, null);
        long shown = ForgeOneAndSell(forge, researched: true);
        Game.WaitUntil(() => !forge.HasPendingForgeBatchSync && !PetCollectionProgress.HasPendingOperations
            && PetCollectionProgress.GetOutstandingSyncRequest() is null && ServerSellPriceLevel(node) == 1, 120);
        AssertBothSidesHold(shown);
    }

    private long goldBefore;

    /// <summary>
    /// An account one level short of the sale price's highest, whose last level moves the price of the cheapest items by a
    /// gold; that level's research has run out on both sides (or runs on, unskipped), and waits to be collected.
    /// </summary>
    private (TechTreeNodeDataClass Node, PlayFabManager Client, ForgeLoopController Forge) EnterBeforeTheLastLevelOfTheSalePrice(
        bool b_skipped = true)
    {
        Game.Arrange(call =>
        {
            var catalog = TechResearch.CatalogOf(call);
            var fairTrade = catalog.GetNodesOfType(ForgeTech.SellPriceNodeType)[0];
            var levels = call.Section<TechResearch>().levels;
            foreach (int id in catalog.GetPrerequisiteNodeIDs(fairTrade))
                levels[TechCatalog.NodeKey(fairTrade.branchID, id)] = Math.Max(1, fairTrade.minimumPrerequisiteLevel);
            levels[fairTrade.uniqueKey] = fairTrade.maximumLevel - 1;
            call.Account.Items.Set(ItemIds.Hammer, 10);
        });
        Enter(captureItems: 500, diamonds: 100);
        var node = TechTreeCatalog.GetBranchNodes("Forge").First(row => row.nodeType == ForgeTech.SellPriceNodeType);
        Assert.True(TechTreeProgress.CanStartResearch(node, out string refusal), refusal);
        var client = PlayFabManager.me!;
        client.Server_StartPersonalTechResearch(node.branchID, node.nodeID, null);
        if (b_skipped) client.Server_AcceleratePersonalTechResearch(node.branchID, node.nodeID, null);
        Game.WaitUntil(() => (!b_skipped || TechTreeProgress.RemainingResearchSeconds <= 0) && !TechTreeProgress.IsProvisionalStart
            && !PetCollectionProgress.HasPendingOperations, 30);
        Assert.Equal(b_skipped, TechTreeProgress.RemainingResearchSeconds <= 0);
        var forge = ForgeLoopController.me!;
        Game.WaitUntil(() => !forge.HasPendingForgeBatchSync, 30);
        goldBefore = Game.ServerCount(ItemIds.Gold);
        Assert.Equal(goldBefore, SaveManager.me!.GetLocalItemCount(ItemIds.Gold));
        return (node, client, forge);
    }

    /// <summary>Forges one item and sells it, and gives the price that the game showed.</summary>
    private long ForgeOneAndSell(ForgeLoopController forge, bool researched, bool b_sync = true)
    {
        forge.RequestForgeOnce();
        var item = Assert.IsType<ForgeEquipmentInstance>(forge.PendingEquipment);
        long shown = forge.GetPendingSellPrice();

        // Unless the last level changes this item's price, the two sides could not part over it.
        var (without, with) = (Price(item, 0), Price(item, 1));
        Assert.NotEqual(without, with);
        Assert.Equal(researched ? with : without, shown);
        forge.RequestSellPending(confirmHighRarity: true);
        if (b_sync) forge.RequestForgeBatchSync();
        return shown;
    }

    private static long Price(ForgeEquipmentInstance item, int levelsGained)
    {
        var node = TechTreeCatalog.GetBranchNodes("Forge").First(row => row.nodeType == ForgeTech.SellPriceNodeType);
        var levels = new Dictionary<string, int>(TechTreeProgress.State.levels)
        {
            [node.uniqueKey] = node.maximumLevel - 1 + levelsGained,
        };
        double bonus = new TechModifiers(TechTreeProgress.Modifiers.Catalog, levels).GetModifier(ForgeTech.SellPriceNodeType);
        return ForgeFormula.CalculateEquipmentSellPrice(item.age, item.level, bonus, b_hasGoldBlessing: false);
    }

    /// <summary>How far the server's level of the sale price stands above where the account began.</summary>
    private int ServerSellPriceLevel(TechTreeNodeDataClass node) => Game.OnServer(call =>
        call.Section<TechResearch>().GetLevel(node.branchID, node.nodeID)) - (node.maximumLevel - 1);

    private void AssertBothSidesHold(long shown)
    {
        Assert.Equal(goldBefore + shown, Game.ServerCount(ItemIds.Gold));
        Assert.Equal(Game.ServerCount(ItemIds.Gold), SaveManager.me!.GetLocalItemCount(ItemIds.Gold));
    }
}
