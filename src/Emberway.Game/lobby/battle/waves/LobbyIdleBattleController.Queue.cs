/*
 * Holds at most one wave in waiting, the sub-stage right after the current one. The approach calls
 * TryPreSpawnQueuedWave in every tick; once its conditions are met, it fills _queuedWaveEnemies,
 * and BeginQueuedPursuit gives each enemy its way of following. PromoteQueuedWave later moves them
 * into _currentWaveEnemies and engages them. _queuedWaveSubStage names the wave in waiting, and
 * both list and number are reset on promotion so that the next one can be queued.
 */
namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Lobby.Battle.Waves;

// The next mainline wave is spawned early and trails out of combat, so that it can take over without a pause.
public sealed partial class LobbyIdleBattleController
{
    private const float LargestQueuedSpeedVariation = 0.35f;

    public float nextWavePreSpawnTravelDistance = 15;
    public float queuedWaveFollowDistance = 32;
    public float queuedWaveWalkMinSeconds = 0.7f, queuedWaveWalkMaxSeconds = 1.5f;
    public float queuedWavePauseMinSeconds = 0.25f, queuedWavePauseMaxSeconds = 0.65f;
    public float queuedWaveMaxDriftDistance = 6;
    public float queuedWaveMoveSpeedVariation = 0.2f;
    public float queuedWaveInitialPhaseSpacingSeconds = 0.32f;
    public float finalWaveQueuedCadenceSpacingSeconds = 0.3f;
    public float finalWaveEntryStaggerSeconds = 0.45f;
    public bool logFinalWaveTiming;

    private readonly List<EnemyBody> _queuedWaveEnemies = new(InitialWaveEnemyCapacity);
    private int _queuedWaveSubStage;
    private double _nextWaveSpawnRetryTime;

    private void TryPreSpawnQueuedWave()
    {
        // Sub-stages count from 1, so at CurrentWaveCount there is no wave left to queue.
        if (!IsMainline || _subStage >= CurrentWaveCount || _queuedWaveEnemies.Count > 0) return;
        if (_currentWaveTravelDistance < nextWavePreSpawnTravelDistance || Clock.Time < _nextWaveSpawnRetryTime) return;
        if (!HasCurrentWaveEnteredBattleView()) return;

        if (!TrySpawnWave(_subStage + 1, b_append: true, _queuedWaveEnemies, out int configured))
        {
            // The approach asks again in each step; this spaces out the attempts while monsters
            // load.
            _nextWaveSpawnRetryTime = Clock.Time + resourceRetryDelay;
            return;
        }

        // Set before the loop, because BeginQueuedPursuit reads it for spacing and cadence.
        _queuedWaveSubStage = _subStage + 1;
        for (int i = 0; i < _queuedWaveEnemies.Count; i++) BeginQueuedPursuit(i);
        // Left to this point because TrySpawnWave skips the entrance for an appended wave.
        BeginWaveAwakeEntrance(_queuedWaveEnemies);
        if (logWaveLifecycle)
        {
            Log.Info($"[LobbyIdleBattle] Pre-spawned sub-stage {_queuedWaveSubStage}, "
                + $"enemies={_queuedWaveEnemies.Count}, configuredEnemies={configured}.");
        }
    }

    /// <summary>Each enemy gets a distance, a pace and a rhythm of its own, so that the column never marches in step.</summary>
    private void BeginQueuedPursuit(int index)
    {
        int wave = _queuedWaveSubStage;
        bool final = wave == CurrentWaveCount;
        float distance = queuedWaveFollowDistance
            + WaveLayout.GetWaveDepthOffset(index, _queuedWaveEnemies.Count, GetWaveDepthSpacing(wave));
        // In the final wave, with a spacing of 0.3, enemies get 0, 0.3, 0.6 and then 0 again.
        float cadence = final ? Math.Max(0, finalWaveQueuedCadenceSpacingSeconds) * (index % 3) : 0;
        // Two of three set out walking: in wave 3, index 0 stands while 1 and 2 walk.
        bool startsWalking = (wave + index) % 3 != 0;

        _queuedWaveEnemies[index].OrNull()?.SetLobbyQueuedPursuit(true, distance,
            queuedWaveWalkMinSeconds, queuedWaveWalkMaxSeconds, queuedWavePauseMinSeconds, queuedWavePauseMaxSeconds,
            GetQueuedWaveMoveSpeedScale(index), startsWalking, queuedWaveInitialPhaseSpacingSeconds * index, cadence, cadence,
            0, queuedWaveMaxDriftDistance, final && logFinalWaveTiming, wave, index);
    }

    /// <summary>Fast, normal and slow by turns, with a little jitter.</summary>
    private float GetQueuedWaveMoveSpeedScale(int enemyIndex)
    {
        float variation = Math.Clamp(queuedWaveMoveSpeedVariation, 0, LargestQueuedSpeedVariation);
        // Index 0, 1, 2 gives 1, 0, -1 before the jitter. With a variation of 0.2 and a jitter of
        // 0.1, the scales are 1.2 (clamped), 1.02 and 0.82.
        float share = 1 - enemyIndex % 3 + Chance.Range(-0.15f, 0.15f);
        return 1 + variation * Math.Clamp(share, -1, 1);
    }

    private bool PromoteQueuedWave(int version)
    {
        if (_subStage >= CurrentWaveCount || _queuedWaveEnemies.Count == 0 || _queuedWaveSubStage != _subStage + 1) return false;

        // Comes before the engagement, whose stagger is chosen by the new sub-stage.
        AdvanceAfterVictory();
        _currentWaveEnemies.Clear();
        _currentWaveEnemies.AddRange(_queuedWaveEnemies);
        // The enemies were copied over first; an empty list is what allows the next pre-spawn.
        _queuedWaveEnemies.Clear();
        _queuedWaveSubStage = 0;
        EngageCurrentWave(version, null, _subStage < CurrentWaveCount ? enemyEntryStaggerSeconds : finalWaveEntryStaggerSeconds);
        if (logWaveLifecycle)
            Log.Info($"[LobbyIdleBattle] Promoted queued enemies to sub-stage {_subStage}, enemies={_currentWaveEnemies.Count}.");
        return true;
    }
}
