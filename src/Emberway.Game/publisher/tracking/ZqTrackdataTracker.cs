namespace Emberway.Game.Publisher.Tracking;

using Emberway.Engine.App;
using Emberway.Game.Publisher.Analytics;

/// <summary>Offers the tracking client to the analytics bridge under its name.</summary>
internal sealed class ZqTrackdataTracker : IAnalyticsTracker
{
    public void Init(string appKey, bool showLog, Action? done)
    {
        // The SDK facade starts the client first, with the plug-in's device record; this start only counts without it.
        ZqTrackdata.instnace.init(new ZqTrackDataConfig { appkey = appKey, showLog = showLog });
        if (done is not null) App.Post(done); // as a completion, after the bridge has noted the start
    }

    public void TrackEvent(string key, string group, string value) => ZqTrackdata.instnace.trackEvent(key, group, value);

    public void TrackKeptEvent(string key, string group, string value) => ZqTrackdata.instnace.trackKeptEvent(key, group, value);

    public void GetUid(Action<string?> done) => ZqTrackdata.instnace.getUid(done);

    [StartupHook]
    private static void Register() => AnalyticsTrackers.Register(ZanqorSdkBridge.TrackerName, () => new ZqTrackdataTracker());
}
