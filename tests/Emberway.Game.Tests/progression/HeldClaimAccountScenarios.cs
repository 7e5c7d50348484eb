namespace Emberway.Game.Tests.Progression;

using Emberway.Backend.Store;
using Emberway.Game.Session.Client;
using Emberway.Game.Store.Pages;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Testing;

/// <summary>A claim that holds the currencies, answered only once the player has signed in to another account.</summary>
public sealed class HeldClaimAccountScenarios : ProgressionScenario
{
    /// <summary>
    /// The first account takes its VIP card's reward of the day, and the answer comes once the next account plays: that
    /// account neither sees the reward shown nor holds it, and its diamonds are the server's.
    /// </summary>
    [Fact]
    public void ARewardAnsweredAfterTheAccountChangedIsNotShownToTheNextAccount()
    {
        string next = Game.RegisterOnServer();
        Game.Server.WithAccount(next, call => call.Account.Items.Set(ItemIds.Diamond, 7));
        Game.Arrange(call => call.Section<StoreState>().vipCards[0] = new VipCard { endDate = "2099-01-01 00:00:00" });
        EnterQuietLobby();
        Game.Tap("btn_out_mall");
        Game.WaitUntil(() => UI_Store.me is { b_moneyStoreInitialized: true, dataStoreVIPCardM: not null }
            && Game.Find("vip_0")?.Get<UI_StoreHead>() is { b_cardInitOver: true, b_cardIsActive: true });
        Game.Link.AnswerAfter("GetVipCardDayReward", 10);
        Game.Tap("vip_0/btn_vipCardDayGet");
        Game.WaitUntil(() => Game.Link.CallsTo("GetVipCardDayReward").Count == 1);

        SignInTheNextAccount(_ => Fault.None);
        Assert.Equal(next, PlayFabManager.playfabID);
        Game.WaitUntil(() => Game.Link.IsQuiet, seconds: 30);
        Game.Run(3);

        Assert.False(Game.Shows("MP_ItemShow"));
        AssertBalance(ItemIds.Diamond, 7);
    }
}
