namespace Emberway.Engine.UI;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Layout;

/// <summary>All canvases together: what lies where on the screen.</summary>
public static class Canvases
{
    private static readonly List<Canvas> All = [];
    private static readonly CanvasDrawing Drawing = new();
    private static readonly List<Node> Hits = [];

    /// <summary>Raised in every frame after the late updates, before layouts settle for drawing.</summary>
    public static event Action? BeforeDraw;

    /// <summary>The frontmost node that takes the pointer at a place on the screen.</summary>
    /// <remarks>
    /// A hit on a graphic that stands for its parent is the frontmost hit at the parent's middle that lies within the
    /// parent: a lock's mask over the picture still takes it when something from elsewhere covers that middle, or the
    /// caption's hit would reach the picture's own button beneath the lock.
    /// </remarks>
    public static Node? HitTest(Vector2 screenPoint)
    {
        // The list is only scratch: emptied on the way out, it keeps no node of a scene alive past its last touch.
        try
        {
            var hit = FrontHit(screenPoint);
            if (hit?.Parent is not { } parent || !StandsForParent(hit)) return hit;
            Hits.Clear();
            CollectHits(ScreenCenter(parent), Hits, int.MaxValue);
            foreach (var stood in Hits)
                if (stood.IsWithin(parent)) return stood;
            return hit;
        }
        finally
        {
            Hits.Clear();
        }
    }

    private static Node? FrontHit(Vector2 screenPoint)
    {
        Hits.Clear();
        CollectHits(screenPoint, Hits, 1);
        return Hits.Count > 0 ? Hits[0] : null;
    }

    private static bool StandsForParent(Node node)
    {
        for (int i = 0; i < node.Components.Count; i++)
            if (node.Components[i] is Graphic { Enabled: true, TakesPointer: true, StandsForParent: true }) return true;
        return false;
    }

    /// <summary>Every node that takes the pointer at a place on the screen, from front to back.</summary>
    public static List<Node> HitTestAll(Vector2 screenPoint)
    {
        List<Node> hits = [];
        CollectHits(screenPoint, hits, int.MaxValue);
        return hits;
    }

    /// <summary>The middle of a node's rectangle, in pixels from the bottom left of the screen.</summary>
    public static Vector2 ScreenCenter(Node node) => ScreenBox(node).Center;

    /// <summary>The upright box around a node's rectangle, in pixels.</summary>
    public static Box ScreenBox(Node node) => node.Rect.Box.Transformed(node.LocalToWorld.Flat());

    /// <summary>Drawn later: on a canvas of a higher order, or further down the same tree.</summary>
    /// <remarks>Asked in every frame that draws a subtree under the covers, so it allocates nothing.</remarks>
    public static bool IsDrawnAfter(Node node, Node other)
    {
        int order = LayerOrder(node), otherOrder = LayerOrder(other);
        if (order != otherOrder) return order > otherOrder;
        int depth = Depth(node), otherDepth = Depth(other);
        Span<int> path = depth <= 64 ? stackalloc int[depth] : new int[depth];
        Span<int> otherPath = otherDepth <= 64 ? stackalloc int[otherDepth] : new int[otherDepth];
        WritePath(node, path);
        WritePath(other, otherPath);
        int common = path.CommonPrefixLength(otherPath);
        return common < Math.Min(depth, otherDepth) ? path[common] > otherPath[common] : depth > otherDepth;
    }

    private static int LayerOrder(Node node)
    {
        for (var above = node; above is not null; above = above.Parent)
            if (above.Canvas is { IsLayer: true } canvas) return canvas.Order;
        return 0;
    }

    private static int Depth(Node node)
    {
        int depth = 0;
        for (var at = node; at is not null; at = at.Parent) depth++;
        return depth;
    }

    /// <summary>The sibling indices from the root down to the node.</summary>
    private static void WritePath(Node node, Span<int> path)
    {
        int at = path.Length;
        for (var above = node; above is not null; above = above.Parent) path[--at] = above.SiblingIndex;
    }

