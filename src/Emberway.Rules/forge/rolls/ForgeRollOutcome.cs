namespace Emberway.Rules.Forge.Rolls;

/// <summary>The result of one forge. The caller moves the balances.</summary>
/// <param name="GoldChanged">The price of an item that was sold at once.</param>
/// <param name="HammersChanged">0 for a free forge, else negative.</param>
public sealed record ForgeRollOutcome(
    ForgeOperationStatus Status,
    ForgeEquipmentInstance? Equipment = null,
    ForgeEquipmentComparison? Comparison = null,
    long GoldChanged = 0,
    int HammersChanged = 0,
    bool PityApplied = false,
    bool GuaranteedUpgradeApplied = false)
{
    /// <summary>An item was made, whether it now waits or was sold.</summary>
    public bool IsForged => Status is ForgeOperationStatus.Success or ForgeOperationStatus.AutoSold;
}

/// <summary>An item set against the one worn in its slot.</summary>
public sealed record ForgeEquipmentComparison(
    ForgeEquipmentInstance NewEquipment,
    ForgeEquipmentInstance? EquippedEquipment,
    double MainStatDelta,
    double TotalPowerDelta,
    bool IsWeaponArchetypeChanged,
    WeaponRangeChange RangeChange,
    IReadOnlyList<int> AddedAffixIds,
    IReadOnlyList<int> RemovedAffixIds)
{
    public bool IsMainStatUpgrade => MainStatDelta > 0;
}
