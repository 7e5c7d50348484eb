namespace Emberway.Backend.Collections.Training;

using Emberway.Backend.Frame;
using Emberway.Rules.Collections.Training;
using Emberway.Rules.Data;

/// <summary>
/// What the server keeps of the skill training activity. Claims and their rewards live on the device, which reports the
/// rewards as plain coin deltas; so the server keeps, per cycle, how much of the counted item the account had really spent
/// when the cycle began, and how much of each item it has already taken as training rewards.
/// </summary>
[Section("training")]
public sealed class TrainingAllowance
{
    /// <summary>The cycle that the figures below belong to; -1 before the first.</summary>
    public long cycleNumber = -1;

    /// <summary>What the account had spent of the cycle's counted item when the cycle began.</summary>
    public long spentAtStart;

    /// <summary>What the coin uploads of this cycle have taken as training rewards, by item.</summary>
    public SortedDictionary<int, long> granted = [];

    /// <summary>
    /// The cycles that have ended and may still pay late, the last first; at most <see cref="TrainingFunctions.LateCycles"/>.
    /// A reward claimed in a cycle reaches the server only after it when the game was shut or cut off in between, or when it
    /// waited on the device for the draws that earned it; that can be days, and cycles, later.
    /// </summary>
    public List<EndedCycle> ended = [];

    /// <summary>
    /// What the cycles too old to stay in <see cref="ended"/> could still pay, by item, summed: a reward may wait on the
    /// device for as long as the game stays shut, and is paid whenever it comes, but those cycles need no figures of their
    /// own once no spend can count in them any more.
    /// </summary>
    public SortedDictionary<int, long> olderLeft = [];

    /// <summary>The cycle just ended, as accounts kept it before <see cref="ended"/>: read once into it, then cleared.</summary>
    public SortedDictionary<int, long> previousLeft = [];

    public long previousSpent = -1, previousSpentAtEnd;
}

/// <summary>What a cycle that has ended may still pay, for the rewards claimed in it that have not reached the server yet.</summary>
public sealed class EndedCycle
{
    public long number;
    public int type;

    /// <summary>Its reset days, each of which paid its free gifts.</summary>
    public int days;

    /// <summary>What the account had spent of the cycle's counted item in it, and in all, when it ended.</summary>
    public long spent, spentAtEnd;

    /// <summary>
    /// What the account had spent of that item in all when the next cycle that counts the same item began; -1 before. A
    /// draw made before the end reaches the server after it when its sync was held up; but from then on, a spend counts in
    /// that newer cycle, and must not count in both.
    /// </summary>
    public long spentCap = -1;

    /// <summary>
    /// The spends past <see cref="spentCap"/> that the device counted in this cycle: a draw made offline before the end whose
    /// sync reaches the server only once the next cycle of the same item has begun. They count here, and not in that cycle.
    /// </summary>
    public long spentPastCap;

    /// <summary>What it could still have paid, by item, when it ended, less what late rewards have taken of it since.</summary>
    public SortedDictionary<int, long> left = [];
}

internal static class TrainingFunctions
{
    /// <summary>The store snapshot's "trainingActivity": the cycle that runs now. The activity is open to every account.</summary>
    public static object Snapshot(Call call)
    {
        if (Table(call) is not { } data) return new { unlocked = false, activityType = -1, cycleID = "", cycleEndsAt = 0L };
        var cycle = SkillTrainingRules.CycleAt(data, call.NowSeconds);
        return new { unlocked = true, activityType = (int)cycle.Type, cycleID = cycle.Id, cycleEndsAt = cycle.EndsAt };
    }

    /// <summary>
    /// How many ended cycles an account keeps apart: a month of them. A reward waits on the device, claimed and saved, for as
    /// long as the game stays shut or cut off; a cycle older than these still pays it, from <see cref="TrainingAllowance.olderLeft"/>,
    /// and no cycle pays more than its table could have for what was really spent in it.
    /// </summary>
    public const int LateCycles = 10;

    /// <summary>
    /// Takes as much of a gain as the training activity can still have paid of that item in the cycles that have ended, for
    /// what the account really spent in them, and then in this cycle, and gives the amount taken. What an ended cycle could
    /// still pay runs out, so it goes first: cycles next to each other pay some of the same items, and a late reward of one
    /// before would else use up this cycle's own allowance, which its rewards that reach the server only after it has ended
    /// in turn still need.
    /// </summary>
    public static long TakeReward(Call call, int item, long gain)
    {
        if (gain <= 0 || Table(call) is not { } data) return 0;
        var allowance = call.Section<TrainingAllowance>();
        var cycle = StartCycle(call, data, allowance);
        long late = 0;
        foreach (var ended in allowance.ended)
        {
            if (late == gain) break;
            long take = Math.Clamp(ended.left.GetValueOrDefault(item) + LateSpendsOf(call, data, ended, item), 0, gain - late);
            if (take <= 0) continue;
            ended.left[item] = ended.left.GetValueOrDefault(item) - take;
            late += take;
        }

        long older = Math.Clamp(allowance.olderLeft.GetValueOrDefault(item), 0, gain - late);
        if (older > 0)
        {
            allowance.olderLeft[item] -= older;
            late += older;
        }

        long spent = call.Account.Items.Spent(CountedItem(data, cycle.Type)) - allowance.spentAtStart;
        long most = SkillTrainingRules.MostRewards(data, cycle.Type, spent, ResetDays(data, cycle.StartsAt, call.NowSeconds))
            .GetValueOrDefault(item);
        long taken = Math.Clamp(most - allowance.granted.GetValueOrDefault(item), 0, gain - late);
        if (taken > 0) allowance.granted[item] = allowance.granted.GetValueOrDefault(item) + taken;
        return late + taken;
    }

