using Raylib_cs;

namespace Emberway.Desktop.Rendering;

using Emberway.Core.Assets;
using Emberway.Core.Maths;

/// <summary>
/// A few large textures that hold the smaller pictures and glyph pages as they are first drawn, each inside a gutter of
/// its own edge. Draws that alternate between pictures, such as icons with their labels or frames with their text, then
/// read one texture and join into one draw, and a software renderer reads one texture for each of their pixels.
/// </summary>
/// <remarks>
/// The game's atlases come from separate bundles and its glyphs are drawn while it runs, so no packer can put what one
/// screen shows side by side: only the renderer knows what it draws together.
/// </remarks>
public sealed unsafe class TexturePages : IDisposable
{
    /// <summary>Where a picture lies on a page: its texture coordinates become <c>Offset + uv * Scale</c>.</summary>
    public readonly record struct Place(Texture Page, Vector2 Offset, Vector2 Scale);

    private sealed class Page(Texture texture, uint id)
    {
        public readonly Texture Texture = texture;
        public readonly uint Id = id;
        public readonly List<(int Top, int Height, int Right)> Shelves = [];
        public long LastFrame = -1;
        public bool NeedsMipmaps;
        public int Used;
    }

    private sealed record Entry(Page Page, Place Place, int Area)
    {
        public int Version = -1;
        public long LastFrame;
    }

    public const int Width = 4096, Height = 2048;

    /// <summary>Larger pictures, such as the land's, are drawn alone anyway, and would leave little room for the rest.</summary>
    private const int LargestSide = 1200;

    /// <summary>As in the packer's atlases: filtering and the first smaller copies pick up nothing of a neighbour.</summary>
    private const int Gutter = 4;

    /// <summary>Places start on this grid, so that the smaller copies of neighbours share no texel for longer.</summary>
    private const int Grid = 16;

    private const int MostPages = 3, FramesBetweenSweeps = 30, FramesKeptUnused = 60 * 30;
    private const int SharpeningPercent = -50;
    private const PixelFormat Format = PixelFormat.UncompressedR8G8B8A8;

    private readonly List<Page> pages = [];
    private readonly Dictionary<Texture, Entry> entries = [];

    /// <summary>Pictures that are drawn from their own textures: opaque ones, so that they are drawn without blending.</summary>
    private readonly HashSet<Texture> alone = [];

    private long frame;
    private int newBytesInFrame;

    /// <summary>Once a frame has taken in this much, further new pictures wait for a later one.</summary>
    public int NewBytesPerFrame { get; set; } = int.MaxValue;

    /// <summary>A page's pixels with its smaller copies.</summary>
    public const long PageBytes = Width * Height * 4L * 4 / 3;

    public long Bytes => pages.Count * PageBytes;

    /// <summary>The page that holds the picture, placing it on one first; null when it is drawn from its own texture.</summary>
    public Place? PlaceOf(Texture texture)
    {
        if (!entries.TryGetValue(texture, out var entry))
        {
            if (!MayShare(texture) || newBytesInFrame >= NewBytesPerFrame) return null;
            byte[] pixels = texture.ReadPixels();
            if (pixels.Length < texture.Width * texture.Height * 4 || IsOpaque(pixels))
            {
                alone.Add(texture);
                return null;
            }
            if (Reserve(texture) is not { } placed) return null;
            entry = placed;
            Upload(texture, entry, pixels);
        }
        else if (entry.Version != texture.Version) Upload(texture, entry, texture.ReadPixels());
        entry.LastFrame = entry.Page.LastFrame = frame;
        return entry.Place;
    }

    /// <summary>The texture of a page, or null for any other picture.</summary>
    public uint? IdOf(Texture texture)
    {
        foreach (var page in pages)
            if (page.Texture == texture) return page.Id;
        return null;
    }

    /// <summary>Makes the smaller copies of the pages that took in pictures since the last frame.</summary>
    public void Prepare()
    {
        foreach (var page in pages)
        {
            if (!page.NeedsMipmaps) continue;
            int levels = 1;
            Rlgl.GenTextureMipmaps(page.Id, Width, Height, Format, &levels);
            page.NeedsMipmaps = false;
        }
    }

    public void EndFrame()
    {
        newBytesInFrame = 0;
        if (++frame % FramesBetweenSweeps != 0) return;
        alone.RemoveWhere(texture => texture.IsDestroyed);
        foreach (var (texture, entry) in entries)
        {
            if (!texture.IsDestroyed && frame - entry.LastFrame <= FramesKeptUnused) continue;
            entries.Remove(texture);
            entry.Page.Used -= entry.Area;
        }
        foreach (var page in pages.Where(page => page.Used == 0).ToList()) Free(page);
    }

