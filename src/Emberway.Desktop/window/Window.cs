using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Emberway.Desktop.Window;

using Emberway.Core.Maths;
using Emberway.Desktop.Rendering;
using Emberway.Engine.Drawing;

/// <summary>The process's one window, with its renderer. Use it only on the thread that opened it.</summary>
public sealed unsafe partial class Window : IDisposable
{
    private const float DesignAspect = 9 / 16f;
    private const float WidestAspect = 3 / 4f, TallestAspect = 9 / 20f;
    private const float ShareOfScreenHeight = 0.88f;

    // A third of the design's size, at which the interface's usual captions of 26 to 36 units still stand 9 to 12 pixels
    // high: smaller, they can no longer be read.
    private const int SmallestWidth = 360, SmallestHeight = 640;

    // The codes stand for no OpenGL at all and for too old a version.
    private static readonly string[] NoOpenGlWarnings = ["Error: 65542", "Error: 65543", "Failed to initialize Window"];

    private const double PlacementReadSeconds = 1;

    private WindowPlacement? shown;
    private double placementReadAt = double.NegativeInfinity;

    private Window(string title, int width, int height, ConfigFlags flags)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLibraryWarning);
        Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, title);
        Raylib.SetExitKey(KeyboardKey.Null);
        Renderer = new Renderer();
    }

    public Renderer Renderer { get; }

    public int RefreshRate => Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()) is > 0 and int rate ? rate : 60;

    /// <summary>
    /// The pixels that the game has: all of them, unless the window is so wide or so tall that bars are left around them.
    /// </summary>
    public Box Stage
    {
        get
        {
            int across = Raylib.GetScreenWidth(), down = Raylib.GetScreenHeight();
            int width = Math.Min(across, (int)(down * WidestAspect));
            int bar = Math.Max(0, (down - (int)(across / TallestAspect) + 1) / 2);
            return new Box((across - width) / 2, bar, width, down - 2 * bar);
        }
    }

    /// <summary>
    /// A resizable window where the player left it, when that still fits a monitor; else a portrait one in the middle of
    /// the screen.
    /// </summary>
    public static Window Open(string title, WindowPlacement? kept = null)
    {
        var window = new Window(title, 540, 960, ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        WindowGone.Listen();
        if ((kept?.FitTo(Monitors(), SmallestWidth, SmallestHeight) ?? DefaultPlacement()) is { } placement)
        {
            Raylib.SetWindowSize(placement.Width, placement.Height);
            Raylib.SetWindowPosition(placement.X, placement.Y);
            window.shown = placement;
        }
        Raylib.SetWindowMinSize(SmallestWidth, SmallestHeight);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (window.shown?.Maximised == true) Raylib.MaximizeWindow();
        Raylib.PollInputEvents();
        return window;
    }

    /// <summary>The size that the design's shape takes in most of the screen's height, in its middle.</summary>
    private static WindowPlacement? DefaultPlacement()
    {
        int monitor = Raylib.GetCurrentMonitor();
        var screen = new Vector2(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        if (screen.Y <= 0) return null;
        var size = new Vector2(9, 16) * MathF.Floor(MathF.Min(screen.Y * ShareOfScreenHeight, screen.X / DesignAspect) / 16);
        var corner = Raylib.GetMonitorPosition(monitor) + (screen - size) / 2;
        return new WindowPlacement((int)corner.X, (int)corner.Y, (int)size.X, (int)size.Y);
    }

    private static IEnumerable<Box> Monitors()
    {
        for (int monitor = 0; monitor < Raylib.GetMonitorCount(); monitor++)
        {
            var corner = Raylib.GetMonitorPosition(monitor);
            yield return new Box(corner.X, corner.Y, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
    }

    /// <summary>
    /// Where the window last stood while shown, to open it there the next time: its size and place as last seen neither
    /// minimised nor maximised, and whether it was maximised. Null for a window that never knew its place.
    /// </summary>
    public WindowPlacement? Placement => shown;

    /// <summary>
    /// Notes the window's size and place. Reading the place asks the display server, so it is read again only when the size
    /// changed, a second after it was last read, or when <paramref name="now"/> is infinite, as at the close. A window that
    /// is gone, even while its place is read, keeps the place where it was last seen.
    /// </summary>
    public void FollowPlacement(double now)
    {
        if (WindowGone.IsGone || Raylib.IsWindowMinimized()) return;
        if (Raylib.IsWindowMaximized())
        {
            if (shown is { } restored) shown = restored with { Maximised = true };
            return;
        }
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (shown is { Maximised: false } last && last.Width == width && last.Height == height
            && now - placementReadAt < PlacementReadSeconds)
            return;
        var corner = Raylib.GetWindowPosition();
        // A window destroyed while its place was read answers no place: keep the one seen before. The read's round trip
        // has taken in the server's word of the destruction, which comes ahead of the read's error.
        if (WindowGone.IsGone) return;
        (shown, placementReadAt) = (new WindowPlacement((int)corner.X, (int)corner.Y, width, height), now);
    }

    /// <summary>A window that never shows, for tools that only need its renderer.</summary>
    public static Window OpenHidden(int width, int height) => new("", width, height, 0);

    public void Present(DrawList list)
    {
        if (WindowGone.IsGoneAsTheFrameBegins()) return;
        Renderer.Draw(list, Stage, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        Raylib.SwapScreenBuffer();
    }

    public void Hide()
    {
        if (!WindowGone.IsGone) Raylib.SetWindowState(ConfigFlags.HiddenWindow);
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Raylib.CloseWindow();
    }

    /// <summary>
    /// The library goes on after failing to open a window, and crashes; its warning is the last chance to explain.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLibraryWarning(int level, sbyte* format, sbyte* arguments)
    {
        string warning = Logging.GetLogMessage((nint)format, (nint)arguments);
        if (warning.Contains("Failed to initialize GLFW"))
            GiveUp("Emberway needs a graphical display, and none could be opened.");
        if (NoOpenGlWarnings.Any(warning.Contains))
            GiveUp("Emberway needs OpenGL 3.3, which this display's graphics driver does not offer.");
    }

    private static void GiveUp(string reason)
    {
        Console.Error.WriteLine(reason);
        Environment.Exit(1);
    }
}
