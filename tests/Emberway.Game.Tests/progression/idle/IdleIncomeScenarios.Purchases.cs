namespace Emberway.Game.Tests.Progression.Idle;

using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Testing;
using Emberway.Testing.Scenario;

// Replies that state the balances after them, answered while a video's claim of the idle income is on its way.
public sealed partial class IdleIncomeScenarios
{
    /// <summary>
    /// A paid pack of hammers is delivered while the claim of a video of the idle income is on its way, its requests lost,
    /// and its popup closed. The pack's hammers come in only through the counts that the delivery states, which may or may
    /// not hold that claim's, so they wait; once it is answered the delivery states them again, and the game holds what
    /// the server holds, with no later sync to bring them in, also when the link loses that second delivery's reply.
    /// </summary>
    [Theory]
    [InlineData(Fault.None)]
    [InlineData(Fault.LoseReply)]
    public void APaidPackDeliveredWhileAVideosIdleIncomeIsUnansweredTakesItsCountsOnceThatSettles(Fault recount)
    {
        var videos = OpenWithVideos();
        bool videoAnswered = false;
        Game.Link.Rule = call => call.Name == AdClaim && !videoAnswered ? Fault.LoseRequest : Fault.None;
        Game.Tap("btn_adReward");
        videos.End(watched: true);
        Game.WaitUntil(() => Game.Link.CallsTo(AdClaim).Count == 1, seconds: 30);
        Game.Tap("MP_AutoIncome/btn_close");
        Game.WaitUntil(() => !Widgets.Named("MP_AutoIncome").Any(), seconds: 30);

        var client = PlayFabManager.me!;
        int hammers = Game.ServerCount(ItemIds.Hammer);
        StoreGiftPackPurchaseResult? bought = null;
        client.Server_BuyStoreGiftPack("pack_hammer_popup", outcome => bought = outcome);
        Game.PayOnTheSheet();
        Game.WaitUntil(() => bought is not null, seconds: 60);
        Assert.True(bought!.Success);
        Assert.True(Game.ServerCount(ItemIds.Hammer) > hammers);
        Assert.True(client.HasUnsettledAutoIncomeGrantOf(ItemIds.Hammer));

        if (recount != Fault.None) Game.Link.FailNext("DeliverPurchase", recount);
        videoAnswered = true;
        Game.WaitUntil(() => !client.HasUnsettledAutoIncomeGrantOf(ItemIds.Hammer), seconds: 90);
        Game.WaitUntil(() => Game.Link.CallsTo("DeliverPurchase").Count == (recount == Fault.None ? 2 : 3), seconds: 120);
        Game.WaitUntil(() => Game.Link.IsQuiet && !UIManager.openWait);
        Game.Run(1);
        Assert.Equal((Game.ServerCount(ItemIds.Hammer), Game.ServerCount(ItemIds.Gold)), (Owned(ItemIds.Hammer), Owned(ItemIds.Gold)));
    }
}
