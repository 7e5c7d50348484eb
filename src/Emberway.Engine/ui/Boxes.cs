namespace Emberway.Engine.UI;

using Emberway.Core.Maths;

/// <summary>Rectangle arithmetic for the interface, where y points up.</summary>
public static class Boxes
{
    /// <summary>The least upright rectangle that holds the box once it is transformed.</summary>
    public static Box Transformed(this Box box, in Matrix3x2 matrix)
    {
        var centre = Vector2.Transform(box.Center, matrix);
        var size = Vector2.Abs(new Vector2(matrix.M11, matrix.M12) * box.Width)
            + Vector2.Abs(new Vector2(matrix.M21, matrix.M22) * box.Height);
        return new Box(centre - size / 2, size);
    }

    public static Box Inset(this Box box, Margins margins) =>
        new(box.X + margins.Left, box.Y + margins.Bottom, box.Width - margins.Horizontal, box.Height - margins.Vertical);

    public static Box Grown(this Box box, float by) => new(box.Min - new Vector2(by), box.Size + new Vector2(2 * by));

    /// <summary>What a transform does to x and y in the plane z = 0.</summary>
    internal static Matrix3x2 Flat(this in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
}
