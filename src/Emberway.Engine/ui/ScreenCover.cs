namespace Emberway.Engine.UI;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>
/// Declares that its node's picture hides all that lies under its rectangle: an opaque page, or the bar beneath it.
/// While such covers, as they are shown, together fill the screen, the world is not drawn: the interface is drawn over
/// it, so no pixel of it would show. It goes on running.
/// </summary>
public sealed class ScreenCover : Component
{
    /// <summary>How far a cover may fall short of an edge, in pixels, and still meet it.</summary>
    private const float Slack = 0.5f;

    private static readonly List<ScreenCover> shown = [];
    private static readonly List<(float Bottom, float Top)> spans = [];

    /// <summary>Whether the covers that are shown now leave no pixel of the screen open.</summary>
    public static bool HidesScreen()
    {
        spans.Clear();
        foreach (var cover in shown)
            if (cover.ShownBox() is { } box && box.X <= Slack && box.Max.X >= Display.Width - Slack)
                spans.Add((box.Y, box.Max.Y));
        if (spans.Count == 0) return false;

        // Each cover spans the width; together their heights must leave no gap from the bottom to the top.
        spans.Sort();
        float reached = 0;
        foreach (var (bottom, top) in spans)
        {
            if (bottom > reached + Slack) return false;
            reached = MathF.Max(reached, top);
        }
        return reached >= Display.Height - Slack;
    }

    protected override void OnEnable() => shown.Add(this);

    protected override void OnDisable() => shown.Remove(this);

    [StartupHook]
    private static void ResetStatics() => shown.Clear();

    /// <summary>
    /// The screen box that the picture hides as drawn now, cut by the clippers above it; null when it hides nothing: a
    /// picture that is not opaque, faded, shrunk to nothing, or under a canvas that is not drawn.
    /// </summary>
    private Box? ShownBox()
    {
        if (Node.Get<Graphic>() is not { IsActiveAndEnabled: true } graphic || graphic.Color.A < 1) return null;
        var box = Canvases.ScreenBox(Node);
        for (var node = Node; node is not null; node = node.Parent)
        {
            if (node.LocalScale.X == 0 || node.LocalScale.Y == 0) return null;
            foreach (var component in node.Components)
            {
                switch (component)
                {
                    case Fader { Enabled: true, Alpha: < 1 }:
                    case Canvas { Enabled: false }:
                        return null;
                    case Clipper { Enabled: true } when node != Node:
                        box = box.Intersect(Canvases.ScreenBox(node));
                        break;
                }
            }
        }
        return box.IsEmpty ? null : box;
    }
}
