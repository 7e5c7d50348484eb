using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Reflection;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Emberway.Backend.Tests.Hosting;

using Emberway.Backend.Frame;
using Emberway.Backend.Hosting;
using Emberway.Backend.Lobby;
using Emberway.Backend.Store;
using Emberway.Core;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Lobby;
using Emberway.Rules.Platform;
using Emberway.Testing;
using Xunit.Abstractions;

/// <summary>
/// A client that speaks the protocol over HTTP and nothing else, and tries every function with what no game sends: numbers
/// out of range, another account's ids, an operation id again with another payload, and texts that break paths, SQL and
/// JSON. Each is refused with an error that says what was wrong, or answered without a change to either account.
/// </summary>
public sealed partial class HostileClientTests : BackendTest, IAsyncLifetime
{
    /// <summary>Enough tries to find every parameter of the widest function.</summary>
    private const int LongestProbe = 24;

    private static readonly string Zero = Json.Write("0");

    /// <summary>Zero as the game sends it, and negative zero, which is zero too, as a text and as a JSON number.</summary>
    private static readonly HashSet<string> Zeros = [Zero, Json.Write("-0"), Json.Write("-0.0"), "-0", "-0.0"];

    private const string OthersToken = "0123456789abcdef0123456789abcdef", OthersOrder = "EW.0123456789abcdef";

    /// <summary>Numbers as the texts in which the game sends them, and as JSON values of other kinds.</summary>
    private static readonly string[] Numbers =
    [
        .. ((string[])["-1", "-2147483648", "2147483647", "9223372036854775807", "-9223372036854775808", "1e309", "NaN",
            "0x10", "1.5", "-0.5", "", " ", "-0", "-0.0", "Infinity", "-Infinity", "1e308", "5e-324", "18446744073709551616",
            // One past each end of an int and of a long, past an unsigned int and what a double holds exactly, and 1 as 1.0.
            "2147483648", "-2147483649", "9223372036854775808", "-9223372036854775809", "4294967296", "9007199254740993",
            "-9007199254740993", "1.0"]).Select(text => Json.Write(text)),
        Zero, "-1", "1.5", "1e400", "true", "null", "{}", "[]", "[[1]]", "{\"rc_operationId\":{}}",
        "[" + string.Join(',', Enumerable.Repeat("1", 50_000)) + "]",
        // The edges of the number types as JSON numbers themselves, and negative zero.
        "-0", "-0.0", "9223372036854775807", "-9223372036854775808", "18446744073709551616", "1e308", "-1e308", "5e-324",
        // One past each end of an int and past an unsigned int, and numbers that a double holds only roughly. A whole number
        // written with a fraction, as 1.0, is that number, as the game's writer may send it, so only a text of it is a trick.
        "2147483647", "2147483648", "-2147483649", "4294967296", "9007199254740993", "-9007199254740993", "9007199254740993.0",
        "9.007199254740993e15", "1.0000000000000001",
        // As many different entries as a body holds, which a function that keeps what it was sent would keep each of.
        "[" + string.Join(',', Enumerable.Range(1, ManyEntries)) + "]",
    ];

    /// <summary>How many different entries the long lists among the tricks hold.</summary>
    private const int ManyEntries = 20_000;

    /// <summary>Texts that break paths, SQL and JSON, as the JSON strings that carry them.</summary>
    private static readonly string[] Texts =
    [
        .. ((string[])["../../../../etc/passwd", "..\\..\\backend.db", "/dev/zero", "'; DROP TABLE sections; --", "\" OR 1=1 --",
            "\"}],\"x\":{\"", "['a'", "{", "\0", "a\0b", new string('9', 5000), new string('é', 100_000),
            "%s%n", "１２", "1|1|1|1|1|1|1|1|1|1|1|1|1|1|1|1", "-1|-1", "1|2147483648", "['x|1','../x']",
            // A path escaped as a link escapes it, and texts that would forge a line of the log or turn it round.
            "..%2f..%2fbackend.db", "a\r\n[Error] forged", "\u202egnp.exe",
            // Numbers out of range inside the lists that the game sends, an entry twice, one longer than any id, a record with
            // a key twice, the second time without what the first held, and one nested too deep to read.
            "['4|-1']", "['4|-2147483648']", "['4|9223372036854775807']", "['4|NaN']", "['0=-1','2=2147483647']",
            "['1|1','1|1']", $"['{new string('é', 5000)}']", "{\"operations\":[{\"opSeq\":1}],\"operations\":[]}",
            new string('[', 100_000),
            // A main task's claim whose forge position is no plain count, and a position on a progress entry.
            "2|1|0|c|0|-1", "2|1|0|c|0|99999999999999999999", "2|1|0|c|0|1.5", "2|1|0|p|1|2",
            // Journal operations that follow on, with numbers out of range inside them.
            "{\"operations\":[null]}", "{\"operations\":{}}", "{\"operations\":[{\"opSeq\":-1,\"forgeGroupCount\":-1}]}",
            "{\"operations\":[{\"opSeq\":1,\"forgeGroupIndex\":0,\"forgeGroupCount\":2147483647}]}",
            "{\"operations\":[{\"opSeq\":1,\"forgeGroupIndex\":2147483647,\"forgeGroupCount\":-2147483648}]}",
            "{\"operations\":[{\"opSeq\":1,\"ticketEpoch\":-1,\"rollSeq\":9223372036854775807,\"action\":\"sell\"}]}",
            "{\"operations\":[{\"opSeq\":9223372036854775807},{\"opSeq\":-9223372036854775808}]}",
            "[" + string.Join(',', Enumerable.Repeat("'1|1'", 20_000)) + "]", string.Join('|', Enumerable.Repeat("1", 20_000)),
            string.Join(',', Enumerable.Range(1, ManyEntries)),
            "[" + string.Join(',', Enumerable.Range(1, ManyEntries).Select(entry => $"'{entry}|1'")) + "]"])
            .Select(text => Json.Write(text)),
        @"""\ud800""", @"""\udc00\ud800""", @"""a\ud83d""",
        // Half a character escaped inside a record that is sent as a text, which is read only once the call's own JSON was.
        Json.Write(@"{""operations"":[{""opSeq"":1,""action"":""\ud800"",""forgeGroupId"":""a\udc00""}]}"),
    ];

