/*
 * Tests how mines find and hurt enemies, and how their carriers return to the pool. Each test
 * calls StartChecks first, since Checks reads a manager that it creates. Some tests then Place a
 * motionless mine and call the distance check or TriggerHit directly; others send a moving RobotAI
 * down the road and let the running game do the checks against the enemies listed under road 0.
 * Results are read from enemy health, which starts at 100, with 10 as the mine's base damage.
 */
namespace Emberway.Game.Tests.Battle.Mines;

using Emberway.Engine.Nodes;
using Emberway.Game.Battle.Mines;
using Emberway.Game.Battle.Services;
using Emberway.Game.Tests.Battle.Enemies;
using Emberway.Rules.Data.Tables;

/// <summary>A test scene that places carriers on the road and fills the wave manager's road map, which the game never does.</summary>
public sealed class MineTests : EnemyTest
{
    /// <summary>
    /// Field initializers run before the base constructor, so NewCarrier must not rely on anything
    /// that the base class sets up.
    /// </summary>
    private readonly Node carrier = NewCarrier();

    private static MineJobManager Checks => GamePerformanceManager.Instance!.mineJobManager!;

    /// <summary>
    /// The bonus scales the squared reach: 4 × 1.44 = 5.76, a reach of 2.4, so 2.39 hits and 2.41
    /// misses. Scaling the reach itself would give 2.88. Exactly 2 still hits, and height is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(0, 2.0f, 0, true)]
    [InlineData(0, 2.0f, 7, true)]
    [InlineData(0, 2.01f, 0, false)]
    [InlineData(0.44f, 2.39f, 3, true)]
    [InlineData(0.44f, 2.41f, 0, false)]
    public void AMineTriggersWithinTwoUnitsOnTheGroundScaledByTheSizeBonus(float sizeBonus, float away, float height, bool hit)
    {
        StartChecks();
        Hero._scaleUpPer = sizeBonus;
        var enemy = Spawn();
        var mine = Place(enemy.Node.Position + new Vector3(0, height, away), penetrate: 0);
        Checks.PerformDistanceCheck([mine], [enemy]);
        Assert.Equal(hit ? 90 : 100, enemy.RemainHp);
        Assert.Equal(hit, mine.b_isHit);
    }

    [Fact]
    public void OfTwoEnemiesAtTheSameDistanceTheEarlierIsHit()
    {
        StartChecks();
        var wave = SpawnWave([Goblin, Goblin]);
        // With no pass-through, one enemy uses the mine up, so the order in the list decides
        // between equals.
        var mine = Place(new Vector3(0.5f, 0, 24), penetrate: 0);
        Checks.PerformDistanceCheck([mine], wave);
        Assert.Equal([90L, 100L], wave.Select(enemy => enemy.RemainHp));
    }

    [Fact]
    public void ACarrierWithPassThroughTwoHitsThreeEnemiesOnceEachThenGoesBackToThePool()
    {
        StartChecks();
        var wave = SpawnWave([Goblin, Goblin, Goblin, Goblin]);
        // The enemies stand at 4, 8, 12 and 16, well short of the goal at 40. Pass-through of 2
        // allows 1 + 2 = 3 hits, so the fourth stays at 100; a repeated hit would leave 80 in
        // place of 90.
        for (int i = 0; i < wave.Count; i++) wave[i].Node.Position = new Vector3(0, 0, 4 + 4 * i);
        Waves.dic_roadID_enemyTrunks[0] = wave;

        var robot = GameManager.SharedPool!.Spawn(carrier, Vector3.Zero)!.Require<RobotAI>();
        robot.Init(moveSpeed: 9, scaleUpPer: 0, new Vector3(0, 0, 40), b_isCrazyBullet: false);
        robot.SetMineStatus(new WeaponDataClass { damage = 10, penetrateCount = 2 }, b_isSplit: false);
        Game.WaitUntil(() => !robot.Node.ActiveInHierarchy);

        Assert.Equal([90L, 90L, 90L, 100L], wave.Select(enemy => enemy.RemainHp));
        Assert.True(robot.Mine!.b_isHit);
        // The carrier is already inactive here; the mine list and the pool are read a little
        // later, once the return has had time to finish.
        Game.Run(0.2);
        Assert.DoesNotContain(robot.Mine, Mine.GetAllActiveMines());
        Assert.False(GameManager.SharedPool.IsSpawned(robot.Node));
    }

