namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Routines;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression;
using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Collections.Skills;

// The skills' calls: the first load and the journal's batches. Actions never wait for these: they are applied at once,
// and a batch follows at 20 operations, when tickets run low, or 10 s after the first.
public sealed partial class PlayFabManager
{
    public const int SkillCollectionMaximumOperationsPerBatch = 100;
    public const int SkillCollectionOperationFlushThreshold = 20;
    public const int SkillCollectionCallbackLimit = 32;
    public const double SkillCollectionBatchIntervalSeconds = 10;
    public const double SkillCollectionRetryDelaySeconds = 30;
    public const double SkillCollectionRequestTimeoutSeconds = 45;

    private const double SkillResearchWaitSeconds = 45, SkillCoinFlushSeconds = 20, SkillCurrencyGateSeconds = 20;
    private const double SkillShortageResendSeconds = 0.5, SkillTaskTicketsWaitSeconds = 45;
    private const string SessionChanged = "session_changed";

    private readonly List<Action<bool, string>> list_skillInitialCallbacks = [];
    private readonly List<Action<bool, string>> list_skillBatchCallbacks = [];
    private bool b_skillInitialRequestInFlight, b_skillBatchInFlight;
    private Routine? co_skillBatchDelay, co_skillBatchRetry, co_skillBatch;
    private double skillBatchRetryNotBefore;
    private int skillSessionVersion;
    private string? skillCurrencyReservation, skillCurrencyToken;

    /// <summary>
    /// The batch last sent that spends tickets, while no answer to it has been taken: the server may have applied it or
    /// not. A snapshot that acknowledges it settles it as well, as its request is then no longer stored.
    /// </summary>
    private string skillUnansweredSpendOperationId = "";

    public bool IsSkillBatchInFlight => b_skillBatchInFlight;

    /// <summary>
    /// A batch that spends the item has gone out and its answer is not in. A count of the item that another reply states
    /// now may hold that spend already, which the game's balance has paid too; it is left for the batch's own answer, which
    /// states the count after it.
    /// </summary>
    public bool HasUnansweredSkillSpendOf(int itemID) =>
        skillUnansweredSpendOperationId != "" && itemID == SkillCollectionProgress.GetTicketItemID()
        && SkillCollectionProgress.GetOutstandingSyncRequest()?.operationId == skillUnansweredSpendOperationId;

    /// <summary>Skill work that the server has not seen yet: operations to send, or a batch on its way.</summary>
    public bool IsSkillCollectionSyncBusy => b_skillBatchInFlight || SkillCollectionProgress.HasPendingOperations;

    public static bool IsDefinitiveSkillSyncFailure(string? error) => SkillErrors.IsDefinitive(error);

    public static bool IsSkillTicketShortage(string? error) => SkillErrors.IsTicketShortage(error);

    public void StopSkillBatchDelay() => StopRoutine(ref co_skillBatchDelay);

    /// <summary>
    /// Drops the skills of the account that was signed in: its requests end with "session_changed", and its state and
    /// journal object are forgotten. Its stored journal stays for its next login.
    /// </summary>
    public void ResetSkillCollectionSession()
    {
        skillSessionVersion++;
        StopRoutine(ref co_skillBatchDelay);
        StopRoutine(ref co_skillBatchRetry);
        StopRoutine(ref co_skillBatch);
        ReleaseCurrencyHold(SaveManager.me, ref skillCurrencyReservation, ref skillCurrencyToken);
        (b_skillInitialRequestInFlight, b_skillBatchInFlight, skillBatchRetryNotBefore) = (false, false, 0);
        skillUnansweredSpendOperationId = "";
        AnswerAll(list_skillInitialCallbacks, false, SessionChanged);
        AnswerAll(list_skillBatchCallbacks, false, SessionChanged);
        SkillCollectionProgress.ResetSession();
    }

