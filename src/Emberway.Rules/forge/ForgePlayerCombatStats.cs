namespace Emberway.Rules.Forge;

using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Forge.Tables;

/// <summary>
/// What the player's other features add to the stats. Attribute bonuses are in per cent; the hero's levels and the camp add
/// flat attack and health before the percentages.
/// </summary>
public readonly record struct CombatStatSources(
    double SkillAttack, double SkillHealth, double PetAttack, double PetHealth,
    float AttackPercent, float HealthPercent, float HealthRegenPercent, float CriticalChancePercent,
    float CriticalDamagePercent, float DodgeChancePercent, float LifeStealPercent, float ComboChancePercent,
    double HeroAttack = 0, double HeroHealth = 0);

/// <summary>A snapshot of the player's fighting strength. All but attack and health are fractions.</summary>
public readonly struct ForgePlayerCombatStats
{
    private const double BaseAttack = 1000;
    private const double BaseHealth = 10000;

    /// <param name="affixTotals">The sum of each affix, by affix id.</param>
    /// <param name="sources">Only its combo and dodge bonuses are read; the others are in the totals already.</param>
    public ForgePlayerCombatStats(
        double attack, double maxHp, ReadOnlySpan<double> affixTotals, in CombatStatSources sources = default)
    {
        Attack = attack;
        MaxHp = maxHp;
        CriticalChance = ReadAffix(affixTotals, Affix.CriticalChance);
        CriticalMultiplier = ReadAffix(affixTotals, Affix.CriticalDamage);
        HealthRegen = ReadAffix(affixTotals, Affix.HealthRegen);
        LifeSteal = ReadAffix(affixTotals, Affix.LifeSteal);
        DoubleChance = ReadAffix(affixTotals, Affix.DoubleChance) + Math.Max(0, sources.ComboChancePercent / 100.0);
        DamageMultiplier = ReadAffix(affixTotals, Affix.Damage);
        MeleeDamageMultiplier = ReadAffix(affixTotals, Affix.MeleeDamage);
        RangedDamageMultiplier = ReadAffix(affixTotals, Affix.RangedDamage);
        AttackSpeedMultiplier = ReadAffix(affixTotals, Affix.AttackSpeed);
        SkillDamageMultiplier = ReadAffix(affixTotals, Affix.SkillDamage);
        SkillCooldownReduction = ReadAffix(affixTotals, Affix.SkillCooldown);
        HealthMultiplier = ReadAffix(affixTotals, Affix.Health);
        DodgeChance = ReadAffix(affixTotals, Affix.DodgeChance) + Math.Max(0, sources.DodgeChancePercent / 100.0);
    }

    public double Attack { get; }
    public double MaxHp { get; }
    public double CriticalChance { get; }
    public double CriticalMultiplier { get; }
    public double HealthRegen { get; }
    public double LifeSteal { get; }
    public double DoubleChance { get; }
    public double DamageMultiplier { get; }
    public double MeleeDamageMultiplier { get; }
    public double RangedDamageMultiplier { get; }
    public double AttackSpeedMultiplier { get; }
    public double SkillDamageMultiplier { get; }
    public double SkillCooldownReduction { get; }
    public double HealthMultiplier { get; }
    public double DodgeChance { get; }

    public double CombatPower => ForgeFormula.CalculateCombatPower(Attack, MaxHp);
    public long DisplayAttack => ForgeFormula.FloorForDisplay(Attack);
    public long DisplayMaxHp => ForgeFormula.FloorForDisplay(MaxHp);
    public long DisplayCombatPower => ForgeFormula.FloorForDisplay(CombatPower);

    /// <summary>
    /// Adds up the worn items, their affixes, the tech tree and the other sources. No state counts as nothing worn.
    /// </summary>
    public static ForgePlayerCombatStats Calculate(ForgeSaveData? state, ITechModifiers tech, in CombatStatSources sources) =>
        Calculate(state?.equipped, tech, sources);

    /// <summary>
    /// The stats as they would be with <paramref name="item"/> worn in <paramref name="slot"/>, or that slot empty for
    /// none, and everything else as it is: what a gear comparison weighs.
    /// </summary>
    public static ForgePlayerCombatStats CalculateWith(ForgeSaveData? state, EquipmentSlot slot, ForgeEquipmentInstance? item,
        ITechModifiers tech, in CombatStatSources sources)
    {
        List<ForgeEquipmentInstance> worn = [.. (state?.equipped ?? []).Where(other => other?.slot != slot)];
        if (item is not null) worn.Add(item);
        return Calculate(worn, tech, sources);
    }

    private static ForgePlayerCombatStats Calculate(List<ForgeEquipmentInstance>? worn, ITechModifiers tech, in CombatStatSources sources)
    {
        Span<double> totals = stackalloc double[ForgeCatalog.AffixCount + 1];
        var (attack, health) = worn is null ? (BaseAttack, BaseHealth) : AddEquipment(worn, tech, totals);
        var weapon = worn?.Find(item => item?.slot == EquipmentSlot.Weapon);
        bool ranged = weapon?.weaponArchetype is null or WeaponArchetype.Ranged;
        double classBonus = totals[ranged ? Affix.RangedDamage : Affix.MeleeDamage];

        totals[Affix.CriticalChance] += sources.CriticalChancePercent / 100.0;
        totals[Affix.CriticalDamage] += sources.CriticalDamagePercent / 100.0;
        totals[Affix.HealthRegen] += sources.HealthRegenPercent / 100.0;
        totals[Affix.LifeSteal] += sources.LifeStealPercent / 100.0;
        totals[Affix.SkillDamage] += tech.GetModifier("SkillDamage");

        attack += sources.SkillAttack * (1 + tech.GetModifier("SkillPassiveDamage"))
            + sources.PetAttack * (1 + tech.GetModifier("MountDamage") + tech.GetModifier("PetBonusDamage"));
        health += sources.SkillHealth * (1 + tech.GetModifier("SkillPassiveHealth"))
            + sources.PetHealth * (1 + tech.GetModifier("MountHealth") + tech.GetModifier("PetBonusHealth"));
        attack += Math.Max(0, sources.HeroAttack);
        health += Math.Max(0, sources.HeroHealth);
        attack *= sources.AttackPercent / 100.0 + 1 + totals[Affix.Damage] + classBonus;
        health *= sources.HealthPercent / 100.0 + 1 + totals[Affix.Health];
        return new ForgePlayerCombatStats(attack, health, totals, sources);
    }

    public static double ReadAffix(ReadOnlySpan<double> affixTotals, int affixId) =>
        affixId >= 0 && affixId < affixTotals.Length ? Math.Max(0, affixTotals[affixId]) : 0;

    private static (double Attack, double Health) AddEquipment(List<ForgeEquipmentInstance> worn, ITechModifiers tech, Span<double> totals)
    {
        double attack = BaseAttack, health = BaseHealth;
        // A damaged save may hold an empty entry or affix: it counts as nothing, and the rest of the gear still counts.
        foreach (var item in worn)
        {
            if (item is null) continue;
            var stats = item.GetStats();
            double scale = 1 + tech.GetEquipmentBonus(item.slot);
            attack += stats.Attack * scale;
            health += stats.Health * scale;
            foreach (var affix in item.affixes ?? [])
                if (affix is { affixId: > 0 } && affix.affixId < totals.Length) totals[affix.affixId] += Math.Max(0, affix.preciseValue);
        }
        return (attack, health);
    }

    /// <summary>The ids of the affix table.</summary>
    private static class Affix
    {
        public const int CriticalChance = 1, CriticalDamage = 2, DodgeChance = 3, HealthRegen = 4, LifeSteal = 5;
        public const int DoubleChance = 6, Damage = 7, MeleeDamage = 8, RangedDamage = 9, AttackSpeed = 10;
        public const int SkillDamage = 11, SkillCooldown = 12, Health = 13;
    }
}
