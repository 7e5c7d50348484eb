namespace Emberway.Game.Battle.Enemies;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Battle.Services;
using Emberway.Game.Battle.Shading;
using Emberway.Game.Lobby.Battle;

public sealed partial class EnemyBody
{
    private const string DeathEffectPath = "EF_hit_dead";
    private const float DeathEffectSeconds = 1, DeathFadeSeconds = 0.5f;

    /// <summary>The share of the death animation that plays before the body starts to fade.</summary>
    private const float DeathAnimationShare = 0.5f;

    /// <summary>Effects that others hung on this enemy, to be put away with it.</summary>
    public Dictionary<Node, bool>? effectPool;

    private bool b_isDying;
    private Routine? deathRoutine;

    /// <summary>Puts away the effects of <see cref="effectPool"/>.</summary>
    public void DestroyPoolObject()
    {
        if (effectPool is null) return;
        var pool = GameManager.SharedPool;
        foreach (var effect in effectPool.Keys)
        {
            if (!effect.IsAlive()) continue;
            if (pool?.IsSpawned(effect) == true) pool.Despawn(effect);
            else if (pool is not null && effect.IsWithin(Node)) effect.SetParent(pool.Node, keepWorld: true);
            effect.SetActive(false);
        }
        effectPool.Clear();
    }

    private void OnDeath()
    {
        if (b_isDying) return;
        b_isDying = true;
        ResetLobbyAttackDamageBudget();
        StopCombatOnDeath();
        deathRoutine = StartRoutine(DeathSequence());
    }

    private void StopCombatOnDeath()
    {
        CancelLobbyAwakeEntrance(b_restoreLandingPosition: false);
        _combatEnabled = _wasWalking = b_lobbyQueuedPursuit = b_lobbyQueuedWalking = false;
        _lobbyQueuedStateRemaining = _lobbyAttackSlotLateralVelocity = 0;
        ClearLobbyAttackRetreat();
        StopStatusRoutines();
        SetAnimationTimeScale(1);
    }

    private IEnumerator<Wait> DeathSequence()
    {
        var deathHook = onDungeonDeath;
        onDungeonDeath = null;
        AuidoAndEffect();
        HitColorReset();
        DespawnStatusEffects();
        RaiseBurnDeath();
        hpSlider.DestroySlider();
        float animationSeconds = PlayDeathAnimation();

        // The last death of a wave may end the battle, and the next one may spawn this very actor.
        deathHook?.Invoke();
        if (!b_isDying) yield break;
        // In the physics steps, as its animation plays, so that the body leaves the road at the same step at any frame rate.
        if (animationSeconds > 0) yield return Wait.PhysicsSeconds(animationSeconds * DeathAnimationShare);

        HitFlashMaterial.SetIntensity(_allVisuals, 1, HitFlashMaterial.EnemyDeathFlashColor);
        for (float elapsed = 0; elapsed < DeathFadeSeconds;)
        {
            elapsed += Clock.PhysicsStep;
            SetDeathFadeProgress(elapsed / DeathFadeSeconds);
            yield return Wait.PhysicsStep;
        }

        DestroyPoolObject();
        GameManager.SharedPool?.Despawn(Node);
    }

    private void AuidoAndEffect()
    {
        PlayDeathAudio();
        GameManager.gameManager.OrNull()?.CreatBattleEffect(DeathEffectPath, DeathEffectSeconds, Node.Position, scalePer: 1f);
        if (_lobbyFake3DCombat) LobbyIdleBattleController.me.OrNull()?.SpawnEnemyDeathBloodDecal(Node.Position);
    }

    /// <returns>The seconds that it takes; 0 for a classic enemy, which fades at once.</returns>
    private float PlayDeathAnimation()
    {
        if (Animations is { } animations) return animations.PlayDeathAnimation();
        animator?.Set(AnimIsWalking, false);
        animator?.Fire(AnimDead);
        return 0;
    }
}
