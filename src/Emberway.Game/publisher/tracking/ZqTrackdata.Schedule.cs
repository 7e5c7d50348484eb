namespace Emberway.Game.Publisher.Tracking;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Publisher.Jobs;

/// <summary>
/// The client's timers are jobs of the publisher's scheduler, on the game's scaled clock, except the online time's, which
/// counts the time that the game was seen; the repeating ones never stop. Quitting keeps the unsent events in the settings
/// store, as hiding does, since no upload runs after it; so does going into the background, where the game may be ended
/// without a quit, and coming back queues them again.
/// </summary>
public sealed partial class ZqTrackdata
{
    private static Keeper? keeper;

    private static void schedule(Action action, double interval) => LifeCoroutineUtils.instance.schedule(action, interval);

    private static void scheduleOnce(Action action, double delay) => LifeCoroutineUtils.instance.scheduleOnce(action, delay);

    /// <summary>
    /// Runs the action after every so many seconds that the game was seen: a fight at its fast speed does not hasten it, and
    /// the frames that a restored game plays through for its time minimised add nothing to it.
    /// </summary>
    private static void scheduleSeen(Action action, double interval) =>
        LifeCoroutineUtils.instance.customStartCoroutine(EverySeenIE(action, interval));

    private static IEnumerator<Wait> EverySeenIE(Action action, double interval)
    {
        for (double seen = 0; ;)
        {
            yield return Wait.Frame;
            if (Clock.PlaysTimeAway || (seen += Clock.RealDelta) < interval) continue;
            seen = 0;
            Guard.Run(action);
        }
    }

    /// <summary>The node that hears the game quit, made when the client takes its platform layer.</summary>
    private static void EnsureKeeper()
    {
        if (keeper.IsAlive()) return;
        keeper = new Node("ZqTrackdata_Keeper").Add<Keeper>();
        keeper.Node.KeepAcrossScenes();
    }

    [StartupHook]
    private static void Reset()
    {
        current = null;
        keeper = null;
        TrackUserData.appkey = TrackUserData.token = TrackUserData.appId = "";
        ZqTrackCnf.baseui = "";
        ZqTrackLog.setDebug(false);
        HttpMgr.Forget();
    }

    private sealed class Keeper : Component
    {
        protected override void OnAppQuit() => current?.Keep();

        protected override void OnAppPause(bool paused)
        {
            if (current?.platform is null) return;
            if (paused) current.Keep();
            else current.TakeKept(older: false);
        }
    }
}
