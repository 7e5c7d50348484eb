namespace Emberway.Game.Data;

using Emberway.Engine.App;

/// <summary>
/// The log of a write that is tried again while the disk refuses it: the first refusal in full, then a line a minute
/// that counts the refusals since, and one line once the write is taken again. Logged at every try, a full disk would
/// fill the log, which starts again at 1 MB, with the same lines and push out what came before them. A refusal of
/// another kind (the disk full, then the folder no longer writable) is logged in full at once, like the first.
/// </summary>
/// <param name="refused">What the refusal says, with its tag: "[OnlineReward] Unable to persist claim journal".</param>
/// <param name="taken">What the write taken again says, with its tag.</param>
/// <param name="b_error">Whether the first refusal is an error; the later ones are warnings.</param>
public sealed class RefusedWriteLog(string refused, string taken, bool b_error)
{
    public const double QuietSeconds = 60;

    private int refusals, untold;
    private double lastTold;
    private string lastReason = "";

    public void Refused(string reason)
    {
        if (refusals++ == 0 || reason != lastReason)
        {
            string before = untold > 0 ? $" (after {untold} more of: {lastReason})" : "";
            (untold, lastTold, lastReason) = (0, Clock.RealTime, reason);
            if (b_error) Log.Error($"{refused}: {reason}{before}");
            else Log.Warning($"{refused}: {reason}{before}");
            return;
        }
        untold++;
        if (Clock.RealTime - lastTold < QuietSeconds) return;
        Log.Warning($"{refused}, {untold} more times in the last minute ({refusals} in all): {reason}");
        (untold, lastTold) = (0, Clock.RealTime);
    }

    /// <summary>The write was taken: after refusals, says so in one line.</summary>
    public void Taken()
    {
        if (refusals == 0) return;
        Log.Info($"{taken} after {refusals} refusals");
        (refusals, untold) = (0, 0);
    }
}
