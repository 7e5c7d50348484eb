namespace Emberway.Game.Battle;

using Emberway.Game.Lobby.Stage;
using Emberway.Rules.Forge;

/// <summary>How the hero and the monsters turn a calculation into points of damage or health.</summary>
internal static class DamageRounding
{
    /// <summary>An inline stage keeps its fractions until the end; every other battle rounds each step.</summary>
    public static double RoundStep(double value) => LobbyBattleSession.IsInlineCombatExpected ? value : Math.Round(value);

    public static long AtLeastOne(double value) => Math.Max(1, ForgeFormula.FloorForDisplay(value));
}
