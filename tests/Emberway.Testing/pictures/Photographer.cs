using System.Collections.Concurrent;
using Raylib_cs;
using SkiaSharp;

namespace Emberway.Testing.Pictures;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Desktop.Rendering;
using Emberway.Desktop.Window;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;

/// <summary>Turns draw lists into pictures with the game's own renderer, from any thread and without a visible window.</summary>
public static class Photographer
{
    private static readonly BlockingCollection<Task> jobs = [];
    private static Window? window;

    static Photographer()
    {
        // A graphics context belongs to one thread, and tests come from many.
        if (!OperatingSystem.IsMacOS()) new Thread(Work) { IsBackground = true, Name = "photographer" }.Start();
    }

    /// <summary>What the renderer holds on the graphics card.</summary>
    public static long TextureBytes => window?.Renderer.TextureBytes ?? 0;

    /// <summary>What the renderer holds outside the collected heap to unpack pictures made for each reader.</summary>
    public static long UnpackedBytes => window?.Renderer.UnpackedBytes ?? 0;

    /// <summary>How many draws the last picture took.</summary>
    public static int DrawCalls => window?.Renderer.DrawCalls ?? 0;

    /// <summary>Whether the last picture was drawn over a clear.</summary>
    public static bool ClearedScreen => window?.Renderer.ClearedScreen ?? true;

    /// <summary>How many triangles the last picture drew.</summary>
    public static int Triangles => window?.Renderer.Triangles ?? 0;

    /// <summary>How many draws of the last picture read one size of their picture alone.</summary>
    public static int OneSizeDraws => window?.Renderer.OneSizeDraws ?? 0;

    /// <summary>The draws of the last picture whose fog was reckoned at their corners.</summary>
    public static int CornerFogDraws => window?.Renderer.CornerFogDraws ?? 0;

    /// <inheritdoc cref="Renderer.Enlargements"/>
    public static (int Looks, int Moves) Enlargements => window?.Renderer.Enlargements ?? default;

    /// <summary>What the renderer's drawing of the last picture allocated on the collected heap.</summary>
    public static long DrawnBytes { get; private set; }

    /// <summary>The engine's present frame.</summary>
    public static SKBitmap Take()
    {
        var list = new DrawList();
        App.Draw(list);
        return Take(list, Display.Width, Display.Height);
    }

    /// <summary>Empties the renderer's texture pages, which pictures of earlier tests in this process may fill.</summary>
    public static void ForgetTexturePages() => OnRenderer(renderer => renderer.ForgetTexturePages());

    /// <summary>Frees the renderer's own textures that none of its last pictures drew, as a scene that has come in does.</summary>
    public static void LetGoOfUndrawn(int pictures) => OnRenderer(renderer => renderer.LetGoOfUndrawn(pictures));

    /// <summary>Spreads the renderer's uploads of new pictures over frames, as the window does once its scene has settled.</summary>
    public static void SpreadUploads(bool spread) => OnRenderer(renderer => renderer.SpreadUploads(spread), opening: true);

    /// <summary>Makes the renderer's uploads wait for the new pictures unpacked ahead, which a busy machine may not have made yet.</summary>
    public static void WaitForPreparedPictures(bool waits) =>
        OnRenderer(renderer => renderer.WaitsForPreparedPictures = waits, opening: true);

    /// <param name="opening">Whether to open the window first, for a setting that the next pictures keep.</param>
    private static void OnRenderer(Action<Renderer> act, bool opening = false)
    {
        var job = new Task(() =>
        {
            if (window is not null || opening) act(Opened().Renderer);
        });
        RunWithContext(job);
    }

    /// <param name="savesFill">Sets <see cref="Renderer.SavesFill"/> for this picture.</param>
    /// <param name="resolution">Sets <see cref="Renderer.Resolution"/> for this picture.</param>
    /// <param name="cutsEmptyParts">Sets <see cref="Renderer.CutsEmptyParts"/> for this picture.</param>
    /// <param name="blendsLevels">Sets <see cref="Renderer.BlendsLevels"/> for this picture; by default, the renderer's own.</param>
    /// <param name="stage">Where in the picture the list is drawn; by default, all of it.</param>
    /// <param name="readsOneSize">Sets <see cref="Renderer.ReadsOneSize"/> for this picture.</param>
    /// <param name="fogsPerCorner">Sets <see cref="Renderer.FogsPerCorner"/> for this picture.</param>
    public static SKBitmap Take(DrawList list, int width, int height, bool savesFill = true, float resolution = 1,
        bool cutsEmptyParts = true, bool? blendsLevels = null, Box? stage = null, bool readsOneSize = true,
        bool fogsPerCorner = true)
    {
        var job = new Task<SKBitmap>(() => Render(list, width, height, savesFill, resolution, cutsEmptyParts, blendsLevels,
            stage ?? new Box(0, 0, width, height), readsOneSize, fogsPerCorner));
        RunWithContext(job);
        return job.GetAwaiter().GetResult();
    }

