namespace Emberway.Desktop.Rendering;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Desktop.Window;
using Emberway.Engine.Drawing;

/// <summary>A graphics driver compiles a shader at its first draw, which would stall the first frame with a new effect.</summary>
public static class ShaderWarmUp
{
    /// <summary>Draws a speck in each way that the game draws, without showing it.</summary>
    public static void Run(Window window)
    {
        // Sides that are no power of two, like those of the atlases: that too is compiled into the shader.
        const int Side = 12;
        var picture = new DrawState(new Texture(Side, Side, () => new byte[Side * Side * 4]) { Mipmapped = true });
        var lettering = new DrawState(Texture.White);
        var fog = new Fog(default, 0, 1);
        DrawState[][] frames =
        [
            [picture], [lettering], [picture, lettering], [picture with { Fog = fog }], [lettering with { Fog = fog }],
            [picture with { Effect = Effect.Grey }], [picture with { Effect = Effect.GreyBlue }],
            [lettering with { Effect = Effect.Grey }], [lettering with { Effect = Effect.GreyBlue }],
            [lettering with { Effect = Effect.Glow }],
            [picture with { Effect = Effect.Dissolve, Fog = fog }],
        ];

        static Vertex At(float x, float y, float w = 1) => new(new Vector4(x * w, y * w, 0, w), default, w > 1 ? Rgba.White : default);
        var list = new DrawList();
        var renderer = window.Renderer;
        bool readsOneSize = renderer.ReadsOneSize;
        // A picture read at one size alone is read by another shader than one in perspective, which reckons each pixel's.
        foreach (bool oneSize in (ReadOnlySpan<bool>)[true, false])
        {
            renderer.ReadsOneSize = oneSize;
            foreach (var states in frames)
            {
                list.Clear();
                foreach (var state in states) list.AddQuad(state, At(0, 0), At(0.1f, 0), At(0.1f, 0.1f), At(0, 0.1f));
                renderer.Draw(list, window.Stage);
                if (!states[0].Fog.IsOn) continue;
                // Fog reckoned at the corners where it lies wholly past the fog's end; at each pixel where both it and the
                // tint change across a triangle.
                list.Clear();
                foreach (var state in states) list.AddQuad(state, At(0, 0, 0.5f), At(0.1f, 0, 0.5f), At(0.1f, 0.1f, 2), At(0, 0.1f, 2));
                renderer.Draw(list, window.Stage);
            }
        }
        renderer.ReadsOneSize = readsOneSize;
    }
}
