using System.Globalization;

namespace Emberway.Backend.Progression.Online;

using Emberway.Backend.Frame;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.Online;

/// <summary>
/// The online-time rewards. The game holds the currencies while it claims and resends a batch for ever, so every claim
/// comes to a final answer: each id of a batch is accepted or rejected once, also for an old day, and a resent batch
/// gets its first receipt with the current state; another batch under its id is refused. A claim of one of the last
/// week's days is settled by that day.
/// </summary>
internal static class OnlineRewardFunctions
{
    /// <summary>The most rewards that one claim names: several times the table's, which the game claims at most.</summary>
    private const int MostRewardIDs = 64;

    [CloudFunction("GetOnlineRewardData", Housekeeping = true)]
    private static object GetOnlineRewardData(Call call) => Snapshot(call, Current(call));

    /// <summary>
    /// Switches the counting on or off. A report that reaches the server after a later one must not switch it back: the
    /// game would go on counting time that the server no longer does, and pay a reward that the server then refuses. So a
    /// report with an id is carried out once, whether the link brings it twice or late: the game gives a report up after
    /// its own time limit and sends the next while the first may still be on its way, and numbers its reports within a
    /// login ("rc_reportRun", "rc_reportSeq", from 1), so one that is older than the last carried out changes nothing. One
    /// without an id is an older game's.
    /// </summary>
    [CloudFunction("SetOnlineRewardTracking", Housekeeping = true)]
    private static object SetOnlineRewardTracking(Call call)
    {
        var record = Current(call);
        bool online = call.Args.Bool("rc_online", true);
        bool Switch()
        {
            if (record.tracking != online) (record.tracking, record.revision) = (online, record.revision + 1);
            return online;
        }

        if (call.Args.Has("rc_operationId"))
            call.Once(call.Args.Id("rc_operationId"), () => IsOlderThanTheLastReport(call, record) ? record.tracking : Switch());
        else Switch();
        return Snapshot(call, record);
    }

    /// <summary>Whether the report was sent earlier in its login than the last one carried out; if not, it is now the last.</summary>
    private static bool IsOlderThanTheLastReport(Call call, OnlineRewardRecord record)
    {
        if (!call.Args.Has("rc_reportSeq")) return false;
        long seq = call.Args.Long("rc_reportSeq") is > 0 and var number ? number : throw ScriptException.BadParameter("rc_reportSeq");
        return !record.TakeReport(call.Args.Id("rc_reportRun"), seq);
    }

    [CloudFunction("ClaimOnlineRewardsBatch")]
    private static object ClaimOnlineRewardsBatch(Call call)
    {
        var record = Current(call);
        string operationId = call.Args.Id("rc_operationId");
        var ids = RewardIDs(call);
        var rows = Rows(call);
        // Each id is answered in the receipt, which the section keeps and every login sends: without a bound, one client
        // could make its account as large as a body holds, again and again.
        if (ids.Count > MostRewardIDs) throw ScriptException.BadParameter("rc_rewardIDs");
        var receipt = record.receipts.Find(kept => kept.operationId == operationId);
        if (receipt is not null && !IsSameBatch(call, receipt, ids))
        {
            call.Bounded($"operation {operationId} came again with another batch");
            var refusal = Snapshot(call, record);
            (refusal["success"], refusal["error"], refusal["operationId"]) = (false, Call.PayloadMismatch, operationId);
            return refusal;
        }
        receipt ??= Settle(call, record, operationId, ids, rows);

        var items = receipt.acceptedRewardIDs.Concat(receipt.rejectedRewardIDs)
            .Select(id => Array.FindIndex(rows, row => row.rewardID == id)).Where(index => index >= 0)
            .Select(index => rows[index].itemID).Where(item => item > 0);
        var reply = Snapshot(call, record);
        reply["operationId"] = operationId;
        reply["claimReceipt"] = receipt;
        reply["itemBalances"] = call.BalancesOf(items);
        return reply;
    }

