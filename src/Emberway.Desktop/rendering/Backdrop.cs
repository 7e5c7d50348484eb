using Raylib_cs;

namespace Emberway.Desktop.Rendering;

using Emberway.Core.Assets;
using Emberway.Core.Maths;

/// <summary>
/// What a window wider than the game shows at its sides: a dark backdrop in the interface's purples, on which the game
/// stands framed as the kit frames its trays, an inked edge and a lit bevel, casting a soft shadow into the glow that it
/// sheds around it. It is painted with clears alone, upright strips that read no texture and blend nothing, over one
/// clear of the whole window, so that a software renderer fills it for little more than the plain bars cost.
/// </summary>
internal static class Backdrop
{
    /// <summary>The size of the frame's parts is given for a stage this tall, and scales with it.</summary>
    private const float DesignHeight = 1000;

    private static readonly Rgba Ink = new(28, 21, 46), Bevel = new(90, 74, 134), Shadow = new(14, 10, 24);

    /// <summary>The backdrop where it glows beside the frame, and beyond the glow.</summary>
    private static readonly Rgba Near = new(44, 35, 69), Far = new(22, 17, 34);

    /// <summary>The frame from the stage outwards, in design pixels: the ink, the bevel, the ink again.</summary>
    private static readonly (float Width, Rgba Color)[] Frame = [(3, Ink), (4, Bevel), (2, Ink)];

    /// <summary>How far the backdrop's glow reaches from the frame, and its shadow, in design pixels.</summary>
    private const float GlowWidth = 240, ShadowWidth = 28;
    private const int ShadowSteps = 7;

    /// <summary>Paints the bands to the left and the right of <paramref name="stage"/>, which lies across the middle of <paramref name="screen"/>.</summary>
    public static void PaintSides(Box stage, Vector2 screen)
    {
        int left = (int)stage.X, right = (int)(screen.X - stage.Max.X), height = (int)screen.Y;
        if ((left <= 0 && right <= 0) || height <= 0) return;

        // Most of each band is the far colour, cleared whole, which a software renderer fills fastest; only the frame
        // and the glow near the stage are painted over it in strips.
        Rlgl.DisableScissorTest();
        Rlgl.ClearColor(Far.R, Far.G, Far.B, 255);
        DirectGl.ClearColour();
        float unit = stage.Height / DesignHeight;
        Rlgl.EnableScissorTest();
        PaintBand(left, unit, (from, to, color) => Strip(left - to, left - from, height, color));
        int start = (int)stage.Max.X;
        PaintBand(right, unit, (from, to, color) => Strip(start + from, start + to, height, color));
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Lays the frame and the glow of a band of <paramref name="width"/> pixels out as strips counted from the stage
    /// outwards, each handed to <paramref name="paint"/> as its first and last distance from the stage and its colour.
    /// </summary>
    private static void PaintBand(int width, float unit, Action<int, int, Rgba> paint)
    {
        if (width <= 0) return;
        int at = 0;
        foreach (var (size, color) in Frame) at = Span(at, Math.Max(1, (int)MathF.Round(size * unit)), width, color, paint);

        // The glow falls off away from the stage, over as many strips as its widest channel falls levels, so that it
        // shows no steps; the shadow darkens its start, fading quickly, as a soft edge does.
        int glowFrom = at, glow = Math.Max(1, Math.Min(width - at, (int)MathF.Round(GlowWidth * unit)));
        int shadow = (int)MathF.Round(ShadowWidth * unit);
        int levels = Math.Max(Math.Abs(Near.R - Far.R), Math.Max(Math.Abs(Near.G - Far.G), Math.Abs(Near.B - Far.B)));
        int strips = levels + ShadowSteps;
        for (int strip = 1; strip <= strips && at < glowFrom + glow; strip++)
        {
            int end = strip <= ShadowSteps
                ? glowFrom + Math.Max(strip, shadow * strip / ShadowSteps)
                : glowFrom + shadow + (glow - shadow) * (strip - ShadowSteps) / levels;
            if (end <= at) continue;
            float middle = ((at + end) / 2f - glowFrom) / glow, shade = Maths.Clamp01(middle * glow / Math.Max(1, shadow));
            var backdrop = Color.Lerp(Near, Far, 1 - (1 - middle) * (1 - middle));
            at = Span(at, end - at, width, shadow > 0 && strip <= ShadowSteps ? Color.Lerp(Shadow, backdrop, MathF.Sqrt(shade)) : backdrop, paint);
        }
    }

    private static int Span(int at, int size, int width, Rgba color, Action<int, int, Rgba> paint)
    {
        int end = Math.Min(width, at + size);
        if (end > at) paint(at, end, color);
        return end;
    }

    private static void Strip(int from, int to, int height, Rgba color)
    {
        if (to <= from) return;
        Rlgl.Scissor(from, 0, to - from, height);
        Rlgl.ClearColor(color.R, color.G, color.B, 255);
        DirectGl.ClearColour();
    }
}
