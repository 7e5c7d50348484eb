/*
 * Turns login calls and their errors into one-line log entries. A caller creates one LoginRequest
 * when a call begins and passes it in again with the outcome, so both lines carry the same attempt
 * and version and the later one shows the time between them. An error's text is only searched for
 * known words and reduced to a category; the text itself is not written out.
 */
namespace Emberway.Game.Session.Login;

using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Rules.Platform;

/// <summary>One login call to the backend. <paramref name="StartedAt"/> is real time.</summary>
internal sealed record LoginRequest(string Operation, string Host, int Attempt, int Version, double StartedAt);

/// <summary>The log lines by which a failed login is diagnosed. They name no account and no secret.</summary>
internal static class LoginAudit
{
    public static void LogPlayFabRequest(string stage, LoginRequest request, string outcome, PlayFabError? error = null)
    {
        // Both times are in seconds: a call begun at 12.50 and logged at 12.75 gives 250.
        double elapsedMs = Math.Round((Clock.RealTime - request.StartedAt) * 1000);
        string line = $"[LoginAudit] stage={stage} api={request.Operation} host={request.Host} attempt={request.Attempt} "
            + $"request={request.Version} elapsedMs={elapsedMs} outcome={outcome} {Describe(error)} "
            + $"reachability={Device.Reachability}";
        if (error is not null || stage is "retry" or "response_ignored")
            Log.Warning(line);
        else
            Log.Info(line);
    }

    public static void LogFailure(PlayFabError error)
    {
        if (Mentions(error, "SSL", "certificate"))
        {
            Log.Warning("[Login] TLS certificate/handshake failed before account data loading. Check system time, "
                + "HTTPS inspection/proxy and certificate trust. Certificate validation remains enabled.");
        }

        Log.Warning($"[LoginAudit] stage=login_failed {Describe(error)}");
    }

    /// <summary>
    /// Keeps only the host, so a path, query or user name in the address stays out of the log. A
    /// relative address or another scheme gives "unavailable".
    /// </summary>
    public static string GetLoginDiagnosticHost(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) && uri.Scheme is "https" or "http"
            ? uri.DnsSafeHost
            : "unavailable";

    /// <summary>
    /// The first match wins, and text comes before codes because it says more: "Cannot resolve
    /// destination host" with HTTP code 0 is "dns", not "connection".
    /// </summary>
    public static string GetLoginErrorCategory(PlayFabError? error) => error switch
    {
        null => "none",
        _ when Mentions(error, "SSL", "certificate", "TLS") => "tls",
        _ when Mentions(error, "resolve", "DNS") => "dns",
        _ when Mentions(error, "timeout", "timed out") => "transport_timeout",
        { HttpCode: >= 500 } => "service_unavailable",
        { Error: BackendErrorCode.ServiceUnavailable or BackendErrorCode.DownstreamServiceUnavailable } => "service_unavailable",
        { Error: BackendErrorCode.ConnectionError } or { HttpCode: 0 } => "connection",
        _ => "api_rejected",
    };

    private static string Describe(PlayFabError? error) => error is null
        ? "category=none httpCode=not_reported errorCode=none"
        : $"category={GetLoginErrorCategory(error)} httpCode={error.HttpCode} errorCode={error.Error}";

    private static bool Mentions(PlayFabError error, params string[] words) =>
        words.Any(word => error.ErrorMessage.Contains(word, StringComparison.OrdinalIgnoreCase));
}
