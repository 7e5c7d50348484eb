using System.Diagnostics.CodeAnalysis;

namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Assets;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Services;
using Emberway.Game.Lobby.Scene;
using Emberway.Game.Lobby.Skills;

// Loading the scene of a level, and putting it in place of the one before.
public sealed partial class LobbyIdleBattleController
{
    public const int ArenaSceneAssetID = 304;

    private const string BattleSceneRootName = "BattleSence";
    private const string LevelBundlePrefix = "pack_level_";
    private const string LevelPrefabAssetName = "LevelSc.prefab";
    private const string LevelRuntimeObjectName = "Level_0";
    private const float LevelSceneLoadTimeoutSeconds = 60;

    private Node? ts_battleSceneRoot, _levelRoot, obj_loadedLevelPrefab;
    private int loadedLevelAssetID = int.MinValue;

    // The mainline level's scene waits here, switched off, while a duel is fought in the arena's, and comes back as it was
    // instead of being made anew each time a duel ends.
    private Node? _parkedLevelRoot;
    private int parkedLevelAssetID = int.MinValue;

    private static void ApplyLevelFog(Node? ts_levelRoot)
    {
        if (ts_levelRoot.OrNull()?.Get<LevelFog>() is { } fog)
        {
            fog.ApplySceneSettings();
            return;
        }
        LevelFog.ClearEnemyDistanceTint();
        Log.Warning("[LobbyIdleBattle] Loaded LevelSc has no LevelFog component; the previous fog settings remain active, "
            + "enemy distance tint is disabled.");
    }

    private bool TryResolveBattleSceneRoot()
    {
        for (var node = _spawnRoot.OrNull(); node is not null && !ts_battleSceneRoot.IsAlive(); node = node.Parent)
            if (node.Name == BattleSceneRootName) ts_battleSceneRoot = node;
        return ts_battleSceneRoot.IsAlive();
    }

    /// <summary>Reports whether the current mainline level's scene is in place. When not, the scene before it stays.</summary>
    private IEnumerator<Wait> EnsureCurrentLevelSceneLoadedIE(Action<bool>? action_onComplete)
    {
        Node? template = null;
        int assetID = b_hasCurrentMainLevel ? currentMainLevel.assetID : -1;
        if (TryResolveBattleSceneRoot()) yield return Wait.For(LoadLevelScenePrefabIE(assetID, loaded => template = loaded));

        bool ready = template is not null && TryResolveBattleSceneRoot();
        if (ready) ApplyLevelScenePrefab(template!, assetID);
        action_onComplete?.Invoke(ready);
    }

    /// <summary>Delivers the template of a level scene, or null when it cannot be had.</summary>
    private IEnumerator<Wait> LoadLevelScenePrefabIE(int targetAssetID, Action<Node?> action_onComplete)
    {
        if (targetAssetID < 0 || BundleManager.me.OrNull() is not { } bundles)
        {
            action_onComplete(null);
            yield break;
        }
        if (obj_loadedLevelPrefab.IsAlive() && loadedLevelAssetID == targetAssetID)
        {
            action_onComplete(obj_loadedLevelPrefab);
            yield break;
        }

        string bundleName = LevelBundlePrefix + targetAssetID;
        bool available = !BundleManager.b_miniWebGLMode;
        if (!available) yield return Wait.For(DownloadLevelBundleIE(bundles, bundleName, () => available = true));

        var template = available ? bundles.LoadTemplateAB(bundleName, LevelPrefabAssetName, BundleManager.BriefDelay) : null;
        if (!available) Log.Error($"[LobbyIdleBattle] Failed to download level bundle '{bundleName}'.");
        else if (template is null) Log.Error($"[LobbyIdleBattle] '{LevelPrefabAssetName}' is missing from '{bundleName}'.");
        action_onComplete(template);
    }

    private IEnumerator<Wait> DownloadLevelBundleIE(BundleManager bundles, string bundleName, Action action_onArrived)
    {
        Bundle? delivered = null;
        bool finished = false;
        double deadline = Clock.RealTime + LevelSceneLoadTimeoutSeconds;
        var download = StartRoutine(
            bundles.DownloadAndLoadStandaloneAssetBundle(bundleName, bundle => (delivered, finished) = (bundle, true)));
        try
        {
            while (!finished && Clock.RealTime < deadline) yield return Wait.Frame;
        }
        finally
        {
            download?.Stop();
        }
        if (delivered is not null) action_onArrived();
    }

