namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Forge.Journal;
using Emberway.Game.Forge.Sync;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;
using Emberway.Rules.Platform;

/// <summary>The answer to a forge call. A refusal still has its envelope; a call that got no readable answer has none.</summary>
public delegate void ForgeReplyHandler(bool ok, string error, ForgeServerEnvelope? envelope);

public sealed partial class PlayFabManager
{
    private const string ForgeSyncFunction = "ForgeSync";
    private const int ForgeCallReruns = 2;

    public void Server_GetForgeData(ForgeReplyHandler callback) => ExecuteForgeFunction(
        "GetForgeData", CreatePlayFabParam(("rc_get", "all"), ("rc_rollRuleVersion", $"{ForgeRollTicket.CurrentRuleVersion}")),
        callback);

    public void Server_ForgeSync(ForgeSyncRequestSnapshot request, ForgeReplyHandler callback)
    {
        var body = new ForgeOperationList { operations = request.list_operations, autoSettings = request.autoSettings };
        var parameters = CreatePlayFabParam(
            ("rc_revision", $"{request.revision}"),
            ("rc_operationId", request.operationId),
            ("rc_fromOpSeq", $"{request.fromOpSeq}"),
            ("rc_operations", Json.Write(body)),
            ("rc_needTicketCount", $"{request.needTicketCount}"),
            ("rc_barrierAction", request.barrierAction),
            ("rc_expectedForgeIndex", $"{request.expectedForgeIndex}"),
            ("rc_expectedForgeUpgradeTier", $"{request.expectedForgeUpgradeTier}"),
            ("rc_expectedForgeUpgradeFinishUnixSeconds", $"{request.expectedForgeUpgradeFinishUnixSeconds}"),
            ("rc_ticketProtocolVersion", $"{request.ticketProtocolVersion}"),
            ("rc_rollRuleVersion", $"{ForgeRollTicket.CurrentRuleVersion}"),
            ("rc_retireTicketsBeforeForgeIndex", $"{request.retireTicketsBeforeForgeIndex}"));
        ExecuteForgeFunction(ForgeSyncFunction, parameters, callback, b_recordEvent: false);
    }

    public void Server_ForgeSetAutoSell(bool enabled, int revision, string operationId, ForgeReplyHandler callback) =>
        ExecuteForgeFunction("ForgeSetAutoSell", ForgeSwitchParameters("rc_enabled", enabled, revision, operationId), callback);

    public void Server_ForgeEquipBest(bool confirmWeaponChange, int revision, string operationId, ForgeReplyHandler callback) =>
        ExecuteForgeFunction(
            "ForgeEquipBest", ForgeSwitchParameters("rc_confirmWeaponChange", confirmWeaponChange, revision, operationId),
            callback);

    /// <summary>
    /// Calls a function that answers with a forge envelope. All but the sync, which has its own back-off, get three tries.
    /// </summary>
    public static void ExecuteForgeFunction(
        string functionName, Dictionary<string, object?> parameters, ForgeReplyHandler callback,
        bool b_recordEvent = true, int rerunCount = 0)
    {
        var save = SaveManager.me.OrNull();
        string player = playfabID;
        double requestedAt = Clock.RealTime;
        bool IsSameSession() => save == SaveManager.me.OrNull() && player == playfabID;

        void DeferWrites(float seconds)
        {
            if (IsSameSession()) save?.DeferInternalDataWrites(seconds);
        }

        void OnResult(ExecuteCloudScriptResult result)
        {
            var (error, envelope) = ReadForgeResult(functionName, result, rerunCount > 0 || IsFirstPayClaimSentAgain(functionName, parameters, player));
            ForgeCloudCache.CatchUpClock(envelope, requestedAt);
            if (envelope is { ok: false, rateLimited: true }) DeferWrites(envelope.retryAfterSeconds);
            callback(envelope?.ok == true, error, envelope);
        }

        void OnError(PlayFabError error)
        {
            float retryAfter = GetRetryAfterSeconds(error);
            bool throttled = error.HttpCode == 429 || retryAfter > 0;
            bool rerun = !throttled && functionName != ForgeSyncFunction && rerunCount < ForgeCallReruns && IsSameSession();
            // A link that fails is sent again, here or by the sync's back-off; only a failure that stays one is an error.
            if (error.IsTransportFailure && (rerun || functionName == ForgeSyncFunction))
                Log.Warning($"[Forge] {functionName} got no answer; it is sent again");
            // A session that the server has ended, or whose account it has banned, is the player's to hear of, from its
            // popup; nothing here is at fault.
            else if (error.IsSessionRefused())
                Log.Warning($"[Forge] {functionName} was refused: the session has ended");
            // Nor is a call that a sign-out or a relogin left behind: nobody waits for it, and the next login reads anew.
            else if (!IsSameSession())
                Log.Warning($"[Forge] {functionName} failed after its session ended http={error.HttpCode}");
            else
                Log.Error($"[Forge] {functionName} failed http={error.HttpCode} message={error.DetailOr(ForgeErrors.NetworkError)}");
            if (throttled) DeferWrites(retryAfter);
            if (rerun)
                ExecuteForgeFunction(functionName, parameters, callback, b_recordEvent, rerunCount + 1);
            else
                callback(false, ForgeErrors.NetworkError, null);
        }

        CallFunction(functionName, parameters, OnResult, OnError, b_recordEvent);
    }

