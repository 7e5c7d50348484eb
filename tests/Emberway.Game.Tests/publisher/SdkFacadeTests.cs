/*
 * Drives the ZqSdk facade with a fake plug-in and checks the tracking start, delivery
 * confirmations, payment events and Firebase event names. Tests get the facade from Facade, act on
 * it, and then read the calls that reached the plug-in, the events queued in ZqTrackdata, the log
 * lines and the settings in Prefs. Prefs carries state from one report to the next: which events
 * of a purchase have gone out, and which deliveries are confirmed but not yet reported.
 */
namespace Emberway.Game.Tests.Publisher;

using Emberway.Game.Data;
using Emberway.Game.Publisher;
using Emberway.Game.Publisher.Tracking;

public class SdkFacadeTests : GameTest
{
    /// <summary>
    /// A distinctive text, so that a search through the log shows whether the key itself was
    /// written there.
    /// </summary>
    private const string TrackingKey = "tracking-key-secret";

    /// <summary>A plug-in that answers every device getter with its own name and accepts every delivery.</summary>
    private sealed class FakePlugin(Func<string, object?>? answer = null) : INativeSdkBridge
    {
        /// <summary>
        /// Runs before the answer is worked out, so it sees calls that then fail, and can itself
        /// throw to play a plug-in that breaks.
        /// </summary>
        public Action<string, object?[]>? OnCall { get; init; }

        public string Platform => ZqSdk.Android;

        public object? CallStatic(string method, params object?[] args)
        {
            OnCall?.Invoke(method, args);
            // A null from answer falls through to the defaults, so "method => null" behaves like
            // no answer function: completePayDelivery gives true and GetBrand gives
            // "plugin-GetBrand". A false is not null and is returned as it is, which is how a test
            // refuses a delivery.
            return answer?.Invoke(method) ?? (method == "completePayDelivery" ? true : "plugin-" + method);
        }
    }

    /// <summary>
    /// Sets the bridge after the boot and before the test uses the instance. Call it once per test,
    /// as it boots the game anew.
    /// </summary>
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
        // As each answer contains its getter's name, the values show which getter fills which
        // field: scene comes from setLanguage and mpversion from GetAdid.
        Assert.Equal(("plugin-GetSystem", "plugin-GetBrand", "plugin-GetPackageVersion", "plugin-setLanguage", "plugin-GetAdid"),
            (launch.system, launch.brand, launch.version, launch.scene, launch.mpversion));
        Assert.Equal(("plugin-GetPackageName", TrackingKey), (TrackUserData.appId, TrackUserData.appkey));

        // A later start, such as the analytics bridge's, changes nothing.
        ZqTrackdata.instnace.init(new ZqTrackDataConfig { appkey = "another-key" });
        Assert.Equal(TrackingKey, TrackUserData.appkey);

