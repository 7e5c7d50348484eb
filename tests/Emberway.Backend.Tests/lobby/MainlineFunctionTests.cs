/*
 * Checks how the lobby's mainline position is saved, merged and returned. Save sends a position
 * with a revision and an operation id; the reply tells whether it was taken, repeated, stale or
 * refused, and carries the record that now stands. Where the reply is not enough, Arrange reads
 * the stored record itself, and one test damages that record in the database to see how reading it
 * fails.
 */
using Microsoft.Data.Sqlite;

namespace Emberway.Backend.Tests.Lobby;

using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;

public sealed class MainlineFunctionTests : BackendTest
{
    /// <summary>
    /// The place in the login's answer that holds the saved position; it reads "0" until there is
    /// one.
    /// </summary>
    private const int Element = 19;

    public MainlineFunctionTests()
    {
        // The tables must be loaded before the pace row is added to them. Its very wide bounds let
        // a test put a new account at 3-2 in one save.
        Options.Tables = GameTables.FromDirectory(ContentPaths.Backend);
        // The bounds of how fast and how far the mainline goes are in ReportBoundTests.
        Options.Tables.Add(new ReportPaceDataClassObject
        {
            Name = TableNames.ReportPace, burstSeconds = 1e6, keptSeconds = 1e6, powerMargin = 1e300,
        });
    }

    [Fact]
    public void ASavedPositionComesBackWithTheLogin()
    {
        Assert.Equal("0", LoginElement(Element));
        Save("2-3", wave: 2, highest: "2-2", revision: 1);

        var envelope = Json.Parse(LoginElement(Element));
        Assert.True(envelope.Get("success").IsTrue());
        // Save sends 0 and -1 as level ids, so these come from the server. They count from zero
        // with twenty stages to a chapter: 2-3 is 20 + 3 - 1 = 22, and 2-2 is 21.
        Assert.Equal(
            """{"chapter":2,"stage":3,"subStage":2,"currentLevelID":22,"highestCompletedChapter":2,"highestCompletedStage":2,"""
            + "\"highestCompletedLevelID\":21,\"revision\":1}", envelope.Get("progress")!.ToJsonString());
    }

    /// <summary>
    /// Each row follows a save of 1-5 at revision 5. A higher or equal revision under a new id
    /// replaces it, a lower one is stale and leaves 1-5, and the same id with the same content is a
    /// duplicate.
    /// </summary>
    [Theory]
    [InlineData("new", "1-7", 6, "1-7", false, false)]
    [InlineData("new", "1-7", 5, "1-7", false, false)] // the reply to revision 5 was lost
    [InlineData("new", "1-7", 4, "1-5", false, true)]
    [InlineData("first", "1-5", 5, "1-5", true, false)] // the same save, sent again
    public void TheNewestWriterWins(string id, string position, long revision, string kept, bool duplicate, bool stale)
    {
        Save("1-5", revision: 5, id: "first");
        var reply = Save(position, revision: revision, id: id);

        // Stale and duplicate saves still count as successes; the flags tell them apart.
        Assert.Equal((true, duplicate, stale),
            (reply.Get("success").IsTrue(), reply.Get("duplicate").IsTrue(), reply.Get("stale").IsTrue()));
        Assert.Equal(kept, $"1-{reply.Get("progress").Get("stage").ToInt()}");
    }

    [Fact]
    public void AnIdUsedAgainForAnotherPositionIsRefused()
    {
        Save("1-5", revision: 5, id: "first");
        // Revision 6 would win under a new id, so only the reused id can cause this refusal.
        var reply = Save("1-7", revision: 6, id: "first");

        Assert.Equal((false, Call.PayloadMismatch), (reply.Get("success").IsTrue(), reply.Get("error").Text()));
        Assert.Equal(5, reply.Get("progress").Get("stage").ToInt());
    }

    /// <summary>
    /// "0-0" claims that nothing is cleared, and "2-20" is the stage just before the stored 3-1,
    /// the closest step down.
    /// </summary>
    [Theory]
    [InlineData("0-0")]
    [InlineData("2-20")]
    public void ThePositionMayGoDownButTheHighestClearedStageNever(string highest)
    {
        Save("3-2", highest: "3-1", revision: 1);
        Save("1-1", highest: highest, revision: 2);

        // The second save moves the position to 1-1, but 3-1 stays cleared, with level id 2 x 20 +
        // 1 - 1 = 40.
        Arrange(call => Assert.Equal((new MainlineNode(1, 1), new MainlineNode(3, 1), 40),
            (MainlinePosition.Current(call), MainlinePosition.Completed(call), MainlinePosition.CompletedLevelID(call))));
    }

