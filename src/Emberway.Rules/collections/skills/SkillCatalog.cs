namespace Emberway.Rules.Collections.Skills;

using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;

/// <summary>The two skill tables; each skill row names its own shard-cost table.</summary>
public readonly record struct SkillTableSet(SkillCollectionDataClassObject? Skills, SkillSummonDataClassObject? Summons)
{
    public static SkillTableSet From(GameTables tables) => new(
        tables.Find<SkillCollectionDataClassObject>(TableNames.SkillCollection),
        tables.Find<SkillSummonDataClassObject>(TableNames.SkillSummon));
}

/// <summary>
/// Lookups over one set of skill tables. Rows are found in table order, the first of a key winning, because the summon
/// candidates and the one-step upgrade walk the table in that order.
/// </summary>
public sealed class SkillCatalog
{
    public const int QualityCount = 6;
    public const int EquipSlotCount = 3;
    public const int DefaultTicketItemID = 83;

    /// <summary>The price of a level that cannot be bought.</summary>
    public const int Unaffordable = int.MaxValue;

    private readonly SkillCollectionDataClass[] skills;
    private readonly SkillSummonDataClass[] summons;

    /// <summary>The place of each skill's first row, as the fight looks its skills up every frame.</summary>
    private readonly Dictionary<int, int> placeOfSkill = [];

    public SkillCatalog(SkillTableSet tables)
    {
        Source = tables;
        skills = tables.Skills?.Table?.Rows ?? [];
        summons = tables.Summons?.Table?.Rows ?? [];
        for (int place = 0; place < skills.Length; place++)
            placeOfSkill.TryAdd(skills[place].skillID, place);
        IsReady = skills.Length > 0 && summons.Length > 0 && FindFault() is null;
    }

    public SkillTableSet Source { get; }

    /// <summary>Both tables are there and every skill can be drawn, upgraded to its cap and resolved.</summary>
    public bool IsReady { get; }

    public IReadOnlyList<SkillCollectionDataClass> Skills => skills;

    public IReadOnlyList<SkillSummonDataClass> SummonLevels => summons;

    public int ConfigVersion => Source.Skills is { } table ? Math.Max(1, table.summonConfigVersion) : 1;

    public int TicketItemID => Source.Skills is { } table ? Math.Max(1, table.skillTicketItemID) : DefaultTicketItemID;

    /// <summary>The base ticket price of one or of five draws, before research; 0 without a table.</summary>
    public int GetBaseSummonCost(int drawCount) =>
        Source.Skills is not { } table ? 0 : drawCount == 5 ? table.summonFiveCost : table.summonOneCost;

    public bool TryGetSkill(int skillID, out SkillCollectionDataClass row)
    {
        bool found = placeOfSkill.TryGetValue(skillID, out int place);
        row = found ? skills[place] : default;
        return found;
    }

    public bool TryGetSummonLevel(int summonLevel, out SkillSummonDataClass row)
    {
        foreach (var summon in summons)
        {
            if (summon.summonLevel != summonLevel) continue;
            row = summon;
            return true;
        }
        row = default;
        return false;
    }

    /// <summary>The skills of a quality, in table order.</summary>
    public IEnumerable<SkillCollectionDataClass> GetSkillsOfQuality(int quality) => skills.Where(skill => skill.quality == quality);

    public static int GetQualityWeight(in SkillSummonDataClass row, int quality) => quality switch
    {
        0 => row.quality0Weight,
        1 => row.quality1Weight,
        2 => row.quality2Weight,
        3 => row.quality3Weight,
        4 => row.quality4Weight,
        5 => row.quality5Weight,
        _ => 0,
    };

    /// <summary>Level 1 gives the base; each further level, up to the cap when there is one, adds a step; never below 0.</summary>
    public static double GetGrowthValue(double baseValue, double growth, int level, int maximumLevel)
    {
        if (level <= 0) return 0;
        if (maximumLevel > 0) level = Math.Min(level, maximumLevel);
        return Math.Max(0, baseValue + ((level - 1) * growth));
    }

    public static double GetActivePower(in SkillCollectionDataClass row, int level) =>
        GetGrowthValue(row.activePowerBase, row.activePowerPerLevel, level, row.maximumLevel);

