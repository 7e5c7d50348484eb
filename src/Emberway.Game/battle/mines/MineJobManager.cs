/*
 * Drives the mines' hits from the physics step. When a check is due, OnPhysicsStep gathers the
 * active mines and the enemies of every road, and PerformDistanceCheck packs the usable ones into
 * lists whose positions match the array slots. The workers only fill in the nearest enemy per
 * mine; damage is dealt afterwards in an ordinary loop. The arrays are refilled on each pass, so
 * nothing in them carries over. Mine.b_useJobSystemForMines is raised on start and lowered on
 * disable or destroy.
 */
namespace Emberway.Game.Battle.Mines;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Waves;

/// <summary>
/// Every 0.05 s, one parallel pass finds for each active mine its nearest enemy on the road map, in place of a search by
/// every mine in every step. The arrays persist between checks and grow with a doubling reserve.
/// </summary>
public sealed class MineJobManager : Component
{
    public const float triggerRadius = 2;

    public bool useMineJobSystem = true;
    public int mineBatchSize = Jobs.BatchSize;
    public float checkInterval = 0.05f;
    public int maxMineCapacity = 50;
    public int maxEnemyCapacity = 100;

    /// <summary>
    /// An entry's place in this list is its slot in the arrays; Index is its place in the list that
    /// was passed in.
    /// </summary>
    private readonly List<(Mine Mine, int Index)> cachedValidMines = [];
    private readonly List<(EnemyBody Enemy, int Index)> cachedValidEnemies = [];
    private readonly List<EnemyBody> cachedAllEnemies = new(256);

    private double lastCheckTime;
    private int frameCount, expectedFrameInterval = 1;
    private Vector3[]? minePositions, enemyPositions;
    private int[]? closestEnemyIndices;
    private float[]? closestDistancesSqr;

    public int currentMineCapacity { get; private set; }
    public int currentEnemyCapacity { get; private set; }

    public void PerformDistanceCheck(IReadOnlyList<Mine> mines, IReadOnlyList<EnemyBody> enemies)
    {
        cachedValidMines.Clear();
        cachedValidEnemies.Clear();
        // Tested again here because the list of active mines may be up to 0.1 s old, and a mine
        // may have been used up since.
        for (int i = 0; i < mines.Count; i++)
            if (mines[i].OrNull() is { CanTrigger: true } mine) cachedValidMines.Add((mine, i));
        for (int i = 0; i < enemies.Count; i++)
            if (enemies[i].IsLiving()) cachedValidEnemies.Add((enemies[i], i));
        if (cachedValidMines.Count == 0 || cachedValidEnemies.Count == 0) return;

        EnsureNativeArrayCapacity(cachedValidMines.Count, cachedValidEnemies.Count);
        for (int i = 0; i < cachedValidMines.Count; i++) minePositions![i] = cachedValidMines[i].Mine.Node.Position;
        for (int j = 0; j < cachedValidEnemies.Count; j++) enemyPositions![j] = cachedValidEnemies[j].Enemy.Node.Position;

        float scaleUp = MainRole.me.OrNull()?._scaleUpPer ?? 0;
        // The scale multiplies the squared radius, so it widens the area, not the reach: at 0.5
        // the limit is 4 * 1.5 = 6, a reach of about 2.45. The enemy count is passed because the
        // array is usually longer and holds stale positions past it.
        var job = new MineDistanceCheckJob(
            minePositions!, enemyPositions!, cachedValidEnemies.Count, triggerRadius * triggerRadius * (1 + scaleUp),
            closestEnemyIndices!, closestDistancesSqr!);
        Jobs.For(cachedValidMines.Count, job.Execute, Math.Max(1, mineBatchSize));

        for (int i = 0; i < cachedValidMines.Count; i++)
        {
            int closest = closestEnemyIndices![i];
            // The job leaves -1 for a mine with no enemy in reach.
            if (closest < 0 || closest >= cachedValidEnemies.Count) continue;
            var (mine, enemy) = (cachedValidMines[i].Mine, cachedValidEnemies[closest].Enemy);
            // An earlier mine in this loop may have killed the same enemy. This mine then hits
            // nothing until a later check, as only the nearest enemy was kept.
            if (mine.CanTrigger && enemy.IsLiving()) mine.TriggerHit(enemy);
        }
    }

    public void EnsureNativeArrayCapacity(int requiredMines, int requiredEnemies)
    {
        bool grown = false;
        if (minePositions is null || currentMineCapacity < requiredMines)
        {
            // With the default minimum of 50, 20 mines get 50 slots and 60 get 120. The three mine
            // arrays share one capacity and must be replaced together; old contents need no
            // copying.
            currentMineCapacity = Math.Max(maxMineCapacity, 2 * requiredMines);
            minePositions = new Vector3[currentMineCapacity];
            closestEnemyIndices = new int[currentMineCapacity];
            closestDistancesSqr = new float[currentMineCapacity];
            grown = true;
        }
        if (enemyPositions is null || currentEnemyCapacity < requiredEnemies)
        {
            currentEnemyCapacity = Math.Max(maxEnemyCapacity, 2 * requiredEnemies);
            enemyPositions = new Vector3[currentEnemyCapacity];
            grown = true;
        }
        if (grown) Log.Info($"Mine Job System: 扩容 Mine:{currentMineCapacity} Enemy:{currentEnemyCapacity}");
    }

    /// <summary>
    /// Zeroing the capacities along with the arrays makes the next check allocate afresh.
    /// </summary>
    public void DisposeNativeArrays()
    {
        (minePositions, enemyPositions, closestEnemyIndices, closestDistancesSqr) = (null, null, null, null);
        (currentMineCapacity, currentEnemyCapacity) = (0, 0);
    }

    protected override void OnStart()
    {
        if (useMineJobSystem) Mine.b_useJobSystemForMines = true;
        // The interval in whole physics steps, at least 1: a step of 0.01 s gives 5.
        expectedFrameInterval = Math.Max(1, (int)Math.Round(checkInterval / Clock.PhysicsStep, MidpointRounding.ToEven));
    }

    protected override void OnPhysicsStep()
    {
        if (!useMineJobSystem || EnemysManager.me.OrNull() is not { } waves) return;
        frameCount++;
        // Either measure is enough to run the check. The step count covers a clock that reads just
        // under the interval through rounding, which would otherwise delay the check by a step.
        if (Clock.Time - lastCheckTime < checkInterval && frameCount < expectedFrameInterval) return;
        (lastCheckTime, frameCount) = (Clock.Time, 0);

        var mines = Mine.GetAllActiveMines();
        if (mines.Count == 0) return;
        // The enemies are copied out of the roads' own collections, so a death during the hits
        // cannot disturb the loop over them.
        cachedAllEnemies.Clear();
        foreach (var trunk in waves.dic_roadID_enemyTrunks.Values) cachedAllEnemies.AddRange(trunk);
        if (cachedAllEnemies.Count > 0) PerformDistanceCheck(mines, cachedAllEnemies);
    }

    protected override void OnDisable() => Mine.b_useJobSystemForMines = false;

    protected override void OnDestroy()
    {
        Mine.b_useJobSystemForMines = false;
        DisposeNativeArrays();
    }
}
