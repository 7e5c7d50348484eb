using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Emberway.Desktop.Rendering;

using Emberway.Core.Assets;
using Emberway.Engine.Drawing;

/// <summary>The graphics card's copies of the textures: uploaded when first drawn, freed when destroyed or long unused.</summary>
public sealed unsafe class GpuTextures : IDisposable
{
    private sealed class Copy
    {
        public uint Id;
        public int Version;
        public long LastFrame;
        public bool IsOpaque, HasLevels, Dissolves;
        public Coverage? Coverage;
    }

    private const int FramesBetweenSweeps = 30;
    private const int FramesKeptUnused = 60 * 30;
    private const int FramesUnpackingKept = 60;

    /// <summary>
    /// Of the copies that no frame has drawn for <see cref="FramesShownLately"/>, such as those of pages looked at and
    /// closed, this many bytes are kept for the whole wait, the last drawn first; past that the longest undrawn go at once.
    /// </summary>
    public const long HiddenBytesKept = 4 << 20;

    /// <summary>A copy drawn this lately is kept whatever is held, so that a page closed and opened again has its pictures.</summary>
    private const int FramesShownLately = 60 * 5;

    private const PixelFormat Format = PixelFormat.UncompressedR8G8B8A8;

    private readonly Dictionary<Texture, Copy> copies = [];
    private readonly Texture blank = new(12, 12, () => new byte[12 * 12 * 4]) { Mipmapped = true };
    private long frame, lastUnpacked;
    private int newBytesInFrame;

    /// <summary>
    /// Where pictures made anew for each reader are unpacked for their upload, page or own texture, so that no copy of
    /// them stays behind on the heap. It is let go once the uploads stop, such as after a scene has come in. It lies
    /// outside the collected heap: as an array it would be a large one, made anew for each panel that opens with new
    /// pictures, and large arrays soon bring on a full collection, in the very frame that the panel opens.
    /// </summary>
    private NativeBuffer<byte> unpacked;

    /// <summary>
    /// Where smaller copies are made for an upload, page or own texture, and the rows of a level gathered, and let go
    /// of as the unpacked pixels are.
    /// </summary>
    private NativeBuffer<uint> scratch;

    /// <summary>The new pictures that the frame takes in, unpacked ahead on the pool's threads.</summary>
    private readonly PreparedPictures prepared = new();

    /// <summary>How many texels an upload gathers at most before it writes them.</summary>
    public const int BandTexels = 1 << 16;

    /// <summary>
    /// An interface picture of at most this size, such as a sheet of icons, avatars or currencies, is one that a player
    /// reads at once, and costs little to take in.
    /// </summary>
    private const int SmallPictureBytes = 2 << 20;

    /// <summary>
    /// What a frame may take in of small interface pictures while new ones are spread: about as much as the largest picture
    /// that a frame takes in alone, so that a page that opens with many new icons stalls no more than one with a backdrop.
    /// </summary>
    private const int SmallBytesPerFrame = 8 << 20;

    /// <summary>The new pictures that the frame being drawn shows, and whether each lies in the world alone.</summary>
    private readonly Dictionary<Texture, bool> newInFrame = [];

    /// <summary>Those of them that it takes in.</summary>
    private readonly HashSet<Texture> chosen = [];

    /// <summary>Pictures that lie on a page and that the frame dissolves, which reads them from a texture of their own.</summary>
    private readonly HashSet<Texture> dissolvingOnPage = [];

    /// <summary>The frame in which each new picture that waits was first left out.</summary>
    private readonly Dictionary<Texture, long> waitingSince = [];

    /// <summary>
    /// A picture left out for this many frames goes first, as the frame's share allows, so that a stream of new icons
    /// cannot keep it out.
    /// </summary>
    private const int FramesWaitedAtMost = 30;

    /// <summary>Whether an upload waits for a new picture still being unpacked ahead, instead of unpacking it itself.</summary>
    public bool WaitsForPreparedPictures
    {
        get => prepared.Waits;
        set => prepared.Waits = value;
    }

    /// <summary>Once a frame has taken in this much, further new pictures stay blank until a later one.</summary>
    public int NewBytesPerFrame { get; set; } = int.MaxValue;

    public long Bytes { get; private set; }

    /// <summary>What the room for unpacking takes now.</summary>
    public long UnpackedBytes => unpacked.Bytes;

