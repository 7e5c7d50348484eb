namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression;
using Emberway.Game.Progression.Online;

// The online rewards' calls, sent one at a time by one worker: tracking switches and reads from a queue, and claim
// batches from the journal while a flush is asked for. A claim holds the currency turn and is resent with the same id
// until a reply settles it.
public sealed partial class PlayFabManager
{
    private const int MostOnlineRewardCallbacks = 32;
    private const double OnlineRewardRequestSeconds = 15;

    private readonly Queue<OnlineRewardTrackingRequest> queue_onlineRewardTrackingRequests = [];
    private readonly List<Action<bool, string>> list_onlineRewardBatchCallbacks = [];
    private Routine? co_onlineRewardWorker;

    /// <summary>The login that the running worker, and the requests queued for it, belong to.</summary>
    private (int Generation, string Player) onlineRewardWorkerLogin;
    private SaveManager? onlineRewardWallet;
    private string? onlineRewardReservation;
    private string? onlineRewardCurrencyToken;

    /// <summary>This login's reports of online or away, numbered in the order sent, so that the server acts on none late.</summary>
    private string onlineReportRun = "";
    private long onlineReportSeq;

    /// <summary>The worker has claims to send.</summary>
    public bool b_onlineRewardFlushRequested { get; private set; }

    /// <summary>
    /// Asks the forge for the counts of the items once no grant on its way holds them back: a reply that states them
    /// meanwhile is not taken, and the player, idle, may not forge again for long.
    /// </summary>
    public void RequestForgeCountsOnceSettled(IReadOnlyList<int> items) => StartRoutine(RequestForgeCountsOnceSettledIE(items));

    private IEnumerator<Wait> RequestForgeCountsOnceSettledIE(IReadOnlyList<int> items)
    {
        (SaveManager? owner, string player) = (SaveManager.me, playfabID);
        yield return Wait.Until(() => !IsSameAccount(owner, player) || !items.Any(owner.IsServerCountHeldBack));
        if (IsSameAccount(owner, player)) ForgeLoopController.me.OrNull()?.RequestForgeBatchSync();
    }

    /// <summary>Has the pending claims sent. A callback beyond the first 32, or outlived by its login, is never called.</summary>
    public void Server_FlushOnlineRewardClaims(Action<bool, string>? callback = null)
    {
        if (!OnlineRewardProgress.HasPendingClaims)
        {
            callback?.Invoke(true, "");
            return;
        }

        if (callback is not null && list_onlineRewardBatchCallbacks.Count < MostOnlineRewardCallbacks)
            list_onlineRewardBatchCallbacks.Add(callback);
        b_onlineRewardFlushRequested = true;
        StartOnlineRewardWorker();
    }

    public void ReleaseOnlineRewardWallet()
    {
        SaveManager? owner = onlineRewardWallet;
        onlineRewardWallet = null;
        ReleaseCurrencyHold(owner, ref onlineRewardReservation, ref onlineRewardCurrencyToken);
    }

    /// <summary>Tells the server whether the player is online; the reply is a fresh snapshot.</summary>
    public void Server_SetOnlineRewardTracking(bool b_online, Action<bool, string>? callback)
    {
        queue_onlineRewardTrackingRequests.Enqueue(
            new OnlineRewardTrackingRequest(false, b_online, callback, OnlineRewardProgress.Returns));
        StartOnlineRewardWorker();
    }

    public void Server_GetOnlineRewardData(Action<bool, string>? callback)
    {
        queue_onlineRewardTrackingRequests.Enqueue(
            new OnlineRewardTrackingRequest(true, true, callback, OnlineRewardProgress.Returns));
        StartOnlineRewardWorker();
    }

    public void StartOnlineRewardWorker()
    {
        if (co_onlineRewardWorker is not null || !this.IsAlive() || !IsActiveAndEnabled || string.IsNullOrEmpty(playfabID)) return;
        co_onlineRewardWorker = StartRoutine(OnlineRewardWorkerIE());
    }

    public void DrainOnlineRewardBatchCallbacks(bool success, string error)
    {
        var callbacks = list_onlineRewardBatchCallbacks.ToList();
        list_onlineRewardBatchCallbacks.Clear();
        foreach (var callback in callbacks) Guard.Run(() => callback(success, error));
    }

