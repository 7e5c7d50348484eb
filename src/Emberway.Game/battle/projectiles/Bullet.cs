namespace Emberway.Game.Battle.Projectiles;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Triggers;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.Stage;

/// <summary>A pooled projectile of either side. It flies in the physics step and deals its damage at most once.</summary>
public sealed partial class Bullet : Component, ITriggerListener
{
    private const float ArrivalDistance = 0.25f;

    /// <summary>How far from its landing point a shot without a target still finds an enemy.</summary>
    private const float SplashRadius = 1.2f;

    private readonly List<TriggerCircle> nearby = [];

    private double _damagePS, _damageMG, attackCadenceDamageScale = 1;
    private int simultaneousHitCount = 1;
    private string? hitEffectPath;
    private BulletOwner _owner;
    private Node? ownerTransform;
    private bool b_hasHit;

    private Vector3 _targetPos;
    private EnemyBody? _targetEnemy;
    private float _speed;

    /// <summary>The physics steps until it arrives; at 0 it flies at its speed.</summary>
    private int _arrivalFixedFramesRemaining;

    // The run of the lobby battle that it was fired in, and that it must not outlive.
    private bool b_lobbyBullet;
    private LobbyIdleBattleController? lobbyBattle;
    private int battleRunVersion;

    /// <summary>The enemy's damage budget granted its damage, and the critical roll is made.</summary>
    private bool b_lobbyEnemyDamageSnapshot;

    private DamageType enemySnapshotDamageType;

    private Node? Model => field ??= Node.Find("model");
    private bool CarriesDamage => _damagePS > 0 || _damageMG > 0;
    /// <summary>The enemy that fired it, while that is still in the fight: back in the pool, it is gone.</summary>
    private EnemyBody? Attacker =>
        _owner == BulletOwner.Enemy && ownerTransform.OrNull() is { ActiveInHierarchy: true } owner ? owner.Get<EnemyBody>() : null;

    /// <param name="isCustomModel">Turns the child "model" so that its top points at the target.</param>
    /// <param name="targetEnemy">An enemy to follow. The shot is lost if it dies first.</param>
    /// <param name="arrivalFixedFrames">Above 0, it arrives in that many physics steps, whatever the distance.</param>
    /// <param name="firedAt">
    /// The game time of the shot, if earlier in the frame than now: the steps already taken since then count, so that
    /// it lands when it would have in frames of any length.
    /// </param>
    public void Init(
        Vector3 targetPos, double damagePS, double damageMG, BulletOwner owner, Node? ownerTransform, float speed,
        bool isCustomModel = false, EnemyBody? targetEnemy = null, int arrivalFixedFrames = 0, string? hitEffectPath = null,
        double attackCadenceDamageScale = 1, int simultaneousHitCount = 1, double? firedAt = null)
    {
        if (arrivalFixedFrames > 0 && firedAt is { } shot) arrivalFixedFrames = Math.Max(1, arrivalFixedFrames - Clock.PhysicsStepsAfter(shot));
        _targetPos = targetPos;
        _targetEnemy = targetEnemy;
        _speed = speed;
        _arrivalFixedFramesRemaining = Math.Max(0, arrivalFixedFrames);
        (_damagePS, _damageMG, _owner, b_hasHit) = (damagePS, damageMG, owner, false);
        this.ownerTransform = ownerTransform;
        this.hitEffectPath = hitEffectPath;
        this.attackCadenceDamageScale = attackCadenceDamageScale;
        // The main role takes an enemy's projectile as one hit, so it is drawn as one too.
        this.simultaneousHitCount =
            owner == BulletOwner.Enemy ? 1 : Math.Clamp(simultaneousHitCount, 1, EnemyBody.MaxSimultaneousHits);

        // A shot of the lobby's own battle ends with its run too, so that none from the road lands in a dungeon or back.
        b_lobbyBullet = LobbyBattleSession.IsInlineCombatExpected || LobbyIdleBattleController.me.OrNull() is { IsRunning: true };
        lobbyBattle = b_lobbyBullet ? LobbyIdleBattleController.me.OrNull() : null;
        battleRunVersion = lobbyBattle?.BattleRunVersion ?? 0;

        b_lobbyEnemyDamageSnapshot = Attacker?.TrySnapshotLobbyAttackDamage(ref _damagePS, ref _damageMG, firedAt) ?? false;
        enemySnapshotDamageType = b_lobbyEnemyDamageSnapshot && CarriesDamage ? RollEnemyCrit() : DamageType.Normal;
        if (isCustomModel) AimModel();
        Node.GetOrAdd<SmoothedMotion>().Snap();
        ShowFlight();
    }

