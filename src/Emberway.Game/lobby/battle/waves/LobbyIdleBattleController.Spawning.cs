/*
 * Turns a sub-stage number into enemies on the road, with TrySpawnWave as the way in. It builds
 * list_spawnEntries from arena, dungeon or mainline data, has the enemies manager prepare the
 * monsters, places the spawn points, spawns, and hands out attack slots. The lists are working
 * buffers shared by these steps and used again for each wave, so they hold good only until the
 * next build. A false result can simply mean that monsters are still loading, and the caller is
 * expected to try again.
 */
namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Services;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle.Waves;
using Emberway.Rules.Data.Tables;

// From a wave's data to enemies on the road.
public sealed partial class LobbyIdleBattleController
{
    /// <summary>Health and damage factors for a whole wave; the entries carry all the scaling.</summary>
    private const string MainlineWaveMultiplierPair = "1|1";

    private static readonly string[] PrewarmedEffects =
        ["EF_hit_dead", "EF_decal_blood", "EF_decal_bloodSmall0", "EF_decal_bloodSmall1"];

    public float enemySideSpawnForwardDistance = 35;
    public float standaloneWaveSpawnForwardDistance = 24;
    public float dungeonChaseSpawnForwardDistance = 24;
    public float enemySideSpawnOffset = 9;
    public float standaloneWaveSideSpawnOffset = 4;
    public float enemyDepthSpacing = 3.5f;
    public float finalWaveQueuedDepthSpacing = 7;
    public float laneSpacing = 1.25f;
    public float enemyHorizontalOffset = 0.8f;
    public float enemyAttackHorizontalLimit = 3;
    public float enemyAttackSlotLateralSpeedScale = 0.45f;
    public float enemyAttackSlotLateralSmoothTime = 0.35f;

    /// <summary>
    /// Grows to the largest wave so far and is used again; list_waveSpawnPoints takes the first few
    /// of these for one wave.
    /// </summary>
    private readonly List<Node> _enemySpawnPoints = [];
    private readonly List<Node> list_waveSpawnPoints = new(InitialWaveEnemyCapacity);
    private readonly List<EnemySpawnEntry> list_spawnEntries = new(InitialWaveEnemyCapacity);
    private readonly List<LobbyMainWaveDataClass> list_waveGroups = [];

    private static void BeginWaveAwakeEntrance(List<EnemyBody> enemies)
    {
        var camera = GameManager.gameManager.OrNull()?.battle_Go_Camera;
        foreach (var enemy in enemies) enemy.OrNull()?.TryBeginLobbyAwakeEntrance(camera);
    }

    /// <summary>
    /// Logs and returns false, so that a failed check can end in a single return.
    /// </summary>
    private static bool Refuse(string error)
    {
        Log.Error(error);
        return false;
    }

    /// <param name="b_append">The wave is queued behind the current one, which it leaves alone.</param>
    /// <returns>False while its monsters are loading, or when its data is faulty.</returns>
    private bool TrySpawnWave(int subStage, bool b_append, List<EnemyBody> spawnedEnemies, out int configuredEnemyCount)
    {
        configuredEnemyCount = 0;
        if (!TryBuildSpawnEntries(subStage)) return false;

        configuredEnemyCount = list_spawnEntries.Count;
        int appearanceChapter = b_arenaActive ? arenaSkinEra : _dungeonActive ? 0 : _chapter;
        // Nothing has been placed yet, so a refusal here leaves no trace on the road and the call
        // can be repeated.
        if (!_enemiesManager.TryPrepareInlineMonsterWave(list_spawnEntries, false, appearanceChapter)) return false;
        // The prefabs are fetched for the loading alone, ahead of the fight; the results are
        // dropped.
        foreach (string effect in PrewarmedEffects) GameManager.GetBattleEffectPrefab(effect);

        PrepareWaveSpawnPoints(configuredEnemyCount, subStage, b_append);
        int spawned = SpawnEntries(b_append, spawnedEnemies);
        // A dungeon wave is all or nothing: if 4 of 5 appear, the session is aborted and prepared
        // anew for another attempt. The other modes go on with any number above 0.
        if (_dungeonActive && spawned != configuredEnemyCount)
        {
            _enemiesManager.AbortInlineSession();
            _enemiesManager.PrepareInlineSession();
            return false;
        }
        if (spawned <= 0) return false;

        PositionWaveAttackSlots(spawnedEnemies);
        // A queued wave gets its entrance from TryPreSpawnQueuedWave, after its pursuit has been
        // set up.
        if (!b_append) BeginWaveAwakeEntrance(spawnedEnemies);
        // Stands last because it writes the next wave's entries into the same list_spawnEntries.
        PrefetchNextWaveMonsters(subStage);
        return true;
    }

