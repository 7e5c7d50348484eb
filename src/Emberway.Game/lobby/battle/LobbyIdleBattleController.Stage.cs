namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Data.State;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Waves;

// Standing aside for a stage that the lobby's session fights on the road, and coming back where the road was.
public sealed partial class LobbyIdleBattleController
{
    private bool b_suspendedForStage;
    private Routine? co_stageApproach;

    public bool IsSuspendedForStage => b_suspendedForStage;

    /// <summary>The road's hero and enemies manager, which a stage fought on the road borrows.</summary>
    public (MainRole Hero, EnemysManager Waves)? StageActors =>
        _isRunning && Hero is { } hero && _enemiesManager.IsAlive() ? (hero, _enemiesManager) : null;

    /// <summary>A dungeon run, the arena or a fall is under way on the road, which no stage may cut short.</summary>
    public bool IsChallengeBusy =>
        IsDungeonBusy || b_arenaActive || b_arenaEntryTransition || b_arenaReturnPending || _defeatTransitionRunning;

    /// <summary>
    /// What a tap that would start a stage is told while <see cref="IsChallengeBusy"/>: a fall is no challenge, only the
    /// hero walking back to the level before.
    /// </summary>
    public string ChallengeBusyTerm =>
        _defeatTransitionRunning && !IsDungeonBusy && !b_arenaActive && !b_arenaEntryTransition && !b_arenaReturnPending
            ? "L_loc_hero_returning" : "已有挑战正在进行，请稍后";

    /// <summary>What a challenge is told when the road has no running hero and enemies for it to borrow.</summary>
    public const string NotReadyTerm = "Lobby 战斗尚未就绪";

    /// <summary>Takes the road's wave off and keeps its progress. A refusal changes nothing and says why.</summary>
    public bool TrySuspendForStage(out string reason)
    {
        reason = IsChallengeBusy ? ChallengeBusyTerm : StageActors is null ? NotReadyTerm : "";
        if (reason != "") return false;

        CloseNewLevelTip();
        CancelSkillCollectionCastAndCooldowns();
        // The run's routines stop, the save that merges the last changes among them: it goes now, or the position would
        // wait for the road's next wave.
        FlushMainlineProgressNow();
        StopRun();
        AbortInlineSessionQuietly();
        b_suspendedForStage = true;
        return true;
    }

    /// <summary>Spawn points ahead of the hero, laid out as for a wave of the road.</summary>
    public List<Node> PrepareStageSpawnPoints(int count)
    {
        PrepareWaveSpawnPoints(count, subStage: 1, b_append: false);
        return [.. list_waveSpawnPoints];
    }

    /// <summary>Brings a stage's wave into the fight as the road brings its own: attack slots beside the hero, and the road
    /// moving under them until the stage ends.</summary>
    public void EngageStageWave(List<EnemyBody> enemies)
    {
        if (!b_suspendedForStage) return;
        PositionWaveAttackSlots(enemies);

        // The equipped skills fight the stage's wave as a wave of the road, their cooldowns from the start.
        _currentWaveEnemies.Clear();
        _currentWaveEnemies.AddRange(enemies);
        CancelSkillCollectionCastAndCooldowns();
        StopRoutine(ref co_stageApproach);
        co_stageApproach = StartRoutine(StageApproachIE());
    }

    private IEnumerator<Wait> StageApproachIE()
    {
        ResetPursuitMotion();
        while (b_suspendedForStage)
        {
            if (!SaveManager.gamePause)
            {
                skillCollectionCombatElapsedSeconds += Clock.Delta;
                TryReleaseReadySkillCollectionSkills();
                TickPursuitMotion(Clock.Delta);
                MoveLevelRootForRetreat(GetBattleSceneTravel(Clock.Delta));
            }
            yield return Wait.Frame;
        }
        co_stageApproach = null;
    }

    /// <summary>Starts the road again at the wave where it stood.</summary>
    public void ResumeAfterStage()
    {
        if (!b_suspendedForStage) return;
        b_suspendedForStage = false;
        StopRoutine(ref co_stageApproach);
        ResetPursuitMotion();
        AbortInlineSessionQuietly();
        if (IsActiveAndEnabled) BeginRun(b_preserveLobbyPause: false);
    }
}
