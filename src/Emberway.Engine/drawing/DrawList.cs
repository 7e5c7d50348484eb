using System.Runtime.InteropServices;

namespace Emberway.Engine.Drawing;

using Emberway.Core.Maths;

/// <summary>One frame's triangles in painter's order. It is refilled every frame without allocating.</summary>
public sealed class DrawList
{
    internal static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];

    private readonly List<Vertex> vertices = [];
    private readonly List<int> indices = [];
    private readonly List<DrawBatch> batches = [];
    private int coveredFrom = -1;

    /// <summary>The colour that the screen is cleared to first.</summary>
    public Color Background { get; set; } = Color.Black;

    /// <summary>
    /// What the dims of the popups over the whole screen lay on it, premultiplied: a pixel under them all shows as
    /// its own colour times one less the alpha, plus this colour. A window wider or taller than the screen lays the same
    /// over what it shows beyond, so that a popup dims the whole window. Clear while no popup is up.
    /// </summary>
    public Color Dim { get; private set; }

    public ReadOnlySpan<Vertex> Vertices => CollectionsMarshal.AsSpan(vertices);
    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(indices);
    public ReadOnlySpan<DrawBatch> Batches => CollectionsMarshal.AsSpan(batches);

    /// <summary>
    /// The first batch of what was declared to hide the whole screen, and so all that lies under it: a renderer need
    /// neither draw those before it nor clear the screen. -1 while nothing has been declared so.
    /// </summary>
    public int CoveredFrom => coveredFrom < batches.Count ? coveredFrom : -1;

    public bool IsEmpty => batches.Count == 0;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
        batches.Clear();
        Background = Color.Black;
        Dim = Color.Clear;
        coveredFrom = -1;
    }

    /// <summary>Lays a dim of <paramref name="color"/>, with straight alpha, over the whole screen after those before it.</summary>
    public void AddDim(Color color)
    {
        float alpha = Maths.Clamp01(color.A), keep = 1 - alpha;
        Dim = new Color(Dim.R * keep + color.R * alpha, Dim.G * keep + color.G * alpha, Dim.B * keep + color.B * alpha,
            1 - (1 - Dim.A) * keep);
    }

    /// <summary><paramref name="color"/> as it shows under <paramref name="dim"/>, a list's <see cref="Dim"/>.</summary>
    public static Color Dimmed(Color color, Color dim) =>
        new(color.R * (1 - dim.A) + dim.R, color.G * (1 - dim.A) + dim.G, color.B * (1 - dim.A) + dim.B, color.A);

    /// <summary>
    /// Declares that what is added next hides every pixel of the screen, whatever lies under it. Only what knows that it
    /// is opaque and fills the screen may say so: a page with an opaque background over the whole window, or a land
    /// whose sky and ground leave nothing open.
    /// </summary>
    public void CoverScreen() => coveredFrom = batches.Count;

    /// <summary>Adds triangles whose <paramref name="triangles"/> index into <paramref name="corners"/>.</summary>
    public void Add(in DrawState state, ReadOnlySpan<Vertex> corners, ReadOnlySpan<int> triangles)
    {
        if (triangles.IsEmpty) return;
        if (batches.Count > 0 && batches.Count != coveredFrom && batches[^1].State == state)
            batches[^1] = batches[^1] with { IndexCount = batches[^1].IndexCount + triangles.Length };
        else
            batches.Add(new DrawBatch(state, indices.Count, triangles.Length));

        foreach (int index in triangles) indices.Add(vertices.Count + index);
        vertices.AddRange(corners);
    }

    /// <summary>Adds four corners given in order round the edge.</summary>
    public void AddQuad(in DrawState state, in Vertex a, in Vertex b, in Vertex c, in Vertex d) =>
        Add(state, [a, b, c, d], QuadIndices);
}
