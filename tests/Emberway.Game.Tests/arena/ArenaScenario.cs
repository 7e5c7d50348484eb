namespace Emberway.Game.Tests.Arena;

using Emberway.Game.Arena;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Progression;

/// <summary>A player in the quiet lobby who can ask our own server's arena functions directly.</summary>
public abstract class ArenaScenario : ProgressionScenario
{
    protected JsonObject Call(string function, params (string Name, object? Value)[] parameters)
    {
        JsonObject? result = null;
        PlayFabManager.CallFunction(function, PlayFabManager.CreatePlayFabParam(parameters),
            reply => result = ArenaReplyValues.ReadTable(reply.FunctionResult) ?? []);
        Game.WaitUntil(() => result is not null);
        return result!;
    }
}
