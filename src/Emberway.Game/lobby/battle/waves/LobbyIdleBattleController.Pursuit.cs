/*
 * Carries the current wave from its start towards the hero. ApproachCurrentWave is a routine that
 * calls TickApproach in each unpaused physics step for as long as its run version is current. A
 * tick measures progress, lets skills go, sets the motion of hero and enemies, and then moves the
 * level root; the travel adds up in _currentWaveTravelDistance, by which TryPreSpawnQueuedWave
 * judges when the next wave is due. The help for stragglers is kept on the enemies themselves, so
 * ResetPursuitMotion has to clear it at the start and the stop of an approach.
 */
namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Manager;

// Each frame of a wave: the hero retreats, the road slides by, and enemies that lag behind are helped to catch up.
public sealed partial class LobbyIdleBattleController
{
    /// <summary>
    /// Ceiling for both the cruising and the escalated speed, whatever the public settings say.
    /// </summary>
    private const float FastestEntryAssist = 1.8f;
    /// <summary>
    /// Keeps the arrival time handed to a late enemy above zero once its planned time has run out.
    /// </summary>
    private const float ShortestArrivalSeconds = 0.25f;

    public bool b_enablePursuitEntryAssist = true;
    public float pursuitEntryAssistStartDistance = 6;
    public float pursuitEntryAssistDelaySeconds;
    public float pursuitEntryAssistRampSeconds = 0.6f;
    public float pursuitEntryAssistSpeedScale = 1.5f;
    public float pursuitEntryAssistMaxSpeedScale = 1.8f;
    public float pursuitEntryAssistEscalationSeconds = 3;
    public float pursuitEntryAssistArrivalSeconds = 1.6f;
    public float pursuitEntryAssistMaxDepthSpeed = 10;
    public float pursuitEntryAssistMaxLateralSpeed = 2.2f;
    public float pursuitEntryAssistMaxWalkScale = 1.5f;
    public float pursuitEntryAssistBrakeDistance = 4;

    private Routine? _approachRoutine;
    private float _currentWaveTravelDistance;

    public static bool IsWorldPointInsideBattleView(Vector3 worldPosition) => IsWorldPointInsideBattleView(worldPosition, out _);

    /// <summary>Without a camera every point counts as on screen.</summary>
    public static bool IsWorldPointInsideBattleView(Vector3 worldPosition, out bool b_leftOfView)
    {
        b_leftOfView = false;
        var camera = GameManager.gameManager.IsAlive()
            ? GameManager.gameManager.battle_Go_Camera
            : UIManager.uiManager.OrNull()?.camera_lobby_battle;
        if (!camera.IsAlive()) return true;

        // Camera and point travel in a tuple, so that the static lambda captures nothing.
        var point = GameManager.Unshaken((camera, worldPosition), static view => view.camera.WorldToViewport(view.worldPosition));
        // Height is ignored here, but the point must lie in front of the camera; one behind it
        // counts neither as left of the view nor as inside.
        b_leftOfView = point is { X: < 0, Z: > 0 };
        return point is { X: >= 0 and <= 1, Y: >= 0 and <= 1, Z: > 0 };
    }

    public void LogPursuitMotionState() => Log.Info(
        $"[LobbyPursuitMotion] wave={_subStage}, retreatScale={Hero?.LobbyRetreatSpeedScale ?? 1:F2}, "
        + $"catchUpEnabled={b_enablePursuitEntryAssist}, startGap={pursuitEntryAssistStartDistance:F1}, "
        + $"maxWalkScale={pursuitEntryAssistMaxWalkScale:F2}.");

    private static bool IsOnRoad(EnemyBody enemy) => enemy.IsLiving() && enemy.Node.ActiveInHierarchy;

