namespace Emberway.Game.Tests.Collections.Training;

using Emberway.Game.Store.Payment;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Testing;
using Emberway.Testing.Scenario;

/// <summary>A paid gift of training whose payment fails says so as every other paid offer does.</summary>
public sealed class SkillTrainingPaymentScenarios : GameTest
{
    /// <summary>Opens training from the lobby, on its gifts.</summary>
    internal static void OpenTheGifts(Scenario game)
    {
        game.WaitUntil(() => !game.Shows("btn_out_skillTraining/newgame_Mask"));
        game.Tap("btn_out_skillTraining");
        game.WaitUntil(() => game.Shows("M_SkillTraining/target_0"));
        game.Run(1);
        game.Tap("Tabs/btn_gifts");
        game.Run(0.5);
    }

    /// <summary>The failure's text, with its code and whether to pay again, stays long enough to be read.</summary>
    [Fact]
    public void AGiftsFailedPaymentStaysLongEnoughToRead()
    {
        Game.ServerClock.Now = Game.DeviceClock.Now = new DateTimeOffset(2026, 3, 8, 17, 0, 0, TimeSpan.Zero);
        BattleScenario.Arrange(Game, 1, 6);
        Game.EnterLobby();
        OpenTheGifts(Game);

        Game.Link.FailNext("DeliverPurchase", Fault.BreakAfterRequest);
        Game.Tap("gift_1/btn_claim");
        Game.PayOnTheSheet();
        Game.WaitUntil(() => Game.ShowsText(PaymentTexts.CodePrefix), 60);
        Game.Run(3);
        Assert.True(Game.ShowsText(PaymentTexts.CodePrefix), "the failure's text went before it could be read");
    }
}
