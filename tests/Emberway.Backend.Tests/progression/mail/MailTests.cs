/*
 * Checks the mailbox from listing to payment: who sees a mail, when its gifts are paid, what a
 * resend is answered and how statuses move. Most tests list mail through News, act on it with
 * MailItemTake or MailStatusSet, and compare balances around the call. Send puts further mail
 * straight into the account's Mailbox. The last two tests need no server call and check how
 * MailBody picks a language and reads attachments.
 */
namespace Emberway.Backend.Tests.Progression.Mail;

using Emberway.Backend.Progression.Mail;
using Emberway.Backend.Tests.Progression;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Platform;
using Emberway.Rules.Progression.Mail;

public sealed class MailTests : ProgressionTest
{
    /// <summary>
    /// Each read asks the server again, so a test sees the list as it stands at that moment.
    /// </summary>
    private List<TitleNewsItem> News => Expect<GetTitleNewsResult>(Post("GetTitleNews", new { }, Player.SessionTicket)).News;

    /// <summary>
    /// Returns the new mail's id. An empty get makes a mail without gifts, and an empty group one
    /// that the test account is shown.
    /// </summary>
    private string Send(string get, string group = "") => Server.WithAccount(Player.PlayFabId, call =>
        call.Section<Mailbox>().Send(new MailBody { content = { ["English"] = "Hi|There" }, get = get, group = group }, call.Now));

    [Fact]
    public void ANewAccountGetsTheWelcomeMailWhoseGiftsArePaidOnceAndRepeatedToAResend()
    {
        var welcome = Assert.Single(News);
        var body = MailBody.Read(welcome.Body)!;
        Assert.Equal(4, body.content.Count);
        int diamonds = Balance(ItemIds.Diamond);

        var first = Invoke("MailItemTake", new { rc_newsID = welcome.NewsId });
        // Without an operation id, a second take is answered with the same list, though the
        // balance below rises by 100 just once.
        var again = Invoke("MailItemTake", new { rc_newsID = welcome.NewsId });

        Assert.Equal(first.Text(), again.Text());
        Assert.Contains("""{"item":20,"count":100}""", first.Text());
        Assert.Equal(diamonds + 100, Balance(ItemIds.Diamond));
        // A taken mail is kept with status 0.
        Assert.Equal($$"""{"{{welcome.NewsId}}":0}""", LoginElement(12));
    }

    [Fact]
    public void ATakeThatNamesItsOperationGetsTheBalancesAfterItAndItsResendsPayNothing()
    {
        var welcome = Assert.Single(News);
        int diamonds = Balance(ItemIds.Diamond);

        var first = Invoke("MailItemTake", new { rc_newsID = welcome.NewsId, rc_operationId = "take-1" });
        // Moves the balance between the two sends, so that a stored balance and a current one
        // differ: the resend repeats the item list but states the 130 and not the 100.
        SetBalance(ItemIds.Diamond, diamonds + 130);
        var again = Invoke("MailItemTake", new { rc_newsID = welcome.NewsId, rc_operationId = "take-1" });

        Assert.Contains("""{"item":20,"count":100}""", first.Get("item").Text());
        Assert.Equal(first.Get("item").Text(), again.Get("item").Text());
        Assert.Contains($$"""{"itemID":20,"count":{{diamonds + 100}}}""", first.Get("itemBalances").Text());
        Assert.Contains($$"""{"itemID":20,"count":{{diamonds + 130}}}""", again.Get("itemBalances").Text());
        Assert.Equal(diamonds + 130, Balance(ItemIds.Diamond));
        // An operation id is bound to its mail: used for another one, it is an error and not a
        // resend. Execute is used here because the error itself is checked.
        Assert.Equal(Backend.Frame.Call.PayloadMismatch,
            Execute("MailItemTake", new { rc_newsID = Send("1=10"), rc_operationId = "take-1" }).Error?.Error);
    }

