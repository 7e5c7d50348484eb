namespace Emberway.Game.Publisher.Tracking;

using Emberway.Engine.App;

/// <summary>The client's timers, on the game's scaled clock; the repeating ones never stop.</summary>
public sealed partial class ZqTrackdata
{
    private sealed class Timer(Action action, double due, double interval)
    {
        public readonly Action Action = action;
        public readonly double Interval = interval;
        public double Due = due;
    }

    private void schedule(Action action, double interval) => timers.Add(new Timer(action, Clock.Time + interval, interval));

    private void scheduleOnce(Action action, double delay) => timers.Add(new Timer(action, Clock.Time + delay, 0));

    private void Tick()
    {
        // Timers that a timer adds are beyond this count, and so wait for the next frame.
        int count = timers.Count;
        for (int i = 0; i < count && i < timers.Count; i++)
        {
            Timer timer = timers[i];
            if (Clock.Time < timer.Due) continue;

            if (timer.Interval > 0) timer.Due += timer.Interval;
            else
            {
                timers.RemoveAt(i--);
                count--;
            }
            Guard.Run(timer.Action);
        }
    }

    [StartupHook]
    private static void Reset()
    {
        current = null;
        TrackUserData.appkey = TrackUserData.token = TrackUserData.appId = "";
        ZqTrackCnf.baseui = "";
        ZqTrackLog.setDebug(false);
        HttpMgr.Forget();
        App.Hook(FramePhase.Input, () => current?.Tick());
    }
}