    /// <summary>
    /// Whether a shrunk picture is read from the two sizes nearest its own, blended, or from the nearest alone: half the
    /// texels a pixel. Changed, it applies to every picture held.
    /// </summary>
    public bool BlendsLevels
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            foreach (var copy in copies.Values)
                if (copy.HasLevels) SetShrinking(copy.Id, value);
        }
    }

    /// <summary>How a texture with smaller copies reads a shrunk picture: its filter, and its lean towards the larger copy.</summary>
    /// <remarks>
    /// Leaning towards the larger copy keeps outlines crisp; as the texture's own setting it costs a software renderer
    /// nothing, where a bias in the shader takes it off its fast path for every pixel. Blending two sizes, it leans half a
    /// level. Reading the nearest alone, a little less: at half a level, a picture drawn at half its size, as the
    /// interface is in a window of half its design's width, would lie on the very edge between the two sizes, and read one
    /// or the other as rounding goes, from quad to quad.
    /// </remarks>
    public static void SetShrinking(uint id, bool blendsLevels)
    {
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER,
            blendsLevels ? Rlgl.TEXTURE_FILTER_MIP_LINEAR : Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST);
        float lean = blendsLevels ? BlendedLean : NearestLean;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIPMAP_BIAS_RATIO, -(int)MathF.Round(lean * 100));
    }

    /// <summary>How far, in halvings, a shrunk picture read from its nearest size leans towards the larger copy.</summary>
    public const float NearestLean = 0.42f;

    /// <summary>
    /// How far a shrunk picture read blended from two sizes leans towards the larger, here and in the blending sampler.
    /// </summary>
    public const float BlendedLean = 0.5f;

    /// <summary>Whether this frame may still take in a new picture, on the graphics card or on a page.</summary>
    public bool MayTakeIn(Texture texture) => !texture.Mipmapped || texture == blank || chosen.Contains(texture)
        || (!newInFrame.ContainsKey(texture) && newBytesInFrame < NewBytesPerFrame);

    /// <summary>
    /// Chooses, before a frame is drawn, which of the new pictures that it shows it takes in while they are spread. The
    /// list draws the world first, and the first come would take the frame's share: the interface's small pictures go
    /// first instead, all of them up to <see cref="SmallBytesPerFrame"/>, so that a page or a fight opens with its
    /// icons, currencies and avatars shown; then the rest, the interface's before the world's and the smaller first,
    /// within <see cref="NewBytesPerFrame"/>, which a later frame goes on with, the longest kept out first.
    /// </summary>
    /// <param name="isPlaced">Whether a picture already lies on a texture page.</param>
    public void ChooseNew(ReadOnlySpan<DrawBatch> batches, Func<Texture, bool> isPlaced)
    {
        newInFrame.Clear();
        chosen.Clear();
        if (NewBytesPerFrame == int.MaxValue) return;
        dissolvingOnPage.Clear();
        foreach (ref readonly var batch in batches)
        {
            var texture = batch.State.Texture;
            if (!texture.Mipmapped || texture.IsDestroyed || copies.ContainsKey(texture)) continue;
            if (isPlaced(texture))
            {
                if (batch.State.Effect == Effect.Dissolve) dissolvingOnPage.Add(texture);
                continue;
            }
            bool inWorld = batch.State.Fog.IsOn;
            newInFrame[texture] = inWorld && newInFrame.GetValueOrDefault(texture, true);
        }
        long taken = 0, ahead = 0;
        var byRank = newInFrame.OrderBy(pair => Rank(pair.Key, pair.Value)).ThenBy(pair => SizeOf(pair.Key));
        foreach (var (texture, inWorld) in byRank)
        {
            int rank = Rank(texture, inWorld);
            if (taken >= (rank == 1 ? SmallBytesPerFrame : NewBytesPerFrame))
            {
                waitingSince.TryAdd(texture, frame);
                // The next frame's share is unpacked while this one is drawn, so that it finds its pictures made.
                if (ahead < NewBytesPerFrame) prepared.Begin(texture);
                ahead += SizeOf(texture);
                continue;
            }
            chosen.Add(texture);
            prepared.Begin(texture);
            taken += SizeOf(texture);
        }
        // A picture on a page that starts to dissolve, as a new item does, is read from a texture of its own, which it is
        // given as the frame's share allows once the new pictures have theirs.
        foreach (var texture in dissolvingOnPage)
        {
            if (taken >= NewBytesPerFrame) break;
            prepared.Begin(texture);
            taken += SizeOf(texture);
        }
    }

    /// <summary>
    /// 0 for a picture that has waited long, 1 for a small one of the interface, 2 for a larger one, and 3 for the world's.
    /// </summary>
    private int Rank(Texture texture, bool inWorld) =>
        waitingSince.TryGetValue(texture, out long since) && frame - since >= FramesWaitedAtMost ? 0
        : inWorld ? 3 : SizeOf(texture) <= SmallPictureBytes ? 1 : 2;

    /// <summary>The picture's pixels for an upload, valid until the next picture's are asked for.</summary>
    public ReadOnlySpan<byte> PixelsOf(Texture texture)
    {
        lastUnpacked = frame;
        if (prepared.TryTake(texture, out var ready)) return ready;
        // Pixels that the owner holds are read where they lie, and want no room of their own.
        if (!texture.IsMadeForEachReader) return texture.ReadPixels();
        long start = Stopwatch.GetTimestamp();
        var pixels = texture.ReadPixels(unpacked.Room(SizeOf(texture)));
        UnpackedHere = (UnpackedHere.Pictures + 1, UnpackedHere.Milliseconds + Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        return pixels;
    }

    /// <summary>
    /// How many pictures made anew for each reader the uploads have unpacked on this thread, not ahead on the pool's, and
    /// the milliseconds that took, so far.
    /// </summary>
    public (int Pictures, double Milliseconds) UnpackedHere { get; private set; }

    /// <summary>
    /// Whether <see cref="PixelsOf"/> hands the picture's pixels over without unpacking them on this thread: they are its
    /// owner's, or were unpacked ahead. If not, they begin to be unpacked on the pool's threads, or go on being, and are
    /// kept while this is asked each frame.
    /// </summary>
    public bool HasPixelsAtHand(Texture texture)
    {
        if (!texture.IsMadeForEachReader) return true;
        prepared.Begin(texture);
        return prepared.IsMade(texture);
    }

    /// <summary>
    /// Whether <see cref="HasPixelsAtHand"/> may yet answer yes: not for a picture whose unpacking on the pool's threads
    /// failed as often as it is tried.
    /// </summary>
    public bool MayUnpackAhead(Texture texture) => !texture.IsMadeForEachReader || prepared.MayBegin(texture);

    /// <summary>
    /// Whether <see cref="IdOf"/> would draw the picture from a texture of its own in this frame without unpacking it on
    /// this thread: it has one, up to date, or the frame may take it in and its pixels are at hand
    /// (<see cref="HasPixelsAtHand"/>, which begins to unpack them otherwise). A yes keeps the frame's leave to take it in:
    /// asked while the frame is planned, its draw is issued after the pictures placed later in the plan have taken the
    /// frame's share, and would otherwise find the share gone and draw blank.
    /// </summary>
    public bool HasOwnAtHand(Texture texture)
    {
        if (copies.TryGetValue(texture, out var copy) && copy.Id != 0 && copy.Version == texture.Version) return true;
        if (!MayTakeIn(texture) || !HasPixelsAtHand(texture)) return false;
        if (texture.Mipmapped) chosen.Add(texture);
        return true;
    }

    /// <summary>Whether every pixel of a picture's pixels for an upload is opaque, known ahead if it was prepared.</summary>
    public bool OpaqueOf(Texture texture, ReadOnlySpan<byte> pixels) => prepared.IsOpaque(texture, pixels);

    /// <summary>Where a picture's pixels for an upload show, known ahead if it was prepared.</summary>
    public Coverage? CoverageFrom(Texture texture, ReadOnlySpan<byte> pixels) => prepared.CoverageOf(texture, pixels);

    /// <summary>Room for at least this many pixels, valid until the next upload asks for it.</summary>
    public Span<uint> Scratch(int length)
    {
        lastUnpacked = frame;
        return scratch.Room(length);
    }

    /// <summary>Counts a new picture that a page took in against this frame's share.</summary>
    public void CountIn(Texture texture)
    {
        newBytesInFrame += SizeOf(texture);
        waitingSince.Remove(texture);
    }

    /// <param name="dissolves">Whether the draw dissolves the picture, as a fighter's fall does.</param>
    public uint IdOf(Texture texture, bool dissolves = false)
    {
        if (!copies.TryGetValue(texture, out var copy))
        {
            if (!MayTakeIn(texture)) return IdOf(blank);
            copy = Enter(texture);
        }
        if (copy.Id == 0 || copy.Version != texture.Version) Upload(texture, copy, PixelsOf(texture));
        copy.LastFrame = frame;
        copy.Dissolves |= dissolves;
        return copy.Id;
    }

    /// <summary>
    /// Counts a picture drawn from a page as drawn for the texture of its own that a dissolve read, so that the texture
    /// stays while the picture is shown at all: a fighter's sheet, the hero's or a wave's, is dissolved again at its next
    /// fall, often more than the long wait later, and taking in such a sheet again would stall the very frame it falls in.
    /// </summary>
    public void NoteShownOnPage(Texture texture)
    {
        if (copies.TryGetValue(texture, out var copy) && copy.Dissolves) copy.LastFrame = frame;
    }

    /// <summary>
    /// Uploads a picture that a page has unpacked and turned away, as opaque or for want of room, to a texture of its own
    /// at once, so that its pixels are not unpacked a second time when it is drawn. A texture that it has already, from
    /// before the picture changed, takes them in as well.
    /// </summary>
    public void TakeIn(Texture texture, ReadOnlySpan<byte> pixels)
    {
        if (pixels.Length < SizeOf(texture)) return;
        if (copies.TryGetValue(texture, out var copy) && copy.Id != 0 && copy.Version == texture.Version) return;
        copy ??= Enter(texture);
        Upload(texture, copy, pixels);
        copy.LastFrame = frame;
    }

    private Copy Enter(Texture texture)
    {
        CountIn(texture);
        Bytes += SizeOf(texture);
        return copies[texture] = new Copy();
    }

    /// <summary>Whether the picture has a texture of its own on the graphics card.</summary>
    public bool Holds(Texture texture) => copies.ContainsKey(texture);

    /// <summary>Whether a picture that <see cref="IdOf"/> has uploaded holds smaller copies of itself.</summary>
    public bool HasLevels(Texture texture) => copies.TryGetValue(texture, out var copy) && copy.HasLevels;

    /// <summary>Whether every pixel of a picture that <see cref="IdOf"/> has uploaded is opaque.</summary>
    public bool IsOpaque(Texture texture) => copies.TryGetValue(texture, out var copy) && copy.Version == texture.Version
        && copy.IsOpaque;

    /// <summary>Where the pixels of a picture that <see cref="IdOf"/> has uploaded show, if it is worth knowing.</summary>
    public Coverage? CoverageOf(Texture texture) =>
        copies.TryGetValue(texture, out var copy) && copy.Version == texture.Version ? copy.Coverage : null;

    public void EndFrame()
    {
        newBytesInFrame = 0;
        prepared.EndFrame();
        newInFrame.Clear();
        chosen.Clear();
        if (frame - lastUnpacked > FramesUnpackingKept)
        {
            unpacked.Free();
            scratch.Free();
        }
        if (++frame % FramesBetweenSweeps != 0) return;
        foreach (var (texture, since) in waitingSince)
            if (texture.IsDestroyed || frame - since > FramesKeptUnused) waitingSince.Remove(texture);
        foreach (var (texture, copy) in copies)
            if (texture.IsDestroyed || frame - copy.LastFrame > FramesKeptUnused) Free(texture);
        LetGoOfHiddenPastBudget();
    }

    private void LetGoOfHiddenPastBudget()
    {
        long hidden = 0;
        foreach (var (texture, copy) in copies)
            if (frame - copy.LastFrame > FramesShownLately) hidden += SizeOf(texture);
        if (hidden <= HiddenBytesKept) return;
        var longestUndrawn = copies.Where(pair => frame - pair.Value.LastFrame > FramesShownLately)
            .OrderBy(pair => pair.Value.LastFrame).Select(pair => pair.Key).ToList();
        foreach (var texture in longestUndrawn)
        {
            if (hidden <= HiddenBytesKept) break;
            hidden -= SizeOf(texture);
            Free(texture);
        }
    }

    /// <summary>
    /// Frees the copies that none of the last <paramref name="frames"/> drew, such as the last scene's once the next has
    /// come in, instead of after the long wait that spares what a panel shows now and again.
    /// </summary>
    public void LetGoOfUndrawn(long frames)
    {
        foreach (var (texture, copy) in copies)
            if (frame - copy.LastFrame > frames) Free(texture);
    }

    public void Dispose()
    {
        foreach (var texture in copies.Keys) Free(texture);
        prepared.Dispose();
        unpacked.Free();
        scratch.Free();
    }

    private void Free(Texture texture)
    {
        copies.Remove(texture, out var copy);
        Rlgl.UnloadTexture(copy!.Id);
        Bytes -= SizeOf(texture);
    }

    private static int SizeOf(Texture texture) => texture.Width * texture.Height * 4;

    /// <summary>Whether every pixel is opaque.</summary>
    public static bool AllOpaque(ReadOnlySpan<byte> pixels)
    {
        for (int alpha = 3; alpha < pixels.Length; alpha += 4)
            if (pixels[alpha] != 255) return false;
        return true;
    }

    private void Upload(Texture texture, Copy copy, ReadOnlySpan<byte> pixels)
    {
        if (pixels.Length < SizeOf(texture))
        {
            Log.Error($"[Renderer] {texture} has too few pixels for its size");
            pixels = new byte[SizeOf(texture)];
        }
        copy.Version = texture.Version;
        // Whatever its kind: the sky's bands and the interface's plain panels are the white texture under a solid colour.
        copy.IsOpaque = OpaqueOf(texture, pixels);
        copy.Coverage = texture.Mipmapped && !texture.Repeats ? CoverageFrom(texture, pixels) : null;

        int levels = 1;
        if (texture.Mipmapped) levels = UploadWithLevels(texture, copy, pixels);
        else
        {
            fixed (byte* data = pixels)
            {
                if (copy.Id == 0) copy.Id = Rlgl.LoadTexture(data, texture.Width, texture.Height, Format, 1);
                else Rlgl.UpdateTexture(copy.Id, 0, 0, texture.Width, texture.Height, Format, data);
            }
        }
        int wrap = texture.Repeats ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        copy.HasLevels = levels > 1;
        Rlgl.TextureParameters(copy.Id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(copy.Id, Rlgl.TEXTURE_WRAP_T, wrap);
        Rlgl.TextureParameters(copy.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        if (levels > 1) SetShrinking(copy.Id, BlendsLevels);
        else Rlgl.TextureParameters(copy.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
    }

    /// <summary>
    /// The picture with all its smaller copies, as <see cref="SmallerCopies"/> makes them: padded, so that it reads as it
    /// would from a page, its coordinates then scaled by <see cref="SmallerCopies.UvScale"/> when drawn; or, repeating, at
    /// its own size, as it is tiled.
    /// </summary>
    /// <remarks>
    /// The copies are made here, never by the graphics library: a software renderer makes them by drawing into the
    /// texture, and counts it as a target of that drawing for as long as it keeps the batch of work that it drew them in,
    /// which may be for good. Each frame that reads the texture after other draws is then handed to its raster threads
    /// in two parts, each of which wakes them all and waits for the last of them.
    /// </remarks>
    /// <returns>How many levels the texture has.</returns>
    private int UploadWithLevels(Texture texture, Copy copy, ReadOnlySpan<byte> pixels)
    {
        var (width, height) = SmallerCopies.ArePadded(texture)
            ? (SmallerCopies.Padded(texture.Width), SmallerCopies.Padded(texture.Height))
            : (texture.Width, texture.Height);
        int levels = SmallerCopies.LevelCount(width, height);
        if (copy.Id == 0)
        {
            copy.Id = DirectGl.MakeTexture(width, height, levels - 1);
            if (copy.Id == 0)
            {
                copy.Id = Rlgl.LoadTexture(null, width, height, Format, 1);
                Rlgl.EnableTexture(copy.Id);
                DirectGl.MakeLevels(width, height, levels - 1);
                Rlgl.DisableTexture();
            }
        }
        var source = MemoryMarshal.Cast<byte, uint>(pixels);
        var (halfWidth, halfHeight) = (Math.Max(1, width / 2), Math.Max(1, height / 2));
        var scratch = Scratch(halfWidth * halfHeight + BandTexels);
        Span<uint> level = scratch[..(halfWidth * halfHeight)], band = scratch[level.Length..];
        Rlgl.EnableTexture(copy.Id);
        SmallerCopies.WriteRepeatingEdges(0, 0, 0, width, height, 0, source, texture.Width, texture.Height, band);
        SmallerCopies.HalvePadded(source, texture.Width, texture.Height, width, height, level);
        (width, height) = (halfWidth, halfHeight);
        for (int at = 1; at < levels; at++)
        {
            if (at > 1) (width, height) = SmallerCopies.Halve(level, width, height);
            fixed (uint* data = level) DirectGl.Write(at, 0, 0, width, height, data);
        }
        Rlgl.DisableTexture();
        return levels;
    }
}
