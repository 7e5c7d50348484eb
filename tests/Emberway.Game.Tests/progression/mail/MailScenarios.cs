namespace Emberway.Game.Tests.Progression.Mail;

using System.Globalization;
using Emberway.Backend.Progression.Mail;
using Emberway.Engine.App;
using Emberway.Engine.Input;
using Emberway.Engine.Localization;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Progression.Mail;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Login;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Platform;
using Emberway.Rules.Progression.Mail;
using Emberway.Testing;

public sealed class MailScenarios : ProgressionScenario
{
    private const string Top = "mail_0";

    /// <summary>The welcome mail's box.</summary>
    private const int GoldChest = 30;

    private string SendMail(string title, string get = "", string group = "") => Game.Arrange(_ => { }).OnServer(call =>
        call.Section<Mailbox>().Send(new MailBody { content = { ["English"] = $"{title}|Words" }, get = get, group = group }, call.Now));

    [Fact]
    public void NewMailLeadsWithRedPointsAndCannotBeDeletedUntilItsGiftsAreTaken()
    {
        EnterQuietLobby();
        Game.WaitUntil(() => MailBox.HasNews);
        Assert.True(Game.Shows("btn_out_mail/redPoint"));
        Open();
        Assert.Equal("Welcome to Emberway!", Game.TextOf(Top + "/tx_title"));
        Assert.True(Game.Shows(Top + "/redPoint"));
        // One mail leaves no empty well above the letter: the list is about as tall as its row, and the letter, which says
        // what to do, takes the rest.
        var (row, shortList) = (Canvases.ScreenBox(Game.Find(Top)), Canvases.ScreenBox(Game.Find("MP_Mail/list")));
        Assert.InRange(shortList.Height, row.Height, row.Height * 1.5f);
        Assert.True(Game.Shows("MP_Mail/obj_choose") && Canvases.ScreenBox(Game.Find("MP_Mail/letter")).Height > 2 * shortList.Height);

        Game.Tap(Top);
        Assert.True(Game.Shows("btn_take") && !Game.Shows("MP_Mail/obj_choose"));
        Game.Photograph("mail");
        Game.Tap("btn_removeMail");
        Game.WaitForTerm("L_youweilqdwp");
        int diamonds = Owned(ItemIds.Diamond);
        // The gifts' cells count as the reward popup that follows the take does: "x" and the short count.
        string[] gifts = [.. Enumerable.Range(1, 4).Select(n => Game.TextOf($"gift_{n}/tx_count"))];
        Assert.Equal(["x100", "x20", "x2K", "x1"], gifts);
        var flights = RecordFlights();
        Game.Tap("btn_take");
        Game.WaitUntil(() => Owned(ItemIds.Diamond) == diamonds + 100);
        WaitForRewards();
        Assert.Empty(flights);
        Assert.Equal(gifts, Game.Find("MP_ItemShow").GetAllBelow<Label>()
            .Where(count => count.Node.Name == "tx_count" && count.Node.ActiveInHierarchy).Select(count => count.Text));
        CloseRewards();
        // The gifts fly in once, as the popup closes: the diamonds and the gold among them too.
        Assert.Contains((ItemIds.Diamond, 100), flights);
        Assert.Equal(flights.Count, flights.Select(flight => flight.Item).Distinct().Count());
        Assert.True(Game.Shows("btn_isTakeOver"));
        // Its chest keeps it lit, and kept, until it is opened.
        OpenTheChest();
        Assert.False(Game.Shows(Top + "/redPoint"));

        Game.Tap("btn_removeMail");
        Assert.False(Game.Shows(Top));
        // The empty box says so in the middle of the list's place, not at the edge of the letter below it; with nothing to
        // read, the letter's well gives the list its room rather than standing blank below it.
        Assert.True(Game.Shows("MP_Mail/tx_empty") && !Game.Shows("MP_Mail/tx_des"));
        Assert.False(Game.Shows("MP_Mail/letter"));
        Assert.Equal("You have no mail.", Game.TextOf("MP_Mail/tx_empty"));
        var (hint, list) = (Canvases.ScreenBox(Game.Find("MP_Mail/tx_empty")), Canvases.ScreenBox(Game.Find("MP_Mail/list")));
        var panes = Canvases.ScreenBox(Game.Find("MP_Mail/panes"));
        Assert.True(list.Contains(hint.Center));
        Assert.InRange(hint.Center.X - list.Center.X, -2, 2);
        Assert.InRange(list.Height, panes.Height - 2, panes.Height + 2);
        Assert.InRange(hint.Center.Y - list.Center.Y, -list.Height / 4, list.Height / 4);
        Game.Photograph("mail_empty");
        Game.Tap("MP_Mail/btn_close");
        Game.WaitUntil(() => Game.Link.CallsTo("MailStatusSet").Count == 1 && !MailBox.b_isSaving);

        Game.Crash();
        EnterQuietLobby();
        Game.WaitUntil(() => MailBox.HasNews);
        Assert.Empty(MailBox.Letters);
        Assert.False(Game.Shows("btn_out_mail/redPoint"));
        AssertBalance(ItemIds.Diamond, diamonds + 100);
    }