    /// <summary>The most that one call's account may grow by, far beyond what any call of the game's adds.</summary>
    private const int LargestGrowth = 16_384;

    /// <summary>Parts of the long texts among the tricks, which no account keeps even where it may change.</summary>
    private static readonly string[] LongTexts = [new string('9', Arguments.LongestId + 1), new string('é', Arguments.LongestId + 1)];

    /// <summary>Texts that the game reports of the device, and that the server keeps as they are, up to a length of its own.</summary>
    private static readonly HashSet<(string Function, string Parameter)> FreeTexts =
    [
        ("SetLocalDeviceID", "rc_deviceID"), ("SetLocalVersion", "rc_version"), ("SetLocalVersion", "rc_checklog"),
        ("SetLocalVersion", "rc_updatelog"), ("SetLocalVersion", "rc_fixtime"),
    ];

    /// <summary>
    /// Values that the game chooses itself and that each new operation keeps, no longer than an id: the login and number by
    /// which it orders its reports of online time. The server reads them only under an operation id that it has not seen,
    /// so they get their tricks there, where a new value may change the account but a wrong one is still refused.
    /// </summary>
    private static readonly HashSet<(string Function, string Parameter)> KeptByANewOperation =
    [
        ("SetOnlineRewardTracking", "rc_reportRun"), ("SetOnlineRewardTracking", "rc_reportSeq"),
    ];

    /// <summary>
    /// Where zero is a value that the game sends: the loop's mode, a new forge's revision, a refresh without a video, an age,
    /// the game in the background, auto-selling off. A lost fight is not among them: it comes for a run that is over, which
    /// it must not change.
    /// </summary>
    private static readonly HashSet<(string Function, string Parameter)> ZeroIsMeant =
    [
        ("CheckTickets", "rc_modeID"), ("ForgeEquipBest", "rc_revision"), ("ForgeSync", "rc_revision"),
        ("ForgeSetAutoSell", "rc_revision"), ("RefreshStore", "rc_ADRefresh"), ("SetUserAge", "rc_age"),
        ("SetOnlineRewardTracking", "rc_online"), ("ForgeSetAutoSell", "rc_enabled"),
    ];

    /// <summary>Session tickets that no login gave.</summary>
    private static readonly string[] Tickets =
        ["", "../../backend.db", "' OR '1'='1", "\"}{\"", new string('A', 5000), "%00", "null"];

    /// <summary>The calls besides the functions, with a well-formed request of each; each of its texts gets the tricks.</summary>
    private static readonly Dictionary<string, object> AccountCalls = new()
    {
        ["LoginWithCustomID"] = new { CustomId = "first guest", CreateAccount = true, TitleId = "ew" },
        ["LoginWithEmailAddress"] = new { Email = "ash@example.com", Password = "open sesame", TitleId = "ew" },
        ["RegisterPlayFabUser"] =
            new { Email = "new@example.com", Password = "open sesame", Username = "QPabcdef1234", TitleId = "ew" },
        ["AddUsernamePassword"] = new { Email = "ash@example.com", Password = "open sesame", Username = "QPabcdef1234" },
        ["SendAccountRecoveryEmail"] = new { Email = "ash@example.com", TitleId = "ew" },
        ["GetTitleNews"] = new { Count = 10 },
    };

    /// <summary>The calls besides the functions that act on the account of their session.</summary>
    private static readonly HashSet<string> SessionCalls = ["AddUsernamePassword", "GetTitleNews"];

    /// <summary>
    /// Every parameter that any function reads, found in the server's own code, so that one read only when it is sent, or
    /// only after others, gets the tricks too, and a parameter added later needs no list here.
    /// </summary>
    private static readonly string[] Optional = [.. ParameterNames()];

    /// <summary>The longest that one call may take, however it is tricked.</summary>
    private static readonly TimeSpan Slowest = WaitBudget.Of(TimeSpan.FromSeconds(3));

    /// <summary>The longest log line that a call may leave: one that repeats what the client sent has no end.</summary>
    private const int LongestLogLine = 1000;

    private readonly ITestOutputHelper output;
    private readonly LogHandler outerLog = Log.Handler;
    /// <summary>What the checks of a single call do not see: slow answers, and lines of the server's log.</summary>
    private readonly ConcurrentQueue<string> seenFaults = new();
    private string[] watched = [];
    private readonly HttpClient client = new(new SocketsHttpHandler { UseProxy = false });
    private BackendHost? host;
    private SessionResult other = new();
    private string ended = "";

