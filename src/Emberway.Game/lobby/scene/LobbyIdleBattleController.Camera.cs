namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.World;
using Emberway.Game.Battle.Services;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle.Views;
using Emberway.Game.Presentation.Manager;

// The camera never travels. It turns a little towards the hero's target, and sways while she is on the move.
public sealed partial class LobbyIdleBattleController
{
    private const float AimSwaySmoothTime = 0.3f;

    /// <summary>A hundred turns, after which all three waves of the sway are back where they began.</summary>
    private const float AimSwayPeriod = 628.31854f;

    public float cameraTargetMaxYaw = 2, cameraYawPerWorldUnit = 1.6f, cameraYawSmoothTime = 0.28f;
    public bool b_enableAimSway = true;
    public float aimSwayYawDegrees = 0.25f, aimSwayPitchDegrees = 0.1f, aimSwayFrequency = 0.45f, aimSwayAttackScale = 0.7f;

    /// <summary>World units either side of the middle of a monster that the turn keeps on the screen.</summary>
    public float cameraWaveEdgeMargin = 2.1f;

    private Node? _mainRoleCamera;
    private Vector3 _mainRoleCameraBaseLocalEuler;
    private float _mainRoleCameraYaw, _mainRoleCameraYawVelocity;
    private float aimSwayPhase, aimSwayWeight, aimSwayWeightVelocity;

    private float MaxCameraYaw => MathF.Max(cameraTargetMaxYaw, 0);

    private float AimSwayYawReach => aimSwayWeight * Math.Clamp(aimSwayYawDegrees, 0, 0.3f);

    private void UpdateMainRoleCameraAim()
    {
        if (b_arenaActive) return;
        var hero = _mainRole.OrNull();
        if (!TryResolveMainRoleCamera())
        {
            hero?.SetLobbyCameraAimYaw(0);
            return;
        }
        if (SaveManager.gamePause || Clock.Delta <= 0) return;

        var target = _isRunning ? hero?.CombatCameraTarget.OrNull() : null;
        float wanted = target is null ? 0
            : GameManager.Unshaken(() => KeepWaveInView(YawTowards(target.Node.Position - hero!.Node.Position)));
        _mainRoleCameraYaw = Maths.SmoothDampAngle(
            _mainRoleCameraYaw, wanted, ref _mainRoleCameraYawVelocity, cameraYawSmoothTime, float.PositiveInfinity, Clock.Delta);

        var (swayYaw, swayPitch) = TickPursuitAimSway(target is not null && _approachRoutine is not null, Clock.Delta);
        TurnMainRoleCamera(swayPitch, ComposePursuitCameraYaw(_mainRoleCameraYaw, swayYaw));
    }

    private void ResetMainRoleCameraAim()
    {
        ResetPursuitAimSway();
        _mainRoleCameraYaw = _mainRoleCameraYawVelocity = 0;
        TurnMainRoleCamera(0, 0);
    }

    private bool TryResolveMainRoleCamera()
    {
        if (_mainRoleCamera.IsAlive()) return true;
        if (UIManager.uiManager.OrNull()?.camera_lobby_battle.OrNull() is not { } camera) return false;
        (_mainRoleCamera, _mainRoleCameraBaseLocalEuler) = (camera.Node, camera.Node.LocalAngles);
        // It turns in the physics steps, and is drawn turning between them.
        camera.Node.GetOrAdd<SmoothedMotion>();
        _mainRoleCameraYaw = _mainRoleCameraYawVelocity = 0;
        return true;
    }

    private float YawTowards(Vector3 offset)
    {
        var right = Vector3.Cross(Vector3.UnitY, GetForwardDirection3D()).Normalized();
        return Math.Clamp(cameraYawPerWorldUnit * Vector3.Dot(offset, right), -MaxCameraYaw, MaxCameraYaw);
    }

