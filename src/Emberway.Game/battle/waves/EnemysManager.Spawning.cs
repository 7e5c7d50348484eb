/*
 * Turns wave entries into pooled enemies that are registered but not yet fighting. Both public
 * methods go through SpawnWave, which gives each entry a point, and SpawnEnemy, which finds the
 * row and template, takes a copy from the pool and sets it up. The result lands in
 * targetRoomAllEnemys, _openingEnemys and _enemySgCache, which the activation and sorting code
 * read. In an inline battle, TryPrepareInlineMonsterWave should have answered true first, as it
 * fills in the entries' templates and bundles and holds the leases that supply the chapter
 * textures. Combat begins when the wave or group is activated.
 */
using System.Globalization;

namespace Emberway.Game.Battle.Waves;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.World;
using Emberway.Game.Assets;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;
using Emberway.Rules.Data.Tables;

// From entries to enemies that stand on their spawn points.
public sealed partial class EnemysManager
{
    /// <summary>The arena opponent has no row in the table; its HP and damage come with its entry.</summary>
    private static readonly EnemyDataClass arenaRoleBehavior =
        new() { attackType = AttackType.Single, damagePS = 1, _rateTime = 1.5f, _moveSpeed = 3 };

    /// <summary>
    /// The line is part of the key because entries without a prefab name share the name "" while
    /// their rows may give different templates. TryReleaseMonsterPool removes a template's keys
    /// before its lease is released.
    /// </summary>
    private readonly Dictionary<(int Line, string Bundle, string Name), Node> emeyLine_emeyCach = [];

    /// <summary>Forgets the enemies that it knew and spawns a wave, of at most one enemy for each point.</summary>
    /// <param name="enemyHpUpDamageUp">The wave's multipliers, as "HP|damage".</param>
    /// <returns>How many stand. An entry that cannot be spawned is skipped.</returns>
    public int PreSpawnDungeonWave(
        IReadOnlyList<Node>? spawnPoints, IReadOnlyList<EnemySpawnEntry>? entries, string? enemyHpUpDamageUp)
    {
        // This clears the lists only; enemies of an earlier wave are not taken off the field here.
        ForgetEnemies();
        var spawned = new List<EnemyBody>();
        SpawnWave(spawnPoints, entries, enemyHpUpDamageUp, spawned, hidesOpeners: true);
        return spawned.Count;
    }

    /// <summary>Spawns a wave beside the one that is fighting.</summary>
    /// <param name="spawnedEnemies">Is filled with just the new enemies.</param>
    public int AppendPreSpawnDungeonWave(
        IReadOnlyList<Node>? spawnPoints, IReadOnlyList<EnemySpawnEntry>? entries, string? enemyHpUpDamageUp,
        List<EnemyBody>? spawnedEnemies)
    {
        (spawnedEnemies ??= []).Clear();
        // With fake 3D combat, openers stay visible and merely wait with combat disabled;
        // otherwise they are hidden until ActivateDungeonWave or their group's activation shows
        // them.
        SpawnWave(spawnPoints, entries, enemyHpUpDamageUp, spawnedEnemies, hidesOpeners: !IsInlineFake3D);
        // SpawnWave plays no awake sound in this mode, so one enemy is picked here for the group.
        if (IsInlineFake3D) PlayRandomWaveAwakeAudio(spawnedEnemies, b_isPreSpawn: true);
        return spawnedEnemies.Count;
    }

    private static (float Hp, float Damage) ParseWaveMultipliers(string? text)
    {
        // "1.5|2" gives 1.5 and 2, and parts after the second are ignored. Null or "1.5" without a
        // separator gives 1 and 1, but an unreadable part counts as 0: "x|2" gives 0 and 2.
        return text?.Split('|') is [var hp, var damage, ..] ? (Parse(hp), Parse(damage)) : (1, 1);

        static float Parse(string part) =>
            float.TryParse(part, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value)
                ? value
                : 0;
    }

    private static bool TryGetRow(in EnemySpawnEntry entry, out EnemyDataClass row)
    {
        // The out value must be set before any return, so after a false answer it holds the arena
        // row and is not to be used.
        row = arenaRoleBehavior;
        if (entry.IsArenaOpponent) return true;
        if (SaveManager.me.OrNull()?.dataEnemyM is not { } table || entry.enemyLine < 0 || entry.enemyLine >= table.Count)
            return false;
        row = table[entry.enemyLine];
        return true;
    }

    private static Node? GetEnemyPrefab(in EnemySpawnEntry entry, in EnemyDataClass row, string bundleName)
    {
        // The entry's name wins over the row's template, and "0" counts as no name, just like an
        // empty one.
        string? name = string.IsNullOrEmpty(entry.prefabName) ? row.template : entry.prefabName;
        if (name is not (null or "" or "0")) return BundleManager.me!.GetMonsterTemplate(name, bundleName);
        Log.Warning($"[EnemysManager] Enemy prefab name is empty: line={entry.enemyLine}.");
        return null;
    }