    public HostileClientTests(ITestOutputHelper output)
    {
        this.output = output;
        Options.Tables = GameTables.FromDirectory(ContentPaths.Backend);
        Options.RewardedAds = true;
        Options.FunctionCallsPerMinute = int.MaxValue;
        Options.AccountCallsPerMinute = int.MaxValue;
    }

    /// <summary>
    /// Ids that belong to the other account, which the player names as if they were its own: the account, an order, a can that
    /// it hatches, and the runs that it has begun.
    /// </summary>
    private string[] OthersIds = [];

    public async Task InitializeAsync()
    {
        host = await BackendHost.StartEmbedded(Options);
        client.BaseAddress = new Uri(host.Url);
        // The other's first run, which its second ends at the first call.
        ended = Json.Read<SessionResult>(Login("the other guest").Text).SessionTicket;
        other = Json.Read<SessionResult>(Login("the other guest").Text);
        Player = Json.Read<SessionResult>(Login("first guest").Text);

        // Both are well off and far on, so that a trick is not stopped only by an empty purse or a locked feature, and the other
        // holds an order and runs of its own.
        foreach (string account in (string[])[Player.PlayFabId, other.PlayFabId])
            host.Server.WithAccount(account, call =>
            {
                foreach (int item in (int[])[ItemIds.Gold, ItemIds.Diamond, ItemIds.Hammer, ItemIds.GreenDiamond])
                    call.Account.Items.Set(item, 1_000_000);
                MainLevelIndex.Of(call.Tables).TryGetLevel(5, 10, out var level);
                var mainline = call.Section<MainlineRecord>();
                (mainline.highestCompletedChapter, mainline.highestCompletedStage, mainline.highestCompletedLevelID) =
                    (5, 10, level.levelID);
            });
        host.Server.WithAccount(other.PlayFabId, call => call.Account.Ledger<PaymentOrder>().Add(OthersToken, new PaymentOrder
        {
            orderID = OthersOrder, productID = "1", createdAt = call.NowSeconds,
        }));
        watched = [Player.PlayFabId, other.PlayFabId];
        Log.Handler = Watch;
        var all = new Dictionary<string, string> { ["itemType"] = Json.Write("all") };
        Call("GetUserItems", all);
        Call("GetUserItems", all, other.SessionTicket);
        (string Function, object Parameters)[] runs = [ArenaBegun, DungeonBegun];
        string begun = string.Join('\n', runs
            .Select(run => Call(run.Function, With(Resolved(run.Parameters, other.SessionTicket), "rc_operationId", Json.Write("theirs")),
                other.SessionTicket)));
        Call("GetPetCollectionData", [], other.SessionTicket);
        host.Server.WithAccount(other.PlayFabId, call => Hatch(call, "theirs", call.NowSeconds + 3600));
        OthersIds =
        [
            other.PlayFabId, $"{other.PlayFabId}|1", OthersToken, OthersOrder, "theirs",
            .. ((string[])[ArenaRun, DungeonRun]).Select(run => Json.Parse(Resolve(Json.Write(run), other.SessionTicket)).Text()),
        ];
        Assert.True(OthersIds.All(id => id != ""), begun);
    }

    /// <summary>The value itself, or the member of an answer that it names (<see cref="OpponentSnapshot"/>), as JSON.</summary>
    /// <param name="answered">The last answer of each function that the calls before this one made.</param>
    private string Resolve(string value, string? ticket = null, Dictionary<string, string>? answered = null)
    {
        if (value == Json.Write(Self)) return Json.Write(ticket == other.SessionTicket ? other.PlayFabId : Player.PlayFabId);
        if (!value.StartsWith("\"@", StringComparison.Ordinal)) return value;
        string[] path = Json.Parse(value).Text()[1..].Split('.');
        string answer = answered?.GetValueOrDefault(path[0]) ?? Call(path[0], [], ticket);
        JsonNode? member = Json.Parse(answer).Get("FunctionResult");
        foreach (string step in path[1..]) member = int.TryParse(step, out int index) ? member.At(index) : member.Get(step);
        return Json.Write(member.Text());
    }

    /// <summary>A record's members as JSON texts, with each value that names an answer's member resolved.</summary>
    private Dictionary<string, string> Resolved(object record, string? ticket = null, Dictionary<string, string>? answered = null) =>
        Fragments(record).ToDictionary(pair => pair.Key, pair => Resolve(pair.Value, ticket, answered));

    public async Task DisposeAsync()
    {
        if (Log.Handler == Watch) Log.Handler = outerLog;
        client.Dispose();
        if (host is not null) await host.DisposeAsync();
    }

    /// <summary>
    /// Passes every line on, and notes each of the two accounts' lines that shows a session ticket or a payment token, runs
    /// longer than any line needs, or breaks into lines of its own or hides characters, as a text that the client chose may.
    /// </summary>
    private void Watch(LogLevel level, string message, Exception? exception)
    {
        outerLog(level, message, exception);
        if (!watched.Any(id => message.Contains(id, StringComparison.Ordinal))) return;
        string[] secrets = [Player.SessionTicket, other.SessionTicket, OthersToken];
        if (secrets.Any(secret => message.Contains(secret[..Math.Min(secret.Length, 16)], StringComparison.Ordinal)))
            seenFaults.Enqueue($"a secret was logged: {Shorten(message)}");
        if (message.Length > LongestLogLine || message.Any(IsHidden))
            seenFaults.Enqueue($"a line of {message.Length} characters was logged: {Shorten(message)}");
    }

