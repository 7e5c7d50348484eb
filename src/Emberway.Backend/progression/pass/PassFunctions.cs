namespace Emberway.Backend.Progression.Pass;

using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Backend.Store;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.Pass;

/// <summary>The pass's groups that the account has been paid, by row.</summary>
[Section("pass")]
public sealed class PassState
{
    public SortedDictionary<int, List<string>> claimed = [];
}

/// <summary>
/// Pays pass groups. A claim is paid whole or refused whole, once per request id: a resend gets the first receipt. The
/// game sends the player back to the login on a refusal, so only what no honest game sends is refused, but for groups that
/// another device of the account claimed first, which the refusal names.
/// </summary>
internal static class PassFunctions
{
    [CloudFunction("GetPassReward")]
    private static PassRewardReceipt GetPassReward(Call call) => Claim(call, byAd: false);

    /// <summary>The edition paid with ads: one high group, paid for by the video that the game just showed.</summary>
    [CloudFunction("GetADPassReward")]
    private static PassRewardReceipt GetADPassReward(Call call) => Claim(call, byAd: true);

    [LoginElement(3, "overPassCountReward")]
    private static SortedDictionary<int, List<string>> Claimed(Call call) => call.Section<PassState>().claimed;

    private static PassRewardReceipt Claim(Call call, bool byAd)
    {
        string requestID = call.Args.Id("rc_requestID");
        var entries = call.Args.List("rc_dataLines");
        return call.Once(requestID, () => Grant(call, requestID, entries, byAd), receipt => receipt.ok);
    }

    private static PassRewardReceipt Grant(Call call, string requestID, IReadOnlyList<string> entries, bool byAd)
    {
        var receipt = new PassRewardReceipt { schemaVersion = PassRewardRules.SchemaVersion, requestID = requestID };
        var rows = call.Tables.Find<PassRewardDataClassObject>(TableNames.PassReward)?.Table.Rows ?? [];
        int itemCount = call.Tables.Find<ItemDataClassObject>(TableNames.Item)?.Count ?? 0;
        var state = call.Section<PassState>();
        var node = MainlinePosition.Completed(call);
        bool highActive = byAd ? call.Server.Options.AdPaidEdition : HasHighPass(call);
        List<PassRewardReceipt.Reward> rewards = [];
        // By row and group as read, since a row's number has more than one spelling ("0", "00"): the claims are marked only
        // once all are checked, so one named twice would be paid twice.
        HashSet<(int Line, string Group)> named = [];
        receipt.error = call.Args.Text("rc_schemaVersion") != "3" ? "schema_mismatch"
            : entries.Count == 0 || entries.Distinct(StringComparer.Ordinal).Count() != entries.Count ? "invalid_claims"
            : byAd && (entries.Count != 1 || !entries[0].EndsWith("|" + PassRewardRules.High, StringComparison.Ordinal)) ? "invalid_claims"
            : !PassRewardRules.IsEntryUnlocked(node.Chapter, node.Stage) ? "pass_locked"
            : "";
        foreach (string entry in receipt.error == "" ? entries : [])
        {
            if (!PassRewardRules.TryParseEntry(entry, PassRewardRules.GetVisibleRewardCount(rows.Length), out int line, out string group)
                || !named.Add((line, group))
                || !PassRewardRules.HasChapterStageUnlock(rows[line])
                || !PassRewardRules.CanClaim(rows[line], -1, node.Chapter, node.Stage, group, highActive, state.claimed.GetValueOrDefault(line))
                || !PassRewardRules.TryParseRewards(PassRewardRules.GroupRewards(rows[line], group), itemCount, out int[] pair))
            {
                receipt.error = "claim_not_allowed";
                break;
            }

            rewards.Add(new() { item = pair[0], count = pair[1] });
            rewards.Add(new() { item = pair[2], count = pair[3] });
        }

        if (receipt.error != "")
        {
            call.Warn($"refused a pass claim of {entries.Count} entries: {receipt.error}");
            // Another device of the account may have claimed some of them: the game marks those claimed, as they are.
            receipt.claimedAlready = [.. entries.Where(entry =>
                PassRewardRules.TryParseEntry(entry, PassRewardRules.GetVisibleRewardCount(rows.Length), out int line, out string group)
                && state.claimed.GetValueOrDefault(line)?.Contains(group) == true)];
            return receipt;
        }

        foreach (string entry in entries)
        {
            PassRewardRules.TryParseEntry(entry, PassRewardRules.MostRows, out int line, out string group);
            if (!state.claimed.TryGetValue(line, out var groups)) state.claimed[line] = groups = [];
            groups.Add(group);
        }
        foreach (var reward in rewards) call.Account.Items.Add(reward.item, reward.count);
        (receipt.ok, receipt.claims, receipt.rewards) = (true, [.. entries], [.. rewards]);
        return receipt;
    }

    private static bool HasHighPass(Call call)
    {
        var catalog = StoreCatalog.Of(call);
        var bought = call.Section<StoreState>().bought;
        return catalog.Packs.Any(pack => pack.Row.giftPackType == GfitPackType.passHighPack && bought.GetValueOrDefault(pack.Id)?.total > 0);
    }
}
