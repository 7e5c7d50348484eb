/*
 * Supplies fixed items in place of rolled ones while the script in the state is active. The roll
 * methods ask first for the scripted row and then for its level, both found by the state's step.
 * Deliver moves the step on once the item exists, so a failed forge repeats the same step.
 */
namespace Emberway.Rules.Forge.Rolls;

using Emberway.Rules.Data.Tables;

// A new player's first items are fixed, so that the tutorial can teach equipping, replacing and selling.
public sealed partial class ForgeService
{
    internal static readonly int[] NewPlayerScriptedEquipmentItemIds = [10004, 10500, 10400, 10200, 10004];
    /// <summary>
    /// Runs parallel to the item ids above: step 0 gives 10004 at level 3, and step 4 gives it
    /// again at level 7. Each level must be above 0, as 0 means that none is scripted.
    /// </summary>
    private static readonly int[] NewPlayerScriptedEquipmentLevels = [3, 2, 5, 1, 7];
    private static readonly int[] LegacyScriptedEquipmentItemIds = [10500, 10004];

    public static int GetNewPlayerScriptLength(ForgeSaveData state) => GetScriptedItemIds(state).Length;

    /// <summary>
    /// The cast makes a negative step huge, so it counts as past the end.
    /// </summary>
    public static bool HasNewPlayerScriptedEquipment(ForgeSaveData state) =>
        state.newPlayerForgeScriptActive && (uint)state.newPlayerForgeScriptStep < GetNewPlayerScriptLength(state);

    public static void AdvanceNewPlayerForgeScript(ForgeSaveData state, bool b_scripted)
    {
        // The step rises before the comparison: with five items, going from 4 to 5 ends the
        // script.
        if (b_scripted) state.newPlayerForgeScriptActive = ++state.newPlayerForgeScriptStep < GetNewPlayerScriptLength(state);
    }

    public bool TryGetNewPlayerScriptedEquipment(ForgeSaveData state, out ForgeEquipmentDataClass equipmentData)
    {
        equipmentData = default;
        // The step is checked first, so the index stays within the list.
        return HasNewPlayerScriptedEquipment(state)
            && Tables.TryGetEquipment(GetScriptedItemIds(state)[state.newPlayerForgeScriptStep], out equipmentData);
    }

    private static int[] GetScriptedItemIds(ForgeSaveData state) =>
        state.FollowsTutorial ? NewPlayerScriptedEquipmentItemIds : LegacyScriptedEquipmentItemIds;

    /// <summary>The older script fixes the items but rolls their levels.</summary>
    private static bool HasScriptedLevel(ForgeSaveData state) => state.FollowsTutorial && HasNewPlayerScriptedEquipment(state);

    private static bool TryGetScriptedLevel(ForgeSaveData state, out int level)
    {
        level = HasScriptedLevel(state) ? NewPlayerScriptedEquipmentLevels[state.newPlayerForgeScriptStep] : 0;
        return level > 0;
    }
}
