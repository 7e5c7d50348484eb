namespace Emberway.Game.Battle.Services;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Animation;
using Emberway.Engine.Nodes;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;

// The battle camera's shake, and small questions of place and direction.
public sealed partial class GameManager
{
    private Node? ts_shakeCamera;
    private Vector3 cameraShakeBaseLocalPosition;
    private Tween? tween_cameraShake;

    private Action action_restoreCameraShake => field ??= RestoreCamera;

    public static bool InMyDir(Node me, Node target, float range) =>
        Vector3.DistanceSquared(me.Position, target.Position) < range * 6.6f;

    public static float GetDir(Node start, Node target) => Vector3.Distance(start.Position, target.Position);

    public static Vector3 ForwardPos(Node target, float distance) => target.PointToWorld(Vector3.UnitZ * distance);

    public static void LookAtTarget(Node? subject, Node? target, bool b_isChildModel)
    {
        if (target.IsAlive()) LookAtTarget(subject, target.Position, b_isChildModel);
    }

    /// <summary>Turns about the upright axis only.</summary>
    public static void LookAtTarget(Node? subject, Vector3 point, bool b_isChildModel)
    {
        if (!subject.IsAlive()) return;
        var direction = (point - subject.Position) with { Y = 0 };
        if (direction.LengthSquared() < 1e-10f) return;
        subject.Rotation = Vectors.LookRotation(direction);
        if (b_isChildModel) subject.LocalPosition = Vector3.Zero;
    }

    public static Node? FindFarthestTransform(IEnumerable<Node> nodes, Node current) =>
        nodes.Where(node => GetDir(current, node) > 0).MaxBy(node => GetDir(current, node));

    /// <summary>
    /// Where a point of the world shows in <see cref="canvasTs_Hp"/>, or on the screen if there is none, as the frame
    /// is drawn: for the pictures that follow a body, at its <see cref="Node.DrawnPosition"/>.
    /// </summary>
    public Vector2 WorldToUGUIPosition(Vector3 worldPoint)
    {
        var onScreen = (battle_Go_Camera.OrNull()?.DrawnWorldToScreen(worldPoint) ?? worldPoint).XY();
        return canvasTs_Hp.IsAlive() ? Canvases.ScreenToLocal(canvasTs_Hp, onScreen) : onScreen;
    }

    public void CameraShake() => CameraShakeEdit(0.3f, 0.38f);

    /// <summary>
    /// Answers a question of the fight about the battle camera as it stands without its shake. The shake is only a look
    /// and moves with the frames, so what the fight decides by the camera must not see it.
    /// </summary>
    public static T Unshaken<T>(Func<T> ask) => Unshaken(ask, static ask => ask());

    /// <inheritdoc cref="Unshaken{T}(Func{T})"/>
    /// <remarks>With what it needs passed in, a question asked every frame allocates nothing.</remarks>
    public static T Unshaken<TState, T>(TState state, Func<TState, T> ask)
    {
        if (gameManager.OrNull()?.ts_shakeCamera.OrNull() is not { } shaken) return ask(state);
        var shown = shaken.LocalPosition;
        shaken.LocalPosition = gameManager!.cameraShakeBaseLocalPosition;
        try
        {
            return ask(state);
        }
        finally
        {
            shaken.LocalPosition = shown;
        }
    }

    /// <summary>Replaces the running shake, from where the camera was before it, so that the camera never drifts.</summary>
    public void CameraShakeEdit(float time, float strength)
    {
        StopCameraShake();
        if (!mainCamera.IsAlive() || strength <= 0 || time <= 0) return;
        ts_shakeCamera = mainCamera.Node;
        // An animator would write over the shake.
        ts_shakeCamera.Get<Animator>()?.Enabled = false;
        cameraShakeBaseLocalPosition = ts_shakeCamera.LocalPosition;
        tween_cameraShake = ts_shakeCamera.ShakePosition(time, strength, joltsPerSecond: 5).WhenGone(action_restoreCameraShake);
    }

    public void StopCameraShake()
    {
        tween_cameraShake?.Kill();
        RestoreCamera();
    }

    private void RestoreCamera()
    {
        ts_shakeCamera.OrNull()?.LocalPosition = cameraShakeBaseLocalPosition;
        (ts_shakeCamera, tween_cameraShake) = (null, null);
    }
}
