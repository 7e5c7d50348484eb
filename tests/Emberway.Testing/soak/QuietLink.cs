namespace Emberway.Testing.Soak;

/// <summary>
/// Tells whether a wait that covered the screen had a quiet link behind it: no mishap and no fault of the link that could
/// explain it, so that what a player on a sound link would see is told apart from what a storm leaves. Times are on one
/// clock of the caller's, in seconds.
/// </summary>
public sealed class QuietLink
{
    /// <summary>How long a call of the game's waits for its reply.</summary>
    public const double CallTimeoutSeconds = 30;

    /// <summary>The longest that the game waits before it sends a failed call again: its longest retry step and jitter.</summary>
    public const double LongestRetryWaitSeconds = 61.5;

    private readonly List<double> mishaps = [];
    private readonly List<Send> sends = [];
    private readonly List<(double From, double Until)> fullDisks = [];
    private double? diskFullSince;

    /// <summary>Watches a run, on the wait clock of its feature player.</summary>
    public static QuietLink Of(SoakRun run)
    {
        var quiet = new QuietLink();
        run.Mishaps.Striking += mishap =>
        {
            quiet.Struck(run.Features.WaitClock);
            if (mishap == Mishap.FullDisk) quiet.DiskFilled(run.Features.WaitClock);
        };
        run.Mishaps.RoomReturned += () => quiet.RoomReturned(run.Features.WaitClock);
        run.Game.Link.Sending += call =>
            quiet.Sent(call.Name, call.Request.Text, call.Fault, run.Game.Link.Server is null, run.Features.WaitClock);
        return quiet;
    }

    /// <summary>A mishap struck.</summary>
    public void Struck(double at) => mishaps.Add(at);

    /// <summary>The disk filled up: until its room returns, each write of the game's is refused.</summary>
    public void DiskFilled(double at) => diskFullSince ??= at;

    /// <summary>The full disk takes writes again.</summary>
    public void RoomReturned(double at)
    {
        if (diskFullSince is { } since) fullDisks.Add((since, at));
        diskFullSince = null;
    }

    /// <summary>
    /// A request of the game's set out with that fault, or while the server was down. The tracking service's posts, whose
    /// names are paths, are left out: no claim waits for them.
    /// </summary>
    public void Sent(string name, string text, Fault fault, bool serverDown, double at)
    {
        if (!name.StartsWith('/')) sends.Add(new(name, text, fault, serverDown, at));
    }

    /// <summary>Whether no mishap and no fault of the link can explain a wait from its tap until it ended.</summary>
    public bool WasQuiet(double tapped, double ended)
    {
        // A fault drawn shortly before the tap still holds what the claim waits for, until its call times out.
        double recent = tapped - CallTimeoutSeconds;
        if (mishaps.Exists(at => at >= recent && at <= ended)) return false;
        // A full disk lasts: a journal that it refused holds the claim until its room returns, however long ago it filled.
        if (diskFullSince <= ended || fullDisks.Exists(disk => disk.From <= ended && disk.Until >= recent)) return false;
        if (sends.Exists(send => send.IsStorm && send.At >= recent && send.At <= ended)) return false;

        // Further back, a request that had no answer is sent again after its time-out and a retry's wait, and that send may
        // fail as well: until the same request was answered, before the tap, the wait may be its.
        double oldest = recent - LongestRetryWaitSeconds;
        return !sends.Exists(send => !send.IsAnswered && send.At >= oldest && send.At < recent
            && !sends.Exists(later => later.IsAnswered && later.At > send.At && later.At <= tapped
                && later.Name == send.Name && later.Text == send.Text));
    }

    private readonly record struct Send(string Name, string Text, Fault Fault, bool ServerDown, double At)
    {
        /// <summary>Anything but a sound send to a running server.</summary>
        public bool IsStorm => Fault != Fault.None || ServerDown;

        /// <summary>
        /// The game had its answer in time: a delayed one may have come after the call's time-out, and a full disk is
        /// refused, to be sent again.
        /// </summary>
        public bool IsAnswered => Fault is Fault.None or Fault.Repeat && !ServerDown;
    }
}
