using System.Runtime.InteropServices;
using Raylib_cs;

namespace Emberway.Desktop.Rendering;

using Emberway.Core.Assets;
using Emberway.Desktop.Glyphs;
using Emberway.Engine.Drawing;

/// <summary>
/// A few large textures that hold the smaller pictures and glyph pages as they are first drawn, each inside a gutter of
/// its own edge. Draws that alternate between pictures, such as icons with their labels or frames with their text, then
/// read one texture and join into one draw, and a software renderer reads one texture for each of their pixels.
/// The world, which is drawn in fog, and the screen over it each have pages of their own, as each alternates within
/// itself.
/// </summary>
/// <remarks>
/// The game's atlases come from separate bundles and its glyphs are drawn while it runs, so no packer can put what one
/// screen shows side by side: only the renderer knows what it draws together.
/// </remarks>
/// <param name="uploads">Whose share of new pixels in a frame the pages take theirs from.</param>
public sealed unsafe class TexturePages(GpuTextures uploads) : IDisposable
{
    /// <summary>Where a picture lies on a page: its texture coordinates become <c>Offset + uv * Scale</c>.</summary>
    /// <param name="Level">
    /// Which of the picture's copies the page holds as its full size: 0 for the picture itself, 1 for its first smaller
    /// copy, and so on, each of the page's smaller copies then being the picture's next ones.
    /// </param>
    public readonly record struct Place(Texture Page, Vector2 Offset, Vector2 Scale, int Level);

    private sealed class Page(Texture texture, uint id, bool inFog)
    {
        public readonly Texture Texture = texture;
        public readonly uint Id = id;
        public readonly bool InFog = inFog;

        /// <summary>How far down each column of the grid is taken.</summary>
        public readonly int[] Skyline = new int[Width / Grid];
        public long LastFrame = -1;
        public int Used;

        /// <summary>Whether a picture found no room on it since the last frame.</summary>
        public bool Crowded;

        /// <summary>How many times pictures have left it, which may leave room where a move found none.</summary>
        public int Departures;

        /// <summary>What the places kept for glyph pages hold, on a page of the screen.</summary>
        public readonly Entry?[] Glyphs = new Entry?[GlyphPlaces];
    }

    /// <summary>A picture's place, and the whole grid squares that it takes from its corner on.</summary>
    private sealed record Entry(Page Page, Place Place, int X, int Y, int CellWidth, int CellHeight)
    {
        public int Area => CellWidth * CellHeight;

        public int Version = -1;
        public long LastFrame;
        public Coverage? Coverage;
    }

    /// <summary>
    /// A whole number of grid squares, and no power of two: a software renderer compiles other shaders for those, and
    /// the atlases and the shaders that the game warms up are of the other kind.
    /// </summary>
    public const int Width = 4096 - Grid, Height = 2048 - Grid;

    /// <summary>Larger pictures, such as the land's, are drawn alone anyway, and would leave little room for the rest.</summary>
    private const int LargestSide = 1200;

    /// <summary>
    /// The smallest of a picture's copies that a page holds as its full size, for a picture that finds no room at its own
    /// and whose draws read no larger copy than that: a sheet of icons drawn in small slots, say.
    /// </summary>
    private const int SmallestLevelHeld = 2;

    /// <summary>
    /// Around each place, as wide as a texel of its last kept level: filtering reads, at every level, the place's own
    /// edge there, as from a texture of its own, and nothing of a neighbour.
    /// </summary>
    private const int Gutter = Grid;

    /// <summary>
    /// Places start on this grid and fill whole squares of it, so that each picture's smaller copies, down to the last
    /// level that a page keeps, start on a whole texel and are made from its own place alone.
    /// </summary>
    private const int Grid = SmallerCopies.Align, LastLevel = SmallerCopies.AlignedLevels;