    /// <summary>The first load; callers who ask meanwhile wait for the same answer.</summary>
    public void Server_GetSkillCollectionData(Action<bool, string>? callback)
    {
        if (SkillCollectionProgress.HasServerData)
        {
            callback?.Invoke(true, "");
            return;
        }
        if (callback is not null && !TryQueue(list_skillInitialCallbacks, callback, "L_loc_skill_init_queue_full")) return;
        if (b_skillInitialRequestInFlight) return;

        b_skillInitialRequestInFlight = true;
        var (chapter, stage) = Completed();
        ExecuteSkillCollectionFunction("GetSkillCollectionData",
            CreatePlayFabParam(("rc_get", "all"), ("rc_completedChapter", chapter), ("rc_completedStage", stage)),
            FinishSkillInitialRequest, retry: 0, accept: null, confirm: false);
    }

    /// <summary>Sends at once when forced, at 20 operations or when tickets run low; otherwise 10 s from now.</summary>
    public void Server_QueueSkillCollectionSync(bool force)
    {
        if (!SkillCollectionProgress.HasServerData || b_skillBatchInFlight) return;
        if (!SkillCollectionProgress.HasPendingOperations && !SkillCollectionProgress.NeedsRollTicketRefill) return;
        if (force || SkillCollectionProgress.PendingOperationCount >= SkillCollectionOperationFlushThreshold
            || SkillCollectionProgress.NeedsRollTicketRefill)
        {
            Server_FlushSkillCollection(null);
            return;
        }
        if (co_skillBatchDelay is null && co_skillBatchRetry is null)
            co_skillBatchDelay = AfterReal(SkillCollectionBatchIntervalSeconds, () =>
            {
                co_skillBatchDelay = null;
                Server_FlushSkillCollection(null);
            });
    }

    /// <summary>Sends now unless a batch runs or the server asked for time; the callback hears how the batch ended.</summary>
    public void Server_FlushSkillCollection(Action<bool, string>? callback)
    {
        StopRoutine(ref co_skillBatchDelay);
        if (callback is not null) TryQueue(list_skillBatchCallbacks, callback, "L_loc_skill_sync_queue_full");
        if (b_skillBatchInFlight || co_skillBatchRetry is not null) return;
        if (!SkillCollectionProgress.HasServerData)
        {
            AnswerAll(list_skillBatchCallbacks, false, LG.St("L_loc_skill_not_ready"));
            return;
        }
        if (Clock.RealTime < skillBatchRetryNotBefore || SaveManager.me.OrNull()?.InternalDataWriteRetrySeconds > 0)
        {
            co_skillBatchRetry = StartRoutine(RetrySkillBatchIE());
            return;
        }

        var request = SkillCollectionProgress.GetOutstandingSyncRequest() ?? SkillCollectionProgress.CreateOutstandingSyncRequest(
            SkillCollectionMaximumOperationsPerBatch,
            SkillCollectionProgress.NeedsRollTicketRefill ? SkillCollectionProgress.RollTicketTarget : 0);
        if (request is null)
        {
            AnswerAll(list_skillBatchCallbacks, true, "");
            return;
        }
        b_skillBatchInFlight = true;
        co_skillBatch = StartRoutine(FlushSkillCollectionIE(request));
    }