    /// <summary>Another device, whose list still shows the mail new, must not hear that it was just paid.</summary>
    [Fact]
    public void AnotherOperationOnATakenMailAnswersNothingWhileItsOwnResendStillGetsItsList()
    {
        var welcome = Assert.Single(News);
        var first = Invoke("MailItemTake", new { rc_newsID = welcome.NewsId, rc_operationId = "take-1" });
        // Read after the first take, so neither the other operation nor the resend may change it.
        int diamonds = Balance(ItemIds.Diamond);

        var other = Invoke("MailItemTake", new { rc_newsID = welcome.NewsId, rc_operationId = "take-2" });
        var resend = Invoke("MailItemTake", new { rc_newsID = welcome.NewsId, rc_operationId = "take-1" });

        Assert.Equal("0", other.Text());
        Assert.Equal(first.Get("item").Text(), resend.Get("item").Text());
        Assert.Equal(diamonds, Balance(ItemIds.Diamond));
    }

    [Fact]
    public void AMailOfAnotherGroupOrAnUnknownIdIsNeitherListedNorPaid()
    {
        string other = Send("20=500", group: "testers");
        // Lists the mail once before the balance is read, so that nothing the listing does can
        // blur the comparison below.
        _ = News;
        int diamonds = Balance(ItemIds.Diamond);

        Assert.DoesNotContain(News, news => news.NewsId == other);
        Assert.Equal(("0", "0"), (Invoke("MailItemTake", new { rc_newsID = other }).Text(),
            Invoke("MailItemTake", new { rc_newsID = "m999" }).Text()));
        Assert.Equal(diamonds, Balance(ItemIds.Diamond));

        // The mail was sent before the account joined the group and is listed now, so the group is
        // compared when the list is made.
        Arrange(call => call.Section<Mailbox>().group = "testers");
        Assert.Contains(News, news => news.NewsId == other);
    }

    [Fact]
    public void StatusesOnlyGoDownAndAMailWithUntakenGiftsCannotBeDeleted()
    {
        string gift = Send("1=10"), note = Send("");

        // The call answers true although some entries have no effect: the gift is untaken and
        // cannot go to -1, x is no known mail, and 7 would raise the note from 0.
        Assert.True(Invoke("MailStatusSet", new { rc_newsStatus = $"['{gift}|-1','{note}|0','x|-1','{note}|7']" }).IsTrue());
        Invoke("MailStatusSet", new { rc_newsStatus = $"['{note}|-1']" });
        // Raising a deleted mail's status must not bring it back to the list.
        Invoke("MailStatusSet", new { rc_newsStatus = $"['{note}|1']" });

        Assert.Contains(News, news => news.NewsId == gift);
        Assert.DoesNotContain(News, news => news.NewsId == note);
        Invoke("MailItemTake", new { rc_newsID = gift });
        Invoke("MailStatusSet", new { rc_newsStatus = $"['{gift}|-1']" });
        // A taken mail would repeat its list to a take without an operation id, so "0" shows that
        // this one is deleted.
        Assert.Equal("0", Invoke("MailItemTake", new { rc_newsID = gift }).Text());
        Assert.DoesNotContain(News, news => news.NewsId == gift);
    }

    [Theory]
    [InlineData("Korean", "제목")]
    [InlineData("Chinese", "Title")]
    public void ABodyFallsBackToEnglishAndThenToAnyLanguage(string language, string title)
    {
        // Title and text are the first two parts between bars; a third is dropped.
        var both = new MailBody { content = { ["English"] = "Title|Text|more", ["Korean"] = "제목|본문" } };
        var korean = new MailBody { content = { ["Korean"] = "제목|본문" } };

        Assert.Equal(title, both.In(language).title);
        // With no English either, the language that is there is used.
        Assert.Equal(("제목", "본문"), korean.In("English"));
        Assert.Equal("Text", both.In("English").text);
    }

    [Fact]
    public void BadAndSurplusAttachmentsAreSkipped()
    {
        // Skipped are 5 for having no count, x for not being a number, 1=0 for its zero count, and
        // 999=4.
        var body = new MailBody { get = "5|20=3|x=1|1=0|999=4|2=7|1=9" };

        // Slots count the attachments that can be read, not the parts: counting parts would end
        // after 20=3.
        Assert.Equal([(20, 3), (2, 7)], body.Attachments(slots: 2));
        Assert.Equal([(20, 3), (2, 7), (1, 9)], body.Attachments());
    }
}
