namespace Emberway.Engine.UI;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>
/// Declares that its node's picture is the dim behind a popup that holds the player until it is answered. What lies
/// under it still shows, so it hides nothing of the screen, but a notice that points elsewhere waits until it has gone.
/// A closed popup may be parked off the screen rather than put away: only a backdrop on the screen counts.
/// </summary>
public sealed class PopupBackdrop : Component
{
    private static readonly List<PopupBackdrop> shown = [];

    /// <summary>Whether a popup's backdrop is on the screen now, even while it fades in or out.</summary>
    public static bool AnyShown()
    {
        foreach (var backdrop in shown)
            if (IsOnScreen(backdrop)) return true;
        return false;
    }

    /// <summary>The nodes of the backdrops on the screen now, even while they fade in or out, in the order they came.</summary>
    public static IEnumerable<Node> OnScreen()
    {
        foreach (var backdrop in shown.ToArray())
            if (IsOnScreen(backdrop)) yield return backdrop.Node;
    }

    /// <summary>
    /// The nodes of the backdrops of the popups that are open, in the order they came: also of one that opened in this
    /// frame and has yet to begin its fade, and of one whose backdrop dims nothing.
    /// </summary>
    public static IEnumerable<Node> Open()
    {
        foreach (var backdrop in shown.ToArray())
            if (IsOnScreen(backdrop, evenClear: true)) yield return backdrop.Node;
    }

    private static bool IsOnScreen(PopupBackdrop backdrop, bool evenClear = false) =>
        ScreenCover.ShownBox(backdrop.Node, 0, opaque: false, evenClear) is { } box
        && box.Overlaps(new Box(0, 0, Display.Width, Display.Height));

    protected override void OnEnable() => shown.Add(this);

    protected override void OnDisable() => shown.Remove(this);

    [StartupHook]
    private static void ResetStatics() => shown.Clear();
}
