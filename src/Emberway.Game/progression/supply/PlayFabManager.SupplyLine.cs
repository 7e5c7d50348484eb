namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Platform;
using Emberway.Game.Progression;
using Emberway.Game.Progression.Supply;
using Emberway.Rules.Platform;
using Emberway.Rules.Progression.Supply;

// The supply line's two calls. The claim runs through the store's claim routine, so that a free stage's gift and a store
// purchase never move the currencies at once, and its outcome must be known; the read changes nothing and holds no turn.
public sealed partial class PlayFabManager
{
    public const double SupplyLineRequestTimeoutSeconds = 15;

    public void Server_GetSupplyLineData(SupplyLineData? data, Action<SupplyLineOperationResult>? action_callback)
    {
        if (!ValidateSupplyLineRequest(data, out string error))
        {
            action_callback?.Invoke(FailedSupplyLineResult(error));
            return;
        }

        StartRoutine(SupplyLineReadIE(data!, action_callback));
    }

    public void Server_ClaimSupplyLineFreeStage(SupplyLineData? data, int stageIndex, string? cycleID, string? requestID,
        Action<SupplyLineOperationResult>? action_callback, Func<bool>? action_visible)
    {
        if (!ValidateStageRequest(data, stageIndex, false, out string error) || string.IsNullOrWhiteSpace(cycleID)
            || string.IsNullOrWhiteSpace(requestID))
        {
            action_callback?.Invoke(FailedSupplyLineResult(error));
            return;
        }

        StartRoutine(SupplyLineClaimIE("ClaimSupplyLineFreeStage", data!,
            CreateSupplyLineClaimParameters(data!, stageIndex, cycleID, requestID),
            [.. data!.GetStage(stageIndex).rewards.Select(reward => reward.itemLine)], action_callback, action_visible ?? (() => true)));
    }

    public static bool ValidateSupplyLineRequest(SupplyLineData? data, out string errorTerm)
    {
        errorTerm = data is null || !data.IsValid() ? "L_supply_invalid"
            : me is null || string.IsNullOrWhiteSpace(playfabID) ? "L_supply_sync_failed"
            : "";
        return errorTerm == "";
    }

    public static bool ValidateStageRequest(SupplyLineData? data, int stageIndex, bool b_expectPaid, out string errorTerm)
    {
        if (!ValidateSupplyLineRequest(data, out errorTerm)) return false;
        if (stageIndex < 0 || stageIndex >= data!.StageCount || data.GetStage(stageIndex).b_paid != b_expectPaid)
            errorTerm = "L_supply_invalid";
        return errorTerm == "";
    }

    public static SupplyLineOperationResult FailedSupplyLineResult(string? errorTerm) =>
        new(false, string.IsNullOrEmpty(errorTerm) ? "L_supply_sync_failed" : errorTerm, null, []);

    public static Dictionary<string, object?> CreateSupplyLineClaimParameters(SupplyLineData? data, int stageIndex, string? cycleID, string? requestID)
    {
        if (data is null || stageIndex < 0 || stageIndex >= data.StageCount || string.IsNullOrWhiteSpace(cycleID)
            || string.IsNullOrWhiteSpace(requestID))
            throw new InvalidOperationException("Supply line claim requires a displayed cycle and request ID.");
        return CreatePlayFabParam(("rc_activityID", data.activityID), ("rc_cycleID", cycleID), ("rc_stageIndex", stageIndex),
            ("rc_stageID", data.GetStage(stageIndex).stageID), ("rc_requestID", requestID));
    }

