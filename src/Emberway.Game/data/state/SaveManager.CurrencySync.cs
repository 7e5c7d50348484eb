using System.Diagnostics.CodeAnalysis;

namespace Emberway.Game.Data.State;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Game.Progression.Online;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;

// A call that changes currencies on the backend answers with true balances, which only make sense while no upload and
// no other such call is on its way. So it holds the one sync token. A reservation is a place in line for that token,
// and sends ahead the queued deltas that the call depends on.
public sealed partial class SaveManager
{
    private const float MinimumWriteThrottleSeconds = 2;

    private readonly Dictionary<int, int> dic_reservedCurrencyPrerequisites = [];

    /// <summary>
    /// Of each reserved loss, the part that takes back a reward, as the queue held it when the reservation was made. It goes up
    /// with the reserved delta: what is queued behind that goes up apart, so a gain among it makes up none of it.
    /// </summary>
    private readonly Dictionary<int, int> dic_reservedTakeBacks = [];
    private readonly HashSet<string> set_externalCurrencyPendingDependencyKeys = [];
    private string? externalCurrencySyncToken, externalCurrencyReservationToken, internalDataCooldownPlayerID;
    private double internalDataWriteNotBefore;

    /// <summary>An upload or a sync is under way, or a feature has unconfirmed currency work.</summary>
    public static bool b_upCoinDoing { get; private set; }

    /// <summary>How much longer the backend wants the current player's writes held back.</summary>
    public float InternalDataWriteRetrySeconds
    {
        get
        {
            if (internalDataCooldownPlayerID != PlayFabManager.playfabID)
                (internalDataCooldownPlayerID, internalDataWriteNotBefore) = (PlayFabManager.playfabID, 0);
            return (float)Math.Max(internalDataWriteNotBefore - Clock.RealTime, 0);
        }
    }

    /// <summary>Holds back uploads and new syncs for at least two seconds. It never shortens an earlier hold.</summary>
    public void DeferInternalDataWrites(float retryAfterSeconds)
    {
        float wait = Math.Max(float.IsFinite(retryAfterSeconds) ? retryAfterSeconds : 0, MinimumWriteThrottleSeconds);
        internalDataWriteNotBefore = Clock.RealTime + Math.Max(InternalDataWriteRetrySeconds, wait);
    }

    /// <param name="prerequisiteItemIDs">Items whose deltas, as queued now, must reach the backend before the sync.</param>
    /// <param name="b_onlineRewardClaim">The caller is the online-reward claim, which must not wait for itself.</param>
    /// <param name="b_additiveReward">The call spends nothing, so it need not wait for online-reward claims.</param>
    public bool TryReserveExternalCurrencySync(
        [NotNullWhen(true)] out string? reservationToken, IReadOnlyList<int>? prerequisiteItemIDs = null,
        bool b_onlineRewardClaim = false, bool b_additiveReward = false)
    {
        reservationToken = null;
        if (externalCurrencyReservationToken is not null) return false;
        if (!b_onlineRewardClaim && !b_additiveReward && GiveWayToOnlineRewardClaims()) return false;
        if (NeedsGoldHeldForTaskClaim(prerequisiteItemIDs)) return false;

        reservationToken = externalCurrencyReservationToken = Chance.NewId();
        foreach (int itemID in prerequisiteItemIDs ?? [])
        {
            if (!dic_readyUpServerItems.TryGetValue(itemID, out int queued)) continue;
            dic_reservedCurrencyPrerequisites[itemID] = queued;
            if (dic_queuedTakeBacks.Remove(itemID, out int takenBack)) dic_reservedTakeBacks[itemID] = takenBack;
        }

        StartNextCoinUploadIfNeeded();
        return true;
    }

    /// <summary>Takes the sync token if it can be had now. Refusals are silent: ask again on a later frame.</summary>
    /// <param name="b_deferQueuedCoins">Deltas that are only queued may wait until the sync has ended.</param>
    public bool TryBeginExternalCurrencySync(
        [NotNullWhen(true)] out string? currencySyncToken, bool b_deferQueuedCoins = false, string? reservationToken = null,
        bool b_onlineRewardClaim = false)
    {
        currencySyncToken = null;
        if (reservationToken == "") reservationToken = null;
        if (InternalDataWriteRetrySeconds > 0) return false;
        if (!b_onlineRewardClaim && reservationToken is null && GiveWayToOnlineRewardClaims()) return false;
        if (reservationToken != externalCurrencyReservationToken) return false;
        if (externalCurrencySyncToken is not null || IsCoinUploadUnderWay) return false;

        bool queueMayWait = b_deferQueuedCoins && dic_reservedCurrencyPrerequisites.Count == 0;
        if (!queueMayWait && HasQueuedCoinsToUpload()) return false;

        DropReservation();
        currencySyncToken = externalCurrencySyncToken = Chance.NewId();
        RefreshCurrencyBusyState();
        return true;
    }

