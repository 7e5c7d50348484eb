using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Emberway.Backend;

using Emberway.Backend.Accounts;
using Emberway.Backend.Assets;
using Emberway.Backend.Frame;
using Emberway.Backend.Hosting;
using Emberway.Backend.Identity;
using Emberway.Backend.Legacy;
using Emberway.Backend.Progression.Mail;
using Emberway.Backend.Storage;
using Emberway.Backend.Tracking;
using Emberway.Core;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Platform;

/// <summary>
/// The whole backend behind one method, free of sockets: <see cref="BackendHost"/> puts it on the network, and
/// scenarios call it directly. Safe to use from many threads.
/// </summary>
public sealed class BackendServer : IDisposable
{
    public const int LargestBody = 512 * 1024;

    private const int MostTicketsKnown = 100_000;

    private readonly Database database;
    private readonly Features features;
    private readonly Sessions sessions;
    private readonly AccountCalls accounts;
    private readonly PasswordRecovery recovery;
    private readonly FunctionRunner functions;
    private readonly Throttle accountCalls;
    private readonly TrackingService tracking;
    private readonly LegacyUpdateFiles legacyFiles;
    private readonly Throttle functionCalls;
    private DateTime nextGuestSweep;

    /// <summary>The accounts of recent tickets, by their hashes, only to refuse a call over the limit cheaply.</summary>
    private readonly ConcurrentDictionary<string, string> ticketAccounts = [];
    private readonly Random? seeds;
    private readonly Random? ticketSeeds;

    public BackendServer(BackendOptions options)
    {
        Options = options;
        seeds = options.Seed is { } seed ? new Random(seed) : null;
        ticketSeeds = options.TicketSeed is { } ticketSeed ? new Random(ticketSeed) : null;
        Tables = options.Tables ?? LoadTables(options.ContentFolder);
        features = new Features([typeof(BackendServer).Assembly, .. options.ExtraFeatures]);
        string file = Path.Combine(PrivateFiles.CreateFolder(options.DataFolder), "backend.db");
        database = new Database(file, options.Durable ? options.SyncLog : null);
        sessions = new Sessions(database, options);
        var passwords = new Passwords(options);
        accounts = new AccountCalls(this, database, sessions, passwords);
        recovery = new PasswordRecovery(this, database, passwords);
        functions = new FunctionRunner(this, database, features);
        accountCalls = new Throttle(options.Clock, options.AccountCallsPerMinute, TimeSpan.FromMinutes(1));
        tracking = new TrackingService(this, database);
        legacyFiles = new LegacyUpdateFiles(this);
        IdentityGatewayKey = IdentityGatewayKey.InFolder(PrivateFiles.CreateFolder(options.DataFolder));
        SweepGuests();
        functionCalls = new Throttle(options.Clock, options.FunctionCallsPerMinute, TimeSpan.FromMinutes(1),
            account => Log.Warning($"{Call.BoundsTag} account {account} calls functions too often; it waits for the next minute"));
    }

    public BackendOptions Options { get; }

    public GameTables Tables { get; }

    /// <summary>What signs the requests to the identity gateway; the game that this server runs inside is handed it.</summary>
    public IdentityGatewayKey IdentityGatewayKey { get; }

    /// <summary>The server's time, in UTC.</summary>
    public DateTime Now => Options.Clock.GetUtcNow().UtcDateTime;

