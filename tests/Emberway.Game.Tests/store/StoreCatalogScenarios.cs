namespace Emberway.Game.Tests.Store;

using Emberway.Core.Json;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Rules.Data.Tables;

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

    private static JsonArray Changed(JsonArray rows, int index, Action<JsonObject> change)
    {
        var copy = rows.DeepClone().AsArray();
        change(copy[index]!.AsObject());
        return copy;
    }
}