    /// <summary>
    /// The ids that a batch names, each once. The game sends the table's ids, whole numbers from 1, and never an empty batch:
    /// anything else is refused by name rather than settled as a batch of what was left, which would keep a receipt for it.
    /// </summary>
    private static List<int> RewardIDs(Call call)
    {
        List<int> ids = [];
        foreach (string entry in call.Args.Text("rc_rewardIDs", "").Split(',', StringSplitOptions.TrimEntries))
            ids.Add(int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) && id > 0
                ? id
                : throw ScriptException.BadParameter("rc_rewardIDs"));
        return [.. ids.Distinct().Order()];
    }

    /// <summary>
    /// Whether a batch that came again under a settled id is the one that was settled: the game keeps a batch as it sent it
    /// until a reply settles it, so any other ids, day, epoch or protocol under that id is not its resend.
    /// </summary>
    private static bool IsSameBatch(Call call, OnlineRewardRecord.ClaimReceipt receipt, List<int> ids) =>
        receipt.acceptedRewardIDs.Concat(receipt.rejectedRewardIDs).Order().SequenceEqual(ids)
        && receipt.epoch == call.Args.Text("rc_epoch", "") && receipt.dayStamp == call.Args.Int("rc_dayStamp", 0)
        // Receipts kept before the protocol was noted in them match any.
        && (receipt.protocolVersion is not { } version || version == call.Args.Int("rc_protocolVersion", 0));

    [LoginElement(23)]
    private static object LoginSnapshot(Call call)
    {
        var record = Current(call);
        var snapshot = Snapshot(call, record);
        snapshot["receipts"] = record.receipts;
        return snapshot;
    }

    /// <summary>The day's epoch that the claim was made in. It is kept in the receipt, so no longer than an id.</summary>
    private static string Epoch(Call call) => call.Args.Text("rc_epoch", "") is { Length: <= Arguments.LongestId } epoch
        ? epoch
        : throw ScriptException.BadParameter("rc_epoch");

    private static OnlineRewardRecord.ClaimReceipt Settle(
        Call call, OnlineRewardRecord record, string operationId, List<int> ids, OnlineRewardDataClass[] rows)
    {
        var receipt = new OnlineRewardRecord.ClaimReceipt
        {
            operationId = operationId, epoch = Epoch(call), dayStamp = call.Args.Int("rc_dayStamp", 0),
            protocolVersion = call.Args.Int("rc_protocolVersion", 0),
        };
        // Today's claims, or those of an earlier day of the week, that reached the server late.
        var day = receipt.epoch == record.epoch && call.Args.Int("rc_protocolVersion", 0) >= OnlineRewardRules.ClaimProtocolVersion
            ? record.Day(receipt.dayStamp)
            : null;
        foreach (int id in ids)
        {
            int index = Array.FindIndex(rows, row => row.rewardID == id);
            bool due = day is { } claimDay && index >= 0 && !claimDay.Claimed.Contains(id) && rows[index].itemID > 0
                && rows[index].rewardCount > 0 && claimDay.OnlineSeconds >= rows[index].onlineSeconds;
            if (due)
            {
                call.Account.Items.Add(rows[index].itemID, rows[index].rewardCount);
                day!.Value.Claimed.Add(id);
                receipt.acceptedRewardIDs.Add(id);
            }
            else
            {
                receipt.rejectedRewardIDs.Add(id);
            }
        }

        record.revision++;
        record.Keep(receipt);
        return receipt;
    }

    private static OnlineRewardRecord Current(Call call)
    {
        var record = call.Section<OnlineRewardRecord>();
        if (record.epoch == "") record.epoch = $"{call.Random.NextInt64():x16}";
        record.CatchUp(call.Now, call.NowSeconds);
        return record;
    }

    private static OnlineRewardDataClass[] Rows(Call call) =>
        call.Tables.Find<OnlineRewardDataClassObject>(TableNames.OnlineReward)?.Table.Rows ?? [];

    private static Dictionary<string, object?> Snapshot(Call call, OnlineRewardRecord record) => new()
    {
        ["success"] = true,
        ["claimProtocolVersion"] = OnlineRewardRules.ClaimProtocolVersion,
        ["epoch"] = record.epoch,
        ["revision"] = record.revision,
        ["dayStamp"] = record.dayStamp,
        ["claimedRewardIDs"] = record.claimed.ToArray(),
        ["onlineSeconds"] = record.onlineSeconds,
        ["serverNow"] = call.NowSeconds,
        ["trackingOnline"] = record.tracking,
    };
}
