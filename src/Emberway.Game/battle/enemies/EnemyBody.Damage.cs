namespace Emberway.Game.Battle.Enemies;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Game.Battle.Feedback;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Services;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Presentation.Audio;
using static Emberway.Game.Battle.DamageRounding;

// Hits taken, and the critical roll of its own projectiles.
public sealed partial class EnemyBody
{
    public const int MaxSimultaneousHits = 3;

    private const string DefaultHitEffectPath = "EF_hit_blood";
    private const float HitEffectSeconds = 0.7f, HitBloodDecalCooldownSeconds = 3;
    private const int MaxLiveHitEffects = 5, HitBloodDecalsPerCycle = 2;

    private int hitBloodDecalCount;
    private double nextHitBloodDecalCycleTime;

    /// <summary>A hit that stands for a share of an attack takes that share, but at least 1.</summary>
    public static long ScaleAttackDamageForCadence(long damage, double scale) =>
        scale > 0 && scale != 1 && double.IsFinite(scale) ? AtLeastOne(damage * scale) : damage;

    /// <summary>Takes a hit, unless dying or queued. A killing hit starts the death sequence inside this call.</summary>
    /// <param name="simultaneousHitCount">Up to three hits of the same damage, each at a hit point of its own.</param>
    public void TakeDamage(
        double damagePS, double damageMG, DamageType damageType = DamageType.Normal, string? hitEffectPath = null,
        double attackCadenceDamageScale = 1, int simultaneousHitCount = 1)
    {
        if (b_isDying || b_lobbyQueuedPursuit) return;
        if (damagePS <= 0 && damageMG <= 0)
        {
            Log.Error("damage <= 0");
            return;
        }

        long damage = ScaleAttackDamageForCadence(GetDamageAfterDefense(damagePS, damageMG), attackCadenceDamageScale);
        int hits = Math.Clamp(simultaneousHitCount, 1, MaxSimultaneousHits);
        HitAction();
        SpawnHitBloodDecal();
        for (int hit = 0, usedHitPoints = 0; hit < hits; hit++)
        {
            var position = GetRandomUnusedHitEffectPosition(ref usedHitPoints);
            HitEffect(hitEffectPath, position);
            if (hits > 1) ShowDamageNumber(damage, damageType, position);
        }
        RetainMonsterAudio();
        PlayMonsterAudio(hitAudioHandle, MonsterAudioKind.Hit);

        // Taken now, because the end of a wave may recycle this actor before the change of HP returns.
        var anchor = hpSliderPoint?.Position;
        long total = damage > long.MaxValue / hits ? long.MaxValue : damage * hits;
        statsManager.ModifyHp(-total);
        hpSlider.Refresh(Stats.hp, false);
        Role?.ApplyForgeLifeSteal(total);
        if (hits == 1 && anchor is { } above) ShowDamageNumber(damage, damageType, above);
    }

    /// <summary>Rolls for a critical hit of one of its projectiles, and gives the damage of that.</summary>
    public bool IsCrit(double damagePS, double damageMG, out double dmgPS, out double dmgMG)
    {
        (dmgPS, dmgMG) = (Math.Round(damagePS), Math.Round(damageMG));
        if (Stats.crit <= 0 || !GameManager.EnemyCrit(Stats.crit)) return false;

        double factor = Stats.critDamage < 150 ? 1.5 : Stats.critDamage * 0.01;
        (dmgPS, dmgMG) = (RoundStep(factor * damagePS), RoundStep(factor * damageMG));
        return true;
    }

    public void HitAction()
    {
        hpSlider.HitAction();
        HitColor();
    }

    private static void HitEffect(string? hitEffectPath, Vector3 hitPosition)
    {
        string path = HeroWeapon.ResolveForgeEffectPath(hitEffectPath, DefaultHitEffectPath);
        GameManager.gameManager.OrNull()?.CreatBattleEffect(path, HitEffectSeconds, hitPosition, limitAmount: MaxLiveHitEffects);
    }

    private static void ShowDamageNumber(long damage, DamageType damageType, Vector3 position) =>
        OptimizedTextBloodManager.me.OrNull()?.BloodTextAni(damage, damageType, position);

    /// <summary>A defence that exceeds its own part of the damage also eats into the other part.</summary>
    private long GetDamageAfterDefense(double damagePS, double damageMG)
    {
        double multiplier = GlobalBattleBuffs.DamageMultiplier;
        double physical = RoundStep(damagePS * multiplier - Stats.defensePS);
        double magic = RoundStep(damageMG * multiplier - Stats.defenseMG);
        return AtLeastOne(physical + magic);
    }

    private void SpawnHitBloodDecal()
    {
        if (!_lobbyFake3DCombat || LobbyIdleBattleController.me.OrNull() is not { } battle) return;
        if (hitBloodDecalCount >= HitBloodDecalsPerCycle)
        {
            if (Clock.RealTime < nextHitBloodDecalCycleTime) return;
            hitBloodDecalCount = 0;
        }

        battle.SpawnEnemyHitBloodDecal(Node.Position, hitBloodDecalCount == 1);
        if (++hitBloodDecalCount == HitBloodDecalsPerCycle)
            nextHitBloodDecalCycleTime = Clock.RealTime + HitBloodDecalCooldownSeconds;
    }

    /// <summary>A hit point whose bit is not yet set in the mask; the enemy's feet once all are used.</summary>
    private Vector3 GetRandomUnusedHitEffectPosition(ref int usedMask)
    {
        int toSkip = Chance.Looks.Range(0, hitPointCount - int.PopCount(usedMask));
        for (int i = 0; i < hitPointCount; i++)
        {
            if ((usedMask & (1 << i)) != 0 || toSkip-- > 0) continue;
            usedMask |= 1 << i;
            return hitPoints[i].Position;
        }
        return Node.Position;
    }
}
