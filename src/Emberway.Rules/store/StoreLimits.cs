namespace Emberway.Rules.Store;

using Emberway.Rules.Data.Tables;

/// <summary>How the store counts what a gift pack may still be bought.</summary>
public static class StoreLimits
{
    public const string Once = "once";
    public const string Day = "day";
    public const string Week = "week";
    public const string RolePack = "rolePack";
    public const string None = "NULL";

    /// <summary>The most units of one store row that one purchase buys; the server refuses a purchase of more.</summary>
    public const int MostPerPurchase = 99;

    /// <summary>The group of the snapshot's remaining counts in which a pack of this type lies.</summary>
    public static string GetLimitType(GfitPackType type) => type switch
    {
        GfitPackType.no or GfitPackType.linkagePack => None,
        GfitPackType.dayPack => Day,
        GfitPackType.weekPack => Week,
        GfitPackType.rolePack => RolePack,
        _ => Once,
    };
}
