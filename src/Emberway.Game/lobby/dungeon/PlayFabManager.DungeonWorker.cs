namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Engine.Localization;
using Emberway.Engine.Routines;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Lobby.UI;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby.Dungeon;

// Sends the head of the dungeons' queue, one request at a time, and never gives the queue up.
public sealed partial class PlayFabManager
{
    public const double DungeonRetryDelaySeconds = 3;
    private const double DungeonLongestRetryDelaySeconds = 30;
    private const double DungeonRefusedReadPauseSeconds = 10;
    private const float DungeonMainlineFlushSeconds = 20;
    private const float DungeonUnlockReadFlushSeconds = 5;
    private const float DungeonResearchFlushSeconds = 20;

    private Routine? co_lobbyDungeonWorker;
    private bool b_lobbyDungeonRequestInFlight;

    public void StartDungeonWorker()
    {
        if (!IsActiveAndEnabled || co_lobbyDungeonWorker is not null || playfabID == "" || dungeonJournalError != "") return;
        co_lobbyDungeonWorker = StartRoutine(RunLobbyDungeonWorkerIE(playfabID));
    }

    public IEnumerator<Wait> RunLobbyDungeonWorkerIE(string playerID)
    {
        try
        {
            yield return Wait.Frame;
            for (int retries = 0, reads = 0; playerID == playfabID;)
            {
                RecoverAbandonedDungeon();
                var request = dungeonJournal!.list_requests.FirstOrDefault();
                if (request is null && !LobbyDungeonProgress.NeedsRefresh) yield break;

                b_lobbyDungeonRequestInFlight = true;
                var attempt = new DungeonAttempt();
                yield return Wait.For(AttemptDungeonRequestIE(playerID, request, attempt));
                if (playerID != playfabID) yield break;

                if (!attempt.Success && !attempt.Final)
                {
                    if (!b_dungeonCurrencyUncertain) ReleaseDungeonCurrency();
                    LobbyDungeonSyncError = attempt.Error;
                    if (++retries == 1 || retries % 5 == 0)
                        Log.Warning($"[LobbyDungeon] Background retry. action={request?.functionName ?? "GetLobbyDungeonData"} "
                            + $"operationID={request?.RequestID ?? ""} error={Localization.InEnglish(attempt.Error)}");
                    LobbyDungeonSyncChanged?.Invoke();
                    b_lobbyDungeonRequestInFlight = false;
                    yield return Wait.RealSeconds(Math.Min(DungeonRetryDelaySeconds * retries, DungeonLongestRetryDelaySeconds));
                    continue;
                }

                (b_dungeonCurrencyUncertain, retries) = (false, 0);
                ReleaseDungeonCurrency();
                LobbyDungeonSyncError = attempt.Success ? "" : attempt.Error;
                if (request is not null) FinishDungeonRequest(request, attempt);
                LobbyDungeonSyncChanged?.Invoke();
                b_lobbyDungeonRequestInFlight = false;

                if (request is not null) reads = 0;
                else if (!attempt.Success)
                {
                    Log.Warning("[LobbyDungeon] Refresh rejected: " + Localization.InEnglish(attempt.Error));
                    yield return Wait.RealSeconds(DungeonRefusedReadPauseSeconds);
                }
                // A read that still leaves the state stale (a reset the server has not reached, an unlock that it does not
                // see yet) is paced like a retry, so that it never becomes a loop of reads.
                else if (LobbyDungeonProgress.NeedsRefresh)
                    yield return Wait.RealSeconds(Math.Min(DungeonRetryDelaySeconds * ++reads, DungeonLongestRetryDelaySeconds));
            }
        }
        finally
        {
            b_lobbyDungeonRequestInFlight = false;
            co_lobbyDungeonWorker = null;
            if (!b_dungeonCurrencyUncertain) ReleaseDungeonCurrency();
        }
    }

    /// <summary>Closes as lost a run that this process no longer plays, unless its settlement is already queued.</summary>
    public void RecoverAbandonedDungeon()
    {
        if (LobbyIdleBattleController.me.OrNull() is { IsDungeonBusy: true }) return;
        var journal = dungeonJournal!;
        string token = journal.activeEntry?.runToken ?? "";
        if (token == "" && journal.list_requests.Count == 0) token = LobbyDungeonProgress.ActiveRunToken;
        if (token == "" || journal.list_requests.Exists(request => request.IsSettlement)) return;

        journal.list_requests.Add(new LobbyDungeonPendingRequest { functionName = LobbyDungeonPendingRequest.Complete, runToken = token });
        SaveDungeonJournal();
    }

    public static void ShowDungeonRecoveredRewards(IReadOnlyList<LobbyDungeonReward> rewards) =>
        LobbyManager.me.OrNull()?.CallItemShow([.. rewards.Select(reward => reward.ToString())], "", null);

