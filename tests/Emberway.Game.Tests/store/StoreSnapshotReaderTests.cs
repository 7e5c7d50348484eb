/*
 * Checks that StoreSnapshotReader.Read either takes a store reply whole or throws a
 * StoreSnapshotException naming what failed. Each theory case lays its change over one valid
 * reply, so a refusal can come only from that change.
 */
namespace Emberway.Game.Tests.Store;

using Emberway.Core.Json;
using Emberway.Game.Store;

public sealed class StoreSnapshotReaderTests
{
    /// <summary>
    /// The valid base reply. It holds an empty table, empty lists and a negative limit on purpose,
    /// since none of these may cause a refusal.
    /// </summary>
    private const string Whole = """
        {"lastTime":"2026/03/02 00:00:00","randomStoreItem":{"0":1,"3":0.5},"limitDiamondStoreItem":{"1":-2},
         "limitSeasonStoreItem":{},"limitPackStoreItem":{"once":{"4":1},"day":{}},"DataStoreGiftPack":[],"DataPack":[]}
        """;

    /// <summary>
    /// Row keys must be whole numbers from zero up and unique once parsed: "1" and "01" are both
    /// row 1. 1e39 is refused because it exceeds the float range, about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("""{"success":false,"error":"maintenance"}""", "GetStoreData rejected: maintenance")]
    [InlineData("""{"lastTime":" "}""", "GetStoreData missing/invalid field: lastTime.")]
    [InlineData("""{"randomStoreItem":{"-1":1}}""", "GetStoreData invalid row: randomStoreItem.")]
    [InlineData("""{"randomStoreItem":{"2":"many"}}""", "GetStoreData invalid row: randomStoreItem.")]
    [InlineData("""{"randomStoreItem":{"2":1e39}}""", "GetStoreData invalid row: randomStoreItem.")]
    [InlineData("""{"randomStoreItem":{"1":1,"01":0.5}}""", "GetStoreData invalid row: randomStoreItem.")]
    [InlineData("""{"limitDiamondStoreItem":{"1.5":1}}""", "GetStoreData invalid limit row: limitDiamondStoreItem.")]
    [InlineData("""{"limitSeasonStoreItem":[]}""", "GetStoreData missing/invalid field: limitSeasonStoreItem.")]
    [InlineData("""{"limitPackStoreItem":{"":{}}}""", "GetStoreData invalid key: limitPackStoreItem.")]
    [InlineData("""{"limitPackStoreItem":{"week":3}}""", "GetStoreData missing/invalid field: week.")]
    [InlineData("""{"DataPack":{}}""", "GetStoreData missing/invalid field: DataPack.")]
    public void AReplyIsTakenWholeOrRefusedWithTheFieldThatFailed(string change, string failure)
    {
        var table = Json.Parse(Whole)!.AsObject();
        // A change replaces a top-level field entirely, nested rows included, or adds one, as
        // "success" does.
        if (change != "")
            foreach (var (key, value) in Json.Parse(change)!.AsObject().ToList())
                table[key] = value?.DeepClone();

        if (failure == "")
        {
            var reply = StoreSnapshotReader.Read(table);
            // The date's slashes come back as dashes, and text row keys become integers. 0.5 is
            // exact as a float, so plain equality holds.
            Assert.Equal(("2026-03-02 00:00:00", 0.5f, -2), (reply.LastTime, reply.RandomLines[3], reply.DiamondLimits[1]));
            Assert.Equal(1, reply.PackLimits["once"][4]);
            return;
        }

        Assert.Equal(failure, Assert.Throws<StoreSnapshotException>(() => StoreSnapshotReader.Read(table)).Message);
    }

    [Fact]
    public void NoTableIsNoSnapshot() =>
        Assert.Equal("GetStoreData must return an object.",
            Assert.Throws<StoreSnapshotException>(() => StoreSnapshotReader.Read(null)).Message);
}
