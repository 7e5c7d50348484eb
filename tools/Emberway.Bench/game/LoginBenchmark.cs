/*
 * Builds a month-old account in a temporary folder, then times how long the server takes to send
 * it back over HTTP. PlayAMonth drives a scripted game against the scenario's in-process server
 * and returns a Month, which carries the login id, the closing server time and the count of
 * features that paid. Measure then starts a host on the data left in that folder and repeats one
 * request against it. The two phases share state only through the folder and the Month, so the
 * play must be finished before the host opens. Run turns the timings into figures and deletes the
 * folder.
 */
using System.Diagnostics;
using System.Text;

namespace Emberway.Bench.Game;

using Emberway.Backend;
using Emberway.Backend.Hosting;
using Emberway.Backend.Progression.Mail;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Rules.Data;
using Emberway.Rules.Platform;
using Emberway.Rules.Progression.Mail;
using Emberway.Testing.Player;
using Emberway.Testing.Scenario;

/// <summary>
/// The reply that a returning player waits for: "GetUserItems" of an account that the scripted player has played for a
/// month, every feature that it knows, with a pack bought and a mail received each day, so that its document holds what a
/// month of play leaves.
/// </summary>
internal sealed class LoginBenchmark : Benchmark
{
    /// <summary>
    /// After the first 120 minutes come 30 × 3 = 90 visits of 3 minutes, 270 more minutes of play.
    /// </summary>
    private const int Days = 30, VisitsADay = 3, VisitMinutes = 3, FirstMinutes = 120, Logins = 2000;
    private const double FrameTime = 0.1;

