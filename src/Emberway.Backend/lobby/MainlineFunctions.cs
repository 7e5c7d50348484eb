namespace Emberway.Backend.Lobby;

using Emberway.Backend.Frame;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;

/// <summary>The game owns the position and the newest writer wins, but the highest cleared stage never goes down.</summary>
internal static class MainlineFunctions
{
    /// <summary>Far more saves than an account will ever make, so that a revision always has a successor.</summary>
    private const long LastRevision = long.MaxValue / 2;

    /// <summary>
    /// The game writes the revision after the last one that it was told of, so one far ahead of the stored one is made up,
    /// and would leave no successor to the saves that follow.
    /// </summary>
    private const long MostRevisionsAhead = 1 << 20;

    [CloudFunction("SaveLobbyMainlineProgress")]
    private static object Save(Call call)
    {
        string operationId = call.Args.Id("rc_operationId");
        if (call.FindReceipt(operationId) is { } receipt)
        {
            // Receipts from before parameters were kept hold the empty payload's hash.
            if (receipt.Matches(call.Args.Payload) || receipt.Matches("")) return Envelope(call, duplicate: true);
            call.Bounded($"operation {operationId} came again with another position");
            return Envelope(call, Call.PayloadMismatch);
        }

        var levels = MainLevelIndex.Of(call.Tables);
        var record = call.Section<MainlineRecord>();
        int subStage = call.Args.Int("rc_subStage");
        long revision = call.Args.Long("rc_revision");
        var completed = new MainlineNode(call.Args.Int("rc_highestCompletedChapter"), call.Args.Int("rc_highestCompletedStage"));

        if (!levels.TryGetLevel(call.Args.Int("rc_chapter"), call.Args.Int("rc_stage"), out var level)
            || subStage < 1 || subStage > level.waveCount) return Envelope(call, "invalid_position");
        if (!levels.TryGetLevel(completed.Chapter, completed.Stage, out var highest) && completed != default)
            return Envelope(call, "invalid_highest_completed");
        if (revision is < 1 or > LastRevision || revision - record.revision > MostRevisionsAhead)
        {
            call.Bounded($"revision {revision} refused beside {record.revision}");
            return Envelope(call, "invalid_revision");
        }

        // After a lost reply the game sends a newer position under the same revision, so an equal one is stored too.
        if (revision < record.revision) return Envelope(call, stale: true);

        // A cleared stage beyond what could have been played is held back, not refused, so that an honest game is never stuck.
        // The stage being played is the game's own: everything that pays goes by the cleared one.
        int stored = MainlinePosition.Completed(call) == default
            ? -1
            : PositionOf(levels, LastLevelUpTo(levels, MainlinePosition.Completed(call))?.levelID ?? -1);
        int reached = MainlineBounds.Reach(call, stored, completed == default ? -1 : PositionOf(levels, highest.levelID));

        (record.chapter, record.stage, record.subStage) = (level.chapter, level.stage, subStage);
        (record.currentLevelID, record.revision) = (level.levelID, revision);
        if (reached > stored)
        {
            highest = levels.Levels[reached];
            (record.highestCompletedChapter, record.highestCompletedStage) = (highest.chapter, highest.stage);
            record.highestCompletedLevelID = highest.levelID;
            Store.PiggyBank.CountVictories(call, reached - Math.Max(stored, -1));
        }
        call.LeaveReceipt(operationId, revision, call.Args.Payload);
        return Envelope(call);
    }

    /// <summary>
    /// Never an error envelope: the game would answer that by starting over at the first level and saving it.
    /// A record that cannot be read fails the whole login instead.
    /// </summary>
    [LoginElement(19)]
    private static object? Snapshot(Call call) => call.Section<MainlineRecord>().revision > 0 ? Envelope(call) : null;

    /// <summary>
    /// The record as the game is told it. The game starts over at the first level, with nothing cleared, on a stage that
    /// it does not know, so a stage that has left the table is reported as the last stage before it. The highest cleared
    /// stage is never lowered here, and the position comes back to wave 1 of the stage that stands in for it.
    /// </summary>
    private static MainlineRecord Report(Call call)
    {
        var (record, levels) = (call.Section<MainlineRecord>(), MainLevelIndex.Of(call.Tables));
        var (current, completed) = (MainlinePosition.Current(call), MainlinePosition.Completed(call));

        if (completed != default && !levels.TryGetLevel(completed.Chapter, completed.Stage, out _))
        {
            var known = LastLevelUpTo(levels, completed) ?? new() { levelID = -1 };
            record = record with
            {
                highestCompletedChapter = known.chapter,
                highestCompletedStage = known.stage,
                highestCompletedLevelID = known.levelID,
            };
        }
        if (!levels.TryGetLevel(current.Chapter, current.Stage, out _) && LastLevelUpTo(levels, current) is { } standIn)
        {
            record = record with
            {
                chapter = standIn.chapter,
                stage = standIn.stage,
                subStage = 1,
                currentLevelID = standIn.levelID,
            };
        }
        return record;
    }

    /// <summary>The position of a level in play order; -1 for none, or for one that the table has lost.</summary>
    private static int PositionOf(MainLevelIndex levels, int levelID) =>
        levels.Levels.Select(level => level.levelID).ToList().IndexOf(levelID);

    private static LobbyMainLevelDataClass? LastLevelUpTo(MainLevelIndex levels, MainlineNode node) =>
        levels.Levels.Where(level => node.HasReached(new(level.chapter, level.stage)))
            .Select(level => (LobbyMainLevelDataClass?)level).LastOrDefault();

    private static object Envelope(Call call, string error = "", bool duplicate = false, bool stale = false) =>
        new { success = error == "", error, duplicate, stale, serverNow = call.NowSeconds, progress = Report(call) };
}
