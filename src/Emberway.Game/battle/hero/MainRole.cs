namespace Emberway.Game.Battle.Hero;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Animation;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Game.Battle.Feedback;
using Emberway.Game.Battle.Services;
using Emberway.Game.Battle.Shading;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.Animation;
using Emberway.Game.Progression.Camp;

/// <summary>
/// The player's fighter, one to a scene. In the lobby it fights along the road with the forge's stats and a layered skeleton;
/// in the flat battle scene it has its table's stats and an animator.
/// </summary>
public sealed partial class MainRole : Component, IHittable
{
    private const string RigName = "ro_main0_real";
    private const string AnimIsWalking = "IsWalking", AnimAtk = "Atk", AnimIdle = "Idle";

    public static MainRole? me;

    private Node? firePoint, ts_handgunFirePoint, ts_threeFireFirePoint, hitPoint, weaponPoint;
    private Animator? roleAnimator;

    /// <summary>An attack is about to begin.</summary>
    public event Action? OnAttackStarted;

    /// <summary>An attack has dealt its first hit.</summary>
    public event Action? OnAttacked;

    public event Action? OnDamaged;

    /// <summary>Health or any other stat has changed.</summary>
    public event Action? OnHealthChanged;

    public HpSliderController? hpSlider { get; private set; }
    public LobbySpineAnimationGroup? lobbySpineAnimationGroup { get; private set; }
    public DodgeAfterImage? dodgeAfterImage { get; private set; }

    public bool IsRuntimeReady =>
        hpSlider.IsAlive() && maxHp > 0 && (roleAnimator.IsAlive() || lobbySpineAnimationGroup is { IsReady: true });

    /// <summary>The skeleton driver, while it is in charge.</summary>
    private LobbySpineAnimationGroup? LobbyRig => _lobbyFake3DCombat ? lobbySpineAnimationGroup : null;

    /// <summary>Puts the hero at the start of a stage: fresh stats, full health, no target and no buffs.</summary>
    /// <exception cref="InvalidOperationException">The hero has not had its first frame yet.</exception>
    public void PrepareForInlineStage(Vector3 spawnPosition)
    {
        if (!IsRuntimeReady) throw new InvalidOperationException("MainRole runtime has not finished initializing.");
        CancelVariableHandgunCadence(b_cancelAnimation: true);
        ResetDeathPresentation();
        ResetLobbyPursuitMotion();
        ForgetTargets();
        attackSequenceVersion++;
        (_isBossFeared, _fireTimer, _externalMovementOverride, b_lobbyWaitingForCombat) = (false, 0, false, _lobbyFake3DCombat);

        GlobalBattleBuffs.ResetForBattle();
        ClearSkillCollectionTemporaryBuffs();
        bool reloaded = ForgeLoopController.me.IsAlive() && TryLoadBaseStats();
        if (reloaded) ApplyMainRoleUpgrades();
        ApplyForgeStats(preserveHealthRatio: !reloaded);
        hp = maxHp;
        hpSlider?.Refresh(hp, b_resetWhite: false);

        Node.Position = spawnPosition;
        if (_lobbyFake3DCombat) ResetLobbyLateralPosition();
        Node.Get<SmoothedMotion>()?.Snap();
        roleAnimator?.Rebind();
        roleAnimator?.Advance(0);
        lobbySpineAnimationGroup?.PlayIdle();
        SetWalking(false);
        ForceToIdle();

        NotifyBattleUIStatsChanged();
        if (b_lobbyEntryPresentationActive) ApplyLobbyGoldenReveal(lobbyEntryRevealProgress);
    }

    protected override void OnCreate()
    {
        me = this;
        // A read of the camp may bring in a room whose upgrade lost its answer; the fight takes it then, not at the next stage.
        CampProgress.Changed += RefreshForgeStats;
    }

    protected override void OnStart()
    {
        Init();
        CalculateScreenBounds();
    }

