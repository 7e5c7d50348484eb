namespace Emberway.Engine.UI.Controls;

using Emberway.Core.Assets;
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

    /// <summary>
    /// A full-screen backdrop that closes its popup: its middle lies under the popup's window, so a press there that lands
    /// anywhere in the popup that it backs, its parent, counts as reaching it.
    /// </summary>
    [Authored] public bool Backdrop { get; set; }

    /// <summary>Presses the frontmost button that the player could tap; false when there is none.</summary>
    public static bool PressFrontmost()
    {
        BackKey? front = null;
        foreach (var key in Running)
            if (key.IsUncovered() && (front is null || Canvases.IsDrawnAfter(key.Node, front.Node))) front = key;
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
        var hit = Canvases.HitTest(center);
        if (Backdrop && Node.Parent is { } popup) return hit is not null && hit.IsWithin(popup);
        return hit?.GetAbove<Button>() == button;
    }
}
