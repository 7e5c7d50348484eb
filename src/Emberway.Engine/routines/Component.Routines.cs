namespace Emberway.Engine.Nodes;

using Emberway.Engine.Routines;

public abstract partial class Component
{
    private List<Routine>? routines;

    /// <summary>
    /// Runs the steps up to their first wait inside this call, and the rest in later frames, until they end, are
    /// stopped, or this component's node is deactivated or destroyed.
    /// </summary>
    /// <returns>Null when nothing is left running, so that a stored handle can serve as a "busy" flag.</returns>
    public Routine? StartRoutine(IEnumerator<Wait> steps)
    {
        if (Dying || !Node.ActiveInHierarchy) return null;
        var routine = new Routine(this, steps);
        (routines ??= []).Add(routine);
        routine.Resume(null);
        if (routine.IsDone) return null;
        Scheduler.Add(routine);
        return routine;
    }

    /// <summary>Stops the routine that a field holds, if any, and empties the field.</summary>
    public static void StopRoutine(ref Routine? routine)
    {
        var stopped = routine;
        routine = null;
        stopped?.Stop();
    }

    public void StopAllRoutines()
    {
        // Clean-up code may start new routines; only those that ran before this call are stopped.
        for (int left = routines?.Count ?? 0; left > 0 && routines!.Count > 0; left--) routines[0].Stop();
    }

    /// <summary>Calls back after some game time, as a routine of this component.</summary>
    public Routine? After(double seconds, Action action) => StartRoutine(Delayed(Wait.Seconds(seconds), action));

    /// <summary>Calls back after some real time, as a routine of this component.</summary>
    public Routine? AfterReal(double seconds, Action action) => StartRoutine(Delayed(Wait.RealSeconds(seconds), action));

    /// <summary>Calls back after some game time as if at a scale of 1, as a routine of this component.</summary>
    public Routine? AfterUnscaled(double seconds, Action action) =>
        StartRoutine(Delayed(Wait.UnscaledSeconds(seconds), action));

    internal void Forget(Routine routine) => routines!.Remove(routine);

    private static IEnumerator<Wait> Delayed(Wait wait, Action action)
    {
        yield return wait;
        action();
    }
}
