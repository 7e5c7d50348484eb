namespace Emberway.Engine.UI;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>
/// Declares that its node's picture hides all that lies under its rectangle: an opaque page, the bar beneath it, or the
/// forge's wall. The world is drawn only in the band that the covers shown across the screen's width leave open, at
/// its top, its bottom or both, and not at all while together they fill the screen: the interface is drawn over it, so
/// no other pixel of it would show. It goes on running.
/// </summary>
public sealed class ScreenCover : Component
{
    /// <summary>How far a cover may fall short of an edge, in pixels, and still meet it.</summary>
    private const float Slack = 0.5f;

    private static readonly List<ScreenCover> shown = [];
    private static readonly List<(float Bottom, float Top)> spans = [];

    /// <summary>
    /// How far in from each edge of its rectangle, in the node's units, the picture begins to hide what lies under it:
    /// the rim of a frame may be rounded or soft.
    /// </summary>
    [Authored] public float Rim { get; set; }

    /// <summary>Whether the covers that are shown now leave no pixel of the screen open.</summary>
    public static bool HidesScreen() => OpenBand() is null;

    /// <summary>
    /// The band of the screen, its full width, that the covers shown now leave open between those that reach its bottom
    /// and those that reach its top: the whole screen when there are none, null when they leave nothing open. Given
    /// <paramref name="under"/>, only the covers drawn after it count, those that hide it.
    /// </summary>
    public static Box? OpenBand(Node? under = null)
    {
        spans.Clear();
        foreach (var cover in shown)
            if ((under is null || Canvases.IsDrawnAfter(cover.Node, under)) && ShownBox(cover.Node, cover.Rim, opaque: true) is { } box && box.X <= Slack && box.Max.X >= Display.Width - Slack)
                spans.Add((box.Y, box.Max.Y));

        // Each cover spans the width; those that meet one another from an edge hide all up to the last of them.
        spans.Sort();
        float bottom = 0;
        foreach (var (low, high) in spans)
        {
            if (low > bottom + Slack) break;
            bottom = MathF.Max(bottom, high);
        }
        if (bottom >= Display.Height - Slack) return null;
        spans.Sort(static (a, b) => b.Top.CompareTo(a.Top));
        float top = Display.Height;
        foreach (var (low, high) in spans)
        {
            if (high < top - Slack) break;
            top = MathF.Min(top, low);
        }
        return top - bottom <= Slack ? null : new Box(0, bottom, Display.Width, top - bottom);
    }

    protected override void OnEnable() => shown.Add(this);

    protected override void OnDisable() => shown.Remove(this);

    [StartupHook]
    private static void ResetStatics() => shown.Clear();

    /// <summary>
    /// The screen box that a node's picture takes as drawn now, drawn in by its rim and cut by the clippers above it;
    /// null when it shows nothing: faded out, shrunk to nothing, under a canvas that is not drawn, or, for an opaque
    /// picture, one that lets anything through. <paramref name="evenClear"/> counts a picture whose own colour is still
    /// clear, as a popup's dim is in the frame that opens it, before its fade begins.
    /// </summary>
    internal static Box? ShownBox(Node node, float rim, bool opaque, bool evenClear = false)
    {
        if (node.Get<Graphic>() is not { IsActiveAndEnabled: true } graphic
            || (!evenClear && graphic.Color.A < (opaque ? 1 : float.Epsilon)))
            return null;
        var rect = node.Rect.Box;
        var box = new Box(rect.X + rim, rect.Y + rim, rect.Width - 2 * rim, rect.Height - 2 * rim)
            .Transformed(node.LocalToWorld.Flat());
        for (var above = node; above is not null; above = above.Parent)
        {
            if (above.LocalScale.X == 0 || above.LocalScale.Y == 0) return null;
            foreach (var component in above.Components)
            {
                switch (component)
                {
                    case Fader { Enabled: true, Alpha: < 1 } fader when opaque || fader.Alpha <= 0:
                    case Canvas { Enabled: false }:
                        return null;
                    case Clipper { Enabled: true } when above != node:
                        box = box.Intersect(Canvases.ScreenBox(above));
                        break;
                }
            }
        }
        return box.IsEmpty ? null : box;
    }
}