    /// <summary>
    /// What an ended cycle could pay beyond its <see cref="EndedCycle.left"/> for the spends of its counted item that have
    /// reached the server since it ended: a collection's sync that was held up past the end brings the draws that the device
    /// counted in it. Cycles next to each other count different items, and a spend stops counting here once a newer cycle
    /// counts its item, so that no spend counts twice.
    /// </summary>
    private static long LateSpendsOf(Call call, SkillTrainingData data, EndedCycle ended, int item)
    {
        var type = (SkillTrainingActivityType)ended.type;
        long spentNow = call.Account.Items.Spent(CountedItem(data, type));
        long late = (ended.spentCap >= 0 ? Math.Min(spentNow, ended.spentCap) : spentNow) - ended.spentAtEnd + ended.spentPastCap;
        if (late <= 0) return 0;
        return SkillTrainingRules.MostRewards(data, type, ended.spent + late, ended.days).GetValueOrDefault(item)
            - SkillTrainingRules.MostRewards(data, type, ended.spent, ended.days).GetValueOrDefault(item);
    }

    /// <summary>
    /// Applies a collection's operation, and counts what it spends of a training item in the cycle that the device counted it
    /// in, when that cycle has ended and a newer one of the same item has begun since: else the newer cycle, which the device
    /// did not count it in, would take the spend, and the rewards claimed for it in its own cycle would be cut. The spend
    /// then leaves the cycle that would have counted it, so that it still counts once.
    /// </summary>
    public static T CountSpendIn<T>(Call call, long cycleNumber, Func<T> apply)
    {
        if (cycleNumber < 0 || Table(call) is not { } data) return apply();
        var allowance = call.Section<TrainingAllowance>();
        StartCycle(call, data, allowance);
        // A cycle kept, as accounts kept it before, without what was spent in it would count the spend from nothing, and reach
        // again the targets that it had paid: it takes no spend after its end, named or not.
        if (allowance.ended.Find(ended => ended.number == cycleNumber && ended.spentCap >= 0 && ended.spent >= 0) is not { } counted)
            return apply();
        int item = CountedItem(data, (SkillTrainingActivityType)counted.type);
        long before = call.Account.Items.Spent(item);
        var result = apply();
        long spent = call.Account.Items.Spent(item) - before;
        if (spent <= 0) return result;

        counted.spentPastCap += spent;
        if (CountedItem(data, SkillTrainingRules.CycleAt(data, call.NowSeconds).Type) == item)
            allowance.spentAtStart += spent;
        else if (allowance.ended.Find(ended => ended.spentCap < 0 && Counts(data, ended, item)) is { } newer)
            newer.spentAtEnd += spent;
        return result;
    }

    /// <summary>Every call begins in the cycle of its time, so that a spend always counts in the cycle in which it was made.</summary>
    [Upkeep]
    internal static void FollowCycle(Call call)
    {
        if (Table(call) is { } data) StartCycle(call, data, call.Section<TrainingAllowance>());
    }

    private static SkillTrainingRules.Cycle StartCycle(Call call, SkillTrainingData data, TrainingAllowance allowance)
    {
        var cycle = SkillTrainingRules.CycleAt(data, call.NowSeconds);
        TakeStoredPrevious(data, allowance);
        if (allowance.cycleNumber == cycle.Number) return cycle;
        // Only a later cycle starts anew: a clock set back a cycle and forward again finds the stored cycle still, which pays
        // nothing twice. One far ahead, as a table of another cycle length numbers them, gives way.
        if (allowance.cycleNumber > cycle.Number && allowance.cycleNumber - cycle.Number <= LateCycles)
            return CycleNumbered(data, allowance.cycleNumber);
        EndHeldCycle(call, data, allowance, cycle);
        (allowance.cycleNumber, allowance.spentAtStart) = (cycle.Number, call.Account.Items.Spent(CountedItem(data, cycle.Type)));
        allowance.granted.Clear();
        return cycle;
    }

