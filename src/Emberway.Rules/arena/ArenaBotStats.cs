namespace Emberway.Rules.Arena;

/// <summary>
/// What a bot fights with, as functions of its id and the season's match base, so that the ladder, the opponents and the
/// bot's profile always tell the same numbers.
/// </summary>
public static class ArenaBotStats
{
    public const int RareValueCount = 13;

    /// <summary>The number of heroes whose heads a bot may wear.</summary>
    public const int RoleCount = 10;

    /// <summary>The version of the formulas below; a change of them must raise it.</summary>
    public const int ProfileVersion = 1;

    /// <summary>A bot wears a hero's head, never an empty one.</summary>
    public static int RoleId(int botId) => 1 + (int)((uint)Math.Max(0, botId - 1) % RoleCount);

    /// <summary>The bot's attack and health share its power as the player's did when the season began.</summary>
    public static (double Attack, double MaxHP) Stats(int combatPower, int matchBaseCombatPower, double matchBaseAttack, double matchBaseMaxHP)
    {
        double scale = combatPower / (double)Math.Max(1, matchBaseCombatPower);
        return (Math.Max(1, scale * matchBaseAttack), Math.Max(1, scale * matchBaseMaxHP));
    }

    /// <summary>
    /// Small fractions that grow with the tier: the stronger bots hit harder more often. Block and double damage stay 0,
    /// as in a written loadout.
    /// </summary>
    public static double[] RareValues(int botId)
    {
        int strength = 5 - Math.Max(1, ArenaSimulationRules.GetBotDifficultyTier(botId));
        uint state = ArenaSimulationRules.CreateSeed(botId, 13);
        double Jitter(double span) => ArenaSimulationRules.Next01(ref state) * span;
        return
        [
            Math.Round(0.03 + (0.02 * strength) + Jitter(0.02), 4),
            Math.Round(0.2 + (0.1 * strength) + Jitter(0.1), 4),
            0,
            Math.Round(Jitter(0.01) * strength, 4),
            Math.Round(Jitter(0.01) * strength, 4),
            0,
            Math.Round(0.02 * strength, 4),
            Math.Round(Jitter(0.05), 4),
            Math.Round(Jitter(0.05), 4),
            Math.Round(Jitter(0.04) * strength, 4),
            Math.Round(0.03 * strength, 4),
            Math.Round(Jitter(0.05), 4),
            Math.Round(0.02 * strength, 4),
        ];
    }
}
