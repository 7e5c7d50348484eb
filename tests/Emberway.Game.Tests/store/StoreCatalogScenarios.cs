namespace Emberway.Game.Tests.Store;

using Emberway.Core.Json;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Platform;
using Emberway.Testing;

public sealed class StoreCatalogScenarios : GameTest
{
    private static SaveManager Save => SaveManager.me!;

    [Fact]
    public void TheLoginBringsTheStoreAndItsCatalogReadsEveryPack()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);

        Assert.Equal(55, StoreGiftPackCatalog.Entries.Count());
        Assert.True(StoreGiftPackCatalog.TryGetMallOffer("small_resource", out var small, out _));
        Assert.Equal(("pack_mall_small_resource", 4, GfitPackType.dayPack), (small.PlayFabID, small.StoreItemLine, small.GiftPackType));
        Assert.Equal([new(2, 40), new(1, 20000)], small.Rewards);
        Assert.True(StoreGiftPackCatalog.TryGet(4, out var byLine, out _) && byLine == small);
        Assert.True(StoreGiftPackCatalog.TryGetSupplyStage("supply_04", out _, out _));
        Assert.True(StoreGiftPackCatalog.HasRemaining(small));

        // The server's clock starts on a Wednesday, 10:00 at UTC+8; the schedule counts Sunday as 0.
        Assert.True(StoreGiftPackCatalog.TryGetMallSchedule(out _, out int weekday));
        Assert.Equal(3, weekday);
        Assert.False(Save.b_passHighActive);
    }

    /// <summary>
    /// The store is asked for the new day at the server's midnight; the first answer was made a moment before it, so it
    /// tells the day that has just ended. The asking goes on, and the new day's snapshot comes, with the store closed.
    /// </summary>
    [Fact]
    public void ASnapshotOfTheDayThatJustEndedIsNoReasonToStopAskingForTheNewDay()
    {
        Game.EnterLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        Assert.True(StoreGiftPackCatalog.TryGetMallSchedule(out long day, out _));
        var midnight = DateTimeOffset.FromUnixTimeSeconds((day + 1) * 86400 - 8 * 3600);
        Game.ServerClock.Now = midnight.AddSeconds(-20);
        Game.PassTime(TimeSpan.FromSeconds(midnight.ToUnixTimeSeconds() - 20 - Game.DeviceClock.Now.ToUnixTimeSeconds()));
        int asked = Game.Link.CallsTo("GetStoreData").Count;

        // The first request after midnight is answered as the server saw it a hair before, and reaches the game late.
        bool stale = true;
        Game.Link.Rule = call => call.Name == "GetStoreData" && stale ? Fault.Delay : Fault.None;
        Game.Link.Impostor = call =>
        {
            if (call.Name != "GetStoreData" || !stale) return null;
            stale = false;
            var now = Game.ServerClock.Now;
            Game.ServerClock.Now = midnight.AddMilliseconds(-50);
            var reply = Json.Read<ExecuteCloudScriptResult>(Game.Server.Handle(call.Request).Text).FunctionResult;
            Game.ServerClock.Now = now;
            return reply;
        };
        Game.WaitUntil(() => !stale && !PlayFabManager.me!.b_storeDataRefreshInFlight, 60);
        Assert.False(StoreGiftPackCatalog.TryGetMallSchedule(out _, out _));

        Game.WaitUntil(() => StoreGiftPackCatalog.TryGetMallSchedule(out long now, out _) && now == day + 1, 60);
        Assert.True(Game.Link.CallsTo("GetStoreData").Count >= asked + 2);
    }

    [Fact]
    public void OneBadRowVoidsTheCatalogAndTwoOffersOfOneNameVoidOnlyTheirOffer()
    {
        Game.EnterLobby();
        Game.AllowError("has invalid purchase fields");
        var rows = Save.ArrDataStoreGiftPack;

        Save.ArrDataStoreGiftPack = Changed(rows, 7, row => row["_needItem"] = 20);
        Assert.False(StoreGiftPackCatalog.TryGet("pack_firstpay1", out _, out string error));
        Assert.Equal(StoreGiftPackCatalog.InvalidProduct, error);

        Save.ArrDataStoreGiftPack = Changed(rows, 5, row => row["des"] = "small_resource");
        Assert.False(StoreGiftPackCatalog.TryGetMallOffer("small_resource", out _, out _));
        Assert.True(StoreGiftPackCatalog.TryGet("pack_mall_small_resource", out _, out _));
        Assert.True(StoreGiftPackCatalog.TryGet("pack_mall_medium_resource", out _, out _));
    }

    [Fact]
    public void ARefusedRefreshKeepsTheLastCompleteSnapshot()
    {
        Game.EnterLobby();
        var client = PlayFabManager.me!;
        int version = client.storeDataSnapshotVersion;
        Game.Link.Impostor = call => call.Name == "GetStoreData" ? new { success = false, error = "maintenance" } : null;

        client.Server_RefreshStoreData();
        Game.WaitUntil(() => !client.b_storeDataRefreshInFlight);

        Assert.True(Game.HasLogged("GetStoreData rejected: maintenance"));
        Assert.True(Game.HasLogged("Store synchronization failed"));
        Assert.Equal(version, client.storeDataSnapshotVersion);
        Assert.True(Save.storeDataGetOver);
        Assert.Equal(55, StoreGiftPackCatalog.Entries.Count());
    }

    /// <summary>
    /// The server's notes on its rows are logged, a bounded number and each kept to one short line, and a sale day that does
    /// not add up is dropped alone: the rest of the reply is taken.
    /// </summary>
    [Fact]
    public void ASnapshotLogsAtMostSixtyFourNotesAndAppliesWithoutABadSaleDay()
    {
        Game.EnterLobby();
        var client = PlayFabManager.me!;
        int version = client.storeDataSnapshotVersion;
        var notes = new JsonArray { "not an object" };
        notes.Add(new JsonObject { ["code"] = "price", ["rowIndex"] = 3, ["message"] = "first\r\nsecond " + new string('x', 300) });
        for (int i = 2; i < 70; i++) notes.Add(new JsonObject { ["code"] = "row" + i, ["rowIndex"] = "many" });
        Game.Link.Impostor = call =>
        {
            if (call.Name != "GetStoreData") return null;
            var reply = Json.Read<ExecuteCloudScriptResult>(Game.Server.Handle(call.Request).Text).FunctionResult!.AsObject();
            reply["storeDiagnostics"] = notes.DeepClone();
            reply["mallSchedule"]!["weekday"] = (reply["mallSchedule"]!["weekday"].ToInt() + 1) % 7;
            return reply;
        };
        Game.LogLines.Clear();

        client.Server_RefreshStoreData();
        Game.WaitUntil(() => !client.b_storeDataRefreshInFlight);

        var logged = Game.LogLines.Where(line => line.Contains("[Store] Snapshot diagnostic: ")).ToList();
        Assert.Equal(63, logged.Count);
        Assert.Contains("code=price, table=, rowIndex=3 (zero-based; -1=whole store)", logged[0]);
        Assert.EndsWith("detail=first  second " + new string('x', 160 - "first\r\nsecond ".Length), logged[0]);
        Assert.Contains("code=row2, table=, rowIndex=-1 ", logged[1]);
        Assert.True(Game.HasLogged("[Store] Additional snapshot diagnostics omitted: 6"));

        Assert.Equal(version + 1, client.storeDataSnapshotVersion);
        Assert.True(Save.storeDataGetOver);
        Assert.True(Game.HasLogged("[Mall] Missing or invalid GetStoreData.mallSchedule"));
        Assert.False(StoreGiftPackCatalog.TryGetMallSchedule(out _, out _));
        Assert.Equal(55, StoreGiftPackCatalog.Entries.Count());
    }

    /// <summary>
    /// A snapshot that names a new country tells the catalog's observers only once it is wholly applied: an observer that
    /// fails is logged, and the snapshot stands rather than half applied and counted as failed.
    /// </summary>
    [Fact]
    public void ASnapshotWithANewCountryStandsWhenAnObserverFails()
    {
        Game.EnterLobby();
        var client = PlayFabManager.me!;
        int version = client.storeDataSnapshotVersion;
        Game.Link.Impostor = call =>
        {
            if (call.Name != "GetStoreData") return null;
            var reply = Json.Read<ExecuteCloudScriptResult>(Game.Server.Handle(call.Request).Text).FunctionResult!.AsObject();
            reply["countryCode"] = PlayFabManager.countryCode == "DE" ? "FR" : "DE";
            return reply;
        };
        var seen = new List<int>();
        void Fails()
        {
            seen.Add(client.storeDataSnapshotVersion);
            throw new InvalidOperationException("observer broke");
        }

        StoreGiftPackCatalog.Changed += Fails;
        try
        {
            client.Server_RefreshStoreData();
            Game.WaitUntil(() => !client.b_storeDataRefreshInFlight);
        }
        finally
        {
            StoreGiftPackCatalog.Changed -= Fails;
        }

        Assert.Equal([version + 1], seen);
        Assert.Equal(version + 1, client.storeDataSnapshotVersion);
        Assert.False(Game.HasLogged("[Store] Invalid store snapshot"));
        Assert.True(Game.HasLogged("[Store] Catalog observer failed after snapshot applied: observer broke"));
    }

    /// <summary>An exchange-rate reply that holds no table leaves the last one, by which the prices stay in the country's currency.</summary>
    [Theory]
    [InlineData("0")]
    [InlineData("{\"HKD8\":")]
    [InlineData("[]")]
    public void AnUnreadableExchangeRateKeepsTheLastPricePoints(string reply)
    {
        Game.EnterLobby();
        Game.WaitUntil(() => Save.has_exchangeRate is { Count: > 0 });
        var rates = Save.has_exchangeRate;
        Game.AllowError("汇率下载失败");

        PlayFabManager.me!.DownLoadExchangeRate_OverSet(JsonValue.Create(reply));
        Assert.Same(rates, Save.has_exchangeRate);

        PlayFabManager.me!.DownLoadExchangeRate_OverSet(JsonValue.Create("""{"HKD8":{"USD":"0.99"}}"""));
        Assert.Equal("0.99", Save.has_exchangeRate!["HKD8"]!["USD"].Text());
    }

    private static JsonArray Changed(JsonArray rows, int index, Action<JsonObject> change)
    {
        var copy = rows.DeepClone().AsArray();
        change(copy[index]!.AsObject());
        return copy;
    }
}
