using System.Text;

namespace Emberway.Game.Publisher.Jobs;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;

/// <summary>
/// The publisher's job scheduler: delayed and repeating jobs, on game time or on real time, as routines of one node that
/// outlives scene loads. A job is registered under the action that it runs, which compares as a callback does (the same
/// function of the same object), so that it can be cancelled by its action or by the action's owner. Destroying the node
/// ends every job; the next <see cref="instance"/> makes a new, empty scheduler.
/// </summary>
public sealed class LifeCoroutineUtils : AllSceneSingletonVisible<LifeCoroutineUtils>
{
    private static LifeCoroutineUtils? ins;

    private readonly Dictionary<Action, List<Routine>> scheduleOnceDict = [];
    private readonly Dictionary<Action, List<Routine>> scheduleDict = [];

    public static LifeCoroutineUtils instance => ins.IsAlive() ? ins : ins = Create();

    /// <summary>A game that ended without destroying the scheduler must not hand it, and all that it holds, to the next.</summary>
    [StartupHook]
    private static void ResetStatics()
    {
        ins = null;
        ForgetInstance();
    }

    /// <summary>Runs the action once, after so many seconds of game time. Scheduled again meanwhile, it still runs once, at the first.</summary>
    public void scheduleOnce(Action action, double delayedTime) => ScheduleOnce(action, StartJobDelayed(delayedTime, () => RunOnce(action)));

    /// <inheritdoc cref="scheduleOnce"/>
    /// <remarks>On real time, which goes on while the game's time stands still.</remarks>
    public void scheduleOnceUnscaleTime(Action action, double delayedTime) =>
        ScheduleOnce(action, unscaleTimeStartJobDelayed(delayedTime, () => RunOnce(action)));

    /// <summary>
    /// Runs the action every so many seconds of game time, the first an interval from now, so many times, then the finishing
    /// action; without end when the count is 0 or less.
    /// </summary>
    public void schedule(Action action, double intervalTime, int count = 0, Action? overAction = null) =>
        Schedule(action, intervalTime, count, overAction, unscaled: false);

    /// <inheritdoc cref="schedule"/>
    public void scheduleUnscaleTime(Action action, double intervalTime, int count = 0, Action? overAction = null) =>
        Schedule(action, intervalTime, count, overAction, unscaled: true);

    public void unScheduleOnce(Action action) => Remove(scheduleOnceDict, action);

    public void unSchedule(Action action) => Remove(scheduleDict, action);

    /// <summary>Cancels every job whose action belongs to that object.</summary>
    public void unScheduleAllByTarget(object target)
    {
        foreach (var jobs in new[] { scheduleOnceDict, scheduleDict })
            foreach (var action in jobs.Keys.Where(action => ReferenceEquals(action.Target, target)).ToList())
                Remove(jobs, action);
    }

    public void unScheduleAll()
    {
        foreach (var jobs in new[] { scheduleOnceDict, scheduleDict })
            foreach (var action in jobs.Keys.ToList())
                Remove(jobs, action);
    }

    /// <summary>Starts a routine on the scheduler's node.</summary>
    public Routine? customStartCoroutine(IEnumerator<Wait> routine) => StartRoutine(routine);

    /// <summary>One POST of a JSON text. The answer's text goes to success, an error's text to failure.</summary>
    public void httpPost(string url, string body, Action<string>? success, Action<object>? fail,
        IReadOnlyDictionary<string, string>? headers = null, double timeout = 0) =>
        customStartCoroutine(Post(url, body, "application/json", success, fail, headers, timeout));

    /// <summary>The same POST, sent as a form: the body is the text as given.</summary>
    public void httpPost2(string url, string body, Action<string>? success, Action<object>? fail,
        IReadOnlyDictionary<string, string>? headers = null, double timeout = 0) =>
        customStartCoroutine(Post(url, body, "application/x-www-form-urlencoded", success, fail, headers, timeout));

    // The routine factories only build routines: the caller starts them, and they are registered nowhere.

    public static IEnumerator<Wait> StartJobDelayed(double delayedTime, Action action)
    {
        yield return Wait.Seconds(delayedTime);
        action();
    }

    public static IEnumerator<Wait> unscaleTimeStartJobDelayed(double delayedTime, Action action)
    {
        yield return Wait.RealSeconds(delayedTime);
        action();
    }