    /// <summary>
    /// How many places, side by side from the top left corner of each page of the screen, are kept for glyph pages
    /// (<see cref="Texture.HoldsGlyphs"/>). Text lies among every other picture of the interface, so a glyph page drawn
    /// from a texture of its own parts the draws around each label, and it is asked for late, since still labels are
    /// drawn from pictures of their own: only once a new or changing label shows, when the large pictures would have
    /// taken its room long before.
    /// </summary>
    private const int GlyphPlaces = 1;

    private static readonly int GlyphCell = Cell(GlyphPage.Side);

    private const int FramesBetweenSweeps = 30, FramesKeptUnused = 60 * 30, FramesOfLiveUse = 60;

    /// <summary>
    /// How long a picture goes undrawn before a picture held smaller may take its room: longer than the pauses of the
    /// fight's effects, which would otherwise be taken in again after each.
    /// </summary>
    private const int FramesBeforeMovedOver = 60 * 5;
    private const PixelFormat Format = PixelFormat.UncompressedR8G8B8A8;

    private readonly List<Page> pages = [];
    private readonly Dictionary<Texture, Entry> entries = [];

    /// <summary>Pictures that are drawn from their own textures: opaque ones, so that they are drawn without blending.</summary>
    private readonly HashSet<Texture> alone = [];

    /// <summary>
    /// Pictures that found no room, until a page is emptied, with the smallest of their copies that was tried: a draw that
    /// reads only smaller ones tries again.
    /// </summary>
    private readonly Dictionary<Texture, int> unplaced = [];

    /// <summary>
    /// Pictures drawn lately on a page that has since been emptied, whose pixels still lie at their old places until a new
    /// picture is placed over one: drawn again, such a picture takes its place back without an upload.
    /// </summary>
    private readonly Dictionary<Texture, Entry> left = [];

    /// <summary>Pictures held as smaller copies that were tried at a larger one since the last sweep.</summary>
    private readonly HashSet<Texture> enlargeTried = [];

    /// <summary>
    /// Pictures held as smaller copies that the frame read larger, with the largest copy read: one of them moves before the
    /// next frame is planned (<see cref="Enlarge"/>).
    /// </summary>
    private readonly Dictionary<Texture, int> readLarger = [];

    /// <summary>
    /// Pictures read larger than their pages hold them whose draws read the page's copy meanwhile: the last frame that did,
    /// and how many frames have.
    /// </summary>
    private readonly Dictionary<Texture, (long Frame, int Frames)> readSoft = [];

    /// <summary>
    /// A picture that has room to move to a larger copy (<see cref="Enlarge"/>) and waits for its pixels: the largest copy
    /// read, and the frame in which the move was first tried.
    /// </summary>
    private (Texture Texture, int Level, long Since)? moving;

    /// <summary>
    /// A move to a larger copy that found no room (<see cref="Enlarge"/>): its page, how many times pictures had left it
    /// then, the smallest copy tried (each larger one with it), the frame of the look, and the first frame in which one
    /// of the pictures that kept the room then could have gone undrawn long enough to give it up.
    /// </summary>
    private readonly record struct NoRoom(Page Page, int Departures, int Level, long Since, long Until);

    /// <summary>
    /// The pictures read larger whose last look for room found none. Nothing that a page holds or draws lowers what the
    /// pictures that stay on it take but a picture leaving it or going undrawn, so each is looked for again only once
    /// one of those may have made the room: not each sweep, as the fight's effects and the forge's chest were, twice a
    /// second, for good.
    /// </summary>
    private readonly Dictionary<Texture, NoRoom> noRoom = [];

    private long frame;

    /// <summary>A page's pixels with its smaller copies.</summary>
    public const long PageBytes = Width * Height * 4L * 4 / 3;

    public long Bytes => pages.Count * PageBytes;

    /// <summary>
    /// How many times a picture held as a smaller copy and read larger has been looked for room at a larger one
    /// (<see cref="Enlarge"/>), and how many moves there have been.
    /// </summary>
    public (int Looks, int Moves) Enlargements => (looks, moves);

    private int looks, moves;

    /// <summary>
    /// The most frames so far in which a picture read larger than its page holds it was drawn from the page's copy, a
    /// little soft, while its own texture waited for its pixels or for the frame's share of uploads.
    /// </summary>
    public int LongestSoftRead { get; private set; }

