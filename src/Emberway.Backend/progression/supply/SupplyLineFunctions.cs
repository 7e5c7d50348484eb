namespace Emberway.Backend.Progression.Supply;

using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Core.Json;
using Emberway.Rules.Progression.Supply;

/// <summary>How far the account came in the supply line's current cycle.</summary>
[Section("supplyLine")]
public sealed class SupplyLineState
{
    public long cycle = -1;
    public int completedCount;
    public long revision;

    /// <summary>The length of a cycle that <see cref="cycle"/> counts in; 0 in a state kept before it was noted.</summary>
    public int cycleSeconds;
}

/// <summary>
/// The supply line. Its free stages are claimed here, once per request id; its paid stages are the store's linked packs,
/// which complete their stage when they are delivered. Where nothing is sold for money, a paid stage cannot be had and
/// holds back no free stage after it.
/// </summary>
internal static class SupplyLineFunctions
{
    [CloudFunction("GetSupplyLineData")]
    private static object GetSupplyLineData(Call call) => call.Tables.Find<SupplyLineData>(SupplyLineData.TableName) is { } data
        ? Reply(call, data, Current(call, data), success: true)
        : Refused("L_supply_invalid");

    [CloudFunction("ClaimSupplyLineFreeStage")]
    private static object? ClaimSupplyLineFreeStage(Call call)
    {
        string requestID = call.Args.Id("rc_requestID");
        return WithStateNow(call, call.WithBalancesNow(Json.ToTree(
            call.Once(requestID, () => ClaimFree(call), reply => reply.TryGetValue("success", out var ok) && ok is true))));
    }

    /// <summary>
    /// A claim answered again after its first answer was lost tells the line as it stands now: the game takes the reply's
    /// state for the page, and the first answer's clock, count and cycle may be long past (a paid stage bought since, a
    /// cycle turned). What the claim granted stays as it was first answered.
    /// </summary>
    private static JsonNode? WithStateNow(Call call, JsonNode? reply)
    {
        if (reply is not JsonObject answer || !answer.Get("success").IsTrue()
            || call.Tables.Find<SupplyLineData>(SupplyLineData.TableName) is not { } data)
            return reply;
        foreach (var (key, value) in Reply(call, data, Current(call, data), success: true)) answer[key] = Json.ToTree(value);
        return answer;
    }

    /// <summary>Why a linked pack cannot be bought now, or null when its stage is the next one.</summary>
    public static string? CheckPaidStage(Call call, string stageID)
    {
        if (call.Tables.Find<SupplyLineData>(SupplyLineData.TableName) is not { } data || IndexOf(data, stageID) is not { } index)
            return "product_config_invalid";
        var state = Current(call, data);
        var node = MainlinePosition.Completed(call);
        return !SupplyLineRules.IsUnlocked(node.Chapter, node.Stage) ? "supply_locked"
            : !data.GetStage(index).b_paid || state.completedCount != index ? "supply_stage_not_current"
            : null;
    }

    /// <summary>A delivered linked pack completes its stage, when it is the next one.</summary>
    public static void CompletePaidStage(Call call, string stageID)
    {
        if (CheckPaidStage(call, stageID) is not null) return;
        var state = call.Section<SupplyLineState>();
        state.completedCount++;
        state.revision++;
    }

    private static Dictionary<string, object?> ClaimFree(Call call)
    {
        if (call.Tables.Find<SupplyLineData>(SupplyLineData.TableName) is not { } data || !data.IsValid()) return Refused("L_supply_invalid");
        var state = Current(call, data);
        var node = MainlinePosition.Completed(call);
        int index = call.Args.Int("rc_stageIndex");
        int next = SupplyLineRules.NextStage(data, state.completedCount, paidStagesSold: !call.Server.Options.PurchasesClosed);
        string? error = call.Args.Text("rc_activityID") != data.activityID || index < 0 || index >= data.StageCount
            || data.GetStage(index).stageID != call.Args.Text("rc_stageID") || data.GetStage(index).b_paid ? "L_supply_invalid"
            : call.Args.Text("rc_cycleID") != SupplyLineRules.CycleID(state.cycle) ? "L_supply_expired"
            : !SupplyLineRules.IsUnlocked(node.Chapter, node.Stage) ? "L_supply_locked"
            : index < next ? "L_supply_claimed"
            : index > next ? "L_supply_rule"
            : null;
        if (error is not null)
        {
            call.Warn($"refused supply stage {index}: {error}");
            return Refused(error);
        }

        var rewards = data.GetStage(index).rewards;
        foreach (var reward in rewards) call.Account.Items.Add(reward.itemLine, reward.count);
        // Past the paid stages that the edition does not sell, if any.
        state.completedCount = index + 1;
        state.revision++;
        var reply = Reply(call, data, state, success: true);
        reply["grantedRewards"] = rewards.Select(reward => new { itemID = reward.itemLine, reward.count }).ToArray();
        reply["itemBalances"] = call.BalancesOf(rewards.Select(reward => reward.itemLine));
        return reply;
    }

    /// <summary>
    /// How many cycles ahead of the clock a stored cycle is still kept, a month of them: further ahead, it was reached by a
    /// clock set far ahead and then set right, and would hold the line still until the real time reached it.
    /// </summary>
    private const int LateCycles = 10;

    /// <summary>
    /// The account's state in the cycle that runs now; a new cycle starts from its first stage. Only a later cycle is a new
    /// one, or one more than <see cref="LateCycles"/> before the stored one: a clock set back a cycle and forward again pays
    /// no stage twice. Cycles of another length are numbered anew.
    /// </summary>
    private static SupplyLineState Current(Call call, SupplyLineData data)
    {
        var state = call.Section<SupplyLineState>();
        int length = data.previewDurationSeconds;
        long cycle = SupplyLineRules.CycleNumber(call.NowSeconds, length);
        bool renumbered = state.cycleSeconds != 0 && state.cycleSeconds != length;
        if (cycle > state.cycle || state.cycle - cycle > LateCycles || (renumbered && cycle != state.cycle))
            (state.cycle, state.completedCount, state.revision) = (cycle, 0, state.revision + 1);
        state.cycleSeconds = length;
        return state;
    }

    private static Dictionary<string, object?> Reply(Call call, SupplyLineData data, SupplyLineState state, bool success)
    {
        var node = MainlinePosition.Completed(call);
        return new()
        {
            ["success"] = success, ["activityID"] = data.activityID, ["cycleID"] = SupplyLineRules.CycleID(state.cycle),
            ["completedCount"] = state.completedCount, ["serverNow"] = call.NowSeconds,
            ["cycleEndsAt"] = SupplyLineRules.CycleEndsAt(state.cycle, data.previewDurationSeconds), ["revision"] = state.revision,
            ["unlocked"] = SupplyLineRules.IsUnlocked(node.Chapter, node.Stage),
        };
    }

    private static Dictionary<string, object?> Refused(string term) => new() { ["success"] = false, ["error"] = term };

    private static int? IndexOf(SupplyLineData data, string stageID)
    {
        for (int i = 0; i < data.StageCount; i++)
            if (data.GetStage(i).stageID == stageID) return i;
        return null;
    }
}
