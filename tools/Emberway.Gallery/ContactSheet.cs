/*
 * Merges many drawings into one draw list laid out as a grid, has Photographer render that list in
 * a single shot, and then writes the captions straight onto the resulting bitmap. Picture drives
 * it: BoundsOf measures what is visible, Copy moves each drawing into its square, and Caption
 * fills the strip below it. Grid positions are in pixels counted down from the top, while the
 * merged list is in clip space with y pointing up, so Picture converts between the two. The caller
 * owns the returned bitmap and must dispose of it.
 */
using SkiaSharp;

namespace Emberway.Gallery;

using Emberway.Core.Maths;
using Emberway.Engine.Drawing;
using Emberway.Testing.Pictures;

/// <param name="Drawing">Flat, and in any units that are square.</param>
internal sealed record Cell(string Caption, DrawList Drawing);

/// <summary>Fits drawings into a grid of captioned squares.</summary>
internal static class ContactSheet
{
    private const int CaptionHeight = 20;
    private const int Margin = 6;

    /// <param name="sameScale">Frames all cells alike, so that movement shows; otherwise each fills its square.</param>
    public static SKBitmap Picture(List<Cell> cells, int columns, int side, bool sameScale)
    {
        // Needs at least one cell, since the column count becomes a divisor below. Rows round up:
        // 9 cells in 8 columns give (9 + 7) / 8 = 2.
        columns = Math.Min(columns, cells.Count);
        int rows = (cells.Count + columns - 1) / columns;
        var size = new Vector2(columns * side, rows * (side + CaptionHeight));
        Vector2 TopLeftOf(int index) => new(index % columns * side, index / columns * (side + CaptionHeight));

        var sheet = new DrawList { Background = Studio.Backdrop };
        var common = BoundsOf(cells);
        foreach (var (index, cell) in cells.Index())
        {
            var bounds = sameScale ? common : BoundsOf([cell]);
            // The longer side of the bounds spans the square less a margin at both ends, 208 of
            // 220 pixels, so proportions are kept.
            float scale = (side - 2 * Margin) / MathF.Max(bounds.Width, bounds.Height);
            // Flips y: with two rows of 240 pixels and a side of 220, the first cell's centre is
            // 480 - 0 - 110 = 370 up from the bottom, which the next line maps to 0.54 in clip
            // space.
            var centre = new Vector2(TopLeftOf(index).X + side / 2, size.Y - TopLeftOf(index).Y - side / 2);
            Copy(cell.Drawing, sheet, point => ((point - bounds.Center) * scale + centre) / size * 2 - Vector2.One);
        }

        var picture = Photographer.Take(sheet, (int)size.X, (int)size.Y);
        using var canvas = new SKCanvas(picture);
        foreach (var (index, cell) in cells.Index()) Caption(canvas, cell.Caption, TopLeftOf(index), side);
        return picture;
    }

    private static Box BoundsOf(List<Cell> cells)
    {
        // Fully transparent vertices are left out, so that they don't shrink the visible part of a
        // drawing.
        var points = cells.SelectMany(cell => cell.Drawing.Vertices.ToArray()).Where(vertex => vertex.Tint.A > 0)
            .Select(vertex => vertex.Position.AsVector2()).ToList();
        // Aggregate throws on an empty sequence, so a drawing with nothing visible gets a fixed
        // box.
        if (points.Count == 0) return new Box(0, 0, 1, 1);
        return Box.FromCorners(points.Aggregate(Vector2.Min), points.Aggregate(Vector2.Max));
    }

    private static void Copy(DrawList from, DrawList to, Func<Vector2, Vector2> place)
    {
        // Works on a copy, which leaves the source drawing as it was. The whole array goes with
        // each batch because the batch's indices count from its start.
        var corners = from.Vertices.ToArray();
        foreach (ref var corner in corners.AsSpan()) corner.Position = new Vector4(place(corner.Position.AsVector2()), 0, 1);
        foreach (var batch in from.Batches)
            to.Add(batch.State with { Fog = default }, corners, from.Indices.Slice(batch.FirstIndex, batch.IndexCount));
    }

    private static void Caption(SKCanvas canvas, string text, Vector2 topLeft, int side)
    {
        using var font = new SKFont(SKTypeface.FromFamilyName("sans-serif"), 13);
        using var paint = new SKPaint { Color = new SKColor(0x25, 0x2c, 0x3d) };
        // Narrows only text that is too wide: at a side of 220, text measuring 428 is scaled to
        // 214 / 428 = 0.5. Empty text divides to infinity and stays at 1.
        font.ScaleX = MathF.Min(1, (side - Margin) / font.MeasureText(text));
        canvas.DrawRect(topLeft.X, topLeft.Y + side, side, CaptionHeight, paint);
        canvas.DrawRect(topLeft.X + side - 1, topLeft.Y, 1, side, paint);
        paint.Color = SKColors.White;
        canvas.DrawText(text, topLeft.X + side / 2, topLeft.Y + side + CaptionHeight - 5, SKTextAlign.Center, font, paint);
    }
}
