/*
 * Runs the server as a process of its own on a temporary data folder, ends it with a kill, and
 * checks what is left on disk. One test restarts the server on the same folder and compares each
 * account's balance with the writes it saw acknowledged; the other searches the stored files and
 * the log for secrets. The helpers log in and call cloud functions through ServerProcess.Post, and
 * carry the ticket from Login into each later call.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Emberway.Backend.Tests.Hosting;

using Emberway.Core.Json;
using Emberway.Rules.Data;

public sealed class ServerProcessTests : IDisposable
{
    private const int Item = ItemIds.GreenDiamond;

    private readonly string folder = Directory.CreateTempSubdirectory("emberway-server-").FullName;

    /// <summary>
    /// Runs after the test method has ended, so its servers are already disposed and no longer use
    /// the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static async Task<string> Login(ServerProcess server, string guest) =>
        (await server.Post("LoginWithCustomID", new { CustomId = guest, CreateAccount = true })).Get("SessionTicket").Text();

    private static async Task<JsonNode?> Invoke(
        ServerProcess server, string ticket, string function, object? parameters = null) =>
        (await server.Post("ExecuteCloudScript", new { FunctionName = function, FunctionParameter = parameters }, ticket))
        .Get("FunctionResult");

    /// <summary>
    /// The number becomes the operation id, so calling again with the same number resends the same
    /// write. A resend must be answered with ok as well.
    /// </summary>
    private static async Task EarnOne(ServerProcess server, string ticket, int operation) => Assert.True(
        (await Invoke(server, ticket, "UpLoadCoins", new { rc_coinArr = $"['{Item}|1']", rc_operationId = $"op{operation}" }))
        .Get("ok").IsTrue());

    private static async Task<int> Balance(ServerProcess server, string ticket) =>
        (await Invoke(server, ticket, "GetUserItems")).At(7).ToArrayNode().Items()
        .FirstOrDefault(held => held.Get("item").ToInt() == Item).Get("count").ToInt();

    [Fact]
    public async Task KilledUnderLoadItKeepsEveryAcknowledgedWriteAndRepeatsChangeNothing()
    {
        using var first = new ServerProcess(folder);
        string[] tickets = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => Login(first, $"guest {i}")));
        // Read from the first account only and used for all eight, which relies on new accounts
        // starting with the same balance.
        int start = await Balance(first, tickets[0]);
        int[] acknowledged = new int[tickets.Length];

        // Whoever gets far enough pulls the plug on the others' calls in flight.
        await Task.WhenAll(tickets.Select((ticket, i) => Record.ExceptionAsync(async () =>
        {
            // The count rises only after the answer has come. A client cut off in operation 12
            // stays at 12: operations 0 to 11 are acknowledged, and the fate of 12 is unknown.
            for (; acknowledged[i] < 40; acknowledged[i]++)
                await EarnOne(first, ticket, acknowledged[i]);
            await first.Kill();
        })));

        // Proves that a client got through to the kill; without it, a run in which all clients
        // failed early could pass.
        Assert.Contains(40, acknowledged);
        using var second = new ServerProcess(folder);
        await Task.WhenAll(tickets.Select(async (ticket, i) =>
        {
            // The call in flight may have been stored without its answer arriving, hence the one
            // extra.
            Assert.InRange(await Balance(second, ticket) - start, acknowledged[i], acknowledged[i] + 1);
            // Includes the unacknowledged operation. With 12 acknowledged, 13 ids are sent, and
            // the balance must end at 13 above the start whether or not the last was stored before
            // the kill.
            for (int operation = 0; operation <= acknowledged[i]; operation++)
                await EarnOne(second, ticket, operation);
            Assert.Equal(acknowledged[i] + 1, await Balance(second, ticket) - start);
        }));
    }

    [Fact]
    public async Task NoSecretReachesTheDatabaseOrTheLogAndAnOversizedBodyIsRefused()
    {
        const string Guest = "0181845680cvrbqp_U6I4J1K6C0V7", Email = "ash@example.com", Password = "open sesame";
        using var server = new ServerProcess(folder);
        string ticket = await Login(server, Guest);
        await Invoke(server, ticket, "SetLocalDeviceID", new { rc_deviceID = Guest });
        await server.Post("AddUsernamePassword", new { Email, Password, Username = "QPabcdef1234" }, ticket);
        // A failed login may be logged too. The wrong password contains the right one, so the
        // search below would find either.
        await server.Post("LoginWithEmailAddress", new { Email, Password = Password + "?" });
        await server.Post("SendAccountRecoveryEmail", new { Email });
        Match link =
            Regex.Match(File.ReadAllText(Directory.GetFiles(Path.Combine(folder, "outbox")).Single()), @"http\S+token=(\w+)");
        Assert.True((await server.Get(link.Value)).IsSuccessStatusCode);

        // The value alone is as long as the largest body, so the JSON around it takes the request
        // over the limit.
        JsonNode? refusal = await server.Post("LoginWithCustomID", new { CustomId = new string('x', BackendServer.LargestBody) });
        Assert.Equal(413, refusal.Get("HttpCode").ToInt());

        // Waits for the process to exit, so the log is complete and the files have stopped
        // changing before they are read.
        string log = await server.Kill();
        // Latin-1 turns each byte into one character, so plain text can be found in binary files.
        // Only the folder's top is read, which leaves out the outbox, where the link stands.
        string stored =
            string.Concat(Directory.GetFiles(folder).Select(file => Encoding.Latin1.GetString(File.ReadAllBytes(file))));
        // Also shows that the search does find text which is stored.
        Assert.Contains(Email, stored);
        Assert.DoesNotContain(Email, log);
        Assert.All([Guest, Password, ticket, link.Groups[1].Value], secret => Assert.DoesNotContain(secret, stored + log));
    }
}
