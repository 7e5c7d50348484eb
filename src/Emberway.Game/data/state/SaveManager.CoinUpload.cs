namespace Emberway.Game.Data.State;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Progression.Online;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Forge.Wire;

// Sends the queued deltas, one batch at a time. A batch keeps its deltas and its id until the backend acknowledges it,
// however often it is sent. Green diamonds drop with every kill, so their gains gather for a minute first.
public sealed partial class SaveManager
{
    public const float DefaultCoinFlushTimeoutSeconds = 20;

    private const double CoinUploadPollSeconds = 1;

    /// <summary>How often a batch that the full disk keeps from leaving tries again; its refusals are logged once a minute.</summary>
    private const float CoinUploadDiskRetrySeconds = 1;

    private readonly Dictionary<int, int> dic_coinUploadInFlight = [];

    /// <summary>Of each loss in flight, the part that takes back a reward paid by mistake, as it was queued.</summary>
    private readonly Dictionary<int, int> dic_coinUploadTakeBacks = [];
    private string coinUploadOperationID = "", coinUploadArrayString = "", coinUploadTakeBackString = "", coinUploadForgeProgressJson = "";
    private Action<ForgeUpgradeUploadResult>? action_forgeUpgradeUploadCompleted;
    private bool b_coinUploadRequestActive, b_flushPassiveCoins, b_resumeCoinJournal, b_goldHeldForTaskClaim;
    private double nextCoinUploadPollTime, passiveCoinUploadAt;

    private bool CarriesForgeUpgrade => coinUploadForgeProgressJson != "";

    private bool HasCoinUpload => dic_coinUploadInFlight.Count > 0 || CarriesForgeUpgrade;

    private bool IsSendingOrRetrying => b_coinUploadRequestActive || co_coinUploadRetry is not null;

    private bool IsCoinUploadUnderWay => HasCoinUpload || IsSendingOrRetrying;

    public bool ShouldDeferPassiveCoin(int itemID, int count) =>
        itemID == ItemIds.GreenDiamond && count > 0 && !b_flushPassiveCoins && Clock.RealTime < passiveCoinUploadAt;

    /// <summary>Whether a queued delta is due.</summary>
    public bool HasQueuedCoinsToUpload()
    {
        foreach (var (itemID, count) in dic_readyUpServerItems)
            if (!ShouldDeferPassiveCoin(itemID, count)) return true;
        return false;
    }

    /// <summary>Whether the queue spends an item that the backend has yet to grant for an online reward.</summary>
    public bool HasQueuedOnlineRewardSpend() =>
        dic_readyUpServerItems.Any(delta => delta.Value < 0 && OnlineRewardProgress.HasClaimToSendOf(delta.Key));

    public bool HasInFlightCurrencyChange(int itemID) => dic_coinUploadInFlight.ContainsKey(itemID);

    public bool HasPendingItemUpload(int itemID) =>
        dic_readyUpServerItems.ContainsKey(itemID) || HasInFlightCurrencyChange(itemID);

    public bool IsGenericCoinUploadIdle() => !IsCoinUploadUnderWay && !HasQueuedCoinsToUpload();

    public bool IsCoinUploadIdle() => IsGenericCoinUploadIdle() && externalCurrencySyncToken is null;

    /// <summary>Uploads what is queued now, green diamonds included.</summary>
    public void ClearAndUpload_ReadyToServerCoins()
    {
        MakePassiveCoinsDue();
        StartNextCoinUploadIfNeeded();
    }

    /// <summary>Uploads what is due and waits until the upload is idle. A time-out reports false, and is no fault: the upload goes on.</summary>
    public IEnumerator<Wait> FlushReadyCoinsAndWaitIE(
        float timeoutSeconds, Action<bool>? action_onCompleted, bool b_includePassiveIncome = false)
    {
        double limit = Math.Max(timeoutSeconds, 0.1);
        if (b_includePassiveIncome) MakePassiveCoinsDue();
        StartNextCoinUploadIfNeeded();
        for (double elapsed = 0; !IsCoinUploadIdle(); elapsed += Clock.RealDelta)
        {
            StartNextCoinUploadIfNeeded();
            if (elapsed >= limit)
            {
                // Only the caller's wait has ended: the coins stay queued or on their way and go up by themselves, and a
                // send that fails says so itself. The caller tells the player what it does meanwhile.
                string waitingFor = IsCoinUploadUnderWay ? "the upload on its way"
                    : externalCurrencySyncToken is not null ? "another feature's currency sync"
                    : b_goldHeldForTaskClaim ? "a main task's claim, which the queued gold goes up behind"
                    : "the upload's turn";
                Log.Info($"[SaveManager] The coins were not uploaded within {limit:F1}s, waiting for {waitingFor}; they go up later. " +
                         $"pendingItems={dic_readyUpServerItems.Count} inFlightItems={dic_coinUploadInFlight.Count} " +
                         $"operationID={coinUploadOperationID}");
                action_onCompleted?.Invoke(false);
                yield break;
            }

            yield return Wait.Frame;
        }

        action_onCompleted?.Invoke(true);
    }