    private IEnumerator<Wait> ApproachCurrentWave(int version)
    {
        ResetPursuitMotion();
        _currentWaveTravelDistance = 0;
        // A failed spawn during the last wave must not hold back the queue of this one.
        _nextWaveSpawnRetryTime = 0;
        // Measured once, as the fixed zero point against which MeasureApproach reckons progress.
        float startDistance = GetNearestWavePlanarDistance();

        bool combatStarted = false;
        while (IsCurrentRun(version))
        {
            if (!SaveManager.gamePause)
            {
                // Called a single time, in the first unpaused step, so that a wave begun during a
                // pause does not open combat early.
                if (!combatStarted) _mainRole.BeginLobbyWaveCombat();
                combatStarted = true;
                TickApproach(startDistance, Clock.Delta);
            }

            // In the physics steps, as the monsters walk, so that the road meets them at the same moments at any frame rate.
            yield return Wait.PhysicsStep;
        }
        _approachRoutine = null;
    }

    private void TickApproach(float startDistance, float deltaTime)
    {
        skillCollectionCombatElapsedSeconds += deltaTime;
        // Progress never slips back within the wave, even when the leading enemy dies or is pushed
        // away.
        if (!_dungeonActive) CurrentWaveApproachProgress = Math.Max(CurrentWaveApproachProgress, MeasureApproach(startDistance));
        TryReleaseReadySkillCollectionSkills();
        TickArenaOpponentSkills(deltaTime);
        TickPursuitMotion(deltaTime);

        float travel = GetBattleSceneTravel(deltaTime);
        MoveLevelRootForRetreat(travel);
        // Added before the pre-spawn check, so that the step which crosses the threshold can
        // already spawn.
        _currentWaveTravelDistance += travel;
        TryPreSpawnQueuedWave();
    }

    /// <summary>
    /// From 0 where the wave began to 1 once an enemy is within the hero's reach, or stands at its attack slot: an enemy
    /// there may stop short of the reach by its slot's tolerance, and it backs off after each blow, so its distance alone
    /// might never show the wave as arrived. A ranged enemy's way ends at its own range, farther out.
    /// </summary>
    private float MeasureApproach(float startDistance)
    {
        float reach = _mainRole.UsesRangedForgeWeapon
            ? Math.Max(enemyLeadDistance, _mainRole.CurrentLobbyAttackRange)
            : enemyLeadDistance;
        // Also covers a start distance of 0, which means that no enemy was on the road.
        if (reach >= startDistance) return 1;

        // Null tells "no enemy on the road" apart from "an enemy with no progress yet".
        float? approach = null;
        foreach (var enemy in _currentWaveEnemies)
        {
            if (!IsOnRoad(enemy)) continue;
            if (enemy.HasReachedLobbyAttackPosition) return 1;
            float stand = Math.Max(reach, enemy.GetAttackPositionRange()), distance = MathF.Sqrt(PlanarDistanceSquared(enemy));
            // The enemy closest to its goal decides. With a start of 24 and a stand of 4, a
            // distance of 14 gives 0.5. Where the stand is no nearer than the start, interpolation
            // would run backwards, so the answer is all or nothing.
            approach = Math.Max(approach ?? 0, stand >= startDistance
                ? distance <= stand ? 1 : 0
                : Maths.InverseLerp(startDistance, stand, distance));
        }
        return approach ?? 1; // nobody left to come

    }

    private void StopApproachRoutine()
    {
        // Reaches the enemies through _currentWaveEnemies, so one taken off that list beforehand
        // keeps its assist.
        ResetPursuitMotion();
        StopRoutine(ref _approachRoutine);
        Hero?.SetExternalMovementOverride(false);
        Hero?.PlayLobbyWaitingIdle();
    }

    /// <summary>
    /// Height is left out: an offset of (3, 2, 4) gives 25. Callers take the root where they need
    /// the distance itself.
    /// </summary>
    private float PlanarDistanceSquared(EnemyBody enemy) =>
        ((enemy.Node.Position - _mainRole.Node.Position) with { Y = 0 }).LengthSquared();

