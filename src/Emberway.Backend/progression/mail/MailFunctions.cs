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
    /// Grants a mail's attachments, once, and marks it done. A resend of a taken mail gets the same list again, so that a
    /// lost reply is not a lost gift; a mail that the account may not take, or one without gifts, answers "0".
    /// </summary>
    [CloudFunction("MailItemTake")]
    private static object MailItemTake(Call call)
    {
        var mailbox = call.Section<Mailbox>();
        string id = call.Args.Text("rc_newsID");
        if (mailbox.Find(id) is not { } letter || MailBody.Read(letter.body) is not { } body || !body.IsFor(mailbox.group))
            return "0";
        var items = body.Attachments();
        if (items.Count == 0) return "0";

        int status = mailbox.statuses.GetValueOrDefault(id, 1);
        if (status == 1)
        {
            foreach (var (item, count) in items) call.Account.Items.Add(item, count);
            mailbox.statuses[id] = 0;
        }
        else if (status < 0)
        {
            return "0";
        }

        return items.Select(item => new { item = item.itemID, count = item.count }).ToArray();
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
}
