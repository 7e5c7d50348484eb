/*
 * Turns the id in a real-money purchase request into a fixed product row, or refuses it. One
 * private array is the source for two lookups built once at type initialisation, one keyed by the
 * game's id and one by the platform's SKU. A plain lookup tries the id first and the SKU second;
 * resolving a request runs that lookup and then demands that the request's function and product
 * type agree with the row found. Nothing changes after initialisation, so calls can come in any
 * order, and unknown or mismatched input yields false with a null product, not an exception.
 */
using System.Diagnostics.CodeAnalysis;

namespace Emberway.Rules.Store;

/// <summary>
/// Every product that is bought with real money: the game's id (a gift pack's or a diamond row's playfabID), the platform's
/// SKU, the list price in US cents and the function that fulfils it. Game and server hold the same table.
/// </summary>
public static class GooglePurchaseCatalog
{
    /// <summary>
    /// These handler names are compared as exact, case-sensitive text with the request's
    /// PurchaseFunction, so a changed value must change in whatever builds requests too. Being
    /// constants, they are copied into assemblies that use them, which then need rebuilding.
    /// </summary>
    public const string MoneyBuyPack = "MoneyBuyPack";
    public const string MoneyBuyDiamond = "MoneyBuyDiamond";
    public const string BuyVIPCard = "BuyVIPCard";

    /// <summary>The application that the platform's purchases belong to.</summary>
    public const string PackageName = "com.emberway.idle";

    /// <summary>
    /// The price is a whole number of cents, so 199 is $1.99 with no rounding. Being a record, a
    /// row can be copied with one property replaced, which is how the SKU lookup gets its entries.
    /// </summary>
    public sealed record Product(string InternalID, string GoogleSKU, int UsdCents, string Handler);

    /// <summary>
    /// Must stay above the two dictionaries: static initialisers run in textual order, and they
    /// would otherwise read a null array. Ids must be unique among ids and SKUs among SKUs, since a
    /// duplicate key throws during type initialisation and makes the whole class unusable. The
    /// price also appears inside each SKU, as 199 in "vekt.sclb.199_gp", but no code here compares
    /// the two, so edit them together.
    /// </summary>
    private static readonly Product[] Rows =
    [
        new("pack_firstpay1", "vekt.sclb.199_gp", 199, MoneyBuyPack),
        new("pack_firstpay2", "vekt.czlb.699_gp", 699, MoneyBuyPack),
        new("pack_firstpay3", "vekt.hhlb.999_gp", 999, MoneyBuyPack),
        new("pack_seasonpass02", "vekt.txz.999_gp", 999, MoneyBuyPack),
        new("pack_mall_small_resource", "vekt.zylb1.199_gp", 199, MoneyBuyPack),
        new("pack_mall_medium_resource", "vekt.zylb2.699_gp", 699, MoneyBuyPack),
        new("pack_mall_large_resource", "vekt.zylb3.1999_gp", 1999, MoneyBuyPack),
        new("pack_mall_super_resource", "vekt.zylb4.4999_gp", 4999, MoneyBuyPack),
        new("pack_mall_small_pet", "vekt.cwlb1.199_gp", 199, MoneyBuyPack),
        new("pack_mall_large_pet", "vekt.cwlb2.1999_gp", 1999, MoneyBuyPack),
        new("pack_mall_super_pet", "vekt.cwlb3.4999_gp", 4999, MoneyBuyPack),
        new("pack_mall_small_dungeon", "vekt.fblb1.699_gp", 699, MoneyBuyPack),
        new("pack_mall_medium_dungeon", "vekt.fblb2.4999_gp", 4999, MoneyBuyPack),
        new("pack_mall_small_skill", "vekt.jnlb1.199_gp", 199, MoneyBuyPack),
        new("pack_mall_medium_skill", "vekt.jnlb2.699_gp", 699, MoneyBuyPack),
        new("pack_mall_large_skill", "vekt.jnlb3.1999_gp", 1999, MoneyBuyPack),
        new("pack_mall_medium_tech", "vekt.kjlb1.699_gp", 699, MoneyBuyPack),
        new("pack_mall_large_tech", "vekt.kjlb2.1999_gp", 1999, MoneyBuyPack),
        new("pack_mall_super_tech", "vekt.kjlb3.4999_gp", 4999, MoneyBuyPack),
        new("18", "vekt.zslb1.199_gp", 199, MoneyBuyDiamond),
        new("19", "vekt.zslb2.699_gp", 699, MoneyBuyDiamond),
        new("20", "vekt.zslb3.2499_gp", 2499, MoneyBuyDiamond),
        new("21", "vekt.zslb4.9999_gp", 9999, MoneyBuyDiamond),
        new("pack_mall_small_hair_accessory", "vekt.zstslb1.199_gp", 199, MoneyBuyPack),
        new("pack_mall_medium_hair_accessory", "vekt.zstslb2.699_gp", 699, MoneyBuyPack),
        new("pack_mall_large_hair_accessory", "vekt.zsts3.1999_gp", 1999, MoneyBuyPack),
        new("pack_mall_super_hair_accessory", "vekt.zsts4.4999_gp", 4999, MoneyBuyPack),
        new("pack_supply_02", "vekt.djlb1.199_gp", 199, MoneyBuyPack),
        new("pack_supply_04", "vekt.djlb2.299_gp", 299, MoneyBuyPack),
        new("pack_supply_06", "vekt.djlb3.999_gp", 999, MoneyBuyPack),
        new("pack_coin_blessing", "vekt.cpjc.599_gp", 599, MoneyBuyPack),
        new("pack_hammer_popup", "vekt.yslb.99_gp", 99, MoneyBuyPack),
        new("pack_diamond_g2", "vekt.zshd1.99_gp", 99, MoneyBuyPack),
        new("pack_diamond_g3", "vekt.zshd2.499_gp", 499, MoneyBuyPack),
        new("pack_diamond_g4", "vekt.zshd3.999_gp", 999, MoneyBuyPack),
        new("pack_diamond_g5", "vekt.zshd4.1999_gp", 1999, MoneyBuyPack),
        new("pack_diamond_g6", "vekt.zshd5.4999_gp", 4999, MoneyBuyPack),
        new("pack_skill_g2", "vekt.jnhd1.99_gp", 99, MoneyBuyPack),
        new("pack_skill_g3", "vekt.jnhd2.499_gp", 499, MoneyBuyPack),
        new("pack_skill_g4", "vekt.jnhd3.999_gp", 999, MoneyBuyPack),
        new("pack_skill_g5", "vekt.jnhd4.1999_gp", 1999, MoneyBuyPack),
        new("pack_skill_g6", "vekt.jnhd5.4999_gp", 4999, MoneyBuyPack),
        new("pack_pet_g2", "vekt.cwhd1.99_gp", 99, MoneyBuyPack),
        new("pack_pet_g3", "vekt.cwhd2.499_gp", 499, MoneyBuyPack),
        new("pack_pet_g4", "vekt.cwhd3.999_gp", 999, MoneyBuyPack),
        new("pack_pet_g5", "vekt.cwhd4.1999_gp", 1999, MoneyBuyPack),
        new("pack_pet_g6", "vekt.cwhd5.4999_gp", 4999, MoneyBuyPack),
        new("pack_training_skill_1", "vekt.jnxl1.99_gp", 99, MoneyBuyPack),
        new("pack_training_skill_2", "vekt.jnxl2.499_gp", 499, MoneyBuyPack),
        new("pack_training_pet_1", "vekt.cwxl1.99_gp", 99, MoneyBuyPack),
        new("pack_training_pet_2", "vekt.cwxl2.499_gp", 499, MoneyBuyPack),
        new("pack_training_diamond_1", "vekt.zsxl1.99_gp", 99, MoneyBuyPack),
        new("pack_training_diamond_2", "vekt.zsxl2.499_gp", 499, MoneyBuyPack),
        new("vip_card_0", "vekt.yk1.499_gp", 499, BuyVIPCard),
        new("vip_card_1", "vekt.yk2.1999_gp", 1999, BuyVIPCard),
        new("vip_card_2", "vekt.zsk.2499_gp", 2499, BuyVIPCard),
        new("pack_piggy_1", "vekt.cqg1.499_gp", 499, MoneyBuyPack),
        new("pack_piggy_2", "vekt.cqg2.999_gp", 999, MoneyBuyPack),
        new("pack_piggy_3", "vekt.cqg3.1999_gp", 1999, MoneyBuyPack),
        new("pack_chapter_1", "vekt.zjlb1.699_gp", 699, MoneyBuyPack),
        new("pack_chapter_2", "vekt.zjlb2.1999_gp", 1999, MoneyBuyPack),
        new("pack_chapter_3", "vekt.zjlb3.4999_gp", 4999, MoneyBuyPack),
    ];

