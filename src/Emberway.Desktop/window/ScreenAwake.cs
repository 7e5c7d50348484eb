using System.Runtime.InteropServices;

namespace Emberway.Desktop.Window;

/// <summary>
/// Keeps the screen from blanking while the game asks for it (<see cref="Engine.App.Display.NeverSleep"/>) and its window
/// is shown. Under X11 the screen saver's timer is reset every second, as input resets it, which also puts off the
/// display's power saving and the desktop's idle lock; Windows is told once that the display is wanted, until it is not.
/// Use it on the thread that opened the window.
/// </summary>
internal sealed class ScreenAwake
{
    private const double ResetSeconds = 1;
    private const uint Continuous = 0x80000000, DisplayRequired = 0x00000002;

    private double resetAt = double.NegativeInfinity;
    private bool heldOnWindows;

    /// <param name="wanted">Whether the screen must stay on now.</param>
    /// <param name="now">Seconds of real time.</param>
    public void Follow(bool wanted, double now)
    {
        if (OperatingSystem.IsWindows())
        {
            if (wanted != heldOnWindows) _ = SetThreadExecutionState(wanted ? Continuous | DisplayRequired : Continuous);
            heldOnWindows = wanted;
            return;
        }
        if (!wanted || !OperatingSystem.IsLinux() || now - resetAt < ResetSeconds) return;
        resetAt = now;
        // The window's own connection: a request without a reply, sent between two polls of its events.
        nint display = glXGetCurrentDisplay();
        if (display == 0) return;
        _ = XResetScreenSaver(display);
        _ = XFlush(display);
    }

    [DllImport("libGL.so.1")]
    private static extern nint glXGetCurrentDisplay();

    [DllImport("libX11.so.6")]
    private static extern int XResetScreenSaver(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("kernel32")]
    private static extern uint SetThreadExecutionState(uint flags);
}
