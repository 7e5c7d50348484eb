/*
 * Checks that UseEdition turns a known edition name into the right set of option switches, and
 * throws on a name it does not know.
 */
namespace Emberway.Backend.Tests.Hosting;

/// <summary>The server's <c>--edition</c>: the names that the game's own option takes, and no other.</summary>
public sealed class EditionTests
{
    /// <summary>
    /// The empty name, like main and legacy, leaves all three switches off. Videos are shown in
    /// both other editions, but pay for things in only one.
    /// </summary>
    [Theory]
    [InlineData("", false, false, false)]
    [InlineData("main", false, false, false)]
    [InlineData("legacy", false, false, false)]
    [InlineData(BackendOptions.AdPaidEditionName, true, true, false)]
    [InlineData(BackendOptions.PurchasesClosedEditionName, false, true, true)]
    public void AnEditionThatTheGameNamesIsServedAsItExpects(string edition, bool paysWithVideos, bool showsVideos, bool sellsNothing)
    {
        var options = new BackendOptions();
        options.UseEdition(edition);
        Assert.Equal((paysWithVideos, showsVideos, sellsNothing), (options.AdPaidEdition, options.RewardedAds, options.PurchasesClosed));
    }

    /// <summary>
    /// Swapped letters, different case and a leading space: names must match exactly, without
    /// trimming.
    /// </summary>
    [Theory]
    [InlineData("mian")]
    [InlineData("AdPaid")]
    [InlineData(" minigame")]
    public void AMistypedEditionIsRefusedAndNamed(string edition)
    {
        var refusal = Assert.Throws<ArgumentException>(() => new BackendOptions().UseEdition(edition));
        Assert.Contains($"\"{edition}\"", refusal.Message, StringComparison.Ordinal);
    }
}
