using Microsoft.Data.Sqlite;

namespace Emberway.Backend.Frame;

using Emberway.Backend.Hosting;
using Emberway.Backend.Storage;
using Emberway.Core.Json;
using Emberway.Rules.Platform;

/// <summary>Loads an account, runs one function on it and commits the result, one call to an account at a time.</summary>
internal sealed class FunctionRunner(BackendServer server, Database database, Features features)
{
    private const int Corrupt = 11, NotADatabase = 26;

    // So many that two accounts called at once seldom share one, which would make one wait for the other's commit.
    private readonly Lock[] accountLocks = [.. Enumerable.Range(0, 16 * 1024).Select(_ => new Lock())];

    /// <param name="first">Done once the call has its account to itself, before anything is read of it.</param>
    public ExecuteCloudScriptResult Execute(string accountId, JsonObject request, Action? first = null)
    {
        string name = request.Get("FunctionName").Text();
        JsonNode? parameters = request.Get("FunctionParameter");
        if (parameters is not (null or JsonObject))
            throw Refusal.Invalid("FunctionParameter must be an object");
        // The message names the function as the game reads it: a game newer than its server tells the player which of its
        // features that server cannot do yet, rather than that the answer was not understood.
        if (!features.Functions.TryGetValue(name, out CloudFunction? function))
            return Failure("FunctionNotFound", "No function named " + name);

        try
        {
            return Run(accountId, name, new Arguments(parameters as JsonObject), call => Invoke(function, call), first);
        }
        catch (ScriptException exception)
        {
            return Failure(exception.Code, exception.Message);
        }
        catch (SqliteException exception) when (exception.SqliteErrorCode is Corrupt or NotADatabase)
        {
            // Not worth a retry, which the game would make for ever: only restoring the database mends it.
            Log.Error($"[Backend] The stored data of account {accountId} is damaged: {exception.Message}");
            return Failure("AccountDamaged", "This account's stored data is damaged and cannot be used until it is restored");
        }
        catch (Exception exception) when (exception is not (Refusal or SqliteException or StorageStoppedException))
        {
            Log.Exception(exception);
            return Failure("ScriptFailure", $"The function {name} failed");
        }
    }

    /// <inheritdoc cref="Execute"/>
    public T Run<T>(string accountId, string name, Arguments args, Func<Call, T> work, Action? first = null)
    {
        lock (accountLocks[(uint)accountId.GetHashCode() % accountLocks.Length])
        {
            first?.Invoke();
            StoredDocument stored = database.LoadDocument(accountId);
            var call = new Call(server, database, features, name, new Account(accountId, stored, database), args);
            Prepare(call, isNew: stored.Version == 0);
            T result = work(call);
            if (call.Finish() || call.Account.HasChanges)
                Commit(call, name, stored.Version + 1);
            return result;
        }
    }

    private static ExecuteCloudScriptResult Invoke(CloudFunction function, Call call)
    {
        // Serialised before the commit, so that a result that cannot be written changes nothing.
        JsonNode? result = Json.ToTree(function.Run(call));
        if (!function.Housekeeping && !call.Account.Profile.played && call.Finish())
            call.Account.Profile.played = true;
        return new ExecuteCloudScriptResult { FunctionResult = result, Logs = call.Logs };
    }

    private void Prepare(Call call, bool isNew)
    {
        if (isNew)
        {
            call.Account.Profile.created = call.Now;
            features.NewAccountSteps.ForEach(step => step(call));
        }

        features.UpkeepSteps.ForEach(step => step(call));
        call.Account.Keep();
    }

    private void Commit(Call call, string name, long version)
    {
        // Only a second server on the same database can get in between; the client then sends the call again.
        if (!database.TryCommit(call.Account.Id, new StoredDocument(version, call.Account.Changes), name, call.NewReceipts,
                call.Account.EntryChanges.Values, call.DroppedByOne))
            throw Refusal.Unavailable();
    }

    private static ExecuteCloudScriptResult Failure(string code, string message) =>
        new() { Error = new ScriptError { Error = code, Message = message } };
}