    protected override void OnPhysicsStep()
    {
        // The sidestep eases in the physics steps, as the monsters walk to her, so that they meet alike at any frame rate.
        if (_lobbyFake3DCombat) UpdateLobbyLateralPosition(Clock.PhysicsStep);
        if (SaveManager.gamePause || hp <= 0 || b_lobbyEntryPresentationActive) return;
        TickForgeHealthRegen();
        TickVariableHandgunCadence();
        ShareAttackRhythm();
        if (!CanPerformAttack || _isBossFeared)
        {
            HoldCooldown();
            return;
        }

        if (_lobbyFake3DCombat) UpdateLobbyFake3DTarget();
        else MoveToNearestEnemy();
        BulletSpawn();
    }

    protected override void OnLateFrame()
    {
        if (_lobbyFake3DCombat)
        {
            ApplyLobbyWaitingStrafe();
            RefreshLobbyWalkAudio();
        }
        _sortingGroup?.Order = -Maths.RoundToInt(Node.Position.Y * kSortYScale);
        UpdateEquippedPetPresentation();
    }

    protected override void OnDisable()
    {
        LeaveArenaDuel();
        activeAttackSequenceVersion = NoSequence;
        attackSequenceVersion++;
        lobbyOffscreenAlignmentTarget = null;
        CancelVariableHandgunCadence(b_cancelAnimation: false);
        CancelLobbyEntryPresentation();
        StopLobbyWalkAudio();
        walkAudioControl = null;
        ResetDeathPresentation();
        ResetLobbyPursuitMotion();
        ResetLobbyLateralPosition();
        ReleaseEquippedPetPresentation();
    }

    protected override void OnDestroy()
    {
        CampProgress.Changed -= RefreshForgeStats;
        UnsubscribePetPresentation();
        if (me == this) me = null;
    }

    [StartupHook]
    private static void ResetStatics() => (me, _enemyFrmMeRange) = (null, 0);

    private void Init()
    {
        GlobalBattleBuffs.ResetForBattle();
        ClearSkillCollectionTemporaryBuffs();
        TryLoadBaseStats();
        // A full timer, so that the first enemy in range is attacked at once.
        _fireTimer = _lobbyFake3DCombat ? GetLobbyAttackInterval() : BaseRateTime;
        RestoreMoveSpeedFromData();
        hpSlider = Node.GetOrAdd<HpSliderController>();
        Node.GetOrAdd<SmoothedMotion>();
        ApplyMainRoleUpgrades();

        if (GameManager.GetRolePrefab(RigName) is not { } rig)
        {
            Log.Error("MainRole prefab ro_main0_real could not be loaded.");
            return;
        }
        Mount(rig);
        InitializeEquippedPetPresentation(rig);
        _cachedAimForward = ResolveLogicalForward();
        InitHP(rig.FindBelow("hpSliderPoint"), rig.FindBelow("textPoint"));
        CacheSpriteRenderers();
        _wasWalking = false;
        lobbySpineAnimationGroup?.PlayIdle();

        if (!b_lobbyEntryPresentationActive) return;
        PlayLobbyWaitingIdle();
        ApplyLobbyGoldenReveal(lobbyEntryRevealProgress);
    }

    private void Mount(Node rig)
    {
        rig.SnapTo(Node);
        dodgeAfterImage = rig.GetBelow<DodgeAfterImage>(includeInactive: true);
        (weaponPoint, hitPoint) = (rig.FindBelow("weaponPoint"), rig.FindBelow("hitPoint"));
        CacheAttackFirePoints(rig);

        if (!_lobbyFake3DCombat)
        {
            roleAnimator = rig.GetBelow<Animator>();
            return;
        }
        rig.GetBelow<Animator>()?.Enabled = false;
        var group = lobbySpineAnimationGroup = rig.GetOrAdd<LobbySpineAnimationGroup>();
        group.ConfigureAssembledRoleLayering(true);
        group.Initialize();
        ShareLobbyAnimations();
    }

    private void CacheAttackFirePoints(Node rig)
    {
        ts_handgunFirePoint = rig.FindBelow("firePoint_shouqiang");
        ts_threeFireFirePoint = rig.FindBelow("firePoint_xiandan");
        firePoint = rig.FindBelow("firePoint") ?? weaponPoint;
    }
}
