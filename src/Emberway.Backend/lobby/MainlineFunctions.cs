namespace Emberway.Backend;

/// <summary>The game owns the position and the newest writer wins, but the highest cleared stage never goes down.</summary>
internal static class MainlineFunctions
{
    /// <summary>Far more saves than an account will ever make, so that a revision always has a successor.</summary>
    private const long LastRevision = long.MaxValue / 2;

    [CloudFunction("SaveLobbyMainlineProgress")]
    private static object Save(Call call)
    {
        string operationId = call.Args.Id("rc_operationId");
        if (call.FindReceipt(operationId) is not null) return Envelope(call, duplicate: true);

        var levels = MainLevelIndex.Of(call.Tables);
        var record = call.Section<MainlineRecord>();
        int subStage = call.Args.Int("rc_subStage");
        long revision = call.Args.Long("rc_revision");
        var completed = new MainlineNode(call.Args.Int("rc_highestCompletedChapter"), call.Args.Int("rc_highestCompletedStage"));

        if (!levels.TryGetLevel(call.Args.Int("rc_chapter"), call.Args.Int("rc_stage"), out var level)
            || subStage < 1 || subStage > level.waveCount) return Envelope(call, "invalid_position");
        if (!levels.TryGetLevel(completed.Chapter, completed.Stage, out var highest) && completed != default)
            return Envelope(call, "invalid_highest_completed");
        if (revision is < 1 or > LastRevision) return Envelope(call, "invalid_revision");

        // After a lost reply the game sends a newer position under the same revision, so an equal one is stored too.
        if (revision < record.revision) return Envelope(call, stale: true);

        (record.chapter, record.stage, record.subStage) = (level.chapter, level.stage, subStage);
        (record.currentLevelID, record.revision) = (level.levelID, revision);
        if (!MainlinePosition.Completed(call).HasReached(completed))
        {
            (record.highestCompletedChapter, record.highestCompletedStage) = completed;
            record.highestCompletedLevelID = highest.levelID;
        }
        call.LeaveReceipt(operationId, revision);
        return Envelope(call);
    }

    /// <summary>
    /// Never an error envelope: the game would answer that by starting over at the first level and saving it.
    /// A record that cannot be read fails the whole login instead.
    /// </summary>
    [LoginElement(19)]
    private static object? Snapshot(Call call) => call.Section<MainlineRecord>().revision > 0 ? Envelope(call) : null;

    /// <summary>
    /// The record as the game is told it. The game starts over on a highest stage that it does not know, and that stage is
    /// never lowered here, so one that has left the table is reported as the last stage before it.
    /// </summary>
    private static MainlineRecord Report(Call call)
    {
        var (record, completed) = (call.Section<MainlineRecord>(), MainlinePosition.Completed(call));
        var levels = MainLevelIndex.Of(call.Tables);
        if (completed == default || levels.TryGetLevel(completed.Chapter, completed.Stage, out _)) return record;

        var known = levels.Levels.LastOrDefault(
            level => completed.HasReached(new(level.chapter, level.stage)), new() { levelID = -1 });
        return record with
        {
            highestCompletedChapter = known.chapter, highestCompletedStage = known.stage, highestCompletedLevelID = known.levelID,
        };
    }

    private static object Envelope(Call call, string error = "", bool duplicate = false, bool stale = false) =>
        new { success = error == "", error, duplicate, stale, serverNow = call.NowSeconds, progress = Report(call) };
}
