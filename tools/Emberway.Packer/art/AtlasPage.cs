/*
 * Packs drawings into one texture and describes where they lie. The constructor fixes all places
 * and the final size; Describe and Paint then only read them, so a drawing must not be trimmed
 * after its page is made. MeasureInk works without a page and serves to find the frame for such
 * trimming. Pixels are handled as whole 32-bit values throughout, with 0 for an untouched one.
 */
using System.Runtime.InteropServices;
using SkiaSharp;
using Svg.Skia;

namespace Emberway.Packer.Art;

using Emberway.Core.Maths;
using Emberway.Engine.Assets.Art;

/// <summary>Lays drawings out on one texture, in shelves, and paints them there.</summary>
internal sealed class AtlasPage
{
    /// <summary>Each picture's edge is repeated this far, so that filtering and smaller copies pick up no neighbour.</summary>
    private const int Gutter = 4;

    private readonly List<(Drawing Drawing, int X, int Y)> places = [];
    private readonly int gutter;
    private readonly int width;
    private readonly int height;

    public AtlasPage(IReadOnlyList<Drawing> drawings)
    {
        // A lone drawing fills its texture exactly, which a repeating one needs to tile without a
        // seam. Cell reads this field, so it must be set first.
        gutter = drawings.Count == 1 ? 0 : Gutter;
        double area = drawings.Sum(drawing => (double)Cell(drawing.Width) * Cell(drawing.Height));
        // The aim is a roughly square page with some slack: cells of 120,000 pixels in all give
        // shelves of 379. The widest cell always fits.
        int shelfLength =
            Math.Max(drawings.Max(drawing => Cell(drawing.Width)), Math.Min((int)Math.Sqrt(area * 1.2), TextureKind.MaxSide));

        int x = 0, top = 0;
        // Tallest first, so the first drawing on a shelf sets its height. Equal heights keep their
        // given order, which makes the layout repeatable.
        foreach (var drawing in drawings.OrderByDescending(drawing => drawing.Height))
        {
            // The next shelf starts at the bottom of everything placed so far.
            if (x + Cell(drawing.Width) > shelfLength) (x, top) = (0, height);
            places.Add((drawing, x + gutter, top + gutter));
            x += Cell(drawing.Width);
            width = Math.Max(width, x);
            height = Math.Max(height, top + Cell(drawing.Height));
        }
        if (gutter > 0) (width, height) = (OffPowerOfTwo(width), OffPowerOfTwo(height));
        if (Math.Max(width, height) > TextureKind.MaxSide)
            throw drawings[0].File.Error(0, "these sprites do not fit one texture: split them, or lower their data-scale");
    }

    /// <summary>The packed atlas that says where everything lies.</summary>
    public byte[] Describe() => AtlasKind.Write(places.Select(place =>
    {
        // Fractions of the final texture size; the gutter is left out.
        var uv = new Box((float)place.X / width, (float)place.Y / height,
            (float)place.Drawing.Width / width, (float)place.Drawing.Height / height);
        return (place.Drawing.Name, place.Drawing.GeometryAt(uv));
    }));

    /// <summary>The packed texture; that of a skeleton carries the table of its pieces itself.</summary>
    public byte[] Paint(Func<Drawing, IEnumerable<string>> documentsOf, bool withPieces = false)
    {
        uint[] pixels = new uint[width * height];
        // ToList composes the documents here, on the calling thread; only rasterising and copying
        // run in parallel. The cells do not overlap, so the threads can share the pixel array
        // without a lock.
        var jobs = places.Select(place => (place, Documents: documentsOf(place.Drawing).ToList())).ToList();
        Parallel.ForEach(jobs, job =>
        {
            using var picture = Rasterise(job.place.Drawing, job.Documents);
            CopyWithGutter(picture, pixels, job.place.X, job.place.Y);
        });
        var bytes = MemoryMarshal.AsBytes(pixels.AsSpan());
        return TextureKind.Write(width, height, places[0].Drawing.Repeats, bytes, withPieces ? Describe() : []);
    }

    /// <summary>The pixels of a drawing's frame that its documents touch; a single one when they touch none.</summary>
    public static Box MeasureInk(Drawing drawing, List<string> documents)
    {
        using var picture = Rasterise(drawing, documents);
        var pixels = MemoryMarshal.Cast<byte, uint>(picture.GetPixelSpan());
        Vector2 min = new(picture.Width, picture.Height), max = Vector2.Zero;
        for (int y = 0; y < picture.Height; y++)
        {
            var row = pixels.Slice(y * picture.Width, picture.Width);
            // A row with no ink gives -1 and is skipped.
            if (row.IndexOfAnyExcept(0u) is not (>= 0 and var left)) continue;
            min = Vector2.Min(min, new Vector2(left, y));
            // The far edges are exclusive: ink in columns 3 to 9 of row 5 gives x from 3 to 10 and
            // y from 5 to 6.
            max = Vector2.Max(max, new Vector2(row.LastIndexOfAnyExcept(0u) + 1, y + 1));
        }
        return max == Vector2.Zero ? new Box(0, 0, 1, 1) : Box.FromCorners(min, max);
    }

    /// <summary>A software renderer compiles other shaders for a side that is a power of two, and stalls while it does.</summary>
    private static int OffPowerOfTwo(int side) => int.IsPow2(side) && side < TextureKind.MaxSide ? side + Gutter : side;

    /// <summary>
    /// Rounds up to a multiple of 4 and adds a gutter on both sides: 30 becomes 32 + 8 = 40. A lone
    /// drawing keeps its size.
    /// </summary>
    private int Cell(int side) => gutter == 0 ? side : (side + 3) / 4 * 4 + 2 * gutter;

    /// <summary>
    /// The caller must dispose of the bitmap. Later documents are painted over earlier ones.
    /// </summary>
    private static SKBitmap Rasterise(Drawing drawing, List<string> documents)
    {
        var picture = new SKBitmap(drawing.Width, drawing.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(picture);
        canvas.Clear();
        foreach (string document in documents)
        {
            using var svg = new SKSvg();
            canvas.DrawPicture(svg.FromSvg(document) ?? throw drawing.File.Error(0, $"'{drawing.Name}' cannot be drawn"));
        }
        return picture;
    }

    private void CopyWithGutter(SKBitmap picture, uint[] pixels, int left, int top)
    {
        var source = MemoryMarshal.Cast<byte, uint>(picture.GetPixelSpan());
        for (int y = -gutter; y < picture.Height + gutter; y++)
        {
            // Clamping repeats the first and last rows into the gutter above and below; with the
            // fills at both ends, the corners take the corner pixels. The slice relies on rows
            // without padding.
            var row = source.Slice(Math.Clamp(y, 0, picture.Height - 1) * picture.Width, picture.Width);
            var target = pixels.AsSpan((top + y) * width + left - gutter, picture.Width + 2 * gutter);
            target[..gutter].Fill(row[0]);
            row.CopyTo(target[gutter..]);
            target[^gutter..].Fill(row[^1]);
        }
    }
}
