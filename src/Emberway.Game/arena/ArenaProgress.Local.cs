namespace Emberway.Game.Arena;

using Emberway.Game.Battle;
using Emberway.Game.Forge;

// What the arena shows before the server has described it.
public static partial class ArenaProgress
{
    private static int LocalScore => 0;

    private static int LocalTickets => TryGetTicketItemCount(out int count) ? count : 0;

    private static int LocalDivisionIndex => 0;

    private static ArenaOpponentSnapshot[] GetLocalOpponents(bool b_preserveExisting) => [];

    private static ArenaRankingEntry[] GetLocalRankings() => [];

    /// <summary>The hero's attack and health from the forge once it is ready, else those of a new hero.</summary>
    public static void GetPlayerCombatStats(out double attack, out double maxHP, out int combatPower)
    {
        (attack, maxHP) = (10, 100);
        if (ForgeLoopController.me is { IsCombatStateReady: true } forge)
        {
            var stats = forge.GetPlayerCombatStats();
            (attack, maxHP) = (Math.Max(1, stats.Attack), Math.Max(1, stats.MaxHp));
        }
        combatPower = CalculateDisplayPower(attack, maxHP);
    }

    public static int CalculateDisplayPower(double attack, double maxHP)
    {
        double value = CombatPowerManager.CalculateCombatPower(attack, maxHP);
        return value >= int.MaxValue ? int.MaxValue : Math.Max(1, (int)Math.Round(value, MidpointRounding.AwayFromZero));
    }
}
