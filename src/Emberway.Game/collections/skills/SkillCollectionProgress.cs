namespace Emberway.Game;

// TODO(collections): skills; until then no summon is ever pending.
public static partial class SkillCollectionProgress
{
    /// <summary>Null until the server has sent the collection.</summary>
    public static ISummonOdds? SummonOdds => null;

    // TODO(collections): raise it; until then nothing changes.
    public static event Action? Changed { add { } remove { } }

    public static int AdjustServerBalanceForPendingSummons(int itemID, int balance) => balance;

    public static float GetTotalPassive(SkillCollectionPassiveType type) => 0;

    public static bool HasServerData => false;
}
