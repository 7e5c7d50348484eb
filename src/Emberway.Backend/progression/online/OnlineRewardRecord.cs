namespace Emberway.Backend.Progression.Online;

using Emberway.Backend.Frame;
using Emberway.Rules.Progression.Online;
using Emberway.Rules.Session;

/// <summary>
/// An account's online time of the server day, and the rewards claimed on it. The game's word that the player is online
/// counts only for <see cref="OnlineRewardRules.CreditedSecondsPerCall"/> after each call.
/// </summary>
[Section("onlineRewards")]
public sealed class OnlineRewardRecord
{
    private const int KeptReceipts = 64;

    /// <summary>How many days before the last one still settle the claims that name them.</summary>
    private const int KeptEarlierDays = 6;

    /// <summary>The tag of these records, which every claim names; it never changes for an account.</summary>
    public string epoch = "";

    public long revision;
    public int dayStamp, onlineSeconds;
    public bool tracking;

    /// <summary>Unix seconds of the call that last counted the time.</summary>
    public long countedUntil;

    /// <summary>The login of the game, and its number within it, of the last report of online or away carried out.</summary>
    public string reportRun = "";

    public long reportSeq;

    public SortedSet<int> claimed = [];
    public List<ClaimReceipt> receipts = [];

    /// <summary>
    /// The last day before <see cref="dayStamp"/> that counted time. A claim that the game made on it and could only deliver
    /// after the day had turned, because it quit or lost its link, is still settled by that day's time and claims.
    /// </summary>
    public int lastDayStamp, lastDayOnlineSeconds;

    public SortedSet<int> lastDayClaimed = [];

    /// <summary>
    /// The days that counted time before the last one, oldest first. A claim can lie in the game's journal over several
    /// days on which the game ran without getting it through, and is then still settled by its own day.
    /// </summary>
    public List<PastDay> earlierDays = [];

    /// <summary>The online seconds and the claimed rewards of a day that claims may still name; none for any other.</summary>
    public (int OnlineSeconds, SortedSet<int> Claimed)? Day(int stamp) =>
        stamp <= 0 ? null
        : stamp == dayStamp ? (onlineSeconds, claimed)
        : stamp == lastDayStamp ? (lastDayOnlineSeconds, lastDayClaimed)
        : earlierDays.Find(day => day.dayStamp == stamp) is { } earlier ? (earlier.onlineSeconds, earlier.claimed)
        : null;

    /// <summary>
    /// Counts the online time up to now. The credit runs on from the last call, so when the day has turned since, the part
    /// of it before midnight is the time of the last call's day: a claim that the game made on it and delivers late is
    /// settled by what the game could count. Only the part after today's start is today's. A clock set back to an earlier
    /// day goes on counting into the latest one: were it a new day, going forward again would start that latest day anew,
    /// its time lost and its claimed rewards open to be paid twice.
    /// </summary>
    public void CatchUp(DateTime now, long nowSeconds)
    {
        long credit = tracking && countedUntil > 0
            ? Math.Clamp(nowSeconds - countedUntil, 0, OnlineRewardRules.CreditedSecondsPerCall)
            : 0;
        int today = OnlineRewardRules.DayStamp(now);
        if (today > dayStamp)
        {
            if (credit > 0)
            {
                long dayEnd = UnixSeconds(ServerDay.Start(DateTime.UnixEpoch.AddSeconds(countedUntil)).AddDays(1));
                onlineSeconds = (int)Math.Min(onlineSeconds + Math.Clamp(dayEnd - countedUntil, 0, credit), int.MaxValue);
                credit = Math.Clamp(countedUntil + credit - UnixSeconds(ServerDay.Start(now)), 0, credit);
            }
            if (lastDayStamp > 0)
                earlierDays.Add(new PastDay { dayStamp = lastDayStamp, onlineSeconds = lastDayOnlineSeconds, claimed = lastDayClaimed });
            if (earlierDays.Count > KeptEarlierDays) earlierDays.RemoveRange(0, earlierDays.Count - KeptEarlierDays);
            (lastDayStamp, lastDayOnlineSeconds, lastDayClaimed) = (dayStamp, onlineSeconds, claimed);
            (dayStamp, onlineSeconds, claimed) = (today, 0, []);
            revision++;
        }

        if (credit > 0) revision++;
        onlineSeconds = (int)Math.Min(onlineSeconds + credit, int.MaxValue);
        countedUntil = nowSeconds;
    }

    /// <summary>
    /// Notes a report as the last carried out, unless it is older than that one: sent earlier in the same login. A report of
    /// another login is taken as it comes, since two devices of an account may report side by side.
    /// </summary>
    public bool TakeReport(string run, long seq)
    {
        if (run == reportRun && seq <= reportSeq) return false;
        (reportRun, reportSeq) = (run, seq);
        return true;
    }

    private static long UnixSeconds(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalSeconds;

    public void Keep(ClaimReceipt receipt)
    {
        receipts.Add(receipt);
        if (receipts.Count > KeptReceipts) receipts.RemoveRange(0, receipts.Count - KeptReceipts);
    }

    public sealed class PastDay
    {
        public int dayStamp, onlineSeconds;
        public SortedSet<int> claimed = [];
    }

    public sealed class ClaimReceipt
    {
        public string operationId = "", epoch = "";
        public int dayStamp;
        public List<int> acceptedRewardIDs = [], rejectedRewardIDs = [];

        /// <summary>The claim protocol that the batch came under; none on the receipts kept before it was noted.</summary>
        public int? protocolVersion;
    }
}
