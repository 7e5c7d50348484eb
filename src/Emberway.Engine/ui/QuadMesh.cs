/*
 * Gathers corners and the triangle indices that point into them, so that a graphic can rebuild its
 * shape only when it changes and still hand both spans to the painter at each draw. Quads and fans
 * append to what is there, so a rebuild starts with Clear.
 */
using System.Runtime.InteropServices;

namespace Emberway.Engine.UI;

using Emberway.Core.Maths;
using Emberway.Engine.Drawing;

/// <summary>Triangles in a node's own units, kept from frame to frame.</summary>
internal sealed class QuadMesh
{
    private readonly List<Vertex> corners = [];
    private readonly List<int> triangles = [];

    /// <summary>
    /// A view straight into the list's storage, not a copy: take it afresh after adding or
    /// clearing, as growth moves the corners to a new array.
    /// </summary>
    public ReadOnlySpan<Vertex> Corners => CollectionsMarshal.AsSpan(corners);
    public ReadOnlySpan<int> Triangles => CollectionsMarshal.AsSpan(triangles);

    public static void WriteQuad(Span<Vertex> to, Box area, Box uv, Rgba tint)
    {
        Vector2 min = area.Min, max = area.Max;
        // Anticlockwise from the bottom left, an order that callers tinting single corners rely
        // on. Texture y runs down, so the bottom edge takes uv.Max.Y.
        to[0] = new Vertex(new Vector4(min.X, min.Y, 0, 1), new Vector2(uv.X, uv.Max.Y), tint);
        to[1] = new Vertex(new Vector4(max.X, min.Y, 0, 1), uv.Max, tint);
        to[2] = new Vertex(new Vector4(max.X, max.Y, 0, 1), new Vector2(uv.Max.X, uv.Y), tint);
        to[3] = new Vertex(new Vector4(min.X, max.Y, 0, 1), uv.Min, tint);
    }

    public void Clear()
    {
        corners.Clear();
        triangles.Clear();
    }

    public void AddQuad(Box area, Box uv, Rgba tint)
    {
        Span<Vertex> quad = stackalloc Vertex[4];
        WriteQuad(quad, area, uv, tint);
        AddFan(quad);
    }

    /// <summary>Adds the triangles that the first corner makes with each two neighbours among the rest.</summary>
    public void AddFan(ReadOnlySpan<Vertex> fan)
    {
        // Indices count from the corners already held: a quad added after four corners gives 4, 5,
        // 6 and 4, 6, 7.
        int first = corners.Count;
        corners.AddRange(fan);
        for (int i = 2; i < fan.Length; i++)
        {
            triangles.Add(first);
            triangles.Add(first + i - 1);
            triangles.Add(first + i);
        }
    }
}
