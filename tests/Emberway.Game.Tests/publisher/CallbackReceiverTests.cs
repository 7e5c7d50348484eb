/*
 * Sends the plug-in's messages to CoroutineHelper as a method name and a payload string, and
 * checks which registered callback runs and with what arguments. The tests share one path: boot
 * the game, register callbacks directly or through ZqSdk, send messages, then pump and read what
 * the callbacks recorded. Game.Run lets game time pass between pumps, which the delayed successes
 * and the time limits depend on. CoroutineHelper and the ZqSdk instance are reached statically, so
 * each test boots before it registers anything.
 */
namespace Emberway.Game.Tests.Publisher;

using Emberway.Game.Publisher;

/// <summary>How the receiver reads the plug-in's payment and price answers.</summary>
public sealed class CallbackReceiverTests : GameTest
{
    /// <summary>
    /// Null means that the callback did not run in the last Pay, so a test can check both that one
    /// outcome arrived and that the other did not.
    /// </summary>
    private (int Code, string Message)? failure;
    private string[]? paid;

    /// <summary>
    /// Plays one payment from registration to its end. A failure is ready by the last pump as well,
    /// so the same steps serve broken and whole records.
    /// </summary>
    private void Pay(string payload)
    {
        (failure, paid) = (null, null);
        // The array keeps the callback's argument order, which the assertions index: 0 package, 1
        // order, 2 product, 3 token, 4 profile, 5 goods.
        CoroutineHelper.SetPayCallbackV2((package, order, product, token, profile, goods) =>
            paid = [package, order, product, token, profile, goods], (code, message) => failure = (code, message));
        CoroutineHelper.SendMessage("PayCallback", payload);
        CoroutineHelper.Pump();
        // A success is held back for a moment after its record. Without game time between the two
        // pumps, paid would still be null for a whole record.
        Game.Run(0.1);
        CoroutineHelper.Pump();
    }

    /// <summary>
    /// A purchase record is result, product, order, price, currency, token, package, then
    /// optionally profile and goods; six fields are therefore incomplete. A first field of -2 is a
    /// refusal with a code and a text instead. In "-2,oops,Not+paid%2C sorry" the code is no
    /// number, so -10000 stands in, and the text is URL-decoded to "Not paid, sorry". In "-2,7,a,b"
    /// only the first two commas separate fields, so the text stays "a,b".
    /// </summary>
    [Theory]
    [InlineData("", -10003, "Payment callback payload is empty")]
    [InlineData("true", -10003, "Payment callback payload has an invalid format")]
    [InlineData("true,sku,order,1.99,USD,token", -10003, "Payment callback payload is incomplete")]
    [InlineData("no,sku,order,1.99,USD,token,pkg", -10000, "Payment callback failed")]
    [InlineData("true,sku,order,-1,USD,token,pkg", -10003, "Payment callback contains invalid purchase proof")]
    [InlineData("true,sku,order,free,USD,token,pkg", -10003, "Payment callback contains invalid purchase proof")]
    [InlineData("true,sku,order,1.99,USD,,pkg", -10003, "Payment callback contains invalid purchase proof")]
    [InlineData("true,sku,order,1.99,USD,token,", -10003, "Payment callback contains invalid purchase proof")]
    [InlineData("-2,oops,Not+paid%2C sorry", -10000, "Not paid, sorry")]
    [InlineData("-2,", -10000, "")]
    [InlineData("-2,7,a,b", 7, "a,b")]
    public void ABrokenPurchaseRecordEndsThePaymentWithItsCodeAndText(string payload, int code, string message)
    {
        Game.BootEmpty();

        Pay(payload);

        Assert.Equal((code, message), failure);
        Assert.Null(paid);
    }

