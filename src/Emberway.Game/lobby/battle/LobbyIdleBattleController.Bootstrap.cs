namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Engine.Routines;
using Emberway.Game.Assets;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Presentation.Manager;

// From a start request to the first wave. No step retries but the land's download: after a failure the controller waits
// for the next request.
public sealed partial class LobbyIdleBattleController
{
    public float firstWaveDelay;

    /// <summary>The limit of each of the bootstrap's waits, in real seconds.</summary>
    public float runtimeReadyTimeout = 8;

    private Routine? _bootstrapRoutine;
    private bool b_waitingForInitialCombatData;

    private bool IsBootstrapping => _bootstrapRoutine is { IsRunning: true };

    /// <summary>Starts the battle, now or as soon as the controller is enabled.</summary>
    public void RequestStart()
    {
        _startRequested = true;
        if (b_suspendedForStage) return;
        if (!_isRunning && !IsBootstrapping && IsActiveAndEnabled) _bootstrapRoutine = StartRoutine(BootstrapAndRun());
    }

    private static bool Block(string reason)
    {
        Log.Error($"[LobbyIdleBattle] {reason}");
        return false;
    }

    private IEnumerator<Wait> BootstrapAndRun()
    {
        // When all that the battle needs is there already, the land goes in before the lobby's first frame is drawn.
        if (!IsBattleDataReady()) yield return Wait.Frame;
        yield return Wait.For(BootstrapAndRunIE());
        Hero?.CancelLobbyEntryPresentation();
        _bootstrapRoutine = null;
    }

    private IEnumerator<Wait> BootstrapAndRunIE()
    {
        yield return WaitForReadiness(IsBattleDataReady);
        if (!(IsBattleDataReady() ? TryLoadMainline() : Block("Timed out waiting for Lobby battle data."))) yield break;

        // There is no land before to fight in, so a land that did not download holds the fight until a later try brings it.
        var load = LevelSceneLoad.Failed;
        for (int attempt = 1; ; attempt++)
        {
            yield return Wait.For(EnsureCurrentLevelSceneLoadedIE(result => load = result));
            if (load != LevelSceneLoad.NotDownloaded) break;
            double delay = LevelDownloadRetryDelay(attempt);
            Log.Warning($"[LobbyIdleBattle] The land of assetID={currentMainLevel.assetID} did not download; the fight "
                + $"waits for it, and it is fetched again in {delay} s.");
            yield return Wait.RealSeconds(delay);
        }
        if (load != LevelSceneLoad.Ready)
        {
            Block($"Cannot load scene assetID={currentMainLevel.assetID}; Lobby battle is blocked.");
            yield break;
        }

        BuildRuntime();
        yield return WaitForReadiness(AreActorsReady);
        if (!AreActorsReady())
        {
            Block("Runtime actors or mirelPool failed to initialize.");
            yield break;
        }

        yield return Wait.For(PlayInitialRoleEntryIE());
        if (!IsInitialRoleEntryValid(_mainRole)) yield break;

        b_waitingForInitialCombatData = !IsInitialCombatDataReady();
        if (b_waitingForInitialCombatData) Log.Warning("[LobbyRoleEntry] 外观已显示，首波等待装备数据就绪。");
        else BeginRun(b_preserveLobbyPause: true);
    }

    private Wait WaitForReadiness(Func<bool> isReady) => Wait.Until(isReady, runtimeReadyTimeout);

    private bool IsBattleDataReady() => _lobby.IsAlive() && _spawnRoot.IsAlive()
        && SaveManager.me.OrNull() is { dataMainRoleM.Count: > 0, dataEnemyM.Count: > 0 }
        && BundleManager.me.IsAlive() && UIManager.uiManager.OrNull()?.battleTopCanvas.IsAlive() == true
        && ForgeLoopController.me.IsAlive();

    private bool AreActorsReady() =>
        Hero is { IsRuntimeReady: true } && _enemiesManager.IsAlive() && GameManager.SharedPool is not null;

    private bool TryLoadMainline()
    {
        if (!TryResolveBattleSceneRoot()) return Block("BattleSence is missing; fake-3D Lobby battle cannot start.");

        mainLevelCatalog = new LobbyMainLevelCatalog();
        if (!mainLevelCatalog.TryInitialize(BundleManager.me, SaveManager.me?.dataEnemyM, out string error))
        {
            mainLevelCatalog = null;
            return Block($"Mainline table validation failed; battle blocked. {error}");
        }
        Log.Info($"[LobbyIdleBattle] Mainline table ready, enabledLevels={mainLevelCatalog.LevelCount}.");

        LoadProgress();
        error = "当前主线关卡未初始化";
        return (b_hasCurrentMainLevel && mainLevelCatalog.TryPrepareLevel(currentMainLevel, out error))
            || Block($"Current era wave table is invalid; battle blocked. {error}");
    }

    /// <summary>Starts a run of waves on the runtime that exists, with the hero at full health.</summary>
    private void BeginRun(bool b_preserveLobbyPause)
    {
        CloseNewLevelTip();
        mainRoleHitView.OrNull()?.SetDefeatTransitionActive(false);
        CancelSkillCollectionCastAndCooldowns();
        _isRunning = true;
        _runVersion++;

        ConfigureEnemiesManager();
        _enemiesManager.InlineBattleEnded -= HandleInlineBattleEnded;
        _enemiesManager.InlineBattleEnded += HandleInlineBattleEnded;
        _enemiesManager.PrepareInlineSession();
        ArmMainRole();
        CaptureForgeStatsSnapshot();

        if (!b_preserveLobbyPause)
        {
            SaveManager.ResetUIPauseCount();
            SaveManager.gamePause = false;
        }
        StartTransition(StartWaveAfterDelay(_runVersion, firstWaveDelay));
        if (logWaveLifecycle) Log.Info($"[LobbyIdleBattle] Started at {CurrentStageLabel}.");
    }
}
