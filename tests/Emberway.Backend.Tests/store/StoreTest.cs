namespace Emberway.Backend.Tests.Store;

using System.Globalization;
using Emberway.Core.Assets;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;

/// <summary>A backend with the packed tables, the store's among them.</summary>
public abstract class StoreTest : BackendTest
{
    protected StoreTest() => Options.Tables = Tables;

    protected GameTables Tables { get; } = GameTables.FromDirectory(ContentPaths.Backend);

    protected JsonNode Snapshot() => Invoke("GetStoreData", new { rc_get = "get" })!;

    /// <summary>What is left of a gift pack in its group of the snapshot's remaining counts.</summary>
    protected int? Remaining(string group, int line) =>
        Snapshot()["limitPackStoreItem"]![group]?[line.ToString()]?.GetValue<int>();

    protected IReadOnlyList<StoreItemDataClass> Rows(string table) => Tables.Find<StoreItemDataClassObject>(table)!.Table.Rows;

    protected IReadOnlyList<StoreGiftPackDataClass> GiftPacks => Tables.Find<StoreGiftPackDataClassObject>(StoreTableNames.GiftPack)!.Table.Rows;

    /// <summary>
    /// What a gift pack's items are worth in diamonds: each at what the diamond shop asks for it at its cheapest row,
    /// diamonds themselves one each; what the shop does not sell (gold, keys, green diamonds) counts nothing.
    /// </summary>
    protected double WorthInDiamonds(StoreGiftPackDataClass pack)
    {
        var diamondsPerItem = Rows(TableNames.StoreDiamond).Where(row => row._needItem == ItemIds.Diamond)
            .GroupBy(row => row._line).ToDictionary(group => group.Key, group => group.Min(row => (double)row._needCount / row._count));
        diamondsPerItem[ItemIds.Diamond] = 1;
        var rewards = Tables.Find<PackDataClassObject>(StoreTableNames.Pack)!.Table.Rows;
        return rewards[pack._line].id.Split('|').Select(pair => pair.Split('='))
            .Sum(pair => diamondsPerItem.GetValueOrDefault(int.Parse(pair[0], CultureInfo.InvariantCulture))
                * int.Parse(pair[1], CultureInfo.InvariantCulture));
    }
}
