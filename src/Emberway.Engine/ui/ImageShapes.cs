namespace Emberway.Engine.UI;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Drawing;

/// <summary>How an image shows only part of itself.</summary>
public enum Fill : byte
{
    None,
    FromLeft,
    FromRight,
    FromBottom,
    FromTop,

    /// <summary>A sweep round the centre, from the top.</summary>
    Clockwise,

    /// <inheritdoc cref="Clockwise"/>
    Anticlockwise,

    /// <summary>
    /// As <see cref="FromLeft"/>, but a nine-slice is laid whole in the part shown, so that its rounded right end moves
    /// with the amount: a little taken off a full bar shows at its end, and a little left of an empty one stays round.
    /// </summary>
    ShrinkFromLeft,
}

/// <summary>Builds the triangles of an image.</summary>
internal static class ImageShapes
{
    /// <param name="middle">
    /// Takes the middle of a nine-slice instead of <paramref name="mesh"/>, as a plain shape shaded from
    /// <paramref name="top"/> to <paramref name="bottom"/>; null to keep it in the mesh.
    /// </param>
    public static void Build(QuadMesh mesh, Sprite? sprite, Box area, Fill fill, float amount, float borderScale,
        QuadMesh? middle = null, Color top = default, Color bottom = default)
    {
        mesh.Clear();
        middle?.Clear();
        if (area.IsEmpty || (fill != Fill.None && amount <= 0)) return;
        var uv = sprite?.Uv ?? new Box(0, 0, 1, 1);
        if (fill is Fill.Clockwise or Fill.Anticlockwise)
            AddSweep(mesh, area, uv, amount, fill == Fill.Clockwise ? 1 : -1);
        else if (sprite is null || sprite.Border == default)
            AddCropped(mesh, area, uv, Filled(area, fill, amount));
        else
        {
            var shown = Filled(area, fill, amount);
            AddSliced(mesh, sprite, fill == Fill.ShrinkFromLeft ? shown : area, shown, borderScale, middle, top, bottom);
        }
    }

    /// <summary>The largest rectangle of a shape that fits in the middle of an area.</summary>
    public static Box FitInside(Box area, Vector2 shape)
    {
        var size = shape * MathF.Min(area.Width / shape.X, area.Height / shape.Y);
        return new Box(area.Center - size / 2, size);
    }

    private static Box Filled(Box area, Fill fill, float amount) => fill switch
    {
        Fill.FromLeft or Fill.ShrinkFromLeft => area with { Width = area.Width * amount },
        Fill.FromRight => area with { X = area.X + area.Width * (1 - amount), Width = area.Width * amount },
        Fill.FromBottom => area with { Height = area.Height * amount },
        Fill.FromTop => area with { Y = area.Y + area.Height * (1 - amount), Height = area.Height * amount },
        _ => area,
    };

    private static void AddSliced(QuadMesh mesh, Sprite sprite, Box area, Box shown, float borderScale, QuadMesh? middle,
        Color top, Color bottom)
    {
        // Borders that do not fit shrink in both directions, so that round corners stay round.
        var border = sprite.Border;
        float scale = MathF.Min(borderScale, MathF.Min(area.Width / border.Horizontal, area.Height / border.Vertical));
        Box inner = area.Inset(new Margins(border.Left * scale, border.Top * scale, border.Right * scale, border.Bottom * scale));
        Box uv = sprite.Uv;
        var unit = uv.Size / sprite.Size;
        ReadOnlySpan<float> xs = [area.X, inner.X, inner.Max.X, area.Max.X];
        ReadOnlySpan<float> ys = [area.Y, inner.Y, inner.Max.Y, area.Max.Y];
        ReadOnlySpan<float> us = [uv.X, uv.X + border.Left * unit.X, uv.Max.X - border.Right * unit.X, uv.Max.X];
        ReadOnlySpan<float> vs = [uv.Max.Y, uv.Max.Y - border.Bottom * unit.Y, uv.Y + border.Top * unit.Y, uv.Y];
        for (int row = 0; row < 3; row++)
        {
            for (int column = 0; column < 3; column++)
            {
                var cell = Box.FromCorners(new Vector2(xs[column], ys[row]), new Vector2(xs[column + 1], ys[row + 1]));
                var cellUv = Box.FromCorners(new Vector2(us[column], vs[row + 1]), new Vector2(us[column + 1], vs[row]));
                if (middle is not null && row == 1 && column == 1) AddShaded(middle, cell, shown, top, bottom);
                else AddCropped(mesh, cell, cellUv, shown);
            }
        }
    }

    private static void AddCropped(QuadMesh mesh, Box area, Box uv, Box shown)
    {
        var part = area.Intersect(shown);
        if (part.IsEmpty) return;
        var fromTopLeft = new Vector2(part.X - area.X, area.Max.Y - part.Max.Y);
        mesh.AddQuad(part, new Box(uv.Min + fromTopLeft / area.Size * uv.Size, part.Size / area.Size * uv.Size), Rgba.White);
    }

    /// <summary>The part of a cell that shows, its colour running from the cell's top edge to its bottom edge.</summary>
    private static void AddShaded(QuadMesh mesh, Box cell, Box shown, Color top, Color bottom)
    {
        var part = cell.Intersect(shown);
        if (part.IsEmpty) return;
        Rgba At(float y) => Color.Lerp(bottom, top, cell.Height > 0 ? Maths.Clamp01((y - cell.Y) / cell.Height) : 1);
        Span<Vertex> quad = stackalloc Vertex[4];
        QuadMesh.WriteQuad(quad, part, new Box(0, 0, 1, 1), Rgba.White);
        (quad[0].Tint, quad[1].Tint) = (At(part.Y), At(part.Y));
        (quad[2].Tint, quad[3].Tint) = (At(part.Max.Y), At(part.Max.Y));
        mesh.AddFan(quad);
    }

    private static void AddSweep(QuadMesh mesh, Box area, Box uv, float amount, float direction)
    {
        Span<Vertex> fan = stackalloc Vertex[7];
        int count = 0;
        fan[count++] = At(Vector2.Zero);
        fan[count++] = OnEdge(0);
        for (float corner = 0.125f; corner < amount; corner += 0.25f) fan[count++] = OnEdge(corner);
        fan[count++] = OnEdge(amount);
        mesh.AddFan(fan[..count]);

        Vertex OnEdge(float turns)
        {
            var (x, y) = MathF.SinCos(turns * MathF.Tau);
            return At(new Vector2(x * direction, y) / (2 * MathF.Max(MathF.Abs(x), MathF.Abs(y))));
        }

        Vertex At(Vector2 offset) => new(
            new Vector4(area.Center + offset * area.Size, 0, 1), uv.Center + offset * uv.Size * new Vector2(1, -1), Rgba.White);
    }
}