    private void ResetOnlineRewardSyncForLogin(JsonNode? raw)
    {
        StopRoutine(ref co_onlineRewardWorker);
        ReleaseOnlineRewardWallet();
        queue_onlineRewardTrackingRequests.Clear();
        list_onlineRewardBatchCallbacks.Clear();
        (onlineReportRun, onlineReportSeq) = ("", 0);
        OnlineRewardProgress.ApplyLoginSnapshot(playfabID, raw);
        b_onlineRewardFlushRequested = OnlineRewardProgress.HasPendingClaims;
    }

    /// <summary>A report or read still waits in the queue of a running worker: the close waits for it to leave.</summary>
    [StartupHook]
    private static void HoldCloseForOnlineReports() => App.HoldCloseWhile(static () =>
        me is { co_onlineRewardWorker: not null, queue_onlineRewardTrackingRequests.Count: > 0 });

    /// <summary>
    /// The lobby reports going away when the game closes in it. Closed where there is no lobby, on the loading screen
    /// between two lobbies, in the login scene after a relogin or in the battle scene, the report is sent from here:
    /// otherwise the server would count the player online until the next login.
    /// </summary>
    protected override void OnAppQuit()
    {
        if (LobbyManager.me.IsAlive() || string.IsNullOrEmpty(playfabID) || !OnlineRewardProgress.HasServerData) return;
        bool reportedOnline = OnlineRewardProgress.IsTrackingOnline;
        foreach (var request in queue_onlineRewardTrackingRequests)
            if (!request.b_readOnly) reportedOnline = request.b_isOnline;
        if (reportedOnline) Server_SetOnlineRewardTracking(false, null);
    }

    /// <summary>
    /// At the close, the report of going away goes ahead even of a claim that holds the currency turn, ends the wait of one
    /// that is being retried, and leaves beside a claim, report or read whose answer is still out: the close waits only a
    /// moment, and the claim is sent again at the next login.
    /// </summary>
    private bool IsLeavingReportWaiting =>
        App.IsQuitting && queue_onlineRewardTrackingRequests.Any(request => request is { b_readOnly: false, b_isOnline: false });

    /// <summary>
    /// Minimised, the game steps no frame until it comes back, nor the worker with it: the reports queued up to that of going
    /// away, as the focus lost just before queued it, leave now, beside whatever the worker waits for. A report of being
    /// online still out is numbered before them, so the server ignores it if it comes late.
    /// </summary>
    private void SendOnlineReportsBeforeRest()
    {
        if (co_onlineRewardWorker is null || !IsActiveAndEnabled) return;
        // Once another login has begun, the queue is the last one's: it would go out on the new session, and the new
        // login's reset drops it.
        var (generation, player) = onlineRewardWorkerLogin;
        bool IsStale() => generation != OnlineRewardProgress.LoginGeneration || player != playfabID;
        if (IsStale()) return;
        while (queue_onlineRewardTrackingRequests.Any(request => request is { b_readOnly: false, b_isOnline: false })
            && queue_onlineRewardTrackingRequests.TryDequeue(out var request))
            StartRoutine(TrackingRequestIE(request, IsStale));
    }

    private bool ClaimGoesFirst(out OnlineRewardClaimBatch? batch)
    {
        batch = null;
        if (!b_onlineRewardFlushRequested || !OnlineRewardProgress.HasPendingClaims || IsLeavingReportWaiting) return false;
        if (queue_onlineRewardTrackingRequests.TryPeek(out var next) && onlineRewardCurrencyToken is null && !next.b_readOnly
            && !(next.b_isOnline && OnlineRewardProgress.IsTrackingOnline))
            return false;
        return OnlineRewardProgress.TryPrepareBatch(out batch);
    }

