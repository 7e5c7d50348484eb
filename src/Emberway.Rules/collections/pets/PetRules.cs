namespace Emberway.Rules.Collections.Pets;

using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data.Tables;

/// <summary>The result of feeding a pet: the experience the materials give and where the target ends.</summary>
public readonly record struct PetUpgradePreview(int MaterialExperience, int ResultLevel, int ResultExperience);

/// <summary>The formulas of the pets that the game and the server both apply, to the same tickets and tables.</summary>
public static class PetRules
{
    public const int SecondsPerHour = 3600;

    private static readonly string[] EggTimerNodes =
        ["CommonEggTimer", "RareEggTimer", "EpicEggTimer", "LegendaryEggTimer", "UltimateEggTimer", "MythicEggTimer"];

    /// <summary>The quality that a ticket's roll gives at a capture level.</summary>
    public static bool TryResolveQuality(PetCatalog catalog, PetCollectionRollTicket ticket, int epoch, int captureLevel, out int quality)
    {
        quality = -1;
        if (!ticket.IsValid(epoch, catalog.ConfigVersion) || !catalog.TryGetCaptureLevel(captureLevel, out var row)) return false;

        long sum = 0;
        for (int q = 0; q < PetCatalog.QualityCount; q++) sum += Math.Max(0, PetCatalog.GetQualityWeight(row, q));
        if (sum == 0) return false;

        long roll = ticket.qualityRoll % sum, total = 0;
        for (int q = 0; q < PetCatalog.QualityCount; q++)
        {
            total += Math.Max(0, PetCatalog.GetQualityWeight(row, q));
            if (total > roll)
            {
                quality = q;
                return true;
            }
        }
        return false;
    }

    /// <summary>One draw more towards the next capture level; the top level keeps no progress.</summary>
    public static (int Level, int Progress) AdvanceCaptureProgress(PetCatalog catalog, int level, int progress)
    {
        if (!catalog.TryGetCaptureLevel(level, out var row)) return (level, progress);
        progress++;
        while (level < PetCatalog.MaxCaptureLevel && row.drawsToNext > 0 && progress >= row.drawsToNext)
        {
            progress -= row.drawsToNext;
            level++;
            if (!catalog.TryGetCaptureLevel(level, out row)) break;
        }
        return level >= PetCatalog.MaxCaptureLevel ? (PetCatalog.MaxCaptureLevel, 0) : (level, progress);
    }

    /// <summary>The attack and health that the equipped pets add to the hero; an empty or unknown slot adds nothing.</summary>
    public static (double Attack, double Health) GetEquippedStats(PetCatalog catalog, PetCollectionState state)
    {
        double attack = 0, health = 0;
        foreach (string id in state.equipped)
        {
            if (!state.pets.TryGetValue(id, out var pet)) continue;
            attack += catalog.GetPetAttack(pet.petID, pet.level);
            health += catalog.GetPetHealth(pet.petID, pet.level);
        }
        return (attack, health);
    }

    public static int GetCraftCost(PetCatalog catalog, ITechModifiers tech, int drawCount) =>
        tech.GetDiscountedCost(drawCount == 5 ? catalog.Settings.summonFiveCost : catalog.Settings.summonOneCost, "MountSummonCost");

    public static int GetHatchDurationSeconds(PetCatalog catalog, ITechModifiers tech, int quality) =>
        tech.GetAcceleratedDurationSeconds(
            catalog.TryGetQuality(quality, out var row) ? row.hatchDurationSeconds : 1,
            EggTimerNodes[Math.Clamp(quality, 0, EggTimerNodes.Length - 1)]);

    /// <summary>Diamonds for the seconds left of a hatch, rounded up by the hour's rate; nothing for none.</summary>
    public static int GetSkipDiamondCost(PetCatalog catalog, long seconds)
    {
        if (seconds <= 0) return 0;
        int rate = Math.Max(1, catalog.Settings.skipDiamondsPerHour);
        int minimum = Math.Max(1, catalog.Settings.skipMinimumDiamondCost);
        return Math.Max(minimum, (int)Math.Ceiling((float)(Math.Min(seconds, int.MaxValue) * (double)rate) / SecondsPerHour));
    }