    [Fact]
    public void ACarrierBackInThePoolLeavesNoLiveMineWhereItStopped()
    {
        StartChecks();
        var enemy = Spawn();
        var end = enemy.Node.Position + new Vector3(0, 0, 10);
        Waves.dic_roadID_enemyTrunks[0] = [enemy];

        // It starts 7 units past the enemy, outside the reach of 2, and runs the last 3 without
        // hitting, so its mine is still unspent when it stops.
        var robot = GameManager.SharedPool!.Spawn(carrier, end - new Vector3(0, 0, 3))!.Require<RobotAI>();
        robot.Init(moveSpeed: 9, scaleUpPer: 0, end, b_isCrazyBullet: false);
        robot.SetMineStatus(new WeaponDataClass { damage = 10, penetrateCount = 0 }, b_isSplit: false);
        Game.WaitUntil(() => !robot.Node.ActiveInHierarchy);

        // Only now does the enemy stand where the carrier stopped; a mine still live there would
        // take 10 from it.
        enemy.Node.Position = end;
        Game.Run(0.3);
        Assert.Equal(100, enemy.RemainHp);
        Assert.DoesNotContain(robot.Mine, Mine.GetAllActiveMines());
    }

    /// <summary>
    /// A split mine's 10 × 0.05 = 0.5 is raised to 1. A critical factor of 1.2 is raised to 1.5 and
    /// deals 15, while 2 is kept and deals 20.
    /// </summary>
    [Theory]
    [InlineData(true, 0, 0, 1)]
    [InlineData(false, 100, 1.2f, 15)]
    [InlineData(false, 100, 2, 20)]
    public void SplitMinesDealAtLeastOneAndCritsAtLeastHalfAsMuchAgain(bool split, float crit, float critDamage, long dealt)
    {
        StartChecks();
        Hero._splitDamage = 0.05f;
        var enemy = Spawn();
        var mine = Place(enemy.Node.Position, penetrate: 0);
        (mine.b_isSplit, mine._crit, mine._critDamage) = (split, crit, critDamage);
        mine.TriggerHit(enemy);
        Assert.Equal(100 - dealt, enemy.RemainHp);
    }

    [Fact]
    public void TheArraysGrowWithADoublingReserve()
    {
        StartChecks();
        Checks.EnsureNativeArrayCapacity(60, 30);
        Assert.Equal((120, 100), (Checks.currentMineCapacity, Checks.currentEnemyCapacity));
        // 100 mines fit in the 120 reserved by doubling 60, so nothing grows; doubling on every
        // call would give 200.
        Checks.EnsureNativeArrayCapacity(100, 30);
        Assert.Equal((120, 100), (Checks.currentMineCapacity, Checks.currentEnemyCapacity));
    }

    private static Node NewCarrier()
    {
        var template = Node.NewTemplate("robot_mine");
        template.Add<Mine>();
        template.Add<RobotAI>();
        _ = new Node("model", template);
        return template;
    }

    /// <summary>
    /// The step lets the new manager start before the assertion confirms that mines are set to use
    /// its checks.
    /// </summary>
    private void StartChecks()
    {
        _ = new Node("performance").Add<GamePerformanceManager>();
        Game.Step();
        Assert.True(Mine.b_useJobSystemForMines);
    }

    private Mine Place(Vector3 position, int penetrate)
    {
        var mine = GameManager.SharedPool!.Spawn(carrier, position)!.Require<RobotAI>();
        // Zero speed and a goal at its own position keep the carrier where it was put. Damage and
        // pass-through are then written straight to the mine, with no weapon row.
        mine.Init(0, 0, position, b_isCrazyBullet: false);
        mine.Mine!._damage = 10;
        mine.Mine._penetrateCount = penetrate;
        return mine.Mine;
    }
}
