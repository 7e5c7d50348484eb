namespace Emberway.Game.Tests.Arena;

using Emberway.Backend.Progression.LevelUp;
using Emberway.Game.Arena;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Progression;
using Emberway.Rules.Progression.LevelUp;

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

    /// <summary>A week of play makes her stronger, so the next season's match base, and every rival's power, moves.</summary>
    protected void GrowStronger() => Game.Server.WithAccount(PlayFabManager.playfabID,
        call => call.Section<HeroLevels>().levels[MainRoleLevelRules.DamageType] += 30);
}
