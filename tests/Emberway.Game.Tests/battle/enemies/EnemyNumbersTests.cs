/*
 * Checks the arithmetic behind enemies without starting a game: stats built from a table row,
 * health changes, the damage budget and the splitting of arena attacks. The budget is fed with
 * Advance as time passes and emptied by Snapshot, which rewrites the damage passed to it, so the
 * order of these calls decides every grant.
 */
namespace Emberway.Game.Tests.Battle.Enemies;

using Emberway.Game.Battle.Enemies;
using Emberway.Rules.Data.Tables;

public sealed class EnemyNumbersTests
{
    /// <summary>
    /// Bonuses of 0 and -1 count as 1, so 2.5 stays and rounds to the even 2, while 3.5 becomes 4.
    /// A product beyond the range of long ends at its maximum.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0, -1, 2)]
    [InlineData(3.5f, 1, 1, 4)]
    [InlineData(0.2f, 1, 1, 1)]
    [InlineData(100, 1.5f, 3, 450)]
    [InlineData(1e18f, 100, 1, long.MaxValue)]
    public void HealthIsTheRoundedProductAndAtLeastOne(float rowHp, float bonus, float waveBonus, long expected)
    {
        var stats = new EnemyStats();
        stats.InitializeFromDungeon(new EnemyDataClass { _hp = rowHp }, bonus, 1, waveBonus, 1, 0, 0);
        // A row that sets neither speed nor rate yields 2 for both.
        Assert.Equal((expected, expected, 2f, 2f), (stats.hp, stats.maxHp, stats.speed, stats.rateTime));
    }

    /// <summary>
    /// With direct health, the direct 90 is divided in the row's ratio of 30 to 10, or is all
    /// physical if the row has no damage. Without it, the row is multiplied by 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(30, 10, 500, 67.5, 22.5)]
    [InlineData(0, 0, 500, 90, 0)]
    [InlineData(30, 10, 0, 180, 60)]
    public void DirectDamageCountsOnlyWithDirectHealth(
        float rowPS, float rowMG, long directHP, double physical, double magic)
    {
        var stats = new EnemyStats();
        stats.InitializeFromDungeon(new EnemyDataClass { damagePS = rowPS, damageMG = rowMG }, 1, 2, 1, 3, directHP, 90);
        Assert.Equal((physical, magic), (stats.damage_PS, stats.damage_MG));
    }

    [Fact]
    public void HealthSaturatesAndEachDeathIsToldOnce()
    {
        var manager = new EnemyStatsManager();
        List<string> told = [];
        manager.OnDeath += () => told.Add("death");
        manager.OnHpChanged += hp => told.Add($"{hp}");
        foreach (long change in (long[])[long.MinValue, -5, 50, long.MaxValue, -100]) manager.ModifyHp(change);
        // Death is told before the new health. A loss at 0 tells nothing, and a gain stops at 100
        // and makes a further death possible.
        Assert.Equal(["death", "0", "50", "100", "death", "0"], told);
    }

    /// <summary>
    /// Ten points per 2 s give 15 after 3 s, and 20 after 5 s because two periods are the limit.
    /// One point per 3 s is withheld until it is whole. Zero damage still grants 1.
    /// </summary>
    [Theory]
    [InlineData(10, 2, new double[] { 0, 3, 5 }, new double[] { 10, 15, 20 })]
    [InlineData(1, 3, new double[] { 0, 1, 1, 1, 1, 1, 1 }, new double[] { 1, 0, 0, 1, 0, 0, 1 })]
    [InlineData(0, 2, new double[] { 9, 2 }, new double[] { 1, 1 })]
    [InlineData(1e300, 1, new double[] { 0, 2 }, new[] { 1e300, LobbyEnemyAttackDamageBudget.MaximumDamage })]
    public void TheBudgetGrantsWholePointsForTheTimeSinceTheLastAttack(
        double damage, double interval, double[] waits, double[] grants)
    {
        var budget = new LobbyEnemyAttackDamageBudget();
        Assert.Equal(grants, waits.Select(wait =>
        {
            for (int step = 0; step < wait * 50; step++) budget.Advance(0.02, damage, 0, interval, 1, maximumPeriods: 2);
            double physical = damage, magic = 0;
            budget.Snapshot(ref physical, ref magic);
            return physical + magic;
        }).ToArray());
    }

    [Fact]
    public void AGrantKeepsTheMixOfDamageAndCrowdControlStartsTheCycleOver()
    {
        var budget = new LobbyEnemyAttackDamageBudget();
        Grant(after: 0);
        // 1.75 s of a 2 s period earn 7 of 8 points, shared 3 to 1 as in the attack.
        Assert.Equal((5.25, 1.75), Grant(after: 1.75));

        budget.Advance(3, 6, 2, 2, 1, 2);
        budget.ExcludeControlCycle();
        // The three seconds before the control are forfeited, and the four after it yield one full
        // attack rather than two.
        Assert.Equal((6, 2), Grant(after: 4));
        Assert.Equal((3, 1), Grant(after: 1));

        (double, double) Grant(double after)
        {
            double physical = 6, magic = 2;
            budget.Advance(after, physical, magic, 2, 1, 2);
            budget.Snapshot(ref physical, ref magic);
            return (physical, magic);
        }
    }

    [Fact]
    public void AnArenaAttackIsSplitIntoWholePoints() => Assert.Equal([3, 3, 4, 0], Enumerable.Range(0, 4).Select(hit =>
    {
        // 10.9 is cut to 10. The last of the three hits takes the remainder, and an index past
        // them gets 0.
        EnemyBody.SplitArenaAttackDamage(10.9, 0, 3, hit, out double physical, out double magic);
        return physical + magic;
    }));
}
