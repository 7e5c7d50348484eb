using System.Runtime.InteropServices;

namespace Emberway.Desktop.Rendering;

using Emberway.Core.Assets;

/// <summary>
/// New pictures that a frame is about to take in, unpacked on the pool's threads, with whether they are opaque and where
/// they show, while the game's thread plans the frame: a panel that opens with several new sheets unpacks them side by
/// side instead of one after another in its first frame, and the game's thread is left only their uploads. What is
/// prepared is the very pixels, flag and coverage that the upload would have made itself.
/// </summary>
/// <remarks>
/// Each lies outside the collected heap, as the uploads' own room does, and is given back at the end of the frame, so
/// that at most one frame's share of new pictures is held at once.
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
        public Task Made = Task.CompletedTask;
    }

    private readonly Dictionary<Texture, Picture> pictures = [];

    public int Count => pictures.Count;

    /// <summary>Begins to unpack a picture made anew for each reader, unless it is on its way already.</summary>
    public void Begin(Texture texture)
    {
        if (!texture.IsMadeForEachReader || pictures.ContainsKey(texture)) return;
        var picture = new Picture(texture);
        picture.Pixels = (byte*)NativeMemory.Alloc((nuint)picture.Length);
        picture.Made = Task.Run(() => Make(texture, picture));
        pictures[texture] = picture;
    }

    private static void Make(Texture texture, Picture picture)
    {
        try
        {
            var pixels = texture.ReadPixels(new Span<byte>(picture.Pixels, picture.Length));
            picture.IsOpaque = GpuTextures.AllOpaque(pixels);
            picture.Coverage = texture.Mipmapped && !texture.Repeats ? Coverage.Of(pixels, texture.Width, texture.Height) : null;
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            picture.Failed = true;
            Log.Error($"[Renderer] {texture} could not be prepared: {failure.Message}");
        }
    }

    /// <summary>
    /// The prepared pixels of a picture, once they are made, valid until the end of the frame; false for one that was not
    /// prepared, or whose preparation failed, which the upload then unpacks itself.
    /// </summary>
    public bool TryTake(Texture texture, out ReadOnlySpan<byte> pixels)
    {
        pixels = default;
        if (!pictures.TryGetValue(texture, out var picture) || !Finished(picture)) return false;
        pixels = new ReadOnlySpan<byte>(picture.Pixels, picture.Length);
        return true;
    }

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

    /// <summary>Lets go of the frame's pictures, waiting for any that is still being made.</summary>
    public void EndFrame()
    {
        if (pictures.Count == 0) return;
        foreach (var picture in pictures.Values) Free(picture);
        pictures.Clear();
    }

    public void Dispose() => EndFrame();

    private static bool IsTheirs(Picture picture, ReadOnlySpan<byte> pixels)
    {
        fixed (byte* start = pixels) return pixels.Length == picture.Length && start == picture.Pixels;
    }

    private static bool Finished(Picture picture)
    {
        picture.Made.Wait();
        return !picture.Failed;
    }

    private static void Free(Picture picture)
    {
        picture.Made.Wait();
        NativeMemory.Free(picture.Pixels);
    }
}
