namespace Emberway.Backend.Progression.Mail;

using Emberway.Core.Assets;
using Emberway.Rules.Progression.Mail;

/// <summary>
/// Puts a mail into one account's mailbox, with the server stopped: <c>./dev mail --data FOLDER (--to ID | --email
/// ADDRESS) --text "Title|Text" [--get "20=50|1=1000"] [--group NAME]</c>. The text is English; other languages fall back to it.
/// </summary>
public static class MailChore
{
    public static int Run(IReadOnlyList<string> args)
    {
        Dictionary<string, string> options = [];
        for (int i = 0; i + 1 < args.Count; i += 2)
            options[args[i]] = args[i + 1];
        if (!options.TryGetValue("--text", out string? text) || !(options.ContainsKey("--to") || options.ContainsKey("--email")))
        {
            Console.Error.WriteLine("Usage: ./dev mail [--data FOLDER] (--to ID | --email ADDRESS) --text \"Title|Text\" [--get \"20=50\"] [--group NAME]");
            return 2;
        }

        var body = new MailBody { get = options.GetValueOrDefault("--get", ""), group = options.GetValueOrDefault("--group", "") };
        body.content[MailBody.Languages[0]] = text;
        using var server = new BackendServer(new BackendOptions
        {
            DataFolder = options.GetValueOrDefault("--data", "server-data"), ContentFolder = ContentPaths.Backend,
        });

        string? account = options.TryGetValue("--to", out string? id) ? id : server.AccountIdOfEmail(options["--email"]);
        if (account is null || !server.HasAccount(account))
        {
            Console.Error.WriteLine("No account has that id or address.");
            return 1;
        }

        string mail = server.WithAccount(account, call => call.Section<Mailbox>().Send(body, call.Now));
        Console.WriteLine($"Sent mail {mail} to {account}.");
        return 0;
    }
}
