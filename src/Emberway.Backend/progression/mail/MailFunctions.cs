namespace Emberway.Backend.Progression.Mail;

using Emberway.Backend.Frame;
using Emberway.Rules.Progression.Mail;

/// <summary>
/// Taking a mail's attachments and keeping the statuses that the game sets. The server decides which mail an account
/// may take, and pays it once.
/// </summary>
internal static class MailFunctions
{
    private const string Welcome = "welcome";

    [NewAccount]
    private static void SendWelcome(Call call)
    {
        if (Mailbox.FromTable(call.Tables, Welcome) is { } body) call.Section<Mailbox>().Send(body, call.Now);
    }

    /// <summary>
    /// Grants a mail's attachments, once, and marks it done. A mail that the account may not take, or one without gifts,
    /// answers "0". A take that names its operation gets, besides the list, the balances of those items after it, which the
    /// game takes in place of its own: a resend whose first reply was lost then cannot pay the game twice. Its resends are
    /// answered from its receipt, so another operation on a mail already taken, as another device may send, answers "0":
    /// the list would tell the game that it had just been paid. Older games name no operation and get the list alone, and
    /// again for a resend of a taken mail, so that a lost reply is not a lost gift.
    /// </summary>
    [CloudFunction("MailItemTake")]
    private static object MailItemTake(Call call)
    {
        string id = call.Args.Text("rc_newsID");
        if (call.Args.Text("rc_operationId", "") == "")
            return Take(call, id, b_repeatTaken: true) is { Length: > 0 } gifts ? gifts : "0";

        var granted = call.Once(call.Args.Id("rc_operationId"), () => Take(call, id, b_repeatTaken: false),
            accepted: gifts => gifts.Length > 0);
        if (granted.Length == 0) return "0";
        return new
        {
            item = granted,
            itemBalances = call.BalancesOf(granted.Select(gift => gift.item)),
        };
    }

    /// <param name="b_repeatTaken">A mail taken already gets its list again, as paid before; otherwise it gets none.</param>
    private static Gift[] Take(Call call, string id, bool b_repeatTaken)
    {
        var mailbox = call.Section<Mailbox>();
        if (mailbox.Find(id) is not { } letter || MailBody.Read(letter.body) is not { } body || !body.IsFor(mailbox.group))
            return [];
        var items = body.Attachments();
        int status = mailbox.statuses.GetValueOrDefault(id, 1);
        if (items.Count == 0 || status < 0 || (status != 1 && !b_repeatTaken)) return [];
        if (status == 1)
        {
            foreach (var (item, count) in items) call.Account.Items.Add(item, count);
            mailbox.statuses[id] = 0;
        }

        return [.. items.Select(item => new Gift { item = item.itemID, count = item.count })];
    }

    /// <summary>Sets "id|status" entries. A mail is only ever marked read or deleted, and one with gifts only after they were taken.</summary>
    [CloudFunction("MailStatusSet")]
    private static object MailStatusSet(Call call)
    {
        var mailbox = call.Section<Mailbox>();
        foreach (string entry in call.Args.List("rc_newsStatus"))
        {
            if (entry.Split('|') is not [var id, var text] || !int.TryParse(text, out int status) || status is not (0 or -1))
                continue;
            if (mailbox.Find(id) is not { } letter || MailBody.Read(letter.body) is not { } body) continue;
            int current = mailbox.statuses.GetValueOrDefault(id, 1);
            bool hasGifts = body.Attachments().Count > 0;
            if (current == 1 && hasGifts) continue;
            if (status < current) mailbox.statuses[id] = status;
        }

        return true;
    }

    /// <summary>The account's mails as title news, oldest first; deleted ones and those for another group are left out.</summary>
    internal static object News(Call call)
    {
        var mailbox = call.Section<Mailbox>();
        return new
        {
            News = mailbox.letters
                .Where(letter => mailbox.statuses.GetValueOrDefault(letter.id, 1) >= 0
                    && MailBody.Read(letter.body)?.IsFor(mailbox.group) == true)
                .Select(letter => new { NewsId = letter.id, Timestamp = letter.time, Title = "", Body = letter.body })
                .ToArray(),
        };
    }

    [LoginElement(12)]
    private static object Statuses(Call call) => call.Section<Mailbox>().statuses;

    [LoginElement(3, "userGroup")]
    private static string? Group(Call call) => call.Section<Mailbox>().group is { Length: > 0 } group ? group : null;

    /// <summary>One attachment as the game reads it.</summary>
    private sealed class Gift
    {
        public int item, count;
    }
}