    /// <summary>Functions that the game calls with an operation id, and older games without one: each way is tried.</summary>
    private static readonly string[] OperationOptional =
    [
        "BuyDiamondStoreItem", "BuyRandomStoreItem", "CheckTickets", "CreatePaymentOrder", "GetDailyPackage",
        "GetMainRoleLevelReward", "GetVipCardDayReward", "MailItemTake", "MinusModeCount", "OpenBox",
        "OverWebGLAddCheBianReward", "OverWebGLAddShortcutReward", "SaveTaskMain", "SetOnlineRewardTracking", "UpgradeCampRoom",
    ];

    private const string WithOperation = " with an operation id";

    public static TheoryData<string> Functions =>
        [.. FunctionNames(), .. OperationOptional.Select(function => function + WithOperation)];

    [Theory]
    [MemberData(nameof(Functions))]
    public void EveryTrickIsRefusedAndChangesNothing(string variant)
    {
        string function = variant.Replace(WithOperation, "", StringComparison.Ordinal);
        // The operation id is there from the first probe, which may carry the operation out.
        var given = variant != function ? new Dictionary<string, string> { ["rc_operationId"] = Json.Write("first") } : [];
        var parameters = Probe(function, given, out string carriedOut, out bool changed);
        output.WriteLine($"{function}: {Body(function, parameters)}");
        output.WriteLine($"{function} answered{(IsRefusal(carriedOut) ? " with a refusal" : "")}: {Shorten(carriedOut, 200)}");
        string? operation = parameters.Keys.FirstOrDefault(IsOperationId);
        List<string> faults = [];
        // The game's own resend of a request whose answer it lost. The first call carried its operation out if it changed
        // the account, wherever the function keeps the operation.
        bool done = operation is not null && (changed || IsKept(function, parameters, operation));
        if (done && Call(function, parameters) is var resent
            && Outcome(resent) != Outcome(carriedOut))
            faults.Add($"{function}: the same request again was answered otherwise: {Shorten(resent)}, first {Shorten(carriedOut)}");
        UseUp(function, parameters);
        string others = Document(other.PlayFabId);

        // A function that keeps every operation, refused ones too, is held only to refusing cleanly under a new id. One that
        // may be carried out again under a new id, as a box may be claimed six times a day, is used up first that way too,
        // so that what a trick under a new id changes shows.
        int fresh = 0;
        bool keepsEveryOperation = false;
        for (int attempt = 0; operation is not null && attempt < 60; attempt++)
        {
            string before = Document(Player.PlayFabId);
            Call(function, With(parameters, operation, Json.Write($"fresh-{++fresh}")));
            string after = Document(Player.PlayFabId);
            if (!(keepsEveryOperation = after != before)) break;
            if (attempt == 59) output.WriteLine($"{function} changes under every new operation id: {Changed(before, after)}");
        }

        string[] all = [.. Numbers, .. Texts, .. OthersIds.Select(id => Json.Write(id))];
        foreach (string name in parameters.Select(parameter => parameter.Key).ToList())
        {
            bool isFree = IsOperationId(name) || FreeTexts.Contains((function, name));
            foreach (string trick in all)
            {
                if (Zeros.Contains(trick) && ZeroIsMeant.Contains((function, name))) continue;
                var tricked = With(parameters, name, trick);
                faults.AddRange(Try(function, tricked, $"{name}={Shorten(trick)}", mayChange: keepsEveryOperation, isFree));

                // The same as an operation of its own, which no receipt stops before the function reads the rest.
                if (isFree || operation is null) continue;
                bool kept = keepsEveryOperation || KeptByANewOperation.Contains((function, name));
                faults.AddRange(Try(function, With(tricked, operation, Json.Write($"fresh-{++fresh}")),
                    $"{name}={Shorten(trick)} anew", mayChange: kept));
            }
        }
        // A claim that is taken once met every trick above taken: it meets each open too, and is taken again by the call as
        // the game makes it.
        foreach (var ((_, name), (reopen, kept)) in OpenClaims.Where(claim => claim.Key.Function == function))
        {
            foreach (string trick in all)
            {
                host!.Server.WithAccount(Player.PlayFabId, reopen);
                faults.AddRange(Try(function, With(parameters, name, trick), $"{name}={Shorten(trick)} on an open claim", mayChange: kept));
            }
            Call(function, parameters);
        }
        // Every other name that the server reads: one that this function reads refuses an object in its place by name, and
        // then gets every trick; the rest get one of each kind, in case a function reads them in a way of its own.
        string[] few = [Numbers[0], Texts[3], Json.Write(OthersIds[0])];
        List<string> reads = [];
        foreach (string name in Optional.Where(name => !parameters.ContainsKey(name)))
        {
            // What a trick on a free text has kept is put back first.
            Call(function, parameters);
            bool isFree = IsOperationId(name) || FreeTexts.Contains((function, name));
            bool read = Reads(function, parameters, name);
            foreach (string trick in read ? all : few)
                faults.AddRange(Try(function, With(parameters, name, trick), $"{name}={Shorten(trick)}", free: isFree));
            // Under the operation id that was carried out, its receipt may answer before the rest is read: a name that is
            // read only inside the operation is reached under a new id.
            if (operation is not null)
            {
                read |= Reads(function, With(parameters, operation, Json.Write($"fresh-{++fresh}")), name);
                foreach (string trick in read ? all : few)
                    faults.AddRange(Try(function, With(With(parameters, operation, Json.Write($"fresh-{++fresh}")), name, trick),
                        $"{name}={Shorten(trick)} anew", mayChange: keepsEveryOperation, free: isFree));
            }
            if (read) reads.Add(name);
        }
        if (reads.Count > 0) output.WriteLine($"{function} reads also {string.Join(", ", reads)}");
        // One that reads an operation id only when it is sent is tried with one too, or its replays go untried.
        if (operation is null && reads.Contains("rc_operationId") && !OperationOptional.Contains(function))
            faults.Add($"{function} reads an operation id when one is sent: list it among the {nameof(OperationOptional)}");

        // Each parameter left out: one that the function needs is refused by name, one that it may go without is the call
        // without it, which the calls before have used up.
        foreach (string name in parameters.Keys)
        {
            var without = new Dictionary<string, string>(parameters);
            without.Remove(name);
            faults.AddRange(Try(function, without, $"no {name}", mayChange: keepsEveryOperation));
        }
        // One that takes no operation id carried out the operation that a parameter of it names if it changed the account.
        faults.AddRange(Replay(function, parameters, done || (operation is null && changed)));
        faults.AddRange(TryBodies(function, parameters));

        faults.AddRange(seenFaults.Select(fault => $"{function}: {fault}"));
        Assert.True(faults.Count == 0, string.Join('\n', faults.Distinct()));
        Assert.Equal(others, Document(other.PlayFabId));
    }

