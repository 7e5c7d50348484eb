namespace Emberway.Game.Store;

using Emberway.Core.Assets;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;

/// <summary>
/// One store operation's hold on the currencies. Call <see cref="TryEnter"/> each frame until it succeeds, then
/// <see cref="MarkDispatched"/> and send; <see cref="ConfirmOutcome"/> when the outcome is known; dispose in every case.
/// </summary>
/// <param name="prerequisiteItemIDs">Items whose pending uploads must go first; null for a reward that only adds.</param>
internal sealed class CommerceCurrencyTurn(PlayFabManager manager, IReadOnlyList<int>? prerequisiteItemIDs) : IDisposable
{
    private readonly SaveManager? save = SaveManager.me;
    private readonly int session = manager.storePurchaseSession;
    private readonly string playerID = PlayFabManager.playfabID;

    private string? reservation;
    private string? token;
    private bool b_ownsWait;
    private bool b_unconfirmed;

    public bool IsCurrent => manager.IsStoreSessionCurrent(session, playerID, save);

    public bool TryEnter()
    {
        if (save is null || !IsCurrent || manager.b_storeGiftPackOutcomeUnknown)
            return false;

        if (reservation is null)
            save.TryReserveExternalCurrencySync(out reservation, prerequisiteItemIDs, false, prerequisiteItemIDs is null);
        if (manager.b_storeDataRefreshInFlight || reservation is null
            || !save.TryBeginExternalCurrencySync(out token, true, reservation, false))
            return false;

        reservation = null;
        manager.storePurchaseCurrencyOwner = save;
        manager.storePurchaseCurrencyToken = token;
        manager.storePurchaseCurrencyPlayerID = playerID;
        manager.storePurchaseCurrencySession = session;
        return true;
    }

    /// <summary>
    /// Takes over the hold that an unconfirmed operation of this player and session left, to send that operation again: its
    /// confirmed outcome then opens the store once more.
    /// </summary>
    public bool TryResumeUnconfirmed()
    {
        if (save is null || !IsCurrent || !manager.b_storeGiftPackOutcomeUnknown || manager.storePurchaseCurrencyToken is not { } held
            || manager.storePurchaseCurrencyOwner != save || manager.storePurchaseCurrencyPlayerID != playerID
            || manager.storePurchaseCurrencySession != session)
            return false;

        token = held;
        return true;
    }

    /// <summary>Raises or lowers the wait mask. One that somebody else raised is left alone.</summary>
    public void UpdateWait(bool b_visible)
    {
        if (!b_visible)
            EndWait();
        else if (!UIManager.openWait)
            UIManager.openWait = b_ownsWait = true;
    }

    public void EndWait()
    {
        if (b_ownsWait)
            UIManager.openWait = b_ownsWait = false;
    }

    public void MarkDispatched() => b_unconfirmed = true;

    public void ConfirmOutcome()
    {
        b_unconfirmed = false;
        if (IsCurrent && token is not null && token == manager.storePurchaseCurrencyToken)
            manager.b_storeGiftPackOutcomeUnknown = false;
    }

    /// <summary>A request whose outcome is unknown keeps the hold, and so blocks every later store turn.</summary>
    public void Dispose()
    {
        EndWait();
        save.OrNull()?.CancelExternalCurrencyReservation(reservation);
        reservation = null;
        if (token is null)
            return;

        if (b_unconfirmed)
        {
            manager.b_storeGiftPackOutcomeUnknown |= IsCurrent;
            return;
        }

        manager.ReleaseStorePurchaseCurrencySync(save, token);
        token = null;
    }
}
