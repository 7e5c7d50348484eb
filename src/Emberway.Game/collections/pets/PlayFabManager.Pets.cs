namespace Emberway.Game.Session.Client;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Collections;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Progression;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Collections.Pets;

// The pets' calls: the first load, the journal's batches, and the barriers that must run alone after a flush. Actions
// never wait for these: they are applied at once, and the batches follow at 20 operations or 10 s.
public sealed partial class PlayFabManager
{
    public const int PetCollectionMaximumOperationsPerBatch = 20;
    public const int PetCollectionOperationFlushThreshold = 20;
    public const int PetCollectionCallbackLimit = 32;
    public const double PetCollectionBatchIntervalSeconds = 10;
    public const double PetCollectionRetryDelaySeconds = 30;
    public const double PetCollectionRequestTimeoutSeconds = 15;

    /// <summary>An egg this close to hatching is waited for once, instead of asking the server too early.</summary>
    public const double PetRevealMaximumClockWaitSeconds = 3;

    /// <summary>How long a batch waits for a main task's claim that paid what it spends.</summary>
    private const double PetTaskRewardWaitSeconds = 45;

    private readonly List<Action<bool, string>> list_petInitialCallbacks = [];
    private readonly List<Action<bool, string>> list_petBatchCallbacks = [];
    private int petInitialVersion, petMutationVersion, petSessionVersion;
    private string petRequestPlayerID = "";
    private bool b_petInitialInFlight, b_petBatchInFlight, b_petBarrierInFlight, b_petForceFlush;

    /// <summary>A barrier call was sent and not answered: the next attempt sends it again at once, without a flush first.</summary>
    private bool b_petBarrierRequestPending;
    private Routine? co_petInitialTimeout, co_petDelayedFlush, co_petRetry, co_petBatch, co_petBarrier;
    private double petRetryNotBefore;
    private int petBatchFailures;

    /// <summary>
    /// The batch last sent and the items that it spends, while no answer to it has come: the server may have applied it or
    /// not. A snapshot that acknowledges it, whichever reply brings it, settles it as well.
    /// </summary>
    private readonly HashSet<int> set_petUnansweredSpends = [];
    private string petUnansweredOperationId = "";

    public bool IsPetBatchInFlight => b_petBatchInFlight;

    public bool IsPetBarrierInFlight => b_petBarrierInFlight;

    public void StopPetBatchDelay() => StopRoutine(ref co_petDelayedFlush);

    /// <summary>
    /// A batch that spends the item has gone out and its answer is not in. A count of the item that another reply states now
    /// may hold that spend already, which the game's balance has paid too; it is left for a later reply, as the batch's own
    /// answer states the count after it.
    /// </summary>
    public bool HasUnansweredPetSpendOf(int itemID) =>
        set_petUnansweredSpends.Contains(itemID) && !PetCollectionProgress.b_applyingInteractionSnapshot
        && PetCollectionProgress.GetOutstandingSyncRequest()?.operationId == petUnansweredOperationId;

    /// <summary>
    /// A game sent to the background may not come back: what the pets owe the server goes at once, and so does the report
    /// that the player has gone.
    /// </summary>
    protected override void OnAppPause(bool paused)
    {
        if (!paused) return;
        if (PetCollectionProgress.HasPendingOperations) Server_QueuePetCollectionSync(true);
        SendOnlineReportsBeforeRest();
    }

    /// <summary>A new account or a forced reset: every request of the old one is dropped, its callbacks unanswered.</summary>
    public void EnsurePetRequestOwner(bool force)
    {
        if (!force && petRequestPlayerID == playfabID) return;
        (petSessionVersion, petMutationVersion, petInitialVersion) = (petSessionVersion + 1, petMutationVersion + 1, petInitialVersion + 1);
        petRequestPlayerID = playfabID;
        StopRoutine(ref co_petInitialTimeout);
        StopRoutine(ref co_petDelayedFlush);
        StopRoutine(ref co_petRetry);
        StopRoutine(ref co_petBatch);
        StopRoutine(ref co_petBarrier);
        ReleasePetInteractionCurrencySync();
        (petRetryNotBefore, petBatchFailures) = (0, 0);
        (b_petInitialInFlight, b_petBatchInFlight, b_petBarrierInFlight, b_petForceFlush) = (false, false, false, false);
        b_petBarrierRequestPending = false;
        set_petUnansweredSpends.Clear();
        list_petInitialCallbacks.Clear();
        list_petBatchCallbacks.Clear();
    }

