namespace Emberway.Engine.UI.Controls;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>
/// Marks the button that Esc presses: the close button of a page or popup. Esc presses the frontmost one that a tap
/// could reach now, so whatever covers the screen (a payment sheet, a wait mask, a popup without one) keeps Esc from the
/// panels under it, and a closed, parked or hidden panel never answers.
/// </summary>
public sealed class BackKey : Component
{
    private static readonly List<BackKey> Running = [];

    /// <summary>Presses the frontmost button that the player could tap; false when there is none.</summary>
    public static bool PressFrontmost()
    {
        BackKey? front = null;
        foreach (var key in Running)
            if (key.IsUncovered() && (front is null || IsInFront(key.Node, front.Node))) front = key;
        if (front?.Node.Get<Button>() is not { } button) return false;
        button.Clicked.Invoke();
        return true;
    }

    protected override void OnEnable() => Running.Add(this);

    protected override void OnDisable() => Running.Remove(this);

    [StartupHook]
    private static void ResetStatics() => Running.Clear();

    private bool IsUncovered()
    {
        if (Node.Get<Button>() is not { Answers: true } button) return false;
        var center = Canvases.ScreenCenter(Node);
        if (!(center.X >= 0 && center.Y >= 0 && center.X <= Display.Width && center.Y <= Display.Height)) return false;
        return Canvases.HitTest(center)?.GetAbove<Button>() == button;
    }

    /// <summary>Drawn later: on a canvas of a higher order, or further down the same tree.</summary>
    private static bool IsInFront(Node node, Node other)
    {
        int order = LayerOrder(node), otherOrder = LayerOrder(other);
        if (order != otherOrder) return order > otherOrder;
        var (path, otherPath) = (PathOf(node), PathOf(other));
        for (int i = 0; i < Math.Min(path.Count, otherPath.Count); i++)
            if (path[i] != otherPath[i]) return path[i] > otherPath[i];
        return path.Count > otherPath.Count;
    }

    private static int LayerOrder(Node node)
    {
        for (var above = node; above is not null; above = above.Parent)
            if (above.Get<Canvas>() is { IsLayer: true } canvas) return canvas.Order;
        return 0;
    }

    private static List<int> PathOf(Node node)
    {
        List<int> path = [];
        for (var at = node; at is not null; at = at.Parent) path.Insert(0, at.SiblingIndex);
        return path;
    }
}