    /// <summary>One batch: sent, and once more with the same id when the server first reports a ticket shortage.</summary>
    private IEnumerator<Wait> FlushSkillCollectionIE(SkillCollectionSyncRequestSnapshot request)
    {
        (SaveManager? owner, string player) = (SaveManager.me, playfabID);
        (bool Ok, string Error) outcome = (false, "");
        for (int attempt = 0; ; attempt++)
        {
            yield return Wait.For(SendSkillCollectionBatchIE(request, confirm: attempt > 0, result => outcome = result));
            if (!IsSameAccount(owner, player))
            {
                EndSkillBatchForOtherSession();
                yield break;
            }
            if (outcome.Ok || attempt > 0 || !SkillErrors.IsTicketShortage(outcome.Error)) break;

            // A summon may have reached the server before the tickets that paid for it; the resend tells which.
            Log.Warning("[SkillCollection][Sync] Reconciling ticket balance. operationId=" + request.operationId);
            yield return Wait.RealSeconds(SkillShortageResendSeconds);
            if (!IsSameAccount(owner, player))
            {
                EndSkillBatchForOtherSession();
                yield break;
            }
        }

        bool rebased = !outcome.Ok && outcome.Error == SkillErrors.SequenceMismatch && SkillCollectionProgress.LastReplyRebased;
        bool definitive = !outcome.Ok && !rebased
            && (SkillErrors.IsDefinitive(outcome.Error) || SkillErrors.IsTicketShortage(outcome.Error));
        if (outcome.Ok || definitive) SkillCollectionProgress.ClearOutstandingSyncRequest(request.operationId);
        if (definitive)
        {
            SkillCollectionProgress.QuarantinePendingOperations(outcome.Error);
            if (SkillErrors.IsTicketShortage(outcome.Error)) Prompts.Term("L_loc_skill_tickets_short");
        }
        co_skillBatch = null;
        if (rebased)
        {
            // Numbered on from the other device's operations, the journal goes again at once, and whoever waits for this
            // batch hears how that one ends.
            Log.Warning("[SkillCollection][Sync] Another device's operations came first; sending again after them. operationId="
                + request.operationId);
            b_skillBatchInFlight = false;
            skillBatchRetryNotBefore = 0;
            Server_FlushSkillCollection(null);
            yield break;
        }
        // A refill that left the tickets short: the server's tickets do not fit this game's tables (a bundle behind a table
        // update drops them all), and asking again at once would ask for ever, frame after frame.
        bool ticketsUnfit = outcome.Ok && request.needTicketCount > 0 && SkillCollectionProgress.LastReplyDroppedTickets
            && SkillCollectionProgress.NeedsRollTicketRefill;
        if (ticketsUnfit) Log.Warning("[SkillCollection][Sync] The server's tickets do not fit the skill tables; asking again later.");
        FinishSkillBatch(outcome.Ok, outcome.Error, definitive, ticketsUnfit);
    }

