namespace Emberway.Game.Publisher.Tracking;

using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Game.Publisher.Analytics;

/// <summary>Offers the tracking client to the analytics bridge under its name.</summary>
internal sealed class ZqTrackdataTracker : IAnalyticsTracker
{
    public void Init(string appKey, bool showLog, Action? done)
    {
        // TODO(store): the SDK facade initialises the client first, with the native plug-in's device record; until it
        // does, this device's own record stands in for it.
        ZqTrackdata.instnace.init(new ZqTrackDataConfig
        {
            appkey = appKey,
            appId = AppInfo.Id,
            showLog = showLog,
            ZqgoogleCfg = ThisDevice(),
            isIOS = Device.Kind == PlatformKind.IOS,
        });
        if (done is not null) App.Post(done); // as a completion, after the bridge has noted the start
    }

    public void TrackEvent(string key, string group, string value) => ZqTrackdata.instnace.trackEvent(key, group, value);

    public void GetUid(Action<string?> done) => ZqTrackdata.instnace.getUid(done);

    internal static AppInfoGoogle ThisDevice() => new()
    {
        openId = Device.Id,
        systemInfo = Device.Info.OperatingSystem,
        brand = Device.Info.Model,
        version = AppInfo.Version,
        Country = Device.Info.Locale,
        gaid = "",
    };

    [StartupHook]
    private static void Register() => AnalyticsTrackers.Register(ZanqorSdkBridge.TrackerName, () => new ZqTrackdataTracker());
}
