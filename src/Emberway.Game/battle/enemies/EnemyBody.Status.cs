namespace Emberway.Game.Battle.Enemies;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;

// Stun, freeze, slow and confusion, which run out; bleeding and burning, which last until death; the opening action.
public sealed partial class EnemyBody
{
    /// <summary>Raised when it dies while burning.</summary>
    public Action? onBurnDeath;

    private bool _isStunned, _isSlowed, _isFrozen, _isConfused, _isBleeding, _isBurning, _isInOpeningAction;
    private float _slowFactor, _confuseDamageMul = 1;
    private Routine? stunRoutine, slowRoutine, freezeRoutine, confuseRoutine;
    private Node? _stunEffect, _freezeEffect, _confuseEffect, _bleedEffect, _burnEffect;

    public bool HasOpeningAction { get; set; }
    public bool IsSlowed => _isSlowed;
    public bool IsBurning => _isBurning;
    public bool IsInOpeningAction => _isInOpeningAction;

    /// <summary>It can neither move nor attack.</summary>
    private bool IsImmobile => _isStunned || _isFrozen || _isInOpeningAction;

    private bool CanTakeStatus => !IsDead && Node.ActiveInHierarchy;
    private float SlowScale => _isSlowed ? _slowFactor : 1;

    public void Stun(float duration) => BeginCrowdControl(ref stunRoutine, StunIE(duration));

    public void Freeze(float duration) => BeginCrowdControl(ref freezeRoutine, FreezeIE(duration));

    /// <param name="slowFactor">The share of its speed that is left, for moving and attacking alike.</param>
    public void Slow(float duration, float slowFactor) => BeginCrowdControl(ref slowRoutine, SlowIE(duration, slowFactor));

    /// <param name="dmgReducePer">The share of its damage that it loses.</param>
    public void Confuse(float duration, float dmgReducePer)
    {
        if (!CanTakeStatus) return;
        StopRoutine(ref confuseRoutine);
        confuseRoutine = StartRoutine(ConfuseIE(duration, dmgReducePer));
    }

    /// <param name="dmgPer">The share of the main role's damage that it takes each second.</param>
    public void Bleed(float dmgPer)
    {
        if (!CanTakeStatus || _isBleeding) return;
        _isBleeding = true;
        SpawnStatusEffect(ref _bleedEffect, "EF_debuff_Bleed", Node);
        StartRoutine(DamageEachSecondIE(dmgPer));
    }

    /// <inheritdoc cref="Bleed"/>
    public void Burn(float dmgPer)
    {
        if (!CanTakeStatus || _isBurning) return;
        _isBurning = true;
        SpawnStatusEffect(ref _burnEffect, "EF_debuff_Burn", Node);
        StartRoutine(DamageEachSecondIE(dmgPer));
    }

    /// <summary>
    /// Poses for some unscaled seconds, which pass even while the game is paused or hastened, and which a game back from
    /// the background plays through as it does the fight.
    /// </summary>
    public void PlayOpeningAction(float duration)
    {
        if (IsDead) return;
        if (!_lobbyFake3DCombat) PlayAwakeAudio();
        _isInOpeningAction = true;
        ResetAlpha();
        HitColorReset();
        if (animator is not null)
        {
            animator.Rebind();
            animator.Fire(AnimOpening);
        }
        else Animations?.PlayIdle();

        AfterUnscaled(duration, () =>
        {
            ShowHpBar();
            _isInOpeningAction = false;
        });
    }

    public void SetAnimationTimeScale(float value)
    {
        animator?.Set(AnimCSpeed, value);
        if (Animations is not { } animations) return;
        animations.SetTimeScale(value);
        TraceAnimation("animation_speed");
    }

    /// <summary>Counts whole physics steps, and none while the game is paused.</summary>
    private static IEnumerator<Wait> StatusDurationIE(float duration)
    {
        // The margin keeps rounding from adding a step to a duration that is a whole number of them.
        for (int steps = Maths.CeilToInt(duration / Clock.PhysicsStep - 0.001f); steps > 0; steps--)
        {
            while (SaveManager.gamePause) yield return Wait.Frame;
            yield return Wait.PhysicsStep;
        }
    }

    private static void SpawnStatusEffect(ref Node? effect, string path, Node anchor)
    {
        DespawnStatusEffect(ref effect);
        effect =
            GameManager.gameManager.OrNull()?.CreatBattleEffect(path, GameManager.EndlessLife, anchor.Position, scalePer: 1f);
        effect?.SetParent(anchor, keepWorld: true);
    }

