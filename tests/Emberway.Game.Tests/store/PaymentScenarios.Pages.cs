namespace Emberway.Game.Tests.Store;

using Emberway.Game.Collections.Training;
using Emberway.Game.Progression.Pass;
using Emberway.Game.Session.Client;
using Emberway.Game.Store.FirstPay;
using Emberway.Game.Store.Payment;
using Emberway.Game.Tests.Collections.Training;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Testing;
using Emberway.Testing.Scenario;

public sealed partial class PaymentScenarios
{
    /// <summary>Opens a page that sells a pack for money and taps its purchase; gives what closes the page.</summary>
    private Action BuyAPackOnItsPage(string page)
    {
        switch (page)
        {
            case "pass":
                Game.Tap("btn_out_passReward");
                Game.WaitUntil(() => Game.Shows("MP_PassReward") && Game.Shows("row_00"));
                Game.Tap("btn_buyPassHigh");
                return () => Engine.Scenes.Scenes.Find<UI_PassReward>()!.BtnCloseSet();
            case "first purchase":
                Game.WaitUntil(() => PlayFabManager.me!.TryGetCachedFirstPayState(out _) && Game.Shows("btn_out_firstPay"));
                Game.Tap("btn_out_firstPay");
                Game.WaitUntil(() => Game.Shows("MP_FirstPay") && Game.TextOf("MP_FirstPay/btn_purchase") is not ("--" or "Syncing..."));
                Game.Tap("MP_FirstPay/btn_purchase");
                return () => Engine.Scenes.Scenes.Find<UI_FirstPay>()!.Close();
            default:
                SkillTrainingPaymentScenarios.OpenTheGifts(Game);
                Game.Tap("gift_1/btn_claim");
                return () => Engine.Scenes.Scenes.Find<UI_SkillTraining>()!.BtnClose();
        }
    }

    /// <summary>
    /// A pack paid on a page, whose delivery by the backend loses its answer, leaves the outcome unknown and says so in one
    /// toast that asks for a new login: while the page still stands, and when the player left it before the answer was given
    /// up, which no page is left to say.
    /// </summary>
    [Theory]
    [InlineData("pass", false)]
    [InlineData("pass", true)]
    [InlineData("first purchase", false)]
    [InlineData("first purchase", true)]
    [InlineData("training", false)]
    [InlineData("training", true)]
    public void APackPaidOnAPageWhoseDeliveryIsLostSaysSoOnceOpenOrClosed(string page, bool closed)
    {
        Game.ServerClock.Now = Game.DeviceClock.Now = new DateTimeOffset(2026, 3, 8, 17, 0, 0, TimeSpan.Zero);
        BattleScenario.Arrange(Game, 2, 9);
        Game.EnterLobby();
        Game.WaitUntil(() => Save.storeDataGetOver);
        StorePaymentService.RegisterProvider(new PayOnlyProvider());

        Game.Link.FailNext("MoneyBuyPack", Fault.LoseReply);
        var close = BuyAPackOnItsPage(page);
        Game.WaitUntil(() => Game.Link.CallsTo("MoneyBuyPack").Count == 1);
        if (closed) close();
        Game.WaitUntil(() => Widgets.ToastTexts().Count == 0);
        Game.WaitUntil(() => PlayFabManager.me!.b_storeGiftPackOutcomeUnknown, 60);
        Game.Step();
        Assert.Equal(["The connection was lost. Please log in again."], Widgets.ToastTexts());
        Game.Run(5);
        Assert.Empty(Widgets.ToastTexts());
        Assert.Single(Game.Link.CallsTo("MoneyBuyPack"));
    }
}
