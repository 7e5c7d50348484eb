/*
 * Moves the hero sideways in a lane that runs from a negative left limit to 0 in its parent's
 * space. UpdateLobbyLateralPosition eases lobbyLocalX towards the target, clamps it, writes it to
 * the node, and then has the target line up if the hero is at its limit. The camera's yaw shifts
 * that limit. A separate waiting strafe moves only the drawn figure, within the same lane. In an
 * arena duel the node's position is left alone here.
 */
namespace Emberway.Game.Battle.Hero;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Game.Data.State;

// The small step to the left with which the hero lines up with its target.
public sealed partial class MainRole
{
    private const float LobbyMinimumLocalX = -0.35f, LobbyCameraLeftMinimumLocalX = -0.74f;
    private const float LobbyFullLeftTurnYawDegrees = 2, LobbyLateralLimitTolerance = 0.03f;

    /// <summary>How far left of its target the hero stands.</summary>
    public float lobbyTargetRightOffset = 0.1f;

    public float lobbyLateralSmoothTime = 0.3f, lobbyLateralMaxSpeed = 0.7f;

    /// <summary>
    /// The velocity is SmoothDamp's own state, carried from one step to the next.
    /// </summary>
    private float lobbyLocalX, lobbyLateralVelocity, lobbyCameraMinimumLocalX = LobbyMinimumLocalX;
    /// <summary>
    /// The strafe asked for, and the shift that the figure's position already contains.
    /// </summary>
    private float lobbyWaitingStrafeOffset, lobbyAppliedStrafeOffset;
    private bool b_lobbyStationaryStrafing;

    private float TargetLead => MathF.Max(0, lobbyTargetRightOffset);

    /// <summary>The further the camera has turned left, the further the hero may go that way.</summary>
    public void SetLobbyCameraAimYaw(float appliedYawDegrees)
    {
        // Left is negative yaw: -1 degree gives a turn of 0.5 and a limit of -0.545.
        float turn = -appliedYawDegrees / LobbyFullLeftTurnYawDegrees;
        lobbyCameraMinimumLocalX = Maths.Lerp(LobbyMinimumLocalX, LobbyCameraLeftMinimumLocalX, turn);
        if (!_lobbyFake3DCombat) return;
        ApplyLobbyLateralPosition();
        ApplyLobbyWaitingStrafe();
    }

    public void ResetLobbyLateralPosition()
    {
        (b_lobbyStationaryStrafing, lobbyLocalX, lobbyLateralVelocity, lobbyCameraMinimumLocalX) =
            (false, 0, 0, LobbyMinimumLocalX);
        if (!_lobbyFake3DCombat) return;
        ApplyLobbyLateralPosition();
        Node.Get<SmoothedMotion>()?.Snap(); // Back in the middle of the lane at once, not seen going there.
    }

    /// <summary>A hero that stands its ground ignores the arguments, and strafes only while it sidesteps.</summary>
    public void SetLobbyPursuitMotion(float retreatScale, bool b_strafing, float visualOffset, float walkPlaybackSpeed)
    {
        if (IsLobbyStationaryCombat)
            (retreatScale, b_strafing, visualOffset, walkPlaybackSpeed) = (0, b_lobbyStationaryStrafing && IsFighting, 0, 1);
        // Only stored here; the figure shifts at the next ApplyLobbyWaitingStrafe.
        lobbyWaitingStrafeOffset = visualOffset;
        lobbySpineAnimationGroup?.SetPursuitMotion(retreatScale, b_strafing, walkPlaybackSpeed);
    }

    public void ResetLobbyPursuitMotion()
    {
        (b_lobbyStationaryStrafing, lobbyWaitingStrafeOffset) = (false, 0);
        ApplyLobbyWaitingStrafe();
        lobbySpineAnimationGroup?.ResetPursuitMotion();
    }

    /// <summary>
    /// The limit must not rise above 0, as Math.Clamp throws when its minimum exceeds its maximum.
    /// </summary>
    private float WithinLane(float localX) => Math.Clamp(localX, lobbyCameraMinimumLocalX, 0);

    /// <summary>
    /// With a lead of 0.1 and a limit of -0.35, a target at 0.02 gives -0.08, one at -0.6 gives
    /// -0.35 and one at 1 gives 0.
    /// </summary>
    private float GetLobbyTargetLocalX(Vector3 targetWorldPosition) =>
        WithinLane(Node.ToParentSpace(targetWorldPosition).X - TargetLead);

