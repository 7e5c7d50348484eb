namespace Emberway.Game;

// What a login hands to the day-level rewards and the online rewards.
public sealed partial class PlayFabManager
{
    private const int MostOnlineRewardCallbacks = 32;

    private readonly List<Action<bool, string>> list_onlineRewardBatchCallbacks = [];
    private Routine? co_onlineRewardWorker;
    private SaveManager? onlineRewardWallet;
    private string? onlineRewardReservation;
    private string? onlineRewardCurrencyToken;

    /// <summary>The worker has claims to send.</summary>
    public bool b_onlineRewardFlushRequested { get; private set; }

    /// <summary>The day-level statuses came from a valid login record. No claim is offered without that.</summary>
    public bool b_dayLevelRewardStateReady { get; private set; }

    /// <summary>Takes a table of "day_stage" keys and statuses 0 or 1: all of it, or with one bad entry none.</summary>
    public void ApplyDayLevelRewardLoginState(JsonNode? raw)
    {
        b_dayLevelRewardStateReady = false; // TODO(progression): RefreshDayLevelRewardSession first
        if (SaveManager.me.OrNull() is not { } save)
            return;

        b_dayLevelRewardStateReady = raw is JsonObject table && table.All(
            entry => entry.Key is [>= '1' and <= '3', '_', >= '0' and <= '2'] && entry.Value.ToInt(-1) is 0 or 1);
        save.dic_dayLevelReward_Status = b_dayLevelRewardStateReady
            ? raw.Entries().ToDictionary(entry => entry.Key, entry => entry.Value.ToInt())
            : [];
    }

    /// <summary>Has the pending claims sent. A callback beyond the first 32, or outlived by its login, is never called.</summary>
    public void Server_FlushOnlineRewardClaims(Action<bool, string>? callback = null)
    {
        if (!OnlineRewardProgress.HasPendingClaims)
        {
            callback?.Invoke(true, "");
            return;
        }

        if (callback is not null && list_onlineRewardBatchCallbacks.Count < MostOnlineRewardCallbacks)
            list_onlineRewardBatchCallbacks.Add(callback);
        b_onlineRewardFlushRequested = true;
        StartOnlineRewardWorker();
    }

    public void ReleaseOnlineRewardWallet()
    {
        SaveManager? owner = onlineRewardWallet;
        onlineRewardWallet = null;
        ReleaseCurrencyHold(owner, ref onlineRewardReservation, ref onlineRewardCurrencyToken);
    }

    // TODO(progression): tell the server whether the player is online.
    public void Server_SetOnlineRewardTracking(bool b_online, Action<bool, string>? callback) => callback?.Invoke(true, "");

    private void ResetOnlineRewardSyncForLogin(JsonNode? raw)
    {
        StopRoutine(ref co_onlineRewardWorker);
        ReleaseOnlineRewardWallet();
        list_onlineRewardBatchCallbacks.Clear(); // TODO(progression): and the queue of tracking requests
        OnlineRewardProgress.ApplyLoginSnapshot(playfabID, raw);
        b_onlineRewardFlushRequested = OnlineRewardProgress.HasPendingClaims;
    }

    // TODO(progression): the worker that sends the tracking requests and the claims, and answers the callbacks.
    private static void StartOnlineRewardWorker()
    {
    }
}
