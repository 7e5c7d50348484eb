namespace Emberway.Game.Arena;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Forge;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Tables;

/// <summary>
/// How far a bot's loadout must be scaled for the attack its gear, skills and pets give to equal the attack the server
/// gave it, and how strong its skills are then.
/// </summary>
public static class ArenaBotStatCalculator
{
    /// <summary>False, with scale 0, unless all eight items are real items of their slots and every skill and pet is known.</summary>
    public static bool TryGetMatchingScale(ArenaBotPreviewProfile? profile, out double scale)
    {
        scale = 0;
        if (profile is not
            {
                EquipmentItemIDs.Length: 8, EquipmentLevels.Length: 8, RareValues.Length: 13, SkillIDs.Length: 3,
                SkillLevels.Length: 3, PetIDs.Length: 3, PetLevels.Length: 3
            })
        {
            return false;
        }

        double sum = 10;
        bool melee = false;
        for (int slot = 0; slot < 8; slot++)
        {
            if (!ForgeDataTables.TryGetEquipment(profile.EquipmentItemIDs[slot], out var row) || row.slot != slot) return false;
            sum += ForgeCatalog.CalculateAttack(row, Math.Max(1, profile.EquipmentLevels[slot]), 1.0);
            if (slot == 0) melee = ForgeCatalog.ResolveWeaponArchetype(row) is WeaponArchetype.Melee or WeaponArchetype.Shield;
        }
        for (int j = 0; j < 3; j++)
        {
            if (profile.SkillIDs[j] >= 1)
            {
                if (!TryGetSkill(profile.SkillIDs[j], out var skill)) return false;
                sum += SkillCatalog.GetPassiveValue(skill, profile.SkillLevels[j], SkillCollectionPassiveType.Attack);
            }
            if (profile.PetIDs[j] >= 1)
            {
                if (!TryGetPetRows(profile.PetIDs[j], profile.PetLevels[j], out var pet, out var growth)) return false;
                sum += Math.Max(0, pet.attackMultiplier * growth.baseAttack);
            }
        }

        double multiplier = profile.RareValues[6] + 1 + (melee ? profile.RareValues[7] : profile.RareValues[8]);
        double denominator = sum * multiplier;
        scale = profile.Attack / denominator;
        return denominator > 0 && scale > 0 && double.IsFinite(scale);
    }

    // The built-in tables, read on the first need and kept: a bot may carry a skill or a pet that the game state's own tables
    // do not know, and its scale would otherwise fail and its duel be refused.
    private static SkillCollectionDataClassObject? builtinSkills;
    private static PetDefinitionDataClassObject? builtinPets;
    private static PetGrowthDataClassObject? builtinGrowth;

    [StartupHook]
    private static void ResetStatics() => (builtinSkills, builtinPets, builtinGrowth) = (null, null, null);

    private static bool TryGetSkill(int skillID, out SkillCollectionDataClass skill)
    {
        if (SkillCollectionCatalog.TryGetSkill(skillID, out skill)) return true;
        builtinSkills ??= Builtin<SkillCollectionDataClassObject>(TableNames.SkillCollection);
        return TryFindFirst(builtinSkills?.Table?.Rows, row => row.skillID == skillID, out skill);
    }

    /// <summary>The pet's definition and its growth at the level: the catalog's, else the first rows of the built-in tables.</summary>
    private static bool TryGetPetRows(int petID, int level, out PetDefinitionDataClass pet, out PetGrowthDataClass growth)
    {
        var pets = PetCollectionCatalog.Current;
        if (pets.TryGetPet(petID, out pet) && pets.TryGetGrowth(pet.quality, level, out growth)) return true;
        builtinPets ??= Builtin<PetDefinitionDataClassObject>(TableNames.PetDefinition);
        builtinGrowth ??= Builtin<PetGrowthDataClassObject>(TableNames.PetGrowth);
        growth = default;
        if (!TryFindFirst(builtinPets?.Table?.Rows, row => row.petID == petID, out pet)) return false;
        int quality = pet.quality;
        return TryFindFirst(builtinGrowth?.Table?.Rows, row => row.level == level && row.quality == quality, out growth);
    }

    private static T? Builtin<T>(string name) where T : Asset => Bundles.Builtin.Load<T>("Data/" + name);

    private static bool TryFindFirst<TRow>(TRow[]? rows, Func<TRow, bool> match, out TRow row) where TRow : struct
    {
        foreach (var candidate in rows ?? [])
        {
            if (!match(candidate)) continue;
            row = candidate;
            return true;
        }
        row = default;
        return false;
    }

    /// <summary>A bot skill's power and, for a heal (type 3), its health, scaled and capped against the bot's own stats.</summary>
    public static void GetMatchedSkillValues(ArenaBotPreviewProfile? profile, int skillType, double rawPower, double rawHealth,
        double matchingScale, out double power, out double health)
    {
        (power, health) = (0, 0);
        if (profile is not { RareValues.Length: >= 13 } || !(matchingScale > 0) || !double.IsFinite(matchingScale)
            || skillType is < 0 or > 3 || !double.IsFinite(rawPower) || !double.IsFinite(rawHealth))
        {
            return;
        }
        double bonus = Math.Max(0, profile.RareValues[10] + 1);
        double cap = skillType is 0 or 3 ? 0.1 : 0.75;
        power = Math.Min(bonus * matchingScale * Math.Max(0, rawPower), cap * profile.Attack);
        if (skillType == 3) health = Math.Min(bonus * matchingScale * Math.Max(0, rawHealth), 0.1 * profile.MaxHP);
    }
}
