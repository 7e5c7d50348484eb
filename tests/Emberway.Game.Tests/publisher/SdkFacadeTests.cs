namespace Emberway.Game.Tests.Publisher;

using Emberway.Game.Data;
using Emberway.Game.Publisher;
using Emberway.Game.Publisher.Tracking;

public class SdkFacadeTests : GameTest
{
    private const string TrackingKey = "tracking-key-secret";

    /// <summary>A plug-in that answers every device getter with its own name and accepts every delivery.</summary>
    private sealed class FakePlugin(Func<string, object?>? answer = null) : INativeSdkBridge
    {
        public string Platform => ZqSdk.Android;

        public object? CallStatic(string method, params object?[] args) =>
            answer?.Invoke(method) ?? (method == "completePayDelivery" ? true : "plugin-" + method);
    }

    private ZqSdk Facade(INativeSdkBridge bridge)
    {
        Game.BootEmpty();
        ZqSdk.Bridge = bridge;
        return ZqSdk.getInstance();
    }

    [Fact]
    public void StartingTheSdkStartsTheTrackingClientWithThePluginsDeviceRecordAndAuditsItByFingerprint()
    {
        Facade(new FakePlugin()).initSdk(new ZqSdk.SdkInitConfig(isDebug: false, Zqappkey: TrackingKey));

        var launch = ZqTrackdata.instnace.launparam!;
        Assert.Equal(("plugin-GetSystem", "plugin-GetBrand", "plugin-GetPackageVersion", "plugin-setLanguage", "plugin-GetAdid"),
            (launch.system, launch.brand, launch.version, launch.scene, launch.mpversion));
        Assert.Equal(("plugin-GetPackageName", TrackingKey), (TrackUserData.appId, TrackUserData.appkey));

        // A later start, such as the analytics bridge's, changes nothing.
        ZqTrackdata.instnace.init(new ZqTrackDataConfig { appkey = "another-key" });
        Assert.Equal(TrackingKey, TrackUserData.appkey);

        var audits = Game.LogLines.Where(line => line.Contains("[ZQTrackAudit]", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, audits.Count);
        Assert.Contains("\"stage\":\"init_begin\"", audits[0]);
        Assert.Contains("\"effectiveConfigMatchesInput\":true", audits[1]);
        Assert.Contains(ZqSdk.GetTrackingKeyFingerprint(TrackingKey), audits[1]);
        Assert.DoesNotContain(Game.LogLines, line => line.Contains(TrackingKey, StringComparison.Ordinal)
            || line.Contains("plugin-GetUuid", StringComparison.Ordinal) || line.Contains("plugin-GetAdid", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutATrackingKeyTheSdkStartsNoClientButStillReadsTheDevice()
    {
        var asked = new List<string>();
        Facade(new FakePlugin(method => { asked.Add(method); return null; })).initSdk(new ZqSdk.SdkInitConfig(false, ""));

        Assert.False(ZqTrackdata.instnace.isInit);
        Assert.Equal(["checkPayData", "GetUuid", "GetSystem", "GetBrand", "GetPackageVersion", "setLanguage", "GetAdid"], asked);
        Assert.DoesNotContain(Game.LogLines, line => line.Contains("[ZQTrackAudit]", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void AConfirmedDeliveryReportsItsPaymentUnlessItIsATestPurchase(bool isTest, int reports)
    {
        var sdk = Facade(new FakePlugin());
        sdk.UsesGameServerDelivery = true;

        Assert.True(sdk.ConfirmGameServerDelivery("vekt.sclb.199_gp", "token-" + isTest, 1.99f, 0, isTest));

        Assert.Equal(reports, Game.LogLines.Count(line => line.Contains("payment event=userpay", StringComparison.Ordinal)));
        Assert.Equal(reports, Prefs.GetInt("ZQPaymentEventV1_token-" + isTest));
    }

    [Fact]
    public void ADeliveryConfirmationThatThePluginThrowsOnAnswersFalse()
    {
        var sdk = Facade(new FakePlugin(method => method == "completePayDelivery" ? throw new InvalidOperationException("gone") : null));
        sdk.UsesGameServerDelivery = true;

        Assert.False(sdk.ConfirmGameServerDelivery("vekt.sclb.199_gp", "token", 1.99f, 0, isTest: false));
        Assert.Contains(Game.LogLines, line => line.Contains("Delivery confirmation failed: InvalidOperationException", StringComparison.Ordinal));
    }
}