    private void SpawnWave(
        IReadOnlyList<Node>? points, IReadOnlyList<EnemySpawnEntry>? entries, string? multiplierText, List<EnemyBody> spawned,
        bool hidesOpeners)
    {
        if (points is null || entries is null) return;
        var multipliers = ParseWaveMultipliers(multiplierText);
        // Points named by any entry are held back from the rest. With 4 points and entries naming
        // 1, -1, 3 and -1, the queue holds 0 and 2, which go to the second and fourth entry. Two
        // entries that name the same valid point both get it.
        var freePoints = new Queue<int>(Enumerable.Range(0, points.Count).Except(entries.Select(entry => entry.spawnPointIndex)));

        foreach (var entry in entries.Take(points.Count))
        {
            // Checked before a point is dequeued, so a rejected opponent uses up no free point.
            if (entry.IsArenaOpponent
                && (entry.directHP < 1 || !LobbyEnemyAttackDamageBudget.IsPositiveFinite(entry.directDamage)))
            {
                Log.Error("[Arena] Cannot spawn opponent without authoritative combat stats.");
                continue;
            }

            int point = entry.spawnPointIndex;
            // TryDequeue overwrites the invalid index; with no free point left, the entry is
            // dropped. A point dequeued for an entry that then fails to spawn is not given back.
            if ((point < 0 || point >= points.Count) && !freePoints.TryDequeue(out point)) continue;
            if (SpawnEnemy(entry, points[point].Position, multipliers) is not { } enemy) continue;
            spawned.Add(enemy);

            // An opener with a lobby awake entrance stays visible and is not queued for the
            // opening action.
            if (hidesOpeners && enemy.HasOpeningAction && !enemy.HasLobbyAwakeEntrance)
            {
                enemy.Node.SetActive(false);
                _openingEnemys.Add(enemy);
            }
            if (!IsInlineFake3D) enemy.PlayAwakeAudio();
        }
    }

    private EnemyBody? SpawnEnemy(in EnemySpawnEntry entry, Vector3 position, (float Hp, float Damage) wave)
    {
        if (!BundleManager.me.IsAlive() || !TryGetRow(entry, out var row))
        {
            Log.Warning($"[EnemysManager] Enemy data is not ready: line={entry.enemyLine}.");
            return null;
        }
        if (GameManager.SharedPool is not { } pool)
        {
            Log.Error($"[EnemysManager] The pool {GameManager.SharedPoolName} is missing.");
            return null;
        }

        string bundleName = GetBundleName(entry);
        // Resolved before the pool is touched, so a missing template leaves no copy to return.
        if (SetPrefabPool(entry, row, bundleName) is not { } template) return null;
        var node = pool.Spawn(template, position, parent: _inlineLifecycle ? _inlineActorParent.OrNull() : null);
        if (node?.Get<EnemyBody>() is not { } enemy)
        {
            // A copy without an EnemyBody cannot fight or be tracked, so it goes back to the pool.
            pool.Despawn(node);
            return null;
        }

        // Set at each spawn, so that a reused copy does not keep an earlier scale.
        node.LocalScale = Vector3.One;
        enemy.Init(row, entry.hpBonus, entry.damageBonus, wave.Hp, wave.Damage, entry.directHP, entry.directDamage);
        enemy.ConfigureLobbyFake3DCombat(
            IsInlineFake3D, _inlineFake3DAttackRange, _inlineFake3DRangedAttackRange, _inlineBulletArrivalFixedFrames,
            b_inlineFake3DAllowLateralMovement, _inlineAttackRetreatSeconds, _inlineAttackCenterTolerance, inlineMovementMode);
        // The leases are keyed by bundle name, so the name resolved above must match the one that
        // preparation wrote into the entry.
        if (_inlineLifecycle && dic_cachedMonsters.TryGetValue(bundleName, out var cached))
            enemy.ApplyMonsterChapterAppearance(cached.lease.GetChapterTextures(entry.appearanceChapter));
        // DoActivateGroup enables combat later, at once or staggered.
        if (IsInlineFake3D) enemy.SetCombatEnabled(false);

        // The pool may have handed back one of the dead, which must not be moved and counted twice.
        targetRoomAllEnemys.Remove(enemy);
        // Removing first also moves a reused enemy to the end, which keeps the list in spawning
        // order.
        targetRoomAllEnemys.Add(enemy);
        ConfigureEnemySorting(enemy, template);
        node.Get<SmoothedMotion>()?.Snap();
        return enemy;
    }

    /// <summary>
    /// The entry's own bundle comes first, then the one configured for the inline battle or the
    /// save's level bundle, and "" when that is null.
    /// </summary>
    private string GetBundleName(in EnemySpawnEntry entry) => !string.IsNullOrEmpty(entry.bundleName)
        ? entry.bundleName
        : (_inlineLifecycle ? _inlineMonsterBundleName : SaveManager.me.OrNull()?.level_assetBundleName) ?? "";

    /// <summary>The entry's template, loaded once, with its sounds on their way.</summary>
    private Node? SetPrefabPool(in EnemySpawnEntry entry, in EnemyDataClass row, string bundleName)
    {
        var key = (entry.enemyLine, bundleName, entry.prefabName ?? "");
        // A cached template that is no longer alive is loaded again. A failed load is not stored,
        // so the next spawn retries it.
        if ((emeyLine_emeyCach.GetValueOrDefault(key).OrNull() ?? GetEnemyPrefab(entry, row, bundleName)) is not { } template)
            return null;
        template.Get<EnemyBody>()?.PrewarmMonsterAudio();
        return emeyLine_emeyCach[key] = template;
    }

    /// <summary>In the lobby, depth alone decides which enemy is drawn over which.</summary>
    private void ConfigureEnemySorting(EnemyBody enemy, Node template)
    {
        // Assigning by key replaces the entry of a reused enemy, where Add would throw on the
        // duplicate.
        var group = _enemySgCache[enemy] = enemy.Node.GetOrAdd<SortGroup>();
        // Read from the template, because SortClassicEnemies overwrites the order on the copies.
        var authored = IsInlineFake3D ? null : template.Get<SortGroup>();
        (group.SortLayer, group.Order) = (authored?.SortLayer ?? SortLayer.Default, authored?.Order ?? 0);
    }
}
