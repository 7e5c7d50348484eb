namespace Emberway.Backend.Tests.Forge;

using Emberway.Core.Assets;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;

/// <summary>Which research's share of a sale's price the server takes from a sale that states it.</summary>
public sealed class SalePriceResearchTests
{
    private const long Now = 1_000_000;

    private static readonly TechCatalog Catalog = new(TechTableSet.From(GameTables.FromDirectory(ContentPaths.Backend)));

    public static TheoryData<string, int, bool, bool, bool> Cases => new()
    {
        // The stated level of the first sale-price node, held at 3; whether the research of the next level runs on that
        // node (or on another); whether its time is up; and whether the stated share is taken.
        { "as held", 3, true, false, true },
        { "with the research collected before its completion reached the server", 4, true, true, true },
        { "with a research whose time is not up", 4, true, false, false },
        { "with the research of another node collected", 4, false, true, false },
        { "before the level held was collected", 2, true, false, true },
        { "two levels before the level held", 1, true, true, false },
        { "beyond what the research could give", 5, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AStatedShareIsTakenOnlyWhereTheResearchCouldHaveGivenIt(
        string what, int statedLevel, bool b_runsOnSalePrice, bool b_timeIsUp, bool b_taken)
    {
        var salePrice = Catalog.GetNodesOfType(ForgeTech.SellPriceNodeType)[0];
        var researched = b_runsOnSalePrice ? salePrice : Catalog.GetNodesOfType("ForgeUpgradeCost")[0];
        var state = new TechResearchState
        {
            levels = { [salePrice.uniqueKey] = 3 },
            research = new TechResearchTask
            {
                branchID = researched.branchID,
                nodeID = researched.nodeID,
                targetLevel = 4,
                endUnixSeconds = b_timeIsUp ? Now : Now + 60,
            },
        };

        // Each level must move the share, or a case would pass by another's.
        Assert.Equal(6, Enumerable.Range(0, 6).Select(level => Points(salePrice.uniqueKey, level)).Distinct().Count());
        Assert.True(
            b_taken == ForgeTech.CouldHavePricedSaleAt(Catalog, state, Now, Points(salePrice.uniqueKey, statedLevel)), what);
    }

    private static int Points(string key, int level) =>
        new TechModifiers(Catalog, new Dictionary<string, int> { [key] = level }).GetSellBonusPoints();
}
