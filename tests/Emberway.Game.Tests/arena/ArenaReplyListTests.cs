/*
 * Starts a backend in the test's own process, logs a guest in and takes one full arena reply,
 * which the tests then parse as sent or with one thing spoiled. ArenaReplyLists judges whole
 * lists, and a broken row refuses the entire list; ArenaReplyValues reads single members and falls
 * back when they are malformed. The constructor prepares the reply afresh for each test, so
 * changes to it do not reach the next one, while the tables and the catalog are shared.
 */
using System.Text;

namespace Emberway.Game.Tests.Arena;

using Emberway.Backend;
using Emberway.Backend.Hosting;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Game.Arena;
using Emberway.Rules.Arena;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Platform;

/// <summary>The game's strict reading of the rivals and the ladder, against what our own server sends.</summary>
public sealed class ArenaReplyListTests : IDisposable
{
    private static readonly GameTables Packed = GameTables.FromDirectory(ContentPaths.Backend);
    /// <summary>
    /// Must stay below Packed: static fields are initialized in the order they are written, and
    /// BuildCatalog reads Packed.
    /// </summary>
    private static readonly ArenaCatalog Catalog = BuildCatalog();

    private readonly string folder = Directory.CreateTempSubdirectory("emberway-arena-").FullName;
    private readonly BackendServer server;
    private readonly SessionResult player;
    private readonly JsonObject reply;

    /// <summary>
    /// The order matters: the server needs its options, the login needs the server, and Call needs
    /// the session ticket that the login returns.
    /// </summary>
    public ArenaReplyListTests()
    {
        var options = BackendOptions.ForTests(folder, new FixedClock());
        options.ContentFolder = ContentPaths.Backend;
        options.Tables = Packed;
        server = new BackendServer(options);
        player = Json.Read<SessionResult>(Post("LoginWithCustomID", new { CustomId = "arena guest", CreateAccount = true }, ""));
        reply = Call("GetArenaData", new { rc_get = "all" });
    }

    /// <summary>
    /// The fallback of -1 makes a reply without this figure show up as an impossible base power.
    /// </summary>
    private int MatchBase => ArenaReplyValues.ReadInt(reply, "matchBaseCombatPower", -1);

    /// <summary>
    /// The server is closed first, so that it no longer uses the folder when that is deleted.
    /// </summary>
    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void TheServersRivalsAndLadderPassEveryRule()
    {
        Assert.True(ArenaReplyLists.TryParseOpponents(reply["opponents"], Catalog, player.PlayFabId, 1, MatchBase, out var opponents, out string error), error);
        Assert.True(ArenaReplyLists.TryParseRankings(reply["rankings"], Catalog, player.PlayFabId, MatchBase, out var rankings, out error), error);
        // Checks the two lists against each other, after each has passed on its own.
        Assert.True(ArenaReplyLists.AreAiPowerSnapshotsConsistent(opponents, rankings));
        Assert.True(ArenaReplyLists.TryGetSelfRank(rankings, out int rank));
        Assert.Equal(ArenaReplyValues.ReadInt(reply, "rank", -1), rank);

        var fresh = Call("RefreshArenaOpponents", new { rc_operationId = "refresh-1" });
        Assert.True(ArenaReplyLists.TryParseOpponents(fresh["opponents"], Catalog, player.PlayFabId, 1, MatchBase, out var next, out error), error);
        // A full refresh must replace all four rivals; the old batch compared with itself is the
        // counterexample.
        Assert.True(ArenaReplyLists.IsFullyRefreshedOpponentBatch(opponents, next, 4));
        Assert.False(ArenaReplyLists.IsFullyRefreshedOpponentBatch(opponents, opponents, 4));
    }

    [Theory]
    [InlineData("matchExpansionLevel", 1, "格式无效")]
    [InlineData("rewardScore", 3, "格式无效")]
    [InlineData("isSimulated", 0, "格式无效")]
    [InlineData("divisionId", 2, "格式无效")]
    public void ARivalThatBreaksARuleRefusesTheList(string key, int value, string problem)
    {
        var rows = reply["opponents"]!.DeepClone().AsArray();
        rows[0]![key] = value;
        Assert.False(ArenaReplyLists.TryParseOpponents(rows, Catalog, player.PlayFabId, 1, MatchBase, out var parsed, out string error));
        Assert.Contains(problem, error);
        // Only the first row is broken, yet nothing is handed out: the three good rows are not
        // returned as a partial list.
        Assert.Empty(parsed);
    }