    private void ApplyLobbyLateralPosition()
    {
        if (b_arenaDuel) return;
        // Drops speed that still pushes past the limit, so the next step does not start by
        // pressing against it.
        if (lobbyLocalX < lobbyCameraMinimumLocalX && lobbyLateralVelocity < 0) lobbyLateralVelocity = 0;
        lobbyLocalX = WithinLane(lobbyLocalX);
        Node.LocalPosition = new Vector3(lobbyLocalX, 0, 0);
    }

    private void UpdateLobbyLateralPosition(float deltaTime)
    {
        if (b_arenaDuel)
        {
            SetArenaMeleeSceneMoving(deltaTime > 0 && b_lobbyStationaryStrafing);
            return;
        }

        float before = lobbyLocalX;
        // Holding still discards the speed, whereas a pause keeps it, so the step resumes as it
        // was.
        if (IsLobbyMeleeAttackStationary || (IsLobbyStationaryCombat && !CanPerformAttack)) lobbyLateralVelocity = 0;
        else if (!SaveManager.gamePause) StepAside(IsLobbyStationaryCombat ? deltaTime : deltaTime * LobbyRetreatSpeedScale);
        ApplyLobbyLateralPosition();
        AlignLeftLockedTarget();

        // Counts as moving above 0.01 units a second, so the slow end of the easing does not keep
        // the walk going.
        bool moved = deltaTime > 0 && MathF.Abs(lobbyLocalX - before) > MathF.Max(1e-6f, deltaTime * 0.01f);
        if (IsLobbyStationaryCombat) RefreshLobbyStationaryStrafe(moved && IsFighting);
    }

    private void StepAside(float seconds)
    {
        // Without a target to attack, the hero drifts back to 0.
        float goal = CanPerformAttack && CombatCameraTarget is { } target ? GetLobbyTargetLocalX(target.Node.Position) : 0;
        float smoothTime = MathF.Max(0.01f, lobbyLateralSmoothTime), maxSpeed = MathF.Max(0.01f, lobbyLateralMaxSpeed);
        if (seconds > 0)
            lobbyLocalX = Maths.SmoothDamp(lobbyLocalX, goal, ref lobbyLateralVelocity, smoothTime, maxSpeed, seconds);
        // Easing only creeps up on its goal, so the rest is closed at once. The speed is tested
        // too, since a hero may be crossing the goal and not resting there.
        if (MathF.Abs(lobbyLocalX - goal) < 0.0001f && MathF.Abs(lobbyLateralVelocity) < 0.001f)
            (lobbyLocalX, lobbyLateralVelocity) = (goal, 0);
    }

    /// <summary>Where the hero can go no further left, its target comes to it instead.</summary>
    private void AlignLeftLockedTarget()
    {
        var locked = CombatCameraTarget;
        // With a limit of -0.35, a locked target is moved only once the hero is at -0.32 or
        // further left. An offscreen one needs no such wait.
        if (!IsFighting || (locked is not null && lobbyLocalX > lobbyCameraMinimumLocalX + LobbyLateralLimitTolerance)) return;
        if ((locked ?? lobbyOffscreenAlignmentTarget) is not { } target || !IsLobbyAlignmentTarget(target)) return;

        var line = new Vector3((locked is null ? lobbyLocalX : lobbyCameraMinimumLocalX) + TargetLead, 0, 0);
        target.EnsureLobbyLockedTargetAlignment(Node.FromParentSpace(line).X);
    }

    /// <summary>Shifts the figure alone, leaving the place that the enemies aim at.</summary>
    private void ApplyLobbyWaitingStrafe()
    {
        var figure = lobbySpineAnimationGroup.OrNull()?.Node;
        // The hero's step and the strafe share the lane: at -0.3 with a strafe of -0.2, a limit of
        // -0.35 and no arena offset, the figure shifts by only -0.05.
        float offset =
            figure is null ? 0 : WithinLane(lobbyLocalX + lobbyWaitingStrafeOffset - arenaVisualLeftOffset) - lobbyLocalX;
        // Adds just the change since last time, which keeps the figure's own resting position.
        if (offset != lobbyAppliedStrafeOffset) figure?.LocalPosition += Vector3.UnitX * (offset - lobbyAppliedStrafeOffset);
        lobbyAppliedStrafeOffset = offset;
    }

    private void RefreshLobbyStationaryStrafe(bool b_moving)
    {
        if (b_moving == b_lobbyStationaryStrafing) return;
        // Set before the call below, which in stationary combat reads this field instead of its
        // argument.
        b_lobbyStationaryStrafing = b_moving;
        SetLobbyPursuitMotion(0, b_moving, 0, 1);
        SetWalking(b_moving);
    }
}
