using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Emberway.Backend;

using Emberway.Backend.Accounts;
using Emberway.Backend.Frame;
using Emberway.Backend.Hosting;
using Emberway.Backend.Progression.Mail;
using Emberway.Backend.Storage;
using Emberway.Backend.Tracking;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;
using Emberway.Rules.Platform;

/// <summary>
/// The whole backend behind one method, free of sockets: <see cref="BackendHost"/> puts it on the network, and
/// scenarios call it directly. Safe to use from many threads.
/// </summary>
public sealed class BackendServer : IDisposable
{
    public const int LargestBody = 512 * 1024;

    private readonly Database database;
    private readonly Features features;
    private readonly Sessions sessions;
    private readonly AccountCalls accounts;
    private readonly PasswordRecovery recovery;
    private readonly FunctionRunner functions;
    private readonly Throttle accountCalls;
    private readonly TrackingService tracking;
    private readonly Random? seeds;

    public BackendServer(BackendOptions options)
    {
        Options = options;
        seeds = options.Seed is { } seed ? new Random(seed) : null;
        Tables = options.Tables ?? LoadTables(options.ContentFolder);
        features = new Features([typeof(BackendServer).Assembly, .. options.ExtraFeatures]);
        database = new Database(Path.Combine(PrivateFiles.CreateFolder(options.DataFolder), "backend.db"), options.Durable);
        sessions = new Sessions(database, options);
        var passwords = new Passwords(options);
        accounts = new AccountCalls(this, database, sessions, passwords);
        recovery = new PasswordRecovery(this, database, passwords);
        functions = new FunctionRunner(this, database, features);
        accountCalls = new Throttle(options.Clock, options.AccountCallsPerMinute, TimeSpan.FromMinutes(1));
        tracking = new TrackingService(this, database);
    }

    public BackendOptions Options { get; }

    public GameTables Tables { get; }

    /// <summary>The server's time, in UTC.</summary>
    public DateTime Now => Options.Clock.GetUtcNow().UtcDateTime;

    /// <summary>Answers one request. Whatever it changed is committed by then. Never throws.</summary>
    public ServerReply Handle(ServerRequest request)
    {
        try
        {
            return Route(request);
        }
        catch (Refusal refusal)
        {
            return ServerReply.Refuse(refusal.Error);
        }
        catch (SqliteException exception)
        {
            Log.Exception(exception);
            return ServerReply.Refuse(Refusal.Unavailable().Error);
        }
        catch (Exception exception)
        {
            Log.Exception(exception);
            return ServerReply.Refuse(new Refusal(500, BackendErrorCode.InternalServerError, "Internal server error").Error);
        }
    }

    /// <summary>Reads or changes an account as a function would, for tests and operators.</summary>
    public T WithAccount<T>(string accountId, Func<Call, T> work) => functions.Run(accountId, "", new Arguments(null), work);

    /// <inheritdoc cref="WithAccount{T}"/>
    public void WithAccount(string accountId, Action<Call> work) => WithAccount(accountId, call =>
    {
        work(call);
        return 0;
    });

    /// <summary>The events that the tracking service received on a UTC day ("yyyy-MM-dd"), in the order they were queued.</summary>
    public List<TrackedEvent> TrackedEvents(string day) => database.TrackedEventsOf(day);

    /// <summary>Per account, how many events, online seconds and openings the tracking service counted on a UTC day.</summary>
    public List<TrackedDay> TrackedDays(string day) => database.TrackedDaysOf(day);

    public void Dispose() => database.Dispose();

    public bool HasAccount(string accountId) => database.FindById(accountId) is not null;

    public string? AccountIdOfEmail(string email) => database.FindByEmail(AccountCalls.Normalise(email))?.Id;

    internal Random NewRandom()
    {
        if (seeds is null)
            return new SecureRandom();

        lock (seeds)
            return new Random(seeds.Next());
    }

    private static GameTables LoadTables(string folder) =>
        Directory.Exists(folder) ? GameTables.FromDirectory(folder) : new GameTables();

    private ServerReply Route(ServerRequest request)
    {
        if (request.Body.Length > LargestBody)
            throw new Refusal(413, BackendErrorCode.InvalidParams, "The request is too large");
        if (request.Method == "POST" && request.Path.StartsWith(Wire.CallPath, StringComparison.Ordinal))
            return ServerReply.Ok(Dispatch(request.Path[Wire.CallPath.Length..], request));
        if (TrackingService.Serves(request))
            return tracking.Handle(request);
        if (request.Path == PasswordRecovery.PagePath)
            return recovery.ServePage(request);
        if (request.Method == "GET" && features.Routes.TryGetValue(request.Path, out var route))
            return route(request, this);
        throw Refusal.NoSuchCall();
    }

    private object Dispatch(string name, ServerRequest request)
    {
        if (name == "ExecuteCloudScript")
            return functions.Execute(sessions.AccountOf(request.Ticket), Read<JsonObject>(request));
        if (name == "GetTitleNews")
            return functions.Run(sessions.AccountOf(request.Ticket), name, new Arguments(null), MailFunctions.News);

        accountCalls.Demand(request.Sender);
        return name switch
        {
            "LoginWithCustomID" => accounts.Login(Read<LoginWithCustomIDRequest>(request)),
            "LoginWithEmailAddress" => accounts.Login(Read<LoginWithEmailAddressRequest>(request)),
            "RegisterPlayFabUser" => accounts.Register(Read<RegisterPlayFabUserRequest>(request)),
            "AddUsernamePassword" => accounts.Link(sessions.AccountOf(request.Ticket), Read<AddUsernamePasswordRequest>(request)),
            "SendAccountRecoveryEmail" => recovery.SendMail(Read<SendAccountRecoveryEmailRequest>(request)),
            _ => throw Refusal.NoSuchCall(),
        };
    }

    private static T Read<T>(ServerRequest request) where T : class
    {
        try
        {
            JsonNode? body = Json.Parse(request.Text);
            return body as T ?? Json.Read<T>(body);
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException)
        {
            throw Refusal.Invalid("The request is not JSON of the expected form");
        }
    }
}
