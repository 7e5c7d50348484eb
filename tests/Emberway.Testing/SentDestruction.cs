using System.Runtime.InteropServices;

namespace Emberway.Testing;

/// <summary>
/// News that a window was destroyed, sent to it by a client other than the server, as any program on the display may:
/// the window is still there.
/// </summary>
internal static unsafe class SentDestruction
{
    private const int DestroyNotify = 17;

    /// <param name="window">The window's id, as xdotool gives it.</param>
    public static void Send(string displayName, ulong window) =>
        XConnection.With(displayName, display =>
        {
            // An XDestroyWindowEvent inside the 192 bytes of any event: the window that hears of it, then the one destroyed.
            byte* destroyed = stackalloc byte[192];
            new Span<byte>(destroyed, 192).Clear();
            *(int*)destroyed = DestroyNotify;
            *(ulong*)(destroyed + 32) = window;
            *(ulong*)(destroyed + 40) = window;
            // With no mask it goes to the window's maker alone: the window manager, told so, would let the window go.
            if (XSendEvent(display, window, 0, 0, destroyed) == 0)
                throw new InvalidOperationException("The news could not be sent");
        });

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, ulong window, int propagate, long mask, byte* sent);
}
