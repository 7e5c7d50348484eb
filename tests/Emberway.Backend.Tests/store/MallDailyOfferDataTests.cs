/*
 * Checks the mall's daily offers at two levels: the shipped table against the gift packs that pay
 * it out, and small tables built here against single validation rules. `Row` makes an offer that
 * is valid by itself and `Table` puts such rows over a blank item table, so a refusal comes from
 * how the rows combine or from the value under test. Weekdays count from Sunday as 0, while the
 * bits of a mask count from Monday.
 */
namespace Emberway.Backend.Tests.Store;

using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;

public sealed class MallDailyOfferDataTests : StoreTest
{
    private MallDailyOfferData Shipped => Tables.Find<MallDailyOfferData>(MallDailyOfferData.TableName)!;

    /// <summary>
    /// The rewards are two id and count pairs, 40 of item 2 and 20000 of item 1, and the
    /// illustration is one of those items.
    /// </summary>
    private static MallDailyOfferDataClass Row(string id, MallOfferCategory category, int mask, string product, bool enabled = true) => new()
    {
        offerID = id, b_enabled = enabled, category = category, weekdayMask = mask, titleTerm = "L_mall_offer_" + id, discountTerm = "",
        paymentProductID = product, illustrationItemID = 2, rewards = "2|40|1|20000",
    };

    private static MallDailyOfferData Table(params MallDailyOfferDataClass[] rows)
    {
        var table = new MallDailyOfferData { itemTable = new ItemDataClassObject() };
        // Offers built by `Row` name items 1 and 2, so ten blank item rows cover both.
        table.itemTable.SetRows(Enumerable.Repeat(default(ItemDataClass), 10));
        table.SetRows(rows);
        return table;
    }

    [Fact]
    public void TheShippedTableIsValidAndEachWeekdayFillsEveryShelfOnce()
    {
        Assert.True(Shipped.TryValidate(out string error), error);
        Assert.Equal(19, Shipped.OfferCount);
        // One list serves all the calls, so each call must replace its contents: rows left from
        // the day before would repeat categories and fail the distinct count.
        var rows = new List<int>();
        for (int weekday = 0; weekday < 7; weekday++)
        {
            Assert.Equal(MallDailyOfferData.CategoryCount, Shipped.GetOfferRowsForWeekday(weekday, rows));
            Assert.Equal(rows.Count, rows.Select(row => Shipped.GetOffer(row).Row.category).Distinct().Count());
        }

        // Sunday is bit 6, Monday bit 0.
        Shipped.GetOfferRowsForWeekday(0, rows);
        Assert.Contains("super_resource", rows.Select(row => Shipped.GetOffer(row).offerID));
        Shipped.GetOfferRowsForWeekday(1, rows);
        Assert.Contains("small_resource", rows.Select(row => Shipped.GetOffer(row).offerID));
    }

    /// <summary>
    /// The card shows the offer's rewards and the server grants its gift pack's, so the two must be the same items; and none
    /// may be a ticket of a summon that the game no longer has (heroes, talents), which a buyer could never spend.
    /// </summary>
    [Fact]
    public void EachShippedOfferShowsWhatItsGiftPackGrantsAndNothingThatCannotBeSpent()
    {
        const int HeroTicket = 50, TalentTicket = 36;
        var packs = Tables.Find<StoreGiftPackDataClassObject>(StoreTableNames.GiftPack)!.Table.Rows;
        var grants = Tables.Find<PackDataClassObject>(StoreTableNames.Pack)!.Table.Rows;
        for (int row = 0; row < Shipped.OfferCount; row++)
        {
            var offer = Shipped.GetOffer(row);
            // An offer and its gift pack are tied only by `des` holding the offer's id, and
            // exactly one pack may match.
            var pack = Assert.Single(packs, pack => pack.des == offer.offerID);
            var shown = offer.rewards.Select(reward => $"{reward.itemID}={reward.count}");
            // Compared as text, so the order counts too: rewards 2|40|1|20000 would have to be
            // granted as `2=40|1=20000`.
            Assert.Equal(grants[pack._line].id, string.Join('|', shown));
            Assert.DoesNotContain(offer.rewards, reward => reward.itemID is HeroTicket or TalentTicket);
            Assert.Contains(offer.rewards, reward => reward.itemID == offer.Row.illustrationItemID);
        }
    }

    [Fact]
    public void TwoOffersOnOneShelfAndDayConflictUnlessTheFirstIsDisabled()
    {
        // Mask 4 is bit 2, Wednesday, and 4 | 8 adds Thursday, so the two rows collide on
        // Wednesday alone.
        var table = Table(Row("a", MallOfferCategory.Skill, 4, "1"), Row("b", MallOfferCategory.Skill, 4 | 8, "2"));
        Assert.False(table.TryValidate(out string error));
        Assert.Equal("Enabled offer row 2 conflicts with another offer in the same category and weekday.", error);

        table[0] = Row("a", MallOfferCategory.Skill, 4, "1", enabled: false);
        Assert.True(table.TryValidate(out _));
        Assert.True(table.TryGetOfferRowForWeekday(3, MallOfferCategory.Skill, out int row));
        // Row indexes start at zero while the error text counts from one: this is the offer that
        // the message above called row 2.
        Assert.Equal(1, row);
    }

    /// <summary>
    /// "+5" and " 5" would pass an ordinary integer parse but are refused as text, and "1" repeats
    /// the first row's product. The disabled second row shares that product without harm, as the
    /// "5" case shows, yet still counts, which makes the tested offer row 3.
    /// </summary>
    [Theory]
    [InlineData("+5", "Enabled offer row 3 requires a unique positive payment product ID.")]
    [InlineData(" 5", "Enabled offer row 3 requires a unique positive payment product ID.")]
    [InlineData("1", "Enabled offer row 3 requires a unique positive payment product ID.")]
    [InlineData("5", "")]
    public void APaymentProductIsDigitsOnlyAndUniqueAndRowsCountDisabledOnes(string product, string expected)
    {
        var table = Table(
            Row("a", MallOfferCategory.Pet, 1, "1"), Row("a", MallOfferCategory.Pet, 1, "1", enabled: false),
            Row("c", MallOfferCategory.Tech, 1, product));
        Assert.Equal(expected == "", table.TryValidate(out string error));
        Assert.Equal(expected, error);
    }

    /// <summary>
    /// One bad part discards the whole list: an odd number of parts, a word, or seven pairs all
    /// give zero, not a shortened list. Spaces around a number are accepted, and so is a negative
    /// count, which the parser passes on.
    /// </summary>
    [Theory]
    [InlineData("2|40|1", 0)]
    [InlineData("2|x", 0)]
    [InlineData("", 0)]
    [InlineData("1|1|2|2|3|3|4|4|5|5|6|6|7|7", 0)]
    [InlineData(" 2 | 40 |1|-5", 2)]
    public void RewardsReadAsWholePairsOfNumbersOrNotAtAll(string rewards, int pairs) =>
        Assert.Equal(pairs, MallDailyOfferData.ParseRewards(rewards).Count);
}
