namespace Emberway.Engine.UI;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Drawing;

/// <summary>Draws one graphic: it takes shapes in the node's own units, and places, fades and clips them.</summary>
public sealed class Painter
{
    private Vertex[] placed = new Vertex[256];
    private DrawList list = null!;
    private Box screen;
    private Matrix3x2 screenToClip;

    /// <summary>From the node's units to pixels from the bottom left of the screen.</summary>
    public Matrix3x2 ToScreen { get; internal set; }

    /// <summary>The pixels in one design unit of the canvas, whatever the node's own scale.</summary>
    public float CanvasScale { get; internal set; }

    internal float Alpha { get; set; }
    internal Box? Clip { get; set; }
    internal Rgba Wash { get; set; }

    /// <summary>Whether the graphic being drawn is changing size, and so reads its pictures blended from two sizes.</summary>
    internal bool BlendsLevels { get; set; }

    /// <summary>Whether any of a rectangle in the node's units can be seen.</summary>
    public bool CanSee(Box area) => (Clip ?? screen).Overlaps(area.Transformed(ToScreen));

    /// <summary>Adds triangles. Only x and y of their positions count.</summary>
    public void Add(Texture texture, Blend blend, ReadOnlySpan<Vertex> corners, ReadOnlySpan<int> triangles) =>
        Add(new DrawState(texture) { Blend = blend }, corners, triangles, Color.White);

    /// <inheritdoc cref="Add(Texture, Blend, ReadOnlySpan{Vertex}, ReadOnlySpan{int})"/>
    public void Add(in DrawState state, ReadOnlySpan<Vertex> corners, ReadOnlySpan<int> triangles, Color tint)
    {
        Rgba fade = tint.WithAlpha(tint.A * Alpha);
        if (fade.A == 0 || state.Texture.IsDestroyed) return;
        if (placed.Length < corners.Length) placed = new Vertex[corners.Length * 2];

        var toClip = ToScreen * screenToClip;
        bool isTinted = fade != Rgba.White;
        for (int i = 0; i < corners.Length; i++)
        {
            ref var corner = ref placed[i];
            corner = corners[i];
            corner.Position = new Vector4(Vector2.Transform(corner.Position.AsVector2(), toClip), 0, 1);
            if (isTinted) corner.Tint = Multiply(corner.Tint, fade);
            if (Wash.A > 0) corner.Wash = Wash;
        }

        list.Add(state with { Clip = Clip, BlendsLevels = BlendsLevels }, placed.AsSpan(0, corners.Length), triangles);
    }

    /// <summary>Adds a plain rectangle.</summary>
    public void Fill(Box area, Color color) => AddQuad(Texture.White, area, new Box(0, 0, 1, 1), color);

    public void AddQuad(Texture texture, Box area, Box uv, Color color)
    {
        Span<Vertex> corners = stackalloc Vertex[4];
        QuadMesh.WriteQuad(corners, area, uv, Rgba.White);
        Add(new DrawState(texture), corners, [0, 1, 2, 0, 2, 3], color);
    }

    internal void Begin(DrawList target, Vector2 screenSize)
    {
        list = target;
        screen = new Box(Vector2.Zero, screenSize);
        screenToClip = new Matrix3x2(2 / screenSize.X, 0, 0, 2 / screenSize.Y, -1, -1);
    }

    private static Rgba Multiply(Rgba a, Rgba b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
