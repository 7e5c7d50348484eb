/*
 * Wraps one EnemyStats and turns changes to it into events. InitializeDungeon starts a new life:
 * it fills the numbers, rearms the death event and announces HP, maximum and speed. ModifyHp
 * compares the HP before and after a change to decide what to raise.
 */
namespace Emberway.Game.Battle.Enemies;

using Emberway.Engine.Nodes;
using Emberway.Rules.Data.Tables;

/// <summary>Holds an enemy's numbers and tells of their changes.</summary>
internal sealed class EnemyStatsManager : Component
{
    private readonly EnemyStats stats = new();
    private bool b_deathRaised;

    public event Action<long>? OnHpChanged, OnMaxHpChanged;
    public event Action<float>? OnSpeedChanged;

    /// <summary>Raised once for each death, before the <see cref="OnHpChanged"/> of the killing change.</summary>
    public event Action? OnDeath;

    public EnemyStats Stats => stats;
    public bool IsDead => stats.IsDead;

    public float GetHpPercent() => stats.GetHpPercentage();

    /// <inheritdoc cref="EnemyStats.InitializeFromDungeon"/>
    public void InitializeDungeon(
        EnemyDataClass enemyData, float hpBonus, float damageBonus, float waveHpBonus, float waveDamageBonus,
        long directHP, double directDamage)
    {
        stats.InitializeFromDungeon(enemyData, hpBonus, damageBonus, waveHpBonus, waveDamageBonus, directHP, directDamage);
        b_deathRaised = false;
        // Raised only once all the numbers are set, so a handler that reads Stats sees the new
        // ones.
        OnHpChanged?.Invoke(stats.hp);
        OnMaxHpChanged?.Invoke(stats.maxHp);
        OnSpeedChanged?.Invoke(stats.speed);
    }

    public void ModifyHp(long amount)
    {
        long before = stats.hp;
        stats.ModifyHp(amount);
        if (stats.IsDead && before > 0 && !b_deathRaised)
        {
            b_deathRaised = true;
            OnDeath?.Invoke();
        }
        if (stats.hp != before) OnHpChanged?.Invoke(stats.hp);
        // A heal from 0 rearms the death event: at 5 HP, -9 gives 0 and raises it, +3 clears the
        // flag, and the next killing change raises it again.
        if (!stats.IsDead) b_deathRaised = false;
    }
}
