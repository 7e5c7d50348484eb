namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Rules.Data;

public sealed partial class PlayFabManager
{
    private const double ArenaTurnTimeLimit = 20;

    /// <summary>Waits for the currencies, behind any upload of arena tickets. Calls back with the sync token, or null.</summary>
    public IEnumerator<Wait> AcquireArenaChallengeCurrencyIE(SaveManager? owner, Action<string?> callback)
    {
        string player = playfabID;
        string? reservation = null, token = null;
        yield return Wait.Until(() => !IsSameAccount(owner, player)
            || TryTakeCurrencyTurn(owner, [ItemIds.ArenaTicket], ref reservation, out token), ArenaTurnTimeLimit);
        owner.OrNull()?.CancelExternalCurrencyReservation(reservation);
        callback(token);
    }
}
