namespace Emberway.Rules.Forge.Wire;

using Emberway.Rules.Forge.Tables;

/// <summary>Where the forge's upgrade stands after one or more steps, and what those steps cost.</summary>
public sealed class ForgeUpgradeSnapshot
{
    public const int CurrentProtocolVersion = 1;

    public int protocolVersion = CurrentProtocolVersion;
    public string operationId = "";

    /// <summary>The revision of the confirmed snapshot from which the steps started.</summary>
    public int baseRevision;
    public int revision;
    public int forgeIndex;
    public int tier;
    public long finishAt;
    public bool completionPending;
    public int previousIndex = -1;
    public int previousTier = -1;
    public int goldSpent;
    public int diamondsSpent;

    public bool HasProgress =>
        goldSpent > 0 || diamondsSpent > 0 || forgeIndex > 0 || tier > 0 || finishAt > 0 || completionPending;

    public void CaptureProgress(ForgeSaveData state)
    {
        forgeIndex = state.forgeIndex;
        tier = state.forgeUpgradeTier;
        finishAt = state.forgeUpgradeFinishUnixSeconds;
        completionPending = state.forgeUpgradeCompletionPending;
        previousIndex = state.forgeUpgradeCompletionPreviousForgeIndex;
        previousTier = state.forgeUpgradeCompletionPreviousTier;
    }

    /// <summary>
    /// A level and tier that the tables hold, with no count below nothing: all that a server could confirm. Anything else
    /// came damaged, and laid over the forge or kept as confirmed it would outrank every true answer to come.
    /// </summary>
    public bool FitsTables(ForgeCatalog tables)
    {
        if (revision < 0 || baseRevision < 0 || finishAt < 0 || goldSpent < 0 || diamondsSpent < 0) return false;
        if (forgeIndex < 0 || forgeIndex > tables.MaximumForgeIndex || previousIndex < -1 || previousIndex > tables.MaximumForgeIndex)
            return false;
        int tiers = tables.TryGetUpgrade(forgeIndex, out var upgrade) ? upgrade.tierCount : 1;
        return tier >= 0 && tier < tiers && previousTier >= -1;
    }

    public void ApplyTo(ForgeSaveData? state)
    {
        if (state is null) return;
        state.forgeIndex = forgeIndex;
        state.forgeUpgradeTier = tier;
        state.forgeUpgradeFinishUnixSeconds = finishAt;
        state.forgeUpgradeCompletionPending = completionPending;
        state.forgeUpgradeCompletionPreviousForgeIndex = previousIndex;
        state.forgeUpgradeCompletionPreviousTier = previousTier;
    }
}

/// <summary>The coin upload's answer to a staged upgrade: ok, rejected, or deferred until the gold for it has arrived.</summary>
public sealed class ForgeUpgradeUploadResult
{
    public bool ok;
    public string operationId = "";
    public string error = "";
    public bool upgradeRejected;
    public bool upgradeDeferred;
    public int retryAfterSeconds;
    public int goldDebt;

    /// <summary>The server's confirmed snapshot, whatever the answer.</summary>
    public ForgeUpgradeSnapshot? forgeUpgrade;

    /// <summary>
    /// With a refusal, what the account holds of gold and diamonds. Another call may have spent what the game still counts,
    /// so giving back the refused price alone would show coins that are gone.
    /// </summary>
    public ItemCount[] itemBalances = [];

    public sealed class ItemCount
    {
        public int itemID;
        public int count;
    }
}
