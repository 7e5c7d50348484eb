using System.Runtime.InteropServices;

namespace Emberway.Testing;

/// <summary>A connection of the test's own to a display, for what it asks of the X server as any other client may.</summary>
internal static class XConnection
{
    /// <summary>Opens one, makes the requests, waits until the server has carried them out, and closes it.</summary>
    public static void With(string displayName, Action<nint> requests)
    {
        nint display = XOpenDisplay(displayName);
        if (display == 0) throw new InvalidOperationException($"The display {displayName} could not be opened");
        try
        {
            requests(display);
            _ = XSync(display, 0);
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
