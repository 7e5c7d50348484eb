namespace Emberway.Game.Tests.Store;

using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;

/// <summary>The texts and figures of the store snapshot that the gift-pack catalog and the daily mall take or refuse.</summary>
public sealed class GiftPackRulesTests
{
    /// <summary>
    /// A pair whose item is no number is skipped; a pair that is not a pair, or a count or item that is not above 0, spoils
    /// the whole text, and a text must keep at least one pair. Only a coin blessing may grant nothing, written "无".
    /// </summary>
    [Theory]
    [InlineData("20=100|1=5000", GfitPackType.dayPack, "20x100 1x5000")]
    [InlineData("x=5|20=100", GfitPackType.dayPack, "20x100")]
    [InlineData("20=100|1", GfitPackType.dayPack, null)]
    [InlineData("20=0", GfitPackType.dayPack, null)]
    [InlineData("0=5", GfitPackType.dayPack, null)]
    [InlineData("20=x", GfitPackType.dayPack, null)]
    [InlineData("20=1=2", GfitPackType.dayPack, null)]
    [InlineData("x=5", GfitPackType.dayPack, null)]
    [InlineData(" ", GfitPackType.dayPack, null)]
    [InlineData(" 无 ", GfitPackType.coinBlessingPack, "")]
    [InlineData("无", GfitPackType.dayPack, null)]
    public void ARewardTextGrantsItsPairsInOrderOrNothingAtAll(string text, GfitPackType type, string? expected)
    {
        bool valid = PackRewards.TryParse(text, type, out var rewards);
        Assert.Equal(expected is not null, valid);
        if (valid) Assert.Equal(expected, string.Join(' ', rewards.Select(reward => $"{reward.ItemID}x{reward.Count}")));
    }

    /// <summary>
    /// The sale day holds only as the server makes it: its weekday counted from a Thursday epoch, its end at the next
    /// midnight of UTC+8, and the server's clock within the day that ends then.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -21600, true)]
    [InlineData(0, 0, -86400, true)]
    [InlineData(0, 0, -1, true)]
    [InlineData(0, 0, -86401, false)]
    [InlineData(0, 0, 0, false)]
    [InlineData(1, 0, -21600, false)]
    [InlineData(0, 1, -21600, false)]
    [InlineData(0, -1, -21600, false)]
    public void ASaleDayMustAgreeWithItsWeekdayAndItsEnd(int weekdayOff, int resetOff, int nowBeforeReset, bool consistent)
    {
        const long day = 20454;
        long nextResetAt = day * 86400 + 57600 + resetOff;
        var schedule = new MallSchedule(day, (int)((day + 3 + weekdayOff) % 7), nextResetAt + nowBeforeReset, nextResetAt);
        Assert.Equal(consistent, schedule.IsConsistent);
    }
}
