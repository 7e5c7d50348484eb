/*
 * Describes what the shop offers, as data without logic. A store line names the goods, the price
 * and the limits on buying, and its enums sort it by kind of goods and kind of pack. The
 * first-purchase offers have a separate table, because their rewards and headlines do not fit the
 * one item and count of a store line.
 */
namespace Emberway.Rules.Data.Tables;

public enum StoreItemType { item, role, talent }

/// <summary>
/// The first member is zero, so a row that sets no pack type reads as no. A member inserted midway
/// shifts the numbers of those after it.
/// </summary>
public enum GfitPackType
{
    no, foreverPack, dayPack, weekPack, rolePack, offADPack, firstPayPack, linkagePack, chapterPack, passNormalPack,
    passHighPack, coinBlessingPack,
}

/// <summary>A store line: <c>_count</c> of item <c>_line</c> for <c>_needCount</c> of <c>_needItem</c>.</summary>
public struct StoreItemDataClass
{
    public string name, tip, playfabID;
    public StoreItemType type;
    public int _line, _count;
    public ItemQuality quality;
    public int _needItem, _needCount, _needUserLv;
    public float _prop;
    public GfitPackType giftPackType;
    public int _buyLimit, _refreshNeedDay;
    public string linkageID, des, tip_des;
}
public sealed class StoreItemDataClassTable : DataTable<StoreItemDataClass>;
public sealed class StoreItemDataClassObject : DataTableObject<StoreItemDataClassTable, StoreItemDataClass>;

/// <summary>One of the three first-purchase offers.</summary>
public struct FirstPayConfigDataClass
{
    public string stageID, storePlayFabID, headlineLeftTerm, headlineRightTerm;
    public int primaryEquipmentItemId;
    public string equipmentRewards, rewardLayout;
    public int disappearChapter, disappearStage;
}
public sealed class FirstPayConfigDataClassTable : DataTable<FirstPayConfigDataClass>;
public sealed class FirstPayConfigDataClassObject : DataTableObject<FirstPayConfigDataClassTable, FirstPayConfigDataClass>;
