namespace Emberway.Engine.Routines;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>A running iterator, with those nested in it. An exception in any of them is logged and ends them all.</summary>
public sealed class Routine : IOperation
{
    private const double Slack = 1e-6;

    private readonly Stack<IEnumerator<Wait>> stack = new(2);
    private readonly Component owner;
    private Wait wait;
    private double dueTime;
    private long waitFrame;
    private bool stepping;

    internal Routine(Component owner, IEnumerator<Wait> steps)
    {
        this.owner = owner;
        stack.Push(steps);
    }

    public bool IsDone { get; private set; }
    public bool IsRunning => !IsDone;

    /// <summary>
    /// Ends the routine and runs its <c>finally</c> blocks, innermost first.
    /// A routine that stops itself goes on to its next wait and ends there.
    /// </summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        owner.Forget(this);
        if (!stepping) Unwind();
    }

    /// <summary>Goes on if the wait is over; with no <paramref name="point"/>, whatever the wait.</summary>
    internal void Resume(ResumePoint? point)
    {
        stepping = true;
        double outside = Clock.StepTime;
        try
        {
            if (point is null || IsDue(point.Value))
            {
                // What the routine starts or times, it does at the moment its wait ended.
                Clock.StepTime = point is null ? outside : DueAt();
                RunToNextWait(Clock.StepTime);
            }
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
            Stop();
        }
        Clock.StepTime = outside;
        stepping = false;
        if (IsDone) Unwind();
    }

    private bool IsDue(ResumePoint point) => wait.Kind switch
    {
        WaitKind.EndOfFrame => point == ResumePoint.EndOfFrame,
        WaitKind.PhysicsStep => point == ResumePoint.PhysicsStep,
        WaitKind.PhysicsSeconds => point == ResumePoint.PhysicsStep && Clock.StepTime >= dueTime,
        _ when point != ResumePoint.Frame || Clock.Frame == waitFrame => false,
        WaitKind.Seconds => Clock.Time >= dueTime,
        WaitKind.RealSeconds => Clock.RealTime >= dueTime,
        WaitKind.UnscaledSeconds => Clock.UnscaledTime >= dueTime,
        WaitKind.Frame => true,
        _ => IsSatisfied(),
    };

    private bool IsSatisfied() => wait.Kind switch
    {
        WaitKind.Condition => ((Func<bool>)wait.Subject!)(),
        WaitKind.Operation => wait.Subject is not IOperation { IsDone: false },
        _ => false,
    };

    /// <summary>
    /// When the wait that is over ended: a timed one at its due time, if that fell within this frame, though the frame
    /// saw it only at its end. One held up for longer, by a disabled owner, ends now and catches up on nothing.
    /// </summary>
    private double DueAt() => wait.Kind == WaitKind.Seconds
        ? Math.Clamp(dueTime + Slack, Clock.FrameStart, Clock.StepTime)
        : Clock.StepTime;

    /// <param name="resumedAt">The game time from which a timed wait that follows is counted.</param>
    private void RunToNextWait(double resumedAt)
    {
        while (!IsDone)
        {
            var steps = stack.Peek();
            if (!steps.MoveNext())
            {
                stack.Pop().Dispose();
                if (stack.Count == 0) Stop();
                continue;
            }

            wait = steps.Current;
            if (wait.Kind == WaitKind.Nested) stack.Push((IEnumerator<Wait>)wait.Subject!);
            else if (!IsSatisfied()) break;
        }

        // A timed wait that follows one counts from where that one ended, so that a loop of them keeps its pace at any
        // frame rate. The slack keeps a wait of a whole number of frames from losing one to rounding.
        dueTime = wait.Kind switch
        {
            WaitKind.Seconds or WaitKind.PhysicsSeconds => resumedAt,
            WaitKind.UnscaledSeconds => Clock.UnscaledTime,
            _ => Clock.RealTime,
        } + wait.Duration - Slack;
        waitFrame = Clock.Frame;
    }

    private void Unwind()
    {
        while (stack.TryPop(out var steps)) Guard.Run(static s => s.Dispose(), steps);
    }
}

/// <summary>Resumes the waiting routines in the order in which they started.</summary>
internal static class Scheduler
{
    private static readonly List<Routine> routines = [];

    public static void Reset() => routines.Clear();

    public static void Add(Routine routine) => routines.Add(routine);

    public static void Resume(ResumePoint point)
    {
        for (int i = 0, count = routines.Count; i < count; i++)
            if (routines[i].IsRunning) routines[i].Resume(point);
        if (point == ResumePoint.EndOfFrame) routines.RemoveAll(static routine => routine.IsDone);
    }
}
