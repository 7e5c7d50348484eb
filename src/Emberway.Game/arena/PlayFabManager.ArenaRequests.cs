using System.Globalization;

namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Game.Arena;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Progression;

// The arena's requests: one at a time, three tries of 45 s each that resend the same parameters, so a repeat of a
// mutating request carries its first operation id. Every reply goes through the arena state's checks.
public sealed partial class PlayFabManager
{
    public const string ArenaPendingSettlementKeyPrefix = "Arena.PendingSettlement.";
    private const int ArenaAttempts = 3;
    private const double ArenaAttemptSeconds = 45;

    /// <summary>
    /// How long a stored end of a duel, or a read or claim owed, that still did not arrive waits before it goes again: longer
    /// after each resend in a row that found no answer, so that a link down for long is not sent three tries every 20 s.
    /// </summary>
    private static readonly RetrySchedule ArenaSettlementResend = RetrySchedule.Doubling(20, 120);
    private bool b_arenaSettlementResendDue;

    /// <summary>The resends in a row since an arena call last had an answer.</summary>
    private int arenaSettlementResends;

    /// <summary>
    /// The last data request, or another arena call since the last read that answered, had no answer, or a profile read was
    /// answered after the server's day turned: it may have reached the server, whose first arena call of a day tops the
    /// tickets up and whose challenge spends one, so the game's count of them cannot be trusted until a read answers.
    /// </summary>
    private bool b_arenaReadUnanswered;

    /// <summary>
    /// The last arena function ended on the link or on a refusal worth trying again, not on an answer. As the refusal code
    /// below, it is this call's own only inside its callback: a profile read may end before a routine waiting on the call
    /// goes on.
    /// </summary>
    private bool b_arenaLastCallUnanswered;

    /// <summary>1 s after the first failed try, 2 s after the second.</summary>
    private static readonly RetrySchedule ArenaRetry = new() { Steps = [1, 2], MostRetries = ArenaAttempts - 1 };

    private static readonly HashSet<string> RetriedArenaErrors = new(StringComparer.Ordinal) { "arena_save_failed", "arena_server_unavailable" };

    /// <summary>
    /// The code of the server's refusal that ended the last arena call, empty when it ended otherwise. The arena state keeps
    /// the code of the last refusal that it read, which a call that got no answer leaves in place: that one is no answer to
    /// this call, and must neither start a wait for a refresh nor forget a stored end of a duel.
    /// </summary>
    private string arenaRefusalCode = "";

    /// <summary>
    /// The code of the server's refusal of the arena call whose callback is running, empty when it ended otherwise. Read it
    /// only there: the arena state's own code is any reply's, and a rival's profile read that ended meanwhile clears it.
    /// </summary>
    public string ArenaRefusalCode => arenaRefusalCode;

    private bool b_arenaRequestInFlight, b_arenaOwnsWait, b_arenaDataRequestInFlight;
    private readonly List<Action<bool, string>?> action_arenaDataCompleted = [];
    private double arenaOpponentRefreshAvailableRealtime;
    private string arenaOpponentRefreshPlayerID = "";

    public bool IsArenaRequestInFlight => b_arenaRequestInFlight;

    /// <summary>The page may show the held state without asking: it is fresh, and no result waits to be sent.</summary>
    public bool CanUseCachedArenaData =>
        !b_arenaRequestInFlight && ArenaProgress.HasFreshOverview && !Prefs.HasKey(GetArenaPendingSettlementKey());