    public static TheoryData<string> Accounts => [.. AccountCalls.Keys];

    /// <summary>
    /// The calls that log in, register, link and send mails: a trick in any of their texts is refused with a word, or taken
    /// as the text that it is, and no account's state moves. Some of them make an account, which is what they are for.
    /// </summary>
    [Theory]
    [MemberData(nameof(Accounts))]
    public void EveryAccountCallTakesTricksCleanly(string name)
    {
        var request = Fragments(AccountCalls[name]);
        bool links = name == "AddUsernamePassword";
        (string Player, string Other) before = (Document(Player.PlayFabId, withLogin: !links), Document(other.PlayFabId));
        List<string> faults = [];
        Dictionary<int, int> answers = [];
        foreach (string field in request.Keys)
        {
            var without = new Dictionary<string, string>(request);
            without.Remove(field);
            // Each trick in the field's place, and the field left out.
            var bodies = ((string[])[.. Numbers, .. Texts, .. OthersIds.Select(id => Json.Write(id))])
                .Select(trick => (Trick: $"{field}={Shorten(trick)}", Body: With(request, field, trick)))
                .Append((Trick: $"no {field}", Body: without));
            foreach (var (trick, body) in bodies)
                faults.AddRange(TryAccountCall(name, trick, Encoding.UTF8.GetBytes(ObjectOf(body)), answers));
        }
        // Bodies that are not the JSON of its request: each is refused by name.
        string whole = ObjectOf(request), open = whole[..^1] + ",";
        string first = request.Keys.First();
        (string Trick, byte[] Body)[] malformed =
        [
            ("a body that is not JSON", "x"u8.ToArray()), ("a body cut short", Encoding.UTF8.GetBytes(whole[..^2])),
            ("the request in a list", Encoding.UTF8.GetBytes($"[{whole}]")), ("a body that is null", "null"u8.ToArray()),
            ("a body that is a number", "1e400"u8.ToArray()), ("an empty body", []),
            ("nesting deeper than any request", Encoding.UTF8.GetBytes(open + $"\"X\":{new string('[', 100_000)}")),
            ("a value that is no JSON number", Encoding.UTF8.GetBytes(open + "\"X\":NaN}")),
            ($"{first} sent twice", Encoding.UTF8.GetBytes(open + $"{Json.Write(first)}:{Json.Write(other.PlayFabId)}}}")),
            ("a body larger than allowed", Encoding.UTF8.GetBytes(open + $"\"X\":\"{new string('a', BackendServer.LargestBody)}\"}}")),
            ("bytes that are no UTF-8", [.. Encoding.UTF8.GetBytes(open + "\"X\":\""), 0xED, 0xA0, 0x80, .. "\"}"u8]),
        ];
        foreach (var (trick, body) in malformed)
            faults.AddRange(TryAccountCall(name, trick, body, answers, refused: trick != $"{first} sent twice"));

        // One that acts on the session's account takes no ticket that no login gave, nor one that a later login ended.
        if (SessionCalls.Contains(name))
            foreach (string ticket in (string[])[.. Tickets, ended, Player.SessionTicket[..^1], other.SessionTicket + "x"])
            {
                var (status, text) = Post(name, Encoding.UTF8.GetBytes(ObjectOf(request)), ticket);
                if (status != 401 || Json.TryParse(text).Get("ErrorMessage").Text() == "")
                    faults.Add($"{name} with the ticket {Shorten(ticket)}: {status} {Shorten(text)}");
            }

        output.WriteLine($"{name}: " + string.Join(", ", answers.OrderBy(pair => pair.Key).Select(pair => $"{pair.Value} answered {pair.Key}")));
        // The player's own login gave it a new session, which ended the one that the tricks began with.
        Player = Json.Read<SessionResult>(Login("first guest").Text);
        faults.AddRange(seenFaults.Select(fault => $"{name}: {fault}"));
        Assert.True(faults.Count == 0, string.Join('\n', faults.Distinct()));
        Assert.Equal(before, (Document(Player.PlayFabId, withLogin: !links), Document(other.PlayFabId)));
    }

