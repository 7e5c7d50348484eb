using System.Globalization;

namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Game.Arena;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Progression;

// One arena function, sent and answered: what a challenge waits for before it goes, then three tries of 45 s each that
// resend the same parameters, so a repeat of a mutating call carries its first operation id. Every reply goes through the
// arena state's checks, or through the profile parsers for a loadout read.
public sealed partial class PlayFabManager
{
    private const int ArenaAttempts = 3;
    private const double ArenaAttemptSeconds = 45;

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

    /// <summary>
    /// What a challenge's begin waits for before it goes: the wait mask on, the skill, pet and tech journals sent, and the
    /// currencies held behind any upload of tickets. Calls back with why it cannot go (null when it can), and the owner and
    /// token of the currencies that it holds.
    /// </summary>
    private IEnumerator<Wait> PrepareArenaBeginIE(string player, Action<string?, SaveManager?, string?> callback)
    {
        BeginArenaWait();
        (bool Ready, string Reason) flush = (false, "");
        yield return Wait.For(FlushArenaDependenciesIE(false, (ready, reason) => flush = (ready, reason)));
        if (!flush.Ready)
        {
            callback(flush.Reason, null, null);
            yield break;
        }
        if (SaveManager.me is not { } owner)
        {
            callback(null, null, null);
            yield break;
        }
        string? token = null;
        yield return Wait.For(AcquireArenaChallengeCurrencyIE(owner, acquired => token = acquired));
        string? notReady = token is null ? LG.St(playfabID == player ? "L_loc_other_item_sync" : "L_loc_account_switched") : null;
        callback(notReady, owner, token);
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
            string? notReady = null;
            yield return Wait.For(PrepareArenaBeginIE(player,
                (reason, owner, token) => (notReady, currencyOwner, currencyToken) = (reason, owner, token)));
            if (notReady is not null)
            {
                Unsent(notReady);
                yield break;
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
            (bool success, bool definitive, error, string refusal) = ReadArenaAttempt(call, player, functionName, parameters,
                showGrantedRewards, styles, resultApplier, balances, error);

            if (success || definitive || attempt == ArenaAttempts - 1)
            {
                b_arenaLastCallUnanswered = !success && !definitive;
                if (!b_arenaLastCallUnanswered) arenaOwedCallResends = 0;
                // A read settles its own doubt when it ends; any other call that may have reached the server, such as a
                // challenge that spent its ticket there, leaves the tickets in doubt until a read answers.
                bool ticketsInDoubt = b_arenaLastCallUnanswered && functionName != "GetArenaData";
                // So does a profile read that the server answered after its day turned: the read topped the tickets up
                // there, and its answer carries none of the arena's state.
                ticketsInDoubt |= resultApplier is not null && call.Reply is not null && ArenaProgress.IsDailySettlementPast;
                if (ticketsInDoubt) b_arenaReadOwed = true;
                // Its words of trying again go as it ends, also where another's wait was taken down under it.
                if (IsArenaCallAwaited(inSlot: resultApplier is null)) Prompts.TriedAgain();
                ReleaseArenaCurrencySync(currencyOwner, currencyToken);
                arenaRefusalCode = refusal;
                callback(success, error);
                if (ticketsInDoubt) ResendOwedArenaCallLater();
                yield break;
            }
            // A try that the link lost goes again: when the player waits for it, as for a claim or a begin, she hears so at
            // each, or three tries of 45 s would hold the screen for a minute and a half without a word. A profile read goes
            // beside the slot, and keeps her waiting only while a challenge is made ready.
            if (IsArenaCallAwaited(inSlot: resultApplier is null) && call.Reply is null && call.Error?.IsDiskFull() != true)
                Prompts.TryingAgain();
            yield return Wait.For(WaitBetweenTries(ArenaRetry.SecondsAfter(attempt + 1)));
        }
    }

    /// <summary>
    /// What one try came to: its outcome, whether that ends the call, the error to tell (the last try's, kept when this one
    /// tells none) and the server's refusal code. A reply goes to the result applier when one is given, else to the arena
    /// state; a claim's reply is counted again once a grant that held some of its balances back has settled.
    /// </summary>
    private (bool Success, bool Definitive, string Error, string Refusal) ReadArenaAttempt(FunctionCall call, string player,
        string functionName, Dictionary<string, object?> parameters, bool showGrantedRewards,
        IReadOnlyList<UI_PopShowItem.ItemBackgroundStyle>? styles, Func<JsonNode?, bool>? resultApplier, ClaimBalances balances,
        string error)
    {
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
        return (success, definitive, error, refusal);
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
}
