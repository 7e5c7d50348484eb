namespace Emberway.Game.Tests.Progression;

using System.Text;
using Emberway.Backend.Hosting;
using Emberway.Core.Json;
using Emberway.Rules.Platform;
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
        var request = new ExecuteCloudScriptRequest
        {
            FunctionName = function, FunctionParameter = parameters.ToDictionary(parameter => parameter.Name, parameter => parameter.Value),
        };
        var reply = game.Server.Handle(new ServerRequest("POST", Wire.CallPath + "ExecuteCloudScript",
            Encoding.UTF8.GetBytes(Json.Write(request)))
        { Ticket = Ticket });
        var result = Json.Read<ExecuteCloudScriptResult>(reply.Text)!;
        Assert.True(result.Error is null, $"{function} failed on the other device: {result.Error?.Message}");
        return result.FunctionResult;
    }

    // The account's session, which the game's own calls carry.
    private string Ticket => game.Link.Sent.FindLast(call => call.Request.Ticket != "")?.Request.Ticket
        ?? throw new InvalidOperationException("the game has no session yet");
}
