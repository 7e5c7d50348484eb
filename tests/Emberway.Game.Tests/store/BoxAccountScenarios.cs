namespace Emberway.Game.Tests.Store;

using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Store.Pages;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;

public sealed class BoxAccountScenarios : GameTest
{
    private const double ReplySeconds = 20;

    /// <summary>
    /// A box claimed by one account whose reply comes once another account has signed in on the device is the first one's:
    /// its diamonds, its count of the day's boxes and its grant are of no concern to the account that now plays.
    /// </summary>
    [Fact]
    public void ABoxClaimAnsweredAfterAnotherAccountSignedInLeavesThatAccountAsItIs()
    {
        Game.RegisterOnServer();
        Game.EnterLobby();
        Game.Tap("btn_out_mall");
        var box = Game.Find("box_diamond")!.Get<UI_TimeBox>()!;
        Game.WaitUntil(() => box.State == "free");
        string first = Game.OnServer(call => call.Account.Id);
        Game.Link.AnswerAfter("BuyADBox", ReplySeconds);

        Game.Tap("box_diamond/btn_buy");
        Game.WaitUntil(() => Game.Link.CallsTo("BuyADBox").Count == 1);
        double sent = Game.Link.CallsTo("BuyADBox")[0].Time;
        // The session ends under the spinner, as when the server ends it, and the player signs in as the other account.
        UIManager.openWait = false;
        Game.SwitchToEmailAccount();
        Assert.NotEqual(first, Game.OnServer(call => call.Account.Id));
        string key = UI_TimeBox.Diamond + SaveManager.DailyBoxCountSuffix;
        string left = SaveManager.me!.dic_saveTime_data[key];
        Assert.True(Clock.RealTime < sent + ReplySeconds, "the other account signed in after the reply came");
        Game.WaitUntil(() => Clock.RealTime > sent + ReplySeconds + 2, seconds: 60);

        Assert.Single(Game.Link.CallsTo("BuyADBox"));
        Assert.Equal(Game.ServerCount(ItemIds.Diamond), SaveManager.me!.GetLocalItemCount(ItemIds.Diamond));
        Assert.Equal(left, SaveManager.me.dic_saveTime_data[key]);
        Assert.False(Game.Shows("MP_ItemShow"));
    }
}