    public void Server_GetPetCollectionData(Action<bool, string>? callback)
    {
        if (b_petSessionSuspended)
        {
            callback?.Invoke(false, LG.St("L_loc_pet_not_ready"));
            return;
        }
        EnsurePetRequestOwner(false);
        if (PetCollectionProgress.HasServerData)
        {
            callback?.Invoke(true, "");
            return;
        }
        if (callback is not null && !TryQueue(list_petInitialCallbacks, callback, "L_loc_pet_init_queue_full")) return;
        if (b_petInitialInFlight) return;

        b_petInitialInFlight = true;
        int version = ++petInitialVersion;
        co_petInitialTimeout = AfterReal(PetCollectionRequestTimeoutSeconds, () =>
        {
            if (b_petInitialInFlight && version == petInitialVersion) FinishPetInitial(false, LG.St("L_loc_server_timeout"));
        });
        ExecutePetFunction("GetPetCollectionData", PetLoadParameters(), 0, version, null, (ok, error, _) =>
        {
            if (b_petInitialInFlight && version == petInitialVersion) FinishPetInitial(ok, error);
        });
    }

    public void Server_QueuePetCollectionSync(bool force)
    {
        if (b_petSessionSuspended || !PetCollectionProgress.CanSendJournal || b_petBarrierInFlight) return;
        if (!PetJournalOwesServer) return;
        if (b_petBatchInFlight)
        {
            b_petForceFlush |= force;
            return;
        }
        if (Clock.RealTime < petRetryNotBefore)
        {
            // The retry may only send the batch that is still unanswered; what was asked to go at once goes right after it.
            b_petForceFlush |= force;
            co_petRetry ??= StartRoutine(PetRetryIE());
            return;
        }
        if (force || PetCollectionProgress.PendingOperationCount >= PetCollectionOperationFlushThreshold
            || PetCollectionProgress.NeedsRollTicketRefill)
        {
            // A batch still unanswered goes again first, alone: what was asked to go at once follows it.
            b_petForceFlush |= force && PetCollectionProgress.GetOutstandingSyncRequest() is not null;
            StopRoutine(ref co_petDelayedFlush);
            Server_FlushPetCollection(null);
            return;
        }
        if (co_petDelayedFlush is null && co_petRetry is null)
            co_petDelayedFlush = AfterReal(PetCollectionBatchIntervalSeconds, () =>
            {
                co_petDelayedFlush = null;
                Server_FlushPetCollection(null);
            });
    }

    public void Server_FlushPetCollection(Action<bool, string>? callback)
    {
        EnsurePetRequestOwner(false);
        if (b_petSessionSuspended || !PetCollectionProgress.CanSendJournal)
        {
            callback?.Invoke(false, LG.St("L_loc_pet_not_ready"));
            return;
        }
        StopRoutine(ref co_petDelayedFlush);
        StopRoutine(ref co_petRetry);
        if (callback is not null) TryQueue(list_petBatchCallbacks, callback, "L_loc_pet_sync_queue_full");
        if (b_petBatchInFlight)
        {
            b_petForceFlush = true;
            return;
        }
        if (Clock.RealTime < petRetryNotBefore)
        {
            co_petRetry = StartRoutine(PetRetryIE());
            return;
        }
        var request = PetCollectionProgress.GetOutstandingSyncRequest() ?? PetCollectionProgress.CreateOutstandingSyncRequest(
            PetCollectionMaximumOperationsPerBatch, PetCollectionProgress.NeedsRollTicketRefill ? PetCollectionProgress.RollTicketTarget : 0);
        if (request is null)
        {
            AnswerAll(list_petBatchCallbacks, true, "");
            return;
        }
        b_petBatchInFlight = true;
        co_petBatch = StartRoutine(PetBatchIE(request));
    }

