namespace Emberway.Testing.Scenario;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;

/// <summary>Finds nodes as a player would: by what is on the screen.</summary>
public static class Widgets
{
    /// <summary>The node and all under it, depth first, each before its children.</summary>
    public static IEnumerable<Node> Below(Node root)
    {
        // A stack, not nested enumerators, so that a deep tree costs no more a node than a flat one.
        var waiting = new Stack<Node>();
        waiting.Push(root);
        while (waiting.TryPop(out var node))
        {
            yield return node;
            for (int i = node.Children.Count - 1; i >= 0; i--) waiting.Push(node.Children[i]);
        }
    }

    /// <summary>"close" is a node of that name; "shop/close" is one that also lies, at any depth, under a node "shop".</summary>
    public static bool IsNamed(Node node, string name)
    {
        int slash = name.LastIndexOf('/');
        if (!name.AsSpan(slash + 1).SequenceEqual(node.Name)) return false;
        if (slash < 0) return true;
        for (var above = node.Parent; above is not null; above = above.Parent)
            if (IsNamed(above, name[..slash])) return true;
        return false;
    }

    public static IEnumerable<Node> Named(string name) =>
        Scenes.Active.Roots.Concat(Scenes.Kept.Roots).SelectMany(Below).Where(node => IsNamed(node, name));

    /// <summary>The first node of that name that shows and that a press would reach, as a player looks for a button.</summary>
    public static Node? Reachable(string name) => Named(name).FirstOrDefault(IsReachable);

    /// <summary>The texts of the toasts on the screen, oldest first.</summary>
    public static List<string> ToastTexts() => [.. Named("Prompt").Where(IsShown).Select(toast => toast.GetBelow<Label>()!.Text)];

    /// <summary>Whether it is active, and neither shrunk to nothing, faded out nor parked under a disabled canvas.</summary>
    public static bool IsShown(Node node)
    {
        if (!node.ActiveInHierarchy || node.WorldScale.X == 0 || node.WorldScale.Y == 0) return false;
        for (var above = node; above is not null; above = above.Parent)
            if (above.Get<Canvas>() is { Enabled: false } || above.Get<Fader>() is { Enabled: true, Alpha: 0 }) return false;
        return true;
    }

    /// <summary>How opaque a node is drawn, with the fades of all above it.</summary>
    public static float ShownAlpha(Node node)
    {
        float alpha = 1;
        for (var above = node; above is not null; above = above.Parent)
            if (above.Get<Fader>() is { Enabled: true } fader) alpha *= fader.Alpha;
        return alpha;
    }

    /// <summary>Where the text of a label centred in its box stands on the screen, wrapped at the box's width.</summary>
    public static Box TextBox(Label label)
    {
        var area = Canvases.ScreenBox(label.Node);
        var text = label.Measure(label.Node.Rect.Width) * (area.Size / label.Node.Rect.Size);
        return new Box(area.Center - text / 2, text);
    }

    /// <summary>
    /// What a claimed mark hides of the reward under it, or null when the reward stays readable: the mark covers less
    /// than a quarter of the icon and none of the count.
    /// </summary>
    public static string? HiddenByMark(Node mark, Node icon, Label count)
    {
        var (tick, picture) = (Canvases.ScreenBox(mark), Canvases.ScreenBox(icon));
        var covered = tick.Intersect(picture);
        if (!covered.IsEmpty && covered.Width * covered.Height >= picture.Width * picture.Height / 4)
            return $"{mark.Name} covers {covered} of the icon {picture}";
        return tick.Overlaps(TextBox(count)) ? $"{mark.Name} covers the count" : null;
    }

    /// <summary>Whether a press on its middle would reach it, and not something in front.</summary>
    public static bool IsReachable(Node node)
    {
        var middle = Canvases.ScreenCenter(node);
        if (!IsShown(node) || !new Box(Vector2.Zero, Display.Size).Contains(middle)) return false;
        return Canvases.HitTest(middle) is { } hit
            && (hit.IsWithin(node) || (hit.GetAbove<Control>() is { } control && node.IsWithin(control.Node)));
    }
}
