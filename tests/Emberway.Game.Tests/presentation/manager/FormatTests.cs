/*
 * Pins the exact texts that numbers, durations and combat values are shown as, along with the
 * canvas match for tall screens. Every case calls a static formatter and compares its result, so
 * no game is booted and no state is shared. The cases crowd around the borders between units,
 * where rounding can carry a value into the next one.
 */
namespace Emberway.Game.Tests.Presentation.Manager;

using Emberway.Game.Arena.Popups;
using Emberway.Game.Forge.Panels;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Manager;

public sealed class FormatTests
{
    /// <summary>
    /// Negative counts are left whole. Ties here land on the even tenth: 2250 is 2.25 and reads
    /// 2.2K, 1350000 is 1.35 and reads 1.4M. 999950 rounds to 1000.0K and so becomes 1M, but B is
    /// the largest unit, so beyond it the number just grows, as in 1000B.
    /// </summary>
    [Theory]
    [InlineData(-5000, "-5000")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(2250, "2.2K")]
    [InlineData(12345, "12.3K")]
    [InlineData(99_949, "99.9K")]
    [InlineData(99_999, "100K")]
    [InlineData(999_499, "999.5K")]
    [InlineData(999_500, "999.5K")]
    [InlineData(999_949, "999.9K")]
    [InlineData(999_950, "1M")]
    [InlineData(1_000_000, "1M")]
    [InlineData(1350000, "1.4M")]
    [InlineData(999_950_000, "1B")]
    [InlineData(int.MaxValue, "2.1B")]
    [InlineData(29_123_456_789L, "29.1B")]
    [InlineData(999_999_999_999L, "1000B")]
    [InlineData(1_000_000_000_000_000L, "1000000B")]
    [InlineData(123_456_000_000_000_000L, "123456000B")]
    public void CountsAreShortened(long count, string text) => Assert.Equal(text, UIManager.ToThousand(count));

    // Every shortener rounds first and chooses the unit after, each with its own decimals and largest unit.
    [Theory]
    [InlineData(999, "999", "999")]
    [InlineData(1000, "1K", "1K")]
    [InlineData(999_499, "999.5K", "999.5K")]
    [InlineData(999_500, "999.5K", "999.5K")]
    [InlineData(999_950, "1M", "999.95K")]
    [InlineData(999_996, "1M", "1M")]
    [InlineData(1_000_000, "1M", "1M")]
    [InlineData(999_950_000, "1B", "999.95M")]
    [InlineData(999_999_999, "1B", "1B")]
    public void NoShortenerReads1000OfAUnitWhenTheNextFits(long count, string oneDecimal, string twoDecimals) =>
        Assert.Equal(
            (oneDecimal, oneDecimal, twoDecimals),
            (MP_ForgeUpgrade.FormatNumber(count), UI_ArenaRewardSlot.FormatCount(count), UI_AttributeInfo.FormatInteger(count)));

    [Fact]
    public void NoWholeNumberOfHundredsLosesATenth()
    {
        // Covers 1000 to 999900 in steps of 100. For 23 the count is 2300 and the text 2.3K; for
        // 20 the expected 2.0K is cut to 2K.
        for (int tenths = 10; tenths < 10000; tenths++)
            Assert.Equal($"{tenths / 10}.{tenths % 10}K".Replace(".0K", "K"), UIManager.ToThousand(tenths * 100));
    }

    /// <summary>
    /// Unlike the counts, negative values are shortened too, and -0.01 reads 0 without a sign.
    /// Values a hair below a tie, such as 999.94999999999982, still round up. Qi is the last unit:
    /// 9.9996e20 would round to 1000Qi and turns to exponent form instead.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, "0")]
    [InlineData(-0.01, "0")]
    [InlineData(999.94, "999.9")]
    [InlineData(999.95, "1K")]
    [InlineData(999950, "1M")]
    [InlineData(999.94999999999982, "1K")]
    [InlineData(999949.99999999977, "1M")]
    [InlineData(-999949.99999999977, "-1M")]
    [InlineData(-2500, "-2.5K")]
    [InlineData(29_123_456_789.0, "29.1B")]
    [InlineData(5.5e20, "550Qi")]
    [InlineData(9.9996e20, "1E+21")]
    [InlineData(1e300, "1E+300")]
    public void CombatValuesAreShortened(double value, string text) => Assert.Equal(text, CombatStatDisplayUtility.Format(value));

    /// <summary>
    /// 1200 and 1240 both read 1.2K and so are equal, while 1260 reads 1.3K and is greater.
    /// </summary>
    [Theory]
    [InlineData(1240, 0)]
    [InlineData(1260, -1)]
    public void CombatValuesCompareAsTheyRead(double other, int order) =>
        Assert.Equal(order, CombatStatDisplayUtility.CompareDisplayed(1200, other));

    /// <summary>
    /// Fractions of a second are dropped, hours may outgrow two digits, and negative or NaN input
    /// reads as zero.
    /// </summary>
    [Theory]
    [InlineData(3725.9f, "01:02:05")]
    [InlineData(360_000f, "100:00:00")]
    [InlineData(-5f, "00:00:00")]
    [InlineData(-3600f, "00:00:00")]
    [InlineData(float.NaN, "00:00:00")]
    public void TimesReadAsAClock(float seconds, string text) => Assert.Equal(text, UIManager.GetRealTime(seconds));

    /// <summary>
    /// The last argument of Equal is the number of decimals compared.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.0365)]
    [InlineData(1080, 2400, 0.0949)]
    [InlineData(1536, 2048, 0)]
    public void TallScreensMatchTheHeightALittle(int width, int height, double match) =>
        Assert.Equal(match, UIManager.CalculateLobbyCanvasMatch(width, height), 4);
}
