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
    /// What the cycle before this one could still have paid, by item, when this one began. A reward claimed at the end of a
    /// cycle may reach the server only after it, when the game was shut or cut off in between.
    /// </summary>
    public SortedDictionary<int, long> previousLeft = [];

    /// <summary>
    /// What the cycle before this one had spent of its counted item when this one began, and what the account had spent of
    /// that item in all by then; -1 when there is no cycle before to pay late. A draw made offline before the cycle's end
    /// reaches the server after it, and the rewards that it earned then come later still.
    /// </summary>
    public long previousSpent = -1, previousSpentAtEnd;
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
    /// Takes as much of a gain as the training activity can still have paid of that item in the cycle just ended, for what
    /// the account really spent in it, and then in this cycle, and gives the amount taken. What the cycle just ended could
    /// still pay runs out with this one, so it goes first: cycles next to each other pay some of the same items, and a late
    /// reward of the one before would else use up this cycle's own allowance, which its rewards that reach the server only
    /// after it has ended in turn still need.
    /// </summary>
    public static long TakeReward(Call call, int item, long gain)
    {
        if (gain <= 0 || Table(call) is not { } data) return 0;
        var allowance = call.Section<TrainingAllowance>();
        var cycle = StartCycle(call, data, allowance);
        long left = allowance.previousLeft.GetValueOrDefault(item) + LateSpendsOfPrevious(call, data, allowance, cycle, item);
        long late = Math.Clamp(left, 0, gain);
        if (late > 0) allowance.previousLeft[item] = allowance.previousLeft.GetValueOrDefault(item) - late;
        long spent = call.Account.Items.Spent(CountedItem(data, cycle.Type)) - allowance.spentAtStart;
        int days = (int)(SkillTrainingRules.DaySerial(call.NowSeconds, data.dailyResetUtcOffsetMinutes)
            - SkillTrainingRules.DaySerial(cycle.StartsAt, data.dailyResetUtcOffsetMinutes) + 1);
        long most = SkillTrainingRules.MostRewards(data, cycle.Type, spent, days).GetValueOrDefault(item);
        long taken = Math.Clamp(most - allowance.granted.GetValueOrDefault(item), 0, gain - late);
        if (taken > 0) allowance.granted[item] = allowance.granted.GetValueOrDefault(item) + taken;
        return late + taken;
    }

    /// <summary>
    /// What the cycle before could pay beyond its <see cref="TrainingAllowance.previousLeft"/> for the spends of its counted
    /// item that have reached the server since it ended: a collection's sync that was held up past the end brings the draws
    /// that the device counted in it. Cycles next to each other count different items, so no spend counts twice in one.
    /// </summary>
    private static long LateSpendsOfPrevious(
        Call call, SkillTrainingData data, TrainingAllowance allowance, SkillTrainingRules.Cycle cycle, int item)
    {
        if (allowance.previousSpent < 0) return 0;
        var previous = SkillTrainingRules.CycleAt(data, cycle.StartsAt - 1);
        long late = call.Account.Items.Spent(CountedItem(data, previous.Type)) - allowance.previousSpentAtEnd;
        if (late <= 0) return 0;
        int days = CycleDays(data, previous);
        return SkillTrainingRules.MostRewards(data, previous.Type, allowance.previousSpent + late, days).GetValueOrDefault(item)
            - SkillTrainingRules.MostRewards(data, previous.Type, allowance.previousSpent, days).GetValueOrDefault(item);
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
        if (allowance.cycleNumber == cycle.Number) return cycle;
        TakeLeftOfPrevious(call, data, allowance, cycle);
        (allowance.cycleNumber, allowance.spentAtStart) = (cycle.Number, call.Account.Items.Spent(CountedItem(data, cycle.Type)));
        allowance.granted.Clear();
        return cycle;
    }

    /// <summary>
    /// Notes what the cycle just ended could still have paid for all that was spent in it, and how much that was; nothing
    /// for an older one.
    /// </summary>
    private static void TakeLeftOfPrevious(
        Call call, SkillTrainingData data, TrainingAllowance allowance, SkillTrainingRules.Cycle cycle)
    {
        var previous = SkillTrainingRules.CycleAt(data, cycle.StartsAt - 1);
        (allowance.previousLeft, allowance.previousSpent, allowance.previousSpentAtEnd) = ([], -1, 0);
        if (allowance.cycleNumber < 0 || previous.Number != allowance.cycleNumber) return;
        long spentAtEnd = call.Account.Items.Spent(CountedItem(data, previous.Type)), spent = spentAtEnd - allowance.spentAtStart;
        allowance.previousLeft = new(SkillTrainingRules.MostRewards(data, previous.Type, spent, CycleDays(data, previous))
            .ToDictionary(most => most.Key, most => Math.Max(0, most.Value - allowance.granted.GetValueOrDefault(most.Key))));
        (allowance.previousSpent, allowance.previousSpentAtEnd) = (spent, spentAtEnd);
    }

    private static int CycleDays(SkillTrainingData data, SkillTrainingRules.Cycle cycle) =>
        (int)(SkillTrainingRules.DaySerial(cycle.EndsAt - 1, data.dailyResetUtcOffsetMinutes)
            - SkillTrainingRules.DaySerial(cycle.StartsAt, data.dailyResetUtcOffsetMinutes) + 1);

    private static int CountedItem(SkillTrainingData data, SkillTrainingActivityType type) =>
        data.roundCount >= 1 && data.GetTargetCount(type, 1) > 0
            ? data.GetTarget(type, 1, 0).consumeItemID
            : type switch { SkillTrainingActivityType.Skill => 83, SkillTrainingActivityType.Pet => 82, _ => ItemIds.Diamond };

    /// <summary>The table when it is there and sound; without one the activity stays shut and pays nothing.</summary>
    private static SkillTrainingData? Table(Call call) => call.Tables.Derived(tables =>
        new ValidTable(tables.Find<SkillTrainingData>(SkillTrainingData.AssetName) is { } data && data.TryValidate(out _, b_checkIcons: false) ? data : null)).Data;

    private sealed record ValidTable(SkillTrainingData? Data);
}
