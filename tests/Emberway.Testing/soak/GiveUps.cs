using System.Text.RegularExpressions;

namespace Emberway.Testing.Soak;

using Emberway.Core;
using Emberway.Testing.Scenario;

/// <summary>
/// The error that the back-off logs when a call gives up after its last retry. A long enough storm can fault every send of
/// a call, and the game is then right to give up and send the player back to the login; so the line passes when the link's
/// own record shows that it faulted each send of that call in its retry window. Any other give-up, one where the server
/// answered a send itself, or one that the record cannot tie to a call, fails the seed as any other error does.
/// </summary>
public sealed partial class GiveUps
{
    private const string Line = "[PlayFab] 重试放弃 ";

    private readonly TestLink link;

    public GiveUps(Scenario game)
    {
        link = game.Link;
        game.AllowError(Line);
        LogHandler record = Log.Handler;
        Log.Handler = (level, message, exception) =>
        {
            record(level, message, exception);
            if (level == LogLevel.Error && message.Contains(Line, StringComparison.Ordinal)) Judge(message);
        };
    }

    /// <summary>Give-ups whose every send the link faulted.</summary>
    public int Accepted { get; private set; }

    /// <summary>The first give-up that the link does not account for, until <see cref="TakeRefused"/>.</summary>
    public string? Refused { get; private set; }

    public string? TakeRefused()
    {
        string? line = Refused;
        Refused = null;
        return line;
    }

    /// <summary>
    /// Whether the link, not the server, failed the send: it never reached a running server, or its reply was lost, cut off
    /// or refused on the way. A delayed send whose sound reply came back too late timed out on the link. A full disk is
    /// the server's own refusal, which the game hears over a sound link.
    /// </summary>
    public static bool IsFaultedByLink(SentCall sent) => sent.Fault switch
    {
        Fault.None or Fault.Repeat => sent.Reply is null,
        Fault.Delay => sent.Reply is null or { Status: 200 },
        Fault.DiskFull => false,
        _ => true,
    };

    private void Judge(string message)
    {
        if (Refused is not null) return;
        if (IsLinksDoing(message)) Accepted++;
        else Refused = message;
    }

    /// <summary>
    /// Finds the call among the sends that failed with the status that the line gives, each with the sends before it of the
    /// same request: the line's attempt counts those that its retries made. The line names no call, and other calls that
    /// repeat one request (a heartbeat, a read of the time) fail in the same storm, so a send whose window the link did not
    /// fault throughout does not settle it: the give-up is the link's if any such window is.
    /// </summary>
    private bool IsLinksDoing(string message)
    {
        if (GiveUpPattern().Match(message) is not { Success: true } match) return false;
        int sends = int.Parse(match.Groups[1].Value) + 1;
        int status = match.Groups[2].Value is { Length: > 0 } code ? int.Parse(code) : 0;
        foreach (SentCall last in Enumerable.Reverse(link.Sent))
        {
            if (IsAnswered(last) || StatusSeen(last) != status) continue;
            var window = link.Sent.Where(sent => sent.Name == last.Name && sent.Request.Text == last.Request.Text)
                .TakeWhile(sent => sent != last).Append(last).TakeLast(sends).ToList();
            if (window.Count == sends && window.TrueForAll(IsFaultedByLink)) return true;
        }

        return false;
    }

    /// <summary>A send whose sound reply reached the game in time: no retry ends on it.</summary>
    private static bool IsAnswered(SentCall sent) => sent.Fault is Fault.None or Fault.Repeat && sent.Reply is { Status: 200 };

    /// <summary>The status that the game saw for a failed send; 0 where no reply reached it.</summary>
    private static int StatusSeen(SentCall sent) => sent.Fault switch
    {
        Fault.TooManyRequests => 429,
        Fault.Unavailable or Fault.DiskFull => 503,
        Fault.None or Fault.Repeat or Fault.Delay when sent.Reply is { Status: not 200 and var status } => status,
        _ => 0,
    };

    [GeneratedRegex(@"重试放弃 attempt=(\d+) http=(\d*) ")]
    private static partial Regex GiveUpPattern();
}