    /// <summary>A place on the screen in a node's own units, from its pivot; NaN for a node without extent.</summary>
    public static Vector2 ScreenToLocal(Node node, Vector2 screenPoint)
    {
        Matrix3x2.Invert(node.LocalToWorld.Flat(), out var toLocal);
        return Vector2.Transform(screenPoint, toLocal);
    }

    /// <summary>Where one node's rectangle lies in another's own units.</summary>
    public static Box BoxIn(Node node, Node space) => node.Rect.Box.Transformed((node.LocalToWorld * space.WorldToLocal).Flat());

    /// <summary>Where a node's rectangle lies in another's units together with those of its shown children, such as a label
    /// that reaches beyond its button's icon.</summary>
    public static Box ExtentIn(Node node, Node space)
    {
        var box = BoxIn(node, space);
        foreach (var part in node.Children)
        {
            if (!part.ActiveInHierarchy || !part.HasRect) continue;
            box = box.Union(BoxIn(part, space));
        }
        return box;
    }

    /// <summary>
    /// Brings every canvas and layout up to date now, those under a disabled canvas too. Before each frame is drawn, the same
    /// happens to all that can be seen.
    /// </summary>
    public static void Settle() => Settle(hiddenToo: true);

    internal static void Add(Canvas canvas) => All.Add(canvas);

    internal static void Remove(Canvas canvas) => All.Remove(canvas);

    [StartupHook(StartupStage.BeforeFirstScene)]
    private static void Hook()
    {
        App.Hook(FramePhase.Layout, Prepare);
        App.Hook(DrawPhase.Interface, Draw);
    }

    private static void Prepare()
    {
        Guard.Run(BeforeDraw);
        Settle(hiddenToo: false);
    }

    private static void Settle(bool hiddenToo)
    {
        foreach (var canvas in All)
            if (canvas.IsRoot) canvas.FitScreen();
        Arranger.SettleAll(hiddenToo);
    }

    private static void Draw(DrawList list)
    {
        SortByOrder();
        foreach (var canvas in All)
            if (canvas.IsLayer) Drawing.Draw(canvas, list);
    }

    [StartupHook]
    private static void ResetStatics()
    {
        All.Clear();
        Hits.Clear();
        BeforeDraw = null;
    }

    /// <summary>An insertion sort, because equal orders must keep their places and the list is nearly always sorted.</summary>
    private static void SortByOrder()
    {
        for (int i = 1; i < All.Count; i++)
            for (int j = i; j > 0 && All[j - 1].Order > All[j].Order; j--)
                (All[j - 1], All[j]) = (All[j], All[j - 1]);
    }

    private static void CollectHits(Vector2 point, List<Node> hits, int limit)
    {
        SortByOrder();
        for (int i = All.Count - 1; i >= 0; i--)
            if (All[i].IsLayer) CollectHits(All[i].Node, point, hits, limit);
    }

    private static void CollectHits(Node node, Vector2 point, List<Node> hits, int limit)
    {
        if (hits.Count >= limit || !node.Active) return;
        bool isHit = false;
        for (int i = 0; i < node.Components.Count; i++)
        {
            switch (node.Components[i])
            {
                case Graphic { Enabled: true, TakesPointer: true } graphic:
                    isHit |= node.Rect.Box.Grown(graphic.Reach).Contains(ScreenToLocal(node, point));
                    break;
                case Canvas { Enabled: false }:
                case Fader { Enabled: true, TakesPointer: false }:
                case Clipper { Enabled: true } when !ScreenBox(node).Contains(point):
                    return;
            }
        }

        for (int i = node.Children.Count - 1; i >= 0; i--)
            if (node.Children[i].Canvas is not { OwnOrder: true }) CollectHits(node.Children[i], point, hits, limit);
        if (isHit && hits.Count < limit) hits.Add(node);
    }
}
