namespace Emberway.Backend.Hosting;

using Emberway.Rules.Platform;

/// <summary>Ends a request with an HTTP error that the client library reads as a <see cref="PlayFabError"/>.</summary>
internal sealed class Refusal(int status, BackendErrorCode code, string message, uint? retryAfter = null) : Exception(message)
{
    public PlayFabError Error { get; } =
        new() { HttpCode = status, Error = code, ErrorMessage = message, RetryAfterSeconds = retryAfter };

    public static Refusal Invalid(string message) => new(400, BackendErrorCode.InvalidParams, message);

    public static Refusal NoSuchCall() => new(404, BackendErrorCode.InvalidParams, "No such call");

    public static Refusal Unavailable() => new(503, BackendErrorCode.ServiceUnavailable, "The service is unavailable");

    /// <summary>Unavailable too, so that a client tries again as it would after any outage, but saying why.</summary>
    public static Refusal DiskFull() => new(503, BackendErrorCode.ServiceUnavailable, PlayFabError.DiskFullMessage);

    /// <summary>The mail server, or the outbox in its place, did not take a mail; asking again may send it.</summary>
    public static Refusal MailNotSent() =>
        new(503, BackendErrorCode.DownstreamServiceUnavailable, "The mail could not be sent");

    /// <summary>
    /// Unavailable too: the write may stand or not, which only a restart tells, and a call sent again then finds its receipt
    /// if it stood.
    /// </summary>
    public static Refusal StorageStopped() => new(503, BackendErrorCode.ServiceUnavailable,
        "The server could not save to its disk and takes no changes until it is restarted");
}