    /// <summary>
    /// Waits for a research completion to reach the server, flushes the ready coins and takes the currencies, then sends
    /// the request and holds the currencies until its answer is in or its time is up.
    /// </summary>
    private IEnumerator<Wait> SendSkillCollectionBatchIE(SkillCollectionSyncRequestSnapshot request, bool confirm,
        Action<(bool, string)> completion)
    {
        (SaveManager? owner, string player) = (SaveManager.me, playfabID);
        double researchDeadline = Clock.RealTime + SkillResearchWaitSeconds;
        while (PetCollectionProgress.HasPendingResearchCompletion)
        {
            (bool Ok, string Error)? flushed = null;
            Server_FlushPetCollection((ok, error) => flushed = (ok, error));
            yield return Wait.Until(() => flushed is not null || !IsSameAccount(owner, player), Math.Max(0, researchDeadline - Clock.RealTime));
            if (flushed is not { Ok: true } || !IsSameAccount(owner, player) || Clock.RealTime > researchDeadline)
            {
                completion((false, IsSameAccount(owner, player) ? LG.St("L_loc_item_sync_pending") : SessionChanged));
                yield break;
            }
        }

        // The server charges a summon to its own count of tickets, so tickets that a main task's claim paid on the device
        // have to reach it first: otherwise the summon is refused for good, and the journal's later operations with it.
        int ticket = SkillCollectionProgress.GetTicketItemID();
        if (MainLoopTaskProgress.HasUnconfirmedReward(ticket))
        {
            Server_FlushMainLoopTaskOperations();
            yield return Wait.Until(() => !MainLoopTaskProgress.HasUnconfirmedReward(ticket) || !IsSameAccount(owner, player),
                SkillTaskTicketsWaitSeconds);
            if (!IsSameAccount(owner, player) || MainLoopTaskProgress.HasUnconfirmedReward(ticket))
            {
                completion((false, IsSameAccount(owner, player) ? LG.St("L_loc_item_sync_pending") : SessionChanged));
                yield break;
            }
        }

        if (owner.IsAlive())
        {
            bool coinsFlushed = false;
            yield return Wait.For(owner.FlushReadyCoinsAndWaitIE((float)SkillCoinFlushSeconds, done => coinsFlushed = done));
            double gateDeadline = Clock.RealTime + SkillCurrencyGateSeconds;
            int[] prerequisites = [SkillCollectionProgress.GetTicketItemID()];
            bool held = false;
            while (coinsFlushed && IsSameAccount(owner, player) && Clock.RealTime < gateDeadline
                && !(held = TryTakeCurrencyTurn(owner, prerequisites, ref skillCurrencyReservation, out skillCurrencyToken)))
                yield return Wait.Frame;
            if (!IsSameAccount(owner, player))
            {
                ReleaseCurrencyHold(owner, ref skillCurrencyReservation, ref skillCurrencyToken);
                completion((false, SessionChanged));
                yield break;
            }
            if (!held || PetCollectionProgress.HasPendingResearchCompletion)
            {
                ReleaseCurrencyHold(owner, ref skillCurrencyReservation, ref skillCurrencyToken);
                completion((false, LG.St("L_loc_item_sync_pending")));
                yield break;
            }
        }

        var (chapter, stage) = Completed();
        (bool Ok, string Error)? answer = null;
        bool waiting = true;
        if (SkillCollectionProgress.SpendsTickets(request)) skillUnansweredSpendOperationId = request.operationId;
        ExecuteSkillCollectionFunction("SyncSkillCollection", CreatePlayFabParam(
                ("rc_operations", request.operationsJson), ("rc_operationId", request.operationId), ("rc_fromOpSeq", request.fromOpSeq),
                ("rc_needTicketCount", request.needTicketCount), ("rc_completedChapter", chapter), ("rc_completedStage", stage)),
            (ok, error) => answer = (ok, error), retry: 0,
            accept: () => waiting && answer is null && IsSameAccount(owner, player), confirm);
        yield return Wait.Until(() => answer is not null || !IsSameAccount(owner, player), SkillCollectionRequestTimeoutSeconds);

        // A late answer is not applied: the request stays stored and goes again under its id.
        waiting = false;
        ReleaseCurrencyHold(owner, ref skillCurrencyReservation, ref skillCurrencyToken);
        completion(!IsSameAccount(owner, player) ? (false, SessionChanged) : answer ?? (false, LG.St("L_loc_server_timeout")));
    }

    /// <param name="ticketsUnfit">The batch succeeded but its refill left the tickets short: the next waits the retry delay.</param>
    private void FinishSkillBatch(bool success, string error, bool definitive, bool ticketsUnfit = false)
    {
        b_skillBatchInFlight = false;
        skillBatchRetryNotBefore = (success && !ticketsUnfit) || definitive ? 0 : Clock.RealTime + SkillCollectionRetryDelaySeconds;
        AnswerAll(list_skillBatchCallbacks, success, error);
        if (success)
        {
            Server_QueueSkillCollectionSync(false);
            return;
        }
        if (!definitive && co_skillBatchRetry is null && (SkillCollectionProgress.HasPendingOperations
                || SkillCollectionProgress.GetOutstandingSyncRequest() is not null || SkillCollectionProgress.NeedsRollTicketRefill))
            co_skillBatchRetry = StartRoutine(RetrySkillBatchIE());
    }

    private void EndSkillBatchForOtherSession()
    {
        co_skillBatch = null;
        b_skillBatchInFlight = false;
        AnswerAll(list_skillBatchCallbacks, false, SessionChanged);
    }