    /// <summary>Answers one request. Whatever it changed is committed by then. Never throws.</summary>
    public ServerReply Handle(ServerRequest request)
    {
        // A function call's ticket is hashed once: its limit, its session and the accounts known by ticket all take the hash.
        string? ticketHash = request.Path == FunctionPath ? Secrets.Hash(request.Ticket) : null;
        if (IsOverFunctionLimit(ticketHash, out uint wait))
            return ServerReply.Refuse(Throttle.LimitReached(wait).Error);
        try
        {
            ServerReply reply;
            using (database.ReadTogether())
                reply = Route(request, ticketHash);
            database.AwaitWhatWasRead();
            return reply;
        }
        catch (Refusal refusal)
        {
            return ServerReply.Refuse(refusal.Error);
        }
        catch (StorageStoppedException)
        {
            // Logged once, when the sync failed.
            return ServerReply.Refuse(Refusal.StorageStopped().Error);
        }
        catch (SqliteException exception) when (exception.SqliteErrorCode == Database.DiskFullCode)
        {
            // Every call fails alike until space is freed: one line each, not a trace.
            Log.Error("[Backend] A call failed, since the disk is full: " + exception.Message);
            return ServerReply.Refuse(Refusal.DiskFull().Error);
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

    /// <inheritdoc cref="Database.SyncCounts"/>
    public (long Syncs, long Writes) StorageSyncs => database.SyncCounts;

    /// <summary>Reads or changes an account as a function would, for tests and operators.</summary>
    public T WithAccount<T>(string accountId, Func<Call, T> work) => functions.Run(accountId, "", new Arguments(null), work);

    /// <inheritdoc cref="WithAccount{T}"/>
    public void WithAccount(string accountId, Action<Call> work) => WithAccount(accountId, call =>
    {
        work(call);
        return 0;
    });

    /// <summary>
    /// Whether the function keeps a receipt of the account's operation: it carried it out, and answers it again so.
    /// </summary>
    public bool HasReceipt(string accountId, string function, string operationId) =>
        database.FindReceipt(accountId, function, operationId).Receipt is not null;

    /// <summary>The events that the tracking service received on a UTC day ("yyyy-MM-dd"), in the order they were queued.</summary>
    public List<TrackedEvent> TrackedEvents(string day) => database.TrackedEventsOf(day);

    /// <summary>Per account, how many events, online seconds and openings the tracking service counted on a UTC day.</summary>
    public List<TrackedDay> TrackedDays(string day) => database.TrackedDaysOf(day);

    public void Dispose() => database.Dispose();

    public bool HasAccount(string accountId) => database.FindById(accountId) is not null;

    /// <summary>The account that signed in last; null when none ever has.</summary>
    public string? LastSignedInAccount() => database.LastSignedIn();

    public string? AccountIdOfEmail(string email) => database.FindByEmail(AccountCalls.Normalise(email))?.Id;

    /// <summary>Where the tickets of skills and pets come from: chance that cannot be foretold, unless a test seeds it.</summary>
    internal Random NewTicketRandom() => NewRandomFrom(ticketSeeds);

    internal Random NewRandom() => NewRandomFrom(seeds);

    /// <summary>Chance that cannot be foretold, or, where a test seeded the server, the next of its seeded sources.</summary>
    private static Random NewRandomFrom(Random? source)
    {
        if (source is null)
            return new SecureRandom();

        lock (source)
            return new Random(source.Next());
    }

    /// <summary>
    /// Counts a function call of a known ticket against its account's limit, before anything else is done for it: a flood
    /// of calls then costs the other accounts next to nothing. A ticket seen first is counted once its session is found.
    /// </summary>
    private bool IsOverFunctionLimit(string? ticketHash, out uint wait)
    {
        wait = 0;
        return ticketHash is not null
            && ticketAccounts.TryGetValue(ticketHash, out string? account)
            && !functionCalls.TryDemand(account, out wait);
    }

    private const string FunctionPath = Wire.CallPath + "ExecuteCloudScript";

    /// <summary>At the start, and then with a guest's login at most once an hour.</summary>
    private void SweepGuests()
    {
        if (Options.UnplayedGuestDays <= 0 || Now < nextGuestSweep) return;
        nextGuestSweep = Now.AddHours(1);
        int removed = database.DeleteUnplayedGuests(Now.AddDays(-Options.UnplayedGuestDays));
        if (removed > 0) Log.Info($"[Backend] removed {removed} guests that never played in {Options.UnplayedGuestDays} days");
    }

    private static GameTables LoadTables(string folder) =>
        Directory.Exists(folder) ? GameTables.FromDirectory(folder) : new GameTables();

    private ServerReply Route(ServerRequest request, string? ticketHash)
    {
        if (request.Body.Length > LargestBody)
            throw new Refusal(413, BackendErrorCode.InvalidParams, "The request is too large");
        if (request.Method == "POST" && request.Path.StartsWith(Wire.CallPath, StringComparison.Ordinal))
            return ServerReply.Ok(Dispatch(request.Path[Wire.CallPath.Length..], request, ticketHash));
        if (TrackingService.Serves(request))
            return tracking.Handle(request);
        if (LegacyUpdateFiles.Serves(request))
            return legacyFiles.Handle(request);
        if (DownloadFiles.Serves(request))
            return DownloadFiles.Serve(request, Options.DownloadsFolder);
        if (request.Path == PasswordRecovery.PagePath)
            return recovery.ServePage(request);
        if (request.Method == "GET" && features.Routes.TryGetValue(request.Path, out var route))
            return route(request, this);
        throw Refusal.NoSuchCall();
    }

    private object Dispatch(string name, ServerRequest request, string? ticketHash)
    {
        if (ticketHash is not null)
        {
            string account;
            long checkedFrom = database.NextCommit;
            try
            {
                account = sessions.AccountOfHash(ticketHash);
            }
            catch (Refusal)
            {
                // A ticket whose session has ended since, or whose account is banned, speaks for the account no more: the call
                // that the limit counted for it is given back, so that a stale or stolen ticket spends none of the live
                // sessions' calls.
                if (ticketAccounts.TryRemove(ticketHash, out string? counted)) functionCalls.GiveBack(counted);
                throw;
            }
            if (!ticketAccounts.ContainsKey(ticketHash))
            {
                if (ticketAccounts.Count >= MostTicketsKnown) ticketAccounts.Clear();
                ticketAccounts[ticketHash] = account;
                functionCalls.Demand(account);
            }
            // The session may end while the call waits for its account: it is looked at again once the call has it.
            return functions.Execute(account, Read<JsonObject>(request),
                () => sessions.RefuseIfEndedSince(ticketHash, account, checkedFrom));
        }
        if (name == "GetTitleNews")
        {
            // It opens the account as a function does, so it counts against the account's calls a minute with them.
            long checkedFrom = database.NextCommit;
            string newsHash = Secrets.Hash(request.Ticket), reader = sessions.AccountOfHash(newsHash);
            functionCalls.Demand(reader);
            // Its request asks for nothing that the game needs, but a body that is no request is refused as any other call's.
            Read<GetTitleNewsRequest>(request);
            return functions.Run(reader, name, new Arguments(null), MailFunctions.News,
                () => sessions.RefuseIfEndedSince(newsHash, reader, checkedFrom));
        }

        accountCalls.Demand(request.Sender);
        return name switch
        {
            "LoginWithCustomID" => LoginGuest(Read<LoginWithCustomIDRequest>(request), request.Sender),
            "LoginWithEmailAddress" => accounts.Login(Read<LoginWithEmailAddressRequest>(request), request.Sender),
            "RegisterPlayFabUser" => accounts.Register(Read<RegisterPlayFabUserRequest>(request), request.Sender),
            "AddUsernamePassword" => accounts.Link(sessions.AccountOf(request.Ticket), Read<AddUsernamePasswordRequest>(request)),
            "SendAccountRecoveryEmail" => recovery.SendMail(Read<SendAccountRecoveryEmailRequest>(request), request.Sender),
            _ => throw Refusal.NoSuchCall(),
        };
    }

    private SessionResult LoginGuest(LoginWithCustomIDRequest request, string sender)
    {
        lock (accounts) SweepGuests();
        return accounts.Login(request, sender);
    }

    private static T Read<T>(ServerRequest request) where T : class
    {
        try
        {
            // A body that is no UTF-8 is refused as one that is no JSON.
            JsonNode? body = Json.Parse(request.StrictText ?? "");
            return body as T ?? Json.Read<T>(body);
        }
        catch (Exception exception) when (exception is JsonException or InvalidOperationException)
        {
            throw Refusal.Invalid("The request is not JSON of the expected form");
        }
    }
}