    /// <summary>
    /// Two saves under one revision, as two devices of the account send them, or one device whose reply was lost and that was
    /// sent back a stage since: in either order the later one is the stage being played, and the further cleared stage stays.
    /// </summary>
    [Theory]
    [InlineData("1-7", "1-5")]
    [InlineData("1-5", "1-7")]
    public void UnderOneRevisionTheLaterPositionIsPlayedAndTheFurtherClearedStageKept(string first, string later)
    {
        Save(first, revision: 5, id: "first");
        var reply = Save(later, revision: 5, id: "later");

        Assert.Equal((true, false), (reply.Get("success").IsTrue(), reply.Get("stale").IsTrue()));
        Assert.Equal(later, $"1-{reply.Get("progress").Get("stage").ToInt()}");
        // Playing 1-7 implies 1-6 cleared and playing 1-5 implies 1-4, so 1-6 must remain in
        // either order.
        Arrange(call => Assert.Equal((new MainlineNode(1, 6), 5L),
            (MainlinePosition.Completed(call), call.Section<MainlineRecord>().revision)));
    }

    /// <summary>
    /// The rows break one rule at a time: a stage above 20, a wave of 4 or 0, a highest chapter of
    /// 11, and revisions too far ahead. The last revision is 1,048,577 above the stored 1, just
    /// over a step of 2^20.
    /// </summary>
    [Theory]
    [InlineData("1-21", 1, "0-0", 2, "invalid_position")]
    [InlineData("1-2", 4, "1-1", 2, "invalid_position")]
    [InlineData("1-2", 0, "1-1", 2, "invalid_position")]
    [InlineData("1-2", 1, "11-1", 2, "invalid_highest_completed")]
    [InlineData("1-2", 1, "1-1", long.MaxValue, "invalid_revision")]
    [InlineData("1-2", 1, "1-1", (1L << 62) - 1, "invalid_revision")]
    [InlineData("1-2", 1, "1-1", (1L << 20) + 2, "invalid_revision")]
    public void ARefusalCarriesTheStoredRecord(string level, int wave, string highest, long revision, string error)
    {
        // Stored first, so the reply to the refused save has a record to show unchanged.
        Save("1-5", revision: 1);
        var reply = Save(level, wave, highest, revision);

        Assert.Equal((false, error), (reply.Get("success").IsTrue(), reply.Get("error").Text()));
        Assert.Equal((5, 1), (reply.Get("progress").Get("stage").ToInt(), reply.Get("progress").Get("revision").ToInt()));
    }

    [Fact]
    public void ARecordThatCannotBeReadFailsTheWholeLogin()
    {
        Save("3-2");
        // Without pooling, disposing the connection really closes it, so it does not hold the
        // database when the server reopens.
        using (var database = new SqliteConnection($"Data Source={Path.Combine(Options.DataFolder, "backend.db")};Pooling=False"))
        {
            database.Open();
            new SqliteCommand(
                "UPDATE sections SET body = json_set(body, '$.chapter', 'three') WHERE name = 'mainline'", database)
                .ExecuteNonQuery();
        }
        Reopen();   // a running server is the only writer of its database

        var reply = Execute("GetUserItems", new { itemType = "all" });
        // The call must fail as a whole; an answer without the position would look like an account
        // that has none.
        Assert.True(reply is { Error: not null, FunctionResult: null });
    }

    /// <param name="highest">By default the stage before <paramref name="level"/>, as the game has it.</param>
    private JsonNode? Save(string level, int wave = 1, string? highest = null, long revision = 1, string? id = null)
    {
        var (chapter, stage) = (int.Parse(level.Split('-')[0]), int.Parse(level.Split('-')[1]));
        // The stage before 1-5 is 1-4, before 2-1 it is 1-20, and before 1-1 there is none,
        // written 0-0.
        highest ??= stage > 1 ? $"{chapter}-{stage - 1}" : chapter > 1 ? $"{chapter - 1}-20" : "0-0";
        // The default id depends on the revision alone, so two different saves under one revision
        // need ids of their own, or the second is refused as a reused id.
        return Invoke("SaveLobbyMainlineProgress", new
        {
            rc_chapter = level.Split('-')[0], rc_stage = level.Split('-')[1], rc_subStage = $"{wave}", rc_currentLevelID = "0",
            rc_highestCompletedChapter = highest.Split('-')[0], rc_highestCompletedStage = highest.Split('-')[1],
            rc_highestCompletedLevelID = "-1", rc_revision = $"{revision}", rc_operationId = id ?? $"save{revision}",
        });
    }
}