    /// <summary>Waits out the retry delay and the server's write deferral, without a limit on attempts.</summary>
    private IEnumerator<Wait> RetrySkillBatchIE()
    {
        string player = playfabID;
        while (true)
        {
            float deferred = SaveManager.me.OrNull()?.InternalDataWriteRetrySeconds ?? 0;
            yield return Wait.RealSeconds(Math.Max(0.05, Math.Max(skillBatchRetryNotBefore - Clock.RealTime, deferred)));
            if (player != playfabID)
            {
                (co_skillBatchRetry, skillBatchRetryNotBefore) = (null, 0);
                AnswerAll(list_skillBatchCallbacks, false, SessionChanged);
                yield break;
            }
            if (Clock.RealTime >= skillBatchRetryNotBefore && !(SaveManager.me.OrNull()?.InternalDataWriteRetrySeconds > 0)) break;
        }
        co_skillBatchRetry = null;
        Server_FlushSkillCollection(null);
    }

    /// <summary>One call, whose answer counts only while it still belongs to the account and session that made it.</summary>
    /// <param name="accept">Whether the caller still takes an answer; null takes any.</param>
    private void ExecuteSkillCollectionFunction(string name, Dictionary<string, object?> parameters, Action<bool, string> callback,
        int retry, Func<bool>? accept, bool confirm)
    {
        (SaveManager? owner, string player, int session) = (SaveManager.me, playfabID, skillSessionVersion);
        bool Current() => me == this && session == skillSessionVersion && player == playfabID && owner == SaveManager.me;
        bool initial = name == "GetSkillCollectionData";
        var balances = new ClaimBalances([SkillCollectionProgress.GetTicketItemID()]);

        CallFunction(name, parameters, reply =>
        {
            if (!Current() || accept?.Invoke() == false) return;
            // Whatever it says, the server has dealt with the batch; its answer states the tickets from then on.
            if (!initial) skillUnansweredSpendOperationId = "";
            if (CollectionReplyFailure(reply, name, "L_jineng", "SkillCollection") is { } failure)
            {
                callback(false, failure);
                return;
            }
            if (SkillCollectionProgress.ApplyServerData(
                    jsonStringToHashtable(reply.FunctionResult), confirm, b_takeBalances: !balances.Overtaken))
            {
                callback(true, "");
                return;
            }
            string error = SkillCollectionProgress.LastError;
            if (SkillCollectionProgress.RetryAfterSeconds > 0)
            {
                SaveManager.me.OrNull()?.DeferInternalDataWrites(SkillCollectionProgress.RetryAfterSeconds);
                Log.Warning("[SkillCollection] " + name + " deferred by write throttling.");
            }
            else if (error == SkillErrors.MainlineSavePending)
            {
                // The game has cleared a stage whose save is still on its way; the batch goes again after the retry delay.
                Log.Warning("[SkillCollection] " + name + " waits for the mainline save.");
            }
            else if (SkillErrors.IsTicketShortage(error))
            {
                // Tickets spent on another device: the first answer is asked again, the second sets the journal aside.
                if (confirm) Log.Warning("[SkillCollection] " + name + " refused for want of tickets: " + Localization.InEnglish(error));
            }
            else
            {
                Log.Error("[SkillCollection] " + name + " rejected: " + Localization.InEnglish(error));
            }
            callback(false, error);
        }, error =>
        {
            if (!Current() || accept?.Invoke() == false) return;
            if (error.HttpCode == 429 || GetRetryAfterSeconds(error) > 0)
                SaveManager.me.OrNull()?.DeferInternalDataWrites(GetRetryAfterSeconds(error));
            else if (initial && retry < 2)
            {
                ExecuteSkillCollectionFunction(name, parameters, callback, retry + 1, accept, confirm);
                return;
            }
            callback(false, LG.St("L_loc_connection_failed"));
        }, recordEvent: false);
    }

    private void FinishSkillInitialRequest(bool success, string error)
    {
        b_skillInitialRequestInFlight = false;
        AnswerAll(list_skillInitialCallbacks, success, error);
        if (success) Server_QueueSkillCollectionSync(false);
    }
}
