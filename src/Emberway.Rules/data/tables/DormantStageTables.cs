/*
 * Declares rows for two groups of data: stage content such as automatic income, daily packages,
 * dialogue, waves and enemy groups, and the KData set for dishes, guests, homes and waiters. The
 * structs consist of public fields alone, so ids, points and texts are kept as given and no link
 * between rows is followed here. Each struct has a table class closed over it and an object class
 * closed over both, so a new row type needs all three.
 */
namespace Emberway.Rules.Data.Tables;

// No feature loads these tables at present.

public struct AutoIncomeDataClass
{
    /// <summary>
    /// Three pairs of item and count, the first without a digit. Only the counts start with an
    /// underscore, so item2 goes with _count2.
    /// </summary>
    public int levelID, item, _count, item2, _count2, item3, _count3;
}
public sealed class AutoIncomeDataClassTable : DataTable<AutoIncomeDataClass>;
public sealed class AutoIncomeDataClassObject : DataTableObject<AutoIncomeDataClassTable, AutoIncomeDataClass>;

public struct DailyPackageDataClass
{
    public string name, tip;
    /// <summary>
    /// The struct does not say whether endDay itself counts: 1 to 7 is seven days if it does and
    /// six if not. Check the reading code before changing a range.
    /// </summary>
    public int startDay, endDay;
    /// <summary>
    /// Seven separate fields, so a day number has to be mapped to its field in code, and day 8 has
    /// none.
    /// </summary>
    public string day1_itemLine, day2_itemLine, day3_itemLine, day4_itemLine, day5_itemLine, day6_itemLine, day7_itemLine;
}
public sealed class DailyPackageDataClassTable : DataTable<DailyPackageDataClass>;
public sealed class DailyPackageDataClassObject : DataTableObject<DailyPackageDataClassTable, DailyPackageDataClass>;

public struct DialogueDataClass
{
    public string name;
    public int _wave;
    public float _triggerWvTime;
    public string headPath, des1, des2, des3;
    public int _guideShowID, _lessTaskID;
}
public sealed class DialogueDataClassTable : DataTable<DialogueDataClass>;
public sealed class DialogueDataClassObject : DataTableObject<DialogueDataClassTable, DialogueDataClass>;

public struct DungeonWaveDataClass
{
    /// <summary>
    /// The room pools are text although they start with an underscore, which in the other structs
    /// here goes with numbers, so the prefix is no guide to the type.
    /// </summary>
    public string name, Enemy_HpUp_DamageUp, _roomPool1, _roomPool2, _roomPool3;
}
public sealed class DungeonWaveDataClassTable : DataTable<DungeonWaveDataClass>;
public sealed class DungeonWaveDataClassObject : DataTableObject<DungeonWaveDataClassTable, DungeonWaveDataClass>;

public struct EnemyChildDataClass
{
    public string name, enemyGroup;
}
public sealed class EnemyChildDataClassTable : DataTable<EnemyChildDataClass>;
public sealed class EnemyChildDataClassObject : DataTableObject<EnemyChildDataClassTable, EnemyChildDataClass>;

public struct SmallGameDataClass
{
    public string mission;
    public int _onePoint, _startSwordCount;
    public string setID;
    public float _speed;
    /// <summary>
    /// Both are text while _speed is a float, so applying either to it needs a parse first.
    /// </summary>
    public string reseveChange, speedChage;
}
public sealed class SmallGameDataClassTable : DataTable<SmallGameDataClass>;
public sealed class SmallGameDataClassObject : DataTableObject<SmallGameDataClassTable, SmallGameDataClass>;

public struct TuYangEnemysDataClass
{
    public string name, tankIDs;
    /// <summary>
    /// One level for the whole row, so tanks named in tankIDs that need different levels need rows
    /// of their own.
    /// </summary>
    public int _tankLevel;
}
public sealed class TuYangEnemysDataClassTable : DataTable<TuYangEnemysDataClass>;
public sealed class TuYangEnemysDataClassObject : DataTableObject<TuYangEnemysDataClassTable, TuYangEnemysDataClass>;

public struct WaveChildDataClass
{
    public string name;
    public int _enemyLine;
    public float _speedUp, _speedUpDuration, _hpAdd;
    public int _skillBox;
    public float _startSpeedUp_Duration;
}
public sealed class WaveChildDataClassTable : DataTable<WaveChildDataClass>;
public sealed class WaveChildDataClassObject : DataTableObject<WaveChildDataClassTable, WaveChildDataClass>;

public struct KDataDishes
{
    public string name;
    public int _typeID;
    /// <summary>
    /// The values per level share one text cell each, so a reader must split or parse the cell, and
    /// the struct sets no highest level.
    /// </summary>
    public string iconPath, profitPerLevel, pointPerLevel, cookTimePerLevel, levelUpNeed1, levelUpNeed2, des;
}
public sealed class KDataDishesTable : DataTable<KDataDishes>;
public sealed class KDataDishesObject : DataTableObject<KDataDishesTable, KDataDishes>;

public struct KDataGuest
{
    public string name, templateName;
    public int _needLevel;
    public string tip;
}
public sealed class KDataGuestTable : DataTable<KDataGuest>;
public sealed class KDataGuestObject : DataTableObject<KDataGuestTable, KDataGuest>;

public struct KDataGuestPlan
{
    public string name, planGroup, tablePos;
    public int _count;
    public string other;
}
public sealed class KDataGuestPlanTable : DataTable<KDataGuestPlan>;
public sealed class KDataGuestPlanObject : DataTableObject<KDataGuestPlanTable, KDataGuestPlan>;

public struct KDataHome
{
    public string name;
    public int _needBuildPoint, _needWaiterPoint, _needDishesPoint;
    /// <summary>
    /// The type does not show the scale: 0.5 could be half or half a percent. Confirm it in the
    /// code that applies the bonus.
    /// </summary>
    public float _checkoutBonus, _offlineIncomeBonus, _guestArrivalBonus;
    public string des;
}
public sealed class KDataHomeTable : DataTable<KDataHome>;
public sealed class KDataHomeObject : DataTableObject<KDataHomeTable, KDataHome>;

public struct KDataWaiter
{
    public string name;
    public int _typeID, _wayPoint;
    public string iconPath, templatePath;
    public int _point, _activeNeedGold;
    public string levelUpNeed;
    public float _baseMove, _baseWork;
    /// <summary>
    /// The number links the groups: _skill1 goes with _skillValue1 and skillTip1. A fourth skill
    /// would need a field in all three.
    /// </summary>
    public int _skill1, _skill2, _skill3;
    public float _skillValue1, _skillValue2, _skillValue3;
    public string skillTip1, skillTip2, skillTip3, tip, story;
}
public sealed class KDataWaiterTable : DataTable<KDataWaiter>;
public sealed class KDataWaiterObject : DataTableObject<KDataWaiterTable, KDataWaiter>;
