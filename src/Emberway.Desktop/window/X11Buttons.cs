using System.Runtime.InteropServices;

namespace Emberway.Desktop.Window;

using Emberway.Backend.Frame;
using Emberway.Engine.UI.Controls;

/// <summary>
/// Every press and release of the left mouse button, and every notch of the wheel, under X11. The window library keeps only
/// the latest of each, and so loses a click that falls between two frames; this listens as the events come off the wire.
/// </summary>
internal static unsafe class X11Buttons
{
    /// <param name="Position">From the top left of the window.</param>
    public readonly record struct Change(bool IsDown, Vector2 Position);

    [StructLayout(LayoutKind.Explicit)]
    private readonly struct ButtonEvent
    {
        [FieldOffset(0)] public readonly int Type;
        [FieldOffset(64)] public readonly int X;
        [FieldOffset(68)] public readonly int Y;
        [FieldOffset(84)] public readonly int Button;
    }

    private const int Press = 4, Release = 5, LeftButton = 1, WheelUp = 4, WheelDown = 5;

    private static delegate* unmanaged<nint, ButtonEvent*, nint, int> standardDecoder;
    private static int notches;

    /// <summary>Filled while the window's events are polled.</summary>
    public static Queue<Change> Changes { get; } = [];

    /// <summary>How far the wheel has turned away from the user since the last call.</summary>
    public static int TakeNotches() => Interlocked.Exchange(ref notches, 0);

    /// <summary>Call it once, with the window open. False on other window systems.</summary>
    public static bool TryListen()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return false;
        nint display = glXGetCurrentDisplay();
        if (display == 0) return false;
        standardDecoder = XESetWireToEvent(display, Press, &Decode);
        XESetWireToEvent(display, Release, &Decode);
        return true;
    }

    [UnmanagedCallersOnly]
    private static int Decode(nint display, ButtonEvent* decoded, nint wire)
    {
        int keep = standardDecoder(display, decoded, wire);
        if (decoded->Button == LeftButton)
            Changes.Enqueue(new Change(decoded->Type == Press, new Vector2(decoded->X, decoded->Y)));
        else if (decoded->Type == Press && decoded->Button is WheelUp or WheelDown)
            notches += decoded->Button == WheelUp ? 1 : -1;
        return keep;
    }

    [DllImport("libGL.so.1")]
    private static extern nint glXGetCurrentDisplay();

    [DllImport("libX11.so.6")]
    private static extern delegate* unmanaged<nint, ButtonEvent*, nint, int> XESetWireToEvent(
        nint display, int eventType, delegate* unmanaged<nint, ButtonEvent*, nint, int> decoder);
}
