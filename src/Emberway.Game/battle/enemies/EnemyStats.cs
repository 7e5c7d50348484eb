namespace Emberway.Game.Battle.Enemies;

using Emberway.Rules.Data.Tables;
using static Emberway.Game.Battle.DamageRounding;

/// <summary>The numbers of one enemy.</summary>
public sealed class EnemyStats
{
    public const float FallbackSpeed = 2, FallbackRateTime = 2;

    public long hp, maxHp;

    /// <summary>World units a second.</summary>
    public float speed;

    public float defensePS, defenseMG;
    public bool b_ranged;

    /// <summary>In percent.</summary>
    public float crit, critDamage;

    public double damage_PS, damage_MG;

    /// <summary>The seconds between two attacks.</summary>
    public float rateTime;

    /// <summary>The model of its projectile; empty or "0" for the default one.</summary>
    public string? bulletPath;

    public float expReward;

    public EnemyStats() => ResetToDefaults();

    public bool IsDead => hp <= 0;

    public float GetHpPercentage() => maxHp > 0 ? (float)hp / maxHp : 0;

    public void ResetToDefaults()
    {
        (hp, maxHp, speed) = (100, 100, 0.5f);
        defensePS = defenseMG = crit = critDamage = rateTime = expReward = 0;
        (damage_PS, damage_MG, b_ranged, bulletPath) = (0, 0, false, null);
    }

    /// <summary>Takes the row's numbers times the bonuses, of which one that is not positive counts as 1.</summary>
    /// <param name="directHP">Above 0, it replaces the row's HP, and <paramref name="directDamage"/> the row's damage.</param>
    public void InitializeFromDungeon(
        EnemyDataClass enemyData, float hpBonus, float damageBonus, float waveHpBonus, float waveDamageBonus,
        long directHP, double directDamage)
    {
        if (directHP > 0)
        {
            maxHp = directHP;
            double physical = Math.Max(0, enemyData.damagePS), magic = Math.Max(0, enemyData.damageMG), both = physical + magic;
            (damage_PS, damage_MG) = both > 0 ? (physical / both * directDamage, magic / both * directDamage) : (directDamage, 0);
        }
        else
        {
            maxHp = AtLeastOne(Math.Round(OrOne(hpBonus) * OrOne(waveHpBonus) * enemyData._hp));
            double scale = OrOne(waveDamageBonus) * OrOne(damageBonus);
            (damage_PS, damage_MG) = (scale * enemyData.damagePS, scale * enemyData.damageMG);
        }

        hp = maxHp;
        speed = enemyData._moveSpeed > 0 ? enemyData._moveSpeed : FallbackSpeed;
        rateTime = enemyData._rateTime > 0 ? enemyData._rateTime : FallbackRateTime;
        (defensePS, defenseMG) = (enemyData._defenPS, enemyData._defenMG);
        (b_ranged, bulletPath) = (enemyData.b_ranged, enemyData.bulletPath);
        expReward = crit = critDamage = 0;
    }

    /// <summary>Keeps the HP within 0 and the maximum, whatever the amount.</summary>
    public void ModifyHp(long amount)
    {
        long current = Math.Max(0, Math.Min(hp, maxHp));
        hp = amount < 0 ? Math.Max(0, current + amount) : current + Math.Min(amount, maxHp - current);
    }

    private static double OrOne(float bonus) => bonus > 0 ? bonus : 1;
}