    /// <summary>
    /// Keyed by the game's id alone, so enumerating it meets each row once and without the SKU
    /// copies.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Product> Products =
        Rows.ToDictionary(product => product.InternalID, StringComparer.Ordinal);

    /// <summary>The same products by SKU, each carrying its SKU as its id too, so that a SKU resolves as an id.</summary>
    private static readonly Dictionary<string, Product> dic_currentProducts = Rows.ToDictionary(
        product => product.GoogleSKU, product => product with { InternalID = product.GoogleSKU }, StringComparer.Ordinal);

    /// <summary>
    /// Counts rows, not accepted keys: a product that answers to both its id and its SKU counts
    /// once.
    /// </summary>
    public static int Count => Products.Count;

    /// <summary>
    /// Matches exactly, including case. "18" and "vekt.zslb1.199_gp" both give the 199-cent diamond
    /// row, but the second result carries the SKU as its InternalID, so a caller that stores or
    /// compares that property sees whichever key was asked for.
    /// </summary>
    public static bool TryGetProduct(string? internalID, [NotNullWhen(true)] out Product? product)
    {
        // Needed because a null id skips both lookups below, which would leave the out parameter
        // unassigned.
        product = null;
        // The id lookup wins; the SKU lookup runs only when it misses, and a miss in both leaves
        // the product null.
        return internalID is not null
            && (Products.TryGetValue(internalID, out product) || dic_currentProducts.TryGetValue(internalID, out product));
    }

    /// <summary>The product of a purchase request, when the request names it whole and consistently.</summary>
    public static bool TryResolveRequest(StorePaymentRequest? request, [NotNullWhen(true)] out Product? product)
    {
        // Stays null until every check has passed; the candidate is held in a separate variable,
        // so a refused request never hands out the product it named.
        product = null;
        // A null request fails the pattern, as does any quantity but one. The expected product
        // type is derived from the row's handler, not taken from the request: "vip_card_0" passes
        // only with BuyVIPCard and the VipCard type. The last arm covers MoneyBuyPack and would
        // also treat any newly added handler as a gift pack, so a new kind of product needs its
        // own arm.
        if (request is not { BuyCount: 1, StoreItemLine: >= 0 }
            || !TryGetProduct(request.InternalProductID, out var found)
            || found.Handler != request.PurchaseFunction
            || request.ProductType != found.Handler switch
            {
                MoneyBuyDiamond => StorePaymentRequest.Money,
                BuyVIPCard => StorePaymentRequest.VipCard,
                _ => StorePaymentRequest.GiftPack,
            })
            return false;

        product = found;
        return true;
    }
}
