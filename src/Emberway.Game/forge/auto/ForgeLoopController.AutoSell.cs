/*
 * Applies the auto-sell switch to State at once and tells the server about it later.
 * RequestSetAutoSellNormal marks the choice dirty and sets a due time; UpdateDeferredAutoSell
 * calls FlushDeferredSync once that time has come and no cloud request is in flight. The flush
 * lets pending forge batches go first, comes back through ResumeDeferredSync, and only then
 * reaches SendAutoSell. Callers that have to wait for this hand in a continuation, which is kept
 * in action_afterDeferredSync.
 */
namespace Emberway.Game.Forge;

using Emberway.Engine.App;
using Emberway.Game.Session.Client;
using Emberway.Rules.Forge;
using static Emberway.Rules.Forge.ForgeOperationStatus;

// The switch for selling ordinary items. Its request names the state's revision, so it waits until nothing else is pending.
public sealed partial class ForgeLoopController
{
    public const float DeferredSyncDelaySeconds = 1.5f;

    private bool b_autoSellDirty, b_autoSellDesired, b_deferredSyncWaitingForForgeBatch;
    private double deferredSyncDueTime;
    private Action? action_afterDeferredSync;

    /// <summary>Something done at the forge has not been confirmed by the server yet.</summary>
    public bool HasDeferredSync => b_autoSellDirty || HasPendingForgeBatchSync;

    public void RequestSetAutoSellNormal(bool enabled)
    {
        if (!IsCombatStateReady) return;
        // Switching on while locked is not marked for sending, and the call below rejects it. Each
        // marked press moves the due time: after presses at 10.0 and 11.0 seconds,
        // UpdateDeferredAutoSell waits until 12.5 and sends only the last choice.
        if (UsesServerAuthority && (!enabled || State.AutoSellNormalUnlocked))
        {
            (b_autoSellDirty, b_autoSellDesired) = (true, enabled);
            PostponeDeferredSync(DeferredSyncDelaySeconds);
        }
        SetAutoSellNormal(enabled);
    }

    public ForgeOperationStatus SetAutoSellNormal(bool enabled)
    {
        if (enabled && !State.AutoSellNormalUnlocked) return Reject(InvalidState);
        State.autoSellNormal = enabled;
        CommitState();
        return Success;
    }

    /// <summary>Sends the pending forge work, then the switch, and then runs the continuation.</summary>
    public void FlushDeferredSync(Action? continuation = null)
    {
        FlushForgeBatchSync();
        if (!UsesServerAuthority || !HasDeferredSync)
        {
            continuation?.Invoke();
            CompleteDeferredSyncContinuations();
            return;
        }

        action_afterDeferredSync += continuation;
        if (HasPendingForgeBatchSync)
        {
            PostponeDeferredSync(0.5);
            // While a roll ticket is open or an earlier batch request has not come back, only the
            // due time moves; the continuation stays stored.
            if (pendingRollTicket is not null || b_deferredSyncWaitingForForgeBatch) return;
            b_deferredSyncWaitingForForgeBatch = true;
            RequestForgeBatchSync(ResumeDeferredSync);
        }
        else if (IsCloudRequestInFlight) PostponeDeferredSync(0.25);
        else if (b_cloudStateReady && BeginCloudRequest()) SendAutoSell(b_autoSellDesired);
    }

    private void UpdateDeferredAutoSell()
    {
        if (b_autoSellDirty && UsesServerAuthority && !IsCloudRequestInFlight && Clock.RealTime >= deferredSyncDueTime)
            FlushDeferredSync();
    }

    private void ResumeDeferredSync(bool synced)
    {
        b_deferredSyncWaitingForForgeBatch = false;
        PostponeDeferredSync(synced ? 0 : 1);
        if (!synced) return;
        if (b_autoSellDirty) FlushDeferredSync();
        else CompleteDeferredSyncContinuations();
    }

    private void SendAutoSell(bool sent) =>
        PlayFabManager.me!.Server_ForgeSetAutoSell(sent, State.serverRevision, Chance.NewId(), FinishCloudRequest(envelope =>
        {
            // The player may switch again while the request is under way. If true was sent and the
            // choice is now false, the switch stays dirty and is due again 1.5 seconds later.
            b_autoSellDirty = b_autoSellDesired != sent;
            if (b_autoSellDirty) PostponeDeferredSync(DeferredSyncDelaySeconds);
            RaiseOutcome(envelope);
            CompleteDeferredSyncContinuations();
        }));

    private void PostponeDeferredSync(double seconds) => deferredSyncDueTime = Clock.RealTime + seconds;

    private void CompleteDeferredSyncContinuations()
    {
        var continuations = action_afterDeferredSync;
        // Emptied before the call, so that a continuation which flushes again starts a new list
        // and none runs twice.
        action_afterDeferredSync = null;
        continuations?.Invoke();
    }

    private void KeepUnconfirmedAutoSell()
    {
        if (b_autoSellDirty && State.AutoSellNormalUnlocked) State.autoSellNormal = b_autoSellDesired;
    }
}