    private int SpawnEntries(bool b_append, List<EnemyBody> spawnedEnemies)
    {
        // Appending fills the given list through the call itself; the other way spawns first and
        // then copies the room's enemies, which leaves the list empty when nothing was spawned.
        if (b_append)
            return _enemiesManager.AppendPreSpawnDungeonWave(
                list_waveSpawnPoints, list_spawnEntries, MainlineWaveMultiplierPair, spawnedEnemies);

        int spawned = _enemiesManager.PreSpawnDungeonWave(list_waveSpawnPoints, list_spawnEntries, MainlineWaveMultiplierPair);
        spawnedEnemies.Clear();
        if (spawned > 0) spawnedEnemies.AddRange(_enemiesManager.targetRoomAllEnemys);
        return spawned;
    }

    private void PrefetchNextWaveMonsters(int subStage)
    {
        // The mainline error is dropped, since the real spawn builds these entries again and
        // reports it then.
        if (IsMainline && subStage < CurrentWaveCount && TryBuildMainlineSpawnEntries(subStage + 1, out _))
            _enemiesManager.TryPrepareInlineMonsterWave(list_spawnEntries, true, _chapter);
        else if (_dungeonActive && subStage < CurrentWaveCount && SaveManager.me?.dataEnemyM is { } enemies
                 && TryBuildDungeonSpawnEntries(subStage + 1, enemies))
            _enemiesManager.TryPrepareInlineMonsterWave(list_spawnEntries, true, 0);
    }

    private bool TryBuildSpawnEntries(int subStage)
    {
        list_spawnEntries.Clear();
        if (SaveManager.me.OrNull() is not { } save) return false;
        // Comes before the enemy table is checked, because a duel takes its figures from the
        // opponent and does not need that table.
        if (b_arenaActive) return TryBuildArenaSpawnEntry();
        if (save.dataEnemyM is not { Count: > 0 } enemyTable) return false;
        if (_dungeonActive) return TryBuildDungeonSpawnEntries(subStage, enemyTable);
        return TryBuildMainlineSpawnEntries(subStage, out string error)
            || Refuse($"[LobbyIdleBattle] Mainline wave blocked. {error}");
    }

    private bool TryBuildMainlineSpawnEntries(int subStage, out string error)
    {
        // Cleared here as well, because PrefetchNextWaveMonsters calls this method directly.
        list_spawnEntries.Clear();
        error = "当前主线关卡尚未初始化";
        if (!b_hasCurrentMainLevel || mainLevelCatalog is null) return false;
        // The catalog counts waves from 0: sub-stage 1 asks for index 0.
        if (!mainLevelCatalog.TryGetWaveGroups(currentMainLevel, subStage - 1, list_waveGroups, out error)) return false;

        foreach (var group in list_waveGroups)
        {
            var entry = new EnemySpawnEntry
            {
                enemyLine = group.enemyLine, hpBonus = (float)group.hpMultiplier, damageBonus = (float)group.damageMultiplier,
            };
            // A group of 3 becomes three entries with the same factors, each with a spawn point of
            // its own.
            for (int i = 0; i < group.enemyCount; i++) AddSpawnEntry(entry);
        }
        if (list_spawnEntries.Count == 0) error = $"关卡 {CurrentLevelLabel} 第 {subStage} 波展开后没有怪物";
        return list_spawnEntries.Count > 0;
    }

