using System.Collections.Concurrent;

namespace Emberway.Engine.App;

using Emberway.Core.Assets;
using Emberway.Engine.Drawing;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Engine.Scenes;

/// <summary>
/// The running engine. The host starts it, steps it and asks it to draw, all from one thread.
/// There is one per process at a time; starting again drops the old one as a crash would.
/// </summary>
public static class App
{
    /// <summary>How much of the time owed each frame plays through beside its own, so that no frame freezes long.</summary>
    public const double CatchUpSecondsPerFrame = 0.5;

    private const double DefaultCatchUpFrame = 1 / 60.0, ShortestCatchUpFrame = 1 / 240.0, LongestCatchUpFrame = 0.1;

    private static readonly Action?[] frameHooks = new Action?[Enum.GetValues<FramePhase>().Length];
    private static readonly Action<DrawList>?[] drawHooks = new Action<DrawList>?[Enum.GetValues<DrawPhase>().Length];
    private static readonly List<Func<bool>> lastSends = [];
    private static ConcurrentQueue<Action> posted = new();
    private static int lastId;
    private static double owedSeconds, catchUpFrame = DefaultCatchUpFrame;

    public static Host Host { get; private set; } = new();

    /// <summary>Whether the game is in the background, which on a desktop means minimised.</summary>
    public static bool IsPaused { get; private set; }

    public static bool HasFocus { get; private set; } = true;
    public static bool IsQuitting { get; private set; }

    /// <summary>Resets every static, runs the start-up hooks and loads the first scene.</summary>
    public static void Start(Host host)
    {
        Host = host;
        (IsPaused, HasFocus, IsQuitting) = (false, true, false);
        Array.Clear(frameHooks);
        Array.Clear(drawHooks);
        lastSends.Clear();
        posted = new ConcurrentQueue<Action>();
        lastId = 0;
        (owedSeconds, catchUpFrame) = (0, DefaultCatchUpFrame);
        Clock.Reset();
        Chance.Reset(host.Seed);
        Display.Resize(host.ScreenWidth, host.ScreenHeight);
        Display.TargetFrameRate = 60;
        Display.RefreshRate = host.Machine.RefreshRate;
        Display.NeverSleep = false;
        Lifecycle.Reset();
        Scheduler.Reset();
        Scenes.Reset();

        StartupHookAttribute.Run(StartupStage.Reset, host);
        StartupHookAttribute.Run(StartupStage.BeforeFirstScene, host);
        if (host.SceneNames.Count > 0) Scenes.LoadNow(host.SceneNames[0]);
        StartupHookAttribute.Run(StartupStage.AfterFirstScene, host);
    }

    /// <summary>The real time that the game has still to play through since it came back from the background.</summary>
    public static double CatchUpSeconds => owedSeconds;

    /// <summary>
    /// Runs one frame that covers <paramref name="realSeconds"/>. The first frame back from the background covers the
    /// time away: it is played through in frames as long as the last one before, a part of it in each frame, so that
    /// the fight, its timers and its journals end where they would be in a game that never left.
    /// </summary>
    public static void Step(double realSeconds)
    {
        // Real time moves on by all of the time away at once: it is the clock of the world outside.
        double frameSeconds = realSeconds;
        if (IsPaused && realSeconds > catchUpFrame && Host.LongestCatchUpSeconds > 0)
        {
            owedSeconds = Math.Min(Host.LongestCatchUpSeconds, owedSeconds + realSeconds - catchUpFrame);
            frameSeconds = catchUpFrame;
            Log.Info($"[App] Back from the background: playing through {owedSeconds:0.0} s");
        }
        StepFrame(frameSeconds, realSeconds);
        if (owedSeconds <= 0) return;
        for (double played = 0; owedSeconds > 0 && played < CatchUpSecondsPerFrame; played += catchUpFrame)
        {
            double seconds = Math.Min(owedSeconds, catchUpFrame);
            owedSeconds = owedSeconds - seconds < 1e-9 ? 0 : owedSeconds - seconds;
            StepFrame(seconds, 0);
        }
        if (owedSeconds == 0) Log.Info("[App] Caught up with the time away");
    }

