/*
 * Holds the arena's data rows: its rules, the ladder's bots, the divisions, the rank rewards and a
 * player profile. Each row is a plain mutable struct with public fields and no checks of its own.
 * A sealed table class closes DataTable over the row, and a sealed object class closes
 * DataTableObject over that table and the same row, so the three change together. Rows refer to
 * one another through bare integers such as divisionID, which the compiler cannot check.
 */
namespace Emberway.Rules.Data.Tables;

using Emberway.Core.Assets;
using Emberway.Rules.Data.Csv;

// A list written as text has its items joined by "|".

public enum ArenaRewardType { Daily, Season }

/// <summary>The rules of the arena. The table has one row.</summary>
public struct ArenaConfigDataClass
{
    public int configID, dailyTicketCount, opponentCount, opponentSnapshotSeconds, seasonSeconds, battleDurationSeconds;
    /// <summary>
    /// These stay unsplit text, so the type guarantees neither the number of items nor their
    /// format.
    /// </summary>
    public string opponentPowerRatios, opponentScoreRewards, divisionNames, divisionScoreThresholds;
    public float powerJitterMin, powerJitterMax;
}
public sealed class ArenaConfigDataClassTable : DataTable<ArenaConfigDataClass>;
/// <summary>
/// The mark sits on the object class because SingleRowAttribute targets classes; on the row struct
/// it would not compile.
/// </summary>
[SingleRow]
public sealed class ArenaConfigDataClassObject : DataTableObject<ArenaConfigDataClassTable, ArenaConfigDataClass>;

/// <summary>A bot of the ladder.</summary>
public struct ArenaBotDataClass
{
    public int botID, avatarID;
    public string displayName;
    public int rankingBaseScore, rankingScoreVariation;
    public float rankingPowerRatio;
    public string profileData;
}
public sealed class ArenaBotDataClassTable : DataTable<ArenaBotDataClass>;
public sealed class ArenaBotDataClassObject : DataTableObject<ArenaBotDataClassTable, ArenaBotDataClass>;

/// <summary>A division and the ranks that leave it when a season ends.</summary>
public struct ArenaDivisionDataClass
{
    public int divisionID;
    public string displayName;
    /// <summary>
    /// Nullable, so code that shows a division must handle a row without an icon.
    /// </summary>
    public Sprite? sp_icon;
    public int promotionMaxRank, demotionMinRank;
}
public sealed class ArenaDivisionDataClassTable : DataTable<ArenaDivisionDataClass>;
public sealed class ArenaDivisionDataClassObject : DataTableObject<ArenaDivisionDataClassTable, ArenaDivisionDataClass>;

/// <summary>The daily or season rewards of a bracket of ranks in a division.</summary>
public struct ArenaRewardDataClass
{
    /// <summary>
    /// rewardType is an int, not the enum: 0 equals ArenaRewardType.Daily and 1 equals Season, but
    /// the field accepts other numbers too.
    /// </summary>
    public int divisionID, rewardType, bracketIndex, rankMin, rankMax;
    public string itemIDs, itemCounts;
}
public sealed class ArenaRewardDataClassTable : DataTable<ArenaRewardDataClass>;
public sealed class ArenaRewardDataClassObject : DataTableObject<ArenaRewardDataClassTable, ArenaRewardDataClass>;

/// <summary>A player's profile as opponents see it.</summary>
public struct ArenaPlayerDataClass
{
    public string playerID, displayName;
    public int roleID, divisionID, arenaRank, arenaScore;
    public long combatPower;
    public double attack, maxHP;
    public int profileVersion;
    public long profileUpdatedAt;
    /// <summary>
    /// Each slot is an ID followed by its level. ArenaBotProfileDataClass repeats these eighteen
    /// fields without sharing a type, so a slot added here does not appear there.
    /// </summary>
    public int weaponID, weaponLevel, glovesID, glovesLevel, necklaceID, necklaceLevel, ringID, ringLevel, helmetID,
        helmetLevel, armorID, armorLevel, beltID, beltLevel, shoesID, shoesLevel, aircraftID, aircraftLevel;
    public int skill1ID, skill1Level, skill2ID, skill2Level, skill3ID, skill3Level;
    public int pet1ID, pet1Level, pet2ID, pet2Level, pet3ID, pet3Level;
    public double criticalChance, criticalMultiplier, blockChance, healthRegen, lifeSteal, doubleDamageChance;
    public double damageMultiplier, meleeDamageMultiplier, rangedDamageMultiplier, attackSpeedMultiplier,
        skillDamageMultiplier;
    public double skillCooldownReduction, healthMultiplier;
}
public sealed class ArenaPlayerDataClassTable : DataTable<ArenaPlayerDataClass>;
public sealed class ArenaPlayerDataClassObject : DataTableObject<ArenaPlayerDataClassTable, ArenaPlayerDataClass>;
