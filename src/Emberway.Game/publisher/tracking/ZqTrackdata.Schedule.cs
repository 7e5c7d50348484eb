namespace Emberway.Game.Publisher.Tracking;

using Emberway.Engine.App;
using Emberway.Game.Publisher.Jobs;

/// <summary>The client's timers are jobs of the publisher's scheduler, on the game's scaled clock; the repeating ones never stop.</summary>
public sealed partial class ZqTrackdata
{
    private static void schedule(Action action, double interval) => LifeCoroutineUtils.instance.schedule(action, interval);

    private static void scheduleOnce(Action action, double delay) => LifeCoroutineUtils.instance.scheduleOnce(action, delay);

    [StartupHook]
    private static void Reset()
    {
        current = null;
        TrackUserData.appkey = TrackUserData.token = TrackUserData.appId = "";
        ZqTrackCnf.baseui = "";
        ZqTrackLog.setDebug(false);
        HttpMgr.Forget();
    }
}