    /// <summary>
    /// Narrows the turn so that the monsters of a large wave on the far side stay whole on the screen, sway included, also
    /// while they step into their slots. It never turns the camera away from the target beyond looking straight ahead.
    /// </summary>
    private float KeepWaveInView(float yaw)
    {
        if (_mainRoleCamera.OrNull()?.Get<Camera>() is not { } camera || EnemysManager.me.OrNull() is not { } enemies)
            return yaw;
        float applied = Maths.DeltaAngle(_mainRoleCameraBaseLocalEuler.Y, camera.Node.LocalAngles.Y);
        float across = MathF.Tan(camera.FieldOfView * Maths.DegToRad / 2) * camera.Aspect;
        var (leftEdge, rightEdge) = RoomBearings(across);
        var margin = Vector3.Cross(Vector3.UnitY, GetForwardDirection3D()).Normalized() * MathF.Max(cameraWaveEdgeMargin, 0);
        float least = -MaxCameraYaw, most = MaxCameraYaw;
        foreach (var enemy in enemies.targetRoomAllEnemys)
        {
            if (enemy.OrNull() is not { IsDead: false, IsCombatEnabled: true }) continue;
            var position = enemy.Node.Position;
            least = MathF.Max(least, applied + Bearing(camera, position + margin, across) - rightEdge);
            most = MathF.Min(most, applied + Bearing(camera, position - margin, across) - leftEdge);
        }
        float sway = AimSwayYawReach;
        return Math.Clamp(yaw, MathF.Min(least + sway, 0), MathF.Max(most - sway, 0));
    }

    /// <summary>
    /// The angles in degrees, from the middle of the view, of the inner edges of the lobby's side entries, captions
    /// included: the room between the two columns where the fight is seen. The whole view without them.
    /// </summary>
    private static (float Left, float Right) RoomBearings(float across)
    {
        float edge = MathF.Atan(across) * Maths.RadToDeg;
        if (UIManager.uiManager.OrNull()?.main is not { HasRect: true } main || !main.IsAlive()) return (-edge, edge);
        var (left, right) = LobbySideEntries.RoomBeside(main, main, float.MinValue, float.MaxValue);
        var screen = main.Rect.Box;
        return (ToBearing(left), ToBearing(right));

        float ToBearing(float x) => MathF.Atan(((x - screen.X) / screen.Width * 2 - 1) * across) * Maths.RadToDeg;
    }

    /// <summary>The angle in degrees between the middle of the view and a point, to its right.</summary>
    private static float Bearing(Camera camera, Vector3 point, float across) =>
        MathF.Atan((camera.WorldToViewport(point).X * 2 - 1) * across) * Maths.RadToDeg;

    private void TurnMainRoleCamera(float pitch, float yaw)
    {
        _mainRoleCamera.OrNull()?.LocalAngles = _mainRoleCameraBaseLocalEuler + new Vector3(pitch, yaw, 0);
        _mainRole.OrNull()?.SetLobbyCameraAimYaw(yaw);
    }

    private (float Yaw, float Pitch) TickPursuitAimSway(bool b_hasTarget, float deltaTime)
    {
        float wanted = !b_hasTarget || !b_enableAimSway ? 0
            : _mainRole.OrNull() is { IsLobbyAttackInProgress: true } ? aimSwayAttackScale : 1;
        aimSwayWeight = Maths.SmoothDamp(
            aimSwayWeight, wanted, ref aimSwayWeightVelocity, AimSwaySmoothTime, float.PositiveInfinity, deltaTime);
        aimSwayPhase = Maths.Wrap(aimSwayPhase + MathF.Tau * Math.Clamp(aimSwayFrequency, 0.1f, 1) * deltaTime, AimSwayPeriod);

        return (AimSwayYawReach * (0.7f * MathF.Sin(aimSwayPhase) + 0.3f * MathF.Sin(0.73f * aimSwayPhase)),
            aimSwayWeight * Math.Clamp(aimSwayPitchDegrees, 0, 0.15f) * MathF.Sin(0.61f * aimSwayPhase + 0.8f));
    }

    /// <summary>The aim leaves room for the sway, so that the sway is never cut off at the limit.</summary>
    private float ComposePursuitCameraYaw(float baseYaw, float swayYaw)
    {
        float aimLimit = MaxCameraYaw - MathF.Min(MaxCameraYaw, AimSwayYawReach);
        return Math.Clamp(Math.Clamp(baseYaw, -aimLimit, aimLimit) + swayYaw, -MaxCameraYaw, MaxCameraYaw);
    }

    private void ResetPursuitAimSway() => aimSwayPhase = aimSwayWeight = aimSwayWeightVelocity = 0;
}
