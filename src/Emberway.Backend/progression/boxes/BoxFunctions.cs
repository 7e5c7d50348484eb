using System.Globalization;

namespace Emberway.Backend.Progression.Boxes;

using Emberway.Backend.Frame;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>Opens every box of an item that the account holds, and draws what each holds.</summary>
internal static class BoxFunctions
{
    /// <summary>
    /// An opening that names its operation is done once: a resend after a lost reply gets the same contents, besides the
    /// balances of the box and of what it held as they are now, which the game takes in place of adding the contents; one that
    /// opens nothing gets no contents and the box's balance when it asks for balances ("rc_withBalance"), and "0" when it does
    /// not: a game made before such refusals read the empty contents as an opening of nothing. Older games name no operation
    /// and get the contents alone, or "0".
    /// </summary>
    [CloudFunction("OpenBox")]
    private static object OpenBox(Call call)
    {
        if (!int.TryParse(call.Args.Text("rc_boxLine"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int box))
            return "0";
        if (call.Args.Text("rc_operationId", "") == "") return Open(call, box) is { Length: > 0 } contents ? contents : "0";

        var drawn = call.Once(call.Args.Id("rc_operationId"), () => Open(call, box), accepted: contents => contents.Length > 0);
        // A refusal, as of boxes that another device opened, states how many the account holds, so that the game stops
        // offering what is gone.
        if (drawn.Length == 0)
        {
            return call.Args.Text("rc_withBalance", "") == "1"
                ? new { item = Array.Empty<Content>(), itemBalances = new[] { Balance(call, box) } }
                : "0";
        }
        return new
        {
            item = drawn,
            itemBalances = drawn.Select(content => content.item).Prepend(box).Distinct()
                .Select(item => Balance(call, item)).ToArray(),
        };
    }

    private static object Balance(Call call, int item) => new { itemID = item, count = call.Account.Items.Count(item) };

    private static Content[] Open(Call call, int box)
    {
        var contents = (call.Tables.Find<BoxContentDataClassObject>(TableNames.BoxContent)?.Table.Rows ?? [])
            .Where(row => row.boxItemID == box && row.itemID > 0 && row.maxCount >= Math.Max(row.minCount, 0)).ToList();
        int boxes = call.Account.Items.Count(box);
        if (contents.Count == 0 || boxes <= 0 || !call.Account.Items.TrySpend(box, boxes)) return [];

        var drawn = contents.Select(row => (item: row.itemID,
            count: DrawSum(call.Random, boxes, Math.Max(row.minCount, 0), row.maxCount))).ToList();
        foreach (var (item, count) in drawn) call.Account.Items.Add(item, count);
        return [.. drawn.Select(entry => new Content { item = entry.item, count = (int)Math.Min(entry.count, int.MaxValue) })];
    }

    /// <summary>The most boxes whose counts are drawn one by one; a few draws take no time, a balance's worth takes minutes.</summary>
    private const int DrawnOneByOne = 10_000;

    /// <summary>
    /// What so many boxes hold of an item that each holds <paramref name="min"/> to <paramref name="max"/> of. Past
    /// <see cref="DrawnOneByOne"/> boxes the sum is drawn at once from the normal curve with the mean and spread of so many
    /// draws, which is what their sum follows, within the counts that the boxes can hold.
    /// </summary>
    private static long DrawSum(Random random, int boxes, int min, int max)
    {
        if (boxes <= DrawnOneByOne) return Enumerable.Range(0, boxes).Sum(_ => (long)random.Next(min, max + 1));

        double values = (double)max - min + 1;
        double mean = boxes * ((min + (double)max) / 2), spread = Math.Sqrt(boxes * ((values * values) - 1) / 12);
        double normal = Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
        return (long)Math.Clamp(Math.Round(mean + (spread * normal)), (double)boxes * min, (double)boxes * max);
    }

    /// <summary>One item of a box's contents as the game reads it.</summary>
    private sealed class Content
    {
        public int item, count;
    }
}
