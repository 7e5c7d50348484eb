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

    /// <summary>
    /// The first answer of a paid pack of diamonds and hammers is lost, and a read of the pets takes the server's diamonds
    /// before the delivery is sent again: its answer's diamonds cannot be told from the read's, and are asked for once more,
    /// but its hammers are taken at once, even while that recount gets no answer. A claim of a video of the idle income
    /// that is still on its way holds the hammers back too: the delivery then asks for them once that claim has settled,
    /// however long it takes, and the game holds the pack's hammers as the server does.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APaidPackWhoseDiamondsAReadOvertookTakesItsHammersAtOnceOrOnceAVideosIdleIncomeSettles(bool videoHolds)
    {
        bool videoAnswered = false;
        Game.Link.Rule = call => call.Name switch
        {
            AdClaim when !videoAnswered => Fault.LoseRequest,
            "DeliverPurchase" when !videoHolds && Game.Link.CallsTo(call.Name).Count == 3 => Fault.LoseRequest,
            _ => Fault.None,
        };
        if (videoHolds)
        {
            var videos = OpenWithVideos();
            Game.Tap("btn_adReward");
            videos.End(watched: true);
            Game.WaitUntil(() => Game.Link.CallsTo(AdClaim).Count == 1, seconds: 30);
            Game.Tap("MP_AutoIncome/btn_close");
            Game.WaitUntil(() => !Widgets.Named("MP_AutoIncome").Any(), seconds: 30);
        }
        else EnterQuietLobby();

        var client = PlayFabManager.me!;
        int hammers = Game.ServerCount(ItemIds.Hammer);
        Game.Link.FailNext("DeliverPurchase", Fault.LoseReply);
        client.Server_BuyStoreGiftPack("pack_firstpay1", _ => { });
        Game.PayOnTheSheet();
        Game.WaitUntil(() => Game.ServerCount(ItemIds.Hammer) > hammers, seconds: 30);
        // A new session's read of the pets, which states the diamonds.
        bool read = false;
        client.BeginPetCollectionLoginSession(b_clearSavedOperations: false);
        client.Server_GetPetCollectionData((success, _) => read = success);
        Game.WaitUntil(() => read && Owned(ItemIds.Diamond) == Game.ServerCount(ItemIds.Diamond), seconds: 30);

        Game.WaitUntil(() => Game.Link.CallsTo("DeliverPurchase") is [_, { Reply: not null }, ..], seconds: 120);
        Game.Run(1);
        Assert.Equal((videoHolds, !videoHolds), (client.HasUnsettledAutoIncomeGrantOf(ItemIds.Hammer),
            Owned(ItemIds.Hammer) == Game.ServerCount(ItemIds.Hammer)));
        videoAnswered = true;
        Game.WaitUntil(() => Game.Link.CallsTo("DeliverPurchase").Count == (videoHolds ? 3 : 4), seconds: 120);
        Game.WaitUntil(() => Game.Link.IsQuiet && !UIManager.openWait && !client.HasUnsettledAutoIncomeGrantOf(ItemIds.Hammer), seconds: 90);
        Game.Run(5);
        Assert.Equal((Game.ServerCount(ItemIds.Hammer), Game.ServerCount(ItemIds.Diamond)), (Owned(ItemIds.Hammer), Owned(ItemIds.Diamond)));
    }
}
