namespace Emberway.Desktop.Window;

/// <summary>
/// How the window shows, polled once a loop: in focus, seen out of focus, or minimised; and the log's line for each change,
/// with how fast the frames came while it showed as it did. No one sees a minimised window, whatever the window system says
/// of its keyboard: a window manager may hand the focus back before it maps the window again and take it once more as it
/// does, which, told by the focus alone, logged one restore twice, each time with no frames before it.
/// </summary>
internal sealed class WindowShowing
{
    private enum Kind { InFocus, OutOfFocus, Minimised }

    private Kind kind = Kind.InFocus;
    private double since;
    private long frames;

    public bool IsFocused => kind == Kind.InFocus;
    public bool IsMinimised => kind == Kind.Minimised;

    /// <summary>Counts a frame presented as the window shows now.</summary>
    public void CountFrame() => frames++;

    /// <param name="now">Seconds of real time.</param>
    /// <returns>The log's line when the window shows otherwise than at the last poll; else null.</returns>
    public string? Follow(bool minimised, bool focused, double now)
    {
        var next = minimised ? Kind.Minimised : focused ? Kind.InFocus : Kind.OutOfFocus;
        if (next == kind) return null;
        double seconds = now - since;
        string name = next switch { Kind.InFocus => "In focus", Kind.OutOfFocus => "Out of focus", _ => "Minimised" };
        string line = $"[Window] {name}: {frames} frames in {seconds:0.0} s before ({frames / Math.Max(seconds, 1e-3):0.0} a second)";
        (kind, frames, since) = (next, 0, now);
        return line;
    }
}