    /// <summary>
    /// The goods id is the ninth field. Where it is missing or empty, as in the first two rows, the
    /// product "sku" takes its place; the upper-case TRUE shows that the result is read without
    /// regard to case.
    /// </summary>
    [Theory]
    [InlineData("TRUE,sku,order,1.99,USD,token,pkg", "sku")]
    [InlineData("true,sku,order,1.99,USD,token,pkg,profile,", "sku")]
    [InlineData("true,sku,order,1.99,USD,token,pkg,profile,goods", "goods")]
    public void AWholePurchaseRecordPaysWithItsGoodsIdOrElseItsProduct(string payload, string goods)
    {
        Game.BootEmpty();

        Pay(payload);

        Assert.Null(failure);
        // Index 4, the profile, is left out of the comparison, because only some of the rows
        // supply one.
        Assert.Equal(("pkg", "order", "sku", "token", goods), (paid![0], paid[1], paid[2], paid[3], paid[5]));
    }

    [Fact]
    public void APriceQueryTakesTheFirstPriceOfEachAskedProductAndEndsWhenAllHaveOne()
    {
        Game.BootEmpty();
        List<ZqSdk.PriceData>? found = null;
        // The failure callback stores an empty list, so null can only mean that the query has not
        // ended either way.
        Assert.True(CoroutineHelper.TrySetPriceCallback(["a.sku", "b.sku"], prices => found = prices, () => found = []));
        string Answer(string sku, string price, long request) =>
            $$"""{"requestID":{{request}},"priceID":"{{sku}}","type":"USD","price":"{{price}}","error":""}""";

        // Of these five answers just "$ 4" may count: the first carries another request's number,
        // "other" was not asked for, "a" is only the start of an asked id, and "$ 5" comes after
        // a.sku has its price. With b.sku still open, the query must not end.
        foreach (string answer in new[]
                 {
                     Answer("a.sku", "$ 1", CoroutineHelper.PriceRequestID - 1), Answer("other", "$ 2", CoroutineHelper.PriceRequestID),
                     Answer("a", "$ 3", CoroutineHelper.PriceRequestID), Answer("a.sku", "$ 4", CoroutineHelper.PriceRequestID),
                     Answer("a.sku", "$ 5", CoroutineHelper.PriceRequestID),
                 })
            CoroutineHelper.SendMessage("GetPriceCallbackV2", answer);
        CoroutineHelper.Pump();
        Assert.Null(found);

        CoroutineHelper.SendMessage("GetPriceCallbackV2", Answer("b.sku", "$ 6", CoroutineHelper.PriceRequestID));
        CoroutineHelper.Pump();

        Assert.Equal([("a.sku", "$ 4"), ("b.sku", "$ 6")], found!.Select(price => (price.priceID, price.Price)));
        Assert.False(CoroutineHelper.IsPriceQueryPending);
    }

    /// <summary>A payment's success never runs inside the plug-in's message: a moment later, once, whatever comes after.</summary>
    [Fact]
    public void APaymentsSuccessRunsAMomentAfterItsRecordAndAFinalAnswerAfterTheEndIsIgnored()
    {
        Game.BootEmpty();
        var sdk = ZqSdk.getInstance();
        int successes = 0, errors = 0;
        // The payment starts through the facade here, not by setting the callback directly, so
        // that isCall can be followed as well.
        sdk.StartPaymentV2("sku", 0, 1.99f, "", "", (_, _, _, _, _, _) => successes++, (_, _) => errors++);

        // With its spaces and capitals this still reads as "false", which reports that the payment
        // sheet is open and does not end the payment.
        CoroutineHelper.SendMessage("PayCallback", " FALSE ");
        CoroutineHelper.SendMessage("PayCallback", "true,sku,order,1.99,USD,token,pkg");
        // The success is already accepted but has not run yet. This refusal must neither replace
        // it nor add an error.
        CoroutineHelper.SendMessage("PayCallback", "-2,5,late");
        CoroutineHelper.Pump();
        // Still no success after a pump, as no game time has passed; isCall stays false until the
        // payment has ended.
        Assert.Equal((0, 0, false), (successes, errors, sdk.isCall));

        Game.Run(0.1);
        CoroutineHelper.Pump();
        // Neither a late "sheet is open" message nor the passing of the full dialog time limit may
        // bring an error to a payment that has ended.
        CoroutineHelper.SendMessage("PayCallback", "false");
        CoroutineHelper.Pump();
        Game.Run(CoroutineHelper.PaymentDialogTimeoutSeconds + 1);
        CoroutineHelper.Pump();

        Assert.Equal((1, 0, true), (successes, errors, sdk.isCall));
        // The two log texts say that the payment sheet has opened and that a repeated payment
        // callback was ignored.
        Assert.Contains(Game.LogLines, line => line.Contains("支付弹窗已打开", StringComparison.Ordinal));
        Assert.Contains(Game.LogLines, line => line.Contains("忽略重复支付回调", StringComparison.Ordinal));
    }

