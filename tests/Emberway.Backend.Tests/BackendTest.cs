using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Emberway.Backend.Tests;

using Emberway.Backend.Frame;
using Emberway.Backend.Hosting;
using Emberway.Backend.Lobby;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Platform;

/// <summary>A server on a database of its own, a clock that the test moves, and a guest to call as.</summary>
public abstract class BackendTest : IDisposable
{
    private readonly ManualClock clock = new();

    protected BackendTest()
    {
        Options = BackendOptions.ForTests(Directory.CreateTempSubdirectory("emberway-backend-").FullName, clock);
        Options.ContentFolder = ContentPaths.Backend;
        Options.ExtraFeatures.Add(typeof(BackendTest).Assembly);

        // No login succeeds without the task chain. The other tables are left to the tests that want them.
        var packed = GameTables.FromDirectory(ContentPaths.Backend);
        Options.Tables = new GameTables(packed.Get<LumoEngine.DataTableObject>(TableNames.MainLoopTask));
    }

    /// <summary>Change them, for example to hand in <see cref="BackendOptions.Tables"/>, before the first call.</summary>
    protected BackendOptions Options { get; }

    private BackendServer? server;

    protected BackendServer Server => server ??= new BackendServer(Options);

    /// <summary>Whom calls are made as; logged in on first use.</summary>
    protected SessionResult Player { get => field ??= LoginGuest("first guest"); set; }

    /// <summary>The server's time. It starts on a Monday, at noon UTC+8.</summary>
    protected DateTime Now { get => clock.Now; set => clock.Now = value; }

    /// <summary>Closes the server; the next call opens it again on the same folder, as a restart would.</summary>
    protected void Reopen()
    {
        server?.Dispose();
        server = null;
    }

    public void Dispose()
    {
        server?.Dispose();
        Directory.Delete(Options.DataFolder, recursive: true);
        GC.SuppressFinalize(this);
    }

    protected ServerReply Post(string name, object body, string ticket = "", string sender = "")
    {
        byte[] bytes = Encoding.UTF8.GetBytes(body as string ?? Json.Write(body));
        return Server.Handle(new ServerRequest("POST", Wire.CallPath + name, bytes) { Ticket = ticket, Sender = sender });
    }

    protected SessionResult LoginGuest(string id) =>
        Expect<SessionResult>(Post("LoginWithCustomID", new { CustomId = id, CreateAccount = true }));

    /// <summary>Calls a function with the members of <paramref name="parameters"/>, such as <c>new { rc_id = 3 }</c>.</summary>
    protected ExecuteCloudScriptResult Execute(string function, object? parameters = null) => Expect<ExecuteCloudScriptResult>(
        Post("ExecuteCloudScript", new { FunctionName = function, FunctionParameter = parameters }, Player.SessionTicket));

    /// <summary>The result of a function that must not fail.</summary>
    protected JsonNode? Invoke(string function, object? parameters = null)
    {
        ExecuteCloudScriptResult reply = Execute(function, parameters);
        Assert.True(reply.Error is null, $"{function}: {reply.Error?.Message}");
        return reply.FunctionResult;
    }

    protected string LoginElement(int index) => Invoke("GetUserItems", new { itemType = "all" }).At(index).Text();

    protected int Balance(int item) => Server.WithAccount(Player.PlayFabId, call => call.Account.Items.Count(item));

    protected void SetBalance(int item, int count) => Arrange(call => call.Account.Items.Set(item, count));

    /// <summary>Changes the player's account directly.</summary>
    protected void Arrange(Action<Call> change) => Server.WithAccount(Player.PlayFabId, change);

    /// <summary>Saves the mainline as cleared up to this stage.</summary>
    protected void ClearStage(int chapter, int stage) => Arrange(call =>
    {
        var record = call.Section<MainlineRecord>();
        (record.highestCompletedChapter, record.highestCompletedStage) = (chapter, stage);
    });

    /// <summary>Lets the server believe that a hero of any strength could beat any level, as an honest strong hero could.</summary>
    protected void BelieveAnyStrength() => Options.Tables!.Add(new Rules.Data.Tables.ReportPaceDataClassObject
    {
        Name = TableNames.ReportPace, burstSeconds = 1e6, keptSeconds = 1e6, powerMargin = 1e300,
    });

    /// <summary>
    /// Gives the player's receipt of an operation the hash of the payload given, as a server that hashed the function's
    /// payloads in another form left it, and opens the server anew on it.
    /// </summary>
    protected void KeepReceiptAsOf(string function, string operation, string payload)
    {
        using (var database = new SqliteConnection($"Data Source={Path.Combine(Options.DataFolder, "backend.db")};Pooling=False"))
        {
            database.Open();
            using var command = new SqliteCommand("UPDATE receipts SET payload_hash = $hash "
                + "WHERE account = $account AND function = $function AND operation = $operation", database);
            command.Parameters.AddWithValue("$hash", Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(payload))));
            command.Parameters.AddWithValue("$account", Player.PlayFabId);
            command.Parameters.AddWithValue("$function", function);
            command.Parameters.AddWithValue("$operation", operation);
            Assert.Equal(1, command.ExecuteNonQuery());
        }
        Reopen();   // a running server is the only writer of its database
    }

    protected static T Expect<T>(ServerReply reply)
    {
        Assert.True(reply.Status == 200, reply.Text);
        return Json.Read<T>(reply.Text);
    }

    protected static PlayFabError ExpectRefusal(ServerReply reply, BackendErrorCode code)
    {
        var error = Json.Read<PlayFabError>(reply.Text);
        Assert.Equal((reply.Status, code), (error.HttpCode, error.Error));
        return error;
    }

    private sealed class ManualClock : TimeProvider
    {
        public DateTime Now { get; set; } = new(2026, 3, 2, 4, 0, 0, DateTimeKind.Utc);

        public override DateTimeOffset GetUtcNow() => new(Now);
    }
}
