namespace Emberway.Game.Session.Client;

using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Progression.Online;

// What a login hands to the online rewards, and their hold on the currencies.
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

    // TODO(progression/online): tell the server whether the player is online.
    public void Server_SetOnlineRewardTracking(bool b_online, Action<bool, string>? callback) => callback?.Invoke(true, "");

    private void ResetOnlineRewardSyncForLogin(JsonNode? raw)
    {
        StopRoutine(ref co_onlineRewardWorker);
        ReleaseOnlineRewardWallet();
        // TODO(progression/online): also clear the queue of tracking requests.
        list_onlineRewardBatchCallbacks.Clear();
        OnlineRewardProgress.ApplyLoginSnapshot(playfabID, raw);
        b_onlineRewardFlushRequested = OnlineRewardProgress.HasPendingClaims;
    }

    // TODO(progression/online): the worker that sends the tracking requests and the claims, and answers the callbacks.
    private static void StartOnlineRewardWorker()
    {
    }
}
