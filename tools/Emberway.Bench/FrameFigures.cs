using Raylib_cs;

namespace Emberway.Bench;

/// <summary>What the frames of whatever the engine is running cost, on a screen of 540 by 960.</summary>
internal static class FrameFigures
{
    private const int Width = 540, Height = 960;

    private static Window? window;

    /// <param name="prefix">Goes before each figure's name.</param>
    /// <param name="step">Runs one frame of a sixtieth of a second.</param>
    public static IEnumerable<Figure> Measure(string prefix, Action step)
    {
        Display.Resize(Width, Height);
        var stepping = Meter.Measure(3000, step);
        yield return new Figure(prefix + "step_ms", stepping.Milliseconds);

        var list = new DrawList();
        var listing = Meter.Measure(3000, () =>
        {
            step();
            App.Draw(list);
        });
        yield return new Figure(prefix + "step_and_list_ms", listing.Milliseconds);
        yield return new Figure(prefix + "alloc_bytes_per_frame", listing.Bytes);

        if (window == null) VirtualDisplay.Ensure();
        window ??= Window.OpenHidden(Width, Height);
        var whole = Meter.Measure(300, () =>
        {
            step();
            App.Draw(list);
            window.Present(list);
        });
        yield return new Figure(prefix + "draw_calls", window.Renderer.DrawCalls);
        yield return new Figure(prefix + "frame_ms", whole.Milliseconds);
        yield return new Figure(prefix + "frame_vs_bare", whole.Milliseconds / MeasureBare(list).Milliseconds);
    }

    /// <summary>The same triangles through the library's own batching and shader, without perspective or effects.</summary>
    private static Cost MeasureBare(DrawList list)
    {
        using var textures = new GpuTextures();
        return Meter.Measure(300, () =>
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
        });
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
