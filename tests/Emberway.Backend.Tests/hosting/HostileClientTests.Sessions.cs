using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Emberway.Backend.Tests.Hosting;

using Emberway.Core;
using Emberway.Core.Json;
using Emberway.Rules.Platform;

// Tickets that no login gave, that another login ended or that ran out, and logins that race or carry texts that break paths,
// SQL and JSON: each is refused with a word, and its refusal tells the sender only what the ticket's holder knew.
public sealed partial class HostileClientTests
{
    private const string Missing = "The session is missing or has expired";

    /// <summary>
    /// Tickets forged, of the right form but never issued, the player's own changed by a letter's case, its padding or a
    /// digit, its hash, and the other's run that a later run ended, changed alike: each is refused with 401 and changes
    /// neither account. Only a ticket that was issued and ended is told so, only one that was issued and ran out is told
    /// that, and no refusal names an account. No ticket, nor its hash, reaches the log.
    /// </summary>
    [Fact]
    public void ATicketOpensOnlyItsOwnLiveSessionAndARefusalTellsNoMoreThanItsHolderKnew()
    {
        var lines = KeepLog();
        string live = Player.SessionTicket;
        (string Trick, string Ticket, string Said)[] tickets =
        [
            .. Tickets.Select(ticket => ($"forged {Shorten(ticket, 20)}", ticket, Missing)),
            ("of the right form, never issued", RandomNumberGenerator.GetHexString(live.Length, lowercase: true), Missing),
            ("the player's in capitals", live.ToUpperInvariant(), Missing),
            ("the player's padded as Base64", live + "==", Missing),
            ("the player's with a digit more", live + "0", Missing),
            ("the player's with a digit less", live[..^1], Missing),
            ("the player's quoted", $"\"{live}\"", Missing),
            ("the player's as a bearer's", $"Bearer {live}", Missing),
            ("the hash of the player's, as stored", HashOf(live), Missing),
            ("the hash of the player's in small letters", HashOf(live).ToLowerInvariant(), Missing),
            ("ended by a later run", ended, PlayFabError.SessionTakenOverMessage),
            ("ended by a later run, in capitals", ended.ToUpperInvariant(), Missing),
            ("ended by a later run, with a digit less", ended[..^1], Missing),
            ("the hash of one ended by a later run", HashOf(ended), Missing),
        ];
        List<string> faults = [.. Refusals(tickets)];

        // Once they have run out, the player's and the other's live tickets are told so, and the ended one as unknown.
        Now += Options.SessionLifetime;
        faults.AddRange(Refusals(
        [
            ("the player's, run out", live, PlayFabError.SessionExpiredMessage),
            ("the other's, run out", other.SessionTicket, PlayFabError.SessionExpiredMessage),
            ("ended by a later run, and run out since", ended, Missing),
            ("the player's, run out, in capitals", live.ToUpperInvariant(), Missing),
        ]));
        faults.AddRange(SecretsIn(lines, live, other.SessionTicket, ended));
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>
    /// The game's sign-out sends nothing, so a guest's ticket lives on until its next run's first call, which ends it; an
    /// account with an address keeps each device's session through the logins of the others, up to sixteen of them, and the
    /// seventeenth ends the oldest.
    /// </summary>
    [Fact]
    public void ALaterLoginEndsOnlyWhatItShouldAndAPlayersDevicesGoOn()
    {
        var lines = KeepLog();
        List<string> issued = [];
        string signedOut = Player.SessionTicket;
        string again = Issue(Login("first guest"), issued);
        List<string> faults =
        [
            .. Refusals([("a guest's before its next run has called", signedOut, "")]),
            .. Refusals([("a guest's next run", again, "")]),
            .. Refusals([("a guest's after its next run has called", signedOut, PlayFabError.SessionTakenOverMessage)]),
        ];

        string first = Issue(Post("RegisterPlayFabUser", Encoding.UTF8.GetBytes(Json.Write(new
        {
            Email = "ash@example.com", Password = "open sesame", Username = "QPabcdef1234", TitleId = "ew",
        })), ""), issued);
        string[] devices = [first, .. Enumerable.Range(0, 15).Select(_ => Issue(MailLogin(), issued))];
        faults.AddRange(Refusals([.. devices.Select((ticket, device) => ($"device {device} of sixteen", ticket, ""))]));
        string seventeenth = Issue(MailLogin(), issued);
        faults.AddRange(Refusals(
        [
            ("the first device, after sixteen later logins", first, PlayFabError.SessionTakenOverMessage),
            ("the seventeenth device", seventeenth, ""), ("the second device", devices[1], ""),
        ]));
        faults.AddRange(SecretsIn(lines, [.. issued, signedOut]));
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>
    /// One ticket sent from two devices at once is answered for both, each call as it came. Logins that race for one guest
    /// make one account, and once each run has called, only one of them is live, the others told that a later login ended
    /// them; logins that race for one address all stay live.
    /// </summary>
    [Fact]
    public void OneTicketAtOnceAndLoginsThatRaceLeaveTheSessionsThatPlayWould()
    {
        var lines = KeepLog();
        string[] Together(int count, Func<int, string> send)
        {
            using var start = new Barrier(count);
            return [.. Task.WhenAll(Enumerable.Range(0, count).Select(index => Task.Factory.StartNew(() =>
            {
                start.SignalAndWait();
                return send(index);
            }, TaskCreationOptions.LongRunning))).Result];
        }
        string Said(string ticket) => Post("ExecuteCloudScript", Encoding.UTF8.GetBytes(Body("GetUserItems", [])), ticket) is var (status, text)
            && status == 200 ? "" : Json.Read<PlayFabError>(text).ErrorMessage;
        List<string> faults = [];

        // The same ticket from two devices, each changing the account.
        string[] versions = Together(16, call => Call("SetLocalVersion", new() { ["rc_version"] = Json.Write($"v{call}") }));
        if (versions.Any(IsRefusal)) faults.Add($"one ticket at once: {string.Join(", ", versions.Where(IsRefusal).Select(text => Shorten(text)))}");
        if (Said(Player.SessionTicket) != "") faults.Add("one ticket at once ended its session");

        // Guests' logins that race, then every run's call at once, and once more.
        var runs = Together(8, _ => Login("racing guest").Text).Select(text => Json.Read<SessionResult>(text)).ToList();
        if (runs.DistinctBy(run => run.PlayFabId).Count() != 1 || runs.Count(run => run.NewlyCreated) != 1)
            faults.Add($"racing guests made {runs.DistinctBy(run => run.PlayFabId).Count()} accounts, {runs.Count(run => run.NewlyCreated)} new");
        Together(runs.Count, run => Said(runs[run].SessionTicket));
        string[] after = [.. runs.Select(run => Said(run.SessionTicket))];
        if (after.Count(said => said == "") != 1 || after.Count(said => said == PlayFabError.SessionTakenOverMessage) != runs.Count - 1)
            faults.Add($"racing guests' runs, once each had called: {string.Join(", ", after.Select(said => said == "" ? "live" : said))}");

        // Logins that race for one address.
        Post("RegisterPlayFabUser", Encoding.UTF8.GetBytes(Json.Write(new
        {
            Email = "ash@example.com", Password = "open sesame", Username = "QPabcdef1234", TitleId = "ew",
        })), "");
        string[] devices = [.. Together(8, _ => MailLogin().Text).Select(text => Json.Read<SessionResult>(text).SessionTicket)];
        Together(devices.Length, device => Said(devices[device]));
        if (devices.Select(Said).Any(said => said != "")) faults.Add("racing logins to one address ended one another");

        faults.AddRange(SecretsIn(lines, [Player.SessionTicket, .. runs.Select(run => run.SessionTicket), .. devices]));
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>
    /// A guest's id that would break a path, SQL or JSON, or differs from another only in the case of its letters, opens an
    /// account of its own, and that one again; a blank one, or one longer than any id, is refused by name and makes none.
    /// </summary>
    [Fact]
    public void AGuestIdThatBreaksPathsSqlOrJsonIsAGuestOfItsOwn()
    {
        var lines = KeepLog();
        string[] ids =
        [
            "../../backend.db", "..\\..\\backend.db", "/dev/zero", "'; DROP TABLE accounts; --", "\" OR 1=1 --", "\"}],\"x\":{\"",
            "{", "a\0b", "%s%n", "FIRST GUEST", " first guest", "\u202egpj.exe", new string('é', 254), new string('9', 254),
        ];
        string[] refused = ["", "   ", new string('9', 255), new string('é', 255)];
        (string Player, string Other) before = (Document(Player.PlayFabId), Document(other.PlayFabId));
        List<string> faults = [];
        Dictionary<string, string> accounts = [];
        foreach (string id in ids)
        {
            var made = Json.Read<SessionResult>(Login(id).Text);
            var again = Json.Read<SessionResult>(Post("LoginWithCustomID",
                Encoding.UTF8.GetBytes(Json.Write(new { CustomId = id, CreateAccount = false })), "").Text);
            if (!made.NewlyCreated || made.PlayFabId == "" || again.PlayFabId != made.PlayFabId)
                faults.Add($"the guest {Json.Write(Shorten(id, 20))}: made {made.PlayFabId}, then {again.PlayFabId}");
            accounts[id] = made.PlayFabId;
        }
        if (accounts.Values.Append(Player.PlayFabId).Append(other.PlayFabId).Distinct().Count() != ids.Length + 2)
            faults.Add($"guests share accounts: {string.Join(", ", accounts.Values)}");
        foreach (string id in refused)
            foreach (bool create in (bool[])[true, false])
            {
                var (status, text) = Post("LoginWithCustomID", Encoding.UTF8.GetBytes(Json.Write(new { CustomId = id, CreateAccount = create })), "");
                if (status != 400 || Json.Read<PlayFabError>(text).ErrorMessage != "Invalid custom id")
                    faults.Add($"the guest {Json.Write(Shorten(id, 20))}: {status} {Shorten(text)}");
            }
        if ((Document(Player.PlayFabId), Document(other.PlayFabId)) != before) faults.Add("a guest's login changed another account");
        faults.AddRange(SecretsIn(lines, [.. ids.Where(id => id.Length >= 16)]));
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    /// <summary>
    /// Each ticket's answer to the first call of a load: "" for one that opens its account, else the refusal's text, which
    /// must come with 401 and name neither account; none may change either account.
    /// </summary>
    private IEnumerable<string> Refusals((string Trick, string Ticket, string Said)[] tickets)
    {
        List<string> faults = [];
        foreach (var (trick, ticket, said) in tickets)
        {
            (string Player, string Other) before = (Document(Player.PlayFabId), Document(other.PlayFabId));
            var (status, text) = Post("ExecuteCloudScript", Encoding.UTF8.GetBytes(Body("GetUserItems", [])), ticket);
            var error = Json.TryParse(text) is { } reply && status != 200 ? Json.Read<PlayFabError>(reply) : null;
            string answered = status == 200 ? "" : error?.ErrorMessage ?? text;
            if (answered != said || (status != 200 && (status, error?.Error) != (401, BackendErrorCode.NotAuthenticated)))
                faults.Add($"the ticket {trick}: {status} {Shorten(text)}, not {(said == "" ? "live" : said)}");
            if (status != 200 && (text.Contains(Player.PlayFabId, StringComparison.Ordinal) || text.Contains(other.PlayFabId, StringComparison.Ordinal)))
                faults.Add($"the ticket {trick}: the refusal names an account: {Shorten(text)}");
            if (status != 200 && (Document(Player.PlayFabId), Document(other.PlayFabId)) != before)
                faults.Add($"the ticket {trick}: changed an account");
        }
        return faults;
    }

    private (int Status, string Text) MailLogin() => Post("LoginWithEmailAddress",
        Encoding.UTF8.GetBytes(Json.Write(new { Email = "ash@example.com", Password = "open sesame", TitleId = "ew" })), "");

    /// <summary>The ticket of a login's answer, kept among those issued.</summary>
    private static string Issue((int Status, string Text) login, List<string> issued)
    {
        string ticket = Json.Read<SessionResult>(login.Text).SessionTicket;
        Assert.True(ticket != "", login.Text);
        issued.Add(ticket);
        return ticket;
    }

    /// <summary>The hash by which the server stores a ticket.</summary>
    private static string HashOf(string ticket) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(ticket)));

    /// <summary>Every line that the server logs from now on, of any account, still watched as the other tests watch them.</summary>
    private ConcurrentQueue<string> KeepLog()
    {
        ConcurrentQueue<string> lines = [];
        Log.Handler = (level, message, exception) =>
        {
            lines.Enqueue(exception is null ? message : $"{message} {exception}");
            Watch(level, message, exception);
        };
        return lines;
    }

    /// <summary>The lines that show a secret, or its hash, whole or in part, and what else the watch of the lines saw.</summary>
    private IEnumerable<string> SecretsIn(ConcurrentQueue<string> lines, params string[] secrets)
    {
        Log.Handler = Watch;
        string[] parts = [.. secrets.SelectMany(secret => (string[])[secret, HashOf(secret), HashOf(secret).ToLowerInvariant()])
            .Where(part => part.Length >= 16).Select(part => part[..16])];
        return lines.Where(line => parts.Any(part => line.Contains(part, StringComparison.OrdinalIgnoreCase)))
            .Select(line => $"a secret was logged: {Shorten(line)}")
            .Concat(seenFaults);
    }
}
