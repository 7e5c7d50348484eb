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
        coveredFrom = -1;
    }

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