    /// <summary>Sends a forge upgrade, with its cost, as an upload under the upgrade's own id.</summary>
    /// <returns>False if other currency work must finish first. That work is nudged on; ask again later.</returns>
    public bool TryUploadForgeUpgrade(ForgeUpgradeSnapshot? snapshot, Action<ForgeUpgradeUploadResult>? action_onCompleted)
    {
        if (string.IsNullOrEmpty(snapshot?.operationId)) return false;
        if (CarriesForgeUpgrade && coinUploadOperationID == snapshot.operationId)
        {
            action_forgeUpgradeUploadCompleted = action_onCompleted;
            return true;
        }

        if (!TryClearWayForForgeUpgrade()) return false;
        coinUploadForgeProgressJson = Json.Write(snapshot);
        action_forgeUpgradeUploadCompleted = action_onCompleted;
        if (snapshot.goldSpent > 0) dic_coinUploadInFlight[ItemIds.Gold] = -snapshot.goldSpent;
        if (snapshot.diamondsSpent > 0) dic_coinUploadInFlight[ItemIds.Diamond] = -snapshot.diamondsSpent;
        OpenCoinUpload(snapshot.operationId);
        StartNextCoinUploadIfNeeded();
        return true;
    }

    /// <summary>Sends the batch in flight again, or else a new one of what is due, unless something holds uploads back.</summary>
    public void StartNextCoinUploadIfNeeded()
    {
        if (!HasOtherPlayersJournal && !IsSendingOrRetrying && externalCurrencySyncToken is null)
        {
            // A reservation's batch carries only what its holder needs, and a task's claim, which needs a place in line
            // too, cannot go before that holder: held, the two would wait for each other.
            b_goldHeldForTaskClaim = !HasCoinUpload && externalCurrencyReservationToken is null
                && dic_readyUpServerItems.GetValueOrDefault(ItemIds.Gold) > 0 && MainLoopTaskProgress.HoldsQueuedGold;
            if (!HasCoinUpload && !b_goldHeldForTaskClaim) FormNextBatch();
            if (HasCoinUpload) SendCoinUpload();
        }

        RefreshCurrencyBusyState();
    }

    /// <summary>The id of a new batch. It uses up a sequence number.</summary>
    public string CreateCoinUploadOperationID() =>
        coinJournal is null ? Chance.NewId() : $"cu_{coinJournal.streamID}_{coinJournal.nextSequence++}";

    /// <summary>The deltas in flight as the request carries them: <c>1|-500','4|120</c>.</summary>
    public string CreateCoinUploadArrayString() => EntriesText(dic_coinUploadInFlight);

    /// <summary>The parts of the losses in flight that take back rewards paid by mistake, as the request carries them: <c>1|500</c>.</summary>
    public string CreateCoinUploadTakeBackString() => EntriesText(dic_coinUploadTakeBacks);

    private static string EntriesText(Dictionary<int, int> entries) =>
        string.Join("','", entries.OrderBy(entry => entry.Key).Select(entry => $"{entry.Key}|{entry.Value}"));

    protected override void OnFrame()
    {
        if (HasOtherPlayersJournal) return;
        double now = Clock.RealTime;
        if (b_coinJournalDirty && now >= nextCoinJournalSaveTime) SaveCoinJournal();
        if (now < nextCoinUploadPollTime) return;

        nextCoinUploadPollTime = now + CoinUploadPollSeconds;
        bool batchStalled = dic_coinUploadInFlight.Count > 0 && !IsSendingOrRetrying;
        bool passiveDue = dic_readyUpServerItems.GetValueOrDefault(ItemIds.GreenDiamond) > 0 && now >= passiveCoinUploadAt;
        if (!batchStalled && !passiveDue && !b_resumeCoinJournal && !b_goldHeldForTaskClaim) return;
        b_resumeCoinJournal = false;
        StartNextCoinUploadIfNeeded();
    }

    private void RestartPassiveCoinWindow() => passiveCoinUploadAt = Clock.RealTime + PassiveCoinUploadIntervalSeconds;

