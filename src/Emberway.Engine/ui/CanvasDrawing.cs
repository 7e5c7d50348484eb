namespace Emberway.Engine.UI;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;

/// <summary>Draws a canvas: each node before its children, and these in their order.</summary>
internal sealed class CanvasDrawing
{
    private readonly Painter painter = new();
    private Canvas? current;
    private DrawList? list;

    public void Draw(Canvas canvas, DrawList list)
    {
        this.list = list;
        painter.Begin(list, Display.Size);
        painter.CanvasScale = canvas.Outermost.Scale;
        current = canvas;
        Draw(canvas.Node, new Inherited { Alpha = 1 });
    }

    private void Draw(Node node, Inherited inherited)
    {
        if (!node.Active || node.LocalScale.X == 0 || node.LocalScale.Y == 0) return;
        var components = node.Components;
        bool hasGraphic = false, dims = false;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Graphic:
                    hasGraphic = true;
                    break;
                case PopupBackdrop { Enabled: true }:
                    dims = true;
                    break;
                case Canvas { Enabled: false }:
                case Canvas { OwnOrder: true } inner when inner != current:
                    return;
                case Fader { Enabled: true } fader:
                    inherited.Alpha *= Maths.Clamp01(fader.Alpha);
                    if (inherited.Alpha == 0) return;
                    break;
                case Clipper { Enabled: true }:
                    if (!inherited.Narrow(Canvases.ScreenBox(node))) return;
                    break;
                case UnderCovers { Enabled: true }:
                    if (ScreenCover.OpenBand(node) is not { } open || !inherited.Narrow(open)) return;
                    break;
                case Control { Enabled: true } control:
                    control.ShowFeedback(ref inherited.Shift, ref inherited.Wash);
                    break;
            }
        }

        if (hasGraphic) DrawGraphics(node, inherited);
        if (dims && hasGraphic) AddDim(node, inherited);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Draw(children[i], inherited);
    }

    private void DrawGraphics(Node node, in Inherited inherited)
    {
        var toScreen = node.LocalToWorld.Flat();
        toScreen.M32 += inherited.Shift;
        (painter.Alpha, painter.Clip, painter.Wash) = (inherited.Alpha, inherited.Clip, inherited.Wash);
        for (int i = 0; i < node.Components.Count; i++)
        {
            if (node.Components[i] is not Graphic { Enabled: true } graphic) continue;
            painter.ToScreen = toScreen;
            painter.BlendsLevels = IsScaling(graphic, toScreen);
            Guard.Run(static shown => shown.graphic.Draw(shown.painter), (graphic, painter));
        }
    }

    /// <summary>
    /// A popup's dim that covers the whole screen dims what the window shows beyond it too, as the list's
    /// <see cref="DrawList.Dim"/>: one drawn over only a part of the screen leaves the rest of the window as it is.
    /// </summary>
    private void AddDim(Node node, in Inherited inherited)
    {
        const float Slack = 0.5f;
        if (node.Get<Graphic>() is not { Enabled: true } graphic) return;
        var box = node.Rect.Box.Transformed(node.LocalToWorld.Flat());
        if (inherited.Clip is { } clip) box = box.Intersect(clip);
        if (box.X > Slack || box.Y > Slack || box.Max.X < Display.Width - Slack || box.Max.Y < Display.Height - Slack) return;
        float alpha = graphic.Color.A * inherited.Alpha;
        if (alpha > 0) list!.AddDim(graphic.Color.WithAlpha(alpha));
    }

    /// <summary>
    /// A graphic counts as changing size from a frame whose scale differs from the last drawn one's, as a popup's opening,
    /// a pulse or a bounce make it, until a few frames after it settles: so that the turn of a pulse, where its scale
    /// barely moves, does not switch how it reads its pictures back and forth.
    /// </summary>
    private static bool IsScaling(Graphic graphic, Matrix3x2 toScreen)
    {
        const int HeldFrames = 10;
        long frame = Clock.Frame;
        float scale = MathF.Abs(toScreen.M11 * toScreen.M22 - toScreen.M12 * toScreen.M21);
        var (drawnScale, drawnFrame) = graphic.Drawn;
        if (drawnFrame != frame)
        {
            bool followsOn = drawnFrame >= 0 && frame - drawnFrame <= HeldFrames;
            if (followsOn && MathF.Abs(scale - drawnScale) > scale * 1e-4f) graphic.ScalingUntil = frame + HeldFrames;
            graphic.Drawn = (scale, frame);
        }
        return frame <= graphic.ScalingUntil;
    }

    /// <summary>What a node hands down to all under it.</summary>
    private struct Inherited
    {
        public float Alpha;
        public Box? Clip;
        public Rgba Wash;

        /// <summary>Pixels upwards.</summary>
        public float Shift;

        /// <summary>Cuts the clip to a box of the screen; false when nothing is left.</summary>
        public bool Narrow(Box box)
        {
            Clip = Clip?.Intersect(box) ?? box;
            return !Clip.Value.IsEmpty;
        }
    }
}
