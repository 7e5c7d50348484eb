namespace Emberway.Game.Arena;

using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Forge;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;

/// <summary>
/// Scales a bot's loadout so that the attack its equipment, skills and pets give equals the attack the server settled on,
/// and bounds what one of its skills may do with that scale.
/// </summary>
public static class ArenaBotStatCalculator
{
    private const int RareValueCount = 13;

    /// <summary>False when the loadout names an item, skill or pet the tables do not hold, or an item in another slot.</summary>
    public static bool TryGetMatchingScale(ArenaBotPreviewProfile profile, out double scale)
    {
        scale = 0;
        if (profile.EquipmentItemIDs.Length != 8 || profile.EquipmentLevels.Length != 8 || profile.RareValues.Length != RareValueCount
            || profile.SkillIDs.Length != 3 || profile.SkillLevels.Length != 3 || profile.PetIDs.Length != 3 || profile.PetLevels.Length != 3)
            return false;

        double sum = 10;
        bool melee = false;
        for (int slot = 0; slot < 8; slot++)
        {
            if (!ForgeDataTables.TryGetEquipment(profile.EquipmentItemIDs[slot], out var row) || row.slot != slot) return false;
            sum += ForgeDataTables.CalculateAttack(row, Math.Max(1, profile.EquipmentLevels[slot]), 1.0);
            if (slot == 0) melee = ForgeDataTables.ResolveWeaponArchetype(row) is WeaponArchetype.Melee or WeaponArchetype.Shield;
        }
        for (int j = 0; j < 3; j++)
        {
            if (profile.SkillIDs[j] >= 1)
            {
                if (!SkillCollectionCatalog.TryGetSkill(profile.SkillIDs[j], out var skill)) return false;
                sum += SkillCatalog.GetPassiveValue(skill, Math.Max(1, profile.SkillLevels[j]), SkillCollectionPassiveType.Attack);
            }
            if (profile.PetIDs[j] < 1) continue;
            if (!PetCollectionCatalog.TryGetPet(profile.PetIDs[j], out var pet)
                || !PetCollectionCatalog.TryGetGrowth(pet.quality, profile.PetLevels[j], out var growth)) return false;
            sum += Math.Max(0, (float)(pet.attackMultiplier * (float)growth.baseAttack));
        }

        double m = profile.RareValues[6] + 1 + (melee ? profile.RareValues[7] : profile.RareValues[8]);
        double denominator = sum * m;
        scale = profile.Attack / denominator;
        return denominator > 0 && scale > 0 && double.IsFinite(scale);
    }

    /// <summary>A strike is worth at most 0.75 of the bot's attack, a heal or buff 0.1, and a buff's health 0.1 of its HP.</summary>
    public static void GetMatchedSkillValues(ArenaBotPreviewProfile? profile, int skillType, double rawPower, double rawHealth,
        double matchingScale, out double power, out double health)
    {
        (power, health) = (0, 0);
        if (profile is not { RareValues.Length: RareValueCount } || skillType is < 0 or > 3 || !(matchingScale > 0)
            || !double.IsFinite(matchingScale) || !double.IsFinite(rawPower) || !double.IsFinite(rawHealth)) return;
        double m = Math.Max(0, 1 + profile.RareValues[10]);
        double cap = skillType is 1 or 2 ? 0.75 * profile.Attack : 0.1 * profile.Attack;
        power = Math.Min(m * matchingScale * Math.Max(0, rawPower), cap);
        if (skillType == 3) health = Math.Min(m * matchingScale * Math.Max(0, rawHealth), 0.1 * profile.MaxHP);
    }
}
