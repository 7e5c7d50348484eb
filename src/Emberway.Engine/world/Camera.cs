namespace Emberway.Engine.World;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>A half-line with a direction of length 1.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>Where it meets the plane through <paramref name="point"/>; null when it runs along it or away from it.</summary>
    public Vector3? HitPlane(Vector3 point, Vector3 normal)
    {
        float approach = Vector3.Dot(Direction, normal), distance = Vector3.Dot(point - Origin, normal) / approach;
        return MathF.Abs(approach) > 1e-6f && distance >= 0 ? Origin + Direction * distance : null;
    }
}

/// <summary>
/// Shows the world along its node's +z on the whole screen. Viewport points run from (0, 0) at the bottom left to (1, 1),
/// screen points are pixels from there, and the z of both is the depth in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> enabledCameras = [];

    public bool Orthographic;

    /// <summary>The angle from the bottom of the screen to its top, in perspective.</summary>
    public float FieldOfView = 60;

    /// <summary>The world units from the middle of the screen to its top, when orthographic.</summary>
    public float HalfHeight = 5;

    public float Near = 0.3f;
    public float Far = 1000;

    /// <summary>Counts for what is drawn and for points taken to the screen, but not on the way back into the world.</summary>
    public Bend Bend;

    /// <summary>The screen is cleared to that of the camera that draws first.</summary>
    public Color Background = Color.Black;

    /// <summary>Cameras with a higher order draw later.</summary>
    public int Order;

    /// <summary>One bit for each <see cref="Node.Layer"/> that it shows.</summary>
    public int Layers = -1;

    /// <summary>The enabled camera that draws first.</summary>
    public static Camera? Main => All is [var first, ..] ? first : null;

    public float Aspect => Display.Aspect;

    internal static List<Camera> All
    {
        get
        {
            enabledCameras.Sort(static (a, b) => (a.Order, a.Id).CompareTo((b.Order, b.Id)));
            return enabledCameras;
        }
    }

    /// <summary>Half the size of what it shows: in world units, or in perspective for each unit of depth.</summary>
    internal Vector2 HalfView =>
        new Vector2(Aspect, 1) * (Orthographic ? HalfHeight : MathF.Tan(FieldOfView * Maths.DegToRad / 2));

    /// <summary>The node's place and rotation; a camera ignores scale.</summary>
    internal Matrix4x4 Placement => Matrix4x4.CreateFromQuaternion(Node.Rotation) with { Translation = Node.Position };

    /// <summary>As <see cref="Placement"/>, as the frame is drawn: between the physics steps if it turns in them.</summary>
    internal Matrix4x4 DrawnPlacement => Matrix4x4.CreateFromQuaternion(Node.DrawnRotation) with { Translation = Node.DrawnPosition };

    /// <summary>Where a point shows, bend included: x and y in 0..1 across the view, and z its depth.</summary>
    public Vector3 WorldToViewport(Vector3 world) => ToViewport(world, Node.Rotation, Node.Position);

    /// <summary>
    /// Where a point shows on the screen as this frame is drawn, with the camera between the physics steps if it turns in
    /// them: for a picture that follows a body, at the body's <see cref="Node.DrawnPosition"/>. The fight asks
    /// <see cref="WorldToScreen"/>.
    /// </summary>
    public Vector3 DrawnWorldToScreen(Vector3 world) =>
        ToViewport(world, Node.DrawnRotation, Node.DrawnPosition) * Display.Size.WithZ(1);

    /// <summary>The point at that place in the view and depth. It does not undo the bend.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport) =>
        Vector3.Transform(((viewport.XY() * 2 - Vector2.One) * HalfViewAt(viewport.Z)).WithZ(viewport.Z), Placement);

    /// <summary>As <see cref="WorldToViewport"/>, in pixels from the bottom left.</summary>
    public Vector3 WorldToScreen(Vector3 world) => WorldToViewport(world) * Display.Size.WithZ(1);

    public Vector3 ScreenToWorld(Vector3 screen) => ViewportToWorld(screen / Display.Size.WithZ(1));

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenToRay(Vector2 screen)
    {
        var origin = ScreenToWorld(screen.WithZ(Near));
        return new Ray(origin, (ScreenToWorld(screen.WithZ(Near + 100)) - origin).Normalized());
    }

    protected override void OnEnable() => enabledCameras.Add(this);

    protected override void OnDisable() => enabledCameras.Remove(this);

    [StartupHook]
    private static void ResetStatics() => enabledCameras.Clear();

    private Vector3 ToViewport(Vector3 world, Quaternion rotation, Vector3 position)
    {
        var local = Quaternion.Conjugate(rotation).Rotate(Bend.Apply(world) - position);
        var half = HalfViewAt(local.Z);
        return (half.Y == 0 ? new Vector2(0.5f) : local.XY() / half / 2 + new Vector2(0.5f)).WithZ(local.Z);
    }

    private Vector2 HalfViewAt(float depth) => Orthographic ? HalfView : HalfView * depth;
}