    private void MakePassiveCoinsDue() => b_flushPassiveCoins = dic_readyUpServerItems.ContainsKey(ItemIds.GreenDiamond);

    // The upgrade may be paid with gold or diamonds that the backend has yet to grant.
    private bool TryClearWayForForgeUpgrade()
    {
        if (MainLoopTaskProgress.HasUnconfirmedReward(ItemIds.Gold) || MainLoopTaskProgress.HasUnconfirmedReward(ItemIds.Diamond))
            return false;

        if (PlayFabManager.me.OrNull() is { HasPendingAutoIncomeClaim: true } client)
            client.RetryPendingAutoIncomeClaim();
        else if (OnlineRewardProgress.HasClaimToSendOf(ItemIds.Gold) ||
                 OnlineRewardProgress.HasClaimToSendOf(ItemIds.Diamond))
            FlushOnlineRewardClaims();
        else if (IsCoinUploadIdle())
            return true;
        else
            StartNextCoinUploadIfNeeded();
        return false;
    }

    private void FormNextBatch()
    {
        if (externalCurrencyReservationToken is not null) MoveReservedCoinsToInFlight();
        else if (HasQueuedOnlineRewardSpend()) FlushOnlineRewardClaims();
        else MovePendingCoinsToInFlight();
    }

    private void MovePendingCoinsToInFlight()
    {
        MoveToInFlight(dic_readyUpServerItems.Where(delta => !ShouldDeferPassiveCoin(delta.Key, delta.Value)).ToDictionary(),
            dic_queuedTakeBacks);
        b_flushPassiveCoins = false;
    }

    private void MoveReservedCoinsToInFlight()
    {
        Dictionary<int, int> deltas = new(dic_reservedCurrencyPrerequisites), takeBacks = new(dic_reservedTakeBacks);
        dic_reservedCurrencyPrerequisites.Clear();
        dic_reservedTakeBacks.Clear();
        MoveToInFlight(deltas, takeBacks);
    }

    /// <param name="takeBacks">The take-backs of those deltas, which go with them.</param>
    private void MoveToInFlight(Dictionary<int, int> deltas, Dictionary<int, int> takeBacks)
    {
        if (deltas.Count == 0) return;
        foreach (var (itemID, count) in deltas)
        {
            // The part of the loss that takes back a reward goes with it; a take-back queued after it stays queued.
            takeBacks.Remove(itemID, out int takenBack);
            TrimTakeBack(dic_coinUploadTakeBacks, itemID, takenBack, count);
            dic_coinUploadInFlight[itemID] = count;
            ChangeQueued(itemID, -(long)count);
        }

        OpenCoinUpload(CreateCoinUploadOperationID());
    }

    private void OpenCoinUpload(string operationID)
    {
        coinUploadOperationID = operationID;
        coinUploadArrayString = CreateCoinUploadArrayString();
        coinUploadTakeBackString = CreateCoinUploadTakeBackString();
        coinUploadRetryCycle = 0;
    }

    private void ClearCoinUpload()
    {
        StopRoutine(ref co_coinUploadRetry);
        dic_coinUploadInFlight.Clear();
        dic_coinUploadTakeBacks.Clear();
        coinUploadRetryCycle = 0;
        b_coinUploadRequestActive = false;
        coinUploadOperationID = coinUploadArrayString = coinUploadTakeBackString = coinUploadForgeProgressJson = "";
        action_forgeUpgradeUploadCompleted = null;
    }

    private void SendCoinUpload()
    {
        if (PlayFabManager.me.OrNull() is not { } client)
        {
            FailCoinUpload("PlayFabManager.me is null");
            return;
        }

        if (InternalDataWriteRetrySeconds > 0)
        {
            co_coinUploadRetry = StartRoutine(RetryCoinUploadIE(InternalDataWriteRetrySeconds));
            return;
        }

        // Were the batch to leave before its id is on disk, a crash would send its deltas again as part of another. A disk
        // that refuses it is no refusal of the server's: the batch is tried again soon, with the server's back-off left as
        // it was, so that it goes within a second of the room's return however long the disk was full.
        if (!SaveCoinJournal())
        {
            co_coinUploadRetry = StartRoutine(RetryCoinUploadIE(CoinUploadDiskRetrySeconds));
            RefreshCurrencyBusyState();
            return;
        }

        b_coinUploadRequestActive = true;
        RefreshCurrencyBusyState();
        try
        {
            client.Server_UPLoadToServerCoins(
                coinUploadArrayString, coinUploadOperationID, 0, coinUploadForgeProgressJson, coinUploadTakeBackString);
        }
        catch (Exception error)
        {
            FailCoinUpload(error.Message);
        }
    }
}
