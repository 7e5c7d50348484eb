namespace Emberway.Game.Tests.Publisher;

using Emberway.Game.Publisher;

/// <summary>How the receiver reads the plug-in's payment and price answers.</summary>
public sealed class CallbackReceiverTests : GameTest
{
    private (int Code, string Message)? failure;
    private string[]? paid;

    private void Pay(string payload)
    {
        (failure, paid) = (null, null);
        CoroutineHelper.SetPayCallbackV2((package, order, product, token, profile, goods) =>
            paid = [package, order, product, token, profile, goods], (code, message) => failure = (code, message));
        CoroutineHelper.SendMessage("PayCallback", payload);
        CoroutineHelper.Pump();
    }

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

    [Theory]
    [InlineData("TRUE,sku,order,1.99,USD,token,pkg", "sku")]
    [InlineData("true,sku,order,1.99,USD,token,pkg,profile,", "sku")]
    [InlineData("true,sku,order,1.99,USD,token,pkg,profile,goods", "goods")]
    public void AWholePurchaseRecordPaysWithItsGoodsIdOrElseItsProduct(string payload, string goods)
    {
        Game.BootEmpty();

        Pay(payload);

        Assert.Null(failure);
        Assert.Equal(("pkg", "order", "sku", "token", goods), (paid![0], paid[1], paid[2], paid[3], paid[5]));
    }

    [Fact]
    public void APriceQueryTakesTheFirstPriceOfEachAskedProductAndEndsWhenAllHaveOne()
    {
        Game.BootEmpty();
        List<ZqSdk.PriceData>? found = null;
        Assert.True(CoroutineHelper.TrySetPriceCallback(["a.sku", "b.sku"], prices => found = prices, () => found = []));
        string Answer(string sku, string price, long request) =>
            $$"""{"requestID":{{request}},"priceID":"{{sku}}","type":"USD","price":"{{price}}","error":""}""";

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
}
