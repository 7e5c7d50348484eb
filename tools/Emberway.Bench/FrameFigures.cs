using System.Diagnostics;
using Raylib_cs;

namespace Emberway.Bench;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Desktop.Rendering;
using Emberway.Desktop.Window;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Testing.Pictures;

/// <summary>What the frames of whatever the engine is running cost, on a screen of 540 by 960 unless set otherwise.</summary>
internal static class FrameFigures
{
    /// <summary>Names the screen's size as WIDTHxHEIGHT ("810x1440"), for the figures of a larger window.</summary>
    public const string SizeVariable = "EMBERWAY_BENCH_WINDOW";

    public static readonly int Width = SizeSet().Width, Height = SizeSet().Height;

    private static (int Width, int Height) SizeSet() =>
        Environment.GetEnvironmentVariable(SizeVariable)?.Split('x') is [var width, var height]
        && int.TryParse(width, out int w) && int.TryParse(height, out int h) && w > 0 && h > 0 ? (w, h) : (540, 960);

    private const int SteppedFrames = 7200, DrawnFrames = 600;

    /// <summary>A hidden one, opened on first use.</summary>
    public static Window Window => field ??= OpenWindow();

    /// <param name="prefix">Goes before each figure's name.</param>
    /// <param name="step">Runs one frame of a sixtieth of a second.</param>
    /// <param name="between">Runs before each frame, and is not measured.</param>
    public static IEnumerable<Figure> Measure(string prefix, Action step, Action? between = null)
    {
        Console.WriteLine($"# {prefix}step_ms: one step of the game, on the main thread, between frames that are drawn and "
            + $"presented; {prefix}step_tight_loop_ms: the same in a loop of {SteppedFrames} steps with nothing drawn, "
            + "which flatters it, as caches stay warm.");
        Console.WriteLine($"# {prefix}step_and_list_ms, {prefix}alloc_bytes_per_frame: a step and the listing of its picture, "
            + "in the tight loop; draw_calls: the most in one presented frame, draw_calls_median: the median of the measured "
            + "ones.");
        Console.WriteLine($"# {prefix}frame_ms: step, list, render and present, on a hidden window of {Width} by {Height}, "
            + "new pictures taken in as the game's window takes them: all that a frame draws at once while the scene comes in, "
            + $"spread over frames and unpacked ahead on the pool's threads once it has shown for {SceneUploads.SettlingSeconds} s "
            + "of the game's time, a sixtieth of a second a frame; "
            + $"{prefix}frame_vs_bare: that over the same triangles drawn by the library's own immediate mode, in turns.");
        Console.WriteLine($"# {prefix}game_thread_unpacks, {prefix}game_thread_unpack_ms: the pictures that the measured "
            + "frames unpacked on the game's thread for their uploads, not ahead on the pool's, and the milliseconds of all.");
        Display.Resize(Width, Height);
        var stepping = Meter.Measure(SteppedFrames, step, between);
        yield return new Figure(prefix + "step_tight_loop_ms", stepping.Milliseconds);

        var list = new DrawList();
        void StepAndList()
        {
            step();
            App.Draw(list);
        }

        var listing = Meter.Measure(SteppedFrames, StepAndList, between);
        yield return new Figure(prefix + "step_and_list_ms", listing.Milliseconds);
        yield return new Figure(prefix + "alloc_bytes_per_frame", listing.Bytes);

        // The two take turns on the same lists, so that whatever else the machine does slows both alike.
        var window = Window;
        using var bareTextures = new GpuTextures();
        var (whole, bare, stepped, mostDrawCalls) = (new Meter(), new Meter(), new Meter(), 0);
        var drawCalls = new List<int>();
        var unpackedBefore = window.Renderer.UnpackedHere;
        for (int frame = -DrawnFrames / 2; frame < DrawnFrames; frame++)
        {
            if (frame == 0)
                (whole, bare, stepped, unpackedBefore) = (new Meter(), new Meter(), new Meter(), window.Renderer.UnpackedHere);
            between?.Invoke();
            whole.Add(() =>
            {
                stepped.Add(step);
                App.Draw(list);
                Present(list);
            });
            bare.Add(() => DrawBare(list, bareTextures));
            mostDrawCalls = Math.Max(mostDrawCalls, window.Renderer.DrawCalls);
            if (frame >= 0) drawCalls.Add(window.Renderer.DrawCalls);
        }
        yield return new Figure(prefix + "step_ms", stepped.Mean.Milliseconds);
        yield return new Figure(prefix + "draw_calls", mostDrawCalls);
        yield return new Figure(prefix + "draw_calls_median", drawCalls.Order().ElementAt(drawCalls.Count / 2));
        yield return new Figure(prefix + "frame_ms", whole.Mean.Milliseconds);
        yield return new Figure(prefix + "frame_vs_bare", whole.Mean.Milliseconds / bare.Mean.Milliseconds);
        var unpacked = window.Renderer.UnpackedHere;
        yield return new Figure(prefix + "game_thread_unpacks", unpacked.Pictures - unpackedBefore.Pictures);
        yield return new Figure(prefix + "game_thread_unpack_ms", unpacked.Milliseconds - unpackedBefore.Milliseconds);
    }