    /// <summary>0 when nobody is left.</summary>
    private float GetNearestWavePlanarDistance()
    {
        // Squares are compared and a single root taken at the end; a value still infinite means
        // that no enemy counted.
        float nearest = float.PositiveInfinity;
        foreach (var enemy in _currentWaveEnemies)
            if (IsOnRoad(enemy)) nearest = Math.Min(nearest, PlanarDistanceSquared(enemy));
        return float.IsFinite(nearest) ? MathF.Sqrt(nearest) : 0;
    }

    private bool HasCurrentWaveEnteredBattleView() =>
        _currentWaveEnemies.Exists(static enemy => IsOnRoad(enemy) && IsWorldPointInsideBattleView(enemy.Node.Position));

    private void TickPursuitMotion(float deltaTime)
    {
        // A pause or an empty step leaves the last motion as it was.
        if (SaveManager.gamePause || deltaTime <= 0 || Hero is not { } hero) return;

        hero.SetLobbyPursuitMotion(IsMainline ? 1 : 0, false, 0, 1);
        hero.SetWalking(IsMainline && !hero.IsLobbyMeleeAttackStationary);
        if (!b_arenaActive) TickPursuitEntryAssist(deltaTime);
    }

    private void TickPursuitEntryAssist(float deltaTime)
    {
        if (!b_enablePursuitEntryAssist || _mainRole.hp < 1)
        {
            // Without this, enemies would go on with the speed they were last given.
            ResetPursuitEntryAssist();
            return;
        }

        foreach (var enemy in _currentWaveEnemies)
            if (enemy.IsAlive() && enemy.TickLobbyEntryAssistTimer(deltaTime, pursuitEntryAssistStartDistance))
                AssistEntry(enemy);
    }

    /// <summary>A smooth ramp up to the assist's speed, then a slow escalation for an enemy that still has not arrived.</summary>
    private void AssistEntry(EnemyBody enemy)
    {
        // Negative during the delay, which is why the remaining time below counts it as 0.
        float time = enemy.LobbyEntryAssistElapsed - Math.Max(pursuitEntryAssistDelaySeconds, 0);
        float weight = Maths.SmoothStep(time / Math.Max(pursuitEntryAssistRampSeconds, 0.1f));
        float escalation = (time - pursuitEntryAssistRampSeconds) / Math.Max(pursuitEntryAssistEscalationSeconds, 0.1f);
        float cruise = Math.Clamp(pursuitEntryAssistSpeedScale, 1, FastestEntryAssist);
        // Never below the cruising speed, so escalation cannot slow an enemy down.
        float top = Math.Clamp(pursuitEntryAssistMaxSpeedScale, cruise, FastestEntryAssist);
        // With the default settings, 0.6 s gives full weight and no escalation, hence 1.5; at 3.6
        // s escalation reaches 1 and the scale 1.8.
        float speedScale = Maths.Lerp(1, Maths.Lerp(cruise, top, escalation), weight);
        // Counts down from 1.6 s: 1.0 is left after 0.6 s, and from 1.35 s on it rests at the
        // floor of 0.25.
        float remaining = Math.Max(pursuitEntryAssistArrivalSeconds - Math.Max(time, 0), ShortestArrivalSeconds);

        enemy.SetLobbyEntryAssist(speedScale, pursuitEntryAssistBrakeDistance, remaining,
            pursuitEntryAssistMaxDepthSpeed, pursuitEntryAssistMaxLateralSpeed, weight, pursuitEntryAssistMaxWalkScale);
    }

    private void ResetPursuitEntryAssist()
    {
        foreach (var enemy in _currentWaveEnemies) enemy.OrNull()?.ResetLobbyEntryAssist();
    }

    private void ResetPursuitMotion()
    {
        ResetPursuitEntryAssist();
        Hero?.ResetLobbyPursuitMotion();
    }
}
