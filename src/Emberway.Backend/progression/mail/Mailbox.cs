namespace Emberway.Backend.Progression.Mail;

using Emberway.Backend.Frame;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.Mail;

/// <summary>
/// An account's mail, which the game reads as its title news, and the status of each: 1 new, 0 done, -1 deleted. A mail
/// that was taken or deleted never opens again.
/// </summary>
[Section("mailbox")]
public sealed class Mailbox
{
    /// <summary>The mails of the newest 200 are kept, and their statuses with them.</summary>
    public const int Kept = 200;

    /// <summary>The player group of the account; a mail for another one is neither listed nor paid.</summary>
    public string group = "";

    public List<Letter> letters = [];
    public SortedDictionary<string, int> statuses = [];
    public int nextNumber = 1;

    /// <summary>Adds a mail, and forgets the oldest beyond <see cref="Kept"/>.</summary>
    public string Send(MailBody body, DateTime now)
    {
        string id = $"m{nextNumber++}";
        letters.Add(new Letter { id = id, time = now, body = body.Write() });
        foreach (var old in letters.Take(Math.Max(letters.Count - Kept, 0)).ToList())
        {
            letters.Remove(old);
            statuses.Remove(old.id);
        }

        return id;
    }

    public Letter? Find(string id) => letters.Find(letter => letter.id == id);

    /// <summary>A mail of the table, by name, in the four languages.</summary>
    public static MailBody? FromTable(GameTables tables, string name)
    {
        if (tables.Find<MailDataClassObject>(TableNames.Mail)?.Table.Rows is not { } rows) return null;
        if (Array.FindIndex(rows, row => row.name == name) is not (>= 0 and var index)) return null;
        var row = rows[index];
        var body = new MailBody { get = row.get ?? "" };
        foreach (var (language, text) in MailBody.Languages.Zip(new[] { row.en, row.cn, row.tw, row.ko }))
            if (!string.IsNullOrEmpty(text)) body.content[language] = text;
        return body;
    }

    public sealed class Letter
    {
        public string id = "", body = "";
        public DateTime time;
    }
}