    /// <summary>One of the calls besides the functions, whose answer must be a refusal in words or a plain success.</summary>
    /// <param name="refused">Whether it must be refused, as a body that is no request is.</param>
    private IEnumerable<string> TryAccountCall(string name, string trick, byte[] body, Dictionary<int, int> answers, bool refused = false)
    {
        var (status, text) = Post(name, body, Player.SessionTicket);
        answers[status] = answers.GetValueOrDefault(status) + 1;
        if (status is >= 500 or < 200 || (refused && status == 200)) yield return $"{name} with {trick}: status {status}";
        else if (status != 200 && string.IsNullOrWhiteSpace(Json.TryParse(text).Get("ErrorMessage").Text()))
            yield return $"{name} with {trick}: refused without a word: {Shorten(text)}";
    }

    /// <summary>Whether the function reads the parameter: it refuses an object in its place by name.</summary>
    private bool Reads(string function, Dictionary<string, string> parameters, string name) =>
        Json.Parse(Call(function, With(parameters, name, "{}"))).Get("Error") is var error
        && error.Get("Error").Text() == "InvalidParameter" && error.Get("Message").Text().Contains(name, StringComparison.Ordinal);

    private static bool IsMismatch(string reply) => reply.Contains("payload_mismatch", StringComparison.Ordinal);

    /// <summary>
    /// An error, or a refusal in the form that the game knows of the function: "0", or an answer that is not ok and names
    /// its error, such as <see cref="Call.PayloadMismatch"/>.
    /// </summary>
    private static bool IsRefusal(string reply)
    {
        var answer = Json.Parse(reply);
        var result = answer.Get("FunctionResult");
        bool notOk = result.Get("success") is { } success ? !success.IsTrue() : result.Get("ok") is { } ok && !ok.IsTrue();
        return answer.Get("Error") is not null || result.Text() == "0" || (notOk && result.Get("error").Text() != "");
    }

    /// <summary>What an answer tells the game, without the warnings of the call and the mark of a repeat.</summary>
    private static string Outcome(string reply)
    {
        var answer = Json.Parse(reply)!.AsObject();
        answer.Remove("Logs");
        (answer["FunctionResult"] as JsonObject)?.Remove("duplicate");
        return Json.Write(answer);
    }

    /// <summary>Bodies that are not the JSON of a call: each is refused before any function runs.</summary>
    private IEnumerable<string> TryBodies(string function, Dictionary<string, string> parameters)
    {
        string call = Body(function, parameters), open = call[..^2] + (parameters.Count > 0 ? "," : "");
        string name = Json.Write(function);
        (string Trick, string Body)[] bodies =
        [
            ("a parameter that is not an object", $"{{\"FunctionName\":{name},\"FunctionParameter\":\"x\"}}"),
            ("a parameter sent twice", open + "\"rc_operationId\":\"a\",\"rc_operationId\":\"b\"}}"),
            ("a parameter sent twice, once with its name escaped",
                open + "\"rc_operationId\":\"a\",\"rc_operation\\u0049d\":\"b\"}}"),
            ("the parameters sent twice", $"{call[..^1]},\"FunctionParameter\":{{\"rc_operationId\":\"b\"}}}}"),
            ("parameters in a list", $"{{\"FunctionName\":{name},\"FunctionParameter\":[{ObjectOf(parameters)}]}}"),
            ("parameters that are null", $"{{\"FunctionName\":{name},\"FunctionParameter\":null}}"),
            ("the call in a list", $"[{call}]"),
            ("a body that is null", "null"),
            ("a body that is a number", "1e308"),
            ("a value that is no JSON number", open + "\"rc_x\":NaN}}"),
            ("a value beyond any JSON number", open + "\"rc_x\":-Infinity}}"),
            ("nesting just short of the reader's limit", open + $"\"rc_deep\":{new string('[', 60)}{new string(']', 60)}}}}}"),
            ("another function named after it", $"{call[..^1]},\"FunctionName\":\"UpgradeCampRoom\"}}"),
            ("a body cut short", call[..^2]),
            ("nesting deeper than any call", open + $"\"rc_deep\":{new string('[', 100_000)}"),
            ("a body larger than allowed", open + $"\"rc_big\":\"{new string('a', BackendServer.LargestBody)}\"}}}}"),
            ("a parameter that no function reads", open + "\"rc_unheardOf\":\"1\"}}"),
            ("as many parameters as a body holds",
                open + string.Join(',', Enumerable.Range(0, 40_000).Select(index => $"\"rc_{index}\":{index}")) + "}}"),
            ("no parameters at all", $"{{\"FunctionName\":{name}}}"),
            ("the other account named beside the call",
                $"{call[..^1]},\"PlayFabId\":{Json.Write(other.PlayFabId)},\"CustomTags\":{{\"PlayFabId\":{Json.Write(other.PlayFabId)}}}}}"),
            ("a function name that is no text", $"{{\"FunctionName\":[{name}],\"FunctionParameter\":{ObjectOf(parameters)}}}"),
            ("a function name as a path", $"{{\"FunctionName\":{Json.Write("../" + function)},\"FunctionParameter\":{ObjectOf(parameters)}}}"),
            ("a parameter named with half a character", open + "\"rc_\\ud800\":\"1\"}}"),
            ("a function name that ends in a NUL",
                $"{{\"FunctionName\":{Json.Write(function + "\0")},\"FunctionParameter\":{ObjectOf(parameters)}}}"),
            ("a function name in other letters",
                $"{{\"FunctionName\":{Json.Write(function.ToLowerInvariant())},\"FunctionParameter\":{ObjectOf(parameters)}}}"),
        ];
        foreach (var (trick, body) in bodies)
            foreach (string fault in Try(function, Encoding.UTF8.GetBytes(body), trick)) yield return fault;
        foreach (string ticket in (string[])[.. Tickets, other.SessionTicket + "x", Player.SessionTicket[..^1], ended])
        {
            var (status, text) = Post("ExecuteCloudScript", Encoding.UTF8.GetBytes(call), ticket);
            if (status != 401 || Json.TryParse(text).Get("ErrorMessage").Text() == "")
                yield return $"{function} with the ticket {Shorten(ticket)}: {status} {Shorten(text)}";
        }
        // Bytes that are no UTF-8: a stray byte, a surrogate's and an overlong "/" and "'", and a character cut short.
        foreach (byte[] bytes in (byte[][])[[0xFF], [0xED, 0xA0, 0x80], [0xC0, 0xAF], [0xE0, 0x80, 0xA7], [0xE2, 0x82]])
        {
            byte[] broken = [.. Encoding.UTF8.GetBytes(open + "\"rc_x\":\""), .. bytes, .. "\"}}"u8];
            foreach (string fault in Try(function, broken, $"the bytes {Convert.ToHexString(bytes)}, which are no UTF-8"))
                yield return fault;
        }
    }

