namespace Emberway.Rules.Data.Tables;

using Emberway.Core.Assets;

public enum ItemType
{
    exp, gold, gemChip, weaponChip, bprint, bprintHigh, other, randomBox, moreBox, timeBox, timeOverBox, weaponDog, bossItem,
}

public enum ItemQuality { Q0, Q1, Q2, Q3, Q4 }

/// <summary>Something a player can own. The item id is the row position; <c>name</c> and <c>des</c> are terms.</summary>
public struct ItemDataClass
{
    public string name, tip;
    public ItemType type;
    public ItemQuality quality;
    public string id, idTips;
    public Sprite? icon;
    public string getWay;
    public int _useWay;
    public string des, tip_des;
}
public sealed class ItemDataClassTable : DataTable<ItemDataClass>;
public sealed class ItemDataClassObject : DataTableObject<ItemDataClassTable, ItemDataClass>;

/// <summary>An item that the game may grant by itself, and the most that the backend takes of it in one upload.</summary>
public struct CoinGrantDataClass
{
    public int itemID, maxGainPerBatch;
    public string note;
}
public sealed class CoinGrantDataClassTable : DataTable<CoinGrantDataClass>;
public sealed class CoinGrantDataClassObject : DataTableObject<CoinGrantDataClassTable, CoinGrantDataClass>;

/// <summary>
/// How quickly the mainline can be fought at best, by which the backend bounds what the game reports of it: the least time
/// that any wave takes, walking up included, how many seconds of that pace a budget starts with and may hold, and how
/// many times weaker than a level's hardest wave (attack times health against health times damage) a hero may be and
/// still be believed to have cleared it.
/// </summary>
public struct ReportPaceDataClass
{
    public string note;
}
public sealed class ReportPaceDataClassTable : DataTable<ReportPaceDataClass>;
public sealed class ReportPaceDataClassObject : DataTableObject<ReportPaceDataClassTable, ReportPaceDataClass>
{
    public double shortestWaveSeconds = 2, burstSeconds = 60, keptSeconds = 300, powerMargin = 8;
}

/// <summary>Something that a new account holds.</summary>
public struct StartingItemDataClass
{
    public int itemID, count;
}
public sealed class StartingItemDataClassTable : DataTable<StartingItemDataClass>;
public sealed class StartingItemDataClassObject : DataTableObject<StartingItemDataClassTable, StartingItemDataClass>;

/// <summary>A help text, addressed by row position; <c>string0</c> is its term.</summary>
public struct StringStringDataClass
{
    public string name, string0, string1;
}
public sealed class StringStringDataClassTable : DataTable<StringStringDataClass>;
public sealed class StringStringDataClassObject : DataTableObject<StringStringDataClassTable, StringStringDataClass>;

/// <summary>A mail that the server sends by itself, by <c>name</c>: its title and text in each language, and its gifts.</summary>
public struct MailDataClass
{
    public string name, en, cn, tw, ko, get;
}
public sealed class MailDataClassTable : DataTable<MailDataClass>;
public sealed class MailDataClassObject : DataTableObject<MailDataClassTable, MailDataClass>;

/// <summary>What one box of an item holds: between <c>minCount</c> and <c>maxCount</c> of an item, drawn by the server.</summary>
public struct BoxContentDataClass
{
    public int boxItemID, itemID, minCount, maxCount;
}
public sealed class BoxContentDataClassTable : DataTable<BoxContentDataClass>;
public sealed class BoxContentDataClassObject : DataTableObject<BoxContentDataClassTable, BoxContentDataClass>;

/// <summary>
/// A camp room: its name term, the chapter to clear before it opens, its levels and their gold, and the total
/// (<c>attackFlat</c>, <c>hpFlat</c>, <c>defenseFlat</c>, <c>critPercent</c>, <c>critDamagePercent</c>) that each level adds to.
/// </summary>
public struct CampRoomDataClass
{
    public string roomId, name, bonus;
    public int unlockChapter, maxLevel, baseCost, costPerLevel;
    public float bonusPerLevel;
}
public sealed class CampRoomDataClassTable : DataTable<CampRoomDataClass>;
public sealed class CampRoomDataClassObject : DataTableObject<CampRoomDataClassTable, CampRoomDataClass>;
