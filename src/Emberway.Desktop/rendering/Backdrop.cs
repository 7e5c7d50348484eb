using Raylib_cs;

namespace Emberway.Desktop.Rendering;

using Emberway.Core.Maths;
using Emberway.Engine.Drawing;

/// <summary>
/// What a window wider than the game shows at its sides: a dark backdrop in the interface's purples, on which the game
/// stands framed as the kit frames its trays, an inked edge and a lit bevel, casting a soft shadow into the glow that it
/// sheds around it. Most of it is one clear of the whole window, which a software renderer fills fastest; the frame and
/// the glow near the stage are upright quads of plain, shaded colour that read no picture, all in one draw (a software
/// renderer fills each scissored clear as a draw of its own, which cost more than the pixels).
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

    /// <summary>The shares of the shadow and of the glow at which their curves are sampled, joined by straight shading.</summary>
    private static readonly float[] Samples = [0, 0.125f, 0.25f, 0.5f, 0.75f, 1];

    /// <summary>
    /// Paints the bands to the left and the right of <paramref name="stage"/>, which lies across the middle of
    /// <paramref name="screen"/>, each colour darkened by a popup's <paramref name="dim"/> (<see cref="DrawList.Dim"/>).
    /// </summary>
    public static void PaintSides(Box stage, Vector2 screen, Color dim)
    {
        int left = (int)stage.X, start = (int)stage.Max.X, right = (int)screen.X - start, height = (int)screen.Y;
        if ((left <= 0 && right <= 0) || height <= 0) return;

        Rlgl.DisableScissorTest();
        Rgba Shade(Rgba color) => DrawList.Dimmed(color, dim);
        Rgba far = Shade(Far);
        Rlgl.ClearColor(far.R, far.G, far.B, 255);
        DirectGl.ClearColour();

        Rlgl.Viewport(0, 0, (int)screen.X, height);
        Rlgl.DisableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, screen.X, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        float unit = stage.Height / DesignHeight;
        PaintBand(left, unit, (from, to, inner, outer) => Quad(left - to, left - from, height, Shade(outer), Shade(inner)));
        PaintBand(right, unit, (from, to, inner, outer) => Quad(start + from, start + to, height, Shade(inner), Shade(outer)));
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>
    /// Lays the frame and the glow of a band of <paramref name="width"/> pixels out as spans counted from the stage
    /// outwards, each handed to <paramref name="paint"/> as its first and last distance from the stage and its colours there.
    /// </summary>
    private static void PaintBand(int width, float unit, Action<int, int, Rgba, Rgba> paint)
    {
        if (width <= 0) return;
        int at = 0;
        foreach (var (size, color) in Frame)
        {
            int end = Math.Min(width, at + Math.Max(1, (int)MathF.Round(size * unit)));
            if (end > at) paint(at, end, color, color);
            at = end;
        }

        // The glow falls off away from the stage as a square does; the shadow darkens its start, fading quickly.
        int glowFrom = at;
        float glow = MathF.Max(1, GlowWidth * unit), shadow = MathF.Max(1, ShadowWidth * unit);
        Rgba ColorAt(float distance)
        {
            float fall = Maths.Clamp01(distance / glow);
            Color backdrop = Color.Lerp(Near, Far, 1 - (1 - fall) * (1 - fall));
            return distance < shadow ? Color.Lerp(Shadow, backdrop, MathF.Sqrt(distance / shadow)) : backdrop;
        }
        var corners = Samples.Select(share => share * shadow).Concat(Samples.Skip(1).Select(share => shadow + share * (glow - shadow)));
        float before = 0;
        foreach (float distance in corners.Skip(1))
        {
            int from = glowFrom + (int)MathF.Round(before), to = Math.Min(width, glowFrom + (int)MathF.Round(distance));
            if (to > from) paint(from, to, ColorAt(before), ColorAt(distance));
            before = distance;
        }
    }

    /// <summary>An upright quad the window's height, shaded from one colour at its left to another at its right.</summary>
    private static void Quad(int from, int to, int height, Rgba leftColor, Rgba rightColor)
    {
        Rlgl.Color4ub(leftColor.R, leftColor.G, leftColor.B, 255);
        Rlgl.Vertex2f(from, 0);
        Rlgl.Vertex2f(from, height);
        Rlgl.Color4ub(rightColor.R, rightColor.G, rightColor.B, 255);
        Rlgl.Vertex2f(to, height);
        Rlgl.Vertex2f(to, 0);
    }
}
