namespace Emberway.Game.Tests.Progression.Boxes;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation.Descriptions;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Mail;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Testing;

public sealed class BoxScenarios : ProgressionScenario
{
    private const int GoldChest = 30;

    /// <summary>Three chests: two of the account's and the welcome mail's, taken.</summary>
    private void TakeTheWelcomeChest()
    {
        Game.Arrange(call => call.Account.Items.Set(GoldChest, 2));
        TakeTheWelcomeMail();
        Game.WaitUntil(() => Owned(GoldChest) == 3);
        CloseRewards();
    }

    /// <summary>Enters the lobby and takes the gifts of the welcome mail, a gold chest among them.</summary>
    private void TakeTheWelcomeMail()
    {
        EnterQuietLobby();
        Game.WaitUntil(() => MailBox.HasNews);
        Game.Tap("btn_out_mail");
        Game.Tap("mail_0");
        Game.Tap("btn_take");
    }

    [Fact]
    public void OpeningABoxTakesAllOfThemAndListsWhatTheyHeld()
    {
        TakeTheWelcomeChest();
        int gold = Owned(ItemIds.Gold), hammers = Owned(ItemIds.Hammer);

        Game.Tap("gift_4");
        Game.Tap("MP_PopCom/buttonOK");
        Game.WaitUntil(() => Owned(GoldChest) == 0 && Game.Shows("MP_ItemShow"));
        // The question is answered: the dialog no longer counts itself open, so another message may take its place.
        Assert.False(UI_PopCom.me!.b_iAmOpen);

        Assert.InRange(Owned(ItemIds.Gold) - gold, 3 * 2000, 3 * 5000);
        Assert.InRange(Owned(ItemIds.Hammer) - hammers, 3 * 5, 3 * 12);
        Game.WaitUntil(() => Game.Find("MP_ItemShow/buttonOK").Require<Button>().Interactable);
        Assert.Equal(2, Game.Find("MP_ItemShow/destroysGrid").Children.Count(cell => cell.Active));
        Game.Photograph("box-opened");
        AssertBalance(GoldChest, 0);
        AssertBalance(ItemIds.Gold, Owned(ItemIds.Gold));
        AssertBalance(ItemIds.Hammer, Owned(ItemIds.Hammer));
    }

    /// <summary>
    /// The welcome mail's popup lists the chest among its gifts, and the chest is opened from there: that popup makes way, and
    /// the next lists what the chest held and nothing beside it.
    /// </summary>
    [Fact]
    public void AChestOpenedFromThePopupThatGrantedItShowsOnlyWhatItHeld()
    {
        TakeTheWelcomeMail();
        Game.WaitUntil(() => Owned(GoldChest) == 1);
        WaitForRewards();
        var grid = Game.Find("MP_ItemShow/destroysGrid");
        Assert.Equal(4, grid.Children.Count(cell => cell.Active));

        // The chest's cell, and no other, points to it, since a tap on a box's cell is the only way to open one.
        var chest = grid.Children.Single(cell => cell.Active && cell.Get<UI_Description>()?._line == GoldChest);
        Assert.Equal([GoldChest], grid.Children.Where(cell => cell.Active && cell.Find("redPoint")!.Active)
            .Select(cell => cell.Get<UI_Description>()!._line));
        Game.Photograph("box-reward-point");
        Game.Tap(chest);
        Game.Tap("MP_PopCom/buttonOK");
        Game.WaitUntil(() => Owned(GoldChest) == 0);
        WaitForRewards();
        Assert.Equal([ItemIds.Gold, ItemIds.Hammer],
            grid.Children.Where(cell => cell.Active).Select(cell => cell.Get<UI_Description>()!._line));
        Assert.DoesNotContain(grid.Children, cell => cell.Active && cell.Find("redPoint")!.Active);
        CloseRewards();
        Assert.False(Game.Shows("gift_4/redPoint"), "the mail's chest, once opened");
    }

    [Fact]
    public void AMailsChestPointsToItselfWhileItIsHeldAndOpensFromThere()
    {
        TakeTheWelcomeMail();
        Game.WaitUntil(() => Owned(GoldChest) == 1);
        CloseRewards();
        Assert.True(Game.Shows("gift_4/redPoint"), "a chest held");
        Assert.False(Game.Shows("gift_1/redPoint"), "diamonds");

        Game.Tap("gift_4");
        Game.Tap("MP_PopCom/buttonOK");
        Game.WaitUntil(() => Owned(GoldChest) == 0);
        CloseRewards();
        Assert.False(Game.Shows("gift_4/redPoint"), "a chest opened");
    }

    /// <summary>
    /// A reply that this game cannot read, as a newer server's refusal might be, is a failure like "0": the boxes stay, on
    /// the device as on the server, and no empty reward window opens.
    /// </summary>
    [Fact]
    public void AnOpeningWhoseReplyCannotBeReadKeepsTheBoxesAndShowsNoEmptyWindow()
    {
        TakeTheWelcomeChest();
        Game.AllowError("失败：宝箱数据有误");
        Game.Link.Impostor = sent => sent.Name == "OpenBox" ? new { refused = "no_box", item = "none" } : null;

        Game.Tap("gift_4");
        Game.Tap("MP_PopCom/buttonOK");
        Game.WaitUntil(() => Game.Link.CallsTo("OpenBox").Count == 1 && !Game.Shows("waitBuyPannle"));
        Game.Run(1);
        Assert.False(Game.Shows("MP_ItemShow"));
        Assert.True(Game.HasLogged("失败：宝箱数据有误"));
        Assert.Equal(3, Owned(GoldChest));
        AssertBalance(GoldChest, 3);
    }

