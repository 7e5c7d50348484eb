namespace Emberway.Game.Battle.Enemies;

using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Data.State;

// The extra speed that the lobby battle grants to an enemy that lags far behind its slot.
public sealed partial class EnemyBody
{
    private float lobbyEntryAssistSpeedScale = 1, lobbyEntryAssistBrakeDistance = 4, lobbyEntryAssistMaxWalkScale = 3;
    private float lobbyEntryAssistMaxDepthSpeed, lobbyEntryAssistMaxLateralSpeed;
    private float lobbyEntryAssistRemainingSeconds, lobbyEntryAssistArrivalWeight, lobbyEntryAssistElapsed;
    private float lobbyChaseWalkScale = 1;

    public float LobbyEntryAssistElapsed => lobbyEntryAssistElapsed;

    public bool CanReceiveLobbyEntryAssist =>
        _lobbyFake3DCombat && _combatEnabled && !b_lobbyQueuedPursuit && !IsDead && !_isSlowed && !IsImmobile && Stats.speed > 0
        && !IsRetreating && !b_lobbyAttackWalkResumePending && !b_lobbyAttackWalkResuming && !IsAttackPlaying;

    /// <summary>A speed scale of 1 with no time remaining ends the assist.</summary>
    /// <param name="brakeDistance">Within this of the slot, the assist fades out.</param>
    /// <param name="remainingSeconds">The time in which it should arrive.</param>
    /// <param name="arrivalWeight">How hard, from 0 to 1, it tries to keep that time.</param>
    public void SetLobbyEntryAssist(
        float speedScale, float brakeDistance, float remainingSeconds, float maxDepthSpeed, float maxLateralSpeed,
        float arrivalWeight, float maxWalkScale)
    {
        lobbyEntryAssistSpeedScale = Math.Clamp(speedScale, 1, 1.8f);
        lobbyEntryAssistBrakeDistance = MathF.Max(0.1f, brakeDistance);
        lobbyEntryAssistRemainingSeconds = MathF.Max(0, remainingSeconds);
        lobbyEntryAssistMaxDepthSpeed = MathF.Max(0, maxDepthSpeed);
        lobbyEntryAssistMaxLateralSpeed = MathF.Max(0, maxLateralSpeed);
        lobbyEntryAssistArrivalWeight = Maths.Clamp01(arrivalWeight);
        lobbyEntryAssistMaxWalkScale = Math.Clamp(maxWalkScale, 1, 4);
        if (lobbyEntryAssistSpeedScale > 1 || lobbyEntryAssistRemainingSeconds > 0) return;
        lobbyEntryAssistElapsed = 0;
        SetLobbyChaseWalkScale(1);
    }

    /// <summary>
    /// Whether it needs the assist in this frame: from a gap of the start distance on, until it has all but arrived.
    /// </summary>
    public bool TickLobbyEntryAssistTimer(float deltaTime, float startDistance)
    {
        if (deltaTime <= 0 || SaveManager.gamePause) return false;
        float gap = LobbyAttackSlotGap;
        bool lags = float.IsFinite(gap) && gap > MathF.Max(0.3f, _lobbyAttackCenterTolerance)
            && (lobbyEntryAssistElapsed > 0 || gap >= MathF.Max(0.1f, startDistance));
        if (!lags || !Node.ActiveInHierarchy || !CanReceiveLobbyEntryAssist)
        {
            ResetLobbyEntryAssist();
            return false;
        }

        lobbyEntryAssistElapsed += deltaTime;
        return true;
    }

    /// <summary>How much faster than usual its walk plays.</summary>
    public void SetLobbyChaseWalkScale(float speedScale)
    {
        speedScale = Math.Clamp(speedScale, 1, lobbyEntryAssistMaxWalkScale);
        if (MathF.Abs(speedScale - lobbyChaseWalkScale) <= 0.0001f) return;
        lobbyChaseWalkScale = speedScale;
        lobbySpineAnimationGroup?.SetRunPlaybackScale(speedScale);
    }

    public void ResetLobbyEntryAssist() => SetLobbyEntryAssist(
        speedScale: 1, brakeDistance: 4, remainingSeconds: 0, maxDepthSpeed: 10,
        maxLateralSpeed: 2.2f, arrivalWeight: 0, maxWalkScale: 3);

    private (float Depth, float Lateral) GetLobbyEntryApproachSpeeds(MainRole role, float baseSpeed)
    {
        float baseLateral = _lobbyAttackSlotLateralSpeedScale * baseSpeed;
        if (!CanReceiveLobbyEntryAssist) return (baseSpeed, baseLateral);

        float depthGap = MathF.Max(0, GetDepthGap(role)), lateralGap = MathF.Abs(Node.Position.X - _lobbyAttackTargetX);
        float depthUrge = Maths.SmoothStep(depthGap / lobbyEntryAssistBrakeDistance);
        float depth = baseSpeed * Maths.Lerp(1, lobbyEntryAssistSpeedScale, depthUrge);
        if (baseSpeed <= 0 || lobbyEntryAssistRemainingSeconds <= 0 || lobbyEntryAssistArrivalWeight <= 0)
            return (depth, baseLateral);

        float lateralUrge = Maths.SmoothStep(lateralGap / MathF.Min(lobbyEntryAssistBrakeDistance, 1.5f));
        depth = MathF.Max(depth, GetPunctualSpeed(baseSpeed, depthGap, lobbyEntryAssistMaxDepthSpeed, depthUrge));
        float lateral = GetPunctualSpeed(baseLateral, lateralGap, lobbyEntryAssistMaxLateralSpeed, lateralUrge);
        return (MathF.Min(depth, baseSpeed * lobbyEntryAssistMaxWalkScale),
            MathF.Min(lateral, baseLateral * lobbyEntryAssistMaxWalkScale));
    }

    /// <summary>Raises a speed towards the one that would close a gap in the time that remains.</summary>
    private float GetPunctualSpeed(float speed, float gap, float maxSpeed, float urge)
    {
        float seconds = MathF.Max(0.25f, lobbyEntryAssistRemainingSeconds);
        float wanted = GlobalBattleBuffs.EnemyMoveSpeedScale * MathF.Min(maxSpeed, gap / seconds);
        return Maths.Lerp(speed, MathF.Max(speed, wanted), lobbyEntryAssistArrivalWeight * urge);
    }
}
