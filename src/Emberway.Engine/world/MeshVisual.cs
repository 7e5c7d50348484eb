namespace Emberway.Engine.World;

using Emberway.Core.Maths;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;

/// <summary>A plain shape with a colour at each point: a sky, a ground, a road.</summary>
public sealed class MeshVisual : Visual
{
    private int[] triangles = [];

    /// <summary>The corners of a convex outline in order, or for a strip the two ends of each rung.</summary>
    public Vector3[] Points = [];

    /// <summary>One for each point; the last serves all that are left.</summary>
    public Color[] Colors = [];

    public bool Strip;
    public Blend Blend;

    protected internal override float Reach
    {
        get
        {
            float farthest = 0;
            foreach (var point in Points) farthest = MathF.Max(farthest, point.LengthSquared());
            return MathF.Sqrt(farthest);
        }
    }

    protected internal override void Draw(WorldPainter painter)
    {
        int count = Math.Max(0, Points.Length - 2);
        if (triangles.Length != count * 3) triangles = new int[count * 3];
        for (int i = 0; i < count; i++)
            (triangles[3 * i], triangles[3 * i + 1], triangles[3 * i + 2]) = (Strip ? i : 0, i + 1, i + 2);
        painter.Place(Node.DrawnToWorld);
        painter.Add(Blend, Points, Colors, triangles);
    }
}
