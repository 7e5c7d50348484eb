using System.Globalization;

namespace Emberway.Backend.Progression;

using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;
using Emberway.Rules.Progression;

/// <summary>The levels of the attributes that green diamonds raise, by attribute id.</summary>
[Section("attributes")]
public sealed class AttributeLevels
{
    public SortedDictionary<int, int> levels = [];
}

internal static class AttributeFunctions
{
    /// <summary>
    /// How far the game's word on its progress is believed beyond the saved mainline, whose save may be on its way.
    /// </summary>
    private const int MostStagesAhead = 3;

    [CloudFunction("GetDiaAttUpData", Housekeeping = true)]
    private static object GetDiaAttUpData(Call call)
    {
        var (rules, saved) = (RulesOf(call), MainlinePosition.Completed(call));
        return new
        {
            success = true,
            call.Section<AttributeLevels>().levels,
            highestCompletedChapter = saved.Chapter,
            highestCompletedStage = saved.Stage,
            greenDiamondBasePerKill = rules.DropBase,
            greenDiamondPerChapterIncrease = rules.DropPerChapter,
            currencyCount = call.Account.Items.Count(ItemIds.GreenDiamond),
        };
    }

    /// <summary>
    /// The game resends a failed batch for ever, and holds back other saves meanwhile. So a batch always succeeds: an entry
    /// that cannot be carried out is skipped, and the reply's levels and balance undo it on the device. The reply names the
    /// places of the skipped entries in the batch ("skipped"), as a repeat's levels cannot tell an entry that its first
    /// carried out from one that another device's upgrade of the same attribute left behind.
    /// </summary>
    [CloudFunction("UpgradeDiaAttUpBatch")]
    private static object UpgradeDiaAttUpBatch(Call call)
    {
        // A receipt left before the places were kept holds only their count, and its repeat names none.
        var outcome = call.Once<JsonNode>(call.Args.Id("rc_operationId"), () =>
        {
            var completed = BelievedNode(call);
            string[] entries = call.Args.Text("rc_operations").Split(',');
            int[] skipped = [.. Enumerable.Range(0, entries.Length).Where(place => !TryUpgrade(call, entries[place], completed))];
            if (skipped.Length > 0) call.Warn($"skipped {skipped.Length} upgrades");
            return new JsonArray([.. skipped.Select(place => (JsonNode)place)]);
        });
        var reply = Json.ToTree(GetDiaAttUpData(call))!.AsObject();
        if (outcome is JsonArray places) reply["skipped"] = places;
        return reply;
    }

    private static DiaAttUpRules RulesOf(Call call) =>
        call.Tables.Derived(tables => new DiaAttUpRules(tables.Get<DiaAttUpDataClassObject>(TableNames.DiaAttUp)));

    private static MainlineNode BelievedNode(Call call)
    {
        var saved = MainlinePosition.Completed(call);
        var claimed = new MainlineNode(call.Args.Int("rc_completedChapter"), call.Args.Int("rc_completedStage"));
        return call.Tables.Get<LobbyMainLevelDataClassObject>(TableNames.LobbyMainLevel).Table.Rows
            .Select(level => new MainlineNode(level.chapter, level.stage))
            .Where(node => !saved.HasReached(node))
            .Take(MostStagesAhead)
            .LastOrDefault(claimed.HasReached, saved);
    }

    private static bool TryUpgrade(Call call, string entry, MainlineNode completed)
    {
        var levels = call.Section<AttributeLevels>().levels;
        if (entry.Split('|') is not [var idText, var levelText]
            || !int.TryParse(idText, CultureInfo.InvariantCulture, out int attributeID)
            || !int.TryParse(levelText, CultureInfo.InvariantCulture, out int level)
            || level != levels.GetValueOrDefault(attributeID)
            || RulesOf(call).CheckUpgrade(attributeID, level, completed, out _, out int cost) != DiaAttUpObstacle.None
            || !call.Account.Items.TrySpend(ItemIds.GreenDiamond, cost))
            return false;

        levels[attributeID] = level + 1;
        return true;
    }
}
