namespace Emberway.Game.Tests.Desktop;

using Emberway.Desktop;
using Emberway.Engine.Assets;
using Emberway.Game.Platform;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Session.Sdk.Native;

/// <summary>What the desktop's command line chooses: the edition, the server that runs inside it, the plug-in's mode.</summary>
public sealed class LaunchOptionsTests : GameTest
{
    [Theory]
    [InlineData("main", false)]
    [InlineData("minigame", false)]
    [InlineData("adpaid", true)]
    public void TheBuiltInServerSellsForVideosExactlyWhenTheEditionPaysWithThem(string edition, bool paysWithVideos)
    {
        Game.BootEmpty();
        var options = LaunchOptions.Parse(["--edition", edition, "--data", "game"]);
        var server = options.BuiltInServer();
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
        Assert.Null(LaunchOptions.Parse([]).SdkMode);
        Assert.Equal(NativeSdkMode.CrashAfterDelivery, LaunchOptions.Parse(["--sdk-mode", "CrashAfterDelivery"]).SdkMode);
        foreach (string mode in new[] { "crashafterdelivery", "Nonsense", "8" })
            Assert.Throws<StartFailure>(() => LaunchOptions.Parse(["--sdk-mode", mode]));
    }
}
