using System.Runtime.InteropServices;

namespace Emberway.Desktop.Window;

/// <summary>
/// Under X11, whether the window has been destroyed under the game by another program: the window manager's close only
/// asks, and the game ends in its own time, but this window is gone at once. Xlib ends the
/// process on any error of a request, and every request that names the window fails from then on: drawing a frame into
/// it, reading its place. So its errors are noted and passed over, and the frame loop ends as for a close; every other
/// error still ends the process as before.
/// </summary>
internal static unsafe class WindowGone
{
    [StructLayout(LayoutKind.Explicit)]
    private readonly struct DestroyEvent
    {
        [FieldOffset(0)] public readonly int Type;

        /// <summary>The window destroyed; the window that hears of it is at 32.</summary>
        [FieldOffset(40)] public readonly nint Window;
    }

    [StructLayout(LayoutKind.Explicit)]
    private readonly struct ErrorEvent
    {
        [FieldOffset(16)] public readonly nint ResourceId;
    }

    private const int DestroyNotify = 17;

    private static delegate* unmanaged<nint, DestroyEvent*, nint, int> standardDecoder;
    private static delegate* unmanaged<nint, ErrorEvent*, int> earlierHandler;

    /// <summary>The window that the server said was destroyed; 0 while none was.</summary>
    private static nint destroyed;

    private static nint display;

    /// <summary>What OpenGL draws into, made for the window and gone with it: closing the window still names it.</summary>
    private static nint drawable;

    /// <summary>Whether the display server destroyed the window. It is read on the window's thread, as it is set.</summary>
    public static bool IsGone => destroyed != 0;

    /// <summary>Call it once, with the window open; it does nothing on other window systems.</summary>
    public static void Listen()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || standardDecoder != null) return;
        display = glXGetCurrentDisplay();
        if (display == 0) return;
        drawable = glXGetCurrentDrawable();
        // The window library hears of its window's structure, so the server tells it of the destruction, ahead of the
        // errors of the requests that followed it.
        standardDecoder = XESetWireToEvent(display, DestroyNotify, &Decode);
        earlierHandler = XSetErrorHandler(&OnError);
    }

    /// <summary>
    /// Whether the window is gone, asked as a frame begins; while it stands, the graphics driver takes in its size here.
    /// </summary>
    /// <remarks>
    /// After each swap the software driver reads the window's size again, at the frame's first clear or draw; when the
    /// read fails, as for a window destroyed meanwhile, it takes whatever its stack held for the size, makes its buffers
    /// for that, and its raster threads can crash on them. A check before the frame leaves a gap, the planning of the
    /// frame, in which another client can destroy the window. So the read is made here, with the server grabbed, after
    /// a round trip that brings in every event sent before the grab: a window that stood then stands until the read is done.
    /// A clear of no buffer clears nothing but makes the driver take in the window's size, with the one round trip that it
    /// would make anyway; the grab adds one more a frame.
    /// </remarks>
    public static bool IsGoneAsTheFrameBegins()
    {
        if (display == 0) return IsGone;
        _ = XGrabServer(display);
        _ = XSync(display, discard: 0);
        if (!IsGone) glClear(0);
        _ = XUngrabServer(display);
        _ = XFlush(display);
        return IsGone;
    }

    [UnmanagedCallersOnly]
    private static int Decode(nint display, DestroyEvent* decoded, nint wire)
    {
        int keep = standardDecoder(display, decoded, wire);
        // Another client may send such an event about any window: only the server's own says that one is gone.
        if ((*(byte*)wire & 0x80) == 0 && decoded->Window != 0) destroyed = decoded->Window;
        return keep;
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, ErrorEvent* error)
    {
        if (destroyed != 0 && (error->ResourceId == destroyed || error->ResourceId == drawable)) return 0;
        return earlierHandler(display, error);
    }

    [DllImport("libGL.so.1")]
    private static extern nint glXGetCurrentDisplay();

    [DllImport("libGL.so.1")]
    private static extern nint glXGetCurrentDrawable();

    [DllImport("libGL.so.1")]
    private static extern void glClear(int mask);

    [DllImport("libX11.so.6")]
    private static extern int XGrabServer(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XUngrabServer(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(nint display, int discard);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern delegate* unmanaged<nint, DestroyEvent*, nint, int> XESetWireToEvent(
        nint display, int eventType, delegate* unmanaged<nint, DestroyEvent*, nint, int> decoder);

    [DllImport("libX11.so.6")]
    private static extern delegate* unmanaged<nint, ErrorEvent*, int> XSetErrorHandler(
        delegate* unmanaged<nint, ErrorEvent*, int> handler);
}
