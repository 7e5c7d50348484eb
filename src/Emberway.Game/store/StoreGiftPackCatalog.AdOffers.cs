namespace Emberway.Game.Store;

using Emberway.Core.Assets;
using Emberway.Game.Assets;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;

// In the edition paid with ads, what each product costs in videos and how often a day it may be had.
public static partial class StoreGiftPackCatalog
{
    public const string AdDiamond = "ad_diamond";
    public const string AdAutoBatch = "ad_auto_batch";
    public const string AdDungeonPrefix = "ad_dungeon_";

    private static readonly string[] SmallMallOffers = ["small_resource", "small_skill", "small_pet", "small_hair_accessory"];
    private const string HammerMallOffer = "hammer_popup";

    /// <param name="key">The counter of its views and purchases.</param>
    /// <param name="dailyLimit">0 for no limit.</param>
    public readonly record struct ADOffer(string key, int requiredViews, int dailyLimit);

    /// <summary>In the edition paid with ads the VIP cards, the coin blessing and the ad-free pack are not sold.</summary>
    public static bool IsADUnsupportedHead(Pages.UI_StoreHead? head) =>
        IsADGame && head is not null && (head.IAmCardHead || head.gfitPackType is GfitPackType.coinBlessingPack or GfitPackType.offADPack);

    /// <summary>A head that this edition cannot sell: as above, or, where purchases are closed, every one paid with money.</summary>
    public static bool IsUnsellableHead(Pages.UI_StoreHead? head) =>
        IsADUnsupportedHead(head) || (PurchasesClosed && head is not null
            && (head.IAmCardHead || head.typeName is Pages.UI_Store.Money or Pages.UI_Store.GiftPack or Pages.UI_StoreHead.VipCard));

    /// <summary>
    /// Whether a product that only videos sell (the diamonds, a dungeon's keys) has been had as often as a day allows, so
    /// that its page offers no video that the server would refuse.
    /// </summary>
    public static bool IsADProductSoldOut(string productID) =>
        IsADGame && VideoProductOffer(productID) is { } offer && ADPurchaseProgress.GetDailyCount(offer.key) >= offer.dailyLimit;

    public static bool IsADSmallOffer(string? offerID) => offerID is not null && SmallMallOffers.Contains(offerID);

    public static bool TryGetADOffer(Entry? entry, out ADOffer offer)
    {
        offer = default;
        if (entry is null) return false;
        if (VideoProductOffer(entry.PlayFabID) is { } video) return Offer(video, out offer);
        if (MallOfferOf(entry) is { } mall && (IsADSmallOffer(mall) || mall == HammerMallOffer))
            return Offer(mall == HammerMallOffer ? new ADOffer("pack_" + mall, 1, 3) : new ADOffer("pack_" + mall, 2, 2), out offer);
        if (SupplyStageOf(entry) is { } stage) return Offer(new ADOffer("pack_" + stage, 2, 0), out offer);
        if (entry.GiftPackType == GfitPackType.firstPayPack && FirstPayStageOf(entry) is var (stageID, index))
            return Offer(new ADOffer(stageID, index == 0 ? 1 : 2, 0), out offer);
        return false;
    }

    /// <summary>The offer of a product that no gift pack of the catalog sells, only videos; null for any other.</summary>
    private static ADOffer? VideoProductOffer(string id) =>
        id is AdDiamond or AdAutoBatch ? new ADOffer(id, 1, StoreAdProducts.VideoProductDailyLimit)
        : StoreAdProducts.DungeonNumber(id) is not null ? new ADOffer(id, 1, 1)
        : null;

    private static string? MallOfferOf(Entry entry) =>
        EnsureCache() == "" ? dic_mallOfferID_entry.FirstOrDefault(pair => pair.Value == entry).Key : null;

    private static string? SupplyStageOf(Entry entry) =>
        EnsureCache() == "" ? dic_supplyStageID_entry.FirstOrDefault(pair => pair.Value == entry).Key : null;

    /// <summary>The first purchase's stage that sells this pack, and its position in the table.</summary>
    private static (string StageID, int Index)? FirstPayStageOf(Entry entry)
    {
        var table = BundleManager.me.OrNull()?.GetOneData<FirstPayConfigDataClassObject>(TableNames.FirstPay);
        var rows = table?.Table.Rows;
        for (int i = 0; i < (rows?.Length ?? 0); i++)
            if (rows![i].storePlayFabID == entry.PlayFabID) return (rows[i].stageID, i);
        return null;
    }

    private static bool Offer(ADOffer found, out ADOffer offer)
    {
        offer = found;
        return true;
    }
}
