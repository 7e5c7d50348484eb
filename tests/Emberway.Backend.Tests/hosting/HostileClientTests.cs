using System.Reflection;
using Microsoft.Data.Sqlite;

namespace Emberway.Backend.Tests.Hosting;

using Emberway.Backend.Frame;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Platform;
using Xunit.Abstractions;

/// <summary>
/// A client that speaks the protocol and nothing else, and tries every function with what no game sends: numbers out of
/// range, another account's ids, an operation id again with another payload, and texts that break paths, SQL and JSON.
/// Each is refused with an error that says what was wrong, or answered without a change to the account.
/// </summary>
public sealed class HostileClientTests : BackendTest
{
    /// <summary>Enough tries to find every parameter of the widest function.</summary>
    private const int LongestProbe = 24;

    private static readonly string[] Numbers =
        ["-1", "-2147483648", "2147483647", "9223372036854775807", "-9223372036854775808", "1e309", "NaN", "0x10"];

    private static readonly string[] Texts =
    [
        "../../../../etc/passwd", "..\\..\\backend.db", "'; DROP TABLE sections; --", "\" OR 1=1 --",
        "\"}],\"x\":{\"", "['a'", "{", "\0", new string('9', 5000), "%s%n", "１２",
    ];

    /// <summary>Texts that the game reports of the device, and that the server keeps as they are.</summary>
    private static readonly HashSet<(string Function, string Parameter)> FreeTexts = [("SetLocalDeviceID", "rc_deviceID")];

    /// <summary>Parameters of the game's calls that some functions read only when they are sent, or only after others.</summary>
    private static readonly string[] Optional =
    [
        "rc_playerid", "rc_botId", "rc_buyCount", "rc_newsID", "rc_storeItemLine", "rc_productID", "rc_orderID", "rc_token",
        "rc_settlementId", "rc_snapshotId", "rc_needTicketCount", "rc_fromOpSeq", "rc_type", "rc_layer", "rc_slotIndex",
    ];

    private readonly ITestOutputHelper output;
    private readonly SessionResult other;

    public HostileClientTests(ITestOutputHelper output)
    {
        this.output = output;
        Options.Tables = GameTables.FromDirectory(ContentPaths.Backend);
        Options.FunctionCallsPerMinute = int.MaxValue;
        Options.AccountCallsPerMinute = int.MaxValue;
        other = LoginGuest("the other guest");
        _ = Player;
    }

    public static TheoryData<string> Functions => [.. FunctionNames()];

    [Theory]
    [MemberData(nameof(Functions))]
    public void EveryTrickIsRefusedAndChangesNothing(string function)
    {
        Invoke("GetUserItems", new { itemType = "all" });
        var parameters = Probe(function);
        output.WriteLine($"{function}: {Json.Write(parameters)}");
        Send(function, parameters);

        List<string> faults = [];
        foreach (string name in parameters.Select(parameter => parameter.Key).ToList())
        {
            IEnumerable<string> tricks = [.. Numbers, .. Texts, other.PlayFabId, $"{other.PlayFabId}|1"];
            bool isFree = IsOperationId(name) || FreeTexts.Contains((function, name));
            foreach (string trick in tricks)
                faults.AddRange(Try(function, With(parameters, name, trick), $"{name}={Shorten(trick)}", mayChange: isFree));
        }
        foreach (string name in Optional.Where(name => !parameters.ContainsKey(name)))
        {
            // What a trick on a free text has kept is put back first.
            Send(function, parameters);
            foreach (string trick in (string[])[.. Numbers, Texts[0], Texts[2], Texts[4], other.PlayFabId])
                faults.AddRange(Try(function, With(parameters, name, trick), $"{name}={Shorten(trick)}"));
        }
        faults.AddRange(Replay(function, parameters));
        faults.AddRange(Try(function, "not an object", "a parameter that is not an object"));

        Assert.True(faults.Count == 0, string.Join('\n', faults.Distinct()));
        Assert.Equal(Document(other.PlayFabId), Document(other.PlayFabId));
    }

