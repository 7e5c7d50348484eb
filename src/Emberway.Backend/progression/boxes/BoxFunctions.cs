using System.Globalization;

namespace Emberway.Backend.Progression.Boxes;

using Emberway.Backend.Frame;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>Opens every box of an item that the account holds, and draws what each holds.</summary>
internal static class BoxFunctions
{
    [CloudFunction("OpenBox")]
    private static object OpenBox(Call call)
    {
        if (!int.TryParse(call.Args.Text("rc_boxLine"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int box))
            return "0";
        var contents = (call.Tables.Find<BoxContentDataClassObject>(TableNames.BoxContent)?.Table.Rows ?? [])
            .Where(row => row.boxItemID == box && row.itemID > 0 && row.maxCount >= Math.Max(row.minCount, 0)).ToList();
        int boxes = call.Account.Items.Count(box);
        if (contents.Count == 0 || boxes <= 0 || !call.Account.Items.TrySpend(box, boxes)) return "0";

        var drawn = contents.Select(row => (item: row.itemID,
            count: Enumerable.Range(0, boxes).Sum(_ => (long)call.Random.Next(Math.Max(row.minCount, 0), row.maxCount + 1)))).ToList();
        foreach (var (item, count) in drawn) call.Account.Items.Add(item, count);
        return drawn.Select(entry => new { entry.item, count = (int)Math.Min(entry.count, int.MaxValue) }).ToArray();
    }
}
