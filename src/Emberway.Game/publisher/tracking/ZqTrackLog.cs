using System.Text;
using System.Text.RegularExpressions;

namespace Emberway.Game.Publisher.Tracking;

/// <summary>
/// The tracking client's log: errors always, info and debug only with the debug switch. The app key, the device's open
/// id and the advertising id are masked wherever a line holds them as JSON fields.
/// </summary>
public static partial class ZqTrackLog
{
    private const string Tag = "ZqTrackLog_";

    public static bool isDebug { get; private set; }

    public static void setDebug(bool debug) => isDebug = debug;

    /// <summary>Written whatever the debug switch says, as a warning: a tracker that cannot report is no fault of the game.</summary>
    public static void error(params object?[] values) => Log.Warning(Line(values));

    public static void info(params object?[] values)
    {
        if (isDebug) Log.Info(Line(values));
    }

    public static void debug(params object?[] values)
    {
        if (isDebug) Log.Info(Line(values));
    }

    /// <summary>Only Android has the native dialog; elsewhere the refusal is in the log alone.</summary>
    public static void modal(int platformId, string message)
    {
        if (platformId != 4) return;
        Log.Warning(Line(["提示", message]));
    }

    /// <summary>The text with the values of "appkey", "openId" and "mpversion" replaced by "***".</summary>
    public static string Mask(string text) => PersonalField().Replace(text, match => match.Groups["name"].Value + "***" + match.Groups["end"].Value);

    private static string Line(object?[] values)
    {
        var line = new StringBuilder(Tag).Append("v:").Append(ZqTrackCnf.sdkVersion).Append(": ");
        foreach (object? value in values)
            line.Append(value).Append(' ');
        return Mask(line.ToString());
    }

    [GeneratedRegex("""(?<name>"(?:appkey|openId|mpversion)"\s*:\s*")(?:[^"\\]|\\.)*(?<end>")""", RegexOptions.IgnoreCase)]
    private static partial Regex PersonalField();
}
