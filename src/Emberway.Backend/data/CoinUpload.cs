namespace Emberway.Backend.Data;

using Emberway.Backend.Collections.Training;
using Emberway.Backend.Forge;
using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Rules.Bounds;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>
/// Takes the currency changes that happened on the device first. The game resends a batch until it is acknowledged, and
/// every other use of currencies waits behind it. So a batch is never refused: what cannot be believed is dropped.
/// </summary>
internal static class CoinUpload
{
    private const double Day = 24 * 60 * 60;

    /// <summary>
    /// How long an item's bound takes to fill. A bound holds two days of the tasks' items, whose daily and weekly rewards may
    /// both be taken just before Monday's midnight and again just after: filled over two days, it keeps both, while a
    /// device that reports the whole bound every day gets no more than a day's and a week's rewards a day.
    /// </summary>
    private const double BoundFillSeconds = 2 * Day;

    [CloudFunction("UpLoadCoins")]
    private static object UpLoadCoins(Call call)
    {
        // The coin list of an upgrade only repeats its cost, which the forge charges itself.
        if (call.Args.Text("rc_forgeUpgrade", "") != "") return ForgeUpgradeUpload.Apply(call);

        string operationId = call.Args.Id("rc_operationId");
        int[] dropped = [];
        if (CoinStreams.ParseBatchId(operationId) is not { } batch)
        {
            call.Once(operationId, () => Apply(call, out dropped));
        }
        else
        {
            var streams = call.Section<CoinStreams>();
            if (streams.TryAdvance(batch)) Apply(call, out batch.dropped);
            // A batch that comes again after a lost answer is answered as it was, with what the account holds now.
            dropped = streams.DroppedBy(batch);
        }

        // The game has counted the whole gain; an answer that names what it holds of an item cut down sets the game right.
        if (dropped.Length == 0) return new { ok = true };
        return new { ok = true, itemBalances = dropped.Select(item => new { itemID = item, count = call.Account.Items.Count(item) }) };
    }

    /// <summary>Always sent, even without streams: the game loads no journal unless it gets these.</summary>
    [LoginElement(24)]
    private static object Receipts(Call call) =>
        new { journalVersion = 1, streams = call.Section<CoinStreams>().streams.Select(stream => new { stream.id, stream.sequence }) };

    /// <param name="dropped">The items of which some gain was dropped.</param>
    /// <returns>How many items the batch named.</returns>
    private static int Apply(Call call, out int[] dropped)
    {
        List<int> cut = [];
        var grants = call.Tables.Get<CoinGrantDataClassObject>(TableNames.CoinGrant).Table.Rows;
        var deltas = ReadDeltas(call);
        var returned = ReadTakeBacks(call);
        foreach (var (item, delta) in deltas)
        {
            int bound = Math.Max(Array.Find(grants, grant => grant.itemID == item).maxGainPerBatch, 0);
            long wanted = Math.Min(delta, bound), taken = BoundByTime(call, item, wanted, bound);
            // What the ordinary bounds leave may be a training reward, bounded by what the account spent in the cycle: only
            // what neither takes is beyond belief.
            if (delta > taken) taken += TrainingFunctions.TakeReward(call, item, delta - taken);
            if (taken < wanted && item != ItemIds.GreenDiamond) call.Bounded($"grant{item}: took {taken} of {wanted}");
            if (delta > taken)
            {
                call.Warn($"dropped {delta - taken} of a gain of {delta} of item {item}");
                cut.Add(item);
            }

            call.Account.Items.Add(item, taken, returned.GetValueOrDefault(item));
        }

        dropped = [.. cut];
        return deltas.Count;
    }

    /// <summary>
    /// A gain of an item that the fight pays is bounded by the time since the last upload at the best rate of the levels
    /// that the account has reached; a gain of any other item, by its bound in two days, so that fresh ids and streams earn
    /// nothing more (the caller names a cut beyond belief once training's allowance has not made it up). A spend is taken whole.
    /// </summary>
    private static long BoundByTime(Call call, int item, long delta, int bound)
    {
        if (delta <= 0) return delta;
        if (item != ItemIds.GreenDiamond)
        {
            return call.Section<Budgets>()[$"grant{item}"]
                .Take(delta, call.NowMilliseconds, bound / BoundFillSeconds,
                    new ReportPace(BoundFillSeconds, BoundFillSeconds, BoundFillSeconds));
        }

        var pace = FightPace.Of(call.Tables);
        return call.Bound("greenDiamonds", delta, pace.BestUpTo(MainlinePosition.CompletedLevelID(call), pace.GreenDiamondsPerSecond));
    }

    // Summed by item, so that repeating an entry does not get past its bound.
    private static Dictionary<int, long> ReadDeltas(Call call) => ReadEntries(call, "rc_coinArr", "entries", _ => true);

    /// <summary>
    /// "rc_takeBackArr", entries "item|count": how much of the batch's loss of each item takes back a reward that the device
    /// paid by mistake, as one that another of the account's devices had claimed first. That part is not counted as spent,
    /// so that it earns no training reward. It changes no balance, and reaches no further than the item's loss in the batch:
    /// at worst a device keeps a spend of its own from counting, which only ever pays it less. An older game sends none,
    /// and its losses all count, as before.
    /// </summary>
    private static Dictionary<int, long> ReadTakeBacks(Call call) =>
        call.Args.Has("rc_takeBackArr") ? ReadEntries(call, "rc_takeBackArr", "take-back entries", count => count >= 1) : [];

    private static Dictionary<int, long> ReadEntries(Call call, string name, string kind, Func<int, bool> isCount)
    {
        Dictionary<int, long> sums = [];
        int unreadable = 0;
        foreach (string entry in call.Args.List(name))
        {
            if (entry.Split('|') is [var first, var second] && int.TryParse(first, out int item) &&
                item is >= 0 and <= ItemIds.Highest && int.TryParse(second, out int count) && isCount(count))
                sums[item] = sums.GetValueOrDefault(item) + count;
            else
                unreadable++;
        }

        if (unreadable > 0) call.Warn($"dropped {unreadable} unreadable {kind}");
        return sums;
    }
}
