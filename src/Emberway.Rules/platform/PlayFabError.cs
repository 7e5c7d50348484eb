using System.Text.Json.Serialization;

namespace Emberway.Rules.Platform;

public enum BackendErrorCode
{
    Unknown = 1,
    ConnectionError = 2,
    UnreadableReply = 3,
    InvalidParams = 1000,
    AccountNotFound = 1001,
    AccountBanned = 1002,
    EmailAddressTaken = 1006,
    AccountAlreadyLinked = 1011,
    NotAuthenticated = 1074,
    InternalServerError = 1110,
    ServiceUnavailable = 1123,
    DownstreamServiceUnavailable = 1127,
    APIRequestLimitExceeded = 1130,
    InvalidEmailOrPassword = 1142,
    APIConcurrentRequestLimitExceeded = 1342,
}

/// <summary>A call that failed in transport or was refused. It is also the body of every refusal on the wire.</summary>
public sealed class PlayFabError
{
    /// <summary>What the server answers, with 503, when its disk is full.</summary>
    public const string DiskFullMessage = "The server's disk is full, so the call changed nothing";

    /// <summary>What the server answers, with 401, for a session that has run out of time.</summary>
    public const string SessionExpiredMessage = "The session has expired";

    /// <summary>What the server answers, with 401, for a session that a later login of its account has ended.</summary>
    public const string SessionTakenOverMessage = "A later login has ended the session";

    /// <summary>0 when no HTTP answer arrived.</summary>
    public int HttpCode;

    public BackendErrorCode Error = BackendErrorCode.Unknown;
    public string ErrorMessage = "";
    public uint? RetryAfterSeconds;

    /// <summary>The client gave up waiting for an answer: the call may have reached the server. Never on the wire.</summary>
    [JsonIgnore]
    public bool TimedOut;

    /// <summary>
    /// No answer came, yet the call may have reached the server and been acted on: it timed out, or its link broke once it
    /// was sent. Never on the wire.
    /// </summary>
    [JsonIgnore]
    public bool MayHaveArrived;

    /// <summary>
    /// No answer of the server's own came: the link failed or timed out, or something else answered in its place. The
    /// message is then the transport's, in English and with the server's address, which is for the log only.
    /// </summary>
    public bool IsTransportFailure =>
        HttpCode == 0 || Error is BackendErrorCode.ConnectionError or BackendErrorCode.UnreadableReply;

    /// <summary>
    /// What the log keeps: the message as it came, the transport's too. It is never the player's to read: the server words
    /// a refusal in English, or names it by its code ("ServiceUnavailable", a full disk), so a caller shows its own term.
    /// </summary>
    public string DetailOr(string fallback) => string.IsNullOrEmpty(ErrorMessage) ? fallback : ErrorMessage;

    /// <summary>The session ran out of time, rather than being ended by a later login of the account.</summary>
    public bool IsSessionExpired() =>
        Error == BackendErrorCode.NotAuthenticated && ErrorMessage == SessionExpiredMessage;

    /// <summary>
    /// The server refused the session itself: it has ended, or its account is banned. No resend can mend that, and only the
    /// server's ban answers with that code.
    /// </summary>
    public bool IsSessionRefused() => Error is BackendErrorCode.NotAuthenticated or BackendErrorCode.AccountBanned;

    /// <summary>A later login of the account, on another device or in another run, ended the session.</summary>
    public bool IsSessionTakenOver() =>
        Error == BackendErrorCode.NotAuthenticated && ErrorMessage == SessionTakenOverMessage;

    /// <summary>
    /// The server itself refused the call, since it could not save it: the call changed nothing, and the link to the server
    /// is sound.
    /// </summary>
    public bool IsDiskFull() =>
        HttpCode == 503 && Error == BackendErrorCode.ServiceUnavailable && ErrorMessage == DiskFullMessage;
}
