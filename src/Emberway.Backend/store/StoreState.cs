namespace Emberway.Backend.Store;

using Emberway.Backend.Frame;
using Emberway.Rules.Session;

/// <summary>What the player has bought, and what the store offers this player today.</summary>
[Section("store")]
public sealed class StoreState
{
    /// <summary>Purchases of each gift pack and store row, by playfabID.</summary>
    public SortedDictionary<string, PurchaseCount> bought = new(StringComparer.Ordinal);

    /// <summary>How many of a pack, row or box were bought on the server day <paramref name="today"/>.</summary>
    public int BoughtToday(string key, int today) => bought.GetValueOrDefault(key)?.Today(today) ?? 0;

    /// <summary>The count of a pack, row or box's purchases, begun at none for one never bought.</summary>
    public PurchaseCount CountOf(string key)
    {
        if (!bought.TryGetValue(key, out var count)) bought[key] = count = new PurchaseCount();
        return count;
    }

    /// <summary>The random store's rows on offer, with the share of the price paid; the day they were drawn.</summary>
    public SortedDictionary<int, float> randomLines = [];
    public int randomDay = -1;
    public string randomLastTime = "";

    /// <summary>All that the player has paid, in US cents.</summary>
    public long spentCents;

    /// <summary>The bonus of the forge's automatic batch that a video bought, and when it ends (Unix seconds).</summary>
    public int autoBatchBonus;
    public long autoBatchUntil;

    /// <summary>The first purchases whose equipment was claimed, by product id.</summary>
    public List<string> firstPayClaimed = [];

    /// <summary>The two-letter country whose currency the store's prices are shown in; empty until the game has told one.</summary>
    public string country = "";

    /// <summary>The VIP cards held, by card row.</summary>
    public SortedDictionary<int, VipCard> vipCards = [];

    /// <summary>
    /// The tokens of paid orders of limited products that are not delivered yet: each is bought already, and fills its limit
    /// until its delivery counts it.
    /// </summary>
    public List<string> openOrders = [];
}

/// <summary>
/// How often something was bought: ever, on one UTC+8 day, in one week, and in one span of a few days for a pack that comes
/// back that often.
/// </summary>
public sealed class PurchaseCount
{
    public int total;
    public int day = -1, dayCount;
    public int week = -1, weekCount;

    /// <summary>The span's number: UTC+8 days counted from 1970, divided by its length.</summary>
    public int span = -1, spanCount;

    // A day, week or span before the last one counted is that last one still: the game's own server reads the computer's
    // clock, and one set back must not open a new day's limits, nor going forward again open the last day's anew.
    public int Today(int today) => today <= day ? dayCount : 0;

    public int ThisWeek(int thisWeek) => thisWeek <= week ? weekCount : 0;

    public int InSpan(int thisSpan) => thisSpan <= span ? spanCount : 0;

    /// <param name="spanDays">The length of the pack's spans, or 0 for a pack that keeps none.</param>
    public void Add(int count, int today, int thisWeek, int spanDays = 0)
    {
        total += count;
        (day, dayCount) = (Math.Max(day, today), Today(today) + count);
        (week, weekCount) = (Math.Max(week, thisWeek), ThisWeek(thisWeek) + count);
        if (spanDays > 0) (span, spanCount) = (Math.Max(span, today / spanDays), InSpan(today / spanDays) + count);
    }

    /// <summary>
    /// Counts a purchase paid on <paramref name="paidDay"/> and delivered on <paramref name="today"/>. A day, week or span
    /// that is over, and after which a later one has been counted, is not counted: its own count is gone, and the later
    /// one's limits were checked without this purchase. A clock set back keeps counting on the last one, as above.
    /// </summary>
    public void AddPaid(int paidDay, int today, int spanDays)
    {
        total++;
        if (!IsOver(paidDay, day, today)) (day, dayCount) = (Math.Max(day, paidDay), Today(paidDay) + 1);
        int paidWeek = ServerDay.WeekOfDay(paidDay);
        if (!IsOver(paidWeek, week, ServerDay.WeekOfDay(today))) (week, weekCount) = (Math.Max(week, paidWeek), ThisWeek(paidWeek) + 1);
        if (spanDays > 0 && !IsOver(paidDay / spanDays, span, today / spanDays))
            (span, spanCount) = (Math.Max(span, paidDay / spanDays), InSpan(paidDay / spanDays) + 1);
    }

    public PurchaseCount Copy() => (PurchaseCount)MemberwiseClone();

    private static bool IsOver(int paid, int lastCounted, int present) => paid < lastCounted && paid < present;
}

public sealed class VipCard
{
    public string endDate = "";
    public int lastGetDay;

    /// <summary>The UTC+8 day, yyyymmdd, that the card's present run began on; 0 for one stored before it was kept.</summary>
    public int startDay;
}