    /// <summary>The older price answer names no request: only a query that asked for no ids of its own takes it.</summary>
    [Fact]
    public void TheOlderPriceAnswerCountsOnlyForAQueryWithoutIds()
    {
        Game.BootEmpty();
        List<ZqSdk.PriceData>? found = null;
        Assert.True(CoroutineHelper.TrySetPriceCallback(["a.sku"], prices => found = prices, () => found = []));
        CoroutineHelper.SendMessage("GetPriceCallback", "a.sku,USD,$ 1");
        CoroutineHelper.Pump();
        Assert.True(CoroutineHelper.IsPriceQueryPending);
        // Ends the query by its request number, which frees the receiver for the next one; the
        // empty list shows that the failure callback ran.
        CoroutineHelper.FailPriceRequest(CoroutineHelper.PriceRequestID, "test");
        Assert.Equal([], found!);

        // This form names no ids, only how many prices it waits for, so the second usable answer
        // ends it.
        CoroutineHelper.SetPriceCallback(2, prices => found = prices, () => found = null);
        // The first two lack a price field and do not count towards the two. Quotes round a field
        // are removed. Just the first two commas separate fields, so "b.sku,EUR,1,50 €" keeps its
        // decimal comma and gives "1,50 €".
        foreach (string answer in new[] { "no comma", "a.sku,USD", "\"a.sku\",USD,\"$ 1\"", "b.sku,EUR,1,50 €" })
            CoroutineHelper.SendMessage("GetPriceCallback", answer);
        CoroutineHelper.Pump();

        Assert.Equal([("a.sku", "$ 1"), ("b.sku", "1,50 €")], found!.Select(price => (price.priceID, price.Price)));
    }

    /// <summary>A payment without any answer ends at its time limit: 15 s before the sheet opens, 600 s after.</summary>
    [Theory]
    [InlineData(false, 15000)]
    [InlineData(true, 600000)]
    public void APaymentThatIsNeverAnsweredTimesOutOnceAndALaterAnswerIsIgnored(bool sheetOpens, int milliseconds)
    {
        Game.BootEmpty();
        // A list, not a single value, so that a second failure would show.
        var failures = new List<(int, string)>();
        int successes = 0;
        ZqSdk.getInstance().StartPaymentV2("sku", 0, 1.99f, "", "", (_, _, _, _, _, _) => successes++, (code, text) => failures.Add((code, text)));
        // The open sheet moves the payment from the short limit to the long one.
        if (sheetOpens) CoroutineHelper.SendMessage("PayCallback", "false");

        Game.FrameTime = 0.5;
        // Runs two seconds past the limit: for 15000 ms, seventeen passes of one second. Pumping
        // in each pass lets the timeout be delivered when it falls due.
        for (double waited = 0; waited < milliseconds / 1000.0 + 2; waited += 1)
        {
            CoroutineHelper.Pump();
            Game.Run(1);
        }

        CoroutineHelper.SendMessage("PayCallback", "-2,3,late");
        CoroutineHelper.Pump();
        Assert.Equal([(-10001, $"Payment callback timed out after {milliseconds}ms")], failures);
        Assert.Equal(0, successes);
        Assert.True(ZqSdk.getInstance().isCall);
    }

    [Fact]
    public void TheOlderPaymentFormsHearTheirOwnSuccessAndAnErrorWithoutCode()
    {
        Game.BootEmpty();
        var heard = new List<string>();
        CoroutineHelper.SetPayCallback((package, order, product, token, profile) => heard.Add("legacy " + product), () => heard.Add("legacy error"));
        CoroutineHelper.SendMessage("PayCallback", "true,sku,order,1.99,USD,token,pkg");
        // The success has to be heard before the next registration, hence the run between two
        // pumps. The refusal further down needs one pump only.
        CoroutineHelper.Pump();
        Game.Run(0.1);
        CoroutineHelper.Pump();
        CoroutineHelper.SetGoodsPayCallback((package, order, product, token, profile, goods) => heard.Add("goods " + goods), () => heard.Add("goods error"));
        // The older error callback takes no arguments, so code 9 and the text "refused" are not
        // passed on.
        CoroutineHelper.SendMessage("PayCallback", "-2,9,refused");
        CoroutineHelper.Pump();

        Assert.Equal(["legacy sku", "goods error"], heard);
    }