    /// <summary>
    /// The welcome mail's chest, tapped before it is taken, is only described, since there is none to open yet; tapped once
    /// taken, it is offered under its own name in the popup's own dark text (not the pale one of the description box), and
    /// opening it gives its contents for it.
    /// </summary>
    [Fact]
    public void TheWelcomeChestIsOfferedUnderItsNameAndOpens()
    {
        EnterQuietLobby();
        Game.WaitUntil(() => MailBox.HasNews);
        Open();
        Game.Tap(Top);
        Game.Tap("gift_4");
        Game.WaitUntil(() => Game.ShowsText("Holds gold and hammers."));
        Assert.False(UI_PopCom.me!.b_iAmOpen);
        Game.Press(Key.Escape);
        Game.Tap("btn_take");
        Game.WaitUntil(() => Owned(GoldChest) == 1);
        CloseRewards();

        Game.Tap("gift_4");
        var popup = UI_PopCom.me!;
        Game.WaitUntil(() => popup.b_iAmOpen);
        Assert.Equal(("Gold Chest", "Holds gold and hammers. Open now?", "Open all"),
            (popup.tx_title.Text, popup.tx_des.Text, Game.TextOf("MP_PopCom/buttonOK/Label")));

        // Chinese leaves no space after its full stop.
        popup.BtnCloseSet();
        Game.WaitUntil(() => !popup.b_iAmOpen);
        LG.SetLanguage(Localization.SimplifiedChinese);
        Localization.Refresh();
        Game.Tap("gift_4");
        Game.WaitUntil(() => popup.b_iAmOpen);
        Assert.Equal("装有金币和锻造锤。是否立即开启？", popup.tx_des.Text);
        LG.SetLanguage(Localization.English);
        Localization.Refresh();
        int gold = Owned(ItemIds.Gold);
        Game.Tap("MP_PopCom/buttonOK");
        Game.WaitUntil(() => Owned(GoldChest) == 0 && Owned(ItemIds.Gold) > gold);
        AssertBalance(GoldChest, 0);
    }

