using System.Runtime.InteropServices;

namespace Emberway.Testing.Pictures;

/// <summary>The X server's own screen saver on a display, as a player's desktop has one, and what is on the screen.</summary>
public static class ScreenSaver
{
    private const int DontPreferBlanking = 0, DefaultExposures = 2, ZPixmap = 2;

    /// <summary>
    /// Has the saver come on after so many seconds without input: it then covers the whole screen in black. 0 turns it off.
    /// </summary>
    public static void ComeOnAfter(string displayName, int seconds) =>
        XConnection.With(displayName, display => _ = XSetScreenSaver(display, seconds, 0, DontPreferBlanking, DefaultExposures));

    /// <summary>Whether every pixel of the square of that size round the place, in pixels of the screen, is black.</summary>
    public static bool IsBlackAround(string displayName, int x, int y, int size = 9)
    {
        bool black = true;
        XConnection.With(displayName, display =>
        {
            nint image = XGetImage(display, XDefaultRootWindow(display), x - size / 2, y - size / 2, (uint)size, (uint)size,
                ulong.MaxValue, ZPixmap);
            if (image == 0) throw new InvalidOperationException("The screen could not be read");
            for (int row = 0; row < size; row++)
                for (int column = 0; column < size; column++)
                    black &= (XGetPixel(image, column, row) & 0xffffff) == 0;
            _ = XDestroyImage(image);
        });
        return black;
    }

    [DllImport("libX11.so.6")]
    private static extern int XSetScreenSaver(nint display, int timeout, int interval, int preferBlanking, int allowExposures);

    [DllImport("libX11.so.6")]
    private static extern ulong XDefaultRootWindow(nint display);

    [DllImport("libX11.so.6")]
    private static extern nint XGetImage(nint display, ulong drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [DllImport("libX11.so.6")]
    private static extern ulong XGetPixel(nint image, int x, int y);

    [DllImport("libX11.so.6")]
    private static extern int XDestroyImage(nint image);
}