    private IEnumerator<Wait> PetBatchIE(PetCollectionSyncRequestSnapshot request)
    {
        // A skip or a catch paid with a task's diamonds or nets goes after the claim: refused, it would take the journal's
        // later operations aside with it.
        bool claimsIn = true;
        yield return Wait.For(AwaitTaskRewardsIE(PetCollectionProgress.GetSpentItemIDs(request), PetTaskRewardWaitSeconds,
            settled => claimsIn = settled));
        if (!claimsIn)
        {
            FinishPetBatch(false, LG.St("L_loc_item_sync_pending"), definitive: false);
            yield break;
        }

        bool turn = false;
        yield return Wait.For(AcquirePetCurrencyTurnIE(held => turn = held));
        if (!turn)
        {
            FinishPetBatch(false, PetErrors.CurrencyTurnPending, definitive: false);
            yield break;
        }

        var (completed, node) = Completed();
        int version = ++petMutationVersion;
        var parameters = CreatePlayFabParam(
            ("rc_operations", request.operationsJson), ("rc_operationId", request.operationId), ("rc_fromOpSeq", request.fromOpSeq),
            ("rc_needTicketCount", request.needTicketCount), ("rc_interactionProtocol", request.interactionProtocol),
            ("rc_deferCurrency", 1), ("rc_interactionEpoch", request.interactionEpoch),
            ("rc_completedChapter", completed), ("rc_completedStage", node));
        (bool Ok, string Error, JsonObject? Reply)? outcome = null;
        if (petUnansweredOperationId != request.operationId) set_petUnansweredSpends.Clear();
        petUnansweredOperationId = request.operationId;
        set_petUnansweredSpends.UnionWith(PetCollectionProgress.GetSpentItemIDs(request));
        ExecutePetFunction("SyncPetCollection", parameters, 0, null, version, (ok, error, reply) => outcome = (ok, error, reply));
        yield return Wait.Until(() => outcome is not null, PetCollectionRequestTimeoutSeconds);
        if (outcome is not { } done)
        {
            petMutationVersion++;
            FinishPetBatch(false, LG.St("L_loc_server_timeout"), definitive: false);
            yield break;
        }

        bool definitive = !done.Ok && PetCollectionProgress.IsExplicitSyncRejection(done.Error);
        bool resynced = done.Error == PetErrors.SequenceMismatch && done.Reply.Has("state");
        if (definitive || done.Ok || resynced || done.Reply.Get("mutationNotCommitted").Text().Equals("true", StringComparison.OrdinalIgnoreCase))
            ReleasePetInteractionCurrencySync();
        if (done.Ok || resynced) PetCollectionProgress.ClearOutstandingSyncRequest(request.operationId);
        if (definitive)
        {
            PetCollectionProgress.ClearOutstandingSyncRequest(request.operationId);
            PetCollectionProgress.QuarantinePendingOperations(done.Error);
        }
        // A refill that left the tickets short: the server's tickets do not fit this game's tables (a bundle behind a table
        // update drops them all), and asking again at once would ask for ever, frame after frame.
        bool ticketsUnfit = done.Ok && request.needTicketCount > 0 && PetCollectionProgress.LastReplyDroppedTickets
            && PetCollectionProgress.NeedsRollTicketRefill;
        if (ticketsUnfit) Log.Warning("[PetCollection][Sync] The server's tickets do not fit the pet tables; asking again later.");
        FinishPetBatch(done.Ok || resynced, done.Error, definitive, ticketsUnfit);
        if (definitive && !done.Reply.Has("state"))
        {
            PetCollectionProgress.InvalidateInteractionSession();
            Server_GetPetCollectionData(null);
        }
    }

    /// <param name="ticketsUnfit">The batch succeeded but its refill left the tickets short: the next waits the retry delay.</param>
    private void FinishPetBatch(bool success, string error, bool definitive, bool ticketsUnfit = false)
    {
        b_petBatchInFlight = false;
        co_petBatch = null;
        AnswerAll(list_petBatchCallbacks, success, error);
        if (success)
        {
            (petRetryNotBefore, petBatchFailures) = (ticketsUnfit ? Clock.RealTime + PetCollectionRetryDelaySeconds : 0, 0);
            bool force = b_petForceFlush;
            b_petForceFlush = false;
            Server_QueuePetCollectionSync(force);
            return;
        }
        if (definitive)
        {
            b_petForceFlush = false;
            return;
        }

        double delay = PetBackoffSeconds(petBatchFailures);
        petBatchFailures++;
        if (error == PetErrors.CurrencyTurnPending) (delay, petBatchFailures) = (1, 0);
        if (error == PetErrors.CurrencyPending) (delay, petBatchFailures) = (3, 0);
        petRetryNotBefore = Math.Max(petRetryNotBefore, Clock.RealTime + delay);
        if (PetJournalOwesServer) co_petRetry ??= StartRoutine(PetRetryIE());
    }

