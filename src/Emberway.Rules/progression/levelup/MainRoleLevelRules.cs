namespace Emberway.Rules.Progression.LevelUp;

using Emberway.Rules.Data.Tables;

/// <summary>
/// The hero's levels: three attributes (damage, critical chance, health) whose sum is the hero's level. The level falls
/// into stages of 30, in each of which an attribute gains at most 10 levels; every tenth level up to 500 pays a reward.
/// </summary>
public static class MainRoleLevelRules
{
    /// <summary>The attributes by their place in the level table. The critical chance's gain is in hundredths of a point.</summary>
    public const int DamageType = 0, CriticalType = 1, HealthType = 2;

    public const int Attributes = 3, LevelsPerStage = 30, StageCap = 10, HighestLevel = 500, RewardEvery = 10;

    public static int StageOf(int heroLevel) => Math.Max(heroLevel, 0) / LevelsPerStage;

    /// <summary>The level that an attribute may reach in a stage.</summary>
    public static int CapOf(int stage) => (stage * StageCap) + StageCap;

    public static bool IsAtCap(int level, int stage) => level > 0 && level >= CapOf(stage);

    /// <summary>The gold that raises an attribute to <paramref name="target"/>.</summary>
    public static long Cost(MyDataClassObject? table, int type, int target) =>
        table is not null && type >= 0 && type < table.Count && int.TryParse(table[type].rankItem1, out int price)
            ? (long)Math.Max(target, 0) * Math.Max(price, 0)
            : 0;

    /// <summary>What an attribute's levels add to the hero: a level's gain, times the level.</summary>
    public static double Gain(MyDataClassObject? table, int type, int level) =>
        table is not null && type >= 0 && type < table.Count ? (double)table[type]._count * Math.Max(0, level) : 0;

    public static bool IsRewardLevel(int heroLevel) => heroLevel > 0 && heroLevel <= HighestLevel && heroLevel % RewardEvery == 0;

    /// <summary>
    /// Walks one level at a time from <paramref name="from"/> to <paramref name="to"/>, each step under the cap of the
    /// stage it starts in, and gives the gold of the way; null when no such way exists or it passes the highest level.
    /// </summary>
    public static long? CostOfWay(MyDataClassObject? table, IReadOnlyList<int> from, IReadOnlyList<int> to)
    {
        // Summed wide: levels near the largest int, as no game sends them, would overflow an int's sum.
        if (from.Count != Attributes || to.Count != Attributes || to.Sum(level => (long)level) > HighestLevel) return null;
        int[] levels = [.. from];
        long gold = 0;
        for (int type = 0; type < Attributes; type++)
            if (to[type] < levels[type]) return null;

        while (!levels.SequenceEqual(to))
        {
            int stage = StageOf(levels.Sum());
            int next = Enumerable.Range(0, Attributes).Where(type => levels[type] < to[type] && levels[type] < CapOf(stage))
                .DefaultIfEmpty(-1).MinBy(type => type < 0 ? int.MaxValue : levels[type]);
            if (next < 0) return null;
            levels[next]++;
            gold += Cost(table, next, levels[next]);
        }

        return gold;
    }
}