    private IEnumerator<Wait> OnlineRewardWorkerIE()
    {
        var (generation, player) = onlineRewardWorkerLogin = (OnlineRewardProgress.LoginGeneration, playfabID);
        // The close waits only for calls already sent, and a minimised game steps no frame until it is back: the report of
        // going away leaves at once, or the server would go on counting the player online after the game has gone.
        if (!App.IsQuitting && !App.IsPaused) yield return Wait.Frame;
        int failures = 0;
        bool IsStale() => generation != OnlineRewardProgress.LoginGeneration || player != playfabID;

        try
        {
            while (!IsStale())
            {
                if (ClaimGoesFirst(out var batch) && batch is not null)
                {
                    if (onlineRewardWallet.IsAlive() && onlineRewardWallet != SaveManager.me) ReleaseOnlineRewardWallet();
                    if ((onlineRewardWallet = SaveManager.me.OrNull()) is not { } wallet)
                    {
                        yield return Wait.RealSeconds(1);
                        continue;
                    }

                    if (!TryHoldOnlineRewardCurrencies(wallet))
                    {
                        yield return Wait.RealSeconds(0.1);
                        continue;
                    }

                    OnlineRewardProgress.NoteBatchSent(batch);
                    var balancesAtSend = new ClaimBalances();
                    var call = FunctionCall.Send("ClaimOnlineRewardsBatch", CreatePlayFabParam(
                        ("rc_rewardIDs", string.Join(",", batch.list_rewardIDs)), ("rc_operationId", batch.operationId),
                        ("rc_dayStamp", batch.dayStamp), ("rc_epoch", batch.epoch),
                        ("rc_protocolVersion", batch.protocolVersion)), OnlineRewardRequestSeconds, false);

                    // The claim's answer is still read if it comes in time; otherwise the claim is sent again at the next
                    // login, and the server answers it from its receipt.
                    yield return Wait.For(LeaveBesideIE(call, IsStale));
                    if (IsStale()) yield break;
                    yield return Wait.For(call);
                    if (IsStale()) yield break;

                    JsonNode? reply = call.Reply is { Error: null } answer ? answer.FunctionResult : null;
                    bool accepted;
                    try
                    {
                        accepted = reply is not null && OnlineRewardProgress.ApplyClaimResponse(reply, batch, balancesAtSend);
                    }
                    catch (Exception exception)
                    {
                        Log.Warning($"[OnlineReward] Claim response could not be applied: {exception.Message}");
                        accepted = false;
                    }

                    if (accepted)
                    {
                        failures = 0;
                        ReleaseOnlineRewardWallet();
                        if (!OnlineRewardProgress.HasPendingClaims)
                        {
                            b_onlineRewardFlushRequested = false;
                            DrainOnlineRewardBatchCallbacks(true, "");
                        }

                        continue;
                    }

                    var table = OnlineRewardProgress.ToTable(reply);
                    // A refusal paid nothing; a success that failed the checks may have paid, and stays unanswered.
                    if (reply is not null && !ReplyFields.ReadBool(table, "success", false)) OnlineRewardProgress.NoteBatchAnswered(batch);
                    bool notCommitted = ReplyFields.ReadBool(table, "mutationNotCommitted", false)
                        && ReplyFields.ReadString(table, "operationId", "") == batch.operationId;
                    if (notCommitted)
                    {
                        OnlineRewardProgress.ApplyDeferredClock(reply);
                        ReleaseOnlineRewardWallet();
                    }

                    failures++;
                    if (failures == 1 || failures % 5 == 0)
                        Log.Warning($"[OnlineReward] Claim retained for background retry. operation={batch.operationId}, " +
                            $"error={ReplyFields.ReadString(table, "error", "response_unavailable")}");
                    double wait = notCommitted
                        ? Math.Clamp(ReplyFields.ReadInt(table, "retryAfterSeconds", 5), 1, 30)
                        : Math.Min(Math.Pow(2, Math.Min(failures, 5)), 30);
                    yield return Wait.Until(() => IsLeavingReportWaiting, wait);
                    continue;
                }

                if (queue_onlineRewardTrackingRequests.TryDequeue(out var request))
                    yield return Wait.For(TrackingRequestIE(request, IsStale));
                else if (b_onlineRewardFlushRequested && OnlineRewardProgress.WaitsForTaskClaims)
                    yield return Wait.RealSeconds(0.5);
                else
                    break;
            }
        }
        finally
        {
            if (IsStale()) ReleaseOnlineRewardWallet();
            co_onlineRewardWorker = null;
        }
    }

