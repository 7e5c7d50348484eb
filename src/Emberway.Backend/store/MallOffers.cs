namespace Emberway.Backend.Store;

using Emberway.Backend.Frame;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;

/// <summary>
/// The daily mall sells each offer on its weekdays only, by the sale day that turns at midnight UTC+8: the same day that
/// the snapshot's mall schedule gives the game.
/// </summary>
internal static class MallOffers
{
    /// <summary>Whether a pack may be sold today: any pack that is no daily mall offer, or an offer of today's shelves.</summary>
    public static bool IsOnSale(Call call, StoreCatalog.Pack pack)
    {
        if (pack.Row.giftPackType != GfitPackType.dayPack || pack.Row._refreshNeedDay != 1 || string.IsNullOrWhiteSpace(pack.Row.des)
            || call.Tables.Find<MallDailyOfferData>(MallDailyOfferData.TableName) is not { } offers)
            return true;

        var rows = new List<int>(MallDailyOfferData.CategoryCount);
        int weekday = (MallSchedule.At(call.NowSeconds).Weekday + 1) % 7;
        bool isOffer = offers.GetEnabledOfferRows(rows) > 0 && rows.Any(row => offers.GetOffer(row).offerID == pack.Row.des);
        if (!isOffer) return true;
        offers.GetOfferRowsForWeekday(weekday, rows);
        return rows.Any(row => offers.GetOffer(row).offerID == pack.Row.des);
    }
}
