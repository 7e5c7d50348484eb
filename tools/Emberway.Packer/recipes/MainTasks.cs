using System.Globalization;

namespace Emberway.Packer.Recipes;

using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression;

/// <summary>
/// The chain of main tasks: an opening that is written out, and then the mainline in steps, with a few chores before each
/// level to clear. Targets and rewards grow with the levels cleared.
/// </summary>
public sealed class MainTasks : Recipe
{
    public int chapters, stages;

    /// <summary>Every so many levels there is one to clear.</summary>
    public int clearEvery;

    /// <summary>
    /// The chores before each level to clear. They keep the chain behind the player: it pays most of the hammers, so it must not
    /// wait for a level that only more hammers would win.
    /// </summary>
    public int firstChores, mostChores, levelsPerExtraChore;

    /// <summary>A level to clear gives its number, counted from 1, as its target.</summary>
    public List<Step> opening = [];

    /// <summary>Taken in turn, from the first again in each chapter.</summary>
    public List<Step> chores = [];

    /// <summary>The rewards for clearing a level, and the last level of a chapter.</summary>
    public Step clear = new(), chapterClear = new();

    public override void Emit(PackOutput output)
    {
        var table = new MainLoopTaskDataClassObject();
        output.AddTable(TableNames.MainLoopTask, table, Chain().Select((row, index) => row with { taskID = index + 1 }));
        if (!new MainLoopTaskCatalog().TryInitialize(table, out string error)) throw new FormatException(error);
    }

    private IEnumerable<MainLoopTaskDataClass> Chain()
    {
        foreach (var step in opening) yield return MakeRow(step, step.target.At(0), cleared: 0);

        int turn = 0, lastOpening = opening.FindLast(step => step.type == MainLoopTaskType.ClearMainline)?.target.At(0) ?? 0;
        for (int level = lastOpening + 1; level <= chapters * stages; level++)
        {
            if (level % clearEvery != 0) continue;

            for (int i = 0; i < Math.Min(mostChores, firstChores + (level / levelsPerExtraChore)); i++)
            {
                var chore = chores[turn++ % chores.Count];
                yield return MakeRow(chore, chore.target.At(level), level);
            }

            yield return MakeRow(level % stages == 0 ? chapterClear : clear, level, level);
            if (level % stages == 0) turn = 0;
        }
    }

    private MainLoopTaskDataClass MakeRow(Step step, int target, int cleared)
    {
        var row = new MainLoopTaskDataClass
        {
            taskType = (int)step.type,
            description = step.type.ToString(),
            targetValue = target,
            rewardItemID = step.item,
            rewardCount = step.reward.At(cleared),
            b_enabled = true,
        };
        if (step.type != MainLoopTaskType.ClearMainline) return row;

        int levelID = target - 1;
        return row with
        {
            targetValue = 1,
            targetLevelID = levelID,
            targetChapter = (levelID / stages) + 1,
            targetStage = (levelID % stages) + 1,
        };
    }

    public sealed class Step
    {
        public MainLoopTaskType type = MainLoopTaskType.ClearMainline;
        public Growth target, reward;
        public int item;
    }

    /// <summary>"first factor power": first + factor × level ^ power. The last two may be left out.</summary>
    public readonly record struct Growth(double First, double Factor, double Power)
    {
        public static Growth Parse(string text)
        {
            double[] parts = [.. text.Split(' ').Select(part => double.Parse(part, CultureInfo.InvariantCulture))];
            return new(parts[0], parts.ElementAtOrDefault(1), parts.Length > 2 ? parts[2] : 1);
        }

        /// <summary>What was computed is rounded to a figure that looks chosen.</summary>
        public int At(int level) =>
            (int)(Factor == 0 ? First : Prices.Round(Math.Round((First + (Factor * Math.Pow(level, Power))) / 5) * 5));
    }
}
