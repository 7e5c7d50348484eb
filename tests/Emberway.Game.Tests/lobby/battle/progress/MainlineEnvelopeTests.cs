/*
 * Pins how the mainline progress cache turns the server's loosely typed JSON into an envelope. The
 * parsing tests go through the private TryParse helper, which feeds raw text to the cache's own
 * parser. The last test instead drives the cache's login slot through store and consume calls;
 * that slot is static state, so the test resets it first.
 */
namespace Emberway.Game.Tests.Lobby.Battle.Progress;

using Emberway.Core.Json;
using Emberway.Game.Lobby.Battle.Progress;

public sealed class MainlineEnvelopeTests
{
    [Theory]
    [InlineData("\"1\"", true)]
    [InlineData("\"true\"", true)]
    [InlineData("\"TRUE\"", true)]
    [InlineData("true", true)]
    [InlineData("1", true)]
    [InlineData("\"yes\"", false)]
    [InlineData("false", false)]
    [InlineData("null", false)]
    public void SuccessIsReadThroughItsText(string success, bool expected)
    {
        // The record with stage 2 makes the envelope parse even where success reads as false.
        Assert.True(TryParse($$$"""{"success":{{{success}}},"progress":{"stage":2}}""", out var envelope));
        Assert.Equal(expected, envelope.Success);
    }

    /// <summary>
    /// Text is trimmed before reading, and a fraction gives 0 rather than being cut to 12.
    /// </summary>
    [Theory]
    [InlineData("\"12\"", 12)]
    [InlineData("12", 12)]
    [InlineData("\" -3 \"", -3)]
    [InlineData("\"abc\"", 0)]
    [InlineData("12.5", 0)]
    [InlineData("null", 0)]
    [InlineData("\"9223372036854775807\"", long.MaxValue)]
    public void TheRevisionIsADecimalOfSixtyFourBits(string revision, long expected)
    {
        // Three of the five closing braces end the interpolation; the other two close the JSON
        // objects.
        Assert.True(TryParse($$$"""{"success":true,"progress":{"revision":{{{revision}}}}}""", out var envelope));
        Assert.Equal(expected, envelope.Progress!.Revision);
    }

    [Fact]
    public void MissingKeysTakeTheDefaultsAndTheRecordMayComeAsText()
    {
        Assert.True(TryParse("""{"success":"1","serverNow":"77","progress":"{\"chapter\":3,\"stage\":\"2\"}"}""",
            out var envelope));
        var record = envelope.Progress!;
        // Chapter 3 comes as a number and stage "2" as text; the remaining values are defaults, 1
        // for the sub-stage and -1 for the highest completed level.
        Assert.Equal((3, 2, 1, 0, 0, 0, -1, 0L),
            (record.Chapter, record.Stage, record.SubStage, record.CurrentLevelID, record.HighestCompletedChapter,
                record.HighestCompletedStage, record.HighestCompletedLevelID, record.Revision));
        Assert.Equal(("", false, false, 77L), (envelope.Error, envelope.Duplicate, envelope.Stale, envelope.ServerNow));
    }

    [Theory]
    [InlineData("""{"success":false,"error":"invalid_position"}""", true)] // an error alone counts
    [InlineData("""{"success":true,"progress":{}}""", false)] // an empty record is none
    [InlineData("""{"success":true,"error":null}""", false)]
    [InlineData("""{}""", false)]
    [InlineData("0", false)]
    [InlineData("not json", false)]
    public void OnlyARecordOrAnErrorMakesAnEnvelope(string raw, bool parsed)
    {
        Assert.Equal(parsed, TryParse(raw, out var envelope));
        // Holds for the parsed row too, since an error alone brings no record.
        Assert.Null(envelope?.Progress);
    }

    [Fact]
    public void AnEnvelopeThatDoesNotParseLeavesTheLoginsSlotAsItWas()
    {
        LobbyMainlineProgressCloudCache.Reset();
        LobbyMainlineProgressCloudCache.StoreLoginEnvelope(Json.Parse("""{"success":true,"progress":{"stage":4}}"""));
        // Success without a record or an error does not parse, so stage 4 stays in the slot.
        LobbyMainlineProgressCloudCache.StoreLoginEnvelope(Json.Parse("""{"success":true}"""));
        Assert.Equal(4, LobbyMainlineProgressCloudCache.ConsumeLoginEnvelope()?.Progress?.Stage);
        // The first consume emptied the slot.
        Assert.Null(LobbyMainlineProgressCloudCache.ConsumeLoginEnvelope());
    }

    private static bool TryParse(string raw, out LobbyMainlineProgressEnvelope envelope)
    {
        // Text that is not JSON is wrapped as a JSON string, so the parser under test does the
        // refusing.
        bool parsed = LobbyMainlineProgressCloudCache.TryParse(Json.TryParse(raw) ?? JsonValue.Create(raw), out var built);
        // May still be null after a failed parse, so check the result first.
        envelope = built!;
        return parsed;
    }
}
