namespace Emberway.Game.Battle.Hero;

using Emberway.Core.Assets;
using Emberway.Game.Battle.Panels;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Progression.Camp;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using static Emberway.Game.Battle.DamageRounding;

// Where the hero's numbers come from: its table row, then either attribute levels and the camp, or the forge.
public sealed partial class MainRole
{
    private const int AttackAttribute = 0, CritAttribute = 1, HealthAttribute = 2;
    private const double LargestAttack = long.MaxValue;

    /// <summary>A copy of the table's row, which upgrades may change.</summary>
    private EnemyDataClass mainRoleData;

    private bool b_hasPreciseForgeStats;
    private double forgeAttack;
    private float forgeCritBonus, forgeCritDamageBonus;

    /// <summary>The camp's defence that the record holds now; the forge's stats carry none.</summary>
    private float campDefenseBonus;
    private float forgeHealthRegen, forgeLifeSteal, forgeAttackSpeedMultiplier, forgeDodgeChance, forgeDoubleChance;

    /// <summary>How much larger the hero's mines are.</summary>
    public float _scaleUpPer { get; set; }

    /// <summary>The share of a mine's damage that its splinters deal.</summary>
    public float _splitDamage { get; set; }

    /// <summary>The stats as they stand, with the present attack and maximum health.</summary>
    public EnemyDataClass mainRoleDataGet =>
        mainRoleData with { _hp = maxHp > 0 ? maxHp : mainRoleData._hp, damagePS = (float)GetCurrentPhysicalAttack() };

    public double GetCurrentPhysicalAttack()
    {
        // The forge's attack in double: the table's float keeps whole numbers only to 16.7 million, and late attacks are larger.
        double attack = b_hasPreciseForgeStats ? forgeAttack : mainRoleData.damagePS;
        return Math.Min(LargestAttack, attack + skillCollectionAttackBonus);
    }

    public void RefreshForgeStats() => ApplyForgeStats(preserveHealthRatio: true);

    public void ApplyForgeStats(bool preserveHealthRatio)
    {
        if (ForgeLoopController.me.OrNull() is not { } forge) return;
        RefreshForgeWeaponConfiguration(forge);
        RefreshForgeEquipmentAppearance(forge);
        if (!hpSlider.IsAlive()) return;
        ReplaceCampDefense();
        ApplyCombatStats(forge.GetPlayerCombatStats(), preserveHealthRatio);
    }

    /// <summary>Takes over the given stats in place of any that the forge gave before.</summary>
    public void ApplyCombatStats(in ForgePlayerCombatStats stats, bool preserveHealthRatio)
    {
        (forgeAttack, b_hasPreciseForgeStats) = (stats.Attack, true);
        (mainRoleData.damagePS, mainRoleData.damageMG, mainRoleData._hp) = (ToFloat(stats.Attack), 0, ToFloat(stats.MaxHp));
        ReplaceBonus(ref mainRoleData._crit, ref forgeCritBonus, stats.CriticalChance);
        ReplaceBonus(ref mainRoleData._critDamage, ref forgeCritDamageBonus, stats.CriticalMultiplier);
        forgeHealthRegen = (float)Math.Clamp(stats.HealthRegen, 0, 1);
        forgeLifeSteal = (float)Math.Clamp(stats.LifeSteal, 0, 1);
        forgeAttackSpeedMultiplier = ToFloat(Math.Max(0, stats.AttackSpeedMultiplier));
        forgeDodgeChance = (float)Math.Clamp(stats.DodgeChance, 0, 0.95);
        forgeDoubleChance = (float)Math.Clamp(stats.DoubleChance, 0, 1);

        var (before, beforeMax) = (hp, maxHp);
        long ownHp = AtLeastOne(stats.MaxHp);
        maxHp = ownHp + Math.Min(skillCollectionTemporaryMaxHP, long.MaxValue - ownHp);
        // New equipment must not raise a fallen hero.
        if (!preserveHealthRatio) hp = maxHp;
        else if (before > 0) hp = KeepShareOfHealth(before, beforeMax, maxHp);

        RefreshSkillCollectionHPDisplay();
        NotifyBattleUIStatsChanged();
    }

    public void NotifyBattleUIStatsChanged()
    {
        OnHealthChanged?.Invoke();
        UI_MianBattle.Opened?.UpdateAttShow();
    }

    private static float ToFloat(double value) => (float)Math.Min(float.MaxValue, value);

    /// <summary>
    /// The same share of the new maximum, counted in whole points: a share taken as a double loses a point to its last
    /// digit (29 of 100 would come back as 28 of 100), and a stat refresh mid-fight would then cost health.
    /// </summary>
    private static long KeepShareOfHealth(long hp, long oldMax, long newMax) =>
        oldMax <= 0 ? newMax : (long)Int128.Clamp((Int128)hp * newMax / oldMax, 1, newMax);

    private static void ReplaceBonus(ref float points, ref float bonus, double fraction)
    {
        float own = MathF.Max(0, points - bonus);
        bonus = ToFloat(fraction * 100);
        points = own + bonus;
    }

    private static float GetMainRoleAttributeBonus(int attType)
    {
        if (SaveManager.me.OrNull() is not { dataMainRoleLevelUp: { } table } save || attType >= table.Count) return 0;
        float bonus = table[attType]._count * Math.Max(0, save.dic_MainRoleType_Level.GetValueOrDefault(attType));
        return attType == CritAttribute ? bonus / 100 : bonus;
    }

    private bool TryLoadBaseStats()
    {
        if (SaveManager.me.OrNull()?.dataMainRoleM is not { Count: > 0 } table) return false;
        (mainRoleData, forgeCritBonus, forgeCritDamageBonus, campDefenseBonus, _fireRateUpPer) = (table[0], 0, 0, 0, 0);
        return true;
    }

    // With a forge, its stats carry the levels and the camp's attack, health and criticals, and take the place of these.
    private void ApplyMainRoleUpgrades()
    {
        ref var stats = ref mainRoleData;
        if (ForgeLoopController.me.IsAlive())
        {
            ReplaceCampDefense();
            return;
        }

        if (GetMainRoleAttributeBonus(AttackAttribute) is > 0 and var attack)
            stats.damagePS = MathF.Round(stats.damagePS + attack);
        if (GetMainRoleAttributeBonus(CritAttribute) is > 0 and var crit) stats._crit += crit;
        if (GetMainRoleAttributeBonus(HealthAttribute) is > 0 and var health) stats._hp += MathF.Round(health);
        if (CampProgress.HasServerData) ApplyCampUpgrades();
    }

    /// <summary>Takes the camp's present defence in place of what it added before, as a room can grow mid-stage.</summary>
    private void ReplaceCampDefense()
    {
        float gained = CampProgress.DefenseFlat - campDefenseBonus;
        (mainRoleData._defenPS, mainRoleData._defenMG) = (mainRoleData._defenPS + gained, mainRoleData._defenMG + gained);
        campDefenseBonus = CampProgress.DefenseFlat;
    }

    private void ApplyCampUpgrades()
    {
        ref var stats = ref mainRoleData;
        stats.damagePS = MathF.Round(stats.damagePS + CampProgress.AttackFlat);
        stats._hp = MathF.Round(stats._hp + CampProgress.HpFlat);
        stats._defenPS += CampProgress.DefenseFlat;
        stats._defenMG += CampProgress.DefenseFlat;
        stats._crit += CampProgress.CritPercent;
        stats._critDamage += CampProgress.CritDamagePercent;
    }
}