    private void ApplyLevelScenePrefab(Node obj_prefab, int targetAssetID)
    {
        obj_loadedLevelPrefab = obj_prefab;
        if (_levelRoot.IsAlive() && targetAssetID == loadedLevelAssetID)
        {
            ApplyLevelFog(_levelRoot);
            return;
        }

        var root = TakeParkedLevelRoot(targetAssetID);
        if (root is null)
        {
            root = obj_prefab.Clone(ts_battleSceneRoot);
            root.Name = LevelRuntimeObjectName;
            Log.Info($"[LobbyIdleBattle] Loaded {LevelBundlePrefix}{targetAssetID}/{LevelPrefabAssetName}.");
        }
        ResetLocalPlacement(root);
        ReplaceLevelSceneRoot(root, targetAssetID);
    }

    /// <summary>
    /// Puts up the scene of a fight away from the mainline, or the mainline's again after one: the battle's reusable
    /// pieces are cleared and the count of stages since the far background changed starts over.
    /// </summary>
    private void SwitchLevelScene(Node obj_prefab, int targetAssetID)
    {
        ApplyLevelScenePrefab(obj_prefab, targetAssetID);
        ResetReusableBattleScene();
        _nextStageBlackCountSinceFarBackgroundSwitch = 0;
    }

    /// <summary>Whether the mainline scene kept when an arena duel or a dungeon began is still the current level's.</summary>
    private bool CanRestoreMainlineScene([NotNullWhen(true)] Node? template, int assetID) =>
        template.IsAlive() && b_hasCurrentMainLevel && assetID == currentMainLevel.assetID && TryResolveBattleSceneRoot();

    private Node? TakeParkedLevelRoot(int assetID)
    {
        var parked = _parkedLevelRoot.OrNull();
        if (parked is null || parkedLevelAssetID != assetID || parked.Parent != ts_battleSceneRoot) return null;
        (_parkedLevelRoot, parkedLevelAssetID) = (null, int.MinValue);
        parked.SetActive(true);
        return parked;
    }

    private void ReplaceLevelSceneRoot(Node ts_newLevelRoot, int assetID)
    {
        ClearEnemyDeathBloodDecals();
        var oldRoot = _levelRoot.OrNull();
        bool parksOld = assetID == ArenaSceneAssetID && oldRoot is not null && loadedLevelAssetID != ArenaSceneAssetID;
        if (parksOld)
        {
            (_parkedLevelRoot, parkedLevelAssetID) = (oldRoot, loadedLevelAssetID);
            // Its road goes back to how it was made, since that is read from it again when it comes back.
            ResetReusableSceneGroups();
            ResetFarBackgroundPositions();
        }
        (_levelRoot, loadedLevelAssetID) = (ts_newLevelRoot, assetID);

        CacheReusableSceneGroups(ts_newLevelRoot);
        CacheFarBackgrounds(ts_newLevelRoot);
        foreach (var sliding in (ReadOnlySpan<Node?>)[ts_newLevelRoot, ts_farBackground0, ts_farBackground1]) DrawBetweenSteps(sliding);
        CacheSceneEffect(ts_newLevelRoot);
        MoveLevelSceneVisuals(GetInitialSceneTravelDistance());

        foreach (var effect in oldRoot?.GetAllBelow<LobbySkillCollectionEffect>(includeInactive: true) ?? [])
            effect.Node.SetParent(ts_newLevelRoot, keepWorld: true);
        foreach (var stale in ts_battleSceneRoot?.Children.ToArray() ?? [])
        {
            if (stale == ts_newLevelRoot || stale.Name != LevelRuntimeObjectName) continue;
            MovePooledEnemiesOutOfLevelRoot(stale);
            if (stale == _parkedLevelRoot && assetID == ArenaSceneAssetID) stale.SetActive(false);
            else stale.Destroy();
        }

        ApplyLevelFog(ts_newLevelRoot);
        _enemiesManager.OrNull()?.ConfigureInlineActorParent(ts_newLevelRoot);
    }

    /// <summary>Enemies belong to their pool, and must not be destroyed with the scene that they stand in.</summary>
    private void MovePooledEnemiesOutOfLevelRoot(Node ts_levelRoot)
    {
        var shelter = GameManager.SharedPool?.Node ?? _runtimeRoot.OrNull() ?? ts_battleSceneRoot;
        foreach (var enemy in ts_levelRoot.GetAllBelow<EnemyBody>(includeInactive: true))
            enemy.Node.SetParent(shelter, keepWorld: true);
    }
}
