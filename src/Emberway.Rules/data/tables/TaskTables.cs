namespace Emberway.Rules.Data.Tables;

using Emberway.Core.Assets;
using Emberway.Rules.Data.Csv;
using Emberway.Rules.Progression;

// A reward written as text is "item|count", or "0" for none.

/// <summary>What a daily or weekly task counts.</summary>
public enum TaskType
{
    assignLevelOver, typeLevelOver, getAutoTimeGold, buyTiLi, loginGame, buyRoleGacha, buyTalentGacha, roleUpLevelCount,
    talentUpLevelCount, ADCount, purchaseCount,
}

public enum MainLoopTaskType { ForgeEquipment, SellEquipment, KillEnemy, EarnGold, ClearMainline }

public enum DiaAttUpAttributeType
{
    Attack, Health, HealthRegen, CriticalChance, CriticalDamage, DodgeChance, LifeSteal, ComboChance,
}

/// <summary>A daily or weekly task: events of one <c>type</c> and <c>id</c>, counted up to <c>_needCoun</c>.</summary>
public struct TaskDataClass
{
    public string name, tip, des, tip_des;
    public TaskType type;
    public string id;
    public int _needCoun;
    public string factorID, item1, item2, item3;
    public int _star;
    public string story;
    public DialogueDataClassObject? dialogueData;
    public int _guideID;
}
public sealed class TaskDataClassTable : DataTable<TaskDataClass>;
public sealed class TaskDataClassObject : DataTableObject<TaskDataClassTable, TaskDataClass>;

/// <summary>The prizes of a threshold: a box of the daily task bar, or ten main-role levels.</summary>
public struct LevelStageRewardDataClass
{
    public string name, tip;
    public int _needStar;
    public string previousLevel, item1, item2, item3, item4, item5;
}
public sealed class LevelStageRewardDataClassTable : DataTable<LevelStageRewardDataClass>;
public sealed class LevelStageRewardDataClassObject : DataTableObject<LevelStageRewardDataClassTable, LevelStageRewardDataClass>;

/// <summary>A pass level. Each track has two rewards: "item|count|item|count".</summary>
public struct PassRewardDataClass
{
    public string name, tip;
    public int _needStar;
    public string previousLevel;
    public int unlockChapter, unlockStage;
    public string freeRewards, highRewards;
}
public sealed class PassRewardDataClassTable : DataTable<PassRewardDataClass>;
public sealed class PassRewardDataClassObject : DataTableObject<PassRewardDataClassTable, PassRewardDataClass>;

/// <summary>A reward for time spent online in one server day.</summary>
public struct OnlineRewardDataClass
{
    public int rewardID, onlineSeconds, itemID, rewardCount;
}
public sealed class OnlineRewardDataClassTable : DataTable<OnlineRewardDataClass>;
public sealed class OnlineRewardDataClassObject : DataTableObject<OnlineRewardDataClassTable, OnlineRewardDataClass>;

/// <summary>One stage of levels of an attribute that green diamonds raise.</summary>
public struct DiaAttUpDataClass
{
    public int attributeID, attributeType;
    public string displayName;
    public Sprite? sp_icon;
    public int stageID, unlockChapter, unlockStage, stageMaxLevel, upgradeCostBase, upgradeCostIncrease;
    public float valuePerLevel;
}
public sealed class DiaAttUpDataClassTable : DataTable<DiaAttUpDataClass>;
public sealed class DiaAttUpDataClassObject : DataTableObject<DiaAttUpDataClassTable, DiaAttUpDataClass>
{
    public int systemUnlockChapter = 1, systemUnlockStage = 10;
    public int normalChapterCompletionStage = 20, sharedLevelCapPerChapter = 10;
    public int greenDiamondBasePerKill = 1, greenDiamondPerChapterIncrease = 1;
}

/// <summary>A main-role attribute, by row position: <c>_count</c> a level, at <c>rankItem1</c> gold a level.</summary>
public struct MyDataClass
{
    public string type;
    public float _count;
    [IntegerText] public string rankItem1;
    public string rankItem2;
}
public sealed class MyDataClassTable : DataTable<MyDataClass>;
public sealed class MyDataClassObject : DataTableObject<MyDataClassTable, MyDataClass>;

/// <summary>A main task, in the order the player meets them; <c>taskID</c> is the row position plus one.</summary>
public struct MainLoopTaskDataClass
{
    public string name;
    public int taskID, taskType, targetValue, targetLevelID, targetChapter, targetStage, rewardItemID, rewardCount;
    public string description;
    public bool b_enabled;
    public int sourceTargetValue, sourceRewardItemID;
}
public sealed class MainLoopTaskDataClassTable : DataTable<MainLoopTaskDataClass>;
public sealed class MainLoopTaskDataClassObject : DataTableObject<MainLoopTaskDataClassTable, MainLoopTaskDataClass>;

/// <summary>
/// The idle income from the given number of cleared mainline levels on; the rates rise evenly towards the next row.
/// </summary>
public struct IdleIncomeDataClass
{
    public int clearedLevels;
    public float goldPerSecond, hammerPerMinute;
}
public sealed class IdleIncomeDataClassTable : DataTable<IdleIncomeDataClass>;
public sealed class IdleIncomeDataClassObject : DataTableObject<IdleIncomeDataClassTable, IdleIncomeDataClass>
{
    public int capSeconds = IdleIncome.DefaultCapSeconds, adRewardSeconds = IdleIncome.DefaultAdRewardSeconds;
}