    /// <summary>
    /// Unlike the payment result, this answer is compared with its case: "True" is a failure.
    /// </summary>
    [Theory]
    [InlineData("true", 1, 0)]
    [InlineData("True", 0, 1)]
    [InlineData("false", 0, 1)]
    [InlineData("error", 0, 1)]
    public void ARewardedVideoRewardsOnExactlyTrueASecondLaterAndItsAnswerCountsOnce(string answer, int rewarded, int failed)
    {
        Game.BootEmpty();
        // A bridge has to be set first, since without one showVideoAd fails at once.
        ZqSdk.Bridge = new Plugin();
        int successes = 0, errors = 0;
        ZqSdk.getInstance().showVideoAd(() => successes++, () => errors++);

        CoroutineHelper.SendMessage("ShowVideoAdCallback", answer);
        // The second message says the opposite of the first, so if it counted, the totals below
        // would change.
        CoroutineHelper.SendMessage("ShowVideoAdCallback", answer == "true" ? "false" : "true");
        CoroutineHelper.Pump();
        // A failure is delivered by the first pump, while a reward still waits for its delay.
        Assert.Equal((0, failed), (successes, errors));
        Game.Run(CoroutineHelper.VideoAdSuccessDelaySeconds + 0.1);
        CoroutineHelper.Pump();

        Assert.Equal((rewarded, failed), (successes, errors));
    }

    [Fact]
    public void AVideoThatNeverAnswersFailsAfterItsTimeLimitAndOffThePluginsPlatformFailsAtOnce()
    {
        Game.BootEmpty();
        ZqSdk.Bridge = new Plugin();
        int successes = 0, errors = 0;
        ZqSdk.getInstance().showVideoAd(() => successes++, () => errors++);
        // Stops one second short of the limit; the two seconds that follow cross it.
        Game.Run(CoroutineHelper.VideoAdTimeoutSeconds - 1);
        CoroutineHelper.Pump();
        Assert.Equal(0, errors);
        Game.Run(2);
        CoroutineHelper.Pump();
        CoroutineHelper.SendMessage("ShowVideoAdCallback", "true");
        CoroutineHelper.Pump();
        // Gives a reward for the late "true" time to run, so that the zero successes prove it was
        // ignored and not merely delayed.
        Game.Run(2);
        CoroutineHelper.Pump();
        Assert.Equal((0, 1), (successes, errors));

        ZqSdk.Bridge = null;
        ZqSdk.getInstance().showVideoAd(() => successes++, () => errors++);
        // No pump comes before this check: without a bridge the error callback runs inside the
        // call itself.
        Assert.Equal((0, 2), (successes, errors));
    }

