using System.Security.Cryptography;
using System.Text;

namespace Emberway.Game.Publisher;

using Emberway.Engine.Platform;
using Emberway.Game.Publisher.Tracking;

// The facade starts the publisher's tracking client, with the device record that the plug-in gives; the audit lines say
// which key and app id the client really holds, as fingerprints only.
public sealed partial class ZqSdk
{
    public string GetSystem() => Device("GetSystem");

    public string GetBrand() => Device("GetBrand");

    public string GetPackageVersion() => Device("GetPackageVersion");

    public string GetPhoneLanguage() => Device("setLanguage", "GetPhoneLanguage");

    public static bool IsIOS() => Bridge?.Platform == "IOS";

    /// <summary>The device record, from the plug-in, in the order that the tracking client expects it.</summary>
    public AppInfoGoogle ReadDeviceRecord() => new()
    {
        openId = GetUuid(), systemInfo = GetSystem(), brand = GetBrand(), version = GetPackageVersion(), Country = GetPhoneLanguage(),
        gaid = GetAdid(),
    };

    /// <summary>Starts the tracking client with the plug-in's device record; the client keeps the first start it takes.</summary>
    private void StartTracking(SdkInitConfig config, AppInfoGoogle device)
    {
        var tracking = new ZqTrackDataConfig
        {
            appkey = config.Zqappkey, appId = GetPackageName(), ZqgoogleCfg = device, showLog = config.isDebug, isIOS = IsIOS(),
        };
        LogTrackingAudit(tracking, "init_begin");
        ZqTrackdata.instnace.init(tracking);
        LogTrackingAudit(tracking, "init_returned");
    }

    /// <summary>The audit line of one stage of the tracking start; it never carries a key in the clear.</summary>
    public static string CreateTrackingAuditMessage(ZqTrackDataConfig config, string stage) => new JsonObject
    {
        ["stage"] = stage, ["appKey"] = "", ["effectiveAppKey"] = "", ["appKeySha256"] = GetTrackingKeyFingerprint(config.appkey),
        ["appId"] = config.appId, ["keyLength"] = config.appkey?.Length ?? 0,
        ["hasOuterWhitespace"] = config.appkey is { } key && key != key.Trim(),
        ["effectiveAppKeySha256"] = GetTrackingKeyFingerprint(TrackUserData.appkey), ["effectiveAppId"] = TrackUserData.appId,
        ["effectiveConfigMatchesInput"] = config.appkey is { Length: > 0 } && config.appId is { Length: > 0 }
            && string.Equals(config.appkey, TrackUserData.appkey, StringComparison.Ordinal)
            && string.Equals(config.appId, TrackUserData.appId, StringComparison.Ordinal),
        ["engineAppId"] = AppInfo.Id, ["appVersion"] = AppInfo.Version, ["sdkVersion"] = version,
        ["trackSdkVersion"] = ZqTrackCnf.sdkVersion, ["trackEndpoint"] = ZqTrackCnf.baseui + "/trackEvent",
        ["developmentBuild"] = AppInfo.IsDevelopment, ["showLog"] = config.showLog, ["isIOS"] = config.isIOS,
    }.ToJsonString();

    /// <summary>The SHA-256 of the key's UTF-8 bytes in upper-case hexadecimal; empty for no key.</summary>
    public static string GetTrackingKeyFingerprint(string? key) =>
        string.IsNullOrEmpty(key) ? "" : Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    private static void LogTrackingAudit(ZqTrackDataConfig config, string stage)
    {
        if (!IsAndroid()) return;
        try
        {
            Log.Info("[ZQTrackAudit] " + CreateTrackingAuditMessage(config, stage));
        }
        catch (Exception error) when (error is not OutOfMemoryException)
        {
            Log.Warning("[ZQTrackAudit] stage=diagnostic_failed errorType=" + error.GetType().Name);
        }
    }

    /// <summary>One device getter; off the plug-in's platform a warning and an empty text.</summary>
    private static string Device(string method, string? name = null)
    {
        if (IsAndroid()) return Bridge!.CallStatic(method) as string ?? "";
        Log.Warning((name ?? method) + " not support platform " + (Bridge?.Platform ?? "none"));
        return "";
    }
}