    public void Dispose()
    {
        foreach (var page in pages.ToList()) Free(page);
    }

    private bool MayShare(Texture texture) => !texture.Repeats && !alone.Contains(texture)
        && texture.Width <= LargestSide && texture.Height <= LargestSide;

    private static bool IsOpaque(byte[] pixels)
    {
        for (int alpha = 3; alpha < pixels.Length; alpha += 4)
            if (pixels[alpha] != 255) return false;
        return true;
    }

    private static int Cell(int side) => (side + 2 * Gutter + Grid - 1) / Grid * Grid;

    /// <summary>
    /// A place on a page with room, or on a new one; with all of them full, the least used of those that this frame has
    /// not drawn from is emptied, and its pictures find new places when they are next drawn.
    /// </summary>
    private Entry? Reserve(Texture texture)
    {
        var (width, height) = (Cell(texture.Width), Cell(texture.Height));
        foreach (var page in pages)
            if (TryReserve(page, width, height) is { } point) return Enter(texture, page, point);
        if (pages.Count < MostPages) return Enter(texture, NewPage(), TryReserve(pages[^1], width, height)!.Value);

        var emptied = pages.Where(page => page.LastFrame != frame).MinBy(page => page.Used);
        if (emptied is null) return null;
        foreach (var (placed, entry) in entries)
            if (entry.Page == emptied) entries.Remove(placed);
        (emptied.Used, emptied.NeedsMipmaps) = (0, true);
        emptied.Shelves.Clear();
        return Enter(texture, emptied, TryReserve(emptied, width, height)!.Value);
    }

    /// <summary>On the first shelf that is tall enough and not much taller, or on a new shelf below them.</summary>
    private static (int X, int Y)? TryReserve(Page page, int width, int height)
    {
        var shelves = page.Shelves;
        for (int i = 0; i < shelves.Count; i++)
        {
            var (top, shelfHeight, right) = shelves[i];
            if (height > shelfHeight || height < shelfHeight * 3 / 4 || right + width > Width) continue;
            shelves[i] = (top, shelfHeight, right + width);
            return (right, top);
        }
        int bottom = shelves.Count == 0 ? 0 : shelves[^1].Top + shelves[^1].Height;
        if (bottom + height > Height) return null;
        shelves.Add((bottom, height, width));
        return (0, bottom);
    }

    private Entry Enter(Texture texture, Page page, (int X, int Y) point)
    {
        var size = new Vector2(Width, Height);
        var place = new Place(page.Texture, new Vector2(point.X + Gutter, point.Y + Gutter) / size,
            new Vector2(texture.Width, texture.Height) / size);
        var entry = new Entry(page, place, Cell(texture.Width) * Cell(texture.Height));
        page.Used += entry.Area;
        entries[texture] = entry;
        return entry;
    }

    private Page NewPage()
    {
        uint id = Rlgl.LoadTexture(null, Width, Height, Format, 1);
        int levels = 1;
        Rlgl.GenTextureMipmaps(id, Width, Height, Format, &levels);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_MIP_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIPMAP_BIAS_RATIO, SharpeningPercent);
        var page = new Page(new Texture(Width, Height, () => []) { Name = $"page {pages.Count}", Mipmapped = true }, id);
        pages.Add(page);
        return page;
    }

    private void Free(Page page)
    {
        Rlgl.UnloadTexture(page.Id);
        page.Texture.Destroy();
        pages.Remove(page);
    }

    /// <summary>Copies the picture onto its place with its edge repeated into the gutter round it.</summary>
    private void Upload(Texture texture, Entry entry, byte[] pixels)
    {
        var (width, height) = (texture.Width, texture.Height);
        if (pixels.Length < width * height * 4) pixels = new byte[width * height * 4];
        int outerWidth = width + 2 * Gutter, outerHeight = height + 2 * Gutter;
        var framed = new uint[outerWidth * outerHeight];
        var source = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
        for (int y = 0; y < outerHeight; y++)
        {
            var row = source.Slice(Math.Clamp(y - Gutter, 0, height - 1) * width, width);
            var target = framed.AsSpan(y * outerWidth, outerWidth);
            target[..Gutter].Fill(row[0]);
            row.CopyTo(target[Gutter..]);
            target[^Gutter..].Fill(row[^1]);
        }
        var corner = entry.Place.Offset * new Vector2(Width, Height) - new Vector2(Gutter);
        fixed (uint* data = framed)
            Rlgl.UpdateTexture(entry.Page.Id, (int)corner.X, (int)corner.Y, outerWidth, outerHeight, Format, data);
        entry.Version = texture.Version;
        entry.Page.NeedsMipmaps = true;
        newBytesInFrame += width * height * 4;
    }
}
