using System.Runtime.InteropServices;

namespace Emberway.Testing;

/// <summary>
/// Moves of the pointer that a client other than the server sends to a window, as any program on the display may: the
/// state that they carry is the sender's word, not what the mouse's buttons do.
/// </summary>
internal static unsafe class SentPointerMoves
{
    private const int MotionNotify = 6;
    private const long PointerMotionMask = 1 << 6;

    /// <param name="window">The window's id, as xdotool gives it.</param>
    /// <param name="x">In pixels from the window's left.</param>
    /// <param name="y">In pixels from the window's top.</param>
    public static void SendHoldingNoButton(string displayName, ulong window, int x, int y) =>
        XConnection.With(displayName, display =>
        {
            // An XMotionEvent inside the 192 bytes of any event; the state, at 80, stays 0: no button is held.
            byte* motion = stackalloc byte[192];
            new Span<byte>(motion, 192).Clear();
            *(int*)motion = MotionNotify;
            *(ulong*)(motion + 32) = window;
            *(int*)(motion + 64) = x;
            *(int*)(motion + 68) = y;
            *(int*)(motion + 88) = 1; // On the same screen as the window.
            if (XSendEvent(display, window, 0, PointerMotionMask, motion) == 0)
                throw new InvalidOperationException("The move could not be sent");
        });

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(nint display, ulong window, int propagate, long mask, byte* sent);
}
