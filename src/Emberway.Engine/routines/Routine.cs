namespace Emberway.Engine.Routines;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>A running iterator, with those nested in it. An exception in any of them is logged and ends them all.</summary>
public sealed class Routine : IOperation
{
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
        try
        {
            if (point is null || IsDue(point.Value)) RunToNextWait();
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
            Stop();
        }
        stepping = false;
        if (IsDone) Unwind();
    }

    private bool IsDue(ResumePoint point) => wait.Kind switch
    {
        WaitKind.EndOfFrame => point == ResumePoint.EndOfFrame,
        WaitKind.PhysicsStep => point == ResumePoint.PhysicsStep,
        _ when point != ResumePoint.Frame || Clock.Frame == waitFrame => false,
        WaitKind.Seconds => Clock.Time >= dueTime,
        WaitKind.RealSeconds => Clock.RealTime >= dueTime,
        WaitKind.Frame => true,
        _ => IsSatisfied(),
    };

    private bool IsSatisfied() => wait.Kind switch
    {
        WaitKind.Condition => ((Func<bool>)wait.Subject!)(),
        WaitKind.Operation => wait.Subject is not IOperation { IsDone: false },
        _ => false,
    };

    private void RunToNextWait()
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

        // The slack keeps a wait of a whole number of frames from losing one to rounding.
        dueTime = (wait.Kind == WaitKind.Seconds ? Clock.Time : Clock.RealTime) + wait.Duration - 1e-6;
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
