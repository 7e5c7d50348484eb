using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Emberway.Desktop.Rendering;

using Emberway.Core.Assets;

/// <summary>
/// New pictures that a frame is about to take in, unpacked on the pool's threads, with whether they are opaque and where
/// they show, while the game's thread plans the frame; and those that the next frame will take in while this one is
/// drawn. A panel that opens with several new sheets unpacks them side by side, or a frame ahead, instead of one after
/// another on the game's thread, which is left only their uploads. What is prepared is the very pixels, flag and
/// coverage that the upload would have made itself.
/// </summary>
/// <remarks>
/// Each lies outside the collected heap, as the uploads' own room does, and is given back at the end of the frame after
/// the one that wanted it, so that about two frames' shares of new pictures are held at once.
/// </remarks>
internal sealed unsafe class PreparedPictures : IDisposable
{
    private sealed class Picture(Texture texture)
    {
        public readonly int Length = texture.Width * texture.Height * 4;
        public byte* Pixels;
        public bool IsOpaque;
        public Coverage? Coverage;
        public bool Failed;

        /// <summary>Whether the unpacking itself failed, rather than the texture being destroyed or given up meanwhile.</summary>
        public bool Threw;

        /// <summary>Set once the upload has unpacked the picture itself: a preparation not yet begun is then left undone.</summary>
        public volatile bool Abandoned;
        public int FramesSinceWanted;
        public Task Made = Task.CompletedTask;
    }

    private readonly Dictionary<Texture, Picture> pictures = [];

    /// <summary>
    /// How many times each picture's unpacking failed, held no longer than the picture: one that cannot be unpacked at
    /// all is begun at most <see cref="TriesAtMost"/> times, rather than at each frame that asks for it, each time logging
    /// its failure, for good.
    /// </summary>
    private readonly ConditionalWeakTable<Texture, StrongBox<int>> failures = [];

    private const int TriesAtMost = 3;

    /// <summary>A picture is kept for the frame after the one that wanted it, which it may have been made ahead for.</summary>
    private const int FramesKept = 1;

    /// <summary>Whether an upload waits for a picture still being prepared, so that a picture shows what each way made.</summary>
    public bool Waits { get; set; }

    /// <summary>
    /// Begins to unpack a picture made anew for each reader, for this frame or the next, unless it is on its way already.
    /// </summary>
    public void Begin(Texture texture)
    {
        if (pictures.TryGetValue(texture, out var earlier)) earlier.FramesSinceWanted = 0;
        if (!texture.IsMadeForEachReader || earlier is not null || !MayBegin(texture)) return;
        var picture = new Picture(texture);
        picture.Pixels = (byte*)NativeMemory.Alloc((nuint)picture.Length);
        picture.Made = Task.Run(() => Make(texture, picture));
        pictures[texture] = picture;
    }

    private static void Make(Texture texture, Picture picture)
    {
        if (picture.Abandoned)
        {
            picture.Failed = true;
            return;
        }
        try
        {
            var room = new Span<byte>(picture.Pixels, picture.Length);
            var pixels = texture.ReadPixels(room);
            // A texture destroyed meanwhile hands back blank pixels of its own and leaves the room unwritten.
            if (!pixels.Overlaps(room))
            {
                picture.Failed = true;
                return;
            }
            picture.IsOpaque = GpuTextures.AllOpaque(pixels);
            picture.Coverage = texture.Mipmapped && !texture.Repeats ? Coverage.Of(pixels, texture.Width, texture.Height) : null;
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            picture.Failed = picture.Threw = true;
            Log.Error($"[Renderer] {texture} could not be prepared: {failure.Message}");
        }
    }

    /// <summary>
    /// The prepared pixels of a picture, valid until it is let go of; false for one that was not prepared, is not made yet
    /// or whose preparation failed, which the upload then unpacks itself. The game's thread never waits on the pool: a
    /// busy machine may leave a preparation's thread without a core for longer than the unpacking takes.
    /// </summary>
    public bool TryTake(Texture texture, out ReadOnlySpan<byte> pixels)
    {
        pixels = default;
        if (!pictures.TryGetValue(texture, out var picture) || !Finished(picture)) return false;
        pixels = new ReadOnlySpan<byte>(picture.Pixels, picture.Length);
        return true;
    }

    /// <summary>
    /// Whether a picture begun is made and may be taken, without giving up on one still being made: a picture that can
    /// wait for its pixels, as one that moves on a page does, asks this each frame until they are there. One whose making
    /// failed, or was given up for an upload that unpacked the picture itself, is let go of, so that the next ask begins it
    /// again, a few times at most for one that fails each time: kept, it stayed failed for as long as it was asked, and
    /// the move that asked waited for it for good, with every other move behind it.
    /// </summary>
    public bool IsMade(Texture texture)
    {
        if (!pictures.TryGetValue(texture, out var picture)) return false;
        if (Waits) picture.Made.Wait();
        if (!picture.Made.IsCompleted) return false;
        if (!picture.Failed) return true;
        LetGo(texture, picture);
        return false;
    }

    /// <summary>Whether a picture may be begun: it is not one whose unpacking has failed as often as it is tried.</summary>
    public bool MayBegin(Texture texture) => !failures.TryGetValue(texture, out var failed) || failed.Value < TriesAtMost;

    /// <summary>Whether every pixel is opaque, known already for a prepared picture.</summary>
    public bool IsOpaque(Texture texture, ReadOnlySpan<byte> pixels) =>
        pictures.TryGetValue(texture, out var picture) && Finished(picture) && IsTheirs(picture, pixels)
            ? picture.IsOpaque
            : GpuTextures.AllOpaque(pixels);

    /// <summary>Where a picture's pixels show, known already for a prepared picture.</summary>
    public Coverage? CoverageOf(Texture texture, ReadOnlySpan<byte> pixels) =>
        pictures.TryGetValue(texture, out var picture) && Finished(picture) && IsTheirs(picture, pixels)
            ? picture.Coverage
            : Coverage.Of(pixels, texture.Width, texture.Height);

    /// <summary>
    /// Lets go of the pictures that neither this frame nor the one before wanted, once they are made.
    /// </summary>
    public void EndFrame()
    {
        foreach (var (texture, picture) in pictures)
        {
            if (++picture.FramesSinceWanted <= FramesKept || !picture.Made.IsCompleted) continue;
            LetGo(texture, picture);
        }
    }

    public void Dispose()
    {
        foreach (var picture in pictures.Values) Free(picture);
        pictures.Clear();
    }

    private static bool IsTheirs(Picture picture, ReadOnlySpan<byte> pixels)
    {
        fixed (byte* start = pixels) return pixels.Length == picture.Length && start == picture.Pixels;
    }

    private bool Finished(Picture picture)
    {
        if (Waits) picture.Made.Wait();
        if (picture.Made.IsCompleted) return !picture.Failed;
        picture.Abandoned = true;
        return false;
    }

    /// <summary>Lets go of a picture that is made, counting a failed unpacking against its tries.</summary>
    private void LetGo(Texture texture, Picture picture)
    {
        if (picture.Threw) failures.GetOrCreateValue(texture).Value++;
        Free(picture);
        pictures.Remove(texture);
    }

    private static void Free(Picture picture)
    {
        picture.Made.Wait();
        NativeMemory.Free(picture.Pixels);
    }
}
