namespace Emberway.Engine.World;

using Emberway.Engine.Nodes;

/// <summary>
/// A camera as it stands in this frame, worked out once for all that it looks at: as drawn, or, for what the game
/// decides by it, where its node truly is.
/// </summary>
internal readonly struct Viewpoint
{
    private readonly Camera camera;
    private readonly Matrix4x4 worldToView;
    private readonly Vector2 halfView, slant;

    public Viewpoint(Camera camera, bool drawn)
    {
        this.camera = camera;
        Placement = drawn ? camera.DrawnPlacement : camera.Placement;
        Matrix4x4.Invert(Placement, out worldToView);
        halfView = camera.HalfView;
        slant = Vector2.SquareRoot(Vector2.One + halfView * halfView);

        // In perspective z is depth - 2 * near, so the graphics card cuts what crosses the near plane and nothing far away.
        float deep = camera.Orthographic ? 0 : 1;
        WorldToClip = worldToView * new Matrix4x4(
            1 / halfView.X, 0, 0, 0,
            0, 1 / halfView.Y, 0, 0,
            0, 0, deep, deep,
            0, 0, -2 * camera.Near * deep, 1 - deep);
    }

    public Matrix4x4 Placement { get; }
    public Matrix4x4 WorldToClip { get; }

    public float DepthOf(Node node) => Vector3.Transform(node.LocalToWorld.Translation, worldToView).Z;

    public bool Sees(Visual visual)
    {
        if ((camera.Layers >> visual.Node.Layer & 1) == 0) return false;
        ref readonly var toWorld = ref visual.Node.LocalToWorld;
        float scale = MathF.Max(toWorld.X.LengthSquared(), MathF.Max(toWorld.Y.LengthSquared(), toWorld.Z.LengthSquared()));
        float radius = visual.Reach * MathF.Sqrt(scale);
        var center = Vector3.Transform(camera.Bend.Apply(toWorld.Translation), worldToView);
        if (!(radius > 0) || center.Z + radius < camera.Near || center.Z - radius > camera.Far) return false;

        var limit = camera.Orthographic ? halfView + new Vector2(radius) : halfView * center.Z + slant * radius;
        return MathF.Abs(center.X) <= limit.X && MathF.Abs(center.Y) <= limit.Y;
    }
}
