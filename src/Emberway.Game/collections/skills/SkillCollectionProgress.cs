namespace Emberway.Game.Collections.Skills;

using Emberway.Game.Presentation.Popups;
using Emberway.Rules.Data.Tables;

// TODO(collections/skills): skills; until then no summon is ever pending.
public static class SkillCollectionProgress
{
    /// <summary>Null until the server has sent the collection.</summary>
    public static ISummonOdds? SummonOdds => null;

    // TODO(collections/skills): raise it whenever the state changes; until then it never does.
    public static event Action? Changed { add { } remove { } }

    public static int AdjustServerBalanceForPendingSummons(int itemID, int balance) => balance;

    public static float GetTotalPassive(SkillCollectionPassiveType type) => 0;

    public static bool HasServerData => false;

    /// <summary>The three equip slots in order; 0 or less is an empty slot.</summary>
    public static IReadOnlyList<int> EquippedSkillIDs { get; } = [0, 0, 0];

    public static bool TryGetOwned(int skillID, out SkillCollectionOwnedSkill owned)
    {
        owned = default;
        return false;
    }
}
