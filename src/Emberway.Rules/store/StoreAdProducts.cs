namespace Emberway.Rules.Store;

/// <summary>The products that only rewarded videos buy, in the edition that takes ads for money.</summary>
public static class StoreAdProducts
{
    public const string Diamond = "ad_diamond";
    public const string AutoBatch = "ad_auto_batch";
    public const string DungeonPrefix = "ad_dungeon_";
    public const int DiamondCount = 30;

    /// <summary>How often a day the diamonds and the forge's automatic batch may each be had for a video.</summary>
    public const int VideoProductDailyLimit = 10;

    /// <summary>How many hammers at once a video for the automatic batch adds to what the player has unlocked.</summary>
    public const int AutoBatchBonusSize = 1;

    private static readonly string[] SmallMallOffers = ["small_resource", "small_skill", "small_pet", "small_hair_accessory"];

    public static bool IsSmallMallOffer(string? offerID) => offerID is not null && SmallMallOffers.Contains(offerID);

    /// <summary>The dungeon, 1 to 4, whose keys the product is; null for any other product.</summary>
    public static int? DungeonNumber(string productID) =>
        productID.StartsWith(DungeonPrefix, StringComparison.Ordinal)
        && int.TryParse(productID.AsSpan(DungeonPrefix.Length), out int dungeon) && dungeon is >= 1 and <= 4
        && productID == DungeonPrefix + dungeon
            ? dungeon
            : null;
}
