using System.Globalization;

namespace Emberway.Backend.Store;

using Emberway.Backend.Frame;
using Emberway.Core.Json;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Session;
using Emberway.Rules.Store;

/// <summary>
/// The VIP cards: bought with money, they grant their diamonds at once and a daily reward while they run. A card of no days
/// runs for good. A card is granted only with a paid order, like every real-money row.
/// </summary>
internal static class VipCardFunctions
{
    /// <summary>How far ahead a card that runs for good ends: far enough, yet its minutes still fit the game's counter.</summary>
    private const int ForeverYears = 100;

    private const string Refused = "0";

    /// <summary>A card bought with a paid order whose delivery the game did not see; answers its granted items.</summary>
    [CloudFunction(GooglePurchaseCatalog.BuyVIPCard)]
    private static object BuyVIPCard(Call call)
    {
        int line = call.Args.Int("rc_storeItemLine");
        var cards = StoreCatalog.Of(call).VipCards;
        string token = call.Args.Text("rc_checkItemArr", "").Trim();
        if (line < 0 || line >= cards.Count || token is "" or "null" || call.Args.Int("rc_buyCount", 1) != 1) return Refused;
        return PaymentFunctions.Deliver(call, cards[line].playfabID, token, replay: false) is { } receipt && receipt["success"].IsTrue()
            ? receipt : Refused;
    }

    /// <summary>
    /// Today's reward of a running card, once per UTC+8 day: a list of {item, count}, or "0". A claim that names its operation
    /// gets its first answer again when it comes again, so that a resend after a lost reply still shows what was paid. One
    /// that asks for them gets that list as "item" beside the balances of its items as they are now, "itemBalances": another
    /// reply may have brought the reward in before the resend's answer, and the game takes these in place of adding it; and
    /// the day it was paid on, "paidDay".
    /// </summary>
    [CloudFunction("GetVipCardDayReward")]
    private static object GetVipCardDayReward(Call call)
    {
        // Older games name no operation.
        if (call.Args.Text("rc_operationId", "") == "") return ClaimDay(call) is { Length: > 0 } paid ? paid : Refused;
        var rewards = call.Once(call.Args.Id("rc_operationId"), () => ClaimDay(call), accepted: paid => paid.Length > 0);
        if (rewards.Length == 0) return Refused;
        if (call.Args.Text("rc_withBalance", "") != "1") return rewards;
        return new
        {
            item = rewards,
            // The day that the card's last reward was paid on, which is this claim's: a resend answered after midnight
            // names the day before, and the game offers the new day's reward.
            paidDay = call.Section<StoreState>().vipCards.TryGetValue(call.Args.Int("rc_boxLine"), out var card) ? card.lastGetDay : 0,
            itemBalances = call.BalancesOf(rewards.Select(reward => reward.item)),
        };
    }

    /// <remarks>
    /// A day no later than the last paid is taken: a clock set back a day and forward again pays nothing more. A claim names
    /// the day that the game offered ("rc_claimDay"); one tapped before midnight that reaches the server just after it is paid
    /// as the day before's, so that the new day's reward still waits, as it did on the game's page when it was tapped.
    /// </remarks>
    private static DayReward[] ClaimDay(Call call)
    {
        int line = call.Args.Int("rc_boxLine");
        var cards = StoreCatalog.Of(call).VipCards;
        var state = call.Section<StoreState>();
        var dayStart = ServerDay.Start(call.Now);
        int day = DayNumber(call.Now), dayBefore = DayNumber(dayStart.AddDays(-1));
        bool late = call.ClaimsTheDayBefore(dayBefore.ToString(CultureInfo.InvariantCulture));
        if (line < 0 || line >= cards.Count || !state.vipCards.TryGetValue(line, out var card)) return [];
        // The day before's reward is that of a card that ran when the claim was tapped, in that day's last minutes: one
        // bought after its midnight, or one that ended hours before it, offered none then. It may have ended at midnight.
        if (late && card.lastGetDay < dayBefore && card.startDay <= dayBefore && TryReadEnd(card, out var end)
            && end > dayStart - Call.LateClaimGrace)
            day = dayBefore;
        else if (!IsRunning(card, call.Now) || card.lastGetDay >= day) return [];

        var rewards = DailyRewards(cards[line]);
        foreach (var (item, count) in rewards) call.Account.Items.Add(item, count);
        card.lastGetDay = day;
        return [.. rewards.Select(reward => new DayReward { item = reward.Item, count = reward.Count })];
    }

    /// <summary>Starts a card, or lengthens one that still runs.</summary>
    public static void Extend(Call call, int line, StoreItemDataClass row)
    {
        var state = call.Section<StoreState>();
        if (!state.vipCards.TryGetValue(line, out var card)) state.vipCards[line] = card = new VipCard();
        bool running = IsRunning(card, call.Now);
        var from = running && TryReadEnd(card, out var end) ? end : call.Now;
        if (!running) card.startDay = DayNumber(call.Now);
        var until = row._refreshNeedDay > 0 ? from.AddDays(row._refreshNeedDay) : call.Now.AddYears(ForeverYears);
        card.endDate = ServerDay.TimeText(until);
    }

    /// <summary>Whether the player holds a card that runs for good, which is bought once.</summary>
    public static bool HoldsForever(Call call, int line, StoreItemDataClass row) =>
        row._refreshNeedDay <= 0 && call.Section<StoreState>().vipCards.TryGetValue(line, out var card) && IsRunning(card, call.Now);

    public static bool IsRunning(VipCard card, DateTime now) => TryReadEnd(card, out var end) && end > now;

    /// <summary>The UTC+8 date as year × 10000 + month × 100 + day, as the game compares it.</summary>
    public static int DayNumber(DateTime utc)
    {
        var local = utc + ServerDay.Offset;
        return local.Year * 10000 + local.Month * 100 + local.Day;
    }

    public static List<(int Item, int Count)> DailyRewards(StoreItemDataClass row)
    {
        string[] parts = (row.linkageID ?? "").Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var rewards = new List<(int, int)>();
        for (int i = 0; i + 1 < parts.Length; i += 2)
            if (int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int item)
                && int.TryParse(parts[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int count) && count > 0)
                rewards.Add((item, count));
        return parts.Length % 2 == 0 && rewards.Count == parts.Length / 2 ? rewards : [];
    }

    private static bool TryReadEnd(VipCard card, out DateTime end) =>
        DateTime.TryParse(card.endDate.Replace('/', '-'), CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out end);

    /// <summary>One item of a day's reward, as the game reads it.</summary>
    public sealed class DayReward
    {
        public int item, count;
    }
}
