namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Rules.Lobby.Dungeon;

// The dungeons' hold on the currencies.
public sealed partial class PlayFabManager
{
    private const double DungeonTurnTimeLimit = 20;

    private SaveManager? dungeonCurrencyOwner;
    private string? dungeonCurrencyToken;

    /// <summary>A request went out under the hold and its outcome is not known, so the hold stays across retries.</summary>
    private bool b_dungeonCurrencyUncertain;

    /// <summary>
    /// A sweep or a won settlement that may grant the item has gone out under the hold, and its answer is not in: the server
    /// may hold its rewards already, so a count of the item that another reply states now may include them, and the receipt
    /// that the answer then brings would add them a second time. Such a count is left for a later reply.
    /// </summary>
    public bool HasPendingDungeonGrantOf(int itemID)
    {
        if (!b_dungeonCurrencyUncertain || dungeonJournal?.list_requests.FirstOrDefault() is not { } request) return false;
        var entry = dungeonJournal.activeEntry;
        IEnumerable<(int Type, int Layer)> floors = request switch
        {
            { functionName: LobbyDungeonPendingRequest.Sweep } => [(request.type, request.layer)],
            { IsSettlement: true, b_victory: true } when entry is not null && entry.runToken == request.runToken =>
                [(entry.type, entry.layer)],
            // A won run whose begin the journal no longer holds may be any dungeon's; the items do not depend on the floor.
            { IsSettlement: true, b_victory: true } => Enumerable.Range(1, DungeonFloors.DungeonCount).Select(type => (type, 1)),
            _ => [],
        };
        return floors.Any(floor => DungeonRewards.GetStageRewards(floor.Type, floor.Layer).Any(reward => reward.ItemId == itemID));
    }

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
