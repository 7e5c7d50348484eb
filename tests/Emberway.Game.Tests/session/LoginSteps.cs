using Emberway.Testing;

namespace Emberway.Game.Tests;

/// <summary>What a player does and sees in the login scene.</summary>
internal static class LoginSteps
{
    /// <summary>Every login stage so far, in order.</summary>
    public static List<string> Stages(this Scenario game) =>
        [.. game.LogLines.Where(line => line.Contains("[LoginStage] ")).Select(line => line.Split("[LoginStage] ")[1].Split(' ')[0])];
}
