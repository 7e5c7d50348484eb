namespace Emberway.Rules.Forge;

using Emberway.Rules.Collections.Tech;

/// <summary>What research does for each equipment slot.</summary>
public static class ForgeTech
{
    private static readonly string[] SlotNames = ["Weapon", "Glove", "Necklace", "Ring", "Helmet", "Body", "Belt", "Shoe"];
    private static readonly string[] BonusNodes = Array.ConvertAll(SlotNames, name => name + "Bonus");
    private static readonly string[] LevelNodes = Array.ConvertAll(SlotNames, name => name + "LevelUp");

    /// <summary>The fraction by which the item worn in the slot counts more.</summary>
    public static double GetEquipmentBonus(this ITechModifiers tech, EquipmentSlot slot) => tech.Read(BonusNodes, slot);

    public static int GetEquipmentLevelCap(this ITechModifiers tech, EquipmentSlot slot) => (int)Math.Clamp(
        ForgeSaveData.DefaultEquipmentLevelCap + Math.Truncate(tech.Read(LevelNodes, slot)),
        ForgeSaveData.DefaultEquipmentLevelCap, ForgeSaveData.MaxEquipmentLevel);

    public static bool IsFreeForge(this ITechModifiers tech, double roll) =>
        roll < Math.Clamp(tech.GetModifier("FreeForgeChance"), 0, 1);

    private static double Read(this ITechModifiers tech, string[] nodeTypes, EquipmentSlot slot) =>
        (uint)slot < nodeTypes.Length ? tech.GetModifier(nodeTypes[(int)slot]) : 0;
}
