namespace Emberway.Game.Publisher.Tracking;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Game.Publisher.Jobs;

/// <summary>
/// The client's timers are jobs of the publisher's scheduler, on the game's scaled clock; the repeating ones never stop.
/// Quitting keeps the unsent events in the settings store, as hiding does, since no upload runs after it.
/// </summary>
public sealed partial class ZqTrackdata
{
    private static Keeper? keeper;

    private static void schedule(Action action, double interval) => LifeCoroutineUtils.instance.schedule(action, interval);

    private static void scheduleOnce(Action action, double delay) => LifeCoroutineUtils.instance.scheduleOnce(action, delay);

    /// <summary>The node that hears the game quit, made with the first event queued.</summary>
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
    }
}
