/*
 * Feeds camp replies as JSON text to CampProgress, whose state is static, and checks what it then
 * holds. The theory first applies a known camp, so a refused reply shows as that camp surviving
 * and a taken one as its rooms being replaced.
 */
namespace Emberway.Game.Tests.Progression.Camp;

using System.Text.Json.Nodes;
using Emberway.Game.Progression.Camp;

/// <summary>How a camp reply is read, without a game: its flags, where its camp lies, and which rooms it keeps.</summary>
public sealed class CampReplyTests
{
    private const string Before = """{"rooms":[{"id":"clinic","level":7}]}""";

    /// <summary>
    /// With a repeated id the later entry wins, so "a" ends at 5, and the blank id is dropped; a
    /// level of "3.0" reads as 0, and entries that are not objects are skipped.
    /// </summary>
    [Theory]
    [InlineData("""{"success":false}""", false, "营地请求失败", "clinic:7")]
    [InlineData("""{"success":"0","error":"L_camp_err_gold"}""", false, "L_camp_err_gold", "clinic:7")]
    [InlineData("""{}""", false, "营地数据为空", "clinic:7")]
    [InlineData("""{"success":"TRUE","camp":{"rooms":[{"id":"clinic","level":3}]}}""", true, "", "clinic:3")]
    [InlineData("""{"camp":{},"rooms":[{"id":"defense","level":2}]}""", true, "", "defense:2")]
    [InlineData("""{"rooms":[{"id":"","level":4},{"id":"a","level":1},{"id":"a","level":5}]}""", true, "", "a:5")]
    [InlineData("""{"rooms":[{"id":"a","level":"3.0"},"b",null]}""", true, "", "a:0")]
    public void AReplyIsTakenWholeOrNotAtAll(string reply, bool taken, string error, string rooms)
    {
        Assert.True(CampProgress.ApplyServerData(JsonNode.Parse(Before)));
        // Counting starts after the camp above is applied, so only the tested reply can raise it.
        int changes = 0;
        void Count() => changes++;
        CampProgress.Changed += Count;
        try
        {
            Assert.Equal(taken, CampProgress.ApplyServerData(JsonNode.Parse(reply)));
        }
        finally
        {
            // The event is static and would otherwise keep this handler after the test.
            CampProgress.Changed -= Count;
        }

        Assert.Equal((error, taken ? 1 : 0), (CampProgress.LastError, changes));
        Assert.Equal(rooms, string.Join(",", CampProgress.Rooms.Values.Select(room => $"{room.Id}:{room.Level}")));
    }

    [Fact]
    public void ARoomTakesTheDefaultsOfWhatItLacks()
    {
        // An explicit null for unlocked must read as false.
        Assert.True(CampProgress.ApplyServerData(JsonNode.Parse("""{"rooms":[{"id":"clinic","unlocked":null}]}""")));

        var room = CampProgress.GetRoom("clinic")!;
        Assert.Equal((100, 1f, false, ""), (room.MaxLevel, room.CostMultiplier, room.Unlocked, room.NextCurrency));
        Assert.Null(CampProgress.GetRoom(""));
        Assert.False(CampProgress.Merchant.CanClaim);
    }
}