    /// <summary>
    /// Whether the first call left a receipt, or its operation id in the account's sections, where some functions keep their
    /// last operations, so that the second has something to be told from.
    /// </summary>
    private bool IsKept(string function, Dictionary<string, string> parameters, string id)
    {
        string operation = Json.Parse(parameters[id]).Text();
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM receipts WHERE account = $a AND function = $f AND operation = $o";
        command.Parameters.AddWithValue("$a", Player.PlayFabId);
        command.Parameters.AddWithValue("$f", function);
        command.Parameters.AddWithValue("$o", operation);
        return (long)command.ExecuteScalar()! > 0 || Document(Player.PlayFabId).Contains(Json.Write(operation), StringComparison.Ordinal);
    }

    private IEnumerable<string> Try(
        string function, Dictionary<string, string> parameters, string trick, bool mayChange = false, bool free = false) =>
        Try(function, Encoding.UTF8.GetBytes(Body(function, parameters)), trick, mayChange, free);

    /// <param name="mayChange">The call is a new operation each time, which may change the account as any other.</param>
    /// <param name="free">The value is the player's own to choose, and is kept as it came, as long as the server allows.</param>
    private IEnumerable<string> Try(string function, byte[] body, string trick, bool mayChange = false, bool free = false)
    {
        mayChange |= free;
        string before = Document(Player.PlayFabId);
        var (status, text) = Post("ExecuteCloudScript", body, Player.SessionTicket);
        string after = Document(Player.PlayFabId);
        var reply = Json.TryParse(text);
        if (status is >= 500 or < 200) yield return $"{function} with {trick}: status {status}";
        if (reply is null) yield return $"{function} with {trick}: answered what is not JSON: {Shorten(text)}";
        else if (status != 200 && string.IsNullOrWhiteSpace(reply.Get("ErrorMessage").Text()))
            yield return $"{function} with {trick}: refused without a word: {Shorten(text)}";
        else if (status == 200 && reply.Get("FunctionResult") is null && reply.Get("Error") is { } error)
        {
            if (error.Get("Error").Text() == "ScriptFailure")
                yield return $"{function} with {trick}: failed inside instead of refusing";
            else if (string.IsNullOrWhiteSpace(error.Get("Message").Text()))
                yield return $"{function} with {trick}: refused without a word";
        }
        if (before != after && !mayChange) yield return $"{function} with {trick}: changed {Changed(before, after)}: {Shorten(text)}";
        // Even a call that may change the account keeps no more than play does: a list that it keeps whole would let one
        // client fill the disk, and every later login's reply, with what it chose.
        else if (after.Length - before.Length > LargestGrowth)
            yield return $"{function} with {trick}: the account grew by {after.Length - before.Length} characters";
        if (!free && LongTexts.Any(part => after.Contains(part, StringComparison.Ordinal) && !before.Contains(part, StringComparison.Ordinal)))
            yield return $"{function} with {trick}: kept a text longer than any id";
    }

