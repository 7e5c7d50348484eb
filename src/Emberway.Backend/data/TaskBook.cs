namespace Emberway.Backend.Data;

using Emberway.Backend.Frame;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Session;

/// <summary>The progress of the daily and the weekly tasks. Reach it through <see cref="Current"/>.</summary>
[Section("periodTasks")]
public sealed class TaskBook
{
    public Period daily = new(), week = new();

    /// <summary>The account's book, with a fresh page for a day or a week that has begun since it was written.</summary>
    public static TaskBook Current(Call call)
    {
        var book = call.Section<TaskBook>();
        book.daily = book.daily.Reach(call.Today);
        book.week = book.week.Reach(ServerDay.WeekNumber(call.Now));
        return book;
    }

    /// <summary>
    /// Takes a claim of a row or chest once. The claim that took it, sent again, is taken again; one of another id is
    /// refused, as another device's of the same reward, and one that names no id, from an older game, is passed over.
    /// </summary>
    internal static Taken Take(bool claimed, string takenBy, string claimID, Action take)
    {
        if (!claimed)
        {
            take();
            return Taken.Claimed;
        }

        return claimID == "" ? Taken.Passed : claimID == takenBy ? Taken.Claimed : Taken.Refused;
    }

    public sealed class Period
    {
        /// <summary>The number of the server day or week.</summary>
        public int number;

        /// <summary>By row position in the period's table.</summary>
        public SortedDictionary<int, Line> lines = [];

        /// <summary>The chests of the daily bar that were claimed, by row position.</summary>
        public SortedSet<int> chests = [];

        /// <summary>The ids of the claims that took the chests, for those that named one.</summary>
        public SortedDictionary<int, string> chestClaimIDs = [];

        public IEnumerable<int> ClaimedRows => lines.Where(line => line.Value.claimed).Select(line => line.Key);

        public void Count(int position, in TaskDataClass task, int amount)
        {
            if (!lines.TryGetValue(position, out var line)) lines[position] = line = new Line();
            if (line.done) return;
            // Nothing is counted past the target, so a line's count is never more than it could have earned.
            int counted = TaskCounting.KeepsBest(task) ? Math.Max(line.count, amount) : TaskCounting.Sum(line.count, amount);
            line.count = Math.Min(counted, Math.Max(task._needCoun, 0));
            line.done = line.count >= task._needCoun;
        }

        internal Taken ClaimChest(int chest, string claimID) => Take(chests.Contains(chest),
            chestClaimIDs.GetValueOrDefault(chest, ""), claimID, () =>
            {
                chests.Add(chest);
                if (claimID != "") chestClaimIDs[chest] = claimID;
            });

        internal Period Reach(int current) => current > number ? new Period { number = current } : this;
    }

    public sealed class Line
    {
        public int count;
        public bool done;

        /// <summary>Its reward was taken; it came with the coins.</summary>
        public bool claimed;

        /// <summary>The id of the claim that took it; empty for one that named none.</summary>
        public string claimID = "";
    }
}

/// <summary>What became of one claim of a row or chest.</summary>
internal enum Taken
{
    Claimed,

    /// <summary>It was not open: of another day or week, or not reached.</summary>
    Passed,

    /// <summary>Another claim had taken it.</summary>
    Refused,
}