    /// <summary>Runs the action once the function answers true, which it is asked once a frame.</summary>
    public static IEnumerator<Wait> StartJobUntil(Func<bool> function, Action action)
    {
        yield return Wait.Until(function);
        action();
    }

    /// <summary>Runs the action once a frame, so many times, the first the frame after the start.</summary>
    public static IEnumerator<Wait> RepeatJobPerFrame(int count, Action action)
    {
        for (int i = 0; i < count; i++)
        {
            yield return Wait.Frame;
            action();
        }
    }

    /// <summary>The forms that hand one value to their action.</summary>
    public static IEnumerator<Wait> StartJobDelayed<T>(double delayedTime, Action<T> action, T t) => StartJobDelayed(delayedTime, () => action(t));

    public static IEnumerator<Wait> StartJobUntil<T>(Func<bool> function, Action<T> action, T t) => StartJobUntil(function, () => action(t));

    public static IEnumerator<Wait> RepeatJobPerFrame<T>(int count, Action<T> action, T t) => RepeatJobPerFrame(count, () => action(t));

    public static IEnumerator<Wait> RepeatJobPerTimespanFunc(int count, double interval, Action action, Action? overAction) =>
        Until(new RepeatJobPerTimespan(action, overAction, count, interval).KeepWaiting);

    public static IEnumerator<Wait> unscaleTimeRepeatJobPerTimespanFunc(int count, double interval, Action action, Action? overAction) =>
        Until(new RepeatJobPerTimespan(action, overAction, count, interval, unscaled: true).KeepWaiting);

    public static IEnumerator<Wait> RepeatJobInCertainTimeSpan(double timeSpan, double interval, Action action) =>
        Until(new RepeatJobInCertainTimespan(action, interval, timeSpan).KeepWaiting);

    /// <summary>Runs the action once the function answers true, or once the span of game time is over.</summary>
    public static IEnumerator<Wait> WaitUntilInCertainTimespan(double timeSpan, Func<bool> function, Action action)
    {
        yield return Wait.For(Until(new WaitUntilInCertaiTime(function, timeSpan).KeepWaiting));
        action();
    }

    private static IEnumerator<Wait> Until(Func<bool> keepWaiting)
    {
        yield return Wait.Until(() => !keepWaiting());
    }

    private void ScheduleOnce(Action action, IEnumerator<Wait> job) => Register(scheduleOnceDict, action, job);

    private void RunOnce(Action action)
    {
        Remove(scheduleOnceDict, action);
        Guard.Run(action);
    }

    private void Schedule(Action action, double intervalTime, int count, Action? overAction, bool unscaled)
    {
        // The entry goes before the finishing action runs, as a one-shot job's goes before its action: a job that its finish
        // schedules again is a new entry, which this one's removal must not end.
        void Finish()
        {
            Remove(scheduleDict, action);
            Guard.Run(overAction);
        }

        var condition = new RepeatJobPerTimespan(action, Finish, count, intervalTime, unscaled);
        Register(scheduleDict, action, Until(condition.KeepWaiting));
    }

    private void Register(Dictionary<Action, List<Routine>> jobs, Action action, IEnumerator<Wait> job)
    {
        if (!jobs.TryGetValue(action, out var routines)) jobs[action] = routines = [];
        if (StartRoutine(job) is { } routine) routines.Add(routine);
    }

    private void Remove(Dictionary<Action, List<Routine>> jobs, Action action)
    {
        if (!this.IsAlive() || !jobs.Remove(action, out var routines)) return;
        foreach (var routine in routines) routine.Stop();
    }

    private static IEnumerator<Wait> Post(string url, string body, string contentType, Action<string>? success, Action<object>? fail,
        IReadOnlyDictionary<string, string>? headers, double timeout)
    {
        var call = new HttpCall("POST", url) { Body = Encoding.UTF8.GetBytes(body), Timeout = timeout };
        call.Headers["Content-Type"] = contentType;
        foreach (var (name, value) in headers ?? new Dictionary<string, string>()) call.Headers[name] = value;
        yield return Wait.For(Http.Send(call));
        if (call.Reply is { IsSuccess: true } reply)
        {
            success?.Invoke(reply.Text);
            yield break;
        }

        string error = call.Reply?.Error ?? "";
        Log.Warning("[LifeCoroutineUtils] POST failed: " + error);
        fail?.Invoke(error);
    }
}