    /// <summary>Only buff skills heal as they act.</summary>
    public static double GetActiveHealth(in SkillCollectionDataClass row, int level) =>
        row._skillType == (int)SkillType.Buff
            ? GetGrowthValue(row.activeHealthBase, row.activeHealthPerLevel, level, row.maximumLevel) : 0;

    public static double GetPassiveValue(in SkillCollectionDataClass row, int level, SkillCollectionPassiveType type) =>
        type == SkillCollectionPassiveType.Health
            ? GetGrowthValue(row.passiveHealthBase, row.passiveHealthPerLevel, level, row.maximumLevel)
            : GetGrowthValue(row.passiveAttackBase, row.passiveAttackPerLevel, level, row.maximumLevel);

    /// <summary>
    /// The shards from a level to the next: 0 at the cap, and <see cref="Unaffordable"/> for a level below 1 or for a cost
    /// table that does not hold exactly one valid row per level. The table is checked on every call, so that a damaged
    /// one never lets a skill climb.
    /// </summary>
    public static int GetUpgradeCost(in SkillCollectionDataClass row, int level)
    {
        if (level <= 0 || row.maximumLevel <= 0) return Unaffordable;
        if (level >= row.maximumLevel) return 0;
        if (!IsValidCostTable(row)) return Unaffordable;
        return row.upgradeCostTable!.Table!.Rows[level - 1].shardCost;
    }

    public static bool IsValidCostTable(in SkillCollectionDataClass row)
    {
        var rows = row.upgradeCostTable?.Table?.Rows;
        if (rows is null || rows.Length == 0 || rows.Length != row.maximumLevel) return false;
        for (int i = 0; i < rows.Length; i++)
        {
            bool last = i == rows.Length - 1;
            if (rows[i].level != i + 1) return false;
            if (last ? rows[i].shardCost != 0 : rows[i].shardCost is < 1 or > Unaffordable - 1) return false;
        }
        return true;
    }

    /// <summary>One slot, and the second and third each at its own mainline node, never more than the table allows.</summary>
    public int GetOpenSlotCount(MainlineNode completed) => GetOpenSlotCount(completed.HasReached);

    /// <summary>The same, with the mainline nodes reached as the caller judges them.</summary>
    public int GetOpenSlotCount(Func<MainlineNode, bool> reached)
    {
        if (Source.Skills is not { } table) return 0;
        int count = 1
            + (reached(new(table.secondSlotUnlockChapter, table.secondSlotUnlockStage)) ? 1 : 0)
            + (reached(new(table.thirdSlotUnlockChapter, table.thirdSlotUnlockStage)) ? 1 : 0);
        return Math.Clamp(Math.Min(count, table.maximumEquippedSkills), 0, EquipSlotCount);
    }

    /// <summary>What keeps the tables from working, or null. A quality that can be drawn but has no skill jams the draws.</summary>
    public string? FindFault()
    {
        var seen = new HashSet<int>();
        foreach (var skill in skills)
        {
            if (skill.skillID <= 0 || !seen.Add(skill.skillID)) return $"skill {skill.skillID} is not a unique positive id";
            if (skill.quality is < 0 or >= QualityCount) return $"skill {skill.skillID} has quality {skill.quality}";
            if (!IsValidCostTable(skill)) return $"skill {skill.skillID} has no valid shard-cost table";
        }
        for (int i = 0; i < summons.Length; i++)
        {
            if (summons[i].summonLevel != i + 1) return $"summon row {i} is level {summons[i].summonLevel}";
            long total = 0;
            for (int quality = 0; quality < QualityCount; quality++)
            {
                int weight = Math.Max(0, GetQualityWeight(summons[i], quality));
                total += weight;
                if (weight > 0 && !GetSkillsOfQuality(quality).Any()) return $"summon level {i + 1} draws quality {quality}, which has no skill";
            }
            if (total <= 0) return $"summon level {i + 1} has no weight";
        }
        return null;
    }
}

/// <summary>How a skill acts when it is released.</summary>
public enum SkillType
{
    Heal = 0,
    NearestTarget = 1,
    AllTargets = 2,
    Buff = 3,
}