    void ITriggerListener.OnTriggerEnter(TriggerCircle other)
    {
        if (_owner != BulletOwner.Player || _targetEnemy is not null || b_hasHit) return;
        if (LivingEnemyOf(other) is { } enemy) HitTarget(enemy);
    }

    protected override void OnPhysicsStep()
    {
        if (b_hasHit || DiscardStaleLobbyBullet() || SaveManager.gamePause) return;
        if (_targetEnemy is { } target)
        {
            // Back in the pool, it is gone from the fight though its health is whole.
            if (!target.IsLiving() || !target.Node.ActiveInHierarchy)
            {
                Resolve();
                return;
            }
            _targetPos = target.Node.Position;
        }
        if (Fly()) HitTarget(_targetEnemy);
    }

    private static EnemyBody? LivingEnemyOf(TriggerCircle collider) =>
        collider.Node.GetAbove<EnemyBody>() is { IsDead: false } enemy ? enemy : null;

    /// <returns>Whether it has arrived.</returns>
    private bool Fly()
    {
        if (_arrivalFixedFramesRemaining > 0)
        {
            Node.Position = Vector3.Lerp(Node.Position, _targetPos, 1f / _arrivalFixedFramesRemaining);
            return --_arrivalFixedFramesRemaining == 0;
        }
        Node.Position = Vectors.MoveTowards(Node.Position, _targetPos, _speed * Clock.PhysicsStep);
        return Vector3.Distance(Node.Position, _targetPos) < ArrivalDistance;
    }

    private void AimModel()
    {
        var way = _targetPos - Node.Position;
        if (Model is { } model && way.LengthSquared() > 0.001f)
            model.Angles = new Vector3(0, 0, MathF.Atan2(way.Y, way.X) * Maths.RadToDeg - 90);
    }

    /// <param name="enemy">The enemy that it followed or ran into, if any.</param>
    private void HitTarget(EnemyBody? enemy)
    {
        if (DiscardStaleLobbyBullet()) return;
        b_hasHit = true;
        if (_owner == BulletOwner.Enemy) HitMainRole();
        else HitEnemy(enemy ?? FindEnemyNearby());
        Resolve();
    }

    /// <summary>The main role cannot sidestep: it is hit wherever it stands by now.</summary>
    private void HitMainRole()
    {
        if (b_lobbyEnemyDamageSnapshot && !CarriesDamage) return;
        var type = b_lobbyEnemyDamageSnapshot ? enemySnapshotDamageType : RollEnemyCrit();
        MainRole.me.OrNull()?.TakeDamage(_damagePS, _damageMG, type, Attacker);
    }

    private DamageType RollEnemyCrit()
    {
        if (Attacker is not { } attacker || !attacker.IsCrit(_damagePS, _damageMG, out double physical, out double magic))
            return DamageType.Normal;
        (_damagePS, _damageMG) = (physical, magic);
        return DamageType.Crit;
    }

    /// <summary>A shot that finds nobody still takes its critical roll, and so feeds or spends the weapon's carry.</summary>
    private void HitEnemy(EnemyBody? enemy)
    {
        var type = DamageType.Normal;
        if (MainRole.me.OrNull() is { } role && role.IsCrit(_damagePS, _damageMG, out double physical, out double magic))
            (_damagePS, _damageMG, type) = (physical, magic, DamageType.Crit);
        enemy?.TakeDamage(_damagePS, _damageMG, type, hitEffectPath, attackCadenceDamageScale, simultaneousHitCount);
    }

    private EnemyBody? FindEnemyNearby()
    {
        nearby.Clear();
        Triggers.Overlap(Node.Position.XY(), SplashRadius, nearby);
        foreach (var collider in nearby)
            if (LivingEnemyOf(collider) is { } enemy) return enemy;
        return null;
    }

    private bool DiscardStaleLobbyBullet()
    {
        // A stage fought on the road runs while the road's own run stands aside.
        bool runGoesOn = lobbyBattle.OrNull() is { } battle && (battle.IsRunning || battle.IsSuspendedForStage)
            && battle.BattleRunVersion == battleRunVersion;
        if (!b_lobbyBullet || runGoesOn) return false;
        Resolve();
        return true;
    }

    private void Resolve()
    {
        b_hasHit = true;
        GameManager.SharedPool?.Despawn(Node);
    }
}
