namespace Emberway.Rules.Forge;

using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Forge.Tables;

/// <summary>One forged item.</summary>
public sealed class ForgeEquipmentInstance
{
    public string instanceId = "";
    public int configVersion = ForgeCatalog.ConfigVersion;

    /// <summary>The equipment row: age × 10000 + slot × 100 + variant.</summary>
    public int itemId;
    public int age = 1;
    public int level;

    /// <summary>The forge level at which the item was made.</summary>
    public int forgeIndex;
    public int variantId;
    public EquipmentSlot slot;
    public EquipmentRarity rarity;
    public WeaponArchetype weaponArchetype;
    public double preciseMainStat;
    public double preciseAttack;
    public double preciseHealth;
    public List<int> affixIds = [];
    public List<ForgeEquipmentAffix> affixes = [];

    /// <summary>What the item adds. One that carries only a main stat counts it as the stat of its slot.</summary>
    public (double Attack, double Health) GetStats()
    {
        double attack = Math.Max(0, preciseAttack), health = Math.Max(0, preciseHealth);
        if (attack > 0 || health > 0 || !(preciseMainStat > 0)) return (attack, health);
        return ForgeRollConfig.IsAttackSlot(slot) ? (preciseMainStat, 0) : (0, preciseMainStat);
    }

    public void SetAffixes(List<ForgeEquipmentAffix> list)
    {
        affixes = list;
        affixIds = list.ConvertAll(affix => affix.affixId);
    }

    public ForgeEquipmentInstance Clone()
    {
        var copy = (ForgeEquipmentInstance)MemberwiseClone();
        copy.affixIds = [.. affixIds ?? []];
        copy.affixes = affixes?.ConvertAll(affix => affix?.Clone()!) ?? [];
        return copy;
    }
}

public sealed class ForgeEquipmentAffix
{
    public int affixId;

    /// <summary>A fraction: 0.05 is five per cent.</summary>
    public double preciseValue;

    public ForgeEquipmentAffix Clone() => new() { affixId = affixId, preciseValue = preciseValue };
}
