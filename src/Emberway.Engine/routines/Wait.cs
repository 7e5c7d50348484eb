namespace Emberway.Engine.Routines;

using Emberway.Engine.App;

/// <summary>What a routine yields: the thing that it waits for. Making one allocates nothing.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double duration = 0, object? subject = null) =>
        (Kind, Duration, Subject) = (kind, duration, subject);

    /// <summary>Until the next frame, after its <c>OnFrame</c> callbacks.</summary>
    public static Wait Frame => default;

    /// <summary>Until the layout of this frame has settled.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame);

    public static Wait PhysicsStep => new(WaitKind.PhysicsStep);

    internal WaitKind Kind { get; }
    internal double Duration { get; }
    internal object? Subject { get; }

    /// <summary>Game time, and at least a frame.</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>
    /// Game time, ended in the first physics step that reaches it, before the rest of the frame: what the routine then
    /// does happens at the same step whatever the frame rate. At least one step.
    /// </summary>
    public static Wait PhysicsSeconds(double seconds) => new(WaitKind.PhysicsSeconds, seconds);

    /// <summary>Real time, and at least a frame.</summary>
    public static Wait RealSeconds(double seconds) => new(WaitKind.RealSeconds, seconds);

    /// <summary>Game time as if at a scale of 1 (<see cref="Clock.UnscaledTime"/>), and at least a frame.</summary>
    public static Wait UnscaledSeconds(double seconds) => new(WaitKind.UnscaledSeconds, seconds);

    /// <summary>Asks at once, and then every frame.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Condition, subject: condition);

    /// <summary>The same, but for so many seconds of real time at most. Ask again afterwards to learn which ended it.</summary>
    public static Wait Until(Func<bool> condition, double timeLimit)
    {
        double deadline = Clock.RealTime + timeLimit;
        return Until(() => condition() || Clock.RealTime >= deadline);
    }

    /// <summary>Runs other steps as part of this routine, losing no frame on the way in or out.</summary>
    public static Wait For(IEnumerator<Wait> steps) => new(WaitKind.Nested, subject: steps);

    /// <summary>Until a request, a load or a routine started elsewhere is done. Null is done already.</summary>
    public static Wait For(IOperation? operation) => new(WaitKind.Operation, subject: operation);

    /// <summary>Runs other steps as part of this routine. An exception in them ends only them, and goes to the handler.</summary>
    public static Wait Catching(IEnumerator<Wait> steps, Action<Exception> handler) => For(StepByHand(steps, handler));

    private static IEnumerator<Wait> StepByHand(IEnumerator<Wait> steps, Action<Exception> handler)
    {
        var open = new Stack<IEnumerator<Wait>>([steps]);
        try
        {
            while (TryAdvance(open, handler, out var next)) yield return next;
        }
        finally
        {
            while (open.TryPop(out var inner)) inner.Dispose();
        }
    }

    private static bool TryAdvance(Stack<IEnumerator<Wait>> open, Action<Exception> handler, out Wait next)
    {
        next = default;
        try
        {
            while (open.TryPeek(out var steps))
            {
                if (!steps.MoveNext()) open.Pop().Dispose();
                else if ((next = steps.Current).Kind == WaitKind.Nested) open.Push((IEnumerator<Wait>)next.Subject!);
                else if (next.Kind == WaitKind.Condition) open.Push(Poll((Func<bool>)next.Subject!));
                else return true;
            }
        }
        catch (Exception exception)
        {
            handler(exception);
        }
        return false;
    }

    private static IEnumerator<Wait> Poll(Func<bool> condition)
    {
        while (!condition()) yield return Frame;
    }
}

/// <summary>Work that finishes in a later frame.</summary>
public interface IOperation
{
    bool IsDone { get; }
}

internal enum WaitKind { Frame, EndOfFrame, PhysicsStep, PhysicsSeconds, Seconds, RealSeconds, UnscaledSeconds, Condition, Nested, Operation }

internal enum ResumePoint { PhysicsStep, Frame, EndOfFrame }
