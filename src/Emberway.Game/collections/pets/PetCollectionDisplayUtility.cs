namespace Emberway.Game.Collections.Pets;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Game.Assets;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Data.Tables;

/// <summary>What every pet screen shares: quality colours and names, the egg icon, and the texts of times and stats.</summary>
public static class PetCollectionDisplayUtility
{
    private static readonly string[] DefaultQualityTerms =
        ["L_lv_putong", "L_name_q1", "L_name_q2", "L_name_q3", "L_loc_quality_ultimate", "L_name_q4"];

    public static readonly Color[] QualityColors =
    [
        new(0.72f, 0.72f, 0.72f, 1), new(0.20f, 0.82f, 0.35f, 1), new(0.12f, 0.62f, 0.92f, 1),
        new(0.72f, 0.18f, 0.92f, 1), new(1.00f, 0.72f, 0.08f, 1), new(1.00f, 0.22f, 0.32f, 1),
    ];

    /// <summary>A nest's state: the time left in red, and an egg ready to open in green, a good thing.</summary>
    public static readonly Color TimerColor = Color.FromBytes(214, 51, 74), ReadyColor = Color.FromBytes(58, 150, 60);

    private static Sprite? sp_egg;

    /// <summary>Makes one sprite the egg of every quality; none leaves the current one.</summary>
    public static void SetEggSprite(Sprite? sprite) => sp_egg = sprite ?? sp_egg;

    public static Color GetQualityColor(int quality) => QualityColors[Math.Clamp(quality, 0, QualityColors.Length - 1)];

    public static string GetQualityName(int quality)
    {
        if (!PetCollectionCatalog.TryGetQuality(quality, out var row)) return "?";
        if (row.displayName?.StartsWith("L_", StringComparison.Ordinal) == true) return LG.St(row.displayName);
        return LG.St(quality is >= 0 and < 6 ? DefaultQualityTerms[quality] : "?");
    }

    /// <summary>The table's egg picture, or else the egg of that quality among the pet pictures.</summary>
    public static Sprite? GetCanIcon(int quality) =>
        sp_egg ?? (PetCollectionCatalog.TryGetQuality(quality, out var row) ? row.sp_canIcon : null)
        ?? BundleManager.me.OrNull()?.LoadHeadSpriteAB(MainRole.PetBundleName, $"pet_egg_{Math.Clamp(quality, 0, QualityColors.Length - 1)}");

    /// <summary>The table's pet picture, or else the one that the pet flies as beside the hero.</summary>
    public static Sprite? GetPetIcon(in PetDefinitionDataClass pet) =>
        pet.sp_icon ?? (MainRole.NormalizePetPrefabName(pet.templateName) is { Length: > 0 } name
            ? BundleManager.me.OrNull()?.LoadHeadSpriteAB(MainRole.PetBundleName, "pet_" + name) : null);

    /// <summary>The frame of a pet among rewards, wherever one is offered or given: the item frame of its quality.</summary>
    public static Sprite? GetRewardFrame(in PetDefinitionDataClass pet) => UIManager.GetQualityBgFrID(pet.quality);

    /// <summary>Hours are not wrapped at a day: 100:05:09.</summary>
    public static string FormatDuration(long totalSeconds) => UIManager.FormatClock(Math.Max(0, totalSeconds));

    public static string FormatStat(double value) => Presentation.CombatStatDisplayUtility.Format(Math.Max(0, value));

    public static string FormatIncrease(double increase) =>
        increase > 0.0001 ? "  <color=#2E9E48>+" + FormatStat(increase) + "</color>" : "";

    public static string BuildPetStats(PetRecord? pet) => pet is null ? ""
        : LG.Fill("L_loc_pet_stats", FormatStat(PetCollectionProgress.GetPetAttack(pet)), FormatStat(PetCollectionProgress.GetPetHealth(pet)));

    public static string BuildPetUpgradeStats(PetRecord? pet, int resultLevel)
    {
        if (pet is null) return "";
        double attack = PetCollectionProgress.GetPetAttack(pet), health = PetCollectionProgress.GetPetHealth(pet);
        double attackThen = PetCollectionProgress.GetPetAttack(pet.petID, resultLevel);
        double healthThen = PetCollectionProgress.GetPetHealth(pet.petID, resultLevel);
        return LG.Fill("L_loc_pet_stats", FormatStat(attack) + FormatIncrease(attackThen - attack),
            FormatStat(health) + FormatIncrease(healthThen - health));
    }
}
