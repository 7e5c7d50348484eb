namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Rules.Arena;
using Emberway.Game.Battle;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Publisher.Analytics;
using Emberway.Rules.Data;

// The life of a wave: started, activated, cleared; and the reward for each of its enemies.
public sealed partial class LobbyIdleBattleController
{
    private const int InitialWaveEnemyCapacity = 12;
    private const double DungeonWaveLoadTimeoutSeconds = 30;
    private const double SlowMonsterLoadSeconds = 10;
    private const float DungeonWaveDelaySeconds = 0.35f;

    /// <summary>Real seconds between attempts at a wave whose monsters are still loading.</summary>
    public float resourceRetryDelay = 0.75f;
    public float enemyLeadDistance = 13;
    public float rangedEnemyLeadDistance = 20;
    public int bulletArrivalFixedFrames = 3;
    public float enemyAttackRetreatSeconds = 0.65f;
    public float enemyAttackSlotTolerance = 0.3f;
    public float enemyAttackSlotApproachEaseSeconds = 0.3f;
    public float enemyEntryStaggerSeconds = 0.12f;

    private readonly List<EnemyBody> _currentWaveEnemies = new(InitialWaveEnemyCapacity);
    private int currentWaveVersion;
    private bool b_currentWaveActivated;
    private bool b_resumeWaveAtReachedCheckpoint;
    private bool _resourceWaitLogged;

    private LobbyBattleMovementMode BattleMovementMode =>
        IsMainline ? LobbyBattleMovementMode.Retreat : LobbyBattleMovementMode.Stationary;

    private void ConfigureEnemiesForBattleMovement() => _enemiesManager.ConfigureInlineFake3DCombat(
        true, enemyLeadDistance, rangedEnemyLeadDistance, bulletArrivalFixedFrames, true,
        enemyAttackRetreatSeconds, enemyAttackSlotTolerance, BattleMovementMode);

    /// <summary>Tries until the monsters are loaded. Only a dungeon gives up.</summary>
    private IEnumerator<Wait> StartWaveAfterDelay(int version, float delay)
    {
        if (!IsCurrentRun(version)) yield break;
        Hero?.PlayLobbyWaitingIdle();
        // The wave begins in the physics step in which it is due, before the road moves on in the frame's other steps.
        if (delay > 0) yield return Wait.PhysicsSeconds(delay);

        double waitingSince = Clock.RealTime, deadline = waitingSince + DungeonWaveLoadTimeoutSeconds;
        while (IsCurrentRun(version))
        {
            if (StartCurrentWave(version))
            {
                _resourceWaitLogged = false;
                yield break;
            }

            // Loading new monsters takes a few seconds on a busy machine, and a bundle that fails says so itself; only a
            // wait far longer than a load is news.
            if (!_resourceWaitLogged && Clock.RealTime >= waitingSince + SlowMonsterLoadSeconds)
            {
                Log.Warning($"[LobbyIdleBattle] The wave's monsters are still loading after {SlowMonsterLoadSeconds} s; "
                    + "its start will retry.");
                _resourceWaitLogged = true;
            }
            if (_dungeonActive && Clock.RealTime >= deadline)
            {
                Prompts.Term("副本资源加载失败，请稍后重试");
                _transitionRoutine = null;
                SettleDungeon(victory: false, retreat: false);
                yield break;
            }
            // In game time, ending in its physics step, so that the wave begins alike at any frame rate.
            yield return Wait.PhysicsSeconds(resourceRetryDelay);
        }
    }

    private bool StartCurrentWave(int version)
    {
        if (!IsCurrentRun(version)) return false;
        ClearStreamingWaveState();
        if (!TrySpawnWave(CurrentSubStage, b_append: false, _currentWaveEnemies, out int configured)) return false;

        if (!_dungeonActive)
        {
            CurrentWaveApproachProgress = b_resumeWaveAtReachedCheckpoint ? 1 : 0;
            b_resumeWaveAtReachedCheckpoint = false;
        }
        _enemiesManager.onAnyEnemyDeath = HandleEnemyDeath;
        StopApproachRoutine();
        _mainRole.ClearLobbyCombatTarget();
        var priorityEnemy = _dungeonActive ? null : GetRightSidePriorityEnemy(_currentWaveEnemies);
        _mainRole.SetLobbyPreferredTarget(priorityEnemy);
        EngageCurrentWave(version, priorityEnemy, enemyEntryStaggerSeconds);

        if (logWaveLifecycle)
        {
            string label = _dungeonActive
                ? $"副本{_dungeonStage.Definition.dungeonType}-第{_dungeonStage.Layer}层-第{dungeonWave}波"
                : CurrentStageLabel;
            Log.Info($"[LobbyIdleBattle] {label}, enemies={_currentWaveEnemies.Count}, configuredEnemies={configured}.");
        }
        return true;
    }