    public override IEnumerable<Figure> Run()
    {
        Console.WriteLine($"# login_reply_ms: the 99th percentile of \"GetUserItems\" over loopback HTTP, {Logins} times one "
            + $"after another, for an account that the scripted player played for {FirstMinutes} minutes and then {VisitsADay} "
            + $"times a day for {Days} days, {VisitMinutes} minutes each, going into every feature that opened, with a diamond "
            + "pack ordered and delivered and a mail with gold sent each day. login_document_bytes: the reply then; "
            + "login_mean_ms: the mean of the same replies; login_features_paid: the features that paid it something.");
        string folder = Directory.CreateTempSubdirectory("emberway-bench-").FullName;
        try
        {
            // The scenario is disposed by the time this returns, so the host in Measure does not
            // share the folder with a running game.
            var month = PlayAMonth(folder);
            var (milliseconds, document) = Measure(folder, month).GetAwaiter().GetResult();
            // The percentile is picked by position, so the list must be in ascending order: with
            // 2000 timings the index is 2000 * 99 / 100 = 1980, which leaves 19 timings above it.
            milliseconds.Sort();
            return
            [
                new("login_reply_ms", milliseconds[milliseconds.Count * 99 / 100]),
                new("login_mean_ms", milliseconds.Average()),
                new("login_document_bytes", document),
                new("login_features_paid", month.FeaturesPaid),
            ];
        }
        finally
        {
            // Runs when the play or the measuring throws as well, so a failed run leaves no
            // account data behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed record Month(string CustomId, DateTimeOffset End, int FeaturesPaid);

    private static Month PlayAMonth(string folder)
    {
        using var game = new Scenario(dataFolder: folder) { FrameTime = FrameTime };
        game.EnterLobby();
        // One player object serves the whole month, because its Payments are read at the end to
        // count the features that paid.
        var features = new FeaturePlayer(game, new ScriptedPlayer(game)) { Pays = true };
        Play(game, features, FirstMinutes);
        // BuyAndMail and Measure log in with this id, so it has to be the one that the game itself
        // plays under.
        string customId = DefaultSdkProvider.GetOrCreateGuestCustomID(PlayFabManager.GetDeviceID);

        for (int day = 0; day < Days; day++)
        {
            for (int visit = 0; visit < VisitsADay; visit++)
            {
                game.Quit();
                // The gap leaves room for the visit itself: 24 / 3 = 8 hours less 3 minutes is 7 h
                // 57 min, so visits begin about 8 hours apart and three of them fill a day.
                game.PassTime(TimeSpan.FromHours(24.0 / VisitsADay) - TimeSpan.FromMinutes(VisitMinutes));
                // Once a day, between Quit and EnterLobby, so that these logins fall outside the
                // game's own session and the next visit finds the goods.
                if (visit == 0) BuyAndMail(game.Server, customId);
                game.EnterLobby();
                Play(game, features, VisitMinutes);
            }
        }
        game.Quit();
        // The end is taken from the server's clock, so that Measure can carry on at the same
        // moment instead of at today's date.
        return new Month(customId, game.ServerClock.Now, features.Payments.Count(paid => paid.Value > 0));
    }

    /// <summary>Plays on in the lobby; the player logs in again, as a person would, if the game goes back to its login.</summary>
    private static void Play(Scenario game, FeaturePlayer features, double minutes)
    {
        var (end, away) = (game.ServerClock.Now.AddMinutes(minutes), 0.0);
        while (game.ServerClock.Now < end)
        {
            // Counts game seconds away from the lobby in one stretch, and any step that finds the
            // lobby resets it. At 0.1 seconds a frame, about 1200 steps in a row outside it end
            // the run.
            away = game.IsInLobby ? 0 : away + game.FrameTime;
            if (away > 120) throw game.Failure("The game left the lobby, and did not come back to it");
            features.Act();
            game.Step();
        }
    }

    /// <summary>What a player does beside the game on a day: buys a diamond pack, and gets a mail from the team.</summary>
    private static void BuyAndMail(BackendServer server, string customId)
    {
        // The order and its delivery both go out under this login's ticket.
        string ticket = Json.Read<SessionResult>(Call(server, "LoginWithCustomID", new { CustomId = customId })).SessionTicket;
        var order = new { FunctionName = "CreatePaymentOrder", FunctionParameter = new { rc_productID = "18" } };
        // The delivery has to quote the token that the order's reply holds, so the order comes
        // first.
        string token = Json.Parse(Call(server, "ExecuteCloudScript", order, ticket)).Get("FunctionResult").Get("token").Text();
        var delivery = new
        {
            FunctionName = "DeliverPurchase", FunctionParameter = new { rc_productID = "18", rc_token = token, rc_orderID = "" },
        };
        // Call returns the reply's text whatever it says, so a refused purchase would pass
        // unnoticed without this check.
        Require(Call(server, "ExecuteCloudScript", delivery, ticket), "\"success\":true");

        var mail = new MailBody { get = $"{ItemIds.Gold}=1000" };
        mail.content[MailBody.Languages[0]] = "A day's thanks|Gold from the team.";
        // WithAccount is given the PlayFabId from the login reply, not the custom id.
        string account = Json.Read<SessionResult>(Call(server, "LoginWithCustomID", new { CustomId = customId })).PlayFabId;
        server.WithAccount(account, call => call.Section<Mailbox>().Send(mail, call.Now));
    }

    /// <summary>
    /// Hands the request straight to the server object, with no HTTP between; only Measure goes
    /// over the network.
    /// </summary>
    private static string Call(BackendServer server, string name, object body, string ticket = "") => server.Handle(
        new ServerRequest("POST", Wire.CallPath + name, Encoding.UTF8.GetBytes(Json.Write(body))) { Ticket = ticket }).Text;

    private static async Task<(List<double> Milliseconds, int DocumentBytes)> Measure(string folder, Month month)
    {
        // This clock moves only when the loop below moves it: 2000 steps of 2 seconds make 4000
        // seconds, a little over an hour after the month's end.
        var clock = new ManualClock(month.End);
        await using BackendHost host = await BackendHost.StartEmbedded(
            new BackendOptions
            {
                DataFolder = Path.Combine(folder, "server"), ContentFolder = ContentPaths.Backend, Clock = clock,
                AccountCallsPerMinute = 100_000,
            });
        using var client = new BackendBenchmark.GameLink(host.Url);
        var login = await client.Post<SessionResult>("LoginWithCustomID", new { month.CustomId });

        // This first reply is left out of the timings, so they do not include the cost of the
        // first call; its length gives the document figure.
        string reply = await GetUserItems(client, login.SessionTicket);
        List<double> milliseconds = [];
        for (int i = 0; i < Logins; i++)
        {
            // As far apart as a player's logins would be, so that the server's limit on calls a minute lets them through.
            clock.Now += TimeSpan.FromSeconds(2);
            // The clock's step stays outside the timed span, which covers the request, its reply
            // and the check on the text.
            long start = Stopwatch.GetTimestamp();
            await GetUserItems(client, login.SessionTicket);
            milliseconds.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return (milliseconds, reply.Length);
    }

    private static async Task<string> GetUserItems(BackendBenchmark.GameLink client, string ticket) => Require(
        (await client.Send("ExecuteCloudScript", new { FunctionName = "GetUserItems" }, ticket)).Text, "FunctionResult");

    /// <summary>
    /// Searches the raw text without parsing it, so the sign must match the server's JSON to the
    /// letter, spacing included.
    /// </summary>
    private static string Require(string reply, string sign) =>
        reply.Contains(sign, StringComparison.Ordinal) ? reply : throw new InvalidOperationException($"A call failed: {reply}");
}
