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
    }

    // TODO(lobby/dungeon): also stop the dungeons' request worker and drop its callbacks.
    public void StopDungeonBackgroundSync() => ReleaseDungeonCurrency();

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
