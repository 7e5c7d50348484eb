/*
 * Holds the forge's sale prices, slot multipliers and forging interval, and maps age to rarity and
 * rarity to affix count. Loading, the default factory and slot lookups all run EnsureDefaults,
 * which can safely be repeated. The static rules need no instance, so the save repair calls them
 * directly.
 */
namespace Emberway.Rules.Forge.Rolls;

using Emberway.Core.Assets;

/// <summary>The forge's tuning outside the tables. An online account always uses the defaults, as the server does.</summary>
public sealed class ForgeRollConfig : DataAsset
{
    public const float ShortestForgeIntervalSeconds = 0.05f;

    public List<ForgeSlotRollRule> slotRules = [];
    public long baseSellPrice = 20;
    public double excellentSellMultiplier = 2;
    public double rareSellMultiplier = 5;
    public float continuousForgeIntervalSeconds = 0.45f;

    public static ForgeRollConfig CreateRuntimeDefault()
    {
        var config = new ForgeRollConfig();
        config.EnsureDefaults();
        return config;
    }

    public static bool IsAttackSlot(EquipmentSlot slot) => slot is >= EquipmentSlot.Weapon and <= EquipmentSlot.Ring;

    /// <summary>
    /// Ages count from 1 and rarities from 0: age 1 gives 0, age 10 gives 9, and age 12 is held to
    /// 9.
    /// </summary>
    public static EquipmentRarity ResolveRarity(int age) => (EquipmentRarity)(Math.Clamp(age, 1, ForgeSaveData.AgeCount) - 1);

    public static int GetAffixCount(EquipmentRarity rarity) =>
        rarity < EquipmentRarity.Modern ? 0 : rarity < EquipmentRarity.Quantum ? 1 : 2;

    public override void OnLoaded() => EnsureDefaults();

    public void EnsureDefaults()
    {
        // A list that names only some slots is left as it is.
        if (slotRules is not { Count: > 0 })
            slotRules = [.. Enum.GetValues<EquipmentSlot>().Select(slot => new ForgeSlotRollRule { slot = slot })];
        if (continuousForgeIntervalSeconds < ShortestForgeIntervalSeconds)
            continuousForgeIntervalSeconds = ShortestForgeIntervalSeconds;
    }

    public void Reset()
    {
        slotRules.Clear();
        EnsureDefaults();
    }

    public ForgeSlotRollRule GetSlotRule(EquipmentSlot slot)
    {
        EnsureDefaults();
        // The fallback rule is not added to the list, so changes to it are lost.
        return slotRules.Find(rule => rule.slot == slot) ?? new ForgeSlotRollRule { slot = slot };
    }

    /// <summary>
    /// Shares GetAffixCount's thresholds: rarities allowed 0, 1 or 2 affixes default to 1, 2 or 5.
    /// </summary>
    public double GetSaleRarityMultiplier(EquipmentRarity rarity) =>
        rarity < EquipmentRarity.Modern ? 1 : rarity < EquipmentRarity.Quantum ? excellentSellMultiplier : rareSellMultiplier;
}

public sealed class ForgeSlotRollRule
{
    public EquipmentSlot slot;

    /// <summary>Scales every stat of the slot's items.</summary>
    public double mainStatMultiplier = 1;
}
