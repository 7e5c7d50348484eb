using System.Diagnostics.CodeAnalysis;

namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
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

    /// <summary>The pause before another try at a land that did not download, growing with each try up to the longest.</summary>
    private const double LevelDownloadRetrySeconds = 5, LevelDownloadLongestRetrySeconds = 30;

    private Node? ts_battleSceneRoot, _levelRoot, obj_loadedLevelPrefab;
    private int loadedLevelAssetID = int.MinValue;

    // The mainline land that did not download when it was due, and whether a later try has brought it.
    private int pendingLevelAssetID = int.MinValue;
    private bool b_pendingLevelArrived;
    private Routine? _levelDownloadRetryRoutine;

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

    /// <summary>How a level's scene came out: in place, not downloaded (which a later try may mend), or not to be had.</summary>
    private enum LevelSceneLoad { Ready, NotDownloaded, Failed }

    /// <summary>Reports whether the current mainline level's scene is in place. When not, the scene before it stays.</summary>
    private IEnumerator<Wait> EnsureCurrentLevelSceneLoadedIE(Action<LevelSceneLoad> action_onComplete)
    {
        Node? template = null;
        bool b_notDownloaded = false;
        int assetID = b_hasCurrentMainLevel ? currentMainLevel.assetID : -1;
        if (TryResolveBattleSceneRoot())
        {
            yield return Wait.For(LoadLevelScenePrefabIE(assetID, loaded => template = loaded,
                action_onNotDownloaded: () => b_notDownloaded = true));
        }

        bool ready = template is not null && TryResolveBattleSceneRoot();
        if (ready) ApplyLevelScenePrefab(template!, assetID);
        action_onComplete(ready ? LevelSceneLoad.Ready : b_notDownloaded ? LevelSceneLoad.NotDownloaded : LevelSceneLoad.Failed);
    }

    /// <summary>Delivers the template of a level scene, or null when it cannot be had.</summary>
    /// <param name="action_onNotDownloaded">
    /// Told when the level's bundle did not download, for a caller that tries again; without one that is an error.
    /// </param>
    private IEnumerator<Wait> LoadLevelScenePrefabIE(int targetAssetID, Action<Node?> action_onComplete,
        Action? action_onNotDownloaded = null)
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
        if (!available && action_onNotDownloaded is not null) action_onNotDownloaded();
        else if (!available) Log.Error($"[LobbyIdleBattle] Failed to download level bundle '{bundleName}'.");
        else if (template is null) Log.Error($"[LobbyIdleBattle] '{LevelPrefabAssetName}' is missing from '{bundleName}'.");
        action_onComplete(template);
    }

    /// <summary>
    /// Downloads and opens a level's bundle within a time limit. The limit counts from the first frame after the send, as
    /// calls are timed, so that the frame whose clock catches up with a minimised window does not spend it; and the time
    /// is looked at only once the frame's routines have run, so that an answer which came while the window was away is
    /// taken in before the wait can give up on it.
    /// </summary>
    private IEnumerator<Wait> DownloadLevelBundleIE(BundleManager bundles, string bundleName, Action action_onArrived)
    {
        Bundle? delivered = null;
        bool finished = false;
        long sentInFrame = Clock.Frame;
        double? deadline = null;
        var download = StartRoutine(
            bundles.DownloadAndLoadStandaloneAssetBundle(bundleName, bundle => (delivered, finished) = (bundle, true)));
        try
        {
            while (!finished && !HasRunOut()) yield return Wait.EndOfFrame;
        }
        finally
        {
            download?.Stop();
        }
        if (delivered is not null) action_onArrived();

        bool HasRunOut()
        {
            if (Clock.Frame == sentInFrame) return false;
            deadline ??= Clock.RealTime + LevelSceneLoadTimeoutSeconds;
            return Clock.RealTime >= deadline;
        }
    }

    private static double LevelDownloadRetryDelay(int attempt) =>
        Math.Min(LevelDownloadRetrySeconds * attempt, LevelDownloadLongestRetrySeconds);

    /// <summary>
    /// Fetches the current level's land again, with a growing pause, while the fight goes on in the land before; once it
    /// has come, the next stage's blackout puts it in.
    /// </summary>
    private void RetryLevelDownloadBehindTheFight()
    {
        (pendingLevelAssetID, b_pendingLevelArrived) = (currentMainLevel.assetID, false);
        StopRoutine(ref _levelDownloadRetryRoutine);
        _levelDownloadRetryRoutine = StartRoutine(RetryLevelDownloadIE(pendingLevelAssetID));
    }

    private IEnumerator<Wait> RetryLevelDownloadIE(int assetID)
    {
        string bundleName = LevelBundlePrefix + assetID;
        for (int attempt = 1; ; attempt++)
        {
            double delay = LevelDownloadRetryDelay(attempt);
            Log.Warning($"[LobbyIdleBattle] Level bundle '{bundleName}' did not download; the fight goes on in the land "
                + $"before, and it is fetched again in {delay} s.");
            yield return Wait.RealSeconds(delay);
            // A land that another way has put in, or that the fight has left, is fetched no more.
            bool stillDue = pendingLevelAssetID == assetID && b_hasCurrentMainLevel && currentMainLevel.assetID == assetID
                && loadedLevelAssetID != assetID;
            if (!stillDue || BundleManager.me.OrNull() is not { } bundles) break;

            bool arrived = false;
            yield return Wait.For(DownloadLevelBundleIE(bundles, bundleName, () => arrived = true));
            if (!arrived) continue;
            b_pendingLevelArrived = pendingLevelAssetID == assetID;
            break;
        }
        _levelDownloadRetryRoutine = null;
    }

    /// <summary>
    /// Whether the land of the current level came after it was due, and waits to be put in; a try that was cut short, as
    /// by the lobby hiding the fight, starts again.
    /// </summary>
    private bool IsLateLandDue()
    {
        if (!b_hasCurrentMainLevel || pendingLevelAssetID != currentMainLevel.assetID || loadedLevelAssetID == pendingLevelAssetID)
            return false;
        if (!b_pendingLevelArrived && _levelDownloadRetryRoutine is not { IsRunning: true }) RetryLevelDownloadBehindTheFight();
        return b_pendingLevelArrived;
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
        (_nextStageBlackCountSinceFarBackgroundSwitch, b_lateLandShowsOtherFarBackground) = (0, false);
    }

    /// <summary>
    /// Whether the mainline scene kept when an arena duel or a dungeon began is still the current level's, or the land that
    /// the road went on in while the current level's land is still to come: that fight goes on in it, and the next stage's
    /// blackout puts the new land in once it has come.
    /// </summary>
    private bool CanRestoreMainlineScene([NotNullWhen(true)] Node? template, int assetID) =>
        template.IsAlive() && b_hasCurrentMainLevel && TryResolveBattleSceneRoot()
        && (assetID == currentMainLevel.assetID || pendingLevelAssetID == currentMainLevel.assetID);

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
