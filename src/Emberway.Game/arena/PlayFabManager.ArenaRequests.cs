namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Arena;
using Emberway.Game.Data;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

// The arena's requests, one at a time: each takes the one request slot, goes behind an end of a duel still stored, and
// gives the slot back before its caller hears. How one function is sent and read is in PlayFabManager.ArenaCalls.cs.
public sealed partial class PlayFabManager
{
    private bool b_arenaRequestInFlight, b_arenaOwnsWait, b_arenaWaits, b_arenaDataRequestInFlight;
    private readonly List<Action<bool, string>?> action_arenaDataCompleted = [];
    private double arenaOpponentRefreshAvailableRealtime;
    private string arenaOpponentRefreshPlayerID = "";

    public bool IsArenaRequestInFlight => b_arenaRequestInFlight;

    /// <summary>The page may show the held state without asking: it is fresh, and no result waits to be sent.</summary>
    public bool CanUseCachedArenaData =>
        !b_arenaRequestInFlight && ArenaProgress.HasFreshOverview && !Prefs.HasKey(GetArenaPendingSettlementKey());

    /// <summary>Reads the whole arena. One asked for while another runs joins it and hears the same outcome.</summary>
    public void Server_GetArenaData(Action<bool, string>? callback)
    {
        if (b_arenaDataRequestInFlight)
        {
            action_arenaDataCompleted.Add(callback);
            return;
        }
        if (!TryBeginArenaRequest(callback)) return;
        b_arenaDataRequestInFlight = true;
        action_arenaDataCompleted.Add(callback);
        AfterStoredArenaEnd(SendArenaDataRequest, error =>
        {
            ReleaseArenaRequestSlot();
            CompleteArenaDataRequest(false, error);
        });
    }

    public void Server_RefreshArenaOpponents(Action<bool, string>? callback)
    {
        if (TryGetArenaOpponentRefreshCooldown(out int remaining))
        {
            callback?.Invoke(false, ArenaProgress.GetRateLimitMessage(remaining));
            return;
        }
        if (!TryBeginArenaRequest(callback)) return;
        SendBehindStoredArenaEnd(() => ExecuteArenaFunction("RefreshArenaOpponents", CreatePlayFabParam(("rc_operationId", NewOperationId())), false,
            (success, error) =>
            {
                if (success) ClearArenaOpponentRefreshCooldown();
                else if (arenaRefusalCode == "arena_rate_limited")
                    BeginArenaOpponentRefreshCooldown(ArenaProgress.LastServerRetryAfterSeconds);
                FinishArenaRequest(success, error, callback);
            }), callback);
    }

    public void Server_GetArenaRanking(Action<bool, string>? callback)
    {
        if (!TryBeginArenaRequest(callback)) return;
        SendBehindStoredArenaEnd(() => ExecuteArenaFunction("GetArenaRanking", CreatePlayFabParam(("rc_get", "all")), false,
            (success, error) => FinishArenaRequest(success, error, callback)), callback);
    }

    /// <summary>Spends a ticket on the rival of the snapshot; calls back with the run token the server opened.</summary>
    public void Server_BeginArenaChallenge(string? snapshotID, Action<bool, string, string>? callback)
    {
        if (string.IsNullOrWhiteSpace(snapshotID))
        {
            callback?.Invoke(false, LG.St("L_arena_opponent_invalid"), "");
            return;
        }
        // The caller's callback with the run token that the end of the request hands it.
        Action<bool, string>? Ended(string token) => callback is null ? null : (success, error) => callback(success, error, token);
        if (!TryBeginArenaRequest(Ended(""))) return;
        string operationId = NewOperationId();
        var parameters = CreatePlayFabParam(("rc_snapshotId", snapshotID), ("rc_operationId", operationId));
        SendBehindStoredArenaEnd(() =>
        {
            // Marked before it leaves: a game that dies before the answer still knows the run that it may have opened.
            string? before = NoteArenaBeginSent(operationId);
            ExecuteArenaFunction("BeginArenaChallenge", parameters, false, (success, error) =>
            {
                string token = success ? ArenaProgress.ActiveRunToken : "";
                if (success && string.IsNullOrWhiteSpace(token)) (success, error) = (false, LG.St("L_arena_token_missing"));
                if (success) NoteArenaRunBegunHere(token);
                else if (!b_arenaLastCallUnanswered) RestoreArenaRunBegun(before);
                FinishArenaRequest(success, error, Ended(token));
            });
        }, Ended(""));
    }