    /// <summary>As <see cref="GpuTextures.BlendsLevels"/>, for the pages.</summary>
    public bool BlendsLevels
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            foreach (var page in pages) GpuTextures.SetShrinking(page.Id, value);
        }
    }

    /// <summary>
    /// The page that holds the state's picture, placing it on one first; null when it is drawn from its own texture.
    /// </summary>
    /// <param name="levelRead">
    /// The smallest of the picture's copies, 0 being its full size, that no pixel of the draw reads a larger one than;
    /// asked only of a picture that may lie on a page as a smaller copy. Without it, as for a picture hidden under a
    /// cover, a picture keeps the place that it has, or is placed at its full size.
    /// </param>
    public Place? PlaceOf(DrawState state, Func<int>? levelRead = null)
    {
        var texture = state.Texture;
        int read = -1;
        int LevelRead() => read >= 0 ? read : read = Math.Clamp(levelRead?.Invoke() ?? 0, 0, SmallestLevelHeld);

        if (!entries.TryGetValue(texture, out var entry) && left.Remove(texture, out var old)
            && old.Version == texture.Version && pages.Contains(old.Page))
        {
            TakeBack(texture, entry = old);
        }
        else if (entry is null)
        {
            if (!DirectGl.IsThere || !MayShare(texture) || !uploads.MayTakeIn(texture)
                || (unplaced.TryGetValue(texture, out int tried) && (tried >= SmallestLevelHeld || LevelRead() <= tried)))
            {
                return null;
            }
            var pixels = uploads.PixelsOf(texture);
            if (pixels.Length < texture.Width * texture.Height * 4 || uploads.OpaqueOf(texture, pixels))
            {
                alone.Add(texture);
                uploads.TakeIn(texture, pixels);
                return null;
            }
            // Only a picture with smaller copies is read from them.
            int smallest = SmallerCopies.ArePadded(texture) ? LevelRead() : 0;
            if (Reserve(texture, state.Fog.IsOn, smallest) is not { } placed)
            {
                unplaced[texture] = SmallerCopies.ArePadded(texture) ? smallest : SmallestLevelHeld;
                uploads.TakeIn(texture, pixels);
                return null;
            }
            unplaced.Remove(texture);
            entry = placed;
            Upload(texture, entry, pixels);
        }

        // The page holds none of the larger copies that this draw reads: its own texture has them, and the same smaller ones.
        // Until that texture can be had without unpacking the picture here (an age's gear sheet held the frame 3 to 7 ms),
        // the draw reads the page's largest, a little soft for the few frames that the pool's threads take, never blank.
        if (levelRead is not null && entry.Place.Level > 0 && LevelRead() < entry.Place.Level)
        {
            readLarger[texture] = Math.Min(LevelRead(), readLarger.GetValueOrDefault(texture, SmallestLevelHeld));
            if (uploads.HasOwnAtHand(texture))
            {
                readSoft.Remove(texture);
                return null;
            }
            var (last, frames) = readSoft.GetValueOrDefault(texture, (-1, 0));
            if (last != frame) readSoft[texture] = (frame, ++frames);
            LongestSoftRead = Math.Max(LongestSoftRead, frames);
        }
        if (entry.Version != texture.Version)
            Upload(texture, entry, uploads.PixelsOf(texture), texture.RowsChangedSince(entry.Version));
        entry.LastFrame = entry.Page.LastFrame = frame;
        uploads.NoteShownOnPage(texture);
        return entry.Place;
    }

    /// <summary>Where the pixels of a picture placed on a page show, if it is worth knowing.</summary>
    public Coverage? CoverageOf(Texture texture) =>
        entries.TryGetValue(texture, out var entry) && entry.Version == texture.Version ? entry.Coverage : null;

    /// <summary>Whether the picture has a place on a page.</summary>
    public bool Holds(Texture texture) => entries.ContainsKey(texture);

    /// <summary>The texture of a page, or null for any other picture.</summary>
    public uint? IdOf(Texture texture)
    {
        foreach (var page in pages)
            if (page.Texture == texture) return page.Id;
        return null;
    }

    public void EndFrame()
    {
        frame++;
        foreach (var page in pages)
            if (page.Crowded) MakeRoom(page);
        if (frame % FramesBetweenSweeps != 0) return;
        enlargeTried.Clear();
        // A closed panel's pictures outlive their bundle, never destroyed, and would be held here with their packed pixels
        // for good: once their own textures have gone, as long unused, nothing is left to know of them.
        alone.RemoveWhere(texture => texture.IsDestroyed || !uploads.Holds(texture));
        foreach (var texture in unplaced.Keys)
            if (texture.IsDestroyed || !uploads.Holds(texture)) unplaced.Remove(texture);
        foreach (var (texture, entry) in left)
            if (texture.IsDestroyed || frame - entry.LastFrame > FramesOfLiveUse) left.Remove(texture);
        foreach (var page in pages) page.Crowded |= unplaced.Count > 0; // Perhaps what kept them out is no longer drawn.
        // A glyph page kept out by another in its place, such as the one before its atlas began afresh, takes that place
        // once the other is no longer drawn.
        if (pages.Find(page => !page.InFog) is not { } screen || FreeGlyphPlace(screen) >= 0)
        {
            foreach (var texture in unplaced.Keys)
                if (texture.HoldsGlyphs) unplaced.Remove(texture);
        }
        foreach (var (texture, entry) in entries)
            if (texture.IsDestroyed || frame - entry.LastFrame > FramesKeptUnused) Leave(texture, entry);
        foreach (var texture in noRoom.Keys)
            if (!entries.ContainsKey(texture)) noRoom.Remove(texture);
        // A picture read soft again after a while, as one moved to a larger copy and since left, begins a new count.
        foreach (var (texture, soft) in readSoft)
            if (!entries.ContainsKey(texture) || frame - soft.Frame > FramesBetweenSweeps) readSoft.Remove(texture);
        foreach (var page in pages.Where(page => page.Used == 0).ToList()) Free(page);
    }

    public void Dispose()
    {
        foreach (var page in pages.ToList()) Free(page);
    }

    /// <summary>Empties every page, so that the next pictures are placed as on a fresh renderer.</summary>
    public void Clear()
    {
        Dispose();
        entries.Clear();
        left.Clear();
        alone.Clear();
        unplaced.Clear();
        enlargeTried.Clear();
        readLarger.Clear();
        readSoft.Clear();
        noRoom.Clear();
        moving = null;
    }

    private bool MayShare(Texture texture) => !texture.Repeats && !alone.Contains(texture)
        && texture.Width <= LargestSide && texture.Height <= LargestSide;

    /// <summary>
    /// The side of a place for a picture's copy at <paramref name="level"/>: the copies of a padded side halve it whole,
    /// and the copy is padded again so that the page's own halve it whole.
    /// </summary>
    private static int Cell(int side, int level = 0) => SmallerCopies.Padded(SmallerCopies.Padded(side) >> level) + 2 * Gutter;

    /// <summary>
    /// A place on the page of the world or of the screen, with a page made for the first: for the picture itself, or
    /// failing that for the largest of its smaller copies that fits and that the draw reads no larger one than.
    /// </summary>
    private Entry? Reserve(Texture texture, bool inFog, int smallestLevel)
    {
        var page = pages.Find(page => page.InFog == inFog) ?? NewPage(inFog);
        if (texture.HoldsGlyphs && GlyphPlaceOn(page, texture) is { } kept) return kept;
        if (TryReserve(page, Cell(texture.Width), Cell(texture.Height)) is { } point) return Enter(texture, page, point, 0);
        page.Crowded = true;
        for (int level = 1; level <= smallestLevel; level++)
        {
            if (TryReserve(page, Cell(texture.Width, level), Cell(texture.Height, level)) is { } smaller)
                return Enter(texture, page, smaller, level);
        }
        return null;
    }

    /// <summary>
    /// Tries one of the pictures that the last frame read larger than their pages hold them at the copy read, each once a
    /// sweep while it may find room, or goes on with the move of one that waits for its pixels: before the frame is
    /// planned, as new pictures are placed while it is. Not while a frame is planned, whose draws planned before the read
    /// would lose the place that they were given, and in which a picture that the move let go of for being long undrawn
    /// might show again; nor once its draws are issued, when a software renderer, whose raster threads still read the
    /// page, waited for them to finish the frame before it wrote the page, 7 to 31 ms.
    /// </summary>
    public void BeginFrame()
    {
        if (moving is var (waiting, wanted, since))
        {
            moving = null;
            if (!waiting.IsDestroyed && entries.TryGetValue(waiting, out var held) && held.Place.Level > wanted
                && frame - since <= FramesBetweenSweeps)
            {
                if (Enlarge(waiting, held, wanted, since) is { } moved) moved.LastFrame = frame;
                readLarger.Clear();
                return;
            }
        }
        foreach (var (texture, level) in readLarger)
        {
            if (texture.IsDestroyed || !entries.TryGetValue(texture, out var held) || held.Place.Level <= level
                || enlargeTried.Contains(texture) || StillNoRoom(texture, held, level) || !uploads.MayUnpackAhead(texture))
            {
                continue;
            }
            enlargeTried.Add(texture);
            looks++;
            if (Enlarge(texture, held, level, frame) is { } moved) moved.LastFrame = frame;
            break;
        }
        readLarger.Clear();
    }

    /// <summary>
    /// Moves a picture that lies on a page as a smaller copy to a place for a larger one that a draw reads, such as a
    /// sheet of icons placed late, at rest in small slots, whose icons then pop in larger: into the room that the
    /// pictures not drawn lately leave, which it lets go of only when that makes the room. Null when it stays.
    /// </summary>
    /// <remarks>
    /// The room is looked for first, and nothing is taken or made while it is not there, as for the fight's effects on a
    /// crowded page, looked for again only once it may be there (<see cref="StillNoRoom"/>). Where it is, a picture
    /// unpacked for each reader waits for its pixels to be unpacked on the pool's threads, as a new picture's are, drawn
    /// from its own texture meanwhile, and moves in a later frame if the room is still there: unpacked here, a sheet of
    /// effects held the frame up for 15 to 31 ms.
    /// </remarks>
    /// <param name="since">The frame in which the move was first tried.</param>
    private Entry? Enlarge(Texture texture, Entry held, int level, long since)
    {
        if (!uploads.MayTakeIn(texture)) return null;
        var page = held.Page;
        // The room is at most what the pictures that stay leave of the page.
        long staying = 0, until = long.MaxValue;
        foreach (var (other, entry) in entries)
        {
            if (entry.Page != page || MovedOver(other, entry, texture)) continue;
            staying += entry.Area;
            if (!other.HoldsGlyphs) until = Math.Min(until, entry.LastFrame + FramesBeforeMovedOver + 1);
        }
        noRoom[texture] = new NoRoom(page, page.Departures, level, frame, until);
        if (staying + ((long)Cell(texture.Width, level) * Cell(texture.Height, level)) > (long)Width * Height) return null;
        Span<int> skyline = stackalloc int[page.Skyline.Length];
        LowerSkyline(page, skyline, texture);
        for (int larger = 0; larger <= level; larger++)
        {
            var (width, height) = (Cell(texture.Width, larger), Cell(texture.Height, larger));
            if (FindRoom(skyline, width, height) is not { } point) continue;
            noRoom.Remove(texture);
            if (!uploads.HasPixelsAtHand(texture))
            {
                // One that cannot be unpacked there stays where it is, and is not looked for again.
                if (uploads.MayUnpackAhead(texture)) moving = (texture, level, since);
                return null;
            }
            foreach (var (other, entry) in entries)
                if (entry.Page == page && MovedOver(other, entry, texture)) Leave(other, entry);
            skyline.CopyTo(page.Skyline);
            page.Skyline.AsSpan(point.X / Grid, width / Grid).Fill(point.Y + height);
            var moved = Enter(texture, page, point, larger);
            Upload(texture, moved, uploads.PixelsOf(texture));
            moves++;
            return moved;
        }
        return null;
    }

    /// <summary>Whether a picture's room on a page goes to one that moves there: its own, or one undrawn a while.</summary>
    private bool MovedOver(Texture other, Entry entry, Texture mover) =>
        other == mover || (!other.HoldsGlyphs && frame - entry.LastFrame > FramesBeforeMovedOver);

    /// <summary>
    /// Whether a move to a larger copy would find no room, as the last look found none, and nothing that could make it
    /// has happened since: no picture has left the page, and none of those that kept the room then has gone undrawn long
    /// enough to give it up. Each such look is put off to the first frame in which one might.
    /// </summary>
    private bool StillNoRoom(Texture texture, Entry held, int level)
    {
        if (!noRoom.TryGetValue(texture, out var last)) return false;
        if (last.Page != held.Page || last.Departures != held.Page.Departures || level > last.Level)
        {
            noRoom.Remove(texture);
            return false;
        }
        if (frame < last.Until) return true;
        long until = long.MaxValue;
        foreach (var (other, entry) in entries)
        {
            if (entry.Page != held.Page || other == texture || other.HoldsGlyphs) continue;
            if (frame - entry.LastFrame <= FramesBeforeMovedOver)
                until = Math.Min(until, entry.LastFrame + FramesBeforeMovedOver + 1);
            // One undrawn since before the look was given up then already.
            else if (entry.LastFrame >= last.Since - FramesBeforeMovedOver) return false;
        }
        noRoom[texture] = last with { Until = until };
        return true;
    }

    /// <summary>The columns of a page let down to the pictures that it holds but for those that a move takes over.</summary>
    private void LowerSkyline(Page page, Span<int> skyline, Texture mover)
    {
        skyline.Clear();
        KeepGlyphRoom(page, skyline);
        foreach (var (texture, entry) in entries)
        {
            if (entry.Page != page || MovedOver(texture, entry, mover)) continue;
            foreach (ref int taken in skyline.Slice(entry.X / Grid, entry.CellWidth / Grid))
                taken = Math.Max(taken, entry.Y + entry.CellHeight);
        }
    }

    /// <summary>
    /// Empties a full page when a quarter of it holds pictures that have not been drawn for a while, such as those of a
    /// closed panel, but for what the last frame drew, which keeps its place. The others drawn lately take theirs back as
    /// they are next drawn, unless a new picture took it first, and then find new places on it, as the frame's share of
    /// uploads allows. So a screen that stays open never shows a picture blank while it is taken in again. Otherwise what
    /// finds no room is drawn from its own texture, and an emptied page is emptied again only once more of its pictures
    /// are no longer drawn.
    /// </summary>
    private void MakeRoom(Page page)
    {
        page.Crowded = false;
        long unused = 0;
        foreach (var entry in entries.Values)
            if (entry.Page == page && frame - entry.LastFrame > FramesOfLiveUse) unused += entry.Area;
        if (unused < (long)Width * Height / 4) return;
        var onPage = entries.Where(pair => pair.Value.Page == page).ToList();
        page.Used = 0;
        page.Departures++;
        Array.Clear(page.Skyline);
        KeepGlyphRoom(page);
        foreach (var (texture, entry) in onPage)
        {
            entries.Remove(texture);
            if (entry.LastFrame >= frame - 1) TakeBack(texture, entry);
            else if (frame - entry.LastFrame <= FramesOfLiveUse) left[texture] = entry;
        }
        unplaced.Clear();
    }

    /// <summary>Counts the places kept for glyph pages as taken, on a page of the screen that is new or emptied.</summary>
    private static void KeepGlyphRoom(Page page) => KeepGlyphRoom(page, page.Skyline);

    private static void KeepGlyphRoom(Page page, Span<int> skyline)
    {
        if (!page.InFog) skyline[..(GlyphPlaces * GlyphCell / Grid)].Fill(GlyphCell);
    }

    /// <summary>
    /// The first of the places kept for glyph pages on a page of the screen that holds none drawn lately: such as the one
    /// that its atlas had before it began afresh. -1 when each holds one.
    /// </summary>
    private int FreeGlyphPlace(Page page)
    {
        if (page.InFog) return -1;
        for (int i = 0; i < GlyphPlaces; i++)
            if (page.Glyphs[i] is not { } held || frame - held.LastFrame > FramesOfLiveUse) return i;
        return -1;
    }

    /// <summary>A place kept for glyph pages, for a glyph page: what it held before leaves it.</summary>
    private Entry? GlyphPlaceOn(Page page, Texture texture)
    {
        if (texture.Width > GlyphPage.Side || texture.Height > GlyphPage.Side || FreeGlyphPlace(page) is not (>= 0 and var i))
            return null;
        var old = page.Glyphs[i];
        if (old is not null && entries.Where(pair => pair.Value == old).Select(pair => pair.Key).FirstOrDefault() is { } held)
            Leave(held, old);
        return page.Glyphs[i] = Enter(texture, page, (i * GlyphCell, 0), 0);
    }

    /// <summary>Takes a picture off its page.</summary>
    private void Leave(Texture texture, Entry entry)
    {
        entries.Remove(texture);
        entry.Page.Used -= entry.Area;
        entry.Page.Departures++;
    }

    /// <summary>
    /// Enters a picture at the place that it had, and that nothing has taken since: the squares above it on the page count
    /// as taken from now on.
    /// </summary>
    private void TakeBack(Texture texture, Entry entry)
    {
        var columns = entry.Page.Skyline.AsSpan(entry.X / Grid, entry.CellWidth / Grid);
        foreach (ref int taken in columns) taken = Math.Max(taken, entry.Y + entry.CellHeight);
        entry.Page.Used += entry.Area;
        entries[texture] = entry;
    }

    /// <summary>As high on the page as the pictures above leave room for, and then as far left.</summary>
    private static (int X, int Y)? TryReserve(Page page, int width, int height)
    {
        if (FindRoom(page.Skyline, width, height) is not { } point) return null;
        page.Skyline.AsSpan(point.X / Grid, width / Grid).Fill(point.Y + height);
        return point;
    }

    /// <summary>Where <see cref="TryReserve"/> would place a picture on a page of these columns, taking nothing.</summary>
    private static (int X, int Y)? FindRoom(ReadOnlySpan<int> skyline, int width, int height)
    {
        int columns = width / Grid, best = -1, bestTop = Height;
        for (int column = 0; column + columns <= skyline.Length; column++)
        {
            int top = 0;
            foreach (int taken in skyline.Slice(column, columns)) top = Math.Max(top, taken);
            if (top < bestTop) (best, bestTop) = (column, top);
        }
        return best < 0 || bestTop + height > Height ? null : (best * Grid, bestTop);
    }

    private Entry Enter(Texture texture, Page page, (int X, int Y) point, int level)
    {
        var size = new Vector2(Width, Height);
        var place = new Place(page.Texture, new Vector2(point.X + Gutter, point.Y + Gutter) / size,
            new Vector2(texture.Width, texture.Height) / (1 << level) / size, level);
        var entry = new Entry(page, place, point.X, point.Y, Cell(texture.Width, level), Cell(texture.Height, level));
        page.Used += entry.Area;
        entries[texture] = entry;
        foreach (var (other, old) in left)
            if (old.Page == page && Overlap(old, entry)) left.Remove(other);
        return entry;
    }

    private static bool Overlap(Entry one, Entry other) =>
        one.X < other.X + other.CellWidth && other.X < one.X + one.CellWidth
        && one.Y < other.Y + other.CellHeight && other.Y < one.Y + one.CellHeight;

    private Page NewPage(bool inFog)
    {
        uint id = DirectGl.MakeTexture(Width, Height, LastLevel);
        if (id == 0)
        {
            id = Rlgl.LoadTexture(null, Width, Height, Format, 1);
            Rlgl.EnableTexture(id);
            DirectGl.MakeLevels(Width, Height, LastLevel);
            Rlgl.DisableTexture();
        }
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        GpuTextures.SetShrinking(id, BlendsLevels);
        var page = new Page(new Texture(Width, Height, () => []) { Name = $"page {pages.Count}", Mipmapped = true }, id, inFog);
        KeepGlyphRoom(page);
        pages.Add(page);
        return page;
    }

    private void Free(Page page)
    {
        foreach (var (texture, entry) in left)
            if (entry.Page == page) left.Remove(texture);
        Rlgl.UnloadTexture(page.Id);
        page.Texture.Destroy();
        pages.Remove(page);
    }

    /// <summary>
    /// Copies the picture onto its place, padded and halved as <see cref="SmallerCopies"/> says, and each level with its
    /// edge repeated over the gutter, as a texture of its own repeats it past its edge. A place that holds a smaller copy
    /// as its full size takes that copy and the ones after it, the very ones of the picture's own texture.
    /// </summary>
    /// <param name="changed">
    /// The rows that changed since the place was written, such as those of the glyphs new on a glyph page: only they are
    /// copied, in whole blocks of <see cref="Grid"/>, so that each smaller copy's rows follow from them alone and come out
    /// as a whole copy makes them.
    /// </param>
    private void Upload(Texture texture, Entry entry, ReadOnlySpan<byte> pixels, (int First, int End)? changed = null)
    {
        var (width, height) = (texture.Width, texture.Height);
        int held = entry.Place.Level;
        // A place that holds a smaller copy reads levels past the aligned ones, whose rows no longer follow from whole blocks.
        if (pixels.Length < width * height * 4 || held > 0) changed = null;
        if (pixels.Length < width * height * 4) pixels = new byte[width * height * 4];
        int paddedHeight = SmallerCopies.Padded(height);
        var (first, end) = changed ?? (0, height);
        if (first >= end)
        {
            entry.Version = texture.Version;
            return;
        }
        first = first / Grid * Grid;
        end = SmallerCopies.Padded(end) >= height ? paddedHeight : SmallerCopies.Padded(end);
        bool whole = first == 0 && end == paddedHeight;
        var (levelWidth, levelHeight) = (SmallerCopies.Padded(width) / 2, (end - first) / 2);
        var source = MemoryMarshal.Cast<byte, uint>(pixels)[(first * width)..];
        var scratch = uploads.Scratch(levelWidth * levelHeight + GpuTextures.BandTexels);
        Span<uint> level = scratch[..(levelWidth * levelHeight)], band = scratch[level.Length..];
        Rlgl.EnableTexture(entry.Page.Id);
        if (held == 0)
        {
            SmallerCopies.WriteRepeatingEdges(0, entry.X, entry.Y, entry.CellWidth, entry.CellHeight, Gutter, source, width, height,
                band, first, end);
        }
        SmallerCopies.HalvePadded(source, width, height - first, levelWidth * 2, levelHeight * 2, level);
        for (int at = 1; at <= held + LastLevel; at++)
        {
            if (at > 1) (levelWidth, levelHeight) = SmallerCopies.Halve(level, levelWidth, levelHeight);
            int onPage = at - held;
            if (onPage < 0) continue;
            // The level's own height, whole: a band lies within the aligned levels, which halve the padded height exactly.
            var (rows, firstRow, endRow) = whole ? (levelHeight, 0, int.MaxValue) : (paddedHeight >> at, first >> at, end >> at);
            SmallerCopies.WriteRepeatingEdges(onPage, entry.X >> onPage, entry.Y >> onPage, entry.CellWidth >> onPage,
                entry.CellHeight >> onPage, Gutter >> onPage, level, levelWidth, rows, band, firstRow, endRow);
        }
        Rlgl.DisableTexture();
        entry.Version = texture.Version;
        entry.Coverage = texture.Mipmapped ? uploads.CoverageFrom(texture, pixels) : null;
        uploads.CountIn(texture);
    }
}