    /// <summary>
    /// A taken mail's chest, left unopened, keeps the mail and the entry lit, and the mail from being deleted, for its cell
    /// is the only way to the chests held; opened from there, both go out.
    /// </summary>
    [Fact]
    public void AChestLeftUnopenedKeepsItsMailLit()
    {
        EnterQuietLobby();
        Game.WaitUntil(() => MailBox.HasNews);
        TakeTheTopMail(keepTheChest: true);
        Assert.True(Game.Shows("btn_isTakeOver") && Game.Shows(Top + "/redPoint") && Game.Shows("gift_4/redPoint"));
        Game.Tap("btn_removeMail");
        Game.WaitForTerm("L_mail_open_chests_first");
        Assert.True(Game.Shows(Top));
        Game.Tap("MP_Mail/btn_close");
        Game.WaitUntil(() => !Game.Shows("MP_Mail"));
        Assert.True(Game.Shows("btn_out_mail/redPoint"));

        Open();
        Game.Tap(Top);
        OpenTheChest();
        Game.Tap("MP_Mail/btn_close");
        Game.WaitUntil(() => !Game.Shows("MP_Mail"));
        Assert.False(Game.Shows("btn_out_mail/redPoint"));
    }

    /// <summary>Opens the welcome mail's chest from its cell on the page.</summary>
    private void OpenTheChest()
    {
        Game.Tap("gift_4");
        var popup = UI_PopCom.me!;
        Game.WaitUntil(() => popup.b_iAmOpen);
        Game.Tap("MP_PopCom/buttonOK");
        Game.WaitUntil(() => Owned(GoldChest) == 0 && Game.Shows("MP_ItemShow"));
        CloseRewards();
        Game.WaitUntil(() => !Game.Shows(Top + "/redPoint"));
    }

    /// <summary>
    /// A mail with more gifts than the row holds shows every one, for the server grants them all: the row scrolls sideways
    /// and opens on the first. A mail with a few keeps them in the middle of the row.
    /// </summary>
    [Fact]
    public void EveryGiftOfALongMailIsShownBeforeItIsTaken()
    {
        EnterQuietLobby();
        Game.WaitUntil(() => MailBox.HasNews);
        SendMail("Many", "1=1|2=2|4=3|7=4|8=5|9=6|10=7|20=8");
        Refetch();
        Open();
        Game.Tap(Top);
        Assert.Equal("Many", Game.TextOf(Top + "/tx_title"));
        Assert.All(Enumerable.Range(1, 8), n => Assert.True(Game.Shows($"gift_{n}")));
        Assert.Equal("x8", Game.TextOf("gift_8/tx_count"));
        var row = Canvases.ScreenBox(Game.Find("MP_Mail/gifts"));
        // Six whole gifts fit the row, so a mail of six needs no scrolling; the seventh is the first out of sight.
        var sixth = Canvases.ScreenBox(Game.Find("gift_6"));
        Assert.True(row.X <= Canvases.ScreenBox(Game.Find("gift_1")).X && sixth.Max.X <= row.Max.X);
        Assert.False(Testing.Scenario.Widgets.IsReachable(Game.Find("gift_7")));
        Game.Photograph("mail_many_gifts");

        // A tap reaches the last one as a player's drag does, and it is described as the others are.
        Game.Tap("gift_8");
        Game.WaitUntil(() => Game.ShowsText("A precious gem. Skips waiting and buys goods in the store."));
        Assert.True(row.Contains(Canvases.ScreenBox(Game.Find("gift_8")).Center));
        Game.Press(Key.Escape);

        Game.Tap("mail_1");
        Assert.False(Game.Shows("gift_5") || Game.Shows("gift_8"));
        float middle = (Canvases.ScreenBox(Game.Find("gift_2")).Max.X + Canvases.ScreenBox(Game.Find("gift_3")).X) / 2;
        Assert.InRange(middle - row.Center.X, -2, 2);
        Game.Tap(Top);
        Assert.True(Testing.Scenario.Widgets.IsReachable(Game.Find("gift_1")));
    }

