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

    /// <summary>The tag of these records, which every claim names; it never changes for an account.</summary>
    public string epoch = "";

    public long revision;
    public int dayStamp, onlineSeconds;
    public bool tracking;

    /// <summary>Unix seconds of the call that last counted the time.</summary>
    public long countedUntil;

    public SortedSet<int> claimed = [];
    public List<ClaimReceipt> receipts = [];

    /// <summary>
    /// The last day before <see cref="dayStamp"/> that counted time. A claim that the game made on it and could only deliver
    /// after the day had turned, because it quit or lost its link, is still settled by that day's time and claims.
    /// </summary>
    public int lastDayStamp, lastDayOnlineSeconds;

    public SortedSet<int> lastDayClaimed = [];

    /// <summary>The online seconds and the claimed rewards of a day that claims may still name; none for any other.</summary>
    public (int OnlineSeconds, SortedSet<int> Claimed)? Day(int stamp) =>
        stamp == dayStamp ? (onlineSeconds, claimed)
        : stamp > 0 && stamp == lastDayStamp ? (lastDayOnlineSeconds, lastDayClaimed)
        : null;

    /// <summary>Counts the online time up to now, on the day that now falls on.</summary>
    public void CatchUp(DateTime now, long nowSeconds)
    {
        long credit = tracking && countedUntil > 0
            ? Math.Clamp(nowSeconds - countedUntil, 0, OnlineRewardRules.CreditedSecondsPerCall)
            : 0;
        int today = OnlineRewardRules.DayStamp(now);
        if (today != dayStamp)
        {
            (lastDayStamp, lastDayOnlineSeconds, lastDayClaimed) = (dayStamp, onlineSeconds, claimed);
            (dayStamp, onlineSeconds, claimed) = (today, 0, []);
            credit = Math.Min(credit, (long)(now - ServerDay.Start(now)).TotalSeconds);
            revision++;
        }

        if (credit > 0) revision++;
        onlineSeconds = (int)Math.Min(onlineSeconds + credit, int.MaxValue);
        countedUntil = nowSeconds;
    }

    public void Keep(ClaimReceipt receipt)
    {
        receipts.Add(receipt);
        if (receipts.Count > KeptReceipts) receipts.RemoveRange(0, receipts.Count - KeptReceipts);
    }

    public sealed class ClaimReceipt
    {
        public string operationId = "", epoch = "";
        public int dayStamp;
        public List<int> acceptedRewardIDs = [], rejectedRewardIDs = [];
    }
}
