/*
 * Carries a copy of the auto-forge settings from one ForgeSaveData to another: Capture takes it,
 * and ApplyTo writes it back if it has a changeId.
 */
namespace Emberway.Rules.Forge.Wire;

/// <summary>The auto-forge settings at one moment.</summary>
public sealed class ForgeAutoSettingsSnapshot
{
    /// <summary>Empty when the record carries no settings.</summary>
    public string changeId = "";
    public List<int> autoForgeStopAges = [];
    public bool autoForgeAffixFilterEnabled;
    public List<int> autoForgeStopAffixIds = [];
    public int autoForgeBatchCount = 1;

    public bool HasValue => !string.IsNullOrEmpty(changeId);

    /// <summary>
    /// Copies the lists, so later edits to the state do not reach the snapshot.
    /// </summary>
    public static ForgeAutoSettingsSnapshot Capture(ForgeSaveData state, string changeId) => new()
    {
        changeId = changeId,
        autoForgeStopAges = [.. state.autoForgeStopAges],
        autoForgeAffixFilterEnabled = state.autoForgeAffixFilterEnabled,
        autoForgeStopAffixIds = [.. state.autoForgeStopAffixIds],
        autoForgeBatchCount = state.autoForgeBatchCount,
    };

    public void ApplyTo(ForgeSaveData? state)
    {
        if (state is null || !HasValue) return;
        // A null list, which a deserialized record may hold, counts as empty.
        state.autoForgeStopAges = [.. autoForgeStopAges ?? []];
        state.autoForgeAffixFilterEnabled = autoForgeAffixFilterEnabled;
        state.autoForgeStopAffixIds = [.. autoForgeStopAffixIds ?? []];
        state.autoForgeBatchCount = autoForgeBatchCount;
        // Not part of the snapshot; applying any settings switches it off.
        state.autoSellNormal = false;
    }
}
