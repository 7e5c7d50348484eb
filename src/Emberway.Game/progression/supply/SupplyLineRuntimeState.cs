using System.Globalization;

namespace Emberway.Game.Progression.Supply;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Store;
using Emberway.Rules.Data;
using Emberway.Rules.Progression.Supply;
using static Emberway.Game.Session.Client.ReplyFields;

/// <summary>The server's view of the supply line's current cycle, and the readers of its replies.</summary>
public sealed class SupplyLineRuntimeState(
    string activityID, string cycleID, int completedCount, long serverNow, long cycleEndsAt, long revision, bool isUnlocked)
{
    private readonly double receivedAtRealtime = Clock.RealTime;

    public string ActivityID { get; } = activityID;
    public string CycleID { get; } = cycleID;
    public int CompletedCount { get; } = completedCount;
    public long ServerNow { get; } = serverNow;
    public long CycleEndsAt { get; } = cycleEndsAt;
    public long Revision { get; } = revision;
    public bool IsUnlocked { get; } = isUnlocked;

    /// <summary>The server's time now, by the device's real time since the reply: the device's clock plays no part.</summary>
    public long CurrentServerTime => ServerNow + (long)Math.Max(0, Clock.RealTime - receivedAtRealtime);

    public long RemainingSeconds => Math.Max(0, CycleEndsAt - CurrentServerTime);

    public bool IsExpired => RemainingSeconds <= 0;

    public bool CanClaim(int stageIndex, int stageCount) => CanClaim(stageIndex, stageCount, CompletedCount);

    /// <summary>Whether the stage can be claimed when it is the next one, which may lie past the completed ones.</summary>
    public bool CanClaim(int stageIndex, int stageCount, int nextStage) =>
        IsUnlocked && RemainingSeconds > 0 && stageIndex == nextStage && stageIndex >= CompletedCount && stageIndex >= 0
        && stageIndex < stageCount;

    /// <summary>
    /// The stage to take next. Where purchases are closed the paid stages cannot be had, so the next free stage follows the
    /// completed ones past them, as the server that serves the edition takes it.
    /// </summary>
    public int NextStage(SupplyLineData table) => SupplyLineRules.NextStage(table, CompletedCount, !StoreGiftPackCatalog.PurchasesClosed);

    public static JsonObject? ToHashtable(JsonNode? raw) => raw switch
    {
        null => null,
        JsonObject table => table,
        _ => PlayFabManager.jsonStringToHashtable(raw),
    };

    public static bool TryCreate(JsonNode? raw, string expectedActivityID, int stageCount,
        out SupplyLineRuntimeState? state, out string error)
    {
        (state, error) = (null, "L_supply_sync_failed");
        var table = ToHashtable(raw);
        if (table is null || !ReadBool(table, "success", false))
        {
            if (ReadString(table, "error", "") is var term && term.StartsWith("L_", StringComparison.Ordinal)) error = term;
            return false;
        }

        string activity = ReadString(table, "activityID", ""), cycle = ReadString(table, "cycleID", "");
        int completed = ReadInt(table, "completedCount", -1);
        long now = ReadLong(table, "serverNow", -1), endsAt = ReadLong(table, "cycleEndsAt", -1), revision = ReadLong(table, "revision", -1);
        if (activity != expectedActivityID || revision < 0 || now >= endsAt || now < 0 || completed > stageCount
            || string.IsNullOrWhiteSpace(cycle) || completed < 0)
            return false;

        state = new SupplyLineRuntimeState(activity, cycle, completed, now, endsAt, revision, ReadBool(table, "unlocked", false));
        error = "";
        return true;
    }

    /// <summary>Takes the server's balances, on top of the changes that the game still has to upload.</summary>
    public static void ApplyAuthoritativeItemBalances(JsonNode? raw)
    {
        if (ToHashtable(raw)?["itemBalances"] is not JsonArray || SaveManager.me.OrNull() is not { } save) return;
        foreach (var balance in SoundItemBalances(raw)!)
            save.TryApplyServerItemCount(ReadInt(balance as JsonObject, "itemID", 0), ReadInt(balance as JsonObject, "count", -1),
                b_includeQueuedChanges: true);
    }

    /// <summary>
    /// The entries of a reply's "itemBalances" that may be taken, as whole numbers: the first of each item, with an item id
    /// of 1 or more and a count of 0 or more. Every other one is passed over with a warning and spoils none of the others;
    /// a claim takes its balances through this as the read does. Null when the reply holds no list.
    /// </summary>
    public static JsonArray? SoundItemBalances(JsonNode? raw)
    {
        if (ToHashtable(raw)?["itemBalances"] is not JsonArray balances) return null;
        JsonArray sound = [];
        HashSet<int> seen = [];
        foreach (var entry in balances)
        {
            var balance = entry as JsonObject;
            int item = ReadInt(balance, "itemID", 0), count = ReadInt(balance, "count", -1);
            if (item >= 1 && count >= 0 && seen.Add(item)) sound.Add(new JsonObject { ["itemID"] = item, ["count"] = count });
            else Log.Warning("[SupplyLine] Ignored an invalid authoritative item balance.");
        }

        return sound;
    }

    /// <summary>
    /// The balances bring a claim's gold in; it still counts for the gold task, as gold earned anywhere else does. Only a
    /// claim's reply grants, and the page takes each reply once.
    /// </summary>
    public static void RecordGrantedGold(IEnumerable<string> granted)
    {
        foreach (string reward in granted)
            if (reward.Split('|') is [var item, var count] && int.Parse(item, CultureInfo.InvariantCulture) == ItemIds.Gold)
                MainLoopTaskProgress.RecordPaidGold(int.Parse(count, CultureInfo.InvariantCulture));
    }

    public static List<string> ReadGrantedRewards(JsonNode? raw)
    {
        if (ToHashtable(raw)?["grantedRewards"] is not JsonArray granted) return [];
        return [.. granted.OfType<JsonObject>()
            .Select(entry => (item: ReadInt(entry, "itemID", 0), count: ReadInt(entry, "count", 0)))
            .Where(entry => entry.item >= 1 && entry.count >= 1)
            .Select(entry => $"{entry.item}|{entry.count}")];
    }
}

/// <param name="ErrorTerm">A term; empty on success.</param>
/// <param name="GrantedRewards">Item id, "|" and amount; empty when nothing was granted.</param>
/// <param name="Said">The failure has been told to the player already.</param>
public sealed record SupplyLineOperationResult(
    bool Success, string ErrorTerm, SupplyLineRuntimeState? State, IReadOnlyList<string> GrantedRewards, bool Said = false);
