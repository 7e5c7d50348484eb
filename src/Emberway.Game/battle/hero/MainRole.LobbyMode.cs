namespace Emberway.Game.Battle.Hero;

using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Game.Battle.Shading;
using Emberway.Game.Data.State;

// Switching to the fight on the lobby's road, and to the arena duel on top of it.
public sealed partial class MainRole
{
    private const string LobbyWaitingIdleAnimationName = "stand", LobbyRetreatIdleAnimationName = "walkback";
    private const float DefaultArenaApproachSpeed = 5;

    private bool _lobbyFake3DCombat, b_arenaDuel, _externalMovementOverride, b_lobbyWaitingForCombat;
    private LobbyBattleMovementMode lobbyMovementMode;
    private Vector3 _lobbyFake3DForward = Vector3.UnitZ;
    private float _lobbyFake3DAttackRange;
    private int _lobbyBulletArrivalFixedFrames = 3;
    private float arenaMeleeApproachSpeed = DefaultArenaApproachSpeed, arenaVisualLeftOffset;

    public bool IsLobbyStationaryCombat => _lobbyFake3DCombat && lobbyMovementMode == LobbyBattleMovementMode.Stationary;
    public bool IsLobbyMeleeAttackInProgress => LobbyRig is { IsFullBodyAttackSequenceActive: true };
    public bool IsLobbyMeleeAttackStationary => LobbyRig is { IsFullBodyAttackBlockingMovement: true };

    /// <summary>The share of its full pace at which the hero walks, and so the road moves.</summary>
    public float LobbyRetreatSpeedScale => LobbyRig?.LocomotionSpeedScale ?? 1;

    public string LobbyCombatIdleAnimationName =>
        IsLobbyStationaryCombat ? LobbyWaitingIdleAnimationName : LobbyRetreatIdleAnimationName;

    public bool CanAdvanceArenaMelee => b_arenaDuel && IsFighting && !UsesRangedForgeWeapon && !IsLobbyAttackInProgress;

    private bool IsFighting => CanPerformAttack && !SaveManager.gamePause;

    /// <summary>Call it before the hero's first frame, which picks the skeleton or the animator by it.</summary>
    public void ConfigureLobbyFake3DCombat(
        bool enabled, Vector3 forward, float attackRange, int bulletArrivalFixedFrames,
        LobbyBattleMovementMode movementMode = LobbyBattleMovementMode.Retreat)
    {
        LeaveArenaDuel();
        if (enabled != _lobbyFake3DCombat || movementMode != lobbyMovementMode)
        {
            ResetLobbyLateralPosition();
            lobbyOffscreenAlignmentTarget = null;
        }

        _lobbyFake3DCombat = _lobbyIdleForwardOnly = enabled;
        lobbyMovementMode = enabled ? movementMode : LobbyBattleMovementMode.Retreat;
        _lobbyFake3DAttackRange = enabled ? MathF.Max(0, attackRange) : 0;
        _lobbyBulletArrivalFixedFrames = enabled ? Math.Max(1, bulletArrivalFixedFrames) : 0;
        _lobbyFake3DForward = FlatDirection(forward, fallback: _lobbyFake3DForward);
        HitFlashMaterial.SetMainRoleEnvironment(visuals, enabled);
        ShareLobbyAnimations();
    }

    public void ConfigureArenaDuel(bool b_enabled, float approachSpeed, float visualLeftOffset)
    {
        (b_arenaDuel, b_lobbyStationaryStrafing) = (b_enabled, false);
        arenaMeleeApproachSpeed = MathF.Max(0.1f, approachSpeed);
        arenaVisualLeftOffset = b_enabled ? MathF.Max(0, visualLeftOffset) : 0;
        ApplyLobbyWaitingStrafe();
    }

    /// <summary>While it is on, something else moves the hero, who neither aims nor attacks.</summary>
    public void SetExternalMovementOverride(bool on)
    {
        if (on) CancelVariableHandgunCadence(b_cancelAnimation: true);
        _externalMovementOverride = on;
    }

    /// <summary>
    /// How many of <paramref name="sceneForwardStep"/> the arena moves this frame to bring the opponent within reach of a melee
    /// weapon: negative, or 0 when it stays.
    /// </summary>
    public float GetArenaMeleeSceneTravel(float deltaTime, Vector3 sceneForwardStep)
    {
        float stepLength = OnGround(sceneForwardStep).Length();
        if (deltaTime <= 0 || stepLength <= 0.0001f || !CanAdvanceArenaMelee || CombatCameraTarget is not { } target) return 0;

        var offset = OnGround(target.Node.Position - Node.Position);
        float ahead = Vector2.Dot(OnGround(sceneForwardStep) / stepLength, offset);
        float asideSquared = MathF.Max(0, offset.LengthSquared() - ahead * ahead);
        float reach = MathF.Max(0.1f, GetAttackRange() - 0.1f);
        if (ahead <= 0 || asideSquared >= reach * reach) return 0;

        float needed = ahead - MathF.Sqrt(reach * reach - asideSquared);
        return needed <= 0.001f ? 0 : -MathF.Min(needed, arenaMeleeApproachSpeed * deltaTime) / stepLength;
    }

    public void SetArenaMeleeSceneMoving(bool b_moving) => RefreshLobbyStationaryStrafe(b_moving && CanAdvanceArenaMelee);

    private static Vector3 FlatDirection(Vector3 direction, Vector3 fallback) =>
        OnGround(direction).LengthSquared() > 0.0001f ? (direction with { Y = 0 }).Normalized() : fallback;

    /// <summary>Ends the duel's stance: the hero moves and stands as she does on the road.</summary>
    public void LeaveArenaDuel() => ConfigureArenaDuel(false, DefaultArenaApproachSpeed, 0);

    private void ShareLobbyAnimations()
    {
        lobbySpineAnimationGroup?.SetPreferredIdleAnimation(LobbyCombatIdleAnimationName);
        lobbySpineAnimationGroup?.SetPreferredAttackAnimation(Weapon.AttackAnimation);
    }
}
