using System.Globalization;

namespace Emberway.Game.Store;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;
using Emberway.Rules.Session;

/// <summary>
/// The videos watched towards each product paid with ads, each offer's purchases of the UTC+8 day as the server counted
/// them, and the one redemption that was sent and not yet settled. All of it is kept per player in the settings. A full
/// disk keeps it in memory until a save finds room: a video's view, a redemption and its answer still go through whole.
/// </summary>
public static class ADPurchaseProgress
{
    private const string Tag = "[ADPurchase]";

    /// <param name="operationID">Kept on every resend, across restarts too.</param>
    public sealed record PendingPurchase(string operationID, string productID, string key);

    public static string Key(string suffix) => "ADPurchase.v1." + PlayFabManager.playfabID + "." + suffix;

    public static int GetViews(string offerKey) => offerKey == "" ? 0 : Prefs.GetInt(Key("views." + offerKey));

    /// <returns>The views now counted, never more than <paramref name="requiredViews"/>.</returns>
    public static int RecordView(string offerKey, int requiredViews)
    {
        int views = Math.Min(requiredViews, GetViews(offerKey) + 1);
        Prefs.SetInt(Key("views." + offerKey), views);
        Prefs.SaveOrKeep(Tag);
        StoreGiftPackCatalog.NotifyChanged();
        return views;
    }

    /// <summary>
    /// The count of the day that the server last counted, as long as no later day has begun. The server holds a day before
    /// the last counted as that day still (its clock is the computer's, which a player may set back), so the game does too,
    /// or it would offer what the server then refuses.
    /// </summary>
    public static int GetDailyCount(string offerKey) =>
        Prefs.GetString(Key("day." + offerKey), "") is { Length: > 0 } day && string.CompareOrdinal(Today(), day) <= 0
            ? Prefs.GetInt(Key("count." + offerKey))
            : 0;

    /// <summary>
    /// The count that the server answered. A reply that names the day of its count keeps it against that day, unless a later
    /// one is recorded: a resend's answer after midnight repeats the count of the day before, which leaves the new day's
    /// whole. One that names none is kept against the later of the day recorded and today.
    /// </summary>
    private static void SetDailyCount(string offerKey, int count, int countDay)
    {
        string day = Prefs.GetString(Key("day." + offerKey), ""), today = Today();
        if (countDay > 0 && string.CompareOrdinal(DayText(countDay), day) < 0) return;
        Prefs.SetString(Key("day." + offerKey), countDay > 0 ? DayText(countDay) : string.CompareOrdinal(day, today) > 0 ? day : today);
        Prefs.SetInt(Key("count." + offerKey), Math.Max(0, count));
    }

    /// <summary>
    /// How long the bonus of the forge's automatic batch still runs, in seconds; 0 outside the ad-paid edition. Its end is
    /// the server's time, so it is measured by the game's reckoning of the server's clock: by the device's, a clock set back
    /// would keep a bonus that the server has ended, and one set forward would end one that the server still gives.
    /// </summary>
    public static long AutoBatchRemainingSeconds =>
        StoreGiftPackCatalog.IsADGame && Prefs.GetInt(Key("autoBatchBonus")) > 0
        && long.TryParse(Prefs.GetString(Key("autoBatchUntil"), "0"), NumberStyles.Integer, CultureInfo.InvariantCulture, out long until)
            ? Math.Max(0, until - new DateTimeOffset(ServerNow).ToUnixTimeSeconds())
            : 0;

    /// <summary>The extra batch sizes while the bonus runs.</summary>
    public static int AutoBatchBonus => AutoBatchRemainingSeconds > 0 ? Prefs.GetInt(Key("autoBatchBonus")) : 0;

    public static void SetAutoBatchBonus(int bonus, long until)
    {
        Prefs.SetInt(Key("autoBatchBonus"), bonus > 0 ? bonus : 0);
        Prefs.SetString(Key("autoBatchUntil"), until.ToString(CultureInfo.InvariantCulture));
        Prefs.SaveOrKeep(Tag);
    }

    /// <summary>
    /// The kept redemption; none when the settings hold none, or one that lacks its operation, product or offer, as a
    /// damaged file may: such a record cannot be sent again, and kept it would shut out every product paid with videos.
    /// </summary>
    public static PendingPurchase? GetPending() =>
        Json.TryRead(Prefs.GetString(Key("pending"), ""), out PendingPurchase? pending)
        && !string.IsNullOrWhiteSpace(pending.operationID) && !string.IsNullOrWhiteSpace(pending.productID)
        && !string.IsNullOrWhiteSpace(pending.key)
            ? pending
            : null;

    /// <summary>The stored redemption, or a new one with a new operation id.</summary>
    public static PendingPurchase Begin(string productID, string offerKey)
    {
        if (GetPending() is { } pending) return pending;
        pending = new PendingPurchase(Chance.NewId(), productID, offerKey);
        Prefs.SetString(Key("pending"), Json.Write(pending));
        Prefs.SaveOrKeep(Tag);
        return pending;
    }

    /// <param name="countDay">The server day that the count is of, as its reply names it; 0 for a reply that names none.</param>
    /// <param name="discardViews">Sets the views back to 0 although nothing was granted.</param>
    public static void Complete(PendingPurchase pending, int dailyCount, int countDay, bool granted, bool discardViews)
    {
        if (GetPending()?.operationID != pending.operationID) return;
        if (granted || discardViews) Prefs.SetInt(Key("views." + pending.key), 0);
        SetDailyCount(pending.key, dailyCount, countDay);
        Prefs.SetString(Key("pending"), "");
        Prefs.SaveOrKeep(Tag);
        StoreGiftPackCatalog.NotifyChanged();
    }

    /// <summary>
    /// The server's UTC+8 day, by which it counts the purchases; the device's only until a reply has told the server's time.
    /// A device whose clock is off would otherwise turn the counts at its own midnight, and show an offer sold out for hours
    /// after the server has opened it again.
    /// </summary>
    private static string Today() => (ServerNow + ServerDay.Offset).ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    /// <summary>The server's time as the game reckons it; the device's only until a reply has told the server's.</summary>
    private static DateTime ServerNow =>
        DateTime.SpecifyKind(SaveManager.me.OrNull()?.TryGetServerNow(out var now) == true ? now : Clock.UtcNow, DateTimeKind.Utc);

    /// <summary>The server's day of that number, written as <see cref="Today"/> writes it.</summary>
    private static string DayText(int day) => DateTime.UnixEpoch.AddDays(day).ToString("yyyyMMdd", CultureInfo.InvariantCulture);
}
