namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Rewards;

// A previewed claim on disk. The forge's journal may have spent the preview, and is refused unless the claim arrives first.
public sealed partial class PlayFabManager
{
    /// <summary>The open claim was previewed by an earlier session, so this one credits nothing in advance.</summary>
    private bool b_autoIncomeClaimResumed;

    private static JournalStore<StoredIdleClaim> AutoIncomeClaimStore => new("AutoIncome.PendingClaim.", playfabID);

    /// <summary>
    /// Opens the claim that an earlier session left unanswered, if there is one, and counts on the day's tasks the paid
    /// claims that it left owed.
    /// </summary>
    public void ResumeAutoIncomeClaim()
    {
        if (SaveManager.me.OrNull() is not { } save) return;
        ResumeOwedAutoIncomeCounts(save);
        if (HasPendingAutoIncomeClaim)
        {
            UI_PopShowItem.LetGoUnanswerable(playfabID, autoIncomeClaimOperationID);
            return;
        }
        var stored = AutoIncomeClaimStore.Read("[AutoIncome] The stored claim is unreadable: ");
        // Only the stored claim is sent again: a preview that waited for another claim's answer would wait for ever.
        UI_PopShowItem.LetGoUnanswerable(playfabID, stored?.operationID);
        if (stored is not { operationID.Length: > 0 } claim) return;

        (autoIncomeSaveManager, autoIncomeClaimPlayerID) = (save, playfabID);
        (autoIncomeClaimOperationID, autoIncomePreviousBaseOperationID) =
            (claim.operationID, claim.withoutBaseOperationID ? null : claim.baseOperationID);
        (autoIncomeClaimAttempt, autoIncomePreviewGold, autoIncomePreviewKeys, b_autoIncomeClaimResumed) = (0, 0, 0, true);
        co_autoIncomeClaimPreparation = StartRoutine(PrepareAutoIncomeClaimIE(save));
    }

    /// <returns>Whether the disk took it.</returns>
    private static bool StoreAutoIncomeClaim(StoredIdleClaim claim) => WriteAutoIncomeStore(() => AutoIncomeClaimStore.Write(claim), "claim");

    /// <summary>A full disk does not stop a claim, which is safe without its copy for as long as the game runs.</summary>
    /// <param name="what">Names the claim in the warning.</param>
    /// <returns>Whether the disk took the write.</returns>
    private static bool WriteAutoIncomeStore(Action write, string what)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[AutoIncome] The {what} could not be stored: {error.Message}");
            return false;
        }
    }

    /// <summary>Without an id, no claim is open.</summary>
    public sealed class StoredIdleClaim
    {
        public string operationID = "";
        public string? baseOperationID;

        /// <summary>
        /// The claim went without a base, which the server does not check, as the snapshot named none. A missing text is
        /// stored as an empty one, which the server would check, and refuse as another payload under the claim's id.
        /// </summary>
        public bool withoutBaseOperationID;
    }
}
