namespace Emberway.Game.Progression.Tasks;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression;

// A claim pays into the local balance before the backend has seen it.
public static partial class MainLoopTaskProgress
{
    private const string PendingClaimsDependency = "MainLoopTask.PendingClaims";

    public static bool HasPendingClaim => PendingOperations.Exists(operation => operation.IsClaim);

    /// <summary>The chain's run and the last claim that the backend has yet to acknowledge; 0 when none waits.</summary>
    public static (string epoch, long opSeq) LastPendingClaim =>
        (Epoch, PendingOperations.FindLast(operation => operation.IsClaim)?.opSeq ?? 0);

    /// <summary>A claim of this run up to this operation waits to be acknowledged, and the journal may still send it.</summary>
    public static bool HasPendingClaimThrough(string epoch, long opSeq) => !IsSyncBlocked && epoch == Epoch
        && PendingOperations.Exists(operation => operation.IsClaim && operation.opSeq <= opSeq);

    /// <summary>The longest that the coins' gold waits for the claims before it, so that a stuck journal holds none for ever.</summary>
    private const double MostGoldHoldSeconds = 60;

    /// <summary>
    /// When the coins' gold began to wait for the claims before it, and the first of them then; below zero while it does
    /// not. A later claim that comes first holds the gold a while of its own, however long the one before held it.
    /// </summary>
    private static (double Started, string Epoch, long OpSeq) goldHold = (-1, "", 0);

    /// <summary>
    /// Gold queued while a claim waits to be acknowledged counts towards the tasks after that claim, and the server counts
    /// the next task from the gold that it holds once the claim reaches it: the gold has to go up behind the claim. Within a
    /// session the claim's batch holds the currencies first; after a restart the coins would go before it. Once the claims
    /// before it are in, a claim of a gold task goes behind the gold queued before it instead, and a blocked journal holds
    /// nothing back, a stuck one only for a while. Nor does a claim that waits for the forge's journal, or a batch whose
    /// claims wait for the forge's sync: that sync sends the queued coins first, so the gold would hold the claim back with
    /// it until the hold ran out, and then go first all the same.
    /// </summary>
    public static bool HoldsQueuedGold
    {
        get
        {
            if (IsSyncBlocked || PendingOperations.Find(operation => operation.IsClaim) is not { } first
                || first.taskType == MainLoopTaskType.EarnGold
                || PendingOperations.Exists(WaitsForForgeJournal)
                || PlayFabManager.me.OrNull()?.IsMainLoopTaskBatchWaitingForForge == true)
            {
                goldHold = (-1, "", 0);
                return false;
            }

            if (goldHold.Started < 0 || (goldHold.Epoch, goldHold.OpSeq) != (Epoch, first.opSeq))
                goldHold = (Clock.RealTime, Epoch, first.opSeq);
            return Clock.RealTime - goldHold.Started < MostGoldHoldSeconds;
        }
    }

    /// <summary>A claim that counts forges or sales which the forge has journaled but not yet brought to the backend.</summary>
    private static bool WaitsForForgeJournal(MainLoopTaskPendingOperation operation) =>
        operation is { IsClaim: true, forgeOpSeq: > 0, taskType: MainLoopTaskType.ForgeEquipment or MainLoopTaskType.SellEquipment }
        && forgeController.OrNull() is { IsWaitingForTaskHammers: false } forge && !forge.HasSyncedJournalBefore(operation.forgeOpSeq);

    /// <summary>Pays the current task and moves on to the next, once the claim is safely on disk.</summary>
    public static bool TryClaimLocally(out string error)
    {
        error = IsSyncBlocked ? syncBlockedMessage
            : !HasServerData || !SaveManager.me.IsAlive() ? LG.St("L_loc_task_unready")
            : !HasAvailableTask ? LG.St("L_loc_task_wait_more")
            : !IsComplete ? LG.St("L_loc_task_incomplete")
            : "";
        if (error != "") return false;

        // What the forge does from here on counts towards the next task, and may reach the server before the claim does; so
        // does all of a batch that is being shown, which counts once it stands in the journal.
        var claim = AppendOperation(MainLoopTaskPendingOperation.Claim);
        (claim.rewardItemID, claim.rewardCount) = (RewardItemID, RewardCount);
        claim.forgeOpSeq = forgeController?.NextCountedOpSeq ?? 0;
        if (!PersistJournal())
        {
            PendingOperations.Remove(claim);
            nextOperationSeq--;

            // The store still holds the text with the claim, and would write it out with its next flush.
            PersistJournal();
            error = LG.St("L_loc_task_save_failed");
            return false;
        }

        ApplyRewardPreview(claim);
        SetCurrentTask(TaskSerial + 1, 0);
        RefreshPendingCurrencyDependency();
        LastError = "";
        Changed?.Invoke();
        ShowGrantedReward(claim);
        return true;
    }