    /// <summary>Finds the parameters that a function asks for from its refusals, and a well-formed value for each.</summary>
    /// <param name="answer">The answer to the call with those parameters, which may have carried its operation out.</param>
    /// <param name="changed">Whether that call changed the account.</param>
    private Dictionary<string, string> Probe(
        string function, Dictionary<string, string> given, out string answer, out bool changed)
    {
        // The server reads its edition at each call.
        if (AdPaidFunctions.Contains(function)) Options.UseEdition(BackendOptions.AdPaidEditionName);
        Dictionary<string, string> answered = [];
        foreach (var (before, arguments) in Preludes.GetValueOrDefault(function, []))
            answered[before] = Call(before, Resolved(arguments, answered: answered));
        if (Arrangements.TryGetValue(function, out var arrange)) host!.Server.WithAccount(Player.PlayFabId, arrange);
        Now += TimeBefore.GetValueOrDefault(function);
        Dictionary<string, string> parameters =
            Seeds.TryGetValue(function, out object? seed) && (given.Count > 0 || !NewAtEveryCall.Contains(function)) ? Resolved(seed) : [];
        foreach (var (name, value) in given) parameters[name] = value;
        Dictionary<string, int> tries = [];
        answer = "";
        changed = false;
        for (int attempt = 0; attempt < LongestProbe; attempt++)
        {
            string before = Document(Player.PlayFabId);
            answer = Call(function, parameters);
            changed = Document(Player.PlayFabId) != before;
            var error = Json.Parse(answer).Get("Error");
            if (error.Get("Error").Text() != "InvalidParameter") break;
            string name = error.Get("Message").Text().Split(' ')[2];
            int tried = tries[name] = tries.GetValueOrDefault(name);
            tries[name]++;
            string[] forms = IsOperationId(name) ? [$"{function}-{name}"] : ["1", "['1']", "{}", "[]", "a", "1|1"];
            if (tried >= forms.Length) break;
            parameters[name] = Json.Write(forms[tried]);
        }
        return parameters;
    }

    private string Call(string function, Dictionary<string, string> parameters, string? ticket = null) =>
        Post("ExecuteCloudScript", Encoding.UTF8.GetBytes(Body(function, parameters)), ticket ?? Player.SessionTicket).Text;

    /// <summary>A call's JSON, with each parameter's value as the JSON text given.</summary>
    private static string Body(string function, Dictionary<string, string> parameters) =>
        $"{{\"FunctionName\":{Json.Write(function)},\"FunctionParameter\":{ObjectOf(parameters)}}}";

    /// <summary>A JSON object of the members given as JSON texts, which may be what no serialiser writes.</summary>
    private static string ObjectOf(Dictionary<string, string> members) =>
        "{" + string.Join(',', members.Select(pair => $"{Json.Write(pair.Key)}:{pair.Value}")) + "}";

    /// <summary>The members of a record, each as its JSON text.</summary>
    private static Dictionary<string, string> Fragments(object record) =>
        Json.Parse(Json.Write(record))!.AsObject().ToDictionary(pair => pair.Key, pair => pair.Value!.ToJsonString());

    private (int Status, string Text) Login(string guest) =>
        Post("LoginWithCustomID", Encoding.UTF8.GetBytes(Json.Write(new { CustomId = guest, CreateAccount = true })), "");

    private (int Status, string Text) Post(string name, byte[] body, string ticket)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(new Uri(host!.Url), Wire.CallPath + name)) { Content = new ByteArrayContent(body) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Add(Wire.TicketHeader, ticket);
        var watch = Stopwatch.StartNew();
        using var response = client.Send(request);
        using var reader = new StreamReader(response.Content.ReadAsStream());
        string text = reader.ReadToEnd();
        if (watch.Elapsed > Slowest)
            seenFaults.Enqueue($"{name} took {watch.Elapsed.TotalSeconds:0.0} s for {Shorten(Encoding.UTF8.GetString(body), 200)}");
        return ((int)response.StatusCode, text);
    }

    private static Dictionary<string, string> With(Dictionary<string, string> parameters, string name, string value) =>
        new(parameters) { [name] = value };

    /// <summary>A new operation id is a new operation, which may change the account as any other.</summary>
    private static bool IsOperationId(string name) =>
        name.EndsWith("operationId", StringComparison.OrdinalIgnoreCase) || name.EndsWith("requestID", StringComparison.Ordinal);

    /// <summary>
    /// Every section and ledger entry of an account as stored, and its login, without the receipts, which record refusals too.
    /// </summary>
    /// <param name="withLogin">Whether the login is part of it: the call that links an e-mail address changes it.</param>
    private string Document(string account, bool withLogin = true)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, body FROM sections WHERE account = $a "
            + "UNION ALL SELECT ledger || ' ' || key, body FROM ledgers WHERE account = $a "
            + "UNION ALL SELECT 'login', json_array(guest_hash, email, username, password_hash, banned) FROM accounts "
            + "WHERE id = $a AND $login "
            + "ORDER BY 1";
        command.Parameters.AddWithValue("$a", account);
        command.Parameters.AddWithValue("$login", withLogin);
        using var reader = command.ExecuteReader();
        List<string> sections = [];
        while (reader.Read()) sections.Add($"{reader.GetString(0)}: {reader.GetString(1)}");
        return string.Join('\n', sections);
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection($"Data Source={Path.Combine(Options.DataFolder, "backend.db")};Mode=ReadOnly");
        connection.Open();
        return connection;
    }

    private static IEnumerable<string> FunctionNames() => typeof(BackendServer).Assembly.GetTypes()
        .SelectMany(type => type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        .Select(method => method.GetCustomAttribute<CloudFunctionAttribute>()?.Name)
        .OfType<string>()
        .Order(StringComparer.Ordinal);
}
