namespace Emberway.Backend.Progression;

using Emberway.Backend.Frame;

/// <summary>How many of the day's runs of each limited mode are used.</summary>
[Section("modeCounts")]
public sealed class ModeCounts
{
    public int day;
    public Dictionary<string, int> used = [];
}

internal static class ModeCountFunctions
{
    private const int RunsPerDay = 3;

    private static readonly string[] Modes = ["Mode_ChallengeDayRemainCount", "saoDang_xunhuan_remain"];

    /// <returns>The runs that are left today.</returns>
    [CloudFunction("MinusModeCount")]
    private static object MinusModeCount(Call call) =>
        call.Args.Has("rc_operationId") ? call.Once(call.Args.Id("rc_operationId"), () => UseRun(call)) : UseRun(call);

    private static int UseRun(Call call)
    {
        string mode = call.Args.Text("rc_type");
        if (!Modes.Contains(mode))
            throw ScriptException.BadParameter("rc_type");

        var counts = call.Section<ModeCounts>();
        // Only a later day gives the runs back: a clock set back a day and forward again is no new day.
        if (call.Today > counts.day)
            (counts.day, counts.used) = (call.Today, []);
        counts.used[mode] = Math.Min(counts.used.GetValueOrDefault(mode) + 1, RunsPerDay);
        return RunsPerDay - counts.used[mode];
    }
}