    /// <summary>A balance from the backend, plus the rewards that the player has been paid and it has yet to hear of.</summary>
    public static int AdjustServerBalanceForPendingClaims(int itemID, int balance)
    {
        long total = balance;
        foreach (var operation in PendingOperations)
            if (operation.b_rewardApplied && operation.rewardItemID == itemID) total += operation.rewardCount;
        return Balances.Clamp(total);
    }

    /// <summary>A claim that paid this item is still on its way. What was bought with it has to follow it.</summary>
    public static bool HasUnconfirmedReward(int itemID) => !IsSyncBlocked && AdjustServerBalanceForPendingClaims(itemID, 0) > 0;

    /// <summary>A claim up to this operation has paid the item here, and the backend has not acknowledged it.</summary>
    public static bool HasPreviewedClaimOf(int itemID, long throughSeq) => PendingOperations.Exists(operation =>
        operation is { IsClaim: true, b_rewardApplied: true } && operation.rewardItemID == itemID
        && operation.opSeq <= throughSeq);

    private static void ApplyRewardPreview(MainLoopTaskPendingOperation operation)
    {
        // A blocked journal grants nothing more: the next login's snapshot settles its claims.
        if (!operation.IsClaim || operation.b_rewardApplied || IsSyncBlocked || SaveManager.me.OrNull() is not { } save) return;

        // What the reward paid of a spend's shortfall was given here as well: the backend takes that spend from it too.
        operation.b_rewardApplied = true;
        int item = operation.rewardItemID;
        (long before, long owedBefore) = (save.GetLocalItemCount(item), save.GetSpendShortfall(item));
        save.SetItemToLocalNoTip(item, operation.rewardCount, add: true, b_recordMainLoopTaskProgress: false);
        operation.previewRewardDelta =
            (int)Math.Max(0, save.GetLocalItemCount(item) - before + owedBefore - save.GetSpendShortfall(item));
    }

    /// <summary>Brings what the acknowledged claims paid here in line with what the backend paid.</summary>
    private static void ApplyRewardAdjustments(JsonObject root, long ackedSeq)
    {
        if (SaveManager.me.OrNull() is not { } save) return;

        foreach (var claim in PaidClaimsThrough(ackedSeq).ToList())
        {
            var adjustment = root["rewardAdjustments"].Items().FirstOrDefault(entry =>
                entry.Get("opSeq").ToLong(-1) == claim.opSeq && entry.Get("itemID").ToInt(-1) == claim.rewardItemID
                && entry.Get("delta").ToInt() is <= 0 and var delta && delta >= -claim.rewardCount);
            int difference = claim.rewardCount + adjustment.Get("delta").ToInt() - claim.previewRewardDelta;
            if (difference > 0) save.SetItemToLocalNoTip(claim.rewardItemID, difference, add: true, false, false);
            else save.TakeBackShownReward(claim.rewardItemID, -(long)difference);
        }
    }

    /// <summary>
    /// A claim that the backend has acknowledged no longer adds its reward to the counts that it states: they hold it. A
    /// reply that it answered before, and that comes in after, states a count without it, which must not stand.
    /// </summary>
    private static void NoteAcknowledgedRewards(long ackedSeq)
    {
        if (SaveManager.me.OrNull() is not { } save) return;
        foreach (var claim in PaidClaimsThrough(ackedSeq))
            save.NoteServerGrantAcknowledged(claim.rewardItemID);
    }

    /// <summary>The claims up to the acknowledged operation whose rewards were paid here ahead of the backend.</summary>
    private static IEnumerable<MainLoopTaskPendingOperation> PaidClaimsThrough(long ackedSeq) =>
        PendingOperations.Where(operation => operation.b_rewardApplied && operation.opSeq <= ackedSeq);

    private static void ShowGrantedReward(MainLoopTaskPendingOperation claim)
    {
        try
        {
            if (GoldActionManager.Action_ShowOnlyOneItem is { } flyIn) flyIn(claim.rewardItemID, claim.rewardCount, default);
            else SaveManager.me.OrNull()?.CallGetItemTip(claim.rewardItemID, claim.rewardCount);
        }
        catch (Exception exception)
        {
            Log.Warning("[MainLoopTask] Reward presentation failed: " + exception.Message);
        }
    }

    /// <summary>
    /// Other currency work waits while a claim is on its way. A blocked journal sends nothing until the next login, so its
    /// claims are not waited for: the daily tasks' claims would otherwise lie unsent all session.
    /// </summary>
    private static void RefreshPendingCurrencyDependency() => SaveManager.me.OrNull()?.SetExternalCurrencyPendingDependency(
        PendingClaimsDependency, HasPendingClaim && !IsSyncBlocked);
}