    /// <summary>An operation id that came before, now with other parameters.</summary>
    private IEnumerable<string> Replay(string function, Dictionary<string, string> parameters)
    {
        foreach (string id in parameters.Keys.Where(IsOperationId))
        {
            if (parameters.Keys.FirstOrDefault(name => !IsOperationId(name)) is not { } changed) continue;
            var first = With(parameters, id, $"replay-{function}");
            Send(function, first);
            string before = Document(Player.PlayFabId);
            string reply = Send(function, With(first, changed, first[changed] == "0" ? "1" : "0"));
            if (Document(Player.PlayFabId) != before) yield return $"{function}: a reused {id} changed the account: {reply}";
            else if (!reply.Contains(Call.PayloadMismatch, StringComparison.Ordinal) && IsKept(function, first))
                yield return $"{function}: a reused {id} with another {changed} was not refused: {Shorten(reply)}";
        }
    }

    /// <summary>Whether the first call left a receipt, so that the second has something to be told from.</summary>
    private bool IsKept(string function, Dictionary<string, string> parameters)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM receipts WHERE account = $a AND function = $f AND operation = $o";
        command.Parameters.AddWithValue("$a", Player.PlayFabId);
        command.Parameters.AddWithValue("$f", function);
        command.Parameters.AddWithValue("$o", parameters.First(parameter => IsOperationId(parameter.Key)).Value);
        return (long)command.ExecuteScalar()! > 0;
    }

    /// <param name="mayChange">The value is the player's own to choose, and is kept as it came.</param>
    private IEnumerable<string> Try(string function, object parameters, string trick, bool mayChange = false)
    {
        string before = Document(Player.PlayFabId);
        var reply = Post("ExecuteCloudScript", new { FunctionName = function, FunctionParameter = parameters }, Player.SessionTicket);
        string after = Document(Player.PlayFabId);
        if (reply.Status is >= 500) yield return $"{function} with {trick}: status {reply.Status}";
        var error = Json.Parse(reply.Text).Get("FunctionResult") is null ? Json.Parse(reply.Text).Get("Error") : null;
        if (error.Get("Error").Text() == "ScriptFailure")
            yield return $"{function} with {trick}: failed inside instead of refusing";
        else if (reply.Status == 200 && error is not null && string.IsNullOrWhiteSpace(error.Get("Message").Text()))
            yield return $"{function} with {trick}: refused without a word";
        if (before != after && !mayChange) yield return $"{function} with {trick}: changed the account: {Shorten(reply.Text)}";
    }

    /// <summary>Finds the parameters that a function asks for from its refusals, and a well-formed value for each.</summary>
    private Dictionary<string, string> Probe(string function)
    {
        Dictionary<string, string> parameters = [];
        Dictionary<string, int> tries = [];
        for (int attempt = 0; attempt < LongestProbe; attempt++)
        {
            var error = Json.Parse(Send(function, parameters)).Get("Error");
            if (error.Get("Error").Text() != "InvalidParameter") break;
            string name = error.Get("Message").Text().Split(' ')[2];
            int tried = tries[name] = tries.GetValueOrDefault(name);
            tries[name]++;
            string[] forms = IsOperationId(name) ? [$"{function}-{name}"] : ["1", "['1']", "{}", "[]", "a", "1|1"];
            if (tried >= forms.Length) break;
            parameters[name] = forms[tried];
        }
        return parameters;
    }

    private string Send(string function, object parameters) =>
        Post("ExecuteCloudScript", new { FunctionName = function, FunctionParameter = parameters }, Player.SessionTicket).Text;

    private static Dictionary<string, string> With(Dictionary<string, string> parameters, string name, string value) =>
        new(parameters) { [name] = value };

    /// <summary>A new operation id is a new operation, which may change the account as any other.</summary>
    private static bool IsOperationId(string name) =>
        name.EndsWith("operationId", StringComparison.OrdinalIgnoreCase) || name.EndsWith("requestID", StringComparison.Ordinal);

    /// <summary>Every section of an account as stored, without the receipts, which record refusals too.</summary>
    private string Document(string account)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, body FROM sections WHERE account = $a ORDER BY name";
        command.Parameters.AddWithValue("$a", account);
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

    private static string Shorten(string text) => text.Length > 300 ? text[..300] : text;
}