    /// <summary>
    /// Notes what the cycle that the figures were kept for could still have paid for all that was spent in it, however
    /// long ago it ended: no call came in the cycles since, so nothing was spent in them. The oldest beyond
    /// <see cref="LateCycles"/> add what they could still pay to <see cref="TrainingAllowance.olderLeft"/>; and from now on
    /// the new cycle counts the spends of its item.
    /// </summary>
    private static void EndHeldCycle(Call call, SkillTrainingData data, TrainingAllowance allowance, SkillTrainingRules.Cycle cycle)
    {
        if (allowance.cycleNumber >= 0 && allowance.cycleNumber < cycle.Number)
        {
            var held = CycleNumbered(data, allowance.cycleNumber);
            long spentAtEnd = call.Account.Items.Spent(CountedItem(data, held.Type)), spent = spentAtEnd - allowance.spentAtStart;
            int days = CycleDays(data, held);
            allowance.ended.Insert(0, new EndedCycle
            {
                number = held.Number, type = (int)held.Type, days = days, spent = spent, spentAtEnd = spentAtEnd,
                left = Left(data, held.Type, spent, days, allowance.granted),
            });
        }

        foreach (var old in allowance.ended.Where(ended => ended.number < cycle.Number - LateCycles))
            foreach (var (item, left) in StillPays(call, data, old))
                allowance.olderLeft[item] = allowance.olderLeft.GetValueOrDefault(item) + left;
        allowance.ended.RemoveAll(ended => ended.number < cycle.Number - LateCycles);
        int counted = CountedItem(data, cycle.Type);
        foreach (var ended in allowance.ended)
            if (ended.spentCap < 0 && Counts(data, ended, counted))
                ended.spentCap = call.Account.Items.Spent(counted);
    }

    /// <summary>
    /// What an ended cycle can still pay of each item that it could ever pay: what it had left, and what its late spends
    /// have earned since.
    /// </summary>
    private static IEnumerable<(int item, long left)> StillPays(Call call, SkillTrainingData data, EndedCycle ended) =>
        ended.left.Keys.Union(SkillTrainingRules.MostRewards(data, (SkillTrainingActivityType)ended.type, int.MaxValue, ended.days).Keys)
            .Select(item => (item, left: Math.Max(0, ended.left.GetValueOrDefault(item) + LateSpendsOf(call, data, ended, item))))
            .Where(still => still.left > 0);

    /// <summary>The cycle just ended as an account kept it before it kept several: one entry of the list, as it stood.</summary>
    private static void TakeStoredPrevious(SkillTrainingData data, TrainingAllowance allowance)
    {
        if (allowance.previousSpent < 0 && allowance.previousLeft is not { Count: > 0 }) return;
        if (allowance.cycleNumber >= 1 && allowance.ended.TrueForAll(ended => ended.number != allowance.cycleNumber - 1))
        {
            var previous = CycleNumbered(data, allowance.cycleNumber - 1);
            allowance.ended.Insert(0, new EndedCycle
            {
                number = previous.Number, type = (int)previous.Type, days = CycleDays(data, previous),
                spent = allowance.previousSpent, spentAtEnd = allowance.previousSpentAtEnd, left = allowance.previousLeft ?? [],
                // Without the spends of the cycle, only what it could still pay at its end is known.
                spentCap = allowance.previousSpent < 0 ? 0 : -1,
            });
        }

        (allowance.previousLeft, allowance.previousSpent, allowance.previousSpentAtEnd) = ([], -1, 0);
    }

    private static SortedDictionary<int, long> Left(
        SkillTrainingData data, SkillTrainingActivityType type, long spent, int days, SortedDictionary<int, long> granted) =>
        new(SkillTrainingRules.MostRewards(data, type, spent, days)
            .ToDictionary(most => most.Key, most => Math.Max(0, most.Value - granted.GetValueOrDefault(most.Key))));

    private static SkillTrainingRules.Cycle CycleNumbered(SkillTrainingData data, long number) =>
        SkillTrainingRules.CycleAt(data, number * Math.Max(1, data.activityDurationSeconds) - data.dailyResetUtcOffsetMinutes * 60L);

    private static int CycleDays(SkillTrainingData data, SkillTrainingRules.Cycle cycle) => ResetDays(data, cycle.StartsAt, cycle.EndsAt - 1);

    /// <summary>The reset days from the one of <paramref name="from"/> to the one of <paramref name="to"/>, both counted.</summary>
    private static int ResetDays(SkillTrainingData data, long from, long to) =>
        (int)(SkillTrainingRules.DaySerial(to, data.dailyResetUtcOffsetMinutes)
            - SkillTrainingRules.DaySerial(from, data.dailyResetUtcOffsetMinutes) + 1);

    private static bool Counts(SkillTrainingData data, EndedCycle ended, int item) =>
        CountedItem(data, (SkillTrainingActivityType)ended.type) == item;

    private static int CountedItem(SkillTrainingData data, SkillTrainingActivityType type) =>
        data.roundCount >= 1 && data.GetTargetCount(type, 1) > 0
            ? data.GetTarget(type, 1, 0).consumeItemID
            : type switch { SkillTrainingActivityType.Skill => 83, SkillTrainingActivityType.Pet => 82, _ => ItemIds.Diamond };

    /// <summary>The table when it is there and sound; without one the activity stays shut and pays nothing.</summary>
    private static SkillTrainingData? Table(Call call) => call.Tables.Derived(tables =>
        new ValidTable(tables.Find<SkillTrainingData>(SkillTrainingData.AssetName) is { } data && data.TryValidate(out _, b_checkIcons: false) ? data : null)).Data;

    private sealed record ValidTable(SkillTrainingData? Data);
}
