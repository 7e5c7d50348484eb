namespace Emberway.Game.Battle.Waves;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Pools;
using Emberway.Game.Assets;
using Emberway.Game.Battle.Services;

// The leases on the bundles of the monsters that the inline battle has met lately or will meet next.
public sealed partial class EnemysManager
{
    private const double MonsterCacheCheckSeconds = 10, MonsterIdleCacheSeconds = 60;

    private readonly Dictionary<string, CachedMonster> dic_cachedMonsters = [];

    /// <summary>The bundles of the next wave, which stay however long it takes to come.</summary>
    private readonly HashSet<string> set_prefetchedMonsterBundles = [];

    private double nextMonsterCacheCheckTime;
    private string? lastMonsterResourceError;

    /// <summary>
    /// Leases the monsters of a wave in a chapter's colours, and writes their templates and bundles into the entries.
    /// Ask again until it answers true: then the wave can be spawned.
    /// </summary>
    public bool TryPrepareInlineMonsterWave(List<EnemySpawnEntry>? entries, bool b_prefetch = false, int appearanceChapter = 0)
    {
        if (entries is not { Count: > 0 } || BundleManager.me.OrNull() is not { } bundles) return false;
        if (b_prefetch) set_prefetchedMonsterBundles.Clear();
        appearanceChapter = Math.Max(0, appearanceChapter);

        bool allReady = true;
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (!TryGetRow(entry, out var row)) return ReportMonsterResourceError($"Invalid enemyLine={entry.enemyLine}");
            string model = string.IsNullOrWhiteSpace(entry.prefabName) ? row.template : entry.prefabName;
            if (!BundleManager.TryResolveInlineEnemyResource(model, out string? bundleName, out string? templateName))
                return ReportMonsterResourceError($"Expected mn_id_N, prefab={model}");

            entries[i] = entry with { prefabName = templateName, bundleName = bundleName, appearanceChapter = appearanceChapter };
            if (b_prefetch) set_prefetchedMonsterBundles.Add(bundleName);
            else set_prefetchedMonsterBundles.Remove(bundleName);

            if (!dic_cachedMonsters.TryGetValue(bundleName, out var cached))
                dic_cachedMonsters[bundleName] = cached = new CachedMonster(bundles.AcquireMonsterTemplate(templateName)!);
            cached.lastNeededTime = Clock.RealTime;
            allReady &= cached.lease.RequestChapterPreparation(appearanceChapter);
        }

        if (allReady) lastMonsterResourceError = null;
        return allReady;
    }

    /// <summary>Logs a message once, however often the caller retries.</summary>
    /// <returns>False.</returns>
    private bool ReportMonsterResourceError(string message)
    {
        if (message != lastMonsterResourceError) Log.Error("[MonsterResource] " + message);
        lastMonsterResourceError = message;
        return false;
    }

    private void TickMonsterResourceCache()
    {
        double now = Clock.RealTime;
        if (dic_cachedMonsters.Count == 0 || now < nextMonsterCacheCheckTime) return;
        nextMonsterCacheCheckTime = now + MonsterCacheCheckSeconds;

        var pool = GameManager.SharedPool;
        foreach (var (bundleName, cached) in dic_cachedMonsters)
        {
            if (cached.lease.Template is { } template && pool?.FindShelf(template)?.Spawned.Count > 0)
                cached.lastNeededTime = now;
            if (set_prefetchedMonsterBundles.Contains(bundleName) || now - cached.lastNeededTime < MonsterIdleCacheSeconds)
                continue;
            if (!TryReleaseMonsterPool(pool, cached.lease.Template)) continue;
            cached.lease.Release();
            dic_cachedMonsters.Remove(bundleName);
        }
    }

    /// <summary>Destroys the idle copies of a template. False while any is on the field.</summary>
    private bool TryReleaseMonsterPool(Pool? pool, Node? template)
    {
        if (template is null) return true;
        if (pool?.TryRemoveShelf(template) == false) return false;
        foreach (var (key, known) in emeyLine_emeyCach)
            if (known == template) emeyLine_emeyCach.Remove(key);
        return true;
    }

    /// <summary>A monster that is still on the field keeps its bundle until the pool goes.</summary>
    private void ReleaseMonsterResources()
    {
        var pool = GameManager.SharedPool;
        foreach (var cached in dic_cachedMonsters.Values)
        {
            if (TryReleaseMonsterPool(pool, cached.lease.Template)) cached.lease.Release();
            else pool!.Destroyed += cached.lease.Release;
        }
        dic_cachedMonsters.Clear();
        set_prefetchedMonsterBundles.Clear();
    }

    private sealed class CachedMonster(BundleManager.MonsterTemplateLease lease)
    {
        public readonly BundleManager.MonsterTemplateLease lease = lease;

        /// <summary>In real time.</summary>
        public double lastNeededTime;
    }
}