    /// <summary>
    /// The claim's turn at the currencies, kept across its resends: reserved first, so that no other system takes the turn
    /// meanwhile, then held until a reply settles the claim.
    /// </summary>
    private bool TryHoldOnlineRewardCurrencies(SaveManager wallet)
    {
        if (onlineRewardCurrencyToken is not null) return true;
        if (onlineRewardReservation is null)
            wallet.TryReserveExternalCurrencySync(out onlineRewardReservation, null, b_onlineRewardClaim: true);
        if (onlineRewardReservation is null || !wallet.TryBeginExternalCurrencySync(out onlineRewardCurrencyToken,
                b_deferQueuedCoins: true, onlineRewardReservation, b_onlineRewardClaim: true))
            return false;
        onlineRewardReservation = null;
        return true;
    }

    /// <summary>Sends a report or a read and applies its snapshot; nothing of it once the login has changed.</summary>
    private IEnumerator<Wait> TrackingRequestIE(OnlineRewardTrackingRequest request, Func<bool> isStale)
    {
        // Each report has an id of its own, so that the server acts on it once, even if the link brings it again after a
        // later one; and its number, since one given up after its time limit may still arrive after the next.
        if (!request.b_readOnly && onlineReportRun == "") onlineReportRun = Chance.NewId();
        var parameters = request.b_readOnly
            ? CreatePlayFabParam(("rc_get", "all"))
            : CreatePlayFabParam(("rc_online", request.b_isOnline ? "1" : "0"), ("rc_operationId", Chance.NewId()),
                ("rc_reportRun", onlineReportRun), ("rc_reportSeq", ++onlineReportSeq));
        var read = FunctionCall.Send(request.b_readOnly ? "GetOnlineRewardData" : "SetOnlineRewardTracking",
            parameters, OnlineRewardRequestSeconds, false);
        yield return Wait.For(LeaveBesideIE(read, isStale));
        if (isStale()) yield break;
        yield return Wait.For(read);
        if (isStale()) yield break;

        bool answered = read.Reply is { Error: null };
        bool applied = answered && OnlineRewardProgress.ApplyServerData(read.Reply!.FunctionResult);
        if (applied && !request.b_readOnly && request.b_isOnline) OnlineRewardProgress.NoteOnlineReportAnswered(request.returns);
        // An answer that a later call's overtook was carried out all the same, and the state held is newer than its own.
        bool synchronised = applied || (answered && OnlineRewardProgress.LastRefusalWasOvertaken);
        if (synchronised && !applied)
            Log.Info($"[OnlineReward] An answer overtaken by a later one is left: {OnlineRewardProgress.LastRefusal}");
        string error = synchronised ? "" : $"{LG.St("L_loc_online_sync")} ({WhyNotSynchronised(read)})";
        Guard.Run(() => request.action_callback?.Invoke(synchronised, error));
    }

    /// <summary>
    /// Until the call is answered; but at the close, which waits only a moment, less than an answer may take, the report of
    /// going away leaves beside the call rather than behind its answer, with what is queued ahead of it. A report of being
    /// online that is still out is numbered before it, so the server ignores that one if it comes late.
    /// </summary>
    private IEnumerator<Wait> LeaveBesideIE(FunctionCall call, Func<bool> isStale)
    {
        yield return Wait.Until(() => call.IsDone || IsLeavingReportWaiting);
        while (!call.IsDone && IsLeavingReportWaiting && queue_onlineRewardTrackingRequests.TryDequeue(out var leaving))
        {
            yield return Wait.For(TrackingRequestIE(leaving, isStale));
            if (isStale()) yield break;
        }
    }

    /// <summary>
    /// For the log, which alone shows it: whether the link failed, the call ran out of time, the server answered with an
    /// error, or the game refused the snapshot, and why.
    /// </summary>
    private static string WhyNotSynchronised(FunctionCall call) =>
        call.Succeeded ? "snapshot refused: " + OnlineRewardProgress.LastRefusal
        : call.Reply?.Error is { } script ? $"server error {script.Error}: {script.Message}"
        : call.TimedOut ? "no answer in time"
        : "link failed: " + call.FailureText;

    /// <param name="returns">How many returns from the background had been made when it was asked for.</param>
    private sealed record OnlineRewardTrackingRequest(
        bool b_readOnly, bool b_isOnline, Action<bool, string>? action_callback, int returns);
}
