namespace Emberway.Game.Forge.Journal;

using Emberway.Rules.Forge.Wire;

/// <summary>The forge's journal as it is stored.</summary>
internal sealed class ForgeOperationJournalData
{
    public const int SchemaVersion = 7;

    public int schemaVersion = SchemaVersion;
    public string playerId = "";
    public long nextOpSeq = 1;
    public List<ForgePendingOperation> list_operations = [];
    public ForgeSyncRequestSnapshot? outstandingRequest;
    public ForgeAutoSettingsSnapshot? pendingAutoSettings;

    /// <summary>Upgrade steps that have not been sent yet.</summary>
    public ForgeUpgradeSnapshot? pendingUpgrade;

    /// <summary>Upgrade steps that are on their way.</summary>
    public ForgeUpgradeSnapshot? outstandingUpgrade;

    /// <summary>The last operation whose gold the outstanding upgrade may be spending; 0 when there is none.</summary>
    public long outstandingUpgradeFundingOpSeq;
    public ForgeUpgradeSnapshot? confirmedUpgrade;

    /// <summary>The server has deferred the upgrade until the gold for it arrives.</summary>
    public bool goldReconciliationPending;

    /// <summary>The ticket of the item that waits for the player, which no operation spends yet; null when none waits.</summary>
    public ForgePendingOperation? waitingItem;

    /// <summary>The player has put the waiting ticket's item on, and the item that it displaced waits in its place.</summary>
    public bool waitingItemSwappedIn;
}

/// <summary>A sync request. It is stored before it is sent, and sent again unchanged until it is answered.</summary>
public sealed class ForgeSyncRequestSnapshot
{
    public string operationId = "";
    public int ticketProtocolVersion;
    public int retireTicketsBeforeForgeIndex;
    public int revision;
    public long fromOpSeq;
    public List<ForgePendingOperation> list_operations = [];
    public int needTicketCount;
    public string barrierAction = "";
    public int expectedForgeIndex = -1;
    public int expectedForgeUpgradeTier = -1;
    public long expectedForgeUpgradeFinishUnixSeconds;
    public ForgeAutoSettingsSnapshot? autoSettings;

    public bool HasBarrier => ForgeActions.IsForgeUpgradeBarrier(barrierAction);

    public bool HasAutoSettings => autoSettings is { HasValue: true };
}
