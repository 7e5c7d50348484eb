namespace Emberway.Engine.App;

using Emberway.Core.Maths;

/// <summary>The engine's clocks, in seconds. They stand still within a frame.</summary>
public static class Clock
{
    public const float PhysicsStep = 0.02f;

    /// <summary>
    /// A longer frame counts as this long in game time, so that a stall does not fling things across the world.
    /// </summary>
    private const double LongestFrame = 1 / 3.0;

    private static double physicsTime;
    private static float frameDelta;

    private static float scale = 1;

    /// <summary>
    /// How fast game time runs; 0 stops it. Once the game quits it stands still whatever the game sets, as a fight's pace
    /// does each frame, so that the frames that let the last sends leave play and earn nothing that the player cannot see.
    /// </summary>
    public static float Scale
    {
        get => App.IsQuitting ? 0 : scale;
        set => scale = value;
    }

    /// <summary>Game time since the start.</summary>
    public static double Time { get; private set; }

    /// <summary>The game time that this frame covers; inside a physics step, <see cref="PhysicsStep"/>.</summary>
    public static float Delta { get; private set; }

    /// <summary>
    /// <see cref="RealDelta"/> smoothed over the last few frames: the pace at which frames come, however fast game time
    /// runs, and even while it stands still.
    /// </summary>
    public static float SmoothRealDelta { get; private set; }

    /// <summary>
    /// The game time at which the running code happens: that of the physics step being taken, or the moment at which
    /// the wait of the routine being resumed ended; elsewhere <see cref="Time"/>. Something timed from there starts
    /// then, not at the end of the frame.
    /// </summary>
    public static double StepTime { get; internal set; }

    /// <summary>The game time at which this frame began.</summary>
    public static double FrameStart => Time - frameDelta;

    /// <summary>
    /// The game time that animations show: the frame's start until they are advanced in it, and then its end. Something
    /// that begins to play at another moment is set off by the difference.
    /// </summary>
    public static double AnimatedUntil { get; private set; }

    /// <summary>
    /// The game time that what steps in physics shows: that of the last physics step once it has moved in it, and until
    /// then of the one before. Something that begins to play at another moment is set off by the difference.
    /// </summary>
    public static double PhysicsAnimatedUntil { get; private set; }

    /// <summary>
    /// How far the frame's time lies past the last physics step, in steps, from 0 to 1: what moves in the steps is drawn
    /// that far from where the step before left it towards where the last one did.
    /// </summary>
    public static float StepFraction => Math.Clamp((float)((Time - physicsTime) / PhysicsStep), 0, 1);

    /// <summary>
    /// The physics steps taken so far whose time lies after <paramref name="time"/>: those that something timed from
    /// within a frame has missed, because the frame saw it only at its end.
    /// </summary>
    public static int PhysicsStepsAfter(double time)
    {
        long latest = (long)Math.Round(physicsTime / PhysicsStep), firstAfter = (long)Math.Floor(time / PhysicsStep + 1e-6) + 1;
        return (int)Math.Max(0, latest - firstAfter + 1);
    }

    /// <summary>Time since the start, whatever the scale. It runs on in the background.</summary>
    public static double RealTime { get; private set; }

    public static float RealDelta { get; private set; }

    /// <summary>
    /// Game time as if its scale were 1: it runs while the scale stops or hastens the game, and, unlike
    /// <see cref="RealTime"/>, counts the time away only as the game plays it through after it, so that what is timed
    /// by it ends where it would have in a game that never left.
    /// </summary>
    public static double UnscaledTime { get; private set; }

    public static long Frame { get; private set; }

    /// <summary>What the device believes; the player can change it.</summary>
    public static DateTime UtcNow => App.Host.DeviceClock.GetUtcNow().UtcDateTime;

    /// <inheritdoc cref="UtcNow"/>
    public static long UnixSeconds => App.Host.DeviceClock.GetUtcNow().ToUnixTimeSeconds();

    /// <inheritdoc cref="UtcNow"/>
    public static DateTime LocalNow => App.Host.DeviceClock.GetLocalNow().DateTime;

    /// <summary>
    /// A time on the device's clock face, in the zone of the device's clock rather than the machine's; one of no stated kind
    /// is taken as UTC, and one already local stays as it is.
    /// </summary>
    public static DateTime ToLocal(DateTime time) => time.Kind == DateTimeKind.Local
        ? time
        : TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(time, DateTimeKind.Utc), App.Host.DeviceClock.LocalTimeZone);

    /// <summary>
    /// Whether the frame plays through some of a time away, in a step that takes no real time: its
    /// <see cref="RealDelta"/> is then a share of the time away, not time that the game was seen.
    /// </summary>
    public static bool PlaysTimeAway { get; private set; }

    internal static void Reset()
    {
        Scale = 1;
        Time = RealTime = UnscaledTime = physicsTime = StepTime = AnimatedUntil = PhysicsAnimatedUntil = Frame = 0;
        Delta = SmoothRealDelta = RealDelta = frameDelta = 0;
        PlaysTimeAway = false;
    }

    /// <param name="frameSeconds">The real time that the frame plays.</param>
    /// <param name="realSeconds">How far real time has moved on: more when the frame comes after a time away, and
    /// nothing when it plays through some of that time later.</param>
    internal static void Advance(double frameSeconds, double realSeconds)
    {
        double played = Math.Min(frameSeconds, LongestFrame), scaled = played * Scale;
        Frame++;
        RealTime += realSeconds;
        PlaysTimeAway = realSeconds == 0 && App.CatchUpSeconds > 0;
        UnscaledTime += played;
        RealDelta = (float)frameSeconds;
        SmoothRealDelta = Frame == 1 ? RealDelta : Maths.Lerp(SmoothRealDelta, RealDelta, 0.2f);
        AnimatedUntil = Time;
        StepTime = Time += scaled;
        Delta = frameDelta = (float)scaled;
    }

    internal static void Animated() => AnimatedUntil = Time;

    internal static void PhysicsAnimated() => PhysicsAnimatedUntil = physicsTime;

    /// <summary>True for as long as a physics step is due in this frame.</summary>
    internal static bool TakePhysicsStep()
    {
        bool due = physicsTime + PhysicsStep <= Time;
        if (due) physicsTime += PhysicsStep;
        Delta = due ? PhysicsStep : frameDelta;
        StepTime = due ? physicsTime : Time;
        return due;
    }
}