    private static void StepFrame(double frameSeconds, double realSeconds)
    {
        Clock.Advance(frameSeconds, realSeconds);
        Scenes.AdvanceLoad();
        Lifecycle.StartNewcomers();
        for (int count = posted.Count; count > 0 && posted.TryDequeue(out var action); count--) Guard.Run(action);
        Run(FramePhase.Input);

        while (Clock.TakePhysicsStep())
        {
            SmoothedMotion.BeginStep();
            Lifecycle.PhysicsStep.Run();
            Run(FramePhase.Physics);
            Scheduler.Resume(ResumePoint.PhysicsStep);
            SmoothedMotion.EndStep();
        }

        Lifecycle.Frame.Run();
        Scheduler.Resume(ResumePoint.Frame);
        Run(FramePhase.Animate);
        Clock.Animated();
        Lifecycle.LateFrame.Run();
        Lifecycle.DestroyDoomed();
        Run(FramePhase.Layout);
        Scheduler.Resume(ResumePoint.EndOfFrame);
        Lifecycle.DestroyDoomed();
        Run(FramePhase.End);
    }

    /// <summary>Fills the list with the present frame. Drawing changes no game state, so a host may skip it.</summary>
    public static void Draw(DrawList list)
    {
        list.Clear();
        foreach (var hook in drawHooks) Guard.Run(hook, list);
    }

    /// <summary>Adds a service to every frame of this run. Call it from a start-up hook.</summary>
    public static void Hook(FramePhase phase, Action action) => frameHooks[(int)phase] += action;

    /// <inheritdoc cref="Hook(FramePhase, Action)"/>
    public static void Hook(DrawPhase phase, Action<DrawList> action) => drawHooks[(int)phase] += action;

    /// <summary>Runs an action at the start of the next frame, in order of posting. Safe from any thread.</summary>
    public static void Post(Action action) => posted.Enqueue(action);

    /// <summary>For the host: the game has gone into the background, or come back. Only a change is announced.</summary>
    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        if (paused && Clock.RealDelta > 0) catchUpFrame = Math.Clamp(Clock.RealDelta, ShortestCatchUpFrame, LongestCatchUpFrame);
        Broadcast(component => component.NotifyAppPause(paused));
        if (paused) Platform.Current.SaveLeftovers();
    }

    /// <summary>For the host: the window has lost or gained the focus. The game runs on either way.</summary>
    public static void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        Broadcast(component => component.NotifyAppFocus(focused));
    }

    /// <summary>
    /// Whether a call is unanswered, or a feature still has a send to make that it started when the game began to end: one
    /// that leaves only after its request is on disk, or after another call of its own. A host that quits steps on while
    /// this holds, within its patience, so that what was asked for at the close is not left for the next run.
    /// </summary>
    public static bool HasLastSends
    {
        get
        {
            if (Http.PendingCount > 0) return true;
            foreach (var sending in lastSends)
                if (Holds(sending)) return true;
            return false;
        }
    }

    /// <summary>A check that throws is logged and holds nothing: the close must end.</summary>
    private static bool Holds(Func<bool> sending)
    {
        try
        {
            return sending();
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
            return false;
        }
    }

    /// <summary>Adds a feature's own sends to <see cref="HasLastSends"/>. Call it from a start-up hook.</summary>
    /// <param name="sending">Whether a send is still to leave or to be answered; false once nothing more will go.</param>
    public static void HoldCloseWhile(Func<bool> sending) => lastSends.Add(sending);

    /// <summary>Tells every component that the game ends. The host may step on a little, for last sends to leave.</summary>
    public static void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Broadcast(component => component.NotifyAppQuit());
    }

    /// <summary>Ends the run in good order: quits, then destroys every node.</summary>
    public static void Shutdown()
    {
        Quit();
        Scenes.DestroyAll();
        Platform.Current.SaveLeftovers();
    }

    internal static int NextId() => Interlocked.Increment(ref lastId);

    private static void Run(FramePhase phase) => Guard.Run(frameHooks[(int)phase]);

    private static void Broadcast(Action<Component> notify)
    {
        foreach (var component in Scenes.FindAll<Component>())
            if (component.IsAlive()) Guard.Run(notify, component);
    }
}
