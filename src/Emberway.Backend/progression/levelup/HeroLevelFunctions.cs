using System.Globalization;

namespace Emberway.Backend.Progression.LevelUp;

using Emberway.Backend.Frame;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.LevelUp;
using Emberway.Rules.Progression.Daily;

/// <summary>The hero's three attribute levels, and the level rewards that were paid.</summary>
[Section("heroLevels")]
public sealed class HeroLevels
{
    public int[] levels = new int[MainRoleLevelRules.Attributes];
    public SortedSet<int> rewarded = [];

    public int Total => levels.Sum();
}

/// <summary>
/// The game raises the levels at once and sends where they ended; the server walks there under the stage caps and
/// charges the gold of the way. Each tenth level up to 500 pays its reward once.
/// </summary>
internal static class HeroLevelFunctions
{
    private const string Unpaid = "0";

    /// <summary>
    /// A save that asks for it gets, besides its "1" or "0", the gold after it: a save sent again after a lost answer cannot
    /// tell whether the first one was charged, and the game takes this balance in place of its own; a refusal for the gold
    /// tells the game that another device spent the gold that paid for the levels there. A refusal for any other cause
    /// states none, as the game would take it for that and send the levels again. Older games get "1" or "0" alone.
    /// </summary>
    [CloudFunction("ChangeMainRoleLevels")]
    private static object ChangeMainRoleLevels(Call call)
    {
        string saved = SaveLevels(call, out bool goldShort);
        if (call.Args.Text("rc_withBalance", "") != "1") return saved;
        if (saved != "1" && !goldShort) return new { result = saved };
        return new { result = saved, itemBalances = new[] { new { itemID = ItemIds.Gold, count = call.Account.Items.Count(ItemIds.Gold) } } };
    }

    /// <param name="goldShort">The levels were refused because the gold does not pay for them.</param>
    private static string SaveLevels(Call call, out bool goldShort)
    {
        goldShort = false;
        var hero = call.Section<HeroLevels>();
        int[] target = [.. hero.levels];
        foreach (string entry in call.Args.List("rc_newLevels").Where(entry => entry != ""))
        {
            if (entry.Split('=') is not [var type, var level]
                || !int.TryParse(type, NumberStyles.Integer, CultureInfo.InvariantCulture, out int t) || t is < 0 or >= MainRoleLevelRules.Attributes
                || !int.TryParse(level, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < 0)
                return Refuse(call, $"an unreadable level \"{Quoted(entry)}\"");
            // A level below the one held comes from another device of the account that has not heard of the levels raised
            // here: it keeps them, rather than being refused at every send and holding that device's save for ever.
            target[t] = Math.Max(v, hero.levels[t]);
        }

        var table = call.Tables.Find<MyDataClassObject>(TableNames.MainRoleLevelUp);
        if (MainRoleLevelRules.CostOfWay(table, hero.levels, target) is not { } gold)
            return Refuse(call, "levels that the stage caps do not reach");
        if (gold > int.MaxValue || !call.Account.Items.TrySpend(ItemIds.Gold, (int)gold))
        {
            goldShort = true;
            return Refuse(call, $"levels that cost {gold} gold");
        }
        hero.levels = target;
        return "1";
    }

    /// <summary>
    /// A claim that names its operation gets its first answer again when it comes again, so that a claim whose answer was
    /// lost still brings its reward to the game; one that names none, from an older game, gets "0" for a paid level. The
    /// answer holds the balances of the rewarded items as they are when it is given: another reply may have brought the
    /// reward in before a resend's answer, and the game then takes these in place of adding the reward.
    /// </summary>
    [CloudFunction("GetMainRoleLevelReward")]
    private static JsonNode? GetMainRoleLevelReward(Call call) => call.WithBalancesNow(call.Args.Text("rc_operationId", "") == ""
        ? PayLevelReward(call)
        : call.Once(call.Args.Id("rc_operationId"), () => PayLevelReward(call), outcome => outcome.Text() != Unpaid));

    private static JsonNode PayLevelReward(Call call)
    {
        var hero = call.Section<HeroLevels>();
        int level = call.Args.Int("rc_newLevel");
        if (!MainRoleLevelRules.IsRewardLevel(level) || level > hero.Total || hero.rewarded.Contains(level)) return Unpaid;
        var rows = call.Tables.Find<LevelStageRewardDataClassObject>(TableNames.MainRoleLevelUpReward)?.Table.Rows ?? [];
        int index = Array.FindIndex(rows, row => row._needStar == level);
        if (index < 0 || DailyTaskRules.ChestRewards(rows[index]) is not { Count: > 0 } rewards) return Unpaid;

        hero.rewarded.Add(level);
        foreach (var (item, count) in rewards) call.Account.Items.Add(item, count);
        return Json.ToTree(new
        {
            autoItems = rewards.Select(reward => new { item = reward.itemID, count = reward.count }).ToArray(),
            itemBalances = rewards.Select(reward => reward.itemID).Distinct().Select(item => new { itemID = item, count = 0 }).ToArray(),
        })!;
    }

    [LoginElement(8)]
    private static object Levels(Call call) => call.Section<HeroLevels>().levels.Index()
        .ToDictionary(entry => entry.Index.ToString(CultureInfo.InvariantCulture), entry => new { level = entry.Item });

    /// <summary>The start of an entry that the client wrote, enough to tell it in the log but no longer than an id.</summary>
    private static string Quoted(string entry) => entry.Length > Arguments.LongestId ? entry[..Arguments.LongestId] + "..." : entry;

    private static string Refuse(Call call, string why)
    {
        call.Warn($"refused {why}");
        return "0";
    }
}
