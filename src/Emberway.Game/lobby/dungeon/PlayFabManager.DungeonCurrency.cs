namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Dungeon;

// The dungeons' hold on the currencies.
public sealed partial class PlayFabManager
{
    private const double DungeonTurnTimeLimit = 20;

    private SaveManager? dungeonCurrencyOwner;
    private string? dungeonCurrencyToken;

    /// <summary>A request went out under the hold and its outcome is not known, so the hold stays across retries.</summary>
    private bool b_dungeonCurrencyUncertain;

    public IEnumerator<Wait> AcquireDungeonCurrencyIE(string playerID, Action<bool> callback)
    {
        if (HasPendingAutoIncomeClaim)
            RetryPendingAutoIncomeClaim();

        bool held = dungeonCurrencyToken is not null;
        double deadline = Clock.RealTime + DungeonTurnTimeLimit;
        while (!held && playerID == playfabID && Clock.RealTime < deadline)
        {
            held = TryTakeDungeonTurn();
            if (!held)
                yield return Wait.Frame;
        }

        callback(held);
    }

    public void ReleaseDungeonCurrency()
    {
        string? noReservation = null;
        ReleaseCurrencyHold(dungeonCurrencyOwner, ref noReservation, ref dungeonCurrencyToken);
        dungeonCurrencyOwner = null;
        b_dungeonCurrencyUncertain = false;
    }

    /// <summary>The client is going: its worker stops and nobody waits for the answers any more.</summary>
    public void StopDungeonBackgroundSync()
    {
        StopRoutine(ref co_lobbyDungeonWorker);
        b_lobbyDungeonRequestInFlight = false;
        dic_dungeonCallbacks.Clear();
        ReleaseDungeonCurrency();
    }

    private bool TryTakeDungeonTurn()
    {
        dungeonCurrencyOwner = SaveManager.me.OrNull();
        if (dungeonCurrencyOwner is not { } save)
            return true;

        bool coinsMayWait = LobbyDungeonProgress.SupportsBackgroundEntry
            && !LobbyDungeonProgress.KeyItemIds.Any(save.HasPendingItemUpload);
        if (save.TryBeginExternalCurrencySync(out dungeonCurrencyToken, coinsMayWait, null, false))
            return true;

        save.ClearAndUpload_ReadyToServerCoins();
        return false;
    }
}
