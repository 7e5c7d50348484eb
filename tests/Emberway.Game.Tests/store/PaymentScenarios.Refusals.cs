namespace Emberway.Game.Tests.Store;

using Emberway.Core.Json;
using Emberway.Engine.Localization;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Tests.Session;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store.Payment;
using Emberway.Testing;
using Emberway.Engine.App;
using Emberway.Testing.Scenario;

public sealed partial class PaymentScenarios
{
    /// <summary>
    /// The server opens no order for a payment: the toast names its reason under the refusal's code, in the player's
    /// language, and never warns of a charge, since there was none. A failure of the payment provider itself keeps its own
    /// text.
    /// </summary>
    [Theory]
    [InlineData("purchase_limit_reached", "-1010 [purchase_limit_reached]", Localization.Korean)]
    [InlineData("already_purchased", "-1010 [already_purchased]", Localization.English)]
    [InlineData("piggy_bank_not_full", "-1010 [purchase_not_available]", Localization.TraditionalChinese)]
    [InlineData("product_not_found", "-1010 [invalid_product]", Localization.English)]
    [InlineData("server busy", "-1010 [purchase_not_available]", Localization.SimplifiedChinese)]
    [InlineData("provider", "-1009 [native_purchase_failed]", Localization.English)]
    public void APaymentForWhichTheServerOpensNoOrderSaysWhy(string refusal, string codeLine, string language)
    {
        EnterLobbyWithItsStorePrepared();
        LG.SetLanguage(language);
        Localization.Refresh();
        Display.Resize(360, 640);
        int diamonds = ServerDiamonds;
        if (refusal == "provider") UseMode(NativeSdkMode.Error);
        else if (refusal == "server busy") Game.Link.Rule = call => call.Name == "CreatePaymentOrder" ? Fault.Unavailable : Fault.None;
        else Game.Link.Impostor = call => call.Name == "CreatePaymentOrder" ? new { success = false, error = refusal } : null;

        BuyDiamonds();
        if (refusal != "provider") Game.PayOnTheSheet();
        Game.WaitUntil(() => Widgets.ToastTexts().Count > 0, 60);
        string reason = codeLine[(codeLine.IndexOf('[') + 1)..^1];
        Assert.Equal([$"{PaymentTexts.CodePrefix}{codeLine}\n{LG.St("L_payment_" + reason)}"], Widgets.ToastTexts());
        if (refusal == "purchase_limit_reached") Game.Photograph("payment-refused-ko");

        Game.Link.Rule = null;
        Game.Run(10);
        Assert.Equal((diamonds, false), (ServerDiamonds, PluginHoldsAnOrder));
        Assert.Empty(Game.Link.CallsTo("DeliverPurchase"));
        LG.SetLanguage(Localization.English);
    }

    /// <summary>
    /// The server refuses a paid order's delivery. A pack the tables no longer hold keeps the order open: the toast says the
    /// purchase is unfinished and not to pay again, never that it was unpaid, and the plug-in keeps the order, which the
    /// next session delivers once the server takes it. A token that is no paid order says it is unpaid or cancelled.
    /// </summary>
    [Theory]
    [InlineData("product_config_invalid", "delivery_deferred", "L_payment_default", Localization.Korean)]
    [InlineData("product_config_invalid", "delivery_deferred", "L_payment_default", Localization.English)]
    [InlineData("order_not_found", "payment_not_purchased", "L_payment_payment_not_purchased", Localization.English)]
    public void ARefusedDeliverySaysWhetherThePaidOrderIsKept(string refusal, string reason, string term, string language)
    {
        EnterLobbyWithItsStorePrepared();
        LG.SetLanguage(language);
        Localization.Refresh();
        int diamonds = ServerDiamonds;
        Game.Link.Impostor = call => call.Name == "DeliverPurchase" ? new { success = false, error = refusal } : null;

        BuyDiamonds();
        Game.PayOnTheSheet();
        Game.WaitUntil(() => result is not null && Widgets.ToastTexts().Count > 0, 60);
        Assert.False(result!.Success);
        Assert.Equal([$"{PaymentTexts.CodePrefix}{refusal} [{reason}]\n{LG.St(term)}"], Widgets.ToastTexts());
        Assert.Equal((diamonds, true), (ServerDiamonds, PluginHoldsAnOrder));
        LG.SetLanguage(Localization.English);
        if (refusal != "product_config_invalid") return;

        // The server holds the pack again: the next session delivers the kept order, once.
        Game.Link.Impostor = null;
        Game.Crash();
        Game.EnterLobby();
        Game.WaitUntil(() => !PluginHoldsAnOrder, 60);
        Game.Run(3);
        Assert.Equal(diamonds + 120, ServerDiamonds);
        Assert.Single(Game.Link.CallsTo("DeliverPurchase"), call => call.Result.Get("success").IsTrue());
    }

    /// <summary>
    /// The game goes back to the login while a paid order's delivery is on its way, and the other account of the device
    /// signs in. The order is not that account's, which the game does not send it under: the purchase that paid for it is
    /// over, and the account that plays now buys on a sheet of its own.
    /// </summary>
    [Fact]
    public void APaymentWhoseOrderTheNextAccountCannotTakeLeavesThatAccountsStoreOpen()
    {
        Game.RegisterOnServer();
        EnterLobbyWithItsStorePrepared();
        Game.Link.AnswerAfter("DeliverPurchase", 20);
        BuyDiamonds();
        Game.PayOnTheSheet();
        Game.WaitUntil(() => Game.Link.CallsTo("DeliverPurchase").Count == 1);
        UIManager.openWait = false;
        Game.SwitchToEmailAccount();
        Game.Run(25);
        Assert.Single(Game.Link.CallsTo("DeliverPurchase"));
        int diamonds = ServerDiamonds;

        BuyDiamonds();
        Game.PayOnTheSheet();
        Game.WaitUntil(() => result is not null, 30);
        Assert.True(result!.IsServerDelivered);
        Assert.Equal(diamonds + 120, ServerDiamonds);
    }
}
