using System.Globalization;

namespace Emberway.Rules.Store;

using Emberway.Core.Maths;
using Emberway.Rules.Data.Tables;

/// <summary>The shelf of the daily mall that an offer stands on; each shelf sells one offer a day.</summary>
public enum MallOfferCategory { Resource, Skill, Tech, HairAccessory, Dungeon, Pet }

/// <summary>One offer of the daily mall: what it sells, on which weekdays, and how it is titled.</summary>
public struct MallDailyOfferDataClass
{
    /// <summary>The gift pack whose <c>des</c> is this id sells it.</summary>
    public string offerID;

    public bool b_enabled;
    public MallOfferCategory category;

    /// <summary>Bit 0 Monday ... bit 5 Saturday, bit 6 Sunday.</summary>
    public int weekdayMask;

    public int dailyPurchaseLimit;
    public string titleTerm, discountTerm;

    /// <summary>A positive decimal number, digits only.</summary>
    public string paymentProductID;

    public int illustrationItemID;
    public Color bannerColor;

    /// <summary>id|count|id|count..., one to six pairs.</summary>
    public string rewards;
}

public sealed class MallDailyOfferDataClassTable : DataTable<MallDailyOfferDataClass>;

/// <summary>
/// The daily mall's offers, and which of them each weekday sells. Weekdays are counted as the platform does, Sunday 0;
/// the sale day itself is the server's.
/// </summary>
public sealed class MallDailyOfferData : DataTableObject<MallDailyOfferDataClassTable, MallDailyOfferDataClass>
{
    public const int CategoryCount = 6;
    public const int DailyDisplaySlotCount = 5;
    public const string TableName = "DataMallDailyOffer";

    public ItemDataClassObject? itemTable;

    private Offer[]? runtimeOffers;

    public readonly record struct Reward(int itemID, int count);

    /// <summary>A row as the pages use it, its rewards read.</summary>
    public sealed record Offer(MallDailyOfferDataClass Row, IReadOnlyList<Reward> rewards)
    {
        public string offerID => Row.offerID;
    }

    public int OfferCount => Count;

    public ItemDataClassObject? ItemTable => itemTable;

    /// <summary>A row; writing one makes the next query read the rows anew.</summary>
    public new MallDailyOfferDataClass this[int index]
    {
        get => Table[index];
        set
        {
            Table[index] = value;
            runtimeOffers = null;
        }
    }

    public Offer GetOffer(int row) => EnsureOffers()[row];

    public int GetEnabledOfferRows(List<int> rows)
    {
        rows.Clear();
        var offers = EnsureOffers();
        for (int i = 0; i < offers.Length; i++)
            if (offers[i].Row.b_enabled) rows.Add(i);
        return rows.Count;
    }

    /// <summary>For each shelf in order, the first enabled offer sold on the weekday.</summary>
    /// <param name="weekday">Sunday 0 ... Saturday 6.</param>
    public int GetOfferRowsForWeekday(int weekday, List<int> rows)
    {
        rows.Clear();
        for (int category = 0; category < CategoryCount; category++)
            if (TryGetOfferRowForWeekday(weekday, (MallOfferCategory)category, out int row)) rows.Add(row);
        return rows.Count;
    }

    public bool TryGetOfferRowForWeekday(int weekday, MallOfferCategory category, out int row) =>
        TryFindRow(offer => offer.category == category && (offer.weekdayMask & WeekdayBit(weekday)) != 0, out row);

    public bool TryGetFirstEnabledOfferRow(MallOfferCategory category, out int row) =>
        TryFindRow(offer => offer.category == category, out row);

    public bool ContainsPaymentProductID(int productID)
    {
        string text = productID.ToString(CultureInfo.InvariantCulture);
        return EnsureOffers().Any(offer => offer.Row.b_enabled && string.Equals(offer.Row.paymentProductID, text, StringComparison.Ordinal));
    }