    private static void DespawnStatusEffect(ref Node? effect)
    {
        if (effect.IsAlive())
        {
            effect.SetParent(null, keepWorld: true);
            GameManager.SharedPool?.Despawn(effect);
        }
        effect = null;
    }

    private void BeginCrowdControl(ref Routine? routine, IEnumerator<Wait> steps)
    {
        if (!CanTakeStatus) return;
        NotifyLobbyAttackControlDisplacement();
        StopRoutine(ref routine);
        routine = StartRoutine(steps);
    }

    private IEnumerator<Wait> StunIE(float duration)
    {
        _isStunned = true;
        HoldStill(ref _stunEffect, "EF_debuff_stun");
        yield return Wait.For(StatusDurationIE(duration));
        _isStunned = false;
        LetGo(ref _stunEffect);
    }

    private IEnumerator<Wait> FreezeIE(float duration)
    {
        _isFrozen = true;
        HoldStill(ref _freezeEffect, "EF_debuff_freeze");
        yield return Wait.For(StatusDurationIE(duration));
        _isFrozen = false;
        LetGo(ref _freezeEffect);
    }

    private void HoldStill(ref Node? effect, string effectPath)
    {
        if (_wasWalking) SetWalkingAnimation(false);
        SetAnimationTimeScale(0);
        SpawnStatusEffect(ref effect, effectPath, hpSliderPoint ?? Node);
    }

    private void LetGo(ref Node? effect)
    {
        DespawnStatusEffect(ref effect);
        SetAnimationTimeScale(SlowScale);
    }

    private IEnumerator<Wait> SlowIE(float duration, float slowFactor)
    {
        (_isSlowed, _slowFactor) = (true, Maths.Clamp01(slowFactor));
        if (!_isStunned && !_isFrozen) SetAnimationTimeScale(_slowFactor);
        yield return Wait.For(StatusDurationIE(duration));
        _isSlowed = false;
        if (!_isStunned && !_isFrozen) SetAnimationTimeScale(1);
    }

    /// <summary>Settles the budget before each change, so that every second is priced at the damage that held in it.</summary>
    private IEnumerator<Wait> ConfuseIE(float duration, float dmgReducePer)
    {
        TickLobbyAttackDamageBudget(Clock.StepTime);
        (_isConfused, _confuseDamageMul) = (true, Maths.Clamp01(1 - dmgReducePer));
        SpawnStatusEffect(ref _confuseEffect, "EF_debuff_confuse", hpSliderPoint ?? Node);
        yield return Wait.For(StatusDurationIE(duration));
        DespawnStatusEffect(ref _confuseEffect);
        TickLobbyAttackDamageBudget(Clock.StepTime);
        (_isConfused, _confuseDamageMul) = (false, 1);
    }

    /// <summary>Runs until death or the next spawn stops it.</summary>
    private IEnumerator<Wait> DamageEachSecondIE(float dmgPer)
    {
        while (true)
        {
            while (SaveManager.gamePause) yield return Wait.Frame;
            yield return Wait.Seconds(1);
            // The hero's own attack in double, not the table's float, which rounds a late attack in the billions.
            double attack = Role is { } role ? role.GetCurrentPhysicalAttack() + role.mainRoleDataGet.damageMG : 0;
            TakeDamage(Math.Max(1, attack * dmgPer), 0);
        }
    }

    private void RaiseBurnDeath()
    {
        if (!_isBurning) return;
        onBurnDeath?.Invoke();
        onBurnDeath = null;
    }

    /// <summary>Leaves the marks of bleeding and burning, by which the death sequence tells a death by fire.</summary>
    private void StopStatusRoutines()
    {
        StopAllRoutines();
        stunRoutine = slowRoutine = freezeRoutine = confuseRoutine = null;
        _isStunned = _isSlowed = _isFrozen = _isConfused = _isInOpeningAction = false;
        _confuseDamageMul = 1;
    }

    private void DespawnStatusEffects()
    {
        DespawnStatusEffect(ref _stunEffect);
        DespawnStatusEffect(ref _freezeEffect);
        DespawnStatusEffect(ref _bleedEffect);
        DespawnStatusEffect(ref _burnEffect);
        DespawnStatusEffect(ref _confuseEffect);
    }

    private void ResetStatusEffects()
    {
        StopStatusRoutines();
        DespawnStatusEffects();
        (_isBleeding, _isBurning, onBurnDeath) = (false, false, null);
    }
}