    /// <summary>The frames of <see cref="Window"/>, which follow the scene shown as the game's frame loop does.</summary>
    private static GameFrames Frames => field ??= new GameFrames(Window);

    /// <summary>
    /// Presents a frame on <see cref="Window"/> as the game's frame loop presents it: all its new pictures taken in at once
    /// while the scene comes in, spread over frames once it has settled (<see cref="GameFrames"/>).
    /// </summary>
    public static void Present(DrawList list) => Frames.Present(list);

    /// <summary>The processor time of the whole process for each frame that only covers the window with one opaque, mipmapped picture.</summary>
    /// <param name="framesASecond">Paces the frames as the game's loop does, sleeping until each is due; 0 presents them back to back.</param>
    public static double FillFloor(Window window, int framesASecond = 0) =>
        CostPerFrame(window, Cover(opaque: true, across: 1), framesASecond).CpuMilliseconds;

    /// <summary>
    /// One mipmapped picture of 512 by 512 drawn <paramref name="across"/> times along each side of the screen: once, it is
    /// enlarged; several times, shrunk, so that each pixel reads two of its sizes.
    /// </summary>
    /// <param name="opaque">Whether every pixel hides what is behind; else each lets a little through, and is blended.</param>
    public static DrawList Cover(bool opaque, int across)
    {
        const int Side = 512;
        var picture = new Texture(Side, Side, () =>
        {
            var pixels = new byte[Side * Side * 4];
            for (int i = 0; i < pixels.Length; i++) pixels[i] = (i & 3) == 3 ? (byte)(opaque ? 255 : 250) : (byte)(i * 7 >> 5);
            return pixels;
        })
        { Mipmapped = true };
        float step = 1f / across;
        static Vertex Corner(float x, float y, float u, float v) =>
            new(new Vector4(x * 2 - 1, y * 2 - 1, 0, 1), new Vector2(u, v), Rgba.White);
        var list = new DrawList();
        for (int row = 0; row < across; row++)
        {
            for (int column = 0; column < across; column++)
            {
                float x = column * step, y = row * step;
                list.AddQuad(new DrawState(picture), Corner(x, y, 0, 0), Corner(x + step, y, 1, 0),
                    Corner(x + step, y + step, 1, 1), Corner(x, y + step, 0, 1));
            }
        }
        return list;
    }

    /// <summary>The processor time of the whole process for each frame that presents <paramref name="list"/>.</summary>
    public static double CpuPerFrame(Window window, DrawList list) => CostPerFrame(window, list).CpuMilliseconds;

    /// <returns>The processor time of the whole process and the wall time for each frame that presents <paramref name="list"/>.</returns>
    /// <inheritdoc cref="FillFloor" path="/param[@name='framesASecond']"/>
    public static (double CpuMilliseconds, double WallMilliseconds) CostPerFrame(Window window, DrawList list, int framesASecond = 0)
    {
        const int WarmUpFrames = 60, Frames = 600;
        var pace = new FramePace();
        void Frame()
        {
            window.Present(list);
            if (framesASecond > 0) pace.WaitForNextFrame(framesASecond);
        }

        for (int frame = 0; frame < WarmUpFrames; frame++) Frame();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        for (int frame = 0; frame < Frames; frame++) Frame();
        return ((Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / Frames,
            watch.Elapsed.TotalMilliseconds / Frames);
    }

    private static Window OpenWindow()
    {
        VirtualDisplay.Ensure();
        return Window.OpenHidden(Width, Height);
    }

    /// <summary>The same triangles through the library's own batching and shader, without perspective or effects.</summary>
    private static void DrawBare(DrawList list, GpuTextures textures)
    {
        Rlgl.ClearScreenBuffers();
        foreach (var batch in list.Batches)
        {
            Rlgl.SetTexture(textures.IdOf(batch.State.Texture));
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < batch.IndexCount; i += 3) AddBare(list.Vertices, list.Indices.Slice(batch.FirstIndex + i, 3));
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.SwapScreenBuffer();
    }

    private static void AddBare(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> triangle)
    {
        foreach (int index in triangle)
            if (vertices[index].Position.W <= 0) return;

        // The library keeps a texture only for quads, so the triangle repeats its last corner.
        for (int corner = 0; corner < 4; corner++)
        {
            var (position, uv, tint, _) = vertices[triangle[Math.Min(corner, 2)]];
            Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex2f((1 + position.X / position.W) * Width / 2, (1 - position.Y / position.W) * Height / 2);
        }
    }
}
