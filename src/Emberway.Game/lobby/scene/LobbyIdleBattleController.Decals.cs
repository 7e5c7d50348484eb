/*
 * Places pooled blood splats under the level root and gives them back once they are too old, too
 * many or too far away. Both public spawn methods lead to SpawnEnemyBloodDecal, which borrows a
 * node and passes it to TrackEnemyBloodDecal; that lists it, with an expiry time while a dungeon
 * or the arena is active. The tick sweeps the list, and entries leave it through
 * RecycleEnemyBloodDecal, which keeps list, expiry table and pool in step.
 * ClearEnemyDeathBloodDecals has to run before the level root is replaced, as the splats hang
 * under it.
 */
namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Pools;
using Emberway.Game.Battle.Services;

// The splats that enemies leave. They slide away with the road; where the scene stands still they go by age and number.
public sealed partial class LobbyIdleBattleController
{
    private const string EnemyDeathBloodDecalEffectPath = "EF_decal_blood";
    private const string EnemyHitBloodDecalFirstEffectPath = "EF_decal_bloodSmall0";
    private const string EnemyHitBloodDecalSecondEffectPath = "EF_decal_bloodSmall1";
    private const int EnemyHitBloodDecalLimitPerPrefab = 10;
    private const float EnemyDeathBloodDecalRecycleDistance = 100;
    private const float EnemyDeathBloodDecalCheckIntervalSeconds = 1;
    private const float StationaryBloodDecalLifetimeSeconds = 15;
    private const int StationaryBloodDecalMaxCount = 30;

    private readonly List<Node> list_enemyDeathBloodDecals = new(32);
    private readonly Dictionary<Node, double> dic_stationaryBloodDecalExpiry = new(32);
    private Pool? enemyDeathBloodDecalPool;
    private double nextEnemyDeathBloodDecalCheckTime;

    public void SpawnEnemyDeathBloodDecal(Vector3 worldPosition) =>
        SpawnEnemyBloodDecal(EnemyDeathBloodDecalEffectPath, worldPosition, 0);

    public void SpawnEnemyHitBloodDecal(Vector3 worldPosition, bool b_useSecond) => SpawnEnemyBloodDecal(
        b_useSecond ? EnemyHitBloodDecalSecondEffectPath : EnemyHitBloodDecalFirstEffectPath,
        worldPosition, EnemyHitBloodDecalLimitPerPrefab);

    private void SpawnEnemyBloodDecal(string effectPath, Vector3 worldPosition, int instanceLimit)
    {
        if (!IsActiveAndEnabled || !_gameManager.IsAlive() || !_levelRoot.IsAlive()
            || GameManager.SharedPool is not { } pool) return;
        // Recycling uses the one remembered pool, so the old pool's splats are cleared before a
        // new one takes its place.
        if (enemyDeathBloodDecalPool is not null && enemyDeathBloodDecalPool != pool) ClearEnemyDeathBloodDecals();
        // Hit splats cap their prefab's shelf at 10; the 0 passed for death splats leaves the
        // shelf's settings alone.
        if (instanceLimit > 0)
        {
            if (GameManager.GetBattleEffectPrefab(effectPath) is not { } template) return;
            var shelf = pool.Stock(template);
            (shelf.Limit, shelf.ReuseOldest) = (instanceLimit, true);
        }

        if (_gameManager.CreatBattleEffect(effectPath, GameManager.EndlessLife, worldPosition) is not { } decal) return;
        decal.SetParent(_levelRoot, keepWorld: true);
        enemyDeathBloodDecalPool = pool;
        TrackEnemyBloodDecal(decal);
    }

    private void TrackEnemyBloodDecal(Node decal)
    {
        var decals = list_enemyDeathBloodDecals;
        // A pool that reuses its oldest node can hand back one that is still listed, and a second
        // entry would count it twice.
        if (!decals.Contains(decal)) decals.Add(decal);
        if (!_dungeonActive && !b_arenaActive)
        {
            // No age limit applies on a moving road, so an expiry left from the node's earlier use
            // has to go.
            dic_stationaryBloodDecalExpiry.Remove(decal);
            return;
        }

        dic_stationaryBloodDecalExpiry[decal] = Clock.RealTime + StationaryBloodDecalLifetimeSeconds;
        // The 31st splat pushes out the one that expires first; those without an expiry count as
        // infinity and are chosen last.
        if (decals.Count > StationaryBloodDecalMaxCount) RecycleEnemyBloodDecal(decals.IndexOf(decals.MinBy(ExpiryOfDecal)!));
    }

    private double ExpiryOfDecal(Node decal) => dic_stationaryBloodDecalExpiry.GetValueOrDefault(decal, double.PositiveInfinity);

    private void TickEnemyDeathBloodDecals()
    {
        if (list_enemyDeathBloodDecals.Count == 0 || Clock.RealTime < nextEnemyDeathBloodDecalCheckTime) return;
        nextEnemyDeathBloodDecalCheckTime = Clock.RealTime + EnemyDeathBloodDecalCheckIntervalSeconds;
        if (!_mainRole.IsAlive()) return;

        // Backwards, because recycling fills the gap with the last entry, which this loop has
        // already checked.
        for (int i = list_enemyDeathBloodDecals.Count - 1; i >= 0; i--)
        {
            var decal = list_enemyDeathBloodDecals[i];
            if (!decal.IsAlive() || !decal.ActiveInHierarchy || Clock.RealTime >= ExpiryOfDecal(decal)
                || Vector3.Distance(decal.Position, _mainRole.Node.Position) > EnemyDeathBloodDecalRecycleDistance)
                RecycleEnemyBloodDecal(i);
        }
    }

    private void RecycleEnemyBloodDecal(int index)
    {
        var decals = list_enemyDeathBloodDecals;
        var decal = decals[index];
        decals[index] = decals[^1];
        decals.RemoveAt(decals.Count - 1);
        dic_stationaryBloodDecalExpiry.Remove(decal);
        // A node that the pool no longer counts as spawned is only forgotten.
        if (enemyDeathBloodDecalPool.OrNull() is { } pool && pool.IsSpawned(decal)) pool.Despawn(decal);
    }

    private void ClearEnemyDeathBloodDecals()
    {
        for (int i = list_enemyDeathBloodDecals.Count - 1; i >= 0; i--) RecycleEnemyBloodDecal(i);
        (enemyDeathBloodDecalPool, nextEnemyDeathBloodDecalCheckTime) = (null, 0);
    }
}
