namespace Emberway.Game.Battle.Enemies;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Audio;

// The attack timer, the attack itself, and the damage that its projectile is granted.
public sealed partial class EnemyBody
{
    /// <summary>The effect that a hit of an enemy shows on the main role.</summary>
    public const string DefaultAttackActionEffectPath = "EF_hit_huahen";

    /// <summary>The share of its interval that the first attack need not wait for.</summary>
    private const float FirstAttackHeadStart = 0.9f;

    private const float DefaultBulletSpeed = 40, CustomBulletSpeed = 2000;

    /// <summary>The share of one step's fill by which the attack timer may fall short of its rate time and be full.</summary>
    private const float FullTimerTolerance = 0.05f;

    /// <summary>Whether, in the lobby, its projectiles carry what the damage budget grants instead of a fixed amount.</summary>
    public bool b_enableLobbyAttackCadence = true;

    /// <summary>The most attack intervals that one projectile can make up for, from 1 to 5.</summary>
    public float lobbyAttackCadenceMaxPeriods = 2;

    private float _attackTimer;
    private LobbyEnemyAttackDamageBudget lobbyAttackDamageBudget;
    private double lobbyAttackBudgetLastTime;

    /// <summary>The budget as it stood before the first tick of the present frame, and when.</summary>
    private (LobbyEnemyAttackDamageBudget Budget, double Time, long Frame) lobbyAttackBudgetAtFrameStart = (default, 0, -1);
    private MainRole? lobbyAttackBudgetTarget;

    /// <summary><see cref="AttackAtion"/> as a delegate that is made only once.</summary>
    private Action AttackAction => field ??= AttackAtion;

    private bool IsAttackPlaying => Animations is { IsAttackPlaying: true };
    private bool UsesAttackCadence => _lobbyFake3DCombat && b_enableLobbyAttackCadence;

    public float GetAttackRateTime() => Stats.rateTime > 0 ? Stats.rateTime : EnemyStats.FallbackRateTime;

    /// <summary>The moment at which an attack lands: fires a projectile at the main role.</summary>
    public void AttackAtion()
    {
        if (Role is not { } role || IsDead || _isInOpeningAction || !_combatEnabled) return;
        if (_lobbyFake3DCombat && (SaveManager.gamePause || b_lobbyQueuedPursuit || IsImmobile || role.hp <= 0)) return;
        TraceUpTo(MaxLobbyTimingTraceAttacks, ref _lobbyTimingTraceAttackEventCount, "attack_time_event");
        if (GameManager.gameManager.OrNull() is not { } services) return;

        Vector3 from = BodyCentre, to = role.Node.Position;
        double damagePS = Stats.damage_PS * _confuseDamageMul, damageMG = Stats.damage_MG * _confuseDamageMul;
        int frames = _lobbyBulletArrivalFixedFrames;

        // Fired when the animation's blow fell, though the frame that played it ended later.
        double? firedAt = Animations is { IsAttackPlaying: true } animations ? animations.AttackHitAt : null;
        if (Stats.bulletPath is null or "" or "0")
            services.SpawnBullet(
                from, to, damagePS, damageMG, BulletOwner.Enemy, Node, DefaultBulletSpeed, null, frames, null, 1, 1, firedAt);
        else
            services.SpawnCustomBullet(
                Stats.bulletPath, from, to, damagePS, damageMG, BulletOwner.Enemy, Node, CustomBulletSpeed, frames, firedAt);
    }

    /// <summary>Replaces the damage of a projectile that it has just fired by what is due. False leaves it as it is.</summary>
    /// <param name="firedAt">The game time of the shot, if earlier in the frame than now: what is due counts up to then.</param>
    public bool TrySnapshotLobbyAttackDamage(ref double damagePS, ref double damageMG, double? firedAt = null)
    {
        if (!b_arenaDuel || arenaAttackHitCount <= 1)
            return TrySnapshotLobbyAttackCadenceDamage(ref damagePS, ref damageMG, Math.Min(firedAt ?? Clock.StepTime, Clock.StepTime));
        TakeArenaHitShare(ref damagePS, ref damageMG);
        return true;
    }

    /// <summary>
    /// Tells the budget that crowd control has upset the attack cycle, so that the lost time is not made up for.
    /// </summary>
    public void NotifyLobbyAttackControlDisplacement()
    {
        if (!UsesAttackCadence) return;
        TickLobbyAttackDamageBudget(Clock.StepTime);
        lobbyAttackDamageBudget.ExcludeControlCycle();
    }

