using System.Diagnostics;
using Raylib_cs;

namespace Emberway.Desktop.Window;

using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Game.Session;

/// <summary>Steps and draws the engine in a window, at the pace that the game asks for.</summary>
public sealed class FrameLoop(Window window, Speaker? speaker = null)
{
    private const int MinimisedPollMilliseconds = 100;

    /// <summary>
    /// Seen out of focus, the window is drawn at this share of its width and height, and stretched: a software renderer
    /// then fills nine sixteenths of the pixels, and a frame costs about four fifths of one in focus. Drawn at 3/8, the
    /// lobby's least labels smeared, for a player who keeps the game beside her work and so sees it out of focus most of
    /// the time; drawn whole, a window out of focus takes some 0.8 of a core. A window is never under 640 pixels down,
    /// so that a frame out of focus is never under 480. It is drawn sharp again from the first frame in focus.
    /// </summary>
    public const float UnfocusedResolution = 0.75f;

    /// <summary>
    /// How long the display's refresh rate is taken as read. Reading it asks the display server about the window's place
    /// and every monitor's mode, seven requests that each wait for the answer, twice a frame; it changes only when the
    /// window moves to another monitor, and a second late is soon enough for that.
    /// </summary>
    private const double RefreshRateSeconds = 1;

    private readonly Stopwatch watch = new();
    private readonly DrawList list = new();
    private readonly WindowInput input = new(window);
    private readonly ScreenAwake awake = new();
    private readonly FramePace pace = new();
    private readonly SceneUploads scene = new(window.Renderer);
    private readonly WindowShowing showing = new();
    private double lastStep, refreshReadAt = double.NegativeInfinity;

    /// <summary>Set it, from any thread, to end the loop as closing the window does.</summary>
    public bool IsClosing { get; set; }

    private double Now => watch.Elapsed.TotalSeconds;

    /// <summary>Returns when the window is closed or gone, or the game asks to quit.</summary>
    public void Run()
    {
        watch.Start();
        while (!IsClosing && !Raylib.WindowShouldClose() && !WindowGone.IsGone)
        {
            FollowWindow();
            awake.Follow(Display.NeverSleep && !showing.IsMinimised, Now);
            if (showing.IsMinimised)
            {
                Thread.Sleep(MinimisedPollMilliseconds);
            }
            else
            {
                input.Forward();
                Step();
                App.Draw(list);
                // A settled lobby lets the warm-up compile what its panels will need.
                if (scene.BeforePresent(Now) && scene.Shown?.Name == SceneIds.LobbyName) CodeWarmUp.LobbySettled();
                window.Present(list);
                showing.CountFrame();
                if (scene.AfterPresent(Now)) Log.Info($"[Window] Showing {scene.Shown!.Name} after {Now:0.00} s");
                pace.WaitForNextFrame(Display.FrameRate(Display.RefreshRate));
            }
            Raylib.PollInputEvents();
            X11Buttons.NotePolled();
        }
        awake.Follow(wanted: false, Now);
        // A window manager's close button or key, a window destroyed outright and a request to the process end the game
        // alike; the log tells a request from a close.
        if (!IsClosing) Log.Info($"[Window] The window was asked to close after {Now:0.00} s");
    }

    private void FollowWindow()
    {
        bool wasMinimised = showing.IsMinimised;
        if (showing.Follow(Raylib.IsWindowMinimized(), Raylib.IsWindowFocused(), Now) is { } change) Log.Info(change);
        bool focused = showing.IsFocused, minimised = showing.IsMinimised, focusChanged = focused != App.HasFocus;
        if (focusChanged || Now - refreshReadAt >= RefreshRateSeconds) (Display.RefreshRate, refreshReadAt) = (window.RefreshRate, Now);
        if (focusChanged && focused) pace.DueNow(); // Back to full rate at once, not after the slow frame's wait.
        App.SetFocus(focused);
        window.Renderer.Resolution = focused ? 1 : UnfocusedResolution;
        if (!minimised)
        {
            Display.Resize((int)window.Stage.Width, (int)window.Stage.Height);
            window.FollowPlacement(Now);
        }
        if (minimised == wasMinimised) return;

        speaker?.SetPaused(minimised);
        if (minimised) App.SetPaused(true);
        else App.Post(() => App.SetPaused(false)); // Inside the next frame, when the clock has caught up with the time away.
    }

    private void Step()
    {
        double now = Now;
        int steps = Display.StepsPerFrame(Display.RefreshRate);
        for (int step = 0; step < steps; step++) App.Step((now - lastStep) / steps);
        lastStep = now;
    }
}