    private bool TryBuildDungeonSpawnEntries(int wave, EnemyDataClassObject enemyTable)
    {
        int line = _dungeonStage.Definition.enemyLine;
        if (line < 0 || line >= enemyTable.Count) return Refuse($"[LobbyDungeon] Invalid enemyLine={line}.");
        // Wave 1 reads index 0, and an index outside the list yields null. The number of names
        // must equal the stage's enemy count, since one entry is made for each name.
        if (dungeonWavePrefabNames?.ElementAtOrDefault(wave - 1) is not { } names
            || names.Length != _dungeonStage.GetWaveEnemyCount(wave))
            return Refuse($"[LobbyDungeon] Missing prefab selections for wave={wave}.");

        foreach (string name in names)
            AddExactSpawnEntry(line, name, _dungeonStage.Stage.singleHP, _dungeonStage.Stage.singleDamage);
        return names.Length > 0;
    }

    private bool TryBuildArenaSpawnEntry()
    {
        // The upper bound shuts out infinity, and NaN fails every comparison, so both are refused
        // along with zero, negative values and a missing opponent.
        if (arenaOpponent is not { attack: > 0 and <= double.MaxValue, maxHP: > 0 and <= double.MaxValue } opponent)
            return Refuse("[Arena] Arena opponent combat stats are invalid.");

        // Health is rounded to a whole number but kept at 1 or more: 0.4 becomes 1 and not 0.
        AddExactSpawnEntry(0, "arena_role_0", Math.Max(1, (long)Math.Round(opponent.maxHP)), opponent.attack);
        return true;
    }

    /// <summary>
    /// Carries finished health and damage figures, so the factors stay at 1.
    /// </summary>
    private void AddExactSpawnEntry(int line, string model, long hp, double damage) => AddSpawnEntry(new EnemySpawnEntry
    {
        enemyLine = line, hpBonus = 1, damageBonus = 1, prefabName = model, directHP = hp, directDamage = damage,
    });

    /// <summary>
    /// The index is the length of the list before adding, so entry i stands at spawn point i. The
    /// copy made by "with" leaves the caller's entry as it was, which lets a group use one entry
    /// many times.
    /// </summary>
    private void AddSpawnEntry(EnemySpawnEntry entry) =>
        list_spawnEntries.Add(entry with { spawnPointIndex = list_spawnEntries.Count });

    private void PrepareWaveSpawnPoints(int count, int subStage, bool b_append)
    {
        EnsureEnemySpawnPoints(count);
        var (distance, side) = (enemySideSpawnForwardDistance, enemySideSpawnOffset);
        if (!b_append)
        {
            // A wave that is not queued may start nearer but never farther out than the queued
            // one: by default 24 ahead and 4 aside, instead of 35 and 9.
            distance = Math.Min(distance, standaloneWaveSpawnForwardDistance);
            side = Math.Min(side, standaloneWaveSideSpawnOffset);
        }
        PositionEnemySpawnPoints(count, distance, side, GetWaveDepthSpacing(subStage));
        list_waveSpawnPoints.Clear();
        list_waveSpawnPoints.AddRange(_enemySpawnPoints.Take(count));
    }

    private void EnsureEnemySpawnPoints(int count)
    {
        while (_enemySpawnPoints.Count < count)
            _enemySpawnPoints.Add(CreateChild(_enemySpawnRoot, $"EnemySpawn_{_enemySpawnPoints.Count + 1:00}"));
    }