    /// <summary>The kind of pet that a roll picks among the pets of a quality, each weighing at least 1.</summary>
    public static bool TryResolvePetID(PetCatalog catalog, int quality, int roll, out int petID)
    {
        petID = 0;
        var candidates = catalog.GetPetsOfQuality(quality);
        if (roll < 0 || candidates.Count == 0) return false;

        long total = candidates.Sum(pet => (long)Math.Max(1, pet.poolWeight));
        long left = roll % total;
        foreach (var pet in candidates)
        {
            left -= Math.Max(1, pet.poolWeight);
            if (left < 0)
            {
                petID = pet.petID;
                return true;
            }
        }
        return false;
    }

    /// <summary>One pet, or two when the egg's bonus roll falls under the research chance.</summary>
    public static int GetRevealCount(ITechModifiers tech, int bonusRoll) =>
        bonusRoll / 2147483647d < Math.Clamp(tech.GetModifier("ExtraEggChance"), 0, 1) ? 2 : 1;

    public static string PetInstanceID(string canInstanceID, int index) => $"pet_{canInstanceID}_{index}";

    /// <summary>The pets and their kinds that an egg gives; false when a quality has no pet.</summary>
    public static bool TryRollReveal(PetCatalog catalog, ITechModifiers tech, string canInstanceID, CanRecord can,
        out List<string> instanceIDs, out List<int> petIDs)
    {
        (instanceIDs, petIDs) = ([], []);
        int count = GetRevealCount(tech, can.bonusRoll);
        for (int i = 0; i < count; i++)
        {
            if (!TryResolvePetID(catalog, can.quality, i == 0 ? can.petRoll : can.bonusPetRoll, out int petID)) return false;
            instanceIDs.Add(PetInstanceID(canInstanceID, i));
            petIDs.Add(petID);
        }
        return true;
    }

    /// <summary>
    /// Where the target ends when fed with the materials. Equipped and locked pets, eggs in a slot and repeats are no
    /// material; the error is a term to show.
    /// </summary>
    public static bool TryPreviewUpgrade(PetCatalog catalog, PetCollectionState state, string target,
        IReadOnlyList<string> materialPets, IReadOnlyList<string> materialCans, out PetUpgradePreview preview, out string error)
    {
        preview = default;
        if (!state.pets.TryGetValue(target ?? "", out var pet) || !catalog.TryGetPet(pet.petID, out var kind))
            return Fail("L_loc_pet_missing", out error);
        if (pet.level >= PetCatalog.MaxPetLevel) return Fail("L_loc_pet_max", out error);

        var seen = new HashSet<string>(StringComparer.Ordinal);
        long total = 0;
        foreach (string id in materialPets)
        {
            if (string.IsNullOrEmpty(id) || id == target || !seen.Add(id) || state.IsEquipped(id)
                || !state.pets.TryGetValue(id, out var material) || material.locked
                || !catalog.TryGetPet(material.petID, out var materialKind)
                || !catalog.TryGetQuality(materialKind.quality, out var quality))
                return Fail("L_loc_pet_material_invalid", out error);
            total += Math.Max(0, quality.materialExperience);
        }
        foreach (string id in materialCans)
        {
            if (string.IsNullOrEmpty(id) || !seen.Add(id) || !state.cans.TryGetValue(id, out var can) || can.hatchSlotIndex >= 0
                || !catalog.TryGetQuality(can.quality, out var quality))
                return Fail("L_loc_pet_egg_material_invalid", out error);
            total += Math.Max(0, quality.materialExperience);
        }
        if (total == 0) return Fail("L_loc_pet_select_material", out error);

        int level = pet.level;
        long experience = Math.Min(int.MaxValue, pet.experience + Math.Min(total, int.MaxValue));
        while (level < PetCatalog.MaxPetLevel && catalog.TryGetGrowth(kind.quality, level, out PetGrowthDataClass growth)
            && growth.experienceToNext > 0 && experience >= growth.experienceToNext)
        {
            level++;
            experience -= growth.experienceToNext;
        }
        level = Math.Min(level, PetCatalog.MaxPetLevel);
        preview = new((int)Math.Min(total, int.MaxValue), level, level >= PetCatalog.MaxPetLevel ? 0 : (int)experience);
        error = "";
        return true;
    }

    private static bool Fail(string term, out string error)
    {
        error = term;
        return false;
    }
}