    /// <summary>2 s after the first failure, doubling to the retry delay's 30 s from the fifth.</summary>
    private static double PetBackoffSeconds(int failures) =>
        Math.Min(PetCollectionRetryDelaySeconds, Math.Pow(2, Math.Min(failures, 4) + 1));

    /// <summary>The journal holds operations, a batch still unanswered, or a roll ticket refill still owed.</summary>
    private static bool PetJournalOwesServer => PetCollectionProgress.HasPendingOperations
        || PetCollectionProgress.GetOutstandingSyncRequest() is not null || PetCollectionProgress.NeedsRollTicketRefill;

    private IEnumerator<Wait> PetRetryIE()
    {
        yield return Wait.RealSeconds(Math.Max(0.1, petRetryNotBefore - Clock.RealTime));
        co_petRetry = null;
        Server_FlushPetCollection(null);
    }

    public void Server_RevealPet(string canInstanceID, Action<bool, string, List<string>> callback)
    {
        if (PetCollectionProgress.SupportsInteractions && !PetCollectionProgress.TryGetCan(canInstanceID, out _))
        {
            callback(false, LG.St("L_loc_pet_egg_expired"), []);
            return;
        }
        if (PetCollectionProgress.CanRevealImmediately(canInstanceID))
        {
            bool ok = PetCollectionProgress.TryRevealLocal(canInstanceID, out var ids, out string error);
            callback(ok, error, ids);
            return;
        }
        StartPetBarrier("RevealPet", CreatePlayFabParam(("rc_canInstanceId", canInstanceID), ("rc_operationId", NewOperationId())),
            (ok, error, reply) => callback(ok, error, RevealedIds(ok, reply)));
    }

    public void Server_AcceleratePetHatch(string canInstanceID, Action<bool, string> callback)
    {
        if (PetCollectionProgress.SupportsInteractions)
        {
            callback(PetCollectionProgress.TrySkipHatchLocal(canInstanceID, out string error), error);
            return;
        }
        StartPetBarrier("AcceleratePetHatch",
            CreatePlayFabParam(("rc_canInstanceId", canInstanceID), ("rc_operationId", NewOperationId())),
            (ok, error, _) => callback(ok, error));
    }

    /// <summary>The only way to a further hatch slot; the new count comes with the snapshot.</summary>
    public void Server_UnlockPetHatchSlot(int slotIndex, Action<bool, string> callback) =>
        StartPetBarrier("UnlockPetHatchSlot", CreatePlayFabParam(("rc_slotIndex", slotIndex), ("rc_operationId", NewOperationId())),
            (ok, error, _) => callback(ok, error));

    private void StartPetBarrier(string function, Dictionary<string, object?> parameters, Action<bool, string, JsonObject?> callback)
    {
        if (b_petSessionSuspended)
        {
            callback(false, LG.St("L_loc_pet_not_ready"), null);
            return;
        }
        if (b_petBarrierInFlight)
        {
            callback(false, LG.St("L_loc_pet_busy"), null);
            return;
        }
        EnsurePetRequestOwner(false);
        b_petBarrierInFlight = true;
        co_petBarrier = StartRoutine(PetBarrierIE(function, parameters, callback));
    }

    /// <summary>
    /// Repeats until the server accepts or refuses. Only new actions are held back while it runs: the journal is flushed
    /// first, so that the barrier lands on the state that the player sees.
    /// </summary>
    private IEnumerator<Wait> PetBarrierIE(string function, Dictionary<string, object?> parameters, Action<bool, string, JsonObject?> callback)
    {
        string player = playfabID;
        string canID = RevealedCanID(function, parameters);
        for (int attempt = 0; ; attempt++)
        {
            (bool Ok, string Error, JsonObject? Reply) result = (false, "", null);
            yield return Wait.For(PetBarrierAttemptIE(function, parameters, outcome => result = outcome));
            if (player != playfabID) yield break;
            if (result.Ok || PetCollectionProgress.IsExplicitSyncRejection(result.Error) || HatchesLaterThanARetry(canID, result.Error))
            {
                (b_petBarrierInFlight, b_petBarrierRequestPending) = (false, false);
                co_petBarrier = null;
                ReleasePetInteractionCurrencySync();
                callback(result.Ok, result.Error, result.Reply);
                yield break;
            }
            b_petBarrierInFlight = true;
            double delay = result.Error == PetErrors.CurrencyTurnPending ? 1 : PetBackoffSeconds(attempt);
            yield return Wait.RealSeconds(Math.Max(delay, petRetryNotBefore - Clock.RealTime));
        }
    }