    public bool EndExternalCurrencySync(string? currencySyncToken)
    {
        if (currencySyncToken is null || currencySyncToken != externalCurrencySyncToken)
        {
            Log.Warning("[SaveManager] Refused to release external currency sync with an invalid token.");
            return false;
        }

        externalCurrencySyncToken = null;
        StartNextCoinUploadIfNeeded();
        return true;
    }

    public void CancelExternalCurrencyReservation(string? reservationToken)
    {
        if (reservationToken is null || reservationToken != externalCurrencyReservationToken) return;
        DropReservation();
        StartNextCoinUploadIfNeeded();
    }

    /// <summary>Notes that a feature has unconfirmed currency work. True if the key is new.</summary>
    public bool RegisterExternalCurrencyPendingDependency(string? dependencyKey)
    {
        if (string.IsNullOrWhiteSpace(dependencyKey))
        {
            Log.Warning("[SaveManager] Refused to register an empty external currency dependency key.");
            return false;
        }

        bool added = set_externalCurrencyPendingDependencyKeys.Add(dependencyKey.Trim());
        RefreshCurrencyBusyState();
        return added;
    }

    public bool UnregisterExternalCurrencyPendingDependency(string? dependencyKey)
    {
        bool removed = set_externalCurrencyPendingDependencyKeys.Remove(dependencyKey?.Trim() ?? "");
        RefreshCurrencyBusyState();
        return removed;
    }

    public void SetExternalCurrencyPendingDependency(string dependencyKey, bool b_pending)
    {
        if (b_pending) RegisterExternalCurrencyPendingDependency(dependencyKey);
        else UnregisterExternalCurrencyPendingDependency(dependencyKey);
    }

    /// <summary>
    /// A call that may change the currencies on the backend holds the token: what it charges is not in the counts until it
    /// answers, so a spend on the device would be paid from a balance that may no longer be there.
    /// </summary>
    public bool IsExternalCurrencySyncHeld => externalCurrencySyncToken is not null;

    public bool HasExternalCurrencyPendingDependencies() => set_externalCurrencyPendingDependencyKeys.Count > 0;

    public void RefreshCurrencyBusyState()
    {
        // A feature may still let go of a holder that was replaced; the flag is no longer that one's to write.
        if (me != this) return;
        b_upCoinDoing = IsCoinUploadUnderWay || externalCurrencySyncToken is not null || HasExternalCurrencyPendingDependencies();
    }

    private static void FlushOnlineRewardClaims() => PlayFabManager.me.OrNull()?.Server_FlushOnlineRewardClaims(null);

    private static bool GiveWayToOnlineRewardClaims()
    {
        if (!OnlineRewardProgress.HasSendableClaims) return false;
        FlushOnlineRewardClaims();
        return true;
    }

    /// <summary>
    /// Gold queued while a main task's claim waits goes up behind the claim, and the claim needs a place in line of its own:
    /// a call that needs that gold first gives way to the claim until the gold may go.
    /// </summary>
    private bool NeedsGoldHeldForTaskClaim(IReadOnlyList<int>? prerequisiteItemIDs) =>
        prerequisiteItemIDs?.Contains(ItemIds.Gold) == true && dic_readyUpServerItems.GetValueOrDefault(ItemIds.Gold) > 0
        && MainLoopTaskProgress.HoldsQueuedGold;

    /// <summary>The part of an item's queued delta that no reservation sends ahead.</summary>
    private long UnreservedQueued(int itemID) =>
        (long)dic_readyUpServerItems.GetValueOrDefault(itemID) - dic_reservedCurrencyPrerequisites.GetValueOrDefault(itemID);

    /// <summary>The take-backs of the whole queue, the reserved ones with the rest, as one batch of it all would carry them.</summary>
    private Dictionary<int, int> QueuedTakeBacksWithReserved()
    {
        Dictionary<int, int> all = new(dic_queuedTakeBacks);
        foreach (var (itemID, reserved) in dic_reservedTakeBacks)
            TrimTakeBack(all, itemID, all.GetValueOrDefault(itemID) + (long)reserved, dic_readyUpServerItems.GetValueOrDefault(itemID));
        return all;
    }

    /// <summary>What the reservation had not sent yet stays queued, with its take-backs.</summary>
    private void DropReservation()
    {
        externalCurrencyReservationToken = null;
        dic_queuedTakeBacks = QueuedTakeBacksWithReserved();
        dic_reservedTakeBacks.Clear();
        dic_reservedCurrencyPrerequisites.Clear();
    }

    private void ClearCurrencySync()
    {
        DropReservation();
        externalCurrencySyncToken = null;
        set_externalCurrencyPendingDependencyKeys.Clear();
    }
}
