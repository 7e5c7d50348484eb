namespace Emberway.Rules.Collections.Skills;

using Emberway.Rules.Collections.Tech;

/// <summary>What one draw gave.</summary>
public readonly record struct SkillSummonResult(int SkillID, int Quality, bool IsNew, int ShardCount);

/// <summary>The formulas of the skills that the game and the server both apply, to the same tickets and tables.</summary>
public static class SkillRules
{
    public const string SummonCostNode = "SkillSummonCost";

    /// <summary>At least one ticket, and never less than a twentieth of the base price.</summary>
    public static int GetSummonCost(SkillCatalog catalog, ITechModifiers tech, int drawCount) =>
        tech.GetDiscountedCost(catalog.GetBaseSummonCost(drawCount), SummonCostNode);

    /// <summary>The skill that a ticket gives at a summon level: a quality by weight, then a skill of it by the second roll.</summary>
    public static bool TryResolveSkillID(SkillCatalog catalog, SkillCollectionRollTicket ticket, int epoch, int summonLevel,
        out int skillID)
    {
        skillID = 0;
        if (!ticket.IsValid(epoch, catalog.ConfigVersion) || !catalog.TryGetSummonLevel(summonLevel, out var row)) return false;

        long sum = 0;
        for (int q = 0; q < SkillCatalog.QualityCount; q++) sum += Math.Max(0, SkillCatalog.GetQualityWeight(row, q));
        if (sum <= 0) return false;

        long roll = ticket.qualityRoll % sum, total = 0;
        int quality = -1;
        for (int q = 0; q < SkillCatalog.QualityCount && quality < 0; q++)
        {
            total += Math.Max(0, SkillCatalog.GetQualityWeight(row, q));
            if (total > roll) quality = q;
        }

        var candidates = catalog.GetSkillsOfQuality(quality).ToArray();
        if (candidates.Length == 0) return false;
        skillID = candidates[ticket.skillRoll % candidates.Length].skillID;
        return skillID > 0;
    }

    /// <summary>One draw's experience; several levels may be gained at once, and the last level keeps counting.</summary>
    public static (int Level, int Experience) AdvanceSummonProgress(SkillCatalog catalog, int level, int experience)
    {
        if (!catalog.TryGetSummonLevel(level, out var row)) return (level, experience);
        experience = (int)Math.Min(int.MaxValue, (long)experience + Math.Max(1, row.experiencePerDraw));
        while (level < catalog.SummonLevels.Count && catalog.TryGetSummonLevel(level, out row))
        {
            int need = Math.Max(0, row.experienceToNext);
            if (need == 0 || experience < need) break;
            experience -= need;
            level++;
        }
        return (level, experience);
    }

    /// <summary>A new skill at level 1, or shards for one already owned.</summary>
    public static SkillSummonResult ApplySummonResult(SkillCatalog catalog, SkillCollectionState state, int skillID)
    {
        if (!catalog.TryGetSkill(skillID, out var row))
            throw new InvalidOperationException($"Skill collection definition is missing. skillID={skillID}");
        if (state.skills.TryGetValue(skillID, out var owned))
        {
            int shards = Math.Max(0, row.duplicateShardCount);
            owned.shards = (int)Math.Min(int.MaxValue, (long)owned.shards + shards);
            return new(skillID, row.quality, false, shards);
        }
        state.skills[skillID] = new SkillRecord { level = 1, shards = 0 };
        return new(skillID, row.quality, true, 0);
    }

    /// <summary>The shards a skill needs from its level to the next; unaffordable for a skill without a row.</summary>
    public static int GetUpgradeCost(SkillCatalog catalog, int skillID, int level) =>
        catalog.TryGetSkill(skillID, out var row) ? SkillCatalog.GetUpgradeCost(row, level) : SkillCatalog.Unaffordable;

    /// <summary>Whether the slots may be worn as given: only open slots filled, each with an owned skill at most once.</summary>
    public static bool IsValidEquippedSnapshot(SkillCollectionState state, IReadOnlyList<int>? slots, int openSlotCount)
    {
        if (slots is null || slots.Count < SkillCatalog.EquipSlotCount) return false;
        for (int slot = 0; slot < SkillCatalog.EquipSlotCount; slot++)
        {
            int id = slots[slot];
            if (id <= 0) continue;
            if (slot >= openSlotCount || !state.skills.ContainsKey(id)) return false;
            for (int earlier = 0; earlier < slot; earlier++)
                if (slots[earlier] == id) return false;
        }
        return true;
    }

    /// <summary>The passive total of every owned skill, worn or not.</summary>
    public static double GetTotalPassive(SkillCatalog catalog, SkillCollectionState state, Data.Tables.SkillCollectionPassiveType type) =>
        state.skills.Sum(pair => catalog.TryGetSkill(pair.Key, out var row) ? SkillCatalog.GetPassiveValue(row, pair.Value.level, type) : 0);
}
