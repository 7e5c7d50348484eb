namespace Emberway.Game.Battle.Enemies;

using Emberway.Core.Assets;
using Emberway.Engine.Animation;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Game.Battle.Feedback;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Shading;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Animation;
using Emberway.Rules.Data.Tables;

/// <summary>
/// An enemy in any battle. Actors are pooled, so one serves as many enemies, and each of its lives begins with
/// <see cref="Init"/>.
/// </summary>
public sealed partial class EnemyBody : Component, IHittable
{
    private const int EnemyLayer = 13;
    private const string AnimIsWalking = "IsWalking", AnimAtk = "Atk", AnimDead = "Dead";
    private const string AnimCSpeed = "CSpeed", AnimOpening = "Opening";

    private static readonly string[] HitPointNames = ["hitPoint1", "hitPoint2", "hitPoint3", "hitPoint4"];

    /// <summary>Where the HP bar, single damage numbers and the effects over its head go.</summary>
    public Node? hpSliderPoint;

    /// <summary>The offset of the HP bar from its anchor.</summary>
    public Vector3 addPointY;

    /// <summary>Raised once, as the death sequence starts.</summary>
    public Action? onDungeonDeath;

    private readonly Node[] hitPoints = new Node[HitPointNames.Length];
    private int hitPointCount;
    private EnemyStatsManager statsManager = null!;
    private HpSliderController hpSlider = null!;
    private Node? bulletSpawnPoint;

    /// <summary>Animates a classic enemy; one in the lobby has the skeletal group instead.</summary>
    private Animator? animator;

    private LobbySpineAnimationGroup? lobbySpineAnimationGroup;
    private bool _combatEnabled = true;

    [Authored]
    public bool IsBoss { get; set; }

    public EnemyStats Stats => (statsManager ??= Node.GetOrAdd<EnemyStatsManager>()).Stats;
    public bool IsDead => b_isDying || Stats.IsDead;
    public bool IsCombatEnabled => _combatEnabled;
    public long RemainHp => Stats.hp;
    public float RemainHpPercent => Stats.GetHpPercentage();
    public bool UseLobbySpineAnimation => Animations is not null;

    /// <summary>Where its shots start, and where the hero's are seen to head for.</summary>
    public Vector3 BodyCentre => (bulletSpawnPoint ?? Node).Position;

    private static MainRole? Role => MainRole.me.OrNull();

    /// <summary>The skeletal group while it, and not the animator, takes the animation calls.</summary>
    private LobbySpineAnimationGroup? Animations =>
        _lobbyFake3DCombat && lobbySpineAnimationGroup is { IsReady: true } group ? group : null;

    public Vector3 GetNextHpTextIndex() => (hpSliderPoint ?? Node).Position;

    /// <summary>Forgets the previous life and becomes the enemy of a table row.</summary>
    /// <inheritdoc cref="EnemyStats.InitializeFromDungeon" path="/param"/>
    public void Init(
        EnemyDataClass enemyData, float hpBonus = 1, float damageBonus = 1, float waveHpBonus = 1, float waveDamageBonus = 1,
        long directHP = 0, double directDamage = 0)
    {
        StopRoutine(ref deathRoutine);
        (b_isDying, _combatEnabled, _wasWalking, onDungeonDeath) = (false, true, false, null);
        (hitBloodDecalCount, nextHitBloodDecalCycleTime) = (0, 0);
        b_hasRequestedAwakeAudio = b_hasRequestedPreSpawnAwakeAudio = false;
        Node.Layer = EnemyLayer;

        lobbySpineAnimationGroup?.ResetArenaUpperBody();
        ResetStatusEffects();
        ResetMonsterChapterAppearance();
        ResetAwakeEntranceSelection();
        ResetLobbyCombat();

        statsManager.InitializeDungeon(enemyData, hpBonus, damageBonus, waveHpBonus, waveDamageBonus, directHP, directDamage);
        HasOpeningAction = enemyData.b_hasOpeningAction;
        _attackTimer = Stats.rateTime * FirstAttackHeadStart;
        ShowHpBar();

        CacheSpriteRenderers();
        ResetAnimation();
    }