    /// <summary>
    /// The read changes nothing on the server, so it takes no turn of the currencies: the page loads while an idle claim
    /// or a purchase holds them, however long their calls fail. Its balances are taken only where no other reply has
    /// taken a count since the send; a count that an unanswered change may hold is left as well.
    /// </summary>
    private IEnumerator<Wait> SupplyLineReadIE(SupplyLineData data, Action<SupplyLineOperationResult>? action_callback)
    {
        var (session, player, save) = (storePurchaseSession, playfabID, SaveManager.me.OrNull());
        var balances = new ClaimBalances();
        var call = FunctionCall.Send("GetSupplyLineData", CreatePlayFabParam(), SupplyLineRequestTimeoutSeconds, recordEvent: false);
        yield return Wait.Until(() => call.IsDone || !IsStoreSessionCurrent(session, player, save));
        if (!IsStoreSessionCurrent(session, player, save)) yield break;

        string failure = "";
        if (!call.Succeeded || !SupplyLineRuntimeState.TryCreate(call.Result, data.activityID, data.StageCount, out var state, out failure))
        {
            action_callback?.Invoke(FailedSupplyLineResult(failure));
            yield break;
        }

        if (!balances.Overtaken) SupplyLineRuntimeState.ApplyAuthoritativeItemBalances(call.Result);
        action_callback?.Invoke(new(true, "", state, SupplyLineRuntimeState.ReadGrantedRewards(call.Result)));
    }

    /// <summary>
    /// What the page tells of a claim that ended unsettled. One that never went could not have the currencies, which a claim
    /// or a purchase whose server does not answer holds: it says so, as every held claim does, or, while a claim whose
    /// outcome is unknown keeps the store shut, that the next login settles it. One sent and left unsettled has said that
    /// the connection was lost already, and the page adds nothing to it.
    /// </summary>
    private SupplyLineOperationResult UnsettledSupplyLineClaim(bool sent, string failure) =>
        !sent ? FailedSupplyLineResult(b_storeGiftPackOutcomeUnknown ? "L_loc_network_relogin" : "L_loc_currency_sync")
        : FailedSupplyLineResult(failure) with { Said = b_storeGiftPackOutcomeUnknown };

    /// <param name="items">What the claim grants.</param>
    private IEnumerator<Wait> SupplyLineClaimIE(string functionName, SupplyLineData data, Dictionary<string, object?> parameters,
        IReadOnlyList<int> items, Action<SupplyLineOperationResult>? action_callback, Func<bool> action_visible)
    {
        string player = playfabID, failure = "";
        yield return Wait.For(AwaitedTaskClaim.BehindABatchThatWaitsForTheForgeIE());
        if (player != playfabID)
        {
            action_callback?.Invoke(FailedSupplyLineResult(null));
            yield break;
        }

        // A claim's reward comes in only through the balances it states; a reply that took in a count of one of them since
        // the send (a level's reward paid meanwhile) may hold the later figure, so the claim's own are asked for again, as
        // they are once a grant that held them back (a video's idle income still unanswered) has settled.
        var balances = new ClaimBalances(items);
        var request = new ExecuteCloudScriptRequest { FunctionName = functionName, FunctionParameter = parameters, GeneratePlayStreamEvent = false };
        bool b_sent = false;
        yield return Wait.For(CommerceClaimRequestIE(request, reply =>
        {
            if (!SupplyLineRuntimeState.TryCreate(reply.FunctionResult, data.activityID, data.StageCount, out var state, out failure))
                return false;
            TakeStatedBalances(functionName, parameters, balances, reply.FunctionResult, SupplyLineRuntimeState.SoundItemBalances);
            var granted = SupplyLineRuntimeState.ReadGrantedRewards(reply.FunctionResult);
            SupplyLineRuntimeState.RecordGrantedGold(granted);
            action_callback?.Invoke(new(true, "", state, granted));
            return true;
        }, _ => action_callback?.Invoke(UnsettledSupplyLineClaim(b_sent, failure)), action_visible, b_mutates: true,
            (sent, onResult, onError) =>
            {
                b_sent = true;
                PlayFabClientAPI.ExecuteCloudScript(sent, onResult, onError);
            }, SupplyLineRequestTimeoutSeconds, transientRetries: 0,
            reply => SupplyLineRuntimeState.ToHashtable(reply.FunctionResult) is { } table
                && !ReplyFields.ReadBool(table, "success", false)
                && ReplyFields.ReadString(table, "error", "").StartsWith("L_", StringComparison.Ordinal)));
    }
}
