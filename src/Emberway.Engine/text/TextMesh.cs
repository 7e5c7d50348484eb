namespace Emberway.Engine.Text;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.UI;

/// <summary>All that decides how a laid-out text turns into triangles.</summary>
/// <param name="Outline">In the label's units.</param>
/// <param name="Density">The pixels in one of the label's units that the glyphs are rasterised for.</param>
internal readonly record struct TextLook(
    Box Area, Align Align, FontFace Face, float Size, Rgba Color, float Outline, Rgba OutlineColor, int Visible, float Density);

/// <summary>The glyph quads of a label, each line on the pixel grid: first all outlines, then all faces.</summary>
internal sealed class TextMesh
{
    private const int LargestGlyph = 256;

    private readonly QuadMesh mesh = new();
    private readonly List<(Texture Texture, int FirstQuad)> runs = [];
    private readonly TextPicture picture = new();

    public Box Bounds { get; private set; }

    /// <summary>Rises with each build, so that a label knows its glyphs changed even where its look did not.</summary>
    public int Builds { get; private set; }

    /// <summary>Where a line's pen starts.</summary>
    public static float LineStart(in TextLine line, Box area, Align align, float size) =>
        area.X + (area.Width - line.Width * size) * align.Share().X;

    public void Build(TextLayout layout, in TextLook look)
    {
        mesh.Clear();
        runs.Clear();
        picture.Forget();
        Builds++;
        var extent = layout.Extent * look.Size;
        var spare = (look.Area.Size - extent) * look.Align.Share();
        var block = new Box(look.Area.X + spare.X, look.Area.Max.Y - spare.Y - extent.Y, extent.X, extent.Y);
        Bounds = block.Grown(look.Size);
        if (look.Outline > 0) AddGlyphs(layout, look, block.Max.Y, Math.Max(1, Maths.RoundToInt(look.Outline * look.Density)));
        AddGlyphs(layout, look, block.Max.Y, 0);
    }

    public void Draw(Painter painter, float alpha)
    {
        for (int i = 0; i < runs.Count; i++)
        {
            // Every quad has the same triangles, so the first ones serve for any run.
            int first = runs[i].FirstQuad, count = (i + 1 < runs.Count ? runs[i + 1].FirstQuad : mesh.Corners.Length / 4) - first;
            var corners = mesh.Corners.Slice(first * 4, count * 4);
            painter.Add(new DrawState(runs[i].Texture), corners, mesh.Triangles[..(count * 6)], Color.White.WithAlpha(alpha));
        }
    }

    /// <summary>Draws the quads as one picture of them all, made first if need be; false where it cannot be made.</summary>
    public bool DrawPicture(Painter painter, float alpha)
    {
        if (runs.Count != 1 || !picture.Make(mesh.Corners, runs[0].Texture, painter.ToScreen)) return false;
        var (texture, area, uv) = picture.Made!.Value;
        painter.AddQuad(texture, area, uv, Color.White.WithAlpha(alpha));
        return true;
    }

    private void AddGlyphs(TextLayout layout, in TextLook look, float top, int outline)
    {
        foreach (var line in layout.Lines)
        {
            float baseline = top - TextLayout.Baseline * line.Scale * look.Size;
            var pen = new Vector2(LineStart(line, look.Area, look.Align, look.Size), baseline);
            for (int i = line.Start; i < Math.Min(line.End, look.Visible); i++)
            {
                AddGlyph(layout.Letters[i], pen, look, outline);
                pen.X += layout.Advances[i] * look.Size;
            }

            top -= TextLayout.LineHeight * layout.Spacing * line.Scale * look.Size;
        }
    }

    private void AddGlyph(in Letter letter, Vector2 pen, in TextLook look, int outline)
    {
        if (letter.CodePoint <= ' ' || letter.CodePoint == LineBreaks.WordJoiner) return;
        float pixels = MathF.Max(1, MathF.Round(look.Size * letter.Scale * look.Density));
        float stretch = MathF.Max(1, pixels / LargestGlyph);
        int size = Math.Min((int)pixels, LargestGlyph);
        var glyph = App.Host.Glyphs.Rasterise(look.Face, letter.CodePoint, size, Maths.CeilToInt(outline / stretch));
        if (glyph.Bounds.IsEmpty) return;

        if (runs.Count == 0 || runs[^1].Texture != glyph.Texture) runs.Add((glyph.Texture, mesh.Corners.Length / 4));
        var face = letter.Color ?? look.Color;
        var color = outline > 0 ? look.OutlineColor with { A = (byte)(look.OutlineColor.A * face.A / 255) } : face;
        // Only the baseline is put on the pixel grid. Rounding each letter's place across as well leaves a pair of letters
        // a pixel closer or further apart than the same pair elsewhere, which small text shows as a gap inside a word.
        var place = pen * look.Density;
        var corner = new Vector2(place.X, MathF.Round(place.Y)) + glyph.Bounds.Min * stretch;
        mesh.AddQuad(new Box(corner / look.Density, glyph.Bounds.Size * stretch / look.Density), glyph.Uv, color);
    }
}
