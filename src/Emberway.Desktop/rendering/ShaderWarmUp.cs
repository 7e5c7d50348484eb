namespace Emberway.Desktop.Rendering;

using Emberway.Core.Assets;
using Emberway.Desktop.Window;
using Emberway.Engine.Drawing;

/// <summary>A graphics driver compiles a shader at its first draw, which would stall the first frame with a new effect.</summary>
public static class ShaderWarmUp
{
    /// <summary>Draws a speck in each way that the game draws, without showing it.</summary>
    public static void Run(Window window)
    {
        foreach (var list in Frames()) window.Renderer.Draw(list, window.Stage);
    }

    /// <summary>
    /// A frame for each way that the game draws. A software renderer compiles the filter of a picture's texture into the
    /// shader too, so each picture is drawn twice: at its full size, which the renderer reads through a filter of that size
    /// alone, and shrunk far below it on any screen, which it reads through the filter of the smaller copies. The shrunk
    /// speck reads its picture several times over, which keeps it on a texture of its own: a page has the same filter.
    /// Each frame is the same list, filled anew: draw it before taking the next.
    /// </summary>
    public static IEnumerable<DrawList> Frames()
    {
        // Sides that are no power of two, like those of the atlases: that too is compiled into the shader.
        const int Side = 12, ShrunkRepeats = 64;
        var picture = new DrawState(new Texture(Side, Side, () => new byte[Side * Side * 4]) { Mipmapped = true });
        var lettering = new DrawState(Texture.White);
        var fog = new Fog(default, 0, 1);
        DrawState[][] frames =
        [
            [picture], [lettering], [picture, lettering], [picture with { Fog = fog }], [lettering with { Fog = fog }],
            [picture with { Effect = Effect.Grey }], [picture with { Effect = Effect.GreyBlue }],
            [lettering with { Effect = Effect.Grey }], [lettering with { Effect = Effect.GreyBlue }],
            [picture with { Effect = Effect.Dissolve, Fog = fog }],
        ];

        static Vertex At(float x, float y, float u, float v) => new(new Vector4(x, y, 0, 1), new Vector2(u, v), default);
        var list = new DrawList();
        foreach (var states in frames)
        {
            foreach (float reach in states.Any(state => state.Texture.Mipmapped) ? [0f, ShrunkRepeats] : new[] { 0f })
            {
                list.Clear();
                foreach (var state in states)
                {
                    float uv = state.Texture.Mipmapped ? reach : 0;
                    list.AddQuad(state, At(0, 0, 0, 0), At(0.1f, 0, uv, 0), At(0.1f, 0.1f, uv, uv), At(0, 0.1f, 0, uv));
                }
                yield return list;
            }
        }
    }
}
