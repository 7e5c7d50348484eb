namespace Emberway.Rules.Progression.Online;

using Emberway.Rules.Session;

/// <summary>The calendar and the wire's constants of the online-time rewards, which both sides keep.</summary>
public static class OnlineRewardRules
{
    /// <summary>The rules that a claim follows: every id of a batch comes back, accepted or rejected.</summary>
    public const int ClaimProtocolVersion = 2;

    /// <summary>How often the lobby tells the server that the player is still there.</summary>
    public const int HeartbeatSeconds = 300;

    /// <summary>
    /// The most online time that one call credits since the one before it: a heartbeat and a late one's margin. So a
    /// client that vanished while counted as online earns no more than this.
    /// </summary>
    public const int CreditedSecondsPerCall = 360;

    /// <summary>The server day at UTC+8 as yyyyMMdd.</summary>
    public static int DayStamp(DateTime utc)
    {
        var local = utc + ServerDay.Offset;
        return (local.Year * 10000) + (local.Month * 100) + local.Day;
    }
}
