using System.Text.Json;

namespace Emberway.Game.Data.State;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Routines;
using Emberway.Game.Session.Client;
using Emberway.Rules.Forge.Wire;

// How an upload ends: acknowledged, or kept for another try. There is no limit on the tries.
public sealed partial class SaveManager
{
    public const float CoinUploadBaseRetryDelaySeconds = 2;
    public const float CoinUploadMaxRetryDelaySeconds = 30;

    private const int MaxCoinUploadRetryCycle = 30;

    private int coinUploadRetryCycle;
    private Routine? co_coinUploadRetry;

    public void Server_UPLoadToServerCoins_OverSet(JsonNode? response, string coinArrayString) =>
        Server_UPLoadToServerCoins_OverSet(response, coinArrayString, coinUploadOperationID);

    /// <summary>Takes the result of an upload. One for any batch but the current is ignored.</summary>
    public void Server_UPLoadToServerCoins_OverSet(JsonNode? response, string coinArrayString, string operationID)
    {
        if (string.IsNullOrEmpty(operationID) || operationID != coinUploadOperationID || coinArrayString != coinUploadArrayString)
        {
            Log.Warning($"[SaveManager] Ignored stale coin upload response. responseOperationID={operationID} " +
                        $"currentOperationID={coinUploadOperationID}");
        }
        else if (CarriesForgeUpgrade)
        {
            TakeForgeUpgradeReply(response, operationID);
        }
        else if (TryAcceptCoinUploadResponse(response, out var table))
        {
            if (table is not null) ApplyStaminaFromReply(table, operationID);
            CompleteCurrentCoinUpload(operationID, table?["itemBalances"]);
        }
        else
        {
            FailCoinUpload("server rejected or returned an empty result");
        }
    }

    /// <summary>Keeps the batch in flight and sends it again after 2, 4, 8, 16, 30, 30... s, or the minimum.</summary>
    public void OnCoinUploadRequestFailed(string? operationID, string? errorMessage, float minimumRetrySeconds = 0)
    {
        if (operationID != coinUploadOperationID)
        {
            Log.Warning($"[SaveManager] Ignored stale coin upload failure. failedOperationID={operationID} " +
                        $"currentOperationID={coinUploadOperationID}");
            return;
        }

        b_coinUploadRequestActive = false;
        Log.Warning($"[SaveManager] Coin upload retained for retry. operationID={operationID} error={errorMessage}");
        ScheduleCoinUploadRetry(minimumRetrySeconds);
        RefreshCurrencyBusyState();
    }

    private void FailCoinUpload(string errorMessage) => OnCoinUploadRequestFailed(coinUploadOperationID, errorMessage);

    private void ScheduleCoinUploadRetry(float minimumRetrySeconds)
    {
        if (!HasCoinUpload || co_coinUploadRetry is not null) return;
        float delay = Math.Min(CoinUploadBaseRetryDelaySeconds * (1 << coinUploadRetryCycle), CoinUploadMaxRetryDelaySeconds);
        coinUploadRetryCycle = Math.Min(coinUploadRetryCycle + 1, MaxCoinUploadRetryCycle);
        co_coinUploadRetry = StartRoutine(RetryCoinUploadIE(minimumRetrySeconds > delay ? minimumRetrySeconds : delay));
    }

    private IEnumerator<Wait> RetryCoinUploadIE(float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        co_coinUploadRetry = null;
        StartNextCoinUploadIfNeeded();
    }

    /// <param name="heldBalances">
    /// What the backend holds of the items of which it dropped a gain that it could not believe. The balances here counted
    /// the whole gain, so these take their place once the batch is no longer in flight.
    /// </param>
    private void CompleteCurrentCoinUpload(string operationID, JsonNode? heldBalances = null)
    {
        if (operationID != coinUploadOperationID) return;
        foreach (int itemID in dic_coinUploadInFlight.Keys) CountServerChange(itemID);
        ClearCoinUpload();
        TakeServerItemCounts(heldBalances, "Coins");
        SaveCoinJournal();
        StartNextCoinUploadIfNeeded();
    }

    private void TakeForgeUpgradeReply(JsonNode? response, string operationID)
    {
        var result = ReadForgeUpgradeReply(response);
        bool answered = result is { ok: true } or { upgradeRejected: true } or { upgradeDeferred: true };
        if (!answered || result?.forgeUpgrade is null || result.operationId != operationID)
        {
            FailCoinUpload("upgrade upload was not acknowledged");
            return;
        }

        try
        {
            action_forgeUpgradeUploadCompleted?.Invoke(result);
        }
        finally
        {
            // A receiver that throws must not leave the request active for ever, with every currency held behind it. A
            // refusal names what the account holds, which takes the place of the price given back.
            CompleteCurrentCoinUpload(operationID, Json.TryParse(response.Text()).Get("itemBalances"));
        }
    }

    private static ForgeUpgradeUploadResult? ReadForgeUpgradeReply(JsonNode? response)
    {
        try
        {
            return response is null ? null : Json.Read<ForgeUpgradeUploadResult>(response.Text());
        }
        catch (JsonException error)
        {
            Log.Warning($"[SaveManager] Invalid upgrade upload response: {error.Message}");
            return null;
        }
    }

    /// <summary>Any result is a success but a plain refusal, an object whose "ok" is not true, and a damaged object.</summary>
    private static bool TryAcceptCoinUploadResponse(JsonNode? response, out JsonObject? table)
    {
        table = null;
        string text = response.Text();
        if (text.ToLowerInvariant() is "" or "false" or "null" or "0") return false;
        if (!text.TrimStart().StartsWith('{')) return true;

        table = Json.TryParse(text) as JsonObject;
        if (table is null) return false;
        return !table.Has("ok") || table["ok"].ToBool() || table["ok"].ToLong() != 0;
    }

    private static void ApplyStaminaFromReply(JsonObject table, string operationID)
    {
        try
        {
            PlayFabManager.me.OrNull()?.ApplyTiliRecoverFromAutoData(table);
        }
        catch (Exception error)
        {
            Log.Warning("[SaveManager] Failed to apply stamina data from coin upload. " +
                        $"operationID={operationID} error={error.Message}");
        }
    }
}