    private IEnumerator<Wait> PetBarrierAttemptIE(string function, Dictionary<string, object?> parameters,
        Action<(bool, string, JsonObject?)> report)
    {
        string canID = RevealedCanID(function, parameters);
        if (!b_petBarrierRequestPending)
        {
            // The barrier's flag holds new actions, and only the queueing of batches: the flush goes out all the same, so
            // that the barrier lands on the state that the player sees. A batch carries at most 20 operations, and a barrier
            // that the server refuses sets aside whatever the journal still holds, so the journal goes out whole first, batch
            // after batch, within the same time.
            double deadline = Clock.RealTime + PetCollectionRequestTimeoutSeconds;
            while (true)
            {
                (bool Ok, string Error)? flushed = null;
                Server_FlushPetCollection((ok, error) => flushed = (ok, error));
                yield return Wait.Until(() => flushed is not null, Math.Max(0, deadline - Clock.RealTime));
                if (flushed is not { Ok: true })
                {
                    report((false, flushed?.Error ?? LG.St("L_loc_server_timeout"), null));
                    yield break;
                }
                if (!PetCollectionProgress.HasPendingOperations && PetCollectionProgress.GetOutstandingSyncRequest() is null) break;
            }

            if (canID != "")
            {
                string invalid = RevealRefusal(canID);
                if (invalid == PetErrors.NotReady && NearlyHatched(canID) is { } wait)
                {
                    yield return Wait.RealSeconds(wait);
                    invalid = RevealRefusal(canID);
                }
                if (invalid != "")
                {
                    report((false, invalid, null));
                    yield break;
                }
            }
            else
            {
                // A nest or a skip that the server makes is paid from its diamonds, which a task's claim may not have
                // reached yet.
                bool claimsIn = true;
                yield return Wait.For(AwaitTaskRewardsIE([PetCollectionProgress.GetDiamondItemID()],
                    PetCollectionRequestTimeoutSeconds, settled => claimsIn = settled));
                if (!claimsIn)
                {
                    report((false, LG.St("L_loc_item_sync_pending"), null));
                    yield break;
                }
            }
        }

        bool turn = false;
        yield return Wait.For(AcquirePetCurrencyTurnIE(held => turn = held));
        if (!turn)
        {
            report((false, PetErrors.CurrencyTurnPending, null));
            yield break;
        }
        b_petBarrierRequestPending = true;
        (bool Ok, string Error, JsonObject? Reply)? outcome = null;
        for (int send = 0; send < 2; send++)
        {
            int version = ++petMutationVersion;
            outcome = null;
            ExecutePetFunction(function, parameters, 0, null, version, (ok, error, reply) => outcome = (ok, error, reply));
            yield return Wait.Until(() => outcome is not null, PetCollectionRequestTimeoutSeconds);
            if (outcome is null) petMutationVersion++;

            // The server's clock ran a little behind the egg's: once, the egg is waited for and asked again.
            if (send > 0 || canID == "" || outcome is not { Ok: false, Error: PetErrors.NotReady } early || !early.Reply.Has("state")
                || NearlyHatched(canID) is not { } wait)
                break;
            yield return Wait.RealSeconds(wait);
        }
        if (outcome is { } done && (done.Ok || PetCollectionProgress.IsExplicitSyncRejection(done.Error) || done.Error == PetErrors.NotReady))
        {
            b_petBarrierRequestPending = false;
            ReleasePetInteractionCurrencySync();
        }
        report(outcome ?? (false, LG.St("L_loc_server_timeout"), null));
    }