    /// <summary>
    /// Tells the server how a run ended. The end is stored before it is sent, so that a result that cannot be sent now,
    /// even because another arena request holds the slot, goes before the next arena call, or by itself a little later,
    /// instead of being lost.
    /// </summary>
    public void Server_CompleteArenaChallenge(string? runToken, Rules.Arena.ArenaBattleEndReason endReason, Action<bool, string>? callback)
    {
        if (string.IsNullOrWhiteSpace(runToken))
        {
            callback?.Invoke(false, LG.St("L_arena_token_empty"));
            return;
        }
        // The first end told of a run is the one that counts: a forfeit on tearing down must not replace a win.
        bool known = LoadArenaPendingSettlement()?.runToken == runToken;
        var end = new ArenaPendingSettlementRequest { runToken = runToken, endReason = (int)endReason };
        if (!known) Prefs.SetString(GetArenaPendingSettlementKey(), Json.Write(end));
        if (!TryBeginArenaRequest(callback))
        {
            if (!known) Prefs.SaveOrKeep("[Arena]");
            ResendOwedArenaCallLater();
            return;
        }
        var pending = LoadArenaPendingSettlement() ?? end;

        // It leaves once it is on the disk, a frame or so later, and the duel's last frame does not wait for the disk.
        Prefs.SaveThen(failure =>
        {
            if (!this.IsAlive()) return;
            if (failure is not null) Log.Warning("[Arena] The end of the duel is sent unstored: " + failure.Message);
            SendArenaEnd(pending, (success, error) =>
            {
                FinishArenaRequest(success, error, callback);
                if (!success) ResendOwedArenaCallLater();
            });
        });
    }

    public void Server_AcknowledgeArenaSeasonSettlement(string? settlementID, Action<bool, string>? callback)
    {
        if (string.IsNullOrWhiteSpace(settlementID))
        {
            callback?.Invoke(false, LG.St("L_arena_season_batch_invalid"));
            return;
        }
        if (!TryBeginArenaRequest(callback)) return;
        var parameters = CreatePlayFabParam(("rc_settlementId", settlementID), ("rc_operationId", NewOperationId()));
        SendBehindStoredArenaEnd(() => ExecuteArenaFunction("AcknowledgeArenaSeasonSettlement", parameters, false, (success, error) =>
        {
            if (success && !ArenaProgress.IsSeasonSettlementAcknowledged(settlementID))
                (success, error) = (false, LG.St("L_arena_season_batch_mismatch"));
            FinishArenaRequest(success, error, callback);
        }), callback);
    }

    private bool TryBeginArenaRequest(Action<bool, string>? callback)
    {
        if (b_arenaRequestInFlight)
        {
            callback?.Invoke(false, LG.St("L_arena_sync_wait"));
            return false;
        }
        b_arenaRequestInFlight = true;
        return true;
    }

    /// <param name="refusal">The call's own refusal code, for a caller that goes on in a later frame than its call ended;
    /// null when the call has just ended and set it.</param>
    private void FinishArenaRequest(bool success, string error, Action<bool, string>? callback, string? refusal = null)
    {
        if (refusal is not null) arenaRefusalCode = refusal;
        ReleaseArenaRequestSlot();
        callback?.Invoke(success, error);
    }

    /// <summary>Frees the one arena request slot and closes the wait that its request opened.</summary>
    private void ReleaseArenaRequestSlot()
    {
        EndArenaWait();
        b_arenaRequestInFlight = false;
    }

    private void SendArenaDataRequest() => ExecuteArenaFunction("GetArenaData", CreatePlayFabParam(("rc_get", "all")), false,
        FinishArenaGetOrRecover);

