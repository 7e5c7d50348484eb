namespace Emberway.Game.Publisher.Tracking;

using Emberway.Game.Platform;

/// <summary>What the caller of <see cref="ZqTrackdata.init"/> hands the tracking client.</summary>
public sealed class ZqTrackDataConfig
{
    /// <summary>The tracking app key; it must be longer than 5 characters.</summary>
    public string appkey = "";

    /// <summary>The app's package name, sent as the launch record's <c>platformKey</c>.</summary>
    public string appId = "";

    public bool showLog = true;

    /// <summary>The device record; without it the client queues events but never logs in.</summary>
    public AppInfoGoogle? ZqgoogleCfg;

    public bool isIOS;
}

/// <summary>The device record that the SDK facade fills from the native plug-in.</summary>
public sealed class AppInfoGoogle
{
    public string openId = "";
    public string systemInfo = "";
    public string brand = "";
    public string version = "";
    public string Country = "";
    public string gaid = "";
}

public static class TrackUserData
{
    public static string appkey = "";

    /// <summary>The access token of the tracking service's login; empty before it.</summary>
    public static string token = "";

    public static string appId = "";
}

public static class ZqTrackCnf
{
    public const string sdkVersion = "1.2.12";

    /// <summary>
    /// The tracking service's base address, ending in "/trackdata"; each route is this base and its path. Unless it is
    /// set, the service is our own server's.
    /// </summary>
    public static string baseui
    {
        get => field == "" ? PlayFabClientAPI.StandardAddress + "/trackdata" : field;
        set;
    } = "";
}

/// <summary>The launch record: what the tracking service is told of device and app, shared by all requests.</summary>
public sealed class LaunchOptionsParam
{
    public string system = "";
    public string platform = "";
    public string brand = "";
    public string appname = "";
    public string scene = "";
    public string version = "";
    public string mpversion = "";
    public string sdkversion = "";
    public string platformKey = "";
    public string openId = "";
    public string appkey = "";
    public string date = "";
}

/// <summary>One event. The group's field is spelled as the tracking service reads it.</summary>
public sealed class ZqEventData
{
    public string key = "";
    public string grop = "";
    public string value = "";

    /// <summary>The device clock when queued, in 100-nanosecond units since 1601-01-01 UTC.</summary>
    public long time;

    /// <summary>The service's time, or <see cref="time"/> until the service has told it.</summary>
    public long time2;

    public string traceId = "";
    public string ext = "";
}

public sealed class SendEvenData
{
    public LaunchOptionsParam info = new();
    public List<ZqEventData> data = [];
}

public sealed class SendOnLineData
{
    public LaunchOptionsParam data = new();
    public int time;
}

public sealed class ResposeData
{
    public int code = -1;
    public string data = "";
    public string msg = "";
}

public sealed class TimeData
{
    public int code = -1;
    public long data = -1;
}