    /// <summary>
    /// The server charges pet operations to the counts that it holds, so the items that a main task's claim paid on the
    /// device have to reach it first: otherwise what was bought with them is refused for good. The claim needs the
    /// currencies itself, so the pets let go of them meanwhile.
    /// </summary>
    /// <param name="settled">False when a claim that paid one of the items is still on its way when the time is up.</param>
    private IEnumerator<Wait> AwaitTaskRewardsIE(IEnumerable<int> items, double seconds, Action<bool> settled)
    {
        int[] claimed = [.. items.Where(MainLoopTaskProgress.HasUnconfirmedReward)];
        if (claimed.Length > 0)
        {
            string player = playfabID;
            ReleasePetInteractionCurrencySync();
            Server_FlushMainLoopTaskOperations();
            yield return Wait.Until(() => !claimed.Any(MainLoopTaskProgress.HasUnconfirmedReward) || player != playfabID, seconds);
        }
        settled(!claimed.Any(MainLoopTaskProgress.HasUnconfirmedReward));
    }

    /// <summary>The egg that a barrier opens; empty for the other barriers.</summary>
    private static string RevealedCanID(string function, Dictionary<string, object?> parameters) =>
        function == "RevealPet" ? parameters.GetValueOrDefault("rc_canInstanceId") as string ?? "" : "";

    /// <summary>Why an egg cannot be opened yet: it must sit in an open nest that names it, with a known end, and be ready.</summary>
    private static string RevealRefusal(string canID)
    {
        if (!PetCollectionProgress.TryGetCan(canID, out var can) || can.hatchSlotIndex < 0
            || can.hatchSlotIndex >= Math.Min(PetCollectionProgress.OpenHatchSlotCount, PetCollectionProgress.HatchSlotCanInstanceIDs.Count)
            || PetCollectionProgress.HatchSlotCanInstanceIDs[can.hatchSlotIndex] != canID || can.hatchEndUnixSeconds <= 0)
            return PetErrors.InvalidHatchCan;
        return PetCollectionProgress.GetCanStatus(can) == PetCanStatus.Ready ? "" : PetErrors.NotReady;
    }

    /// <summary>
    /// An egg that the server holds to hatch later than a retry's longest wait. Its hatch was counted again from when the
    /// server heard of it (a start that reached it late), so asking on would hold every pet and research action until then:
    /// the opening ends instead, and the nest shows the time left. An egg that hatches sooner is asked for again.
    /// </summary>
    private static bool HatchesLaterThanARetry(string canID, string error) =>
        error == PetErrors.NotReady && canID != "" && PetCollectionProgress.TryGetCan(canID, out var can) && can.hatchEndUnixSeconds > 0
        && can.hatchEndUnixSeconds - PetCollectionProgress.GetServerClock() > PetCollectionRetryDelaySeconds;

    /// <summary>The wait, a second past the end, for an egg that hatches within a few seconds; null for one further off.</summary>
    private static double? NearlyHatched(string canID)
    {
        if (!PetCollectionProgress.TryGetCan(canID, out var can) || can.hatchEndUnixSeconds <= 0) return null;
        double remaining = Math.Max(0, can.hatchEndUnixSeconds - PetCollectionProgress.GetServerClock());
        return remaining <= PetRevealMaximumClockWaitSeconds ? remaining + 1 : null;
    }

