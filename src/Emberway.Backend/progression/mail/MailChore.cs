namespace Emberway.Backend.Progression.Mail;

using Emberway.Backend.Lobby;
using Emberway.Core.Assets;
using Emberway.Rules.Progression.Mail;

/// <summary>
/// Puts a mail into one account's mailbox, with the server stopped: <c>./dev mail --data FOLDER (--to ID | --email
/// ADDRESS) --text "Title|Text" [--get "20=50|1=1000"] [--group NAME]</c>. The text is English; other languages fall back to it.
/// FOLDER is a server's data folder, or a game's, whose server keeps its files in "server".
/// </summary>
public static class MailChore
{
    private const string Database = "backend.db";

    public static int Run(IReadOnlyList<string> args) => Run(args, Console.Out);

    public static int Run(IReadOnlyList<string> args, TextWriter output)
    {
        Dictionary<string, string> options = [];
        for (int i = 0; i + 1 < args.Count; i += 2)
            options[args[i]] = args[i + 1];
        if (!options.TryGetValue("--text", out string? text) || !(options.ContainsKey("--to") || options.ContainsKey("--email")))
        {
            output.WriteLine("Usage: ./dev mail [--data FOLDER] (--to ID | --email ADDRESS) --text \"Title|Text\" [--get \"20=50\"] [--group NAME]");
            return 2;
        }

        var body = new MailBody { get = options.GetValueOrDefault("--get", ""), group = options.GetValueOrDefault("--group", "") };
        body.content[MailBody.Languages[0]] = text;
        // An attachment that the mailbox cannot read would be dropped from the mail without a word.
        if (body.Attachments().Count != body.get.Split('|', StringSplitOptions.RemoveEmptyEntries).Length)
        {
            output.WriteLine($"Cannot read the attachments \"{body.get}\": write each as item=count, apart by |, as \"20=50|1=1000\".");
            return 2;
        }
        string folder = options.GetValueOrDefault("--data", "server-data");
        string gameServer = Path.Combine(folder, "server");
        bool game = File.Exists(Path.Combine(gameServer, Database));
        string serverFolder = game ? gameServer : folder;

        // A mistyped folder would otherwise get a new, empty database of its own.
        if (!File.Exists(Path.Combine(serverFolder, Database)))
        {
            output.WriteLine($"{folder} holds no server's database; play once with ./play --data {folder} first.");
            return 1;
        }

        // The game's own server holds the mailbox while the game runs, and would overwrite the mail.
        using var gameClosed = game ? StageChore.TryHoldGameLock(folder) : null;
        if (game && gameClosed is null)
        {
            output.WriteLine($"The game is running with {folder}; close it first.");
            return 1;
        }

        using var server = new BackendServer(new BackendOptions { DataFolder = serverFolder, ContentFolder = ContentPaths.Backend });
        string? account = options.TryGetValue("--to", out string? id) ? id : server.AccountIdOfEmail(options["--email"]);
        if (account is null || !server.HasAccount(account))
        {
            output.WriteLine("No account has that id or address.");
            return 1;
        }

        string mail = server.WithAccount(account, call => call.Section<Mailbox>().Send(body, call.Now));
        output.WriteLine($"Sent mail {mail} to {account}.");
        return 0;
    }
}
