using System.Diagnostics.CodeAnalysis;

namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;

// The game state's coin upload, and the steps that every holder of a currency turn shares.
public sealed partial class PlayFabManager
{
    private const double CoinUploadTimeLimit = 15;

    /// <param name="coinArrayString">Entries of an item id, "|" and a signed count, joined by "','".</param>
    /// <param name="operationID">The same on every resend.</param>
    /// <param name="takeBackArrayString">Entries of an item id, "|" and how much of its loss takes back a reward that was paid
    /// by mistake, joined as the deltas are; none when empty.</param>
    public void Server_UPLoadToServerCoins(
        string? coinArrayString, string? operationID, int attempt, string? forgeProgressJson, string? takeBackArrayString = null)
    {
        if (!string.IsNullOrEmpty(operationID))
        {
            StartRoutine(UploadCoinsWithTimeoutIE(coinArrayString ?? "", operationID, forgeProgressJson ?? "", takeBackArrayString ?? ""));
            return;
        }

        Log.Error("[PlayFabManager] Coin upload requires operationID.");
        SaveManager.me.OrNull()?.OnCoinUploadRequestFailed("", "operationID is empty", 0);
    }

    /// <summary>Whether a request that was made for this game state and player still concerns the running session.</summary>
    public static bool IsSameAccount([NotNullWhen(true)] SaveManager? owner, string? playerID) =>
        owner.IsAlive() && owner == SaveManager.me && playerID == playfabID;

    /// <summary>
    /// One frame's try for the currencies: reserves a place in line, and turns it into the sync token when it can.
    /// </summary>
    public static bool TryTakeCurrencyTurn(
        SaveManager owner, IReadOnlyList<int>? prerequisites, ref string? reservation, out string? token)
    {
        token = null;
        if (reservation is null && !owner.TryReserveExternalCurrencySync(out reservation, prerequisites, false, false))
            return false;
        if (!owner.TryBeginExternalCurrencySync(out token, true, reservation, false))
            return false;

        reservation = null;
        return true;
    }

    /// <summary>Gives back whichever of a reservation and a sync token is held, and forgets both.</summary>
    public static void ReleaseCurrencyHold(SaveManager? owner, ref string? reservation, ref string? token)
    {
        // Forgotten first, because releasing lets the next holder in at once.
        var (heldReservation, heldToken) = (reservation, token);
        reservation = token = null;
        if (!string.IsNullOrEmpty(heldReservation))
            owner.OrNull()?.CancelExternalCurrencyReservation(heldReservation);
        if (!string.IsNullOrEmpty(heldToken))
            owner.OrNull()?.EndExternalCurrencySync(heldToken);
    }

    private static IEnumerator<Wait> UploadCoinsWithTimeoutIE(
        string coinArrayString, string operationID, string forgeProgressJson, string takeBackArrayString)
    {
        (SaveManager? owner, string? player) = (SaveManager.me, playfabID);
        var parameters = CreatePlayFabParam(
            ("rc_coinArr", coinArrayString == "" ? "[]" : $"['{coinArrayString}']"),
            ("rc_operationId", operationID),
            ("rc_forgeUpgrade", forgeProgressJson),
            ("rc_goldReconciliation", 1));
        // Sent only with a take-back in the batch, so that every other upload reads as it always has.
        if (takeBackArrayString != "") parameters["rc_takeBackArr"] = $"['{takeBackArrayString}']";
        var call = FunctionCall.Send("UpLoadCoins", parameters, CoinUploadTimeLimit);
        yield return Wait.Until(() => call.IsDone || !IsSameAccount(owner, player));

        // The journal belongs to the account that made it, and its next login resends the upload.
        if (!IsSameAccount(owner, player))
            yield break;

        if (call.Succeeded)
        {
            owner.Server_UPLoadToServerCoins_OverSet(call.Result, coinArrayString, operationID);
            yield break;
        }

        if (call.IsThrottled)
            owner.DeferInternalDataWrites(call.RetryAfter);
        owner.OnCoinUploadRequestFailed(operationID, call.FailureText, call.RetryAfter);
    }
}
