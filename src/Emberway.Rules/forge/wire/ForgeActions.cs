namespace Emberway.Rules.Forge.Wire;

/// <summary>The names of what a player does at the forge, as journals, requests and outcomes carry them.</summary>
public static class ForgeActions
{
    public const string Equip = "equip";
    public const string Sell = "sell";

    /// <summary>The forged item was equipped and the one that it displaced was sold.</summary>
    public const string EquipSell = "equip_sell";

    /// <summary>An equip that displaced an item, which now waits. It is never journaled.</summary>
    public const string EquipSwap = "equip_swap";
    public const string AutoSell = "auto_sell";
    public const string EquipBest = "equip_best";
    public const string UpgradeStart = "forge_upgrade_start";
    public const string UpgradeComplete = "forge_upgrade_complete";
    public const string UpgradeAccelerate = "forge_upgrade_accelerate";
    public const string UpgradeAcknowledge = "forge_upgrade_ack";

    public static bool IsForgeUpgradeBarrier(string? action) =>
        action is UpgradeStart or UpgradeComplete or UpgradeAccelerate or UpgradeAcknowledge;
}
