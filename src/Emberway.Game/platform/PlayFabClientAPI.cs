namespace Emberway.Game.Platform;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Rules.Platform;

/// <summary>
/// The backend's client library. Every call ends in exactly one of its callbacks, on the main thread and never inside
/// the send. It retries nothing itself.
/// </summary>
public static class PlayFabClientAPI
{
    private const double TimeLimit = 30;

    /// <summary>Some callers resend at once and for ever, so a failure is held back until this long after its send.</summary>
    private const double EarliestFailure = 0.5;

    /// <summary>
    /// The longest wait that a "Retry-After" header can ask for. The backend names its own wait in the refusal; a header
    /// comes from what answered in its place, and a date far ahead, or one read by a device clock that is off, would hold
    /// every retry that honours it, a claim under its wait mask, the position's saves and the game's writes, for as long
    /// as it says. A minute is the shared back-off's longest step: a server still busy by then says so again.
    /// </summary>
    private const uint LongestHeaderWait = 60;

    private static readonly List<(double Due, Action Report)> heldFailures = [];
    private static string sessionTicket = "";

    public static string TitleId { get; set; } = "";

    /// <summary>The address that the host gave us.</summary>
    public static string StandardAddress => App.Host.ServerUrl.TrimEnd('/');

    /// <summary>Where calls go; the standard address unless it is changed.</summary>
    public static string Address { get; set; } = "";

    public static string FullAddress(string path) => Address + path;

    public static bool IsClientLoggedIn() => !string.IsNullOrEmpty(sessionTicket);

    /// <summary>
    /// Counts the sessions started, never going back, so that a caller can tell a request of a session that has ended since:
    /// a guest's new session ends the earlier ones, and the server refuses what they still send.
    /// </summary>
    public static int SessionNumber { get; private set; }

    /// <summary>
    /// Makes later calls as the account of a login or registration. The caller does this for the reply that it accepts, so
    /// that a late reply to an abandoned login can never switch accounts under it.
    /// </summary>
    public static void StartSession(SessionResult login) => (sessionTicket, SessionNumber) = (login.SessionTicket, SessionNumber + 1);

    public static void LoginWithCustomID(
        LoginWithCustomIDRequest request, Action<SessionResult> done, Action<PlayFabError> failed) =>
        Send(nameof(LoginWithCustomID), request, done, failed);

    public static void LoginWithEmailAddress(
        LoginWithEmailAddressRequest request, Action<SessionResult> done, Action<PlayFabError> failed) =>
        Send(nameof(LoginWithEmailAddress), request, done, failed);

    public static void RegisterPlayFabUser(
        RegisterPlayFabUserRequest request, Action<SessionResult> done, Action<PlayFabError> failed) =>
        Send(nameof(RegisterPlayFabUser), request, done, failed);

    public static void AddUsernamePassword(
        AddUsernamePasswordRequest request, Action<EmptyResult> done, Action<PlayFabError> failed) =>
        Send(nameof(AddUsernamePassword), request, done, failed);

    public static void SendAccountRecoveryEmail(
        SendAccountRecoveryEmailRequest request, Action<EmptyResult> done, Action<PlayFabError> failed) =>
        Send(nameof(SendAccountRecoveryEmail), request, done, failed);

    public static void ExecuteCloudScript(
        ExecuteCloudScriptRequest request, Action<ExecuteCloudScriptResult>? done, Action<PlayFabError>? failed) =>
        Send(nameof(ExecuteCloudScript), request, done, failed, request.FunctionName);

    public static void GetTitleNews(
        GetTitleNewsRequest request, Action<GetTitleNewsResult>? done, Action<PlayFabError>? failed) =>
        Send(nameof(GetTitleNews), request, done, failed);

    /// <param name="function">The function that the call runs, for the log.</param>
    private static void Send<T>(string name, object request, Action<T>? done, Action<PlayFabError>? failed, string? function = null)
    {
        double earliestFailure = Clock.RealTime + EarliestFailure;
        var call = new HttpCall("POST", FullAddress(Wire.CallPath + name))
        {
            Body = Json.WriteUtf8(request),
            Headers = { ["Content-Type"] = "application/json", [Wire.TicketHeader] = sessionTicket },
            Timeout = TimeLimit,
        };
        Http.Send(call, reply =>
        {
            if (reply.IsSuccess && Json.TryReadUtf8(reply.Body, out T? result))
                done?.Invoke(result);
            else if (failed is not null)
            {
                var error = ToError(reply);
                // The player reads the feature's own text for these; what the link said stays here.
                if (error.IsTransportFailure) Log.Info($"[PlayFab] {function ?? name} got no answer: {error.ErrorMessage}");
                heldFailures.Add((earliestFailure, () => failed(error)));
            }
        });
    }

    private static PlayFabError ToError(HttpReply reply)
    {
        if (reply.Status == 0)
        {
            return new PlayFabError
            {
                Error = BackendErrorCode.ConnectionError, ErrorMessage = reply.Error, TimedOut = reply.Failure == HttpFailure.TimedOut,
                MayHaveArrived = reply.Failure is HttpFailure.TimedOut or HttpFailure.Broken,
            };
        }

        // A proxy or a captive portal may have answered in the backend's place.
        if (reply.IsSuccess)
            return new PlayFabError { Error = BackendErrorCode.UnreadableReply, ErrorMessage = "Unreadable reply" };
        if (!Json.TryRead(reply.Text, out PlayFabError? error))
            error = new PlayFabError { Error = BackendErrorCode.UnreadableReply, ErrorMessage = reply.Error };

        error.HttpCode = reply.Status;
        if (error.RetryAfterSeconds is null && reply.RetryAfterSeconds(Clock.UtcNow) is { } seconds)
            error.RetryAfterSeconds = Math.Min(seconds, LongestHeaderWait);
        return error;
    }

    private static void ReportDueFailures()
    {
        for (int i = 0; i < heldFailures.Count; i++)
        {
            var (due, report) = heldFailures[i];
            if (Clock.RealTime < due)
                continue;

            heldFailures.RemoveAt(i--);
            Guard.Run(report);
        }
    }

    [StartupHook]
    private static void ResetStatics()
    {
        heldFailures.Clear();
        sessionTicket = TitleId = "";
        Address = StandardAddress;
        App.Hook(FramePhase.Input, ReportDueFailures);
    }
}