    /// <summary>Forgets both waves. Their enemies stay where they are.</summary>
    private void ClearStreamingWaveState()
    {
        _currentWaveEnemies.Clear();
        _queuedWaveEnemies.Clear();
        _queuedWaveSubStage = 0;
        _currentWaveTravelDistance = 0;
        _nextWaveSpawnRetryTime = 0;
    }

    /// <summary>The nearest enemy on the side of the hero's weapon hand.</summary>
    private EnemyBody? GetRightSidePriorityEnemy(List<EnemyBody> enemies) => enemies
        .Where(enemy => enemy.IsLiving() && enemy.Node.Position.X >= _mainRole.Node.Position.X)
        .MinBy(PlanarDistanceSquared);

    private void EngageCurrentWave(int version, EnemyBody? priorityEnemy, float wakeStaggerSeconds)
    {
        currentWaveVersion = version;
        PrepareSkillCollectionCast();
        b_currentWaveActivated = false;
        ActivateCurrentWave(version, priorityEnemy, wakeStaggerSeconds);
        StopRoutine(ref _approachRoutine);
        _approachRoutine = StartRoutine(ApproachCurrentWave(version));
    }

    private void ActivateCurrentWave(int version, EnemyBody? priorityEnemy, float wakeStaggerSeconds)
    {
        if (b_currentWaveActivated || version != currentWaveVersion || !IsCurrentRun(version)) return;
        b_currentWaveActivated = true;
        if (_dungeonActive)
        {
            _enemiesManager.ActivateDungeonWave(OnAllDead, priorityEnemy, wakeStaggerSeconds);
            return;
        }

        if (IsMainline && _subStage == 1) ZanqorSdkBridge.TrackProjectMainlineStart(_chapter, _stage);
        foreach (var enemy in _currentWaveEnemies)
            enemy.OrNull()?.PrepareLobbyQueuedPromotion(enemyAttackSlotApproachEaseSeconds);
        _enemiesManager.ActivateInlineWaveGroup(_currentWaveEnemies, OnAllDead, priorityEnemy, wakeStaggerSeconds);

        void OnAllDead() => HandleWaveCleared(version);
    }

    /// <summary>The green diamonds are the player's at once, and reach the server with the next lazy upload.</summary>
    private void HandleEnemyDeath(EnemyBody enemy)
    {
        // The pool may hand this body to the queued wave, where it must not count as a survivor of this one.
        _currentWaveEnemies.Remove(enemy);
        if (!IsMainline || !enemy.IsAlive() || SaveManager.me.OrNull() is not { } save) return;

        MainLoopTaskProgress.RecordMainlineKill();
        int drop = DiaAttUpCatalog.CalculateGreenDiamondDropCount(Math.Max(1, _chapter));
        int amount = Math.Min(drop, int.MaxValue - DiaAttUpProgress.GetCurrencyCount());
        if (amount < 1) return;
        save.SetItemToLocalNoTip(ItemIds.GreenDiamond, amount, add: true);
        save.SaveLocal_ReadyToServerCoins(ItemIds.GreenDiamond, amount);
    }

    private void HandleWaveCleared(int version)
    {
        if (!IsCurrentRun(version)) return;
        if (Hero is { IsLobbyMeleeAttackInProgress: true })
        {
            StartTransition(CompleteWaveAfterMeleeAttackIE(version));
            return;
        }

        CancelSkillCollectionCast();
        StopApproachRoutine();
        if (b_arenaActive) CompleteArenaBattle(ArenaBattleEndReason.Victory);
        else if (_dungeonActive) CompleteDungeonWave();
        else if (!PromoteQueuedWave(version)) CompleteMainlineWave(version);
    }

    private IEnumerator<Wait> CompleteWaveAfterMeleeAttackIE(int version)
    {
        while (IsCurrentRun(version) && Hero is { IsLobbyMeleeAttackInProgress: true }) yield return Wait.Frame;
        _transitionRoutine = null;
        HandleWaveCleared(version);
    }

    private void CompleteMainlineWave(int version)
    {
        // A wave cleared before the next one came on is completed here too: only the stage's last clears the stage.
        if (_subStage >= CurrentWaveCount) ZanqorSdkBridge.TrackProjectMainlineSuccess(_chapter, _stage);
        int era = currentMainLevel.eraIndex;
        bool enteredNewStage = AdvanceAfterVictory();
        StartTransition(ContinueAfterVictory(version, enteredNewStage, b_enteredNewEra: currentMainLevel.eraIndex != era));
    }

    private void CompleteDungeonWave()
    {
        if (!b_currentWaveActivated || _currentWaveEnemies.Exists(enemy => enemy.IsLiving())) return;

        b_currentWaveActivated = false;
        dungeonKilledCount += _dungeonStage.GetWaveEnemyCount(dungeonWave);
        dungeonClearedWaves++;
        if (dungeonWave >= _dungeonStage.WaveCount)
        {
            SettleDungeon(victory: true, retreat: false);
            return;
        }

        dungeonWave++;
        StartTransition(StartWaveAfterDelay(++_runVersion, DungeonWaveDelaySeconds));
        ProgressChanged?.Invoke();
    }
}
