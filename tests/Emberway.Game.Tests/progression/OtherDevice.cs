namespace Emberway.Game.Tests.Progression;

using System.Text;
using System.Text.Json.Nodes;
using Emberway.Backend.Hosting;
using Emberway.Core.Json;
using Emberway.Rules.Platform;
using Emberway.Testing;
using Emberway.Testing.Scenario;

/// <summary>
/// A second device on the scenario's account: it calls the server's functions as that account, beside the game's own link,
/// as a game logged in elsewhere would.
/// </summary>
internal sealed class OtherDevice(Scenario game)
{
    /// <summary>Calls a function and gives its result; a script error fails the test.</summary>
    public JsonNode? Call(string function, params (string Name, object? Value)[] parameters)
    {
        var result = Send(function, parameters);
        Assert.True(result.Error is null, $"{function} failed on the other device: {result.Error?.Message}");
        return result.FunctionResult;
    }

    private ExecuteCloudScriptResult Send(string function, (string Name, object? Value)[] parameters)
    {
        var request = new ExecuteCloudScriptRequest
        {
            FunctionName = function, FunctionParameter = parameters.ToDictionary(parameter => parameter.Name, parameter => parameter.Value),
        };
        var reply = game.Server.Handle(new ServerRequest("POST", Wire.CallPath + "ExecuteCloudScript",
            Encoding.UTF8.GetBytes(Json.Write(request)))
        { Ticket = Ticket });
        return Json.Read<ExecuteCloudScriptResult>(reply.Text)!;
    }

    /// <summary>
    /// Makes the call that this device sent, with the same parameters, under operations of its own: each parameter in
    /// <paramref name="ids"/> is chosen anew, as another device's game chooses it. It may be refused, as a claim that came
    /// second is.
    /// </summary>
    public ExecuteCloudScriptResult Repeat(SentCall call, params string[] ids) => Send(call.Name, [.. call.Parameters.Entries()
        .Select(entry => (entry.Key, ids.Contains(entry.Key) ? (object?)$"other{++repeats}" : entry.Value?.DeepClone()))]);

    /// <summary>
    /// Makes the call that this device sent, or another <paramref name="function"/> with its parameters, each parameter as
    /// <paramref name="change"/> makes it from its name and value, as another device's game builds its own; it may be refused.
    /// </summary>
    public ExecuteCloudScriptResult Repeat(SentCall call, Func<string, JsonNode?, object?> change, string? function = null) =>
        Send(function ?? call.Name, [.. call.Parameters.Entries().Select(entry => (entry.Key, change(entry.Key, entry.Value?.DeepClone())))]);

    /// <summary>
    /// Sends a call of the kind that this device sent, with its parameters but for <paramref name="changes"/>, as the other
    /// device's game would send its own; a script error fails the test.
    /// </summary>
    public JsonNode? CallLike(SentCall call, params (string Name, object? Value)[] changes)
    {
        var changed = changes.ToDictionary(change => change.Name, change => change.Value);
        var result = Send(call.Name, [.. call.Parameters.Entries()
            .Select(entry => (entry.Key, changed.Remove(entry.Key, out var value) ? value : entry.Value?.DeepClone())), .. changed
            .Select(change => (change.Key, change.Value))]);
        Assert.True(result.Error is null, $"{call.Name} failed on the other device: {result.Error?.Message}");
        return result.FunctionResult;
    }

    private int repeats;

    // The account's session, which the game's own calls carry.
    private string Ticket => game.Link.Sent.FindLast(call => call.Request.Ticket != "")?.Request.Ticket
        ?? throw new InvalidOperationException("the game has no session yet");
}