    /// <summary>
    /// The server refuses a take of a mail that was taken and deleted on another device: no later take could pay it, so it
    /// shows as taken, and the player reads why no gift came.
    /// </summary>
    [Fact]
    public void ATakeThatTheServerRefusesShowsTheMailTakenAndTheMaskDown()
    {
        EnterQuietLobby();
        Game.WaitUntil(() => MailBox.HasNews);
        Open();
        Game.Tap(Top);
        Game.OnServer(call => call.Section<Mailbox>().statuses[MailBox.Letters[0].id] = -1);
        int diamonds = Owned(ItemIds.Diamond);

        Game.Tap("btn_take");
        Game.WaitForTerm("奖励已领取");

        Assert.Equal((0, diamonds), (MailBox.Status(MailBox.Letters[0].id), Owned(ItemIds.Diamond)));
        Assert.False(Game.Shows("btn_take"));
        Assert.False(Game.Shows("waitPannle"));
    }

    /// <summary>A take that had no answer leaves the mail new, to be taken again.</summary>
    [Fact]
    public void ATakeThatGaveUpLeavesTheMailNew()
    {
        EnterQuietLobby();
        Game.WaitUntil(() => MailBox.HasNews);
        Open();
        Game.Tap(Top);
        Game.AllowError("重试放弃");
        Game.Link.Rule = call => call.Name == "MailItemTake" ? Fault.DiskFull : Fault.None;

        Game.Tap("btn_take");
        Game.WaitUntil(() => Game.ShowsText("The server could not save this, so nothing changed."), seconds: 240);
        Game.Link.Rule = null;
        Game.Tap("MP_PopCom/buttonOK");

        Game.WaitUntil(() => Game.Shows("btn_take"));
        Assert.Equal(1, MailBox.Status(MailBox.Letters[0].id));
    }

    /// <summary>
    /// The game crashes while a take is on its way: whether or not the server got it, the gifts are paid once. A take that
    /// it paid shows the mail taken at the next login, and one that it never got leaves the mail new, to be taken then.
    /// </summary>
    [Theory]
    [InlineData(Fault.LoseReply)]
    [InlineData(Fault.LoseRequest)]
    public void ATakeCutOffByACrashPaysItsGiftsOnce(Fault fault)
    {
        EnterQuietLobby();
        Game.WaitUntil(() => MailBox.HasNews);
        Open();
        string id = MailBox.Letters[0].id;
        int diamonds = Owned(ItemIds.Diamond);
        Game.Tap(Top);
        Game.Link.FailNext("MailItemTake", fault);
        Game.Tap("btn_take");
        Game.WaitUntil(() => Game.Link.CallsTo("MailItemTake").Count == 1);
        Game.Crash();

        EnterQuietLobby();
        Game.WaitUntil(() => MailBox.HasNews);
        bool paid = fault == Fault.LoseReply;
        Assert.Equal(paid ? 0 : 1, MailBox.Status(id));
        AssertBalance(ItemIds.Diamond, paid ? diamonds + 100 : diamonds);
        Open();
        Game.Tap(Top);
        Assert.Equal(!paid, Game.Shows("btn_take"));
        if (!paid)
        {
            Game.Tap("btn_take");
            Game.WaitUntil(() => Owned(ItemIds.Diamond) == diamonds + 100);
        }
        AssertBalance(ItemIds.Diamond, diamonds + 100);
    }

    [Fact]
    public void AMailForAnotherGroupIsNotListedAndFailedFetchesLetThePageOpenLater()
    {
        SendMail("Testers only", "20=500", group: "testers");
        Game.AllowError("GetTitleNews");
        Game.Link.FailNext("GetTitleNews", Fault.Unreachable, times: 4);
        EnterQuietLobby();
        Game.WaitUntil(() => Game.Link.CallsTo("GetTitleNews").Count == 4 && !MailBox.b_isSaving, seconds: 30);

        Game.Tap("btn_out_mail");
        Game.WaitForTerm("L_tip_errcaozuopf");
        Game.WaitUntil(() => MailBox.HasNews);
        Open();

        Assert.Equal(["Welcome to Emberway!"], MailBox.Letters.Select(letter => letter.body.In("English").title));
    }

