namespace Emberway.Backend.Session;

using Emberway.Backend.Frame;
using Emberway.Rules.Session;

/// <summary>What the game has told us about the device and the player.</summary>
[Section("device")]
public sealed class DeviceRecord
{
    /// <summary>A device id is also a guest's credential, so only its fingerprint is kept.</summary>
    public string deviceFingerprint = "";

    public string version = "";
    public string checkLog = "";
    public string updateLog = "";
    public string fixTime = "";
    public int age;
    public int abTestId;
}

internal static class DeviceFunctions
{
    private const int LongestText = 2000;

    /// <summary>The A/B groups "A" to "D" are numbered 0 to 3; the game sends no other.</summary>
    private const int LastAbGroup = 3;

    [CloudFunction("GetLocalDeviceID", Housekeeping = true)]
    private static object GetLocalDeviceID(Call call) => new
    {
        cloudDeviceID = call.Section<DeviceRecord>().deviceFingerprint,
        nowTime = ServerDay.TimeText(call.Now),
        severType = call.Server.Options.ServiceState,
    };

    /// <returns>The version of the server's code.</returns>
    [CloudFunction("SetLocalDeviceID", Housekeeping = true)]
    private static string SetLocalDeviceID(Call call)
    {
        call.Section<DeviceRecord>().deviceFingerprint = DeviceFingerprint.Of(call.Args.Text("rc_deviceID"));
        return typeof(BackendServer).Assembly.GetName().Version!.ToString(3);
    }

    [CloudFunction("SetLocalVersion", Housekeeping = true)]
    private static string SetLocalVersion(Call call)
    {
        string Bounded(string name) => string.Concat(call.Args.Text(name, "").EnumerateRunes().Take(LongestText));

        var record = call.Section<DeviceRecord>();
        record.version = Bounded("rc_version");
        record.checkLog = Bounded("rc_checklog");
        record.updateLog = Bounded("rc_updatelog");
        record.fixTime = Bounded("rc_fixtime");
        return "1";
    }

    [CloudFunction("SetUserAge", Housekeeping = true)]
    private static string SetUserAge(Call call)
    {
        var record = call.Section<DeviceRecord>();
        record.age = call.Args.Int("rc_age") is >= 0 and <= 150 and var age ? age : throw ScriptException.BadParameter("rc_age");
        record.abTestId = call.Args.Int("rc_abTestID", 0) is >= 0 and <= LastAbGroup and var group
            ? group
            : throw ScriptException.BadParameter("rc_abTestID");
        return "1";
    }
}