    /// <summary>Lets the enemy approach and attack, which also takes it out of the queue, or holds it where it is.</summary>
    public void SetCombatEnabled(bool enabled)
    {
        _combatEnabled = enabled && !b_isDying;
        if (b_isDying) return;

        if (enabled)
        {
            if (b_lobbyQueuedPursuit)
            {
                EndLobbyQueuedPursuit(_lobbyCombatApproachEaseDuration);
                if (!_wasWalking && !IsImmobile) SetWalkingAnimation(true);
            }
            LogLobbyTimingTrace("combat_enabled");
            return;
        }

        ResetLobbyAttackDamageBudget();
        ResetLobbyEntryAssist();
        ClearLobbyAttackRetreat();
        b_hasReachedLobbyAttackPosition = false;
        SetWalkingAnimation(false);
    }

    protected override void OnCreate()
    {
        statsManager = Node.GetOrAdd<EnemyStatsManager>();
        statsManager.OnDeath += OnDeath;
        hpSlider = Node.GetOrAdd<HpSliderController>();
        Node.GetOrAdd<SmoothedMotion>();
        lobbySpineAnimationGroup = Node.Get<LobbySpineAnimationGroup>();
        animator = Node.GetBelow<Animator>();
        bulletSpawnPoint = Node.FindBelow("BulletSpawnPoint");
        foreach (string name in HitPointNames)
            if (Node.FindBelow(name) is { } point) hitPoints[hitPointCount++] = point;
        CacheSpriteRenderers();
    }

    protected override void OnEnable() => RetainMonsterAudio();

    protected override void OnPhysicsStep()
    {
        // Each step starts from a place in its lane, not only those after which a frame ended.
        if (_lobbyFake3DCombat && !b_isDying && !b_lobbyAwakeEntrance) ConstrainLobbyPosition();
        TickLobbyAttackDamageBudget(Clock.StepTime);
        if (SaveManager.gamePause || b_isDying) return;
        if (b_lobbyQueuedPursuit)
        {
            TickLobbyQueuedPursuit();
            return;
        }
        if (!_combatEnabled) return;

        TickAttackCooldown();
        if (IsRetreating) TickLobbyAttackRetreat();
        else if (!IsAttackPlaying) MovedToMainRole();
    }

    protected override void OnFrame() => TickLobbyQueuedPresentation(Clock.Delta);

    protected override void OnLateFrame()
    {
        if (_lobbyFake3DCombat && !b_isDying && !b_lobbyAwakeEntrance) ConstrainLobbyPosition();
    }

    protected override void OnDisable()
    {
        ArenaDisabled?.Invoke(this);
        CancelLobbyAwakeEntrance(b_restoreLandingPosition: true);
        ResetLobbyQueuedPresentation();
        ResetLobbyAttackDamageBudget();
        ResetLobbyEntryAssist();
        b_lobbyAttackWalkResumePending = b_lobbyAttackWalkResuming = false;
        ReleaseMonsterAudio();
    }

    /// <summary>A bar shown anew starts full; one that comes back on a wounded enemy shows what it has left.</summary>
    private void ShowHpBar()
    {
        hpSlider.ShowSlider(hpSliderPoint ?? Node, addPointY, HpSliderController.EnemyBarColor, Stats.maxHp);
        if (Stats.hp < Stats.maxHp) hpSlider.Refresh(Stats.hp, b_resetWhite: true);
    }

    private void ResetAnimation()
    {
        if (Node.GetBelow<AnimationEvent>() is { } relay) relay.Ac_Attack = AttackAction;
        lobbySpineAnimationGroup?.SetTimeScale(1);
        animator?.Rebind();
        animator?.Set(AnimCSpeed, 1f);
        animator?.Advance(0);
    }
}