    /// <summary>The end of a run as it waits to be told to the server.</summary>
    public sealed class ArenaPendingSettlementRequest
    {
        public string runToken = "";
        public int endReason;
    }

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
        AfterStoredArenaEnd(() => ExecuteArenaFunction("RefreshArenaOpponents", CreatePlayFabParam(("rc_operationId", NewOperationId())), false,
            (success, error) =>
            {
                if (success) ClearArenaOpponentRefreshCooldown();
                else if (arenaRefusalCode == "arena_rate_limited")
                    BeginArenaOpponentRefreshCooldown(ArenaProgress.LastServerRetryAfterSeconds);
                FinishArenaRequest(success, error, callback);
            }), error => FinishArenaRequest(false, error, callback, ""));
    }

    public void Server_GetArenaRanking(Action<bool, string>? callback)
    {
        if (!TryBeginArenaRequest(callback)) return;
        AfterStoredArenaEnd(() => ExecuteArenaFunction("GetArenaRanking", CreatePlayFabParam(("rc_get", "all")), false,
            (success, error) => FinishArenaRequest(success, error, callback)), error => FinishArenaRequest(false, error, callback, ""));
    }

    /// <summary>Spends a ticket on the rival of the snapshot; calls back with the run token the server opened.</summary>
    public void Server_BeginArenaChallenge(string? snapshotID, Action<bool, string, string>? callback)
    {
        if (string.IsNullOrWhiteSpace(snapshotID))
        {
            callback?.Invoke(false, LG.St("L_arena_opponent_invalid"), "");
            return;
        }
        if (!TryBeginArenaRequest(callback is null ? null : (success, error) => callback(success, error, ""))) return;
        string operationId = NewOperationId();
        var parameters = CreatePlayFabParam(("rc_snapshotId", snapshotID), ("rc_operationId", operationId));
        void Ended(bool success, string error, string token)
        {
            ReleaseArenaRequestSlot();
            callback?.Invoke(success, error, token);
        }
        AfterStoredArenaEnd(() =>
        {
            // Marked before it leaves: a game that dies before the answer still knows the run that it may have opened.
            string? before = NoteArenaBeginSent(operationId);
            ExecuteArenaFunction("BeginArenaChallenge", parameters, false, (success, error) =>
            {
                string token = success ? ArenaProgress.ActiveRunToken : "";
                if (success && string.IsNullOrWhiteSpace(token)) (success, error) = (false, LG.St("L_arena_token_missing"));
                if (success) NoteArenaRunBegunHere(token);
                else if (!b_arenaLastCallUnanswered) RestoreArenaRunBegun(before);
                Ended(success, error, token);
            });
        }, error =>
        {
            arenaRefusalCode = "";
            Ended(false, error, "");
        });
    }

    /// <summary>
    /// Tells the server how a run ended. The end is stored before it is sent, so that a result that cannot be sent now,
    /// even because another arena request holds the slot, is sent by the next data request instead of being lost.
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
            ResendArenaSettlementLater();
            return;
        }
        var pending = LoadArenaPendingSettlement() ?? end;

        // It leaves once it is on the disk, a frame or so later, and the duel's last frame does not wait for the disk.
        Prefs.SaveThen(failure =>
        {
            if (!this.IsAlive()) return;
            if (failure is not null) Log.Warning("[Arena] The end of the duel is sent unstored: " + failure.Message);
            ExecuteArenaFunction("CompleteArenaChallenge", CompletionParameters(pending.runToken, pending.endReason), false, (success, error) =>
            {
                if (success) ClearArenaPendingSettlement();
                FinishArenaRequest(success, error, callback);
                if (!success) ResendArenaSettlementLater();
            });
        });
    }

    /// <summary>
    /// Sends a stored end of a duel with a data request, which carries it first, and reads again after a read that had no
    /// answer; one that still does not arrive goes again a little later, until the server answers. Without this the end would
    /// wait for the player's next visit to the arena, and so would the tickets of a day's top-up.
    /// </summary>
    private void ResendArenaSettlement()
    {
        if (!IsArenaReadOwed) return;
        if (NextUnansweredArenaClaim() is var (type, parameters))
        {
            if (!TryBeginArenaRequest(null)) ResendArenaSettlementLater();
            else StartRoutine(ClaimArenaRewardIE(type, parameters, (_, _) => ResendArenaSettlementLater(), null));
            return;
        }
        Server_GetArenaData((success, _) =>
        {
            if (!success) ResendArenaSettlementLater();
        });
    }

    /// <summary>
    /// A stored end of a duel, or a read or a reward's claim that had no answer, waits for a request that goes by itself.
    /// </summary>
    public bool IsArenaReadOwed =>
        b_arenaReadUnanswered || NextUnansweredArenaClaim() is not null || LoadArenaPendingSettlement() is not null;

    private void ResendArenaSettlementLater()
    {
        if (b_arenaSettlementResendDue || !IsArenaReadOwed) return;
        b_arenaSettlementResendDue = true;
        StartRoutine(ResendArenaSettlementIE());
    }

    private IEnumerator<Wait> ResendArenaSettlementIE()
    {
        yield return Wait.RealSeconds(ArenaSettlementResend.SecondsAfter(++arenaSettlementResends));
        b_arenaSettlementResendDue = false;
        ResendArenaSettlement();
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
        AfterStoredArenaEnd(() => ExecuteArenaFunction("AcknowledgeArenaSeasonSettlement", parameters, false, (success, error) =>
        {
            if (success && !ArenaProgress.IsSeasonSettlementAcknowledged(settlementID))
                (success, error) = (false, LG.St("L_arena_season_batch_mismatch"));
            FinishArenaRequest(success, error, callback);
        }), error => FinishArenaRequest(false, error, callback, ""));
    }

    public string GetArenaPendingSettlementKey() => ArenaPendingSettlementKeyPrefix + (playfabID ?? "");

    /// <summary>The stored end of a run; none when there is none, it does not read, or its token is blank. The key stays.</summary>
    public ArenaPendingSettlementRequest? LoadArenaPendingSettlement()
    {
        string key = GetArenaPendingSettlementKey();
        if (!Prefs.HasKey(key)) return null;
        ArenaPendingSettlementRequest? record;
        try
        {
            record = Json.Read<ArenaPendingSettlementRequest>(Prefs.GetString(key) ?? "");
        }
        catch (System.Text.Json.JsonException exception)
        {
            Log.Error("[Arena] Invalid pending settlement: " + exception.Message);
            return null;
        }
        return string.IsNullOrWhiteSpace(record?.runToken) ? null : record;
    }

    /// <summary>
    /// A full disk keeps the end in memory: it is still sent, and the request that sends it still ends, or the arena would
    /// wait on it for good.
    /// </summary>
    public void SaveArenaPendingSettlement(ArenaPendingSettlementRequest record)
    {
        Prefs.SetString(GetArenaPendingSettlementKey(), Json.Write(record));
        Prefs.SaveOrKeep("[Arena]");
    }

    /// <summary>
    /// Not flushed: the clear reaches the disk with the next save of the settings. A crash before that leaves the end
    /// stored, and the next data request sends it again, which the server answers with the first result or forgets.
    /// </summary>
    public void ClearArenaPendingSettlement() => Prefs.DeleteKey(GetArenaPendingSettlementKey());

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
        b_arenaReadUnanswered = !success && b_arenaLastCallUnanswered;
        if (b_arenaReadUnanswered) ResendArenaSettlementLater();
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
        ExecuteArenaFunction("CompleteArenaChallenge", CompletionParameters(token, end.endReason), false, (recovered, recoveryError) =>
        {
            if (recovered) ClearArenaPendingSettlement();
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

    /// <summary>Waits until the skill and pet journals and the tech tree's request are sent, and the forge's journal when asked.</summary>
    private IEnumerator<Wait> FlushArenaDependenciesIE(bool requireForgeResolution, Action<bool, string> callback)
    {
        string player = playfabID;
        if (requireForgeResolution && Forge.ForgeLoopController.me is { } forge
            && (forge.HasDeferredSync || forge.IsCloudRequestInFlight || forge.IsContinuousForgeActive))
        {
            bool flushed = false;
            yield return Wait.For(forge.FlushForgeProgressAndWaitIE(20, done => flushed = done));
            if (!flushed)
            {
                callback(false, LG.St("L_loc_forge_handle_sync"));
                yield break;
            }
        }
        Server_QueueSkillCollectionSync(true);
        Server_QueuePetCollectionSync(true);
        double deadline = Clock.RealTime + 25;
        while (IsSkillCollectionSyncBusy || Collections.Pets.PetCollectionProgress.HasPendingOperations || IsPetBatchInFlight || IsPetBarrierInFlight
            || IsTechTreeRequestInFlight)
        {
            if (playfabID != player || Clock.RealTime >= deadline)
            {
                callback(false, LG.St("L_loc_progress_sync"));
                yield break;
            }
            yield return Wait.Frame;
        }
        callback(playfabID == player, playfabID == player ? "" : LG.St("L_loc_account_switched"));
    }

    /// <summary>Runs one arena function; a reply goes to the result applier when one is given, else to the arena state.</summary>
    private void ExecuteArenaFunction(string functionName, Dictionary<string, object?> parameters, bool showGrantedRewards,
        Action<bool, string> callback, IReadOnlyList<UI_PopShowItem.ItemBackgroundStyle>? itemBackgroundStyles = null,
        Func<JsonNode?, bool>? resultApplier = null)
    {
        if (resultApplier is null) ArenaProgress.InvalidateOverviewCache();
        StartRoutine(ExecuteArenaFunctionIE(functionName, parameters, showGrantedRewards, callback, itemBackgroundStyles, resultApplier));
    }

    private IEnumerator<Wait> ExecuteArenaFunctionIE(string functionName, Dictionary<string, object?> parameters, bool showGrantedRewards,
        Action<bool, string> callback, IReadOnlyList<UI_PopShowItem.ItemBackgroundStyle>? styles, Func<JsonNode?, bool>? resultApplier)
    {
        string player = playfabID, error = LG.St("L_loc_connection_failed");
        SaveManager? currencyOwner = null;
        string? currencyToken = null;

        // A call that ends before it is sent was refused by no server, whatever code another call's end left meanwhile.
        void Unsent(string reason)
        {
            (arenaRefusalCode, b_arenaLastCallUnanswered) = ("", false);
            callback(false, reason);
        }

        if (functionName == "BeginArenaChallenge")
        {
            BeginArenaWait();
            (bool Ready, string Reason) flush = (false, "");
            yield return Wait.For(FlushArenaDependenciesIE(false, (ready, reason) => flush = (ready, reason)));
            if (!flush.Ready)
            {
                Unsent(flush.Reason);
                yield break;
            }
            if (SaveManager.me is { } owner)
            {
                currencyOwner = owner;
                yield return Wait.For(AcquireArenaChallengeCurrencyIE(owner, token => currencyToken = token));
                if (currencyToken is null)
                {
                    Unsent(LG.St(playfabID == player ? "L_loc_other_item_sync" : "L_loc_account_switched"));
                    yield break;
                }
            }
        }
        if (playfabID != player || (currencyOwner is not null && !ReferenceEquals(currencyOwner, SaveManager.me)))
        {
            ReleaseArenaCurrencySync(currencyOwner, currencyToken);
            Unsent(LG.St("L_loc_account_switched"));
            yield break;
        }

        int recounts = 0;
        for (int attempt = 0; attempt < ArenaAttempts; attempt++)
        {
            var balances = new ClaimBalances();
            var call = FunctionCall.Send(functionName, parameters, ArenaAttemptSeconds);
            yield return Wait.Until(() => call.IsDone || playfabID != player);
            // A claim's answer states the balances after it, in place of adding its rewards. When another reply has taken one
            // of those counts since the send, the same operation goes again, once any grant of them still on its way has
            // settled: the server pays it once and states the counts anew.
            while (functionName == "ClaimArenaReward" && recounts < ClaimBalances.MostRecounts && playfabID == player
                && call.Reply is { Error: null } answered && MustRecountArenaClaim(answered.FunctionResult, balances))
            {
                double deadline = Clock.RealTime + ClaimBalances.HeldBackWaitSeconds;
                var stated = StatedArenaBalanceItems(answered.FunctionResult);
                bool HeldBack() => stated.Any(item => SaveManager.me.OrNull()?.IsServerCountHeldBack(item) == true);
                yield return Wait.Until(() => playfabID != player || Clock.RealTime >= deadline || !HeldBack());
                recounts = ClaimBalances.NextRecount(recounts, settled: !HeldBack());
                balances = new ClaimBalances();
                call = FunctionCall.Send(functionName, parameters, ArenaAttemptSeconds);
                yield return Wait.Until(() => call.IsDone || playfabID != player);
            }
            bool success = false, definitive = false;
            string refusal = "";
            if (playfabID != player) definitive = true;
            else if (call.Reply is { Error: { } scriptError })
            {
                definitive = true;
                error = string.IsNullOrEmpty(scriptError.Message) ? scriptError.Error ?? "" : scriptError.Message;
                if (IsMissingArenaFunction(functionName, error))
                {
                    Log.Warning("[Arena] " + functionName + " 尚未部署，请按竞技场前后端同步清单发布旧版 CloudScript handler。");
                    error = LG.St("L_arena_function_missing").Replace("[f1]", functionName, StringComparison.Ordinal);
                }
                else
                {
                    Log.Error("[Arena] " + functionName + " CloudScript error: " + error);
                    error = LG.St("L_arena_invalid_response");
                }
            }
            else if (call.Reply is { } reply)
            {
                success = resultApplier?.Invoke(reply.FunctionResult)
                    ?? ArenaProgress.ApplyServerData(reply.FunctionResult, showGrantedRewards, styles, functionName,
                        balances);
                if (success && functionName == "ClaimArenaReward")
                    RecountOnceSettled(functionName, parameters, null, ArenaClaimBalances, balances, ArenaClaimBalances(reply.FunctionResult));
                error = success ? "" : ArenaProgress.GetLocalizedServerError();
                if (!success)
                {
                    Log.Warning("[Arena] " + functionName + " rejected: " + ArenaProgress.LastServerErrorCode + "; "
                        + (ArenaProgress.LastServerErrorCode == "arena_rate_limited"
                            ? $"again in {ArenaProgress.LastServerRetryAfterSeconds} s"
                            : Localization.InEnglish(ArenaProgress.LastServerError)));
                    refusal = ArenaProgress.LastServerErrorCode;
                    definitive = !RetriedArenaErrors.Contains(refusal);
                }
            }
            else if (call.Error is { } failure)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "[Arena] {0} failed http={1} ", functionName,
                        failure.HttpCode > 0 ? (object)failure.HttpCode : "")
                    + "message=" + failure.DetailOr(LG.St("L_loc_connection_failed")));
                // The link gives up before the attempt's own limit: a request that it waited out had no answer in time.
                error = LG.St(failure.TimedOut ? "L_loc_server_timeout" : "L_loc_connection_failed");
            }
            else error = LG.St("L_loc_server_timeout");

            if (success || definitive || attempt == ArenaAttempts - 1)
            {
                b_arenaLastCallUnanswered = !success && !definitive;
                if (!b_arenaLastCallUnanswered) arenaSettlementResends = 0;
                // A read settles its own doubt when it ends; any other call that may have reached the server, such as a
                // challenge that spent its ticket there, leaves the tickets in doubt until a read answers.
                bool ticketsInDoubt = b_arenaLastCallUnanswered && functionName != "GetArenaData";
                // So does a profile read that the server answered after its day turned: the read topped the tickets up
                // there, and its answer carries none of the arena's state.
                ticketsInDoubt |= resultApplier is not null && call.Reply is not null && ArenaProgress.IsDailySettlementPast;
                if (ticketsInDoubt) b_arenaReadUnanswered = true;
                ReleaseArenaCurrencySync(currencyOwner, currencyToken);
                arenaRefusalCode = refusal;
                callback(success, error);
                if (ticketsInDoubt) ResendArenaSettlementLater();
                yield break;
            }
            yield return Wait.For(WaitBetweenTries(ArenaRetry.SecondsAfter(attempt + 1)));
        }
    }

    private static int[] StatedArenaBalanceItems(JsonNode? result) =>
        [.. ArenaReplyValues.ReadTable(result)?["itemBalances"].Items()
            .Select(row => ArenaReplyValues.ReadInt(ArenaReplyValues.ReadTable(row), "itemId", 0)).Where(item => item > 0) ?? []];

    /// <summary>
    /// A claim's changed balances in the form that the other claims state them, "itemID" and "count", for the recount once a
    /// grant that held some of them back has settled; null when the claim changed nothing.
    /// </summary>
    private static JsonArray? ArenaClaimBalances(JsonNode? result)
    {
        var root = ArenaReplyValues.ReadTable(result);
        if (!ArenaReplyValues.ReadBool(root, "inventoryChanged", false) || root?["itemBalances"] is not JsonArray rows) return null;
        var balances = new JsonArray();
        foreach (var row in rows.Select(ArenaReplyValues.ReadTable))
            if (ArenaReplyValues.ReadInt(row, "itemId", 0) is int item and > 0)
                balances.Add(new JsonObject { ["itemID"] = item, ["count"] = Math.Max(0, ArenaReplyValues.ReadInt(row, "count", 0)) });
        return balances;
    }

    /// <summary>A successful claim states a balance that another reply has set since the send, or that a grant still holds back.</summary>
    private static bool MustRecountArenaClaim(JsonNode? result, ClaimBalances balances) =>
        ArenaReplyValues.ReadBool(ArenaReplyValues.ReadTable(result), "success", false)
            && StatedArenaBalanceItems(result).Any(balances.MustRecount);

    private static bool IsMissingArenaFunction(string functionName, string error) =>
        !string.IsNullOrWhiteSpace(functionName) && !string.IsNullOrWhiteSpace(error)
            && error.Contains("No function named", StringComparison.OrdinalIgnoreCase)
            && error.Contains(functionName, StringComparison.OrdinalIgnoreCase);

    private static void ReleaseArenaCurrencySync(SaveManager? owner, string? token)
    {
        if (owner is not null && !string.IsNullOrEmpty(token)) owner.EndExternalCurrencySync(token);
    }

    private void BeginArenaWait()
    {
        if (UIManager.openWait) return;
        UIManager.openWait = b_arenaOwnsWait = true;
    }

    private void EndArenaWait()
    {
        if (!b_arenaOwnsWait) return;
        b_arenaOwnsWait = UIManager.openWait = false;
    }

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

    private static Dictionary<string, object?> CompletionParameters(string runToken, int endReason) =>
        CreatePlayFabParam(("rc_runToken", runToken), ("rc_endReason", endReason.ToString(CultureInfo.InvariantCulture)));
}
