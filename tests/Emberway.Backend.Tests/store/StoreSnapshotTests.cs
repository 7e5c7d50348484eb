/*
 * Checks what `GetStoreData` answers, reading the reply's JSON through `Snapshot()`. The base
 * class loads the packed tables and hands them to the backend's options, so the expected figures
 * come from those tables, the purchase catalogue or arithmetic on `Now`. Each call asks the
 * backend afresh, so a test changes the clock or the tables first and takes its snapshot
 * afterwards.
 */
namespace Emberway.Backend.Tests.Store;

using Emberway.Core.Json;
using Emberway.Rules.Store;

public sealed class StoreSnapshotTests : StoreTest
{
    [Fact]
    public void TheSnapshotCarriesTheWholeStoreAndEveryLimitWithinItsBounds()
    {
        var snapshot = Snapshot();

        Assert.True(snapshot["success"].IsTrue());
        Assert.False(string.IsNullOrWhiteSpace(snapshot["lastTime"].Text()));
        var packs = snapshot["DataStoreGiftPack"]!.AsArray();
        Assert.Equal(55, packs.Count);
        var chapter = packs.Single(pack => pack!["playfabID"].Text() == "pack_chapter_2")!;
        Assert.Equal(("388", 3), (chapter["_prop"].Text(), chapter["_needUserLv"].ToInt()));
        // A faulty pack row would be reported here and leave the remaining counts below empty.
        Assert.Empty(snapshot["storeDiagnostics"]!.AsArray());
        // A pack's `_line` is a zero-based index into `DataPack`, whose row holds its rewards, so
        // it must stay below the count.
        Assert.All(packs, pack => Assert.True(pack!["_line"]!.GetValue<int>() < snapshot["DataPack"]!.AsArray().Count));
        Assert.Equal(3, snapshot["passRewardSchemaVersion"].ToInt());
        Assert.Equal(6, snapshot["randomStoreItem"]!.AsObject().Count);

        foreach (var (_, group) in snapshot["limitPackStoreItem"].Entries())
            foreach (var (lineText, remaining) in group.Entries())
            {
                // The inner key is the pack's zero-based position in `DataStoreGiftPack`, not its
                // product id, so reordering the packs changes which limit applies.
                int limit = packs[int.Parse(lineText)]!["_buyLimit"]!.GetValue<int>();
                Assert.InRange(remaining.ToInt(), 0, limit);
            }
    }

    /// <summary>The device's region becomes the player's country, which the snapshot and the next login tell.</summary>
    [Fact]
    public void TheSnapshotLearnsThePlayersCountryFromTheDevicesRegionAndTheLoginTellsIt()
    {
        string Country() => Execute("GetUserItems").FunctionResult!.At(13).Text();

        // With no region told yet, the login's list holds "0" where the snapshot has an empty
        // text.
        Assert.Equal("0", Country());
        Assert.Equal("", Invoke("GetStoreData", new { rc_get = "get", rc_region = "" })!["countryCode"].Text());
        Assert.Equal("MX", Invoke("GetStoreData", new { rc_get = "get", rc_region = "MX" })!["countryCode"].Text());

        // Only two capital letters name a country; anything else keeps the one known.
        foreach (string region in new[] { "mx", "DEU", "D1", "'; --" })
            Assert.Equal("MX", Invoke("GetStoreData", new { rc_get = "get", rc_region = region })!["countryCode"].Text());
        // A request without any region keeps the known country too.
        Assert.Equal("MX", Snapshot()["countryCode"].Text());
        Assert.Equal("MX", Country());
    }

    [Fact]
    public void EachGiftPackIsARealMoneyProductPricedInEveryCurrency()
    {
        var rates = Invoke("GetExchangeRate", new { rc_get = "get" });
        foreach (var pack in Snapshot()["DataStoreGiftPack"]!.AsArray())
        {
            Assert.True(GooglePurchaseCatalog.TryGetProduct(pack!["playfabID"].Text(), out var product));
            Assert.Equal(GooglePurchaseCatalog.MoneyBuyPack, product.Handler);
            // Rates are keyed by the pack's price in HKD: a `_needCount` of 8 would look up
            // "HKD8".
            var prices = rates.Get("HKD" + pack["_needCount"].Text());
            // The catalogue counts cents and the rates whole dollars, so 499 must match 4.99.
            Assert.Equal(product.UsdCents / 100.0, prices.Get("USD").ToDouble(), 3);
            Assert.All(new[] { "CNY", "MXN", "BRL", "TWD", "EUR", "KRW" }, currency => Assert.True(prices.Get(currency).ToDouble() > 0));
        }
    }

    [Theory]
    [InlineData(2026, 3, 2, 4, 0)] // Monday noon UTC+8
    [InlineData(2026, 3, 1, 15, 59)] // Sunday, a minute before midnight UTC+8
    [InlineData(2026, 3, 1, 16, 0)] // and at it
    public void TheMallsSaleDayTurnsAtMidnightInUtcPlusEight(int year, int month, int day, int hour, int minute)
    {
        Now = new DateTime(year, month, day, hour, minute, 0, DateTimeKind.Utc);
        var schedule = Snapshot()["mallSchedule"]!;
        // `Now` needs its UTC kind here: an unspecified one would be read as the machine's local
        // time.
        long now = new DateTimeOffset(Now).ToUnixTimeSeconds(), saleDay = schedule["day"].ToLong();

        Assert.Equal(1, schedule["version"].ToInt());
        // Adding 28800 seconds (eight hours) before the whole division moves the day's turn to
        // 16:00 UTC: on 1 March 2026, 15:59 gives day 20513 and 16:00 gives 20514.
        Assert.Equal((now + 28800) / 86400, saleDay);
        // .NET counts Sunday as 0; the shift makes Monday 0 and Sunday 6.
        Assert.Equal((int)(Now.AddHours(8).DayOfWeek + 6) % 7, schedule["weekday"].ToInt());
        // The sale day's number times 86400 is 00:00 UTC of that date, and 57600 seconds later, at
        // 16:00 UTC, it ends in UTC+8.
        Assert.Equal(saleDay * 86400 + 57600, schedule["nextResetAt"].ToLong());
        Assert.Equal(now, schedule["serverNow"].ToLong());
        Assert.True(MallSchedule.At(now).IsConsistent);
    }

    [Fact]
    public void OneBadPackRowStopsTheWholeStore()
    {
        var packs = Tables.Get<StoreGiftPackDataClassObject>(StoreTableNames.GiftPack);
        var rows = packs.Table.Rows.ToArray();
        rows[5]._needItem = 20;
        var broken = new StoreGiftPackDataClassObject { Name = StoreTableNames.GiftPack };
        broken.SetRows(rows);
        // Added under the same name, the table takes the packed one's place for the snapshot that
        // follows.
        Tables.Add(broken);

        var snapshot = Snapshot();

        Assert.Contains("row 5", snapshot["storeDiagnostics"].At(0).Get("message").Text());
        // The groups are still listed, but without a count for any pack, the sound rows' included.
        Assert.All(snapshot["limitPackStoreItem"].Entries(), group => Assert.Empty(group.Value!.AsObject()));
    }
}