    /// <summary>
    /// Outside dungeons the last wave is spread wider, 7 instead of 3.5 by default; the maximum
    /// keeps it from ever being tighter than the others.
    /// </summary>
    private float GetWaveDepthSpacing(int subStage) =>
        !_dungeonActive && subStage == CurrentWaveCount
            ? Math.Max(enemyDepthSpacing, finalWaveQueuedDepthSpacing)
            : enemyDepthSpacing;

    private void PositionEnemySpawnPoints(int count, float spawnForwardDistance, float spawnSideOffset, float spawnDepthSpacing)
    {
        for (int i = 0; i < count; i++)
        {
            float depthOffset = WaveLayout.GetWaveDepthOffset(i, count, spawnDepthSpacing);
            _enemySpawnPoints[i].LocalScale = Vector3.One;
            // The duel and the dungeon work out their own places, so the forward distance and side
            // offset count for the mainline alone.
            _enemySpawnPoints[i].Position = b_arenaActive ? GetArenaOpponentSpawnPosition()
                : _dungeonActive ? GetColumnSpawnPosition(i, count, depthOffset)
                : GetRoadsideSpawnPosition(i, Math.Max(spawnForwardDistance, 1) + depthOffset, spawnSideOffset);
        }
    }

    /// <summary>Mainline enemies come in from two lanes on either side of the road.</summary>
    private Vector3 GetRoadsideSpawnPosition(int index, float depth, float sideOffset)
    {
        var forward = GetForwardDirection3D();
        var right = Vector3.Cross(Vector3.UnitY, forward).Normalized();
        // Lanes change with each pair: with an offset of 9 and a lane spacing of 1.25, indexes 0
        // and 1 stand 9 out, 2 and 3 stand 10.25 out, and 4 and 5 are back at 9. GetSpawnSide
        // supplies the sign.
        float lateral = (Math.Max(sideOffset, 0.1f) + laneSpacing * (index / 2 % 2)) * WaveLayout.GetSpawnSide(index);
        return _mainRole.Node.Position + forward * depth + right * lateral + Vector3.UnitX * enemyHorizontalOffset;
    }

    /// <summary>Dungeon enemies appear straight behind their attack slots, out of the reach of even the ranged ones.</summary>
    private Vector3 GetColumnSpawnPosition(int index, int count, float depthOffset)
    {
        // The longer of the two lead distances plus a margin of at least 4, so that a small spawn
        // distance setting cannot put an enemy within its reach.
        float outOfReach = Math.Max(enemyLeadDistance, rangedEnemyLeadDistance) + Math.Max(enemyAttackSlotTolerance + 1, 4);
        var ahead = GetForwardDirection3D() * (Math.Max(dungeonChaseSpawnForwardDistance, outOfReach) + depthOffset);
        // "with" binds tighter than the plus: the slot offset replaces the X of the way ahead, and
        // the hero's own X is still added, as it is in PositionWaveAttackSlots.
        return _mainRole.Node.Position + ahead with { X = GetAttackSlotOffset(index, count) };
    }

    private float GetAttackSlotOffset(int enemyIndex, int enemyCount) =>
        WaveLayout.GetAttackSlotOffset(enemyIndex, enemyCount, enemyHorizontalOffset, laneSpacing, enemyAttackHorizontalLimit);

    private void PositionWaveAttackSlots(List<EnemyBody> enemies)
    {
        for (int i = 0; i < enemies.Count; i++)
        {
            // A lost enemy leaves its slot empty; the others keep the slots of their own index and
            // do not close up.
            if (enemies[i].OrNull() is not { } enemy) continue;
            // A duelist gets no slot beside the hero, but its fighting style and its loadout.
            if (b_arenaActive)
            {
                enemy.ConfigureArenaDuel(b_arenaOpponentRanged);
                BindArenaOpponentLoadout(enemy);
                continue;
            }
            float slot = _mainRole.Node.Position.X + GetAttackSlotOffset(i, enemies.Count);
            enemy.SetLobbyAttackPositionX(slot, enemyAttackSlotLateralSpeedScale, enemyAttackSlotLateralSmoothTime);
        }
    }
}
