namespace Emberway.Rules.Store;

using Emberway.Rules.Data.Tables;

/// <summary>A gift pack that the server sells. Its position in the table is its store line.</summary>
public struct StoreGiftPackDataClass
{
    public string playfabID, name;

    /// <summary>The row of its rewards in the pack table.</summary>
    public int _line;

    public int _needItem, _needCount, _buyLimit, _refreshNeedDay;
    public GfitPackType giftPackType;

    /// <summary>The daily mall's offer or the supply line's stage that the pack is, or empty.</summary>
    public string des;

    /// <summary>A piggy bank's rank, "piggy=" and its tier; a chapter pack's value text, such as "+300%"; empty for others.</summary>
    public string linkageID;

    /// <summary>A chapter pack's price before its discount, a base price in Hong Kong dollars; 0 for other packs.</summary>
    public float _prop;

    /// <summary>The loop layer that a chapter pack waits for; below 1 for a pack offered from the start.</summary>
    public int _needUserLv;
}
public sealed class StoreGiftPackDataClassTable : DataTable<StoreGiftPackDataClass>;
public sealed class StoreGiftPackDataClassObject : DataTableObject<StoreGiftPackDataClassTable, StoreGiftPackDataClass>;

/// <summary>What a gift pack grants: item=count pairs apart by "|".</summary>
public struct PackDataClass
{
    public string id;
}
public sealed class PackDataClassTable : DataTable<PackDataClass>;
public sealed class PackDataClassObject : DataTableObject<PackDataClassTable, PackDataClass>;

public static class StoreTableNames
{
    public const string GiftPack = "DataStoreGiftPack";
    public const string Pack = "DataPack";
    public const string PricePoint = "DataPricePoint";
    public const string VipCard = "DataStoreVIPCard";
}

/// <summary>A real-money price point: its base price in Hong Kong dollars, its US list price, and its price in each currency.</summary>
public struct PricePointDataClass
{
    public float hkd;
    public int usdCents;
    public float CNY, USD, MXN, BRL, TWD, EUR, KRW;
}
public sealed class PricePointDataClassTable : DataTable<PricePointDataClass>;
public sealed class PricePointDataClassObject : DataTableObject<PricePointDataClassTable, PricePointDataClass>;