    private static Dictionary<string, object?> ForgeSwitchParameters(string name, bool value, int revision, string operationId) =>
        CreatePlayFabParam((name, value ? "1" : "0"), ("rc_revision", $"{revision}"), ("rc_operationId", operationId));

    private static (string Error, ForgeServerEnvelope? Envelope) ReadForgeResult(
        string functionName, ExecuteCloudScriptResult result, bool sentAgain)
    {
        if (result.Error is not null)
        {
            Log.Error($"[Forge] {functionName} CloudScript execution failed. {BuildForgeCloudScriptDiagnostics(result)}");
            return ("cloudscript_execution_error", null);
        }
        if (!ForgeCloudCache.TryParse(result.FunctionResult, out var envelope))
        {
            Log.Error($"[Forge] {functionName} returned an invalid response. {BuildForgeCloudScriptDiagnostics(result)}");
            return (ForgeErrors.InvalidServerResponse, null);
        }

        // A claim sent again after the connection broke, by the runner or by the player once it had failed, finds its stage
        // claimed by the first, and is answered as that one was.
        if (sentAgain && functionName == FirstPayClaimFunction && TakeFirstPayClaimSentAgain(envelope)) return ("", envelope);
        // A stage of the first purchase that another device of the account claimed first is the player's lot, not a fault.
        bool expected = envelope.ok || (functionName == ForgeSyncFunction && envelope.error == ForgeErrors.UpgradeNotReady)
            || (functionName == FirstPayClaimFunction && envelope.error == "first_pay_already_claimed");
        if (envelope is { ok: false, rateLimited: true })
            Log.Warning($"[Forge] {functionName} deferred by write throttling; retryAfterSeconds={envelope.retryAfterSeconds}");
        else if (IsConflictWithState(envelope))
            Log.Warning($"[Forge] {functionName} met a newer forge on the server; its state is taken and the work sent again");
        else if (!expected)
            Log.Error($"[Forge] {functionName} rejected: error={envelope.error}; {BuildForgeCloudScriptDiagnostics(result)}");
        return (envelope.error ?? "", envelope);
    }

    /// <summary>
    /// Another function changed the forge on the server, as the coin blessing does when it is delivered. The reply carries the
    /// server's forge, which the game takes before it sends its work again: nothing has gone wrong.
    /// </summary>
    internal static bool IsConflictWithState(ForgeServerEnvelope envelope) =>
        envelope is { ok: false, error: ForgeErrors.RevisionConflict, state: not null };

    private static string BuildForgeCloudScriptDiagnostics(ExecuteCloudScriptResult result)
    {
        string text = result.Error is { } error
            ? $"scriptError={error.Error} message={error.Message} stack={error.StackTrace}"
            : "";
        if (result.FunctionResultTooLarge) text += " functionResultTooLarge=true";
        foreach (var line in result.Logs)
            if ("Error".Equals(line.Level, StringComparison.OrdinalIgnoreCase)) text += $" serverLog={line.Message}";
        return text == "" ? "no-server-diagnostics" : text;
    }
}