    private void TickAttackCooldown()
    {
        if (Role is null || IsDead || IsImmobile) return;
        float rate = GetAttackRateTime(), fill = SlowScale * Clock.PhysicsStep, filled = _attackTimer + fill;

        // A sum of float fills falls a hair short of the rate that it should reach, which would hold every attack back
        // by one physics step; within a small share of one fill, the timer is full.
        _attackTimer = filled >= rate - fill * FullTimerTolerance ? rate : filled;
    }

    private void PlayAttackAnimation()
    {
        ResetArenaAttackDamageSnapshot();
        SetLobbyChaseWalkScale(1);
        RetainMonsterAudio();
        PlayMonsterAudio(attackAudioHandle, MonsterAudioKind.Attack);
        TraceUpTo(MaxLobbyTimingTraceAttacks, ref _lobbyTimingTraceAttackStartCount, "attack_animation_start");
        BeginLobbyAttackRetreat();

        if (Animations is { } animations
            && animations.TryPlayAttack(AttackAction, RequestedAttackHits, b_holdPoseOnComplete: true))
        {
            arenaAttackHitCount = b_arenaDuel ? animations.AttackHitCount : 1;
            (b_lobbyAttackWalkResumePending, b_lobbyAttackWalkResuming) = (true, false);
            TraceAnimation("animation_attack");
        }
        else if (animator is not null) animator.Fire(AnimAtk);
        else AttackAtion();
    }

    private void ResetLobbyAttackDamageBudget()
    {
        ResetArenaAttackDamageSnapshot();
        RestartBudget(target: null);
        lobbyAttackBudgetLastTime = Clock.StepTime;
    }

    private void RestartBudget(MainRole? target)
    {
        lobbyAttackDamageBudget.Reset();
        lobbyAttackBudgetTarget = target;
    }

    /// <summary>
    /// Accrues the game time since the last tick, up to the physics step or the moment being run, or drops it when the
    /// enemy could not have attacked in it.
    /// </summary>
    private void TickLobbyAttackDamageBudget(double until)
    {
        if (lobbyAttackBudgetAtFrameStart.Frame != Clock.Frame)
            lobbyAttackBudgetAtFrameStart = (lobbyAttackDamageBudget, lobbyAttackBudgetLastTime, Clock.Frame);
        double seconds = Math.Max(0, until - lobbyAttackBudgetLastTime);
        lobbyAttackBudgetLastTime += seconds;

        bool fights = UsesAttackCadence && _combatEnabled && !b_lobbyQueuedPursuit && !IsDead;
        var target = fights && Role is { hp: > 0, Node.ActiveInHierarchy: true } role ? role : null;
        if (target is null || target != lobbyAttackBudgetTarget)
        {
            RestartBudget(target);
            return;
        }
        if (SaveManager.gamePause) return;

        if (IsImmobile || _isSlowed || GlobalBattleBuffs.EnemyMoveSpeedScale < 0.9999f)
            lobbyAttackDamageBudget.ExcludeControlCycle();
        else
            lobbyAttackDamageBudget.Advance(
                seconds, Stats.damage_PS * _confuseDamageMul, Stats.damage_MG * _confuseDamageMul, GetAttackRateTime(),
                attackSpeedScale: 1, Math.Clamp(lobbyAttackCadenceMaxPeriods, 1, 5));
    }

    /// <summary>
    /// Grants what had accrued at the moment of the shot. The physics steps of its frame may have counted past it, and
    /// longer frames past it further: the budget goes back to the frame's start, is granted up to the shot, and then
    /// counts the rest again.
    /// </summary>
    private bool TrySnapshotLobbyAttackCadenceDamage(ref double damagePS, ref double damageMG, double at)
    {
        if (!UsesAttackCadence) return false;
        double until = lobbyAttackBudgetLastTime;
        var (budget, time, frame) = lobbyAttackBudgetAtFrameStart;
        if (at < until && frame == Clock.Frame && time <= at) (lobbyAttackDamageBudget, lobbyAttackBudgetLastTime) = (budget, time);
        TickLobbyAttackDamageBudget(at);
        if (lobbyAttackBudgetTarget is null || SaveManager.gamePause) return false;
        lobbyAttackDamageBudget.Snapshot(ref damagePS, ref damageMG);

        // A later shot of the same frame goes back no further than this grant, or it would be granted the same again.
        lobbyAttackBudgetAtFrameStart = (lobbyAttackDamageBudget, lobbyAttackBudgetLastTime, Clock.Frame);
        TickLobbyAttackDamageBudget(until);
        return true;
    }
}