    /// <summary>An attack or a life that is no finite number refuses the list, as any other malformed member does.</summary>
    [Theory]
    [InlineData("opponents", "attack", "Infinity", "格式无效")]
    [InlineData("opponents", "maxHp", "NaN", "格式无效")]
    [InlineData("rankings", "attack", "-Infinity", "有效的攻击、生命")]
    [InlineData("rankings", "maxHp", "Infinity", "有效的攻击、生命")]
    public void ARivalWhoseStatsAreNoNumberRefusesTheList(string list, string key, string value, string problem)
    {
        var rows = reply[list]!.DeepClone().AsArray();
        // Passes over the player's own row, whose isSelf may be written as 1, true or True, so
        // that the spoiled row is a rival's.
        var rival = rows.First(row => row!["isSelf"].Text() is not ("1" or "true" or "True"))!;
        rival[key] = value;
        Assert.False(list == "opponents"
            ? ArenaReplyLists.TryParseOpponents(rows, Catalog, player.PlayFabId, 1, MatchBase, out _, out string error)
            : ArenaReplyLists.TryParseRankings(rows, Catalog, player.PlayFabId, MatchBase, out _, out error));
        Assert.Contains(problem, error);
    }

    /// <summary>The page's rows follow the list, so rivals sent in any order are kept by tier, the strongest first.</summary>
    [Fact]
    public void RivalsSentInAnyOrderAreKeptByTier()
    {
        var rows = reply["opponents"]!.AsArray();
        // Each row is cloned because a JSON node can have only one parent and these still belong
        // to the reply.
        var shuffled = new JsonArray([.. new[] { 2, 0, 3, 1 }.Select(i => rows[i]!.DeepClone())]);
        Assert.True(ArenaReplyLists.TryParseOpponents(shuffled, Catalog, player.PlayFabId, 1, MatchBase, out var parsed, out string error), error);
        Assert.Equal([1, 2, 3, 4], parsed.Select(opponent => opponent.difficultyTier));
        // The reward falls as the tier number rises, so tier 1 is worth 4 and tier 4 is worth 1.
        Assert.Equal([4, 3, 2, 1], parsed.Select(opponent => opponent.rewardScore));
    }

    [Fact]
    public void TheSameRivalTwiceRefusesTheList()
    {
        var rows = reply["opponents"]!.DeepClone().AsArray();
        rows[1] = rows[0]!.DeepClone();
        Assert.False(ArenaReplyLists.TryParseOpponents(rows, Catalog, player.PlayFabId, 1, MatchBase, out _, out string error));
        Assert.Contains("不可重复", error);
    }

    /// <summary>
    /// Spoils the ladder in four ways: ranks swapped, a player id that no row carries, the player's
    /// own row turned into a bot's, and no rows at all.
    /// </summary>
    [Fact]
    public void ALadderOutOfOrderOrWithoutThePlayerIsRefused()
    {
        var rows = reply["rankings"]!.DeepClone().AsArray();
        (rows[0]!["rank"], rows[1]!["rank"]) = (2, 1);
        Assert.False(ArenaReplyLists.TryParseRankings(rows, Catalog, player.PlayFabId, MatchBase, out _, out string error));
        Assert.Contains("排列", error);

        Assert.False(ArenaReplyLists.TryParseRankings(reply["rankings"], Catalog, "someone else", MatchBase, out _, out _));
        rows = reply["rankings"]!.DeepClone().AsArray();
        // With a bot id the row no longer counts as the player's, which leaves the ladder with
        // none where exactly one is required.
        rows.First(row => row!["playerId"].Text() == player.PlayFabId)!["botId"] = 5;
        Assert.False(ArenaReplyLists.TryParseRankings(rows, Catalog, player.PlayFabId, MatchBase, out _, out error));
        Assert.Contains("1 名当前玩家", error);
        Assert.False(ArenaReplyLists.TryParseRankings(new JsonArray(), Catalog, player.PlayFabId, MatchBase, out _, out error));
        Assert.Contains("100", error);
    }