    /// <summary>
    /// One call, whose reply is used only while it still belongs to the account, session and request. A first load that
    /// timed out has been answered as failed, and its late reply changes nothing.
    /// </summary>
    /// <param name="recounts">Sends of an answered barrier again, for balances that no other reply overtook.</param>
    private void ExecutePetFunction(string function, Dictionary<string, object?> parameters, int retry, int? initialVersion,
        int? mutationVersion, Action<bool, string, JsonObject?> callback, int recounts = 0)
    {
        string player = playfabID;
        int session = petSessionVersion;
        bool Current() => me == this && !b_petSessionSuspended && player == playfabID && session == petSessionVersion
            && (initialVersion is null || (b_petInitialInFlight && initialVersion == petInitialVersion))
            && (mutationVersion is null || mutationVersion == petMutationVersion);
        var balances = new ClaimBalances(PetCollectionProgress.BalanceItemIDs);

        CallFunction(function, parameters, reply =>
        {
            if (!Current()) return;
            // Whatever it says, the server has dealt with the batch; its answer states the counts from then on.
            if (function == "SyncPetCollection") set_petUnansweredSpends.Clear();
            if (CollectionReplyFailure(reply, function, "L_loc_pet_system", "PetCollection") is { } failure)
            {
                callback(false, failure, null);
                return;
            }
            long estimatedNow = PetCollectionProgress.GetServerUnixSeconds();
            var table = jsonStringToHashtable(reply.FunctionResult);
            // A nest or a skip is paid from the server's diamonds alone.
            if (IsPetBarrierFunction(function) && MustAskAgainForServerPaidCounts(balances, recounts, table))
            {
                ExecutePetFunction(function, parameters, retry, initialVersion, mutationVersion, callback, recounts + 1);
                return;
            }
            bool applied = PetCollectionProgress.ApplyServerData(table, b_takeBalances: !balances.Overtaken);
            if (!applied && function == "RevealPet" && PetCollectionProgress.LastError == PetErrors.NotReady)
            {
                // The egg looked hatched by the game's estimate of the server's clock, and the server says otherwise.
                Log.Warning("[PetCollection] Reveal clock/state corrected. " + $"estimatedServerNow={estimatedNow}, "
                    + $"serverNow={table.Get("serverUnixSeconds").Text()}, reason={table.Get("notReadyReason").Text()}, "
                    + $"remaining={table.Get("remainingHatchSeconds").Text()}");
            }
            else if (!applied)
            {
                string message = "[PetCollection] " + function + ": " + PetCollectionProgress.LastError;
                if (PetCollectionProgress.IsRecoverableSyncError(PetCollectionProgress.LastError)
                    || PetCollectionProgress.IsExplicitSyncRejection(PetCollectionProgress.LastError))
                    Log.Warning(message);
                else
                    Log.Error(message);
            }
            callback(applied, applied ? "" : PetCollectionProgress.LastError, table);
        }, error =>
        {
            if (!Current()) return;
            if (mutationVersion is not null)
            {
                petRetryNotBefore = Math.Max(petRetryNotBefore, Clock.RealTime + GetRetryAfterSeconds(error));
                callback(false, LG.St("L_loc_connection_failed"), null);
                return;
            }
            if (retry > 1 || !IsRetryableError(error))
            {
                callback(false, LG.St("L_loc_connection_failed"), null);
                return;
            }
            StartRoutine(IE_BackoffRetry(retry, error,
                () => { if (Current()) ExecutePetFunction(function, parameters, retry + 1, initialVersion, mutationVersion, callback, recounts); },
                () => { if (Current()) callback(false, LG.St("L_loc_connection_failed"), null); }));
        });
    }

    /// <summary>A change outside the journal that the server makes under an operation id, answered again from its receipt.</summary>
    private static bool IsPetBarrierFunction(string function) => function is not ("SyncPetCollection" or "GetPetCollectionData");

    private void FinishPetInitial(bool success, string error)
    {
        b_petInitialInFlight = false;
        StopRoutine(ref co_petInitialTimeout);
        AnswerAll(list_petInitialCallbacks, success, error);

        // A research skip left in the journal by the last run goes at once: the forge's sales that it priced wait for it.
        if (success) Server_QueuePetCollectionSync(PetCollectionProgress.HasPendingResearchSkip);
    }

    private static Dictionary<string, object?> PetLoadParameters()
    {
        var (chapter, stage) = Completed();
        return CreatePlayFabParam(("rc_get", "all"), ("rc_interactionProtocol", 1), ("rc_completedChapter", chapter),
            ("rc_completedStage", stage));
    }

    private static (int Chapter, int Stage) Completed()
    {
        var node = DiaAttUpCatalog.EffectiveCompletedNode;
        return (node.Chapter, node.Stage);
    }

    private static List<string> RevealedIds(bool ok, JsonObject? reply)
    {
        if (!ok || reply is null) return [];
        List<string> ids = [.. reply.Get("revealedPetInstanceIds").Items().Select(item => item.Text()).Where(id => id != "")];
        return ids.Count > 0 || reply.Get("revealedPetInstanceId").Text() is not { Length: > 0 } one ? ids : [one];
    }

    private static string NewOperationId() => Chance.NewId();

    private static bool TryQueue(List<Action<bool, string>> queue, Action<bool, string> callback, string fullTerm)
    {
        if (queue.Count >= PetCollectionCallbackLimit)
        {
            callback(false, LG.St(fullTerm));
            return false;
        }
        queue.Add(callback);
        return true;
    }

    private static void AnswerAll(List<Action<bool, string>> queue, bool success, string error)
    {
        var waiting = queue.ToArray();
        queue.Clear();
        foreach (var callback in waiting) Guard.Run(() => callback(success, error));
    }
}
