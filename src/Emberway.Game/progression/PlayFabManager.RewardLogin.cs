namespace Emberway.Game;

// What a login hands to the day-level rewards and the online rewards.
public sealed partial class PlayFabManager
{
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

    // TODO(progression): while claims are pending, keep up to 32 callbacks and start the online rewards' worker.
    public void Server_FlushOnlineRewardClaims(Action<bool, string>? callback = null) => callback?.Invoke(true, "");

    // TODO(progression): the online rewards' hold on the currencies.
    public void ReleaseOnlineRewardWallet()
    {
    }

    // TODO(progression): also stop the worker, and drop its requests and callbacks.
    private void ResetOnlineRewardSyncForLogin(JsonNode? raw)
    {
        ReleaseOnlineRewardWallet();
        OnlineRewardProgress.ApplyLoginSnapshot(playfabID, raw);
    }

    // TODO(progression): tell the server whether the player is online.
    public void Server_SetOnlineRewardTracking(bool b_online, Action<bool, string>? callback) => callback?.Invoke(true, "");
}
