namespace Emberway.Game.Forge.Journal;

using Emberway.Engine.App;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;

// Upgrade steps gather in a staged snapshot, which becomes the outstanding one when it is sent, and then the confirmed one.
public sealed partial class ForgeOperationJournal
{
    public ForgeUpgradeSnapshot? OutstandingUpgrade => data.outstandingUpgrade;

    public ForgeUpgradeSnapshot? ConfirmedUpgrade => data.confirmedUpgrade;

    public bool HasPendingUpgrade => data.pendingUpgrade is not null || data.outstandingUpgrade is not null;

    public bool IsGoldReconciliationPending => data.goldReconciliationPending && HasPendingUpgrade;

    /// <summary>The outstanding upgrade may be spending gold from sales that the server has not seen yet.</summary>
    public bool HasPendingUpgradeFunding =>
        data.outstandingUpgrade is not null && Operations is [var first, ..]
            && data.outstandingUpgradeFundingOpSeq >= first.opSeq;

    public long PendingUpgradeGold => (data.pendingUpgrade?.goldSpent ?? 0L) + (data.outstandingUpgrade?.goldSpent ?? 0L);

    public long PendingUpgradeDiamonds =>
        (data.pendingUpgrade?.diamondsSpent ?? 0L) + (data.outstandingUpgrade?.diamondsSpent ?? 0L);

    /// <summary>Adds a step's price to the staged snapshot, and makes it mirror the state.</summary>
    /// <exception cref="OverflowException">A total would not fit; nothing is changed.</exception>
    public void StageUpgrade(ForgeSaveData state, int goldSpent, int diamondsSpent)
    {
        var staged = data.pendingUpgrade ?? new ForgeUpgradeSnapshot { operationId = Chance.NewId() };
        (staged.goldSpent, staged.diamondsSpent) = checked((staged.goldSpent + goldSpent, staged.diamondsSpent + diamondsSpent));
        staged.CaptureProgress(state);
        data.pendingUpgrade = staged;
        Save();
    }

    /// <summary>The snapshot to upload: the outstanding one, or else the staged one, which thereby becomes it.</summary>
    public ForgeUpgradeSnapshot? PrepareUpgradeUpload()
    {
        if (data is { outstandingUpgrade: null, pendingUpgrade: { } staged })
        {
            data.pendingUpgrade = null;
            MakeOutstanding(staged);
            Save();
        }
        return data.outstandingUpgrade;
    }

    /// <summary>Takes note of an upgrade state that the server has confirmed, unless a newer one is known.</summary>
    public void ObserveUpgrade(ForgeUpgradeSnapshot? confirmed)
    {
        if (confirmed is null) return;
        bool IsSame(ForgeUpgradeSnapshot? other) =>
            other?.operationId == confirmed.operationId && other?.revision == confirmed.revision;

        bool settles = IsSame(data.outstandingUpgrade);
        bool isNews = confirmed.revision >= (data.confirmedUpgrade?.revision ?? 0) && !IsSame(data.confirmedUpgrade);
        if (settles) ClearOutstandingUpgrade();
        if (isNews) data.confirmedUpgrade = confirmed;
        if (settles || isNews) Save();
    }

    public void AcknowledgeUpgrade(string? operationId, ForgeUpgradeSnapshot? confirmed)
    {
        if (data.outstandingUpgrade?.operationId == operationId) ClearOutstandingUpgrade();
        ObserveUpgrade(confirmed);
        Save();
    }

    /// <summary>Drops every unconfirmed step.</summary>
    public void RejectUpgrade(ForgeUpgradeSnapshot? confirmed)
    {
        ClearOutstandingUpgrade();
        (data.pendingUpgrade, data.confirmedUpgrade) = (null, confirmed);
        Save();
    }

    public void DeferUpgradeForGold()
    {
        data.goldReconciliationPending = true;
        data.outstandingUpgradeFundingOpSeq = data.nextOpSeq - 1;
        Save();
    }

    /// <summary>Lays the newest known upgrade progress over a state, so that it survives until the server confirms it.</summary>
    public void ApplyUpgradeProgress(ForgeSaveData state) =>
        (data.pendingUpgrade ?? data.outstandingUpgrade ?? data.confirmedUpgrade)?.ApplyTo(state);

    /// <returns>Whether the snapshot lacked an id.</returns>
    private static bool GiveMissingId(ForgeUpgradeSnapshot? snapshot)
    {
        if (snapshot is null || !string.IsNullOrWhiteSpace(snapshot.operationId)) return false;
        (snapshot.operationId, snapshot.protocolVersion) = (Chance.NewId(), ForgeUpgradeSnapshot.CurrentProtocolVersion);
        return true;
    }

    private static bool IsBlank(ForgeUpgradeSnapshot? snapshot) =>
        snapshot is { HasProgress: false } && string.IsNullOrWhiteSpace(snapshot.operationId);

    private void MakeOutstanding(ForgeUpgradeSnapshot snapshot)
    {
        snapshot.baseRevision = data.confirmedUpgrade?.revision ?? 0;
        snapshot.revision = snapshot.baseRevision + 1;
        data.outstandingUpgrade = snapshot;
        data.outstandingUpgradeFundingOpSeq = snapshot.goldSpent > 0 ? data.nextOpSeq - 1 : 0;
    }

    private void ClearOutstandingUpgrade()
    {
        data.outstandingUpgrade = null;
        data.outstandingUpgradeFundingOpSeq = 0;
        data.goldReconciliationPending = false;
    }

    private void RepairLocalUpgradeSnapshots()
    {
        if (IsBlank(data.confirmedUpgrade) && data.confirmedUpgrade!.revision == 0) data.confirmedUpgrade = null;
        if (IsBlank(data.pendingUpgrade)) data.pendingUpgrade = null;
        if (IsBlank(data.outstandingUpgrade)) ClearOutstandingUpgrade();
        GiveMissingId(data.pendingUpgrade);
        if (!GiveMissingId(data.outstandingUpgrade)) return;

        MakeOutstanding(data.outstandingUpgrade!);
        Log.Warning(
            "[Forge][UpgradeSync] Repaired an unsent upgrade with an empty operationId; spend and progress were preserved.");
    }
}