    /// <summary>
    /// A run of this device's that the server holds open while no duel here plays it is settled as a forfeit, unless its
    /// end is stored already: a duel that ended while this read held the slot is told as it ended. A run that a challenge
    /// opened and whose duel is still on its way in is left to it: the challenge forfeits it itself if the duel never
    /// starts. Another device's run is left to that device, whose duel may be on.
    /// </summary>
    private void FinishArenaGetOrRecover(bool success, string error)
    {
        b_arenaReadOwed = !success && b_arenaLastCallUnanswered;
        if (b_arenaReadOwed) ResendOwedArenaCallLater();
        string token = ArenaProgress.ActiveRunToken;
        if (success && string.IsNullOrWhiteSpace(token)) ForgetUnansweredArenaBegin();
        if (!success || string.IsNullOrWhiteSpace(token) || Lobby.Battle.LobbyIdleBattleController.me is { IsArenaActive: true }
            || Lobby.UI.LobbyManager.me.OrNull()?.IsPreparingArenaRun(token) == true || !IsArenaRunOfThisDevice(token))
        {
            ReleaseArenaRequestSlot();
            CompleteArenaDataRequest(success, error);
            return;
        }
        var end = LoadArenaPendingSettlement() is { } stored && stored.runToken == token
            ? stored
            : new ArenaPendingSettlementRequest { runToken = token, endReason = (int)Rules.Arena.ArenaBattleEndReason.Forfeit };
        NoteArenaRunBegunHere(token);
        SaveArenaPendingSettlement(end);
        SendArenaEnd(end, (recovered, recoveryError) =>
        {
            ReleaseArenaRequestSlot();
            CompleteArenaDataRequest(recovered, recoveryError);
        });
    }

    private void CompleteArenaDataRequest(bool success, string error)
    {
        var waiting = action_arenaDataCompleted.ToList();
        action_arenaDataCompleted.Clear();
        b_arenaDataRequestInFlight = false;
        foreach (var callback in waiting)
        {
            try
            {
                callback?.Invoke(success, error);
            }
            catch (Exception exception) when (exception is not OutOfMemoryException)
            {
                Log.Error("[Arena] A data request's caller failed: " + exception);
            }
        }
    }

    /// <summary>
    /// The player waits for the request in the slot, under the spinner: raised here, or left up by what raised it before,
    /// which may take it down first.
    /// </summary>
    private void BeginArenaWait()
    {
        b_arenaWaits = true;
        if (UIManager.openWait) return;
        UIManager.openWait = b_arenaOwnsWait = true;
    }

    private void EndArenaWait()
    {
        b_arenaWaits = false;
        if (!b_arenaOwnsWait) return;
        b_arenaOwnsWait = UIManager.openWait = false;
    }

    /// <summary>
    /// Whether the player waits for this arena call: the slot's request that began the arena's wait (a claim, a challenge's
    /// begin, and an end of a duel that goes before either), or a rival's profile read while a challenge is made ready under
    /// the lobby's wait. A read of the arena's own, or one made while another feature's wait is up, keeps no one waiting.
    /// </summary>
    private bool IsArenaCallAwaited(bool inSlot) =>
        inSlot ? b_arenaWaits : Lobby.UI.LobbyManager.me.OrNull()?.IsPreparingArenaChallenge == true;

    private bool TryGetArenaOpponentRefreshCooldown(out int remainingSeconds)
    {
        if (arenaOpponentRefreshPlayerID != (playfabID ?? "")) ClearArenaOpponentRefreshCooldown();
        remainingSeconds = Math.Max(0, (int)Math.Ceiling(arenaOpponentRefreshAvailableRealtime - Clock.RealTime));
        return remainingSeconds > 0;
    }

    private void BeginArenaOpponentRefreshCooldown(int retryAfterSeconds)
    {
        if (retryAfterSeconds <= 0) return;
        (arenaOpponentRefreshPlayerID, arenaOpponentRefreshAvailableRealtime) = (playfabID ?? "", Clock.RealTime + retryAfterSeconds);
    }

    private void ClearArenaOpponentRefreshCooldown() =>
        (arenaOpponentRefreshAvailableRealtime, arenaOpponentRefreshPlayerID) = (0, playfabID ?? "");

}
