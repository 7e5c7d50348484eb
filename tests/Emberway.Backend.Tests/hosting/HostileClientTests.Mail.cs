namespace Emberway.Backend.Tests.Hosting;

using Emberway.Backend.Frame;
using Emberway.Backend.Progression.Mail;
using Emberway.Core.Json;
using Emberway.Rules.Progression.Mail;

// Mails that are not the player's to take, named by the ids that the account's mailbox gives them.
public sealed partial class HostileClientTests
{
    private const string TakenMail = "a mail whose gifts were taken";

    /// <summary>What the mailbox holds before the take, and the mail that the take names.</summary>
    private static readonly Dictionary<string, Func<Call, string>> UntakableMails = new()
    {
        ["a mail for another group"] =
            call => call.Section<Mailbox>().Send(new MailBody { group = "testers", get = "20=100" }, call.Now),
        ["a mail whose gifts are no items"] =
            call => call.Section<Mailbox>().Send(new MailBody { get = "0=100|99999999=1|20=-5|20=2147483648|x=1" }, call.Now),
        ["a mail that was deleted"] = call =>
        {
            string id = call.Section<Mailbox>().Send(new MailBody { get = "20=100" }, call.Now);
            call.Section<Mailbox>().statuses[id] = -1;
            return id;
        },
        [TakenMail] = call =>
        {
            string id = call.Section<Mailbox>().Send(new MailBody { get = "20=100" }, call.Now);
            call.Section<Mailbox>().statuses[id] = 0;
            return id;
        },
        ["a mail that the mailbox no longer holds"] = _ => "m0",
        ["a mail named as a path"] = _ => "../m1",
    };

    public static TheoryData<string, bool> UntakableMailCases
    {
        get
        {
            TheoryData<string, bool> cases = [];
            foreach (string name in UntakableMails.Keys)
            {
                cases.Add(name, false);
                cases.Add(name, true);
            }
            return cases;
        }
    }

    /// <summary>A mail that is not the player's to take, with or without an operation id, is refused with "0" and pays nothing.</summary>
    [Theory]
    [MemberData(nameof(UntakableMailCases))]
    public void AMailThatIsNotThePlayersToTakePaysNothing(string name, bool withOperation)
    {
        string id = host!.Server.WithAccount(Player.PlayFabId, UntakableMails[name]);
        var take = new Dictionary<string, string> { ["rc_newsID"] = Json.Write(id) };
        if (withOperation) take["rc_operationId"] = Json.Write("take");
        string account = Document(Player.PlayFabId), others = Document(other.PlayFabId);

        string reply = Call("MailItemTake", take);
        // An older game, which names no operation, is told again what a mail whose gifts it took held.
        bool toldAgain = name == TakenMail && !withOperation;
        Assert.True(toldAgain || Json.Parse(reply).Get("FunctionResult").Text() == "0", $"{name}: {Shorten(reply)}");
        Assert.Equal(account, Document(Player.PlayFabId));
        Assert.Equal(others, Document(other.PlayFabId));
        Assert.Empty(seenFaults);
    }
}