    /// <summary>A server that cannot save any send of the opening keeps the boxes, and the player in the game.</summary>
    [Fact]
    public void BoxesThatAFullDiskCannotOpenAreKeptAndOpenOnceThereIsRoom()
    {
        TakeTheWelcomeChest();
        Game.Link.Rule = call => call.Name == "OpenBox" ? Fault.DiskFull : Fault.None;
        Game.Tap("gift_4");
        Game.Tap("MP_PopCom/buttonOK");
        Game.WaitUntil(() => Game.ShowsText("The server could not save this, so nothing changed."));
        AssertBalance(GoldChest, 3);

        Game.Tap("MP_PopCom/buttonOK");
        Game.Link.Rule = null;
        Game.Tap("gift_4");
        Game.Tap("MP_PopCom/buttonOK");
        Game.WaitUntil(() => Owned(GoldChest) == 0 && Game.Shows("MP_ItemShow"));
        AssertBalance(GoldChest, 0);
    }

    /// <summary>
    /// A server that answers for a few seconds that it is busy is asked again after the pause that it names, not at once: the
    /// boxes open, and the player stays in the game rather than being sent back to the login by resends that it refused alike.
    /// </summary>
    [Theory]
    [InlineData(Fault.TooManyRequests)]
    [InlineData(Fault.Unavailable)]
    public void AnOpeningThatABusyServerRefusesOpensOnceItHasRoom(Fault busy)
    {
        TakeTheWelcomeChest();
        Game.AllowError("OpenBox");
        double until = Clock.RealTime + 4;
        Game.Link.Rule = call => call.Name == "OpenBox" && Clock.RealTime < until ? busy : Fault.None;

        Game.Tap("gift_4");
        Game.Tap("MP_PopCom/buttonOK");
        Game.WaitUntil(() => Owned(GoldChest) == 0 && Game.Shows("MP_ItemShow"), seconds: 30);

        Assert.InRange(Game.Link.CallsTo("OpenBox").Count, 2, 4);
        Assert.True(Game.IsInLobby);
        AssertBalance(GoldChest, 0);
    }

    /// <summary>
    /// The first reply of an opening is lost: the resend under the same operation brings the same contents in, so the chests
    /// leave the game and their gold arrives, once, and the two sides agree.
    /// </summary>
    [Fact]
    public void AnOpeningWhoseReplyIsLostStillBringsItsContentsInOnce()
    {
        TakeTheWelcomeChest();
        int gold = Game.ServerCount(ItemIds.Gold);
        Game.AllowError("OpenBox");
        Game.Link.FailNext("OpenBox", Fault.LoseReply);

        Game.Tap("gift_4");
        Game.Tap("MP_PopCom/buttonOK");
        Game.WaitUntil(() => Owned(GoldChest) == 0 && Game.Shows("MP_ItemShow"), seconds: 90);

        var sends = Game.Link.CallsTo("OpenBox");
        Assert.Equal(2, sends.Count);
        Assert.Single(sends.Select(send => send.Parameters.Get("rc_operationId").Text()).Distinct());
        Assert.InRange(Game.ServerCount(ItemIds.Gold) - gold, 3 * 2000, 3 * 5000);
        AssertBalance(GoldChest, 0);
        AssertBalance(ItemIds.Gold, Owned(ItemIds.Gold));
    }

    /// <summary>
    /// An opening whose reply comes once another account has signed in on the device is the first account's: the server
    /// paid that one, and the account that now plays neither sees its contents nor counts their gold on its main task.
    /// </summary>
    [Fact]
    public void AnOpeningAnsweredAfterAnotherAccountSignedInLeavesThatAccountAsItIs()
    {
        const double replySeconds = 20;
        Game.RegisterOnServer();
        Game.Arrange(call => call.Account.Items.Set(GoldChest, 1));
        EnterQuietLobby();
        Game.Link.AnswerAfter("OpenBox", replySeconds);
        PlayFabManager.me!.SaveToServer_OpenBox(GoldChest);
        Game.WaitUntil(() => Game.Link.CallsTo("OpenBox").Count == 1);
        double sent = Game.Link.CallsTo("OpenBox")[0].Time;

        // The session ends under the spinner, as when the server ends it, and the player signs in as the other account.
        UIManager.uiManager!.ForceCloseWaitBuy();
        Game.SwitchToEmailAccount();
        Game.WaitUntil(() => MainLoopTaskProgress.HasServerData);
        Assert.True(Clock.RealTime < sent + replySeconds, "the other account signed in after the reply came");
        var (progress, operations) = (MainLoopTaskProgress.CurrentProgress, MainLoopTaskProgress.GetPendingOperations(100).Count);
        Game.WaitUntil(() => Clock.RealTime > sent + replySeconds + 2, seconds: 60);

        Assert.False(Game.Shows("MP_ItemShow"));
        Assert.Equal((progress, operations),
            (MainLoopTaskProgress.CurrentProgress, MainLoopTaskProgress.GetPendingOperations(100).Count));
        AssertBalance(ItemIds.Gold, Owned(ItemIds.Gold));
    }
}
