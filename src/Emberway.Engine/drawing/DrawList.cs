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

    /// <summary>The colour that the screen is cleared to first.</summary>
    public Color Background { get; set; } = Color.Black;

    public ReadOnlySpan<Vertex> Vertices => CollectionsMarshal.AsSpan(vertices);
    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(indices);
    public ReadOnlySpan<DrawBatch> Batches => CollectionsMarshal.AsSpan(batches);

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
        batches.Clear();
        Background = Color.Black;
    }

    /// <summary>Adds triangles whose <paramref name="triangles"/> index into <paramref name="corners"/>.</summary>
    public void Add(in DrawState state, ReadOnlySpan<Vertex> corners, ReadOnlySpan<int> triangles)
    {
        if (triangles.IsEmpty) return;
        if (batches.Count > 0 && batches[^1].State == state)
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