    private IEnumerator<Wait> AttemptDungeonRequestIE(string playerID, LobbyDungeonPendingRequest? request, DungeonAttempt attempt)
    {
        var journal = dungeonJournal!;
        if (request is { IsSettlement: true } && journal.entryError != "" && request.runToken == journal.activeEntry?.runToken)
        {
            (attempt.Final, attempt.Error) = (true, journal.entryError);
            yield break;
        }

        bool readOnly = request is null && LobbyDungeonProgress.SupportsBackgroundEntry;
        bool progressReady = true, currencyReady = readOnly;
        if (request?.functionName == LobbyDungeonPendingRequest.Begin
            && !LobbyDungeonProgress.Get((LobbyDungeonType)request.type).IsUnlocked && LobbyIdleBattleController.me.OrNull() is { } battle)
            yield return Wait.For(battle.FlushMainlineProgressAndWaitIE(DungeonMainlineFlushSeconds, saved => progressReady = saved));
        // A read made because the hero has just cleared a dungeon's opening stage would find it locked until the stage is
        // saved: the list would tell her to clear what she has cleared. It sends the stage first, and reads whatever comes.
        else if (request is null && LobbyDungeonProgress.AwaitsReachedUnlock && LobbyIdleBattleController.me.OrNull() is { } road)
            yield return Wait.For(road.FlushClearedStageAndWaitIE(DungeonUnlockReadFlushSeconds, null));
        if (playerID != playfabID) yield break;

        // A research that raises these rewards, collected here, still waits in the pets' journal: the server would pay the
        // floors without it, fewer than they showed. The journal goes first; one that cannot go in time leaves the floors to
        // be paid as the server holds the research, and the rewards shown are then the server's.
        if (request is { functionName: LobbyDungeonPendingRequest.Sweep } or { IsSettlement: true }
            && TechTreeProgress.AwaitsCompletionOf(DungeonRewards.IsRewardModifier))
        {
            bool flushed = false;
            Server_FlushPetCollection((_, _) => flushed = true);
            yield return Wait.Until(() => flushed || playerID != playfabID, DungeonResearchFlushSeconds);
            if (playerID != playfabID) yield break;
        }

        if (!readOnly && progressReady) yield return Wait.For(AcquireDungeonCurrencyIE(playerID, held => currencyReady = held));
        if (playerID != playfabID) yield break;

        if (!progressReady || !currencyReady)
        {
            attempt.Error = progressReady ? "等待其他道具操作同步" : "等待主线解锁进度同步";
            yield break;
        }

        var parameters = request is null ? CreatePlayFabParam(("rc_readOnly", "1")) : BuildLobbyDungeonParameters(request);
        yield return Wait.For(ExecuteLobbyDungeonRequestIE(request?.functionName ?? "GetLobbyDungeonData", parameters,
            (success, error, final) => (attempt.Success, attempt.Error, attempt.Final) = (success, error, final),
            rewards => attempt.Rewards = rewards));
    }

    private void FinishDungeonRequest(LobbyDungeonPendingRequest request, DungeonAttempt attempt)
    {
        var journal = dungeonJournal!;
        if (request.functionName == LobbyDungeonPendingRequest.Begin)
        {
            journal.activeEntry = request;
            if (attempt.Success)
            {
                if (LobbyDungeonProgress.ActiveRunToken != "") request.runToken = LobbyDungeonProgress.ActiveRunToken;
                journal.entryError = "";
            }
            else
            {
                if (request.runToken == "") request.runToken = request.operationID;
                journal.entryError = attempt.Error;
                Log.Warning("[LobbyDungeon] Entry rejected; local battle is not interrupted. "
                    + $"operationID={request.operationID} error={attempt.Error}");
            }
        }
        else if (request.IsSettlement)
        {
            (journal.activeEntry, journal.entryError) = (null, "");
        }

        journal.list_requests.Remove(request);
        SaveDungeonJournal();
        // A refusal leaves the state as the game last read it, which the refusal has just shown to be out of step, as
        // when another device spent the keys: read again, or the list offers the same refused challenge for ever.
        if (!attempt.Success) LobbyDungeonProgress.ReadAgain();
        bool waited = dic_dungeonCallbacks.Remove(request.RequestID, out var callback);
        b_lobbyDungeonRequestInFlight = false;

        bool granted = attempt.Success && attempt.Rewards.Count > 0;
        if (granted && (request.functionName == LobbyDungeonPendingRequest.Sweep || (request.IsSettlement && !waited)))
            ShowDungeonRecoveredRewards(attempt.Rewards);
        callback?.Invoke(attempt.Success, attempt.Error, attempt.Rewards);
    }

    private sealed class DungeonAttempt
    {
        public bool Success, Final;
        public string Error = "";
        public IReadOnlyList<LobbyDungeonReward> Rewards = [];
    }
}