    /// <summary>The plug-in's dialog, consent and login answers, each to the callback registered for it.</summary>
    [Fact]
    public void TheOtherAnswersRunTheirOwnCallbacksAndALoginCredentialWithoutTokenIsNone()
    {
        Game.BootEmpty();
        var heard = new List<string>();
        CoroutineHelper.SetOpenModelCallback(() => heard.Add("confirm"), () => heard.Add("exit"));
        CoroutineHelper.SetPrivacyOptionsCallback(ok => heard.Add("privacy " + ok));
        CoroutineHelper.SetLogoutCallback(ok => heard.Add("logout " + ok));
        CoroutineHelper.SetInsertAdCallback(code => heard.Add("insert " + code));
        Assert.True(CoroutineHelper.TrySetLoginCallback(id => heard.Add("login " + id)));
        // One login is waiting already, so a second registration is refused and its callback is
        // not heard.
        Assert.False(CoroutineHelper.TrySetLoginCallback(id => heard.Add("second login")));
        Assert.True(CoroutineHelper.TrySetLoginCredentialCallback(credential => heard.Add("credential " + credential?.userId)));

        // For the dialog, a quoted "false" means exit and an empty payload confirm, while "maybe"
        // runs neither and is logged as unrecognised. Of the two privacy answers one is heard. The
        // credential with an empty idToken arrives as null, so "credential " ends without the user
        // id u1. The last method reaches none of these callbacks.
        foreach (var (method, payload) in new[]
                 {
                     ("OpenModelCallback", "\"false\""), ("OpenModelCallback", ""), ("OpenModelCallback", "maybe"),
                     ("PrivacyOptionsCallback", "TRUE"), ("PrivacyOptionsCallback", "true"), ("LogoutCallback", "\"true\""),
                     ("ShowInsVideoAdCallback", "3"), ("ShowInsVideoAdCallback", "x"), ("LoginCallback", "\"player-7\""),
                     ("LoginCredentialCallback", """{"userId":"u1","idToken":""}"""), ("LoginCredentialCallback", "{broken"),
                     ("AndroidCallEngineWithParam", "anything"),
                 })
            CoroutineHelper.SendMessage(method, payload);
        CoroutineHelper.Pump();

        Assert.Equal(["exit", "confirm", "privacy True", "logout True", "insert 3", "login player-7", "credential "], heard);
        Assert.False(CoroutineHelper.loginRequestPending);
        Assert.Contains(Game.LogLines, line => line.Contains("未识别的 OpenModel 回调参数: maybe", StringComparison.Ordinal));
    }

    /// <summary>A pending purchase goes to the full receiver, else the one with goods id, else the oldest; a short one nowhere.</summary>
    [Fact]
    public void APendingPurchaseGoesToTheFirstReceiverSetAndAShortOneIsDropped()
    {
        Game.BootEmpty();
        var sdk = ZqSdk.getInstance();
        var heard = new List<string>();
        sdk.initSdk(new ZqSdk.SdkInitConfig(false, "", (package, order, product, token, profile) => heard.Add($"old {product} {token}"),
            (package, order, product, token, profile, goods) => heard.Add($"goods {product} {goods}")));
        // Declares the errors that the short orders below log: the Chinese text means "too few
        // parameters".
        Game.AllowError("参数不足");
        Game.AllowError("Invalid iOS pending order payload");

        void Send(string method, string payload)
        {
            CoroutineHelper.SendMessage(method, payload);
            CoroutineHelper.Pump();
        }

        // Each of these three is one field short: rePay needs six, rePayWithGoods eight and
        // IOSRePay four. The fields follow the purchase record without its leading result.
        Send("rePay", "sku,order,1.99,USD,token");
        Send("rePayWithGoods", "sku,order,1.99,USD,token,pkg,profile");
        Send("IOSRePay", "sku,order,token");
        Send("rePay", "sku,order,1.99,USD,t1,pkg");
        Send("rePayWithGoods", "sku,order,1.99,USD,t2,pkg,profile,goods");
        // Only the first three commas separate fields here, so the package arrives as "pkg,more".
        Send("IOSRePay", "sku,order,t3,pkg,more");
        // From here on the full receiver takes precedence, even for a rePay order, which has no
        // goods id; the product "sku" then fills that place.
        sdk.setRepayCallback((package, order, product, token, profile, goods) => heard.Add($"full {product} {goods}"));
        Send("rePay", "\"sku\",order,1.99,USD,t4,pkg");

        // The oldest receiver takes an iOS order as product, order, package, token.
        Assert.Equal(["old sku t1", "goods sku goods", "old pkg,more t3", "full sku sku"], heard);
        // One logged error for each of the three short orders, so none is dropped silently.
        Assert.Equal(3, Game.LogLines.Count(line => line.Contains("参数不足", StringComparison.Ordinal)
            || line.Contains("Invalid iOS pending order payload", StringComparison.Ordinal)));
    }

    /// <summary>A plug-in on the platform that it serves, which answers nothing by itself.</summary>
    private sealed class Plugin : INativeSdkBridge
    {
        public string Platform => ZqSdk.Android;

        public object? CallStatic(string method, params object?[] args) => null;
    }
}
