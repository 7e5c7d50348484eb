using System.Globalization;

namespace Emberway.Game.Store;

using Emberway.Core.Assets;
using Emberway.Engine.Assets;
using Emberway.Game.Assets;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;
using Emberway.Rules.Store;

// The picture of a product, as the place that sells it shows it, for the payment sheet.
public static partial class StoreGiftPackCatalog
{
    private const string MallBundle = "pack_m_mall";

    /// <summary>
    /// What the product's store entry shows: a diamond pack's or a VIP card's picture on the store page, a daily offer's
    /// item, a chapter pack's chest, the picture of the popup that sells an offer, or the lobby entry of the pass, the supply
    /// line, the training and the first purchase. Null for a product without one. The picture's bundle is let go soon after,
    /// unless a page holds it.
    /// </summary>
    public static Sprite? Picture(string productID) => PictureName(productID) is var (bundle, sprite)
        ? BundleManager.me.OrNull()?.LoadAssetAB<Sprite>(bundle, sprite, BundleManager.BriefDelay)
        : MallOfferItem(productID) is int item ? ItemTable.Row(item).icon : null;

    /// <summary>The bundle and name of the sprite that the product's entry shows; none for a daily offer, which shows an item.</summary>
    internal static (string Bundle, string Sprite)? PictureName(string productID)
    {
        var moneyRows = SaveManager.me.OrNull()?.dataStoreMoneyM?.Table.Rows ?? [];
        if (Array.FindIndex(moneyRows, row => row.playfabID == productID) is >= 0 and int line)
            return (MallBundle, "diamondshow_" + line.ToString(CultureInfo.InvariantCulture));

        string name = productID.StartsWith("pack_", StringComparison.Ordinal) ? productID["pack_".Length..] : productID;
        return name switch
        {
            _ when name.StartsWith("vip_card_", StringComparison.Ordinal) => (MallBundle, "vipcard_" + name["vip_card_".Length..]),
            _ when name.StartsWith("chapter_", StringComparison.Ordinal)
                && int.TryParse(name["chapter_".Length..], CultureInfo.InvariantCulture, out int chapter) =>
                (MallBundle, "chapterpack_" + (chapter - 1).ToString(CultureInfo.InvariantCulture)),
            _ when name.StartsWith("firstpay", StringComparison.Ordinal) => (BundleManager.CommonBundle, "entry_first_pay"),
            _ when name.StartsWith("piggy_", StringComparison.Ordinal) => ("pack_mp_piggybank", "piggy_bank"),
            _ when name.StartsWith("supply_", StringComparison.Ordinal) => (BundleManager.CommonBundle, "entry_supply"),
            _ when name.StartsWith("seasonpass", StringComparison.Ordinal) => (BundleManager.CommonBundle, "entry_pass"),
            _ when name.StartsWith("training_", StringComparison.Ordinal) => (BundleManager.CommonBundle, "entry_training"),
            "coin_blessing" => ("pack_mp_coinblessing", "coin_blessing"),
            "hammer_popup" => ("pack_mp_hammerpopup", "hammer_crate"),
            _ => null,
        };
    }

    /// <summary>The item that a daily offer's card shows, from the offers' table while the store's bundle is open.</summary>
    private static int? MallOfferItem(string productID)
    {
        const string Mall = "pack_mall_";
        if (!productID.StartsWith(Mall, StringComparison.Ordinal)
            || Bundles.Search<MallDailyOfferData>(MallDailyOfferData.TableName) is not { } offers)
            return null;
        string offerID = productID[Mall.Length..];
        for (int row = 0; row < offers.OfferCount; row++)
            if (offers[row].offerID == offerID) return offers[row].illustrationItemID;
        return null;
    }
}