        var audits = Game.LogLines.Where(line => line.Contains("[ZQTrackAudit]", StringComparison.Ordinal)).ToList();
        // One audit line from the beginning of the start and one with its result; the later init
        // above must not add a third.
        Assert.Equal(2, audits.Count);
        Assert.Contains("\"stage\":\"init_begin\"", audits[0]);
        Assert.Contains("\"effectiveConfigMatchesInput\":true", audits[1]);
        Assert.Contains(ZqSdk.GetTrackingKeyFingerprint(TrackingKey), audits[1]);
        // Neither the key nor the two device identifiers may appear in plain text in the log.
        Assert.DoesNotContain(Game.LogLines, line => line.Contains(TrackingKey, StringComparison.Ordinal)
            || line.Contains("plugin-GetUuid", StringComparison.Ordinal) || line.Contains("plugin-GetAdid", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutATrackingKeyTheSdkStartsNoClientButStillReadsTheDevice()
    {
        var asked = new List<string>();
        // The function only notes the method names; its null leaves the fake's default answers in
        // force.
        Facade(new FakePlugin(method => { asked.Add(method); return null; })).initSdk(new ZqSdk.SdkInitConfig(false, ""));

        Assert.False(ZqTrackdata.instnace.isInit);
        // The comparison covers order too: checkPayData comes first, then the device getters. A
        // getter added to the start or moved within it changes this list.
        Assert.Equal(["checkPayData", "GetUuid", "GetSystem", "GetBrand", "GetPackageVersion", "setLanguage", "GetAdid"], asked);
        Assert.DoesNotContain(Game.LogLines, line => line.Contains("[ZQTrackAudit]", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void AConfirmedDeliveryReportsItsPaymentUnlessItIsATestPurchase(bool isTest, int reports)
    {
        var sdk = Facade(new FakePlugin());
        // Each test that confirms a delivery turns this on first.
        sdk.UsesGameServerDelivery = true;

        Assert.True(sdk.ConfirmGameServerDelivery("vekt.sclb.199_gp", "token-" + isTest, 1.99f, 0, isTest));

        Assert.Equal(reports, Game.LogLines.Count(line => line.Contains("payment event=userpay", StringComparison.Ordinal)));
        // A value of 3 under "_Bits" stands for both events of the purchase, payment and price. A
        // test purchase leaves it at 0, so the expected value is 3 or 0.
        Assert.Equal(reports * 3, Prefs.GetInt(ZqSdk.BuildPaymentEventStateKey("plugin-GetPackageName", "vekt.sclb.199_gp", "token-" + isTest) + "_Bits"));
        Assert.False(Prefs.HasKey(ZqSdk.UnreportedDeliveriesKey));
    }

    /// <summary>
    /// Before the plug-in takes a confirmation, and forgets its order, the facade keeps what the payment's events need, never
    /// the token. A game that dies there reports them at its next start, once; a confirmation that the plug-in refuses or
    /// fails on keeps nothing.
    /// </summary>
    [Fact]
    public void WhatAConfirmationKeepsForItsEventsIsReportedOnceAtAStartAndOnlyIfThePluginMayHaveTakenIt()
    {
        // The plug-in's function reads this variable at each call, so the test can change the
        // answer without a new facade; an exception stored here is thrown instead of returned.
        object answer = false;
        string kept = "";
        var sdk = Facade(new FakePlugin(method => method == "completePayDelivery" ? answer is Exception e ? throw e : answer : null)
        {
            OnCall = (method, _) => kept = method == "completePayDelivery" ? Prefs.GetString(ZqSdk.UnreportedDeliveriesKey, "") : kept,
        });
        sdk.UsesGameServerDelivery = true;
        sdk.setReportABVersion("A", "1.0.4", "unit", "NotSet", "NotSet");
        // Reads the queue afresh at each call and keeps only the two payment events, each as
        // key/value/ext.
        List<string> Reported() =>
            [.. ZqTrackdata.instnace.Queued.Where(e => e.key is ZqSdk.UserPayEvent or ZqSdk.PriceEvent).Select(e => e.key + "/" + e.value + "/" + e.ext)];

        // A refusal and a thrown error must end alike: the answer is false and the entry written
        // before the call is removed again.
        foreach (object refusal in new object[] { false, new InvalidOperationException("gone") })
        {
            answer = refusal;
            Assert.False(sdk.ConfirmGameServerDelivery("vekt.sclb.199_gp", "secret-token", 1.99f, 0, isTest: false));
            Assert.False(Prefs.HasKey(ZqSdk.UnreportedDeliveriesKey));
        }
        sdk.ReportUnreportedDeliveries();
        Assert.Empty(Reported());

        // The game dies as the plug-in takes it: the next start has only what was kept before the call.
        Assert.Contains("vekt.sclb.199_gp", kept);
        Assert.DoesNotContain("secret-token", kept);
        // Puts the copied setting back to recreate the state after such a death. The second report
        // must find nothing, so each event is expected once.
        Prefs.SetString(ZqSdk.UnreportedDeliveriesKey, kept);
        sdk.ReportUnreportedDeliveries();
        sdk.ReportUnreportedDeliveries();

        // The last part is the purchase's state key, where a direct report carries the token,
        // because the token was not kept. The price event's value counts cents: 1.99 becomes 199.
        string ext = "plugin-GetPackageName,vekt.sclb.199_gp," + ZqSdk.BuildPaymentEventStateKey("plugin-GetPackageName", "vekt.sclb.199_gp", "secret-token");
        Assert.Equal(["userpay/1.0.4_vekt.sclb.199_gp/" + ext, "iapprice/1.0.4_199/" + ext], Reported());
        Assert.False(Prefs.HasKey(ZqSdk.UnreportedDeliveriesKey));
    }

    /// <summary>
    /// A damaged entry in what the confirmations keep blocks none of them: a later delivery is confirmed and reported, and
    /// the start reports the whole entries beside it.
    /// </summary>
    [Fact]
    public void ADamagedEntryAmongTheKeptDeliveriesBlocksNoConfirmation()
    {
        var sdk = Facade(new FakePlugin());
        sdk.UsesGameServerDelivery = true;
        string earlier = ZqSdk.BuildPaymentEventStateKey("plugin-GetPackageName", "vekt.txz.999_gp", "token-earlier");
        // The null is the damaged entry; the one after it is whole and has to be reported despite
        // its neighbour.
        Prefs.SetString(ZqSdk.UnreportedDeliveriesKey,
            $$"""[null,{"stateKey":"{{earlier}}","packageName":"plugin-GetPackageName","productId":"vekt.txz.999_gp","price":"9.99"}]""");

        sdk.ReportUnreportedDeliveries();
        Assert.True(sdk.ConfirmGameServerDelivery("vekt.sclb.199_gp", "token-now", 1.99f, 0, isTest: false));

        // Cuts off the version at the first underscore only, because the product ids contain one
        // as well, as in "vekt.txz.999_gp".
        Assert.Equal(["vekt.txz.999_gp", "vekt.sclb.199_gp"], ZqTrackdata.instnace.Queued.Where(e => e.key == ZqSdk.UserPayEvent).Select(e => e.value[(e.value.IndexOf('_') + 1)..]));
        Assert.False(Prefs.HasKey(ZqSdk.UnreportedDeliveriesKey));
    }

    /// <summary>Each purchase's two events go out once, under one track id, whoever reports it and however often.</summary>
    [Fact]
    public void APurchaseReportsEachOfItsTwoEventsOnceUnderOneTrackIdAndSendsAFailedOneOnTheNextReport()
    {
        var sent = new List<string>();
        bool failPrice = true;
        void Send(string method, object?[] args)
        {
            if (method != "FireBaseEvent") return;
            string text = (string)args[0]!;
            // Throws before the text is added, so sent holds only what the plug-in accepted.
            if (failPrice && text.Contains("iapprice", StringComparison.Ordinal)) throw new InvalidOperationException("offline");
            sent.Add(text);
        }

        var sdk = Facade(new FakePlugin(method => null) { OnCall = Send });
        sdk.setReportABVersion("A", "1.0.4", "unit", "NotSet", "NotSet");

        // Quotes surround the package here and the token in the next report. Both must lead to the
        // same purchase, or its events would go out again.
        sdk.ReportGooglePaymentReceived("\"com.emberway\"", "vekt.sclb.199_gp", "token-1", "1.99");
        Assert.Equal(["userA_1_0_4_userpay_vekt_sclb_199_gp"], sent);
        failPrice = false;
        // Only the price event is still missing, so this report sends that one alone, and the
        // third report sends nothing.
        sdk.ReportGooglePaymentReceived("com.emberway", "vekt.sclb.199_gp", "\"token-1\"", "1.99");
        sdk.ReportGooglePaymentReceived("com.emberway", "vekt.sclb.199_gp", "token-1", "1.99");
        Assert.Equal(["userA_1_0_4_userpay_vekt_sclb_199_gp", "userA_1_0_4_iapprice_199"], sent);

        var events = ZqTrackdata.instnace.Queued.Where(e => e.key is ZqSdk.UserPayEvent or ZqSdk.PriceEvent).ToList();
        // The tracking service had the failed event once already; under the same track id it keeps it once.
        Assert.Equal(["1.0.4_vekt.sclb.199_gp", "1.0.4_199", "1.0.4_199"], events.Select(e => e.value));
        Assert.Single(events.Select(e => e.traceId).Distinct());
        string stateKey = ZqSdk.BuildPaymentEventStateKey("com.emberway", "vekt.sclb.199_gp", "token-1");
        Assert.All(events, e => Assert.Equal("com.emberway,vekt.sclb.199_gp,token-1", e.ext));
        Assert.Equal(3, Prefs.GetInt(stateKey + "_Bits"));
        // The key is the prefix and 64 characters, whatever the token's length.
        Assert.Equal(64, stateKey.Length - "ZQPaymentEventV1_".Length);
    }

    /// <summary>
    /// An older game kept a purchase as reported under its token, with its track id beside it. Handed over again after an
    /// update, the purchase sends no second payment, and one that was only given its track id goes out under that id; the
    /// token leaves the settings either way.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 2)]
    public void APurchaseThatAnOlderGameKeptUnderItsTokenIsNotReportedAsANewOne(bool reported, int sends)
    {
        var sent = new List<string>();
        var sdk = Facade(new FakePlugin(method => null) { OnCall = (method, args) => { if (method == "FireBaseEvent") sent.Add((string)args[0]!); } });
        // Sets up the older form: a flag under the token itself, present only if the purchase was
        // reported, and beside it the track id.
        if (reported) Prefs.SetInt("ZQPaymentEventV1_token-old", 1);
        Prefs.SetString("ZQPaymentEventV1_token-old_Track", "kept-track");

        sdk.ReportGooglePaymentReceived("com.emberway", "vekt.sclb.199_gp", "token-old", "1.99");

        Assert.Equal(sends, sent.Count);
        // Holds trivially where nothing is queued; in the unreported case it proves that the old
        // track id is used again.
        Assert.All(ZqTrackdata.instnace.Queued.Where(e => e.key is ZqSdk.UserPayEvent or ZqSdk.PriceEvent),
            e => Assert.Equal("kept-track", e.traceId));
        // Both cases end with the two events marked under the new key, so a further report would
        // send neither.
        Assert.Equal(3, Prefs.GetInt(ZqSdk.BuildPaymentEventStateKey("com.emberway", "vekt.sclb.199_gp", "token-old") + "_Bits"));
        Assert.DoesNotContain(Prefs.ListKeys(), key => key.Contains("token-old", StringComparison.Ordinal));
    }

    /// <summary>
    /// 1.005 is 100.5 cents, and the half is rounded up to 101. Zero is a valid price; a negative
    /// one is not.
    /// </summary>
    [Theory]
    [InlineData("1.005", "101")]
    [InlineData("0", "0")]
    [InlineData("-1", null)]
    [InlineData("free", null)]
    [InlineData("1e28", null)] // a number, but no count of cents
    public void ThePriceEventCarriesWholeCentsAndAnInvalidPriceSendsNothing(string price, string? cents)
    {
        var sent = new List<string>();
        var sdk = Facade(new FakePlugin(method => null) { OnCall = (method, args) => { if (method == "FireBaseEvent") sent.Add((string)args[0]!); } });

        // The price is part of the token, which makes each row a purchase of its own.
        sdk.ReportGooglePaymentReceived("com.emberway", "vekt.sclb.199_gp", "token-" + price, price);

        // An invalid price holds back the payment event too, not just the price event. With no
        // group or version set, the names begin with UserC_1_0_0.
        Assert.Equal(cents is null ? [] : ["UserC_1_0_0_userpay_vekt_sclb_199_gp", "UserC_1_0_0_iapprice_" + cents], sent);
    }

    [Fact]
    public void AFirebaseEventNeedsTwoPartsAndGoesWithItsDotsTurnedIntoUnderscoresAndTheGroupReachesThePlugin()
    {
        var calls = new List<string>();
        var sdk = Facade(new FakePlugin(method => null) { OnCall = (method, args) => calls.Add(method + ":" + string.Join('|', args)) });

        // Neither the empty name nor "level" has an underscore that splits it in two, so neither
        // reaches the plug-in. "level_1.5" does, as "level_1_5".
        sdk.FireBaseEvent("");
        sdk.FireBaseEvent("level");
        sdk.FireBaseEvent("level_1.5");
        sdk.setReportABVersion("B", "1.0.4", "unit", "NotSet", "NotSet");

        Assert.Equal(["FireBaseEvent:level_1_5", "SetABtype:B1.0.4_|unit|NotSet|NotSet"], calls);
        Assert.Equal(("userB", "1.0.4"), (sdk.UserAb, sdk.UserVersion));
    }

    [Fact]
    public void ADeliveryConfirmationThatThePluginThrowsOnAnswersFalse()
    {
        // Only the confirmation throws; other calls get the fake's default answers.
        var sdk = Facade(new FakePlugin(method => method == "completePayDelivery" ? throw new InvalidOperationException("gone") : null));
        sdk.UsesGameServerDelivery = true;

        Assert.False(sdk.ConfirmGameServerDelivery("vekt.sclb.199_gp", "token", 1.99f, 0, isTest: false));
        // The exception does not reach the caller, so besides the false answer this log line, with
        // the exception's type, is the trace of what happened.
        Assert.Contains(Game.LogLines, line => line.Contains("Delivery confirmation failed: InvalidOperationException", StringComparison.Ordinal));
    }
}
