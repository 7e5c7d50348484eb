/*
 * Checks both ends of a cloud function call: the body that CallFunction sends for given
 * parameters, and what the table and list readers make of a reply that cannot be written out
 * again. Each test boots an empty scenario, without a login, and looks at the link's sent calls or
 * at the log.
 */
namespace Emberway.Game.Tests.Session.Client;

using Emberway.Core.Json;
using Emberway.Game.Session.Client;
using Emberway.Rules.Platform;
using Emberway.Testing.Scenario;

public class CallEnvelopeTests
{
    [Fact]
    public void TheParametersGoAsWrittenAndTheLaterOfTwoPairsWithOneNameCounts()
    {
        using var game = new Scenario().BootEmpty();
        // Every call gets the same reply, as only the requests matter here.
        game.Link.Impostor = _ => "1";
        var parameters = PlayFabManager.CreatePlayFabParam(("rc_get", "all"), ("rc_requestID", 7), ("rc_get", "get"));
        Assert.Equal(["rc_get", "rc_requestID"], parameters.Keys.Order());

        PlayFabManager.CallFunction("Named", parameters);
        // A null recordEvent leaves the field out of the body, while the default sends it as true;
        // empty parameters still go as an empty table.
        PlayFabManager.CallFunction("Empty", PlayFabManager.CreatePlayFabParam(), recordEvent: null);
        game.WaitUntil(() => game.Link.Sent.Count == 2);

        var named = Assert.Single(game.Link.CallsTo("Named"));
        Assert.Equal("""{"rc_get":"get","rc_requestID":7}""", named.Parameters?.ToJsonString());
        Assert.True(named.Body.Get("GeneratePlayStreamEvent").IsTrue());
        var empty = Assert.Single(game.Link.CallsTo("Empty"));
        Assert.Equal("{}", empty.Parameters?.ToJsonString());
        Assert.Null(empty.Body.Get("GeneratePlayStreamEvent"));
    }

    /// <summary>
    /// A reply that the client could read may still hold half of a character pair, which cannot be written out again; as
    /// any other bad reply, it reads as empty rather than throwing in the caller's callback.
    /// </summary>
    [Fact]
    public void AReplyHoldingHalfACharacterPairReadsAsEmpty()
    {
        using var game = new Scenario().BootEmpty();
        game.AllowError("PlayFabManager - ");
        JsonNode?[] values =
        [
            Json.Read<ExecuteCloudScriptResult>("""{"FunctionResult":{"name":"\ud800"}}""").FunctionResult,
            Json.Read<ExecuteCloudScriptResult>("""{"FunctionResult":[{"name":"\ud800"}]}""").FunctionResult,
            JsonValue.Create("{\"name\":\"\uD800\"}"),
            JsonValue.Create("[\"\uD800\"]"),
        ];

        Assert.All(values, value => Assert.Empty(PlayFabManager.jsonStringToHashtable(value)));
        // Counted before the list reader runs, so the three lines for each value are the table
        // reader's own.
        Assert.Equal(3 * values.Length, game.LogLines.Count(line => line.StartsWith("PlayFabManager - ", StringComparison.Ordinal)));
        // Only the second value is a list already parsed, so its one item can be counted without
        // writing it out; the fourth is text that fails to parse. The item itself still reads as
        // an empty table.
        Assert.Equal([0, 1, 0, 0], values.Select(value => PlayFabManager.jsonToArrayList(value).Count));
        Assert.Empty(PlayFabManager.jsonStringToHashtable(PlayFabManager.jsonToArrayList(values[1])[0]));
    }
}
