/*
 * Describes what a battle is built from: fighter statistics, mainline levels and their enemy
 * waves, dungeons and their floors, and the stage in play. Links between rows are plain values: a
 * wave carries levelID and enemyLine, and a dungeon carries enemyLine and the name of the table
 * with its floors. Nothing here resolves those links, so moving an enemy row or renaming a floor
 * table means updating the rows that refer to it.
 */
namespace Emberway.Rules.Data.Tables;

/// <summary>
/// Single is 0, so a default row holds it. EquipDataClass uses this enum too, and inserting a
/// member before the end renumbers the later ones for both tables.
/// </summary>
public enum AttackType { Single, Range, Sector, All }

/// <summary>
/// Counting from 1 makes SeaTreasure 4 and leaves 0, the default of an int, naming no dungeon.
/// </summary>
public enum LobbyDungeonType { IceThief = 1, LavaTyrant, DesertRaid, SeaTreasure }

/// <summary>The base statistics of a fighter. Waves and dungeons name an enemy by its row, the enemy line.</summary>
public struct EnemyDataClass
{
    public string name, template, tip;
    public AttackType attackType;
    /// <summary>
    /// A float holds whole numbers exactly only up to 16,777,216; 16,777,217 is stored as
    /// 16,777,216.
    /// </summary>
    public float _hp, damagePS, damageMG, _defenPS, _defenMG;
    public bool b_ranged;
    public float _rateTime, _moveSpeed, _hitRate, _crit, _critDamage, _heavyStrike, _toughness, _dodgeP, _blockP;
    public int fireCount, _skillID1, _skillID2, _skillID3;
    public float _levelUpPer;
    public bool b_hasOpeningAction;
    public string bulletPath, des;
}
public sealed class EnemyDataClassTable : DataTable<EnemyDataClass>;
public sealed class EnemyDataClassObject : DataTableObject<EnemyDataClassTable, EnemyDataClass>;

/// <summary>A mainline level; levels are played in ascending <c>levelID</c>.</summary>
public struct LobbyMainLevelDataClass
{
    public string name;
    public int levelID, assetID, eraIndex;
    public string eraName;
    public int chapter, stage, waveCount, baseCoin;
    public bool b_enabled;
    public string notes;
}
public sealed class LobbyMainLevelDataClassTable : DataTable<LobbyMainLevelDataClass>;
public sealed class LobbyMainLevelDataClassObject : DataTableObject<LobbyMainLevelDataClassTable, LobbyMainLevelDataClass>;

/// <summary>One enemy group of a mainline wave. There is one table for each era.</summary>
public struct LobbyMainWaveDataClass
{
    public string name;
    public int levelID, eraIndex, chapter, stage, waveIndex, groupIndex, enemyLine, enemyCount;
    /// <summary>
    /// The group totals are stored, not computed here, so editing singleHP or enemyCount leaves
    /// groupTotalHP as it was.
    /// </summary>
    public long singleHP, singleDamage, groupTotalHP, groupDamageSum;
    public double hpMultiplier, damageMultiplier;
    public bool b_enabled;
    public string notes;
}
public sealed class LobbyMainWaveDataClassTable : DataTable<LobbyMainWaveDataClass>;
public sealed class LobbyMainWaveDataClassObject : DataTableObject<LobbyMainWaveDataClassTable, LobbyMainWaveDataClass>;

/// <summary>One of the four dungeons; its floors are in the table <c>stageTableName</c>.</summary>
public struct LobbyDungeonStageDataClass
{
    /// <summary>
    /// An int, so comparing it with LobbyDungeonType needs a cast, and that cast also accepts
    /// numbers outside 1 to 4.
    /// </summary>
    public int dungeonType;
    public string dungeonName;
    public int assetID, layer, keyItemId, keyCost;
    public string rewards;
    public int enemyLine, enemyCount;
    public float hpMultiplier, damageMultiplier;
    public string stageTableName;
}
public sealed class LobbyDungeonStageDataClassTable : DataTable<LobbyDungeonStageDataClass>;
public sealed class LobbyDungeonStageDataClassObject
    : DataTableObject<LobbyDungeonStageDataClassTable, LobbyDungeonStageDataClass>;

/// <summary>A dungeon floor.</summary>
public struct DungeonStageDataClass
{
    public int layer;
    public long singleHP, singleDamage;
    /// <summary>
    /// Separate fields limit a floor to three wave counts; a fourth needs a new field and code that
    /// reads it.
    /// </summary>
    public int wave1Count, wave2Count, wave3Count;
    public string rewards, template;
}
public sealed class DungeonStageDataClassTable : DataTable<DungeonStageDataClass>;
public sealed class DungeonStageDataClassObject : DataTableObject<DungeonStageDataClassTable, DungeonStageDataClass>;

/// <summary>The stage being played, with its reward texts.</summary>
public struct LevelDataClass
{
    public string name;
    public int assetID;
    public string dungeonWave, dungeonRoom, dungeonEnemys, chips, item1, item2, item3, item4, item5;
}
public sealed class LevelDataClassTable : DataTable<LevelDataClass>;
public sealed class LevelDataClassObject : DataTableObject<LevelDataClassTable, LevelDataClass>;