    /// <summary>
    /// The device's clock is eight hours east of the machine that runs the game: a mail's time is shown as that clock tells
    /// it, not in the machine's zone.
    /// </summary>
    [Fact]
    public void AMailsTimeIsShownInTheZoneOfTheDevicesClock()
    {
        Game.DeviceClock.Zone = TimeZoneInfo.CreateCustomTimeZone("East8", TimeSpan.FromHours(8), "East8", "East8");
        EnterQuietLobby();
        Game.WaitUntil(() => MailBox.HasNews);
        var sent = Game.ServerClock.Now.UtcDateTime;
        SendMail("Zoned");
        Refetch();
        Open();

        Assert.Equal("Zoned", Game.TextOf(Top + "/tx_title"));
        Assert.Equal(sent.AddHours(8).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), Game.TextOf(Top + "/tx_time"));
    }

    /// <summary>
    /// Each lobby tries the news four times against a link that fails, and once against a server that answers that it is
    /// busy, which a try at once would only load more: the tries that an earlier lobby used up are not this one's.
    /// </summary>
    [Theory]
    [InlineData(Fault.Unreachable, 4)]
    [InlineData(Fault.Unavailable, 1)]
    [InlineData(Fault.TooManyRequests, 1)]
    public void ALobbyLoadedAgainTriesTheNewsAsOftenAsTheFirst(Fault fault, int tries)
    {
        Game.AllowError("GetTitleNews");
        Game.Link.Rule = call => call.Name == "GetTitleNews" ? fault : Fault.None;
        EnterQuietLobby();
        Game.WaitUntil(() => Game.Link.CallsTo("GetTitleNews").Count == tries && !MailBox.b_isSaving, seconds: 30);

        Game.LoadLobbyAgain(relogin: false);
        Game.Run(10);

        Assert.Equal(2 * tries, Game.Link.CallsTo("GetTitleNews").Count);
    }

    /// <summary>
    /// One account's mails are not the next account's: signed in on the same device, whose news cannot be read, the next
    /// one sees neither the last one's list nor a red point for it, and the page waits for its own news.
    /// </summary>
    [Fact]
    public void TheMailsOfOneAccountAreNotShownToTheNextOne()
    {
        SendMail("Only for the first");
        EnterQuietLobby();
        Game.WaitUntil(() => MailBox.HasNews && Game.Shows("btn_out_mail/redPoint"));

        string next = Game.RegisterOnServer();
        Game.AllowError("GetTitleNews");
        SignInTheNextAccount(call => call.Name == "GetTitleNews" ? Fault.Unavailable : Fault.None);
        Game.WaitUntil(() => Game.Shows("btn_out_mail") && Game.Link.CallsTo("GetTitleNews").Count >= 2 && !MailBox.b_isSaving, 30);

        Assert.Equal(next, PlayFabManager.playfabID);
        Assert.Empty(MailBox.Letters);
        Assert.False(Game.Shows("btn_out_mail/redPoint"));
        Game.Tap("btn_out_mail");
        Game.WaitForTerm("L_tip_errcaozuopf");
        Assert.False(Game.Shows("MP_Mail"));

        Game.Link.Rule = null;
        Game.WaitUntil(() => !MailBox.b_isSaving, 30);
        Game.Tap("btn_out_mail");
        Game.WaitUntil(() => MailBox.HasNews);
        Assert.DoesNotContain(MailBox.Letters, letter => letter.body.In("English").title == "Only for the first");
        Assert.Equal(Game.OnServer(call => call.Section<Mailbox>().letters.Select(letter => letter.id).Order().ToList()),
            MailBox.Letters.Select(letter => letter.id).Order());
    }

    /// <summary>
    /// The news that one account asked for and that comes only once the next has signed in is not the next one's list, and
    /// does not hold up the next one's own request.
    /// </summary>
    [Fact]
    public void NewsThatComesAfterTheNextAccountSignedInIsNotItsList()
    {
        SendMail("Only for the first");
        Game.Link.AnswerAfter("GetTitleNews", 60);
        EnterQuietLobby();
        Assert.False(MailBox.HasNews);

        string next = Game.RegisterOnServer();
        SignInTheNextAccount(_ => Fault.None);
        Game.WaitUntil(() => Game.IsInLobby, seconds: 30);
        Assert.Equal(next, PlayFabManager.playfabID);
        Game.WaitUntil(() => MailBox.HasNews, seconds: 20);
        Game.Run(60);

        Assert.Equal(next, PlayFabManager.playfabID);
        Assert.DoesNotContain(MailBox.Letters, letter => letter.body.In("English").title == "Only for the first");
        Assert.Equal(Game.OnServer(call => call.Section<Mailbox>().letters.Select(letter => letter.id).Order().ToList()),
            MailBox.Letters.Select(letter => letter.id).Order());
    }

    [Fact]
    public void ReadMailsFollowTheNewOnesNewestFirst()
    {
        EnterQuietLobby();
        Game.WaitUntil(() => MailBox.HasNews);
        Game.OnServer(call => ((string[])["First", "Second"])
            .Select(title => call.Section<Mailbox>().Send(new MailBody { content = { ["English"] = $"{title}|Words" } }, call.Now))
            .ToList());
        Refetch();
        Open();
        Game.Tap("mail_0");
        Game.Tap("mail_1");
        Game.Tap("MP_Mail/btn_close");
        Game.WaitUntil(() => !MailBox.b_isSaving && MailBox.dicSaveReady_newsKey_status.Count == 0);

        Refetch();
        Assert.Equal(["Welcome to Emberway!", "Second", "First"], MailBox.Letters.Select(letter => letter.body.In("English").title));
    }

    /// <summary>
    /// Stamina in a mail fills only up to its cap, on the server as in the game, which caps what it adds: the rest goes to
    /// waste on both sides, and the two hold one balance.
    /// </summary>
    [Fact]
    public void StaminaTakenPastItsCapIsCappedOnBothSides()
    {
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Stamina, Balances.StaminaCap - 10));
        EnterQuietLobby();
        Game.WaitUntil(() => MailBox.HasNews);
        SendMail("Stamina", $"{ItemIds.Stamina}=100");
        Refetch();
        Open();
        Game.Tap(Top);
        Game.Tap("btn_take");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        AssertBalance(ItemIds.Stamina, Balances.StaminaCap);
    }

    /// <summary>The gold of a mail counts for the gold task, as gold earned anywhere else does.</summary>
    [Fact]
    public void TheGoldOfAMailCountsForTheGoldTask()
    {
        var task = ArrangeTask(MainLoopTaskType.EarnGold);
        EnterQuietLobby();
        Game.WaitUntil(() => MailBox.HasNews);
        Open();
        Game.Tap(Top);
        Assert.Equal(0, MainLoopTaskProgress.CurrentProgress);

        Game.Tap("btn_take");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        Assert.Equal(task.targetValue, MainLoopTaskProgress.CurrentProgress);
    }

    /// <summary>Takes the welcome mail; unless <paramref name="keepTheChest"/>, opens its chest too, which leaves it done.</summary>
    private void TakeTheTopMail(bool keepTheChest = false)
    {
        Open();
        Game.Tap(Top);
        Game.Tap("btn_take");
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"));
        CloseRewards();
        if (!keepTheChest) OpenTheChest();
    }

    /// <summary>Opens a new mail on the page; the read does not reach the server, and waits to be sent again.</summary>
    /// <returns>The mail's id.</returns>
    private string ReadANewMailWhoseSaveIsCutOff()
    {
        SendMail("Read me");
        Refetch();
        Open();
        string read = MailBox.Letters[0].id;
        Game.AllowError("MailStatusSet");
        Game.Link.FailNext("MailStatusSet", Fault.Unreachable);
        Game.Tap(Top);
        Game.WaitUntil(() => Game.Link.CallsTo("MailStatusSet").Count == 1 && Game.HasLogged("[Mail_SaveStatus]"));
        return read;
    }

    private void Refetch()
    {
        int fetches = Game.Link.CallsTo("GetTitleNews").Count;
        MailBox.ReGetNews();
        Game.WaitUntil(() => Game.Link.CallsTo("GetTitleNews").Count > fetches && !MailBox.b_isSaving);
    }

    [Fact]
    public void ASaveThatTheServerDoesNotConfirmIsKeptForTheNextClosing()
    {
        EnterQuietLobby();
        Game.WaitUntil(() => MailBox.HasNews);
        TakeTheTopMail();
        string id = Game.OnServer(call => call.Section<Mailbox>().statuses.Keys.Single());

        bool refuse = true;
        Game.Link.Impostor = sent => sent.Name == "MailStatusSet" && refuse ? false : null;
        Game.Tap("btn_removeMail");
        Game.WaitUntil(() => Game.Link.CallsTo("MailStatusSet").Count == 1 && !MailBox.b_isSaving);
        Game.Tap("MP_Mail/btn_close");
        Game.WaitUntil(() => Game.Link.CallsTo("MailStatusSet").Count == 2 && !MailBox.b_isSaving);
        Assert.Equal(0, Game.OnServer(call => call.Section<Mailbox>().statuses[id]));

        // A relogin, whose statuses still have the mail done, and the new list keep the deletion: the mail stays gone, and
        // goes up again with the list.
        refuse = false;
        LoginCheck.RequestLanguageRelogin();
        Game.EndSession(signOut: false);
        EnterQuietLobby();
        Game.WaitUntil(() => MailBox.HasNews && Game.Link.CallsTo("MailStatusSet").Count == 3 && !MailBox.b_isSaving);
        Assert.DoesNotContain(MailBox.Letters, letter => letter.id == id);
        Assert.Equal(-1, Game.OnServer(call => call.Section<Mailbox>().statuses[id]));
        Assert.Empty(MailBox.dicSaveReady_newsKey_status);
    }

    /// <summary>
    /// A mail without gifts that was read, and one that was deleted, stay so however the game ends: closed with the page
    /// still open, or crashed. The server has heard of each before the page closes.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReadOrDeletedMailStaysSoWhenTheGameEndsWithThePageOpen(bool crash)
    {
        EnterQuietLobby();
        Game.WaitUntil(() => MailBox.HasNews);
        SendMail("Read me");
        SendMail("Delete me");
        Refetch();
        Open();
        string read = MailBox.Letters[1].id, deleted = MailBox.Letters[0].id;
        Game.Tap("mail_1");
        Game.Tap("mail_0");
        Game.Tap("btn_removeMail");
        Game.Run(3);
        Assert.True(Game.Shows("MP_Mail"));

        if (crash) Game.Crash();
        else Game.Quit();
        EnterQuietLobby();
        Game.WaitUntil(() => MailBox.HasNews);
        Assert.Equal((0, -1), Game.OnServer(call =>
            (call.Section<Mailbox>().statuses.GetValueOrDefault(read, 1), call.Section<Mailbox>().statuses.GetValueOrDefault(deleted, 1))));
        Assert.DoesNotContain(MailBox.Letters, letter => letter.id == deleted);
        Assert.Equal(0, MailBox.Status(read));
        Game.Tap("btn_out_mail");
        Game.WaitFor<UI_Mail>();
        Assert.False(Game.Shows("mail_1/redPoint"));
    }

    /// <summary>
    /// A relogin that ends a save while it waits to be sent again leaves the mail page usable, and the read goes up with
    /// the next lobby's list.
    /// </summary>
    [Fact]
    public void ASaveCutOffByAReloginGoesUpWithTheNextList()
    {
        EnterQuietLobby();
        Game.WaitUntil(() => MailBox.HasNews);
        string read = ReadANewMailWhoseSaveIsCutOff();

        Clock.Scale = 1;
        LoginCheck.RequestLanguageRelogin();
        Game.EndSession(signOut: false);
        EnterQuietLobby();
        Game.WaitUntil(() => MailBox.HasNews && !MailBox.b_isSaving && MailBox.dicSaveReady_newsKey_status.Count == 0);
        Assert.Equal(0, Game.OnServer(call => call.Section<Mailbox>().statuses.GetValueOrDefault(read, 1)));
        Open();
        Assert.False(Game.Shows("mail_1/redPoint"));
    }

    /// <summary>
    /// The same cut-off read, and the next lobby's list is slow to come: from the lobby's first frame, the entry shows
    /// no red point for the mail that was read.
    /// </summary>
    [Fact]
    public void AReadCutOffByAReloginLightsNoRedPointBeforeTheNextList()
    {
        EnterQuietLobby();
        Game.WaitUntil(() => MailBox.HasNews);
        TakeTheTopMail();
        Game.Tap("MP_Mail/btn_close");
        ReadANewMailWhoseSaveIsCutOff();
        Game.Tap("MP_Mail/btn_close");
        Game.Run(1);
        Assert.False(Game.Shows("btn_out_mail/redPoint"));

        Clock.Scale = 1;
        Game.Link.Rule = call => call.Name == "GetTitleNews" ? Fault.Delay : Fault.None;
        LoginCheck.RequestLanguageRelogin();
        Game.EndSession(signOut: false);
        Game.WaitUntil(() => Game.IsInLobby, seconds: 60);
        double start = Clock.RealTime;
        Game.WaitUntil(() =>
        {
            Assert.False(Game.Shows("btn_out_mail/redPoint"), $"red point {Clock.RealTime - start:F1} s into the visit");
            return Clock.RealTime - start >= 10;
        }, seconds: 20);
    }

    /// <summary>
    /// A minute of a busy lobby, the fight on and the pages opened one after another, the mail twice, stays far within the
    /// account's calls a minute, its reads of the news among them: none is refused.
    /// </summary>
    [Fact]
    public void ABusyLobbyMinuteStaysWithinTheAccountsCallsAMinute()
    {
        StartAt(4, 7);
        Game.WaitUntil(() => MailBox.HasNews);
        double start = Game.Link.Sent[0].Time; // the launch's burst of loads is the busiest stretch
        (string Entry, string Page)[] pages =
        [
            ("btn_out_onlineRewards", "MP_OnlineRewards"), ("btn_out_mail", "MP_Mail"), ("btn_out_task", "M_Task"),
            ("btn_out_camp", "M_Camp"), ("btn_out_hero", "MP_MainRoleEdit"), ("btn_out_mail", "MP_Mail"),
        ];
        while (Clock.RealTime - start < 60)
            foreach (var (entry, page) in pages)
            {
                Game.Tap(entry);
                Game.WaitUntil(() => Game.Shows(page));
                StrikeDownOne();
                Game.Run(1);
                Game.Tap("btn_close");
                Game.Run(0.5);
            }

        string[] accountCalls = ["LoginWithCustomID", "LoginWithEmailAddress", "RegisterPlayFabUser", "AddUsernamePassword", "SendAccountRecoveryEmail"];
        List<SentCall> minute = Game.Link.Sent.FindAll(call => call.Time - start <= 60
            && call.Request.Path.StartsWith(Wire.CallPath, StringComparison.Ordinal) && !accountCalls.Contains(call.Name));
        Assert.Contains(minute, call => call.Name == "GetTitleNews");
        Assert.InRange(minute.Count, 1, Game.Server.Options.FunctionCallsPerMinute / 4);
        Assert.DoesNotContain(Game.Link.Sent, call => call.Reply?.Status == 429);
    }

    private void Open()
    {
        Game.Tap("btn_out_mail");
        Game.WaitFor<UI_Mail>();
    }
}
