/*
 * Passes argument arrays to LaunchOptions.Parse with a fixed time, so that no result hangs on the
 * machine's clock. The first test follows the edition on into the built-in server's settings and
 * the platform's asset; the others check a parsed value or the StartFailure that refuses the
 * arguments.
 */
namespace Emberway.Game.Tests.Desktop;

using Emberway.Desktop;
using Emberway.Engine.Assets;
using Emberway.Game.Platform;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Session.Sdk.Native;

/// <summary>What the desktop's command line chooses: the edition, the server that runs inside it, the plug-in's mode.</summary>
public sealed class LaunchOptionsTests : GameTest
{
    // 10:20 UTC is 18:20 in UTC+8, the server's day.
    private static readonly DateTime Now = new(2026, 12, 29, 10, 20, 0, DateTimeKind.Utc);

    [Theory]
    [InlineData("main", false)]
    [InlineData("minigame", false)]
    [InlineData("adpaid", true)]
    public void TheBuiltInServerSellsForVideosExactlyWhenTheEditionPaysWithThem(string edition, bool paysWithVideos)
    {
        Game.BootEmpty();
        var options = LaunchOptions.Parse(["--edition", edition, "--data", "game"], Now);
        var server = options.BuiltInServer();
        // An edition without a platform gives null here, which the comparison below counts as not
        // paying with videos.
        var platform = GameEdition.PlatformOf(options.Edition) is { } channel
            ? Bundles.Builtin.Load<PlatformManager>(PlatformManager.AssetName)!.Get(channel)
            : null;

        Assert.Equal((paysWithVideos, paysWithVideos), (server.AdPaidEdition, platform?.b_PurchaseCloseToADGame ?? false));
        Assert.True(server.RewardedAds);
        Assert.Equal(Path.Combine(options.DataFolder, "server"), server.DataFolder);
        if (paysWithVideos) Assert.Equal(SdkProviderKeys.WechatMini, platform!.sdkProviderKey);
    }

    [Fact]
    public void ThePlugInsModeIsOneOfItsOwnOrNone()
    {
        Assert.Null(LaunchOptions.Parse([], Now).SdkMode);
        Assert.Equal(NativeSdkMode.CrashAfterDelivery, LaunchOptions.Parse(["--sdk-mode", "CrashAfterDelivery"], Now).SdkMode);
        // Names match by case, and a number is refused too, though .NET's own enum parsing accepts
        // digits.
        foreach (string mode in new[] { "crashafterdelivery", "Nonsense", "8" })
            Assert.Throws<StartFailure>(() => LaunchOptions.Parse(["--sdk-mode", mode], Now));
    }

    /// <summary>
    /// From 18:20, 23:58 is 5 h 38 min ahead. The present minute gives zero, not a whole day. 08:00
    /// has passed, so it means tomorrow's: 5 h 40 min to midnight and 8 h more.
    /// </summary>
    [Theory]
    [InlineData("23:58", 5 * 60 + 38)]
    [InlineData("18:20", 0)]
    [InlineData("08:00", 13 * 60 + 40)]
    public void TheClockRunsAheadToTheNextSuchTimeOfTheServersDay(string time, int minutes) =>
        Assert.Equal(TimeSpan.FromMinutes(minutes), LaunchOptions.Parse(["--clock", time], Now).ClockAhead);

    /// <summary>
    /// One value has the form of a time but an hour out of range, the other no digits.
    /// Assert.Throws wants exactly StartFailure, so an escaping FormatException would fail.
    /// </summary>
    [Theory]
    [InlineData("--clock", "25:00")]
    [InlineData("--clock", "midnight")]
    public void AClockThatIsNoTimeOfDayIsRefused(string name, string value) =>
        Assert.Throws<StartFailure>(() => LaunchOptions.Parse([name, value], Now));

    [Fact]
    public void TheClockCannotMoveAServerThatRunsElsewhere()
    {
        var failure = Assert.Throws<StartFailure>(() => LaunchOptions.Parse(["--server", "http://localhost:5000", "--clock", "23:58"], Now));
        Assert.Contains("--server", failure.Message, StringComparison.Ordinal);
    }
}
