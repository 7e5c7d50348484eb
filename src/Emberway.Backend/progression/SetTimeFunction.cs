/*
 * Answers GetSetTime by its argument: one value stamps the account's first save time, another
 * returns the idle income snapshot, and anything else is refused.
 */
namespace Emberway.Backend.Progression;

using Emberway.Backend.Frame;

[Section("saveTime")]
public sealed class SaveTime
{
    /// <summary>When the account first reached the lobby, in UTC.</summary>
    public DateTime? first;
}

internal static class SetTimeFunction
{
    [CloudFunction("GetSetTime")]
    private static object GetSetTime(Call call) => call.Args.Text("rc_getSetTimeData") switch
    {
        "saveNow" => StampFirstSave(call),
        "getdiffer" => IdleIncomeFunctions.Snapshot(call),
        _ => throw ScriptException.BadParameter("rc_getSetTimeData"),
    };

    private static string StampFirstSave(Call call)
    {
        // Assigns only while null, so repeated calls keep the earliest time.
        call.Section<SaveTime>().first ??= call.Now;
        return "1";
    }
}