    public int[] CreateRewardPairs(int row) => [.. GetOffer(row).rewards.SelectMany(reward => new[] { reward.itemID, reward.count })];

    public string GetTitleTerm(int row) => GetOffer(row).Row.titleTerm ?? "";

    public string GetDiscountTerm(int row) => GetOffer(row).Row.discountTerm ?? "";

    /// <summary>Monday 0 ... Saturday 5, Sunday 6.</summary>
    public static int GetWeekdayIndex(int weekday) => weekday == 0 ? 6 : weekday - 1;

    private static int WeekdayBit(int weekday) => 1 << GetWeekdayIndex(((weekday % 7) + 7) % 7);

    public bool TryValidate(out string error)
    {
        error = "";
        if (itemTable is null || Table?.Rows is not { Length: > 0 } rows)
            return Fail("DataItem(Cloud) reference or Lumo table is missing.", out error);

        var (ids, products, taken) = (new HashSet<string>(StringComparer.Ordinal), new HashSet<int>(), new HashSet<(int, int)>());
        bool anyEnabled = false;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (!row.b_enabled) continue;
            anyEnabled = true;
            string n = "Enabled offer row " + (i + 1).ToString(CultureInfo.InvariantCulture);
            if (!StoreTableTexts.IsIdentifier(row.offerID) || !ids.Add(row.offerID))
                return Fail(n + " requires a unique lowercase ID.", out error);
            if ((int)row.category is < 0 or >= CategoryCount) return Fail(n + " has an invalid display category.", out error);
            if (!StoreTableTexts.IsTerm(row.titleTerm)
                || !(string.IsNullOrEmpty(row.discountTerm) || StoreTableTexts.IsTerm(row.discountTerm)))
                return Fail(n + " requires a title localization key; discount is optional.", out error);
            if (row.weekdayMask is < 1 or > 127) return Fail(n + " requires a weekday mask.", out error);
            if (!IsDigits(row.paymentProductID) || !int.TryParse(row.paymentProductID, NumberStyles.None, CultureInfo.InvariantCulture, out int product)
                || product <= 0 || !products.Add(product))
                return Fail(n + " requires a unique positive payment product ID.", out error);
            for (int day = 0; day < 7; day++)
                if ((row.weekdayMask & (1 << day)) != 0 && !taken.Add(((int)row.category, day)))
                    return Fail(n + " conflicts with another offer in the same category and weekday.", out error);
            if (row.illustrationItemID <= 0 || row.illustrationItemID >= itemTable.Count)
                return Fail(n + " requires a valid main item.", out error);
        }

        return anyEnabled || Fail("At least one daily offer must be enabled.", out error);
    }

    /// <summary>Reads "id|count|..." into pairs; a text that is not whole pairs of numbers gives none.</summary>
    public static IReadOnlyList<Reward> ParseRewards(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return [];
        string[] parts = text.Split('|');
        if (parts.Length is < 2 or > 12 || parts.Length % 2 != 0) return [];
        var rewards = new List<Reward>(parts.Length / 2);
        for (int i = 0; i < parts.Length; i += 2)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int item)
                || !int.TryParse(parts[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int count))
                return [];
            rewards.Add(new Reward(item, count));
        }

        return rewards;
    }

    private bool TryFindRow(Func<MallDailyOfferDataClass, bool> matches, out int row)
    {
        var offers = EnsureOffers();
        for (row = 0; row < offers.Length; row++)
            if (offers[row].Row.b_enabled && matches(offers[row].Row)) return true;
        row = -1;
        return false;
    }

    private Offer[] EnsureOffers()
    {
        var rows = Table?.Rows ?? [];
        if (runtimeOffers is null || runtimeOffers.Length != rows.Length)
            runtimeOffers = [.. rows.Select(row => new Offer(row, ParseRewards(row.rewards)))];
        return runtimeOffers;
    }

    private static bool IsDigits(string? text) => !string.IsNullOrEmpty(text) && text.All(char.IsAsciiDigit);

    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