    /// <summary>
    /// A quoted 7 is read as 7, but 2.5 is not rounded: it gives the fallback, as text and null do.
    /// </summary>
    [Theory]
    [InlineData("2.5", -1)]
    [InlineData("\"abc\"", -1)]
    [InlineData("\"7\"", 7)]
    [InlineData("null", -1)]
    public void WholeNumbersAreWholeOrFallBack(string json, int expected) =>
        Assert.Equal(expected, ArenaReplyValues.ReadInt(Json.Parse($"{{\"v\":{json}}}")!.AsObject(), "v", -1));

    /// <summary>
    /// Infinity and NaN are texts that a number parser may accept, so they have to be turned away
    /// explicitly; 2.5e3 is a proper number and gives 2500.
    /// </summary>
    [Theory]
    [InlineData("\"Infinity\"", -1)]
    [InlineData("\"-Infinity\"", -1)]
    [InlineData("\"NaN\"", -1)]
    [InlineData("\"2.5e3\"", 2500)]
    [InlineData("1.5", 1.5)]
    public void DecimalsAreFiniteOrFallBack(string json, double expected) =>
        Assert.Equal(expected, ArenaReplyValues.ReadDouble(Json.Parse($"{{\"v\":{json}}}")!.AsObject(), "v", -1));

    [Fact]
    public void RareValuesAreThirteenFiniteNumbers()
    {
        var row = Json.Parse("""{"a":[-0.5,1,2,3,4,5,6,7,8,9,10,11,12],"b":[1,2],"c":["NaN",1,2,3,4,5,6,7,8,9,10,11,12]}""")!.AsObject();
        // A negative entry does not refuse the array: the -0.5 is raised to 0. A wrong length or a
        // single NaN does, and gives null for the whole array.
        Assert.Equal(0, ArenaReplyValues.ReadDoubleArray(row, "a", 13)![0]);
        Assert.Null(ArenaReplyValues.ReadDoubleArray(row, "b", 13));
        Assert.Null(ArenaReplyValues.ReadDoubleArray(row, "c", 13));
        var flags = Json.Parse("""{"a":"TRUE","b":1,"c":"False","d":"yes"}""")!.AsObject();
        // Only d is read with a fallback of true, so its unreadable "yes" shows the fallback,
        // while a and b can be true only by what they say.
        Assert.Equal([true, true, false, true], new[] { "a", "b", "c", "d" }.Select(key => ArenaReplyValues.ReadBool(flags, key, key == "d")));
    }

    private static ArenaCatalog BuildCatalog()
    {
        Assert.True(ArenaCatalog.TryBuild(Packed.Get<ArenaConfigDataClassObject>(TableNames.ArenaConfig),
            Packed.Get<ArenaBotDataClassObject>(TableNames.ArenaBot), out var catalog, out string error), error);
        return catalog;
    }

    /// <summary>
    /// Runs a server function as the logged-in player. It checks that the script itself raised no
    /// error and returns the function's own result as an object.
    /// </summary>
    private JsonObject Call(string function, object parameters)
    {
        var result = Json.Read<ExecuteCloudScriptResult>(Post("ExecuteCloudScript", new { FunctionName = function, FunctionParameter = parameters }, player.SessionTicket));
        Assert.Null(result.Error);
        return ArenaReplyValues.ReadTable(result.FunctionResult)!;
    }

    /// <summary>
    /// Hands the request straight to the server without a network. An empty ticket serves for the
    /// login, which comes before any session exists, and any status but 200 fails the test.
    /// </summary>
    private string Post(string name, object body, string ticket)
    {
        var answer = server.Handle(new ServerRequest("POST", Wire.CallPath + name, Encoding.UTF8.GetBytes(Json.Write(body))) { Ticket = ticket });
        Assert.Equal(200, answer.Status);
        return answer.Text;
    }

    /// <summary>A Wednesday at noon UTC+8.</summary>
    private sealed class FixedClock : TimeProvider
    {
        /// <summary>
        /// 04:00 UTC is 12:00 at UTC+8. Each call returns the same instant, so no day or week can
        /// turn over during a test.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => new(2026, 3, 4, 4, 0, 0, TimeSpan.Zero);
    }
}
