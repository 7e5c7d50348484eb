namespace Emberway.Engine.App;

using Emberway.Core.Maths;

/// <summary>How the renderer blends: on the stored values as they are, or on their linear light.</summary>
public enum ColorSpace { Gamma, Linear }

/// <summary>The surface that the game is drawn on. Screen points are pixels from its bottom left corner.</summary>
public static class Display
{
    public static int Width { get; private set; } = 1080;
    public static int Height { get; private set; } = 1920;
    public static Vector2 Size => new(Width, Height);
    public static float Aspect => (float)Width / Height;

    /// <summary>The most frames a second that a window draws while it is seen but not in focus: an idle game needs no more.</summary>
    public const int UnfocusedFrameRate = 30;

    /// <summary>
    /// Whether the host keeps the screen from blanking, dimming or locking while the window is shown, as input would: an
    /// idle game plays on while nobody touches it, and is watched all the same.
    /// </summary>
    public static bool NeverSleep { get; set; }

    /// <summary>The pace that the game asks of the host.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// The refresh rate of the display that the window is on, as the host last read it; 0 when it is unknown. It changes
    /// when the window moves to another monitor.
    /// </summary>
    public static int RefreshRate { get; set; }

    /// <summary>
    /// The frames a second that the host draws: the target, never more than the display shows, and no more than
    /// <see cref="UnfocusedFrameRate"/> while the window is not in focus. Game time runs the same at any of them.
    /// </summary>
    /// <param name="refreshRate">The display's, or 0 when it is unknown.</param>
    public static int FrameRate(int refreshRate) =>
        App.HasFocus ? FocusedFrameRate(refreshRate) : Math.Min(FocusedFrameRate(refreshRate), UnfocusedFrameRate);

    /// <summary>
    /// Into how many equal steps the host splits the time of a drawn frame: as many as make them as long as those of
    /// a window in focus, so that a window drawn less often plays exactly as one that is watched.
    /// </summary>
    /// <inheritdoc cref="FrameRate" path="/param"/>
    public static int StepsPerFrame(int refreshRate) =>
        Math.Max(1, (int)Math.Round((double)FocusedFrameRate(refreshRate) / FrameRate(refreshRate)));

    private static int FocusedFrameRate(int refreshRate)
    {
        int rate = TargetFrameRate > 0 ? TargetFrameRate : 60;
        return refreshRate > 0 ? Math.Min(rate, refreshRate) : rate;
    }

    /// <summary>
    /// The space in which the renderer blends, as the host says. In <see cref="ColorSpace.Linear"/> a colour that is
    /// handed to shading as a value, and not drawn, wants <see cref="Color.GammaToLinear"/> first.
    /// </summary>
    public static ColorSpace ColorSpace => App.Host.ColorSpace;

    /// <summary>Called by the host when its window changes size.</summary>
    public static void Resize(int width, int height) => (Width, Height) = (Math.Max(1, width), Math.Max(1, height));
}
