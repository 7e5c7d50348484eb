/*
 * Init builds one launch record from the device record; later calls edit that same object and hand
 * it to the callbacks. OnHide stamps the clock, and OnShow measures against the stamp to tell a
 * new opening from a short absence. Requests go out through HttpMgr.
 */
namespace Emberway.Game.Publisher.Tracking;

using Emberway.Engine.App;

/// <summary>The tracker's platform layer for the app builds: the device record becomes the launch record.</summary>
public sealed class PlatfromGoogle(Action<LaunchOptionsParam, bool> onShowCall, Action onHideCall, AppInfoGoogle device, bool isIOS)
    : ZqTrackDataPlatform
{
    /// <summary>A return to the foreground after this long away (in 100-nanosecond units, here 30 s) is a new opening.</summary>
    public const long ReopenAfter = 30 * 10_000_000L;

    /// <summary>
    /// Negative until the first OnHide, so an OnShow before it is no reopening.
    /// </summary>
    private long time = -1;

    public LaunchOptionsParam? launparam { get; private set; }

    public void Init(Action<LaunchOptionsParam>? done)
    {
        launparam = new LaunchOptionsParam
        {
            system = device.systemInfo,
            platform = isIOS ? "IOS" : "Android",
            brand = device.brand,
            version = device.version,
            mpversion = device.gaid,
            appname = isIOS ? "海外苹果IPA" : "海外谷歌APK",
            sdkversion = ZqTrackCnf.sdkVersion,
            scene = device.Country,
            platformKey = TrackUserData.appId,
        };
        done?.Invoke(launparam);
    }

    public void OnHide()
    {
        time = Now;
        onHideCall();
    }

    public void OnShow()
    {
        // 31 s away gives 310,000,000 > 300,000,000, a new opening; exactly 30 s does not.
        if (time > 0 && Now - time > ReopenAfter && launparam is not null)
        {
            // Restamped so that another OnShow without an OnHide does not count the same absence
            // again.
            time = Now;
            launparam.scene = device.Country;
            onShowCall(launparam, true);
        }
        onShowCall(launparam ?? new LaunchOptionsParam(), false);
    }

    public bool GetCanRequest() => true;

    public void GetOpenId(Action<string>? done) => done?.Invoke(device.openId);

    /// <summary>
    /// Only the first character is tested, so a reply with leading white space also becomes null.
    /// </summary>
    public void HttpPost(string url, string json, Action<string?> done, IReadOnlyDictionary<string, string> headers) =>
        HttpMgr.instance.httpPost(url, json, reply => done(reply.StartsWith('{') ? reply : null), headers, _ => done(null));

    public void setAdid(string advertisingId)
    {
        // Before Init the id is dropped, and Init fills the field from device.gaid.
        if (launparam is not null) launparam.mpversion = advertisingId;
    }

    private static long Now => Clock.UtcNow.ToFileTimeUtc();
}
