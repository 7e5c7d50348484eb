namespace Emberway.Game.Progression.Attributes;

using Emberway.Game.Data;

// The upgrades that the backend has not confirmed lie on disk from the tap that made them, so that a game that ends before
// their batch is answered does not take back what the player bought. The backend charges each once: a batch whose answer
// was lost has moved the attribute past what the upgrade expects, and the next batch skips it.
public static partial class DiaAttUpProgress
{
    private const int JournalVersion = 1;

    private static JournalStore<PendingUpgradesJournal> Store => new("DiaAttUp.PendingUpgrades.", playerID);

    /// <summary>
    /// A full disk keeps the upgrades in memory: they go up with the first batch after there is room again, as a batch waits
    /// for the note that it went out (<see cref="NoteSent"/>).
    /// </summary>
    /// <returns>Whether the journal is on disk.</returns>
    private static bool StorePendingOperations()
    {
        try
        {
            if (list_pendingOperations.Count == 0)
                Store.Delete();
            else
                Store.Write(new PendingUpgradesJournal
                {
                    playerID = playerID, list_operations = [.. list_pendingOperations.Select(StoredUpgrade.Of)],
                    list_sentOperationIDs = [.. list_pendingOperations.Select(operation => operation.LocalOperationID).Where(set_sentOperationIDs.Contains)],
                });
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[DiaAttUp] The pending upgrades could not be stored: {error.Message}");
            return false;
        }
    }

    /// <summary>
    /// Takes up the upgrades that an earlier session of this player left unconfirmed. The balance that the login reads is
    /// the backend's, which has not charged those that never went out: they are paid from it at the login. Those of a batch
    /// whose answer never came are paid from it, as those kept over a login are, once the levels tell whether it charged
    /// them; a journal that does not say which went out counts them all so.
    /// </summary>
    private static void RestorePendingOperations()
    {
        if (Store.Read("[DiaAttUp] The pending upgrades are unreadable: ") is not { version: JournalVersion } stored
            || stored.playerID != playerID)
            return;

        foreach (var upgrade in stored.list_operations ?? [])
        {
            if (upgrade is not { localOperationID: > 0, attributeID: > 0, expectedLevel: >= 0, cost: >= 0 }
                || list_pendingOperations.Exists(operation => operation.LocalOperationID == upgrade.localOperationID))
                continue;
            list_pendingOperations.Add(new(upgrade.localOperationID, upgrade.attributeID, upgrade.expectedLevel, upgrade.cost));
            if (stored.list_sentOperationIDs?.Contains(upgrade.localOperationID) != false)
            {
                set_sentOperationIDs.Add(upgrade.localOperationID);
                set_unpaidOperationIDs.Add(upgrade.localOperationID);
            }
            nextLocalOperationID = Math.Max(nextLocalOperationID, upgrade.localOperationID + 1);
        }
    }

    public sealed class PendingUpgradesJournal
    {
        public int version = JournalVersion;
        public string playerID = "";
        public List<StoredUpgrade>? list_operations = [];

        /// <summary>Those of the upgrades that went out in a batch whose answer did not come; null in an older journal.</summary>
        public List<long>? list_sentOperationIDs;
    }

    public sealed class StoredUpgrade
    {
        public long localOperationID;
        public int attributeID, expectedLevel, cost;

        public static StoredUpgrade Of(DiaAttUpPendingOperation operation) => new()
        {
            localOperationID = operation.LocalOperationID, attributeID = operation.AttributeID,
            expectedLevel = operation.ExpectedLevel, cost = operation.Cost,
        };
    }
}
