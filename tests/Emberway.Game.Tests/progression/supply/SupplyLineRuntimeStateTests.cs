/*
 * Checks how server replies are read: `TryCreate` yields either a state or a text term for the
 * failure, and `ReadGrantedRewards` turns granted items into "item|count" strings. Replies are
 * built as JSON in memory, so no server or running game is needed.
 */
namespace Emberway.Game.Tests.Progression.Supply;

using System.Text.Json.Nodes;
using Emberway.Game.Progression.Supply;

public sealed class SupplyLineRuntimeStateTests
{
    /// <summary>
    /// An empty error marks a reply that must be accepted. "TRUE" passes but "Supply_Line" does
    /// not, so case matters for the activity only. Seven completed stages exceed the six passed to
    /// `TryCreate`.
    /// </summary>
    [Theory]
    [InlineData("true", "supply_line", "c7", 2, 100, "")]
    [InlineData("TRUE", "supply_line", "c7", 2, 100, "")]
    [InlineData("yes", "supply_line", "c7", 2, 100, "L_supply_sync_failed")]
    [InlineData("true", "supply_line", "c7", 2, 200, "L_supply_sync_failed")] // the server's time has reached the end
    [InlineData("true", "supply_line", "c7", 7, 100, "L_supply_sync_failed")]
    [InlineData("true", "supply_line", " ", 2, 100, "L_supply_sync_failed")]
    [InlineData("true", "Supply_Line", "c7", 2, 100, "L_supply_sync_failed")]
    public void OnlyASoundReplyForThisActivityBecomesTheState(string success, string activity, string cycle, int completed, long now, string error)
    {
        var reply = new JsonObject
        {
            ["success"] = success, ["activityID"] = activity, ["cycleID"] = cycle, ["completedCount"] = completed,
            ["serverNow"] = now, ["cycleEndsAt"] = 200, ["revision"] = 3,
        };
        bool read = SupplyLineRuntimeState.TryCreate(reply, "supply_line", 6, out var state, out string term);
        Assert.Equal((error == "", error), (read, term));
        // The remaining time comes from the reply's own clock: 200 - 100 = 100 seconds.
        if (read) Assert.Equal(("c7", 2, 100L), (state!.CycleID, state.CompletedCount, state.RemainingSeconds));
    }

    [Theory]
    [InlineData("L_supply_expired", "L_supply_expired")]
    [InlineData("expired", "L_supply_sync_failed")]
    [InlineData("", "L_supply_sync_failed")]
    public void ARefusalCarriesOnlyATermOfTheTexts(string error, string term)
    {
        // Here `success` is a JSON boolean, where the other theory sends text.
        var reply = new JsonObject { ["success"] = false, ["error"] = error };
        Assert.False(SupplyLineRuntimeState.TryCreate(reply, "supply_line", 6, out _, out string shown));
        Assert.Equal(term, shown);
    }

    [Fact]
    public void OnlyRealRewardsAreShown()
    {
        // Item 0 and count 0 are each dropped, leaving only the first entry.
        var reply = JsonNode.Parse("""{"grantedRewards":[{"itemID":20,"count":60},{"itemID":0,"count":5},{"itemID":1,"count":0}]}""");
        Assert.Equal(["20|60"], SupplyLineRuntimeState.ReadGrantedRewards(reply));
    }
}