    /// <summary>Runs the job on the thread that holds the graphics context, and waits for it; its failure is thrown here.</summary>
    private static void RunWithContext(Task job)
    {
        // On macOS only the main thread may open a window, so the caller's thread holds the context there.
        if (OperatingSystem.IsMacOS()) job.RunSynchronously();
        else jobs.Add(job);
        job.GetAwaiter().GetResult();
    }

    /// <summary>How far apart two pictures of one size are, channel by channel of each pixel.</summary>
    /// <param name="Worst">The largest difference.</param>
    /// <param name="Mean">The mean difference.</param>
    /// <param name="FarShare">The share of channels that differ by more than a few levels, as rounding may.</param>
    public readonly record struct Difference(int Worst, double Mean, double FarShare)
    {
        public const int Few = 8;

        public static Difference Between(SKBitmap one, SKBitmap other)
        {
            ReadOnlySpan<byte> first = one.GetPixelSpan(), second = other.GetPixelSpan();
            if (first.Length != second.Length) return new Difference(255, 255, 1);
            long total = 0, far = 0;
            int worst = 0;
            for (int i = 0; i < first.Length; i++)
            {
                int difference = Math.Abs(first[i] - second[i]);
                total += difference;
                far += difference > Few ? 1 : 0;
                worst = Math.Max(worst, difference);
            }
            int count = Math.Max(1, first.Length);
            return new Difference(worst, (double)total / count, (double)far / count);
        }

        public override string ToString() =>
            FormattableString.Invariant($"worst {Worst}, mean {Mean:0.####}, {FarShare:0.#####} of channels off by more than {Few}");
    }

    /// <summary>
    /// The present frame drawn as the renderer did before it saved fill, and as it does now: what its savings change in
    /// a screen.
    /// </summary>
    public static Difference FillSavingsChange(int width, int height)
    {
        // Pages that earlier pictures filled would be emptied after the first of the two, which the second would show.
        ForgetTexturePages();
        var list = new DrawList();
        App.Draw(list);
        using var before = Take(list, width, height, savesFill: false);
        using var after = Take(list, width, height);
        return Difference.Between(before, after);
    }

    /// <summary>Writes a PNG file, and gives its full path. A relative path lies in the build's "artifacts" folder.</summary>
    public static string Save(this SKBitmap picture, string path)
    {
        path = Path.GetFullPath(path, Path.GetDirectoryName(ContentPaths.Root)!);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        using var pixels = picture.PeekPixels();
        pixels.Encode(file, new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub, zLibLevel: 2));
        return path;
    }

    private static void Work()
    {
        foreach (var job in jobs.GetConsumingEnumerable()) job.RunSynchronously();
    }

    private static Window Opened()
    {
        if (window is null)
        {
            VirtualDisplay.Ensure();
            window = Window.OpenHidden(64, 64);
        }
        return window;
    }

    private static unsafe SKBitmap Render(DrawList list, int width, int height, bool savesFill, float resolution,
        bool cutsEmptyParts, bool? blendsLevels, Box stage, bool readsOneSize, bool fogsPerCorner)
    {
        var window = Opened();
        var target = Raylib.LoadRenderTexture(width, height);
        Rlgl.EnableFramebuffer(target.Id);
        window.Renderer.SavesFill = savesFill;
        window.Renderer.Resolution = resolution;
        window.Renderer.CutsEmptyParts = cutsEmptyParts;
        window.Renderer.ReadsOneSize = readsOneSize;
        window.Renderer.FogsPerCorner = fogsPerCorner;
        bool blended = window.Renderer.BlendsLevels;
        window.Renderer.BlendsLevels = blendsLevels ?? blended;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        window.Renderer.Draw(list, stage, new Vector2(width, height));
        DrawnBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        window.Renderer.BlendsLevels = blended;
        byte* pixels = Rlgl.ReadScreenPixels(width, height);
        Rlgl.DisableFramebuffer();
        Raylib.UnloadRenderTexture(target);

        var picture = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        new Span<byte>(pixels, width * height * 4).CopyTo(picture.GetPixelSpan());
        Raylib.MemFree(pixels);
        return picture;
    }
}
