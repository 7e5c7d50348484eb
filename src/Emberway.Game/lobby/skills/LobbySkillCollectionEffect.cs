namespace Emberway.Game.Lobby.Skills;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Pools;
using Emberway.Engine.Skeletons;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Battle;
using Emberway.Rules.Forge;

/// <summary>
/// One release of a collection skill, on the root of its effect template: a first delay, then heals once a second, a
/// timed buff, or one or more hits, a short after-life, and back to the pool with its completion reported, which starts
/// the skill's cooldown. It serves the player's skills and the arena opponent's alike.
/// </summary>
/// <remarks>
/// The timeline is stepped each frame rather than run as a routine, so that a release allocates nothing once the pool
/// holds the effect. Waits count only unpaused game time.
/// </remarks>
public sealed class LobbySkillCollectionEffect : Component
{
    public const int MaximumSettlementCount = 100;
    public const float HealingTickIntervalSeconds = 1;

    public float firstSettlementDelaySeconds;
    public int settlementCount = 1;
    public float settlementIntervalSeconds = 1;
    public float postSettlementLifetimeSeconds = 0.25f;

    private LobbyIdleBattleController? battleController;
    private MainRole? mainRole;
    private EnemyBody? arenaCaster;
    private int arenaSlotIndex = -1;
    private int battleRunVersion, castVersion;
    private int skillID, skillType;
    private int buffID;
    private float releaseInterval;
    private double totalPower;
    private long runtimeTemporaryHP;
    private float durationSeconds;
    private bool b_hasRecurringInterval, b_completionNotified, b_runtimeCancelled, b_isDespawning, b_followSceneMotion;

    /// <summary>Switched off with the node that it follows, so that it would come back idle when that node does.</summary>
    private bool b_strayed;

    private Stage stage;
    private float waitSeconds, waitElapsed;
    private bool b_waiting, b_waitSamplesPulse;
    private int stepIndex, stepCount;

    private HealingSpineState[]? healingSpines;
    private DelayedSkeletalPlay? spineDelayedPlay;
    private bool b_originalDelayedPlayEnabled, b_controlsHealingSpines, b_healingPulsePlaying;

    private enum Stage : byte { Idle, FirstDelay, Buff, Healing, Strikes, AfterLife }

    /// <summary>Whether it is the arena opponent's: then <see cref="arenaSlotIndex"/> is its slot, else -1.</summary>
    private bool IsOpponentCast => arenaSlotIndex >= 0;

    /// <summary>Starts a release. Whatever this effect was doing before is given up, its completion reported first.</summary>
    internal void Play(LobbyIdleBattleController controller, MainRole? hero, int runVersion, int cast, int skill,
        float interval, bool b_recurring, int kind, double power, double healthBonus, float duration, double powerMultiplier,
        Node? follow, EnemyBody? opponentCaster, int opponentSlotIndex)
    {
        ResetRuntimeState();
        b_strayed = false;
        (battleController, mainRole, arenaCaster, arenaSlotIndex) = (controller, hero, opponentCaster, opponentSlotIndex);
        (battleRunVersion, castVersion, releaseInterval, b_hasRecurringInterval) = (runVersion, cast, interval, b_recurring);
        (skillID, skillType) = (skill, kind);

        double multiplier = Math.Max(0, powerMultiplier);
        totalPower = multiplier * Math.Max(0, power);
        runtimeTemporaryHP = ForgeFormula.RoundHalfEvenForDisplay(multiplier * Math.Max(0, healthBonus));
        durationSeconds = Math.Max(0, duration);

        if (follow.IsAlive())
        {
            Node.SetParent(follow, keepWorld: true);
            b_followSceneMotion = true;
        }
        if (kind == 0) PrepareHealingSpines();

        stage = Stage.FirstDelay;
        StartWait(firstSettlementDelaySeconds);
        Advance();
    }

    /// <summary>Ends the release at once, with its completion reported.</summary>
    public void CancelAndDespawn()
    {
        stage = Stage.Idle;
        CompleteAndDespawn();
    }

    protected override void OnFrame()
    {
        if (stage != Stage.Idle) Advance();
        else if (b_strayed) CompleteAndDespawn();
    }

    protected override void OnDisable()
    {
        b_strayed |= !b_isDespawning;
        ResetRuntimeState();
    }

    /// <summary>Runs the timeline as far as it goes this frame.</summary>
    private void Advance()
    {
        while (stage != Stage.Idle)
        {
            if (b_waiting && !IsWaitOver()) return;
            b_waiting = false;
            if (!RunStage()) return;
        }
    }

    /// <summary>One step of the timeline; false when it must wait for a later frame without a timed wait.</summary>
    private bool RunStage()
    {
        switch (stage)
        {
            case Stage.FirstDelay:
                BeginWork();
                return true;
            case Stage.Buff:
                ReleaseBuff();
                EnterAfterLife();
                return true;
            case Stage.Healing:
                return TickHealing();
            case Stage.Strikes:
                Strike();
                return true;
            default:
                CompleteAndDespawn();
                return true;
        }
    }

    private void BeginWork()
    {
        switch (skillType)
        {
            case 3:
                if (durationSeconds > 0 && CanApplyRuntimeValue()) HoldBuff();
                stage = Stage.Buff;
                StartWait(durationSeconds);
                break;
            case 0:
                (stage, stepIndex) = (Stage.Healing, 0);
                stepCount = float.IsFinite(durationSeconds) ? (int)Math.Min(MaximumSettlementCount, Math.Floor(durationSeconds)) : 0;
                break;
            case 1 or 2:
                (stage, stepIndex) = (Stage.Strikes, 0);
                stepCount = Math.Clamp(settlementCount, 1, MaximumSettlementCount);
                break;
            default:
                EnterAfterLife();
                break;
        }
    }

    private void HoldBuff()
    {
        if (!IsOpponentCast)
        {
            buffID = mainRole.OrNull()?.ApplySkillCollectionTemporaryBuff(totalPower, runtimeTemporaryHP) ?? 0;
            return;
        }
        if (arenaCaster.OrNull() is not { } caster) return;
        runtimeTemporaryHP = caster.ApplyArenaSkillBuff(totalPower, runtimeTemporaryHP);
        buffID = 1;
    }

    /// <summary>A heal at the first delay and every second after, as many times as the duration has whole seconds.</summary>
    private bool TickHealing()
    {
        if (stepIndex >= stepCount)
        {
            EnterAfterLife();
            return true;
        }
        if (SaveManager.gamePause)
        {
            if (CanApplyRuntimeValue()) return false;
            EnterAfterLife();
            return true;
        }

        if (CanApplyRuntimeValue() && ApplySettlement(totalPower, out _)) PlayHealingPulse();
        stepIndex++;
        StartWait(HealingTickIntervalSeconds, b_samplePulse: true);
        return true;
    }

    private void Strike()
    {
        if (CanApplyRuntimeValue())
        {
            if (!b_followSceneMotion && battleController.OrNull() is { } controller
                && controller.TryGetSkillCollectionEffectPosition(skillType, out var place))
                Node.Position = place;
            if (ApplySettlement(GetSettlementPower(stepCount), out var target) && (skillType == 1 || IsOpponentCast))
                Node.Position = target;
        }
        if (++stepIndex < stepCount) StartWait(settlementIntervalSeconds);
        else EnterAfterLife();
    }

    private double GetSettlementPower(int count) => totalPower / Math.Max(1, count);

    private void EnterAfterLife()
    {
        stage = Stage.AfterLife;
        if (postSettlementLifetimeSeconds > 0) StartWait(postSettlementLifetimeSeconds);
    }

    private void StartWait(float seconds, bool b_samplePulse = false) =>
        (b_waiting, waitSeconds, waitElapsed, b_waitSamplesPulse) = (true, seconds, 0, b_samplePulse);

    /// <summary>Paused time never counts; an effect that may no longer act runs out its waits at once.</summary>
    private bool IsWaitOver()
    {
        bool paused = SaveManager.gamePause;
        if (waitElapsed >= waitSeconds && !paused) return true;
        if (!CanApplyRuntimeValue()) return true;
        if (paused) return false;
        waitElapsed += Clock.Delta;
        if (b_waitSamplesPulse) SampleHealingPulse(waitElapsed);
        return false;
    }

    private bool ApplySettlement(double power, out Vector3 target)
    {
        target = Vector3.Zero;
        if (battleController.OrNull() is not { } controller) return false;
        return IsOpponentCast
            ? controller.ApplyArenaOpponentSkillSettlement(battleRunVersion, arenaCaster, skillType, power, out target)
            : controller.ApplySkillCollectionSettlement(skillType, power, out target);
    }

    /// <summary>Once the context is gone, the effect is cancelled for good: its pulse hides and its buff comes off.</summary>
    private bool CanApplyRuntimeValue()
    {
        if (b_runtimeCancelled) return false;
        if (IsContextActive()) return true;
        b_runtimeCancelled = true;
        HideHealingPulse();
        ReleaseBuff();
        return false;
    }

    private bool IsContextActive()
    {
        if (battleController.OrNull() is not { } controller || mainRole.OrNull() is not { hp: > 0 }) return false;
        if (IsOpponentCast) return controller.IsArenaOpponentSkillActive(battleRunVersion, arenaCaster);
        return skillType is 1 or 2
            ? controller.IsSkillCollectionCastActive(castVersion)
            : controller.IsSkillCollectionPersistentEffectActive(battleRunVersion);
    }

    private void ReleaseBuff()
    {
        if (buffID <= 0) return;
        if (!IsOpponentCast) mainRole.OrNull()?.RemoveSkillCollectionTemporaryBuff(buffID);
        else arenaCaster.OrNull()?.RemoveArenaSkillBuff(totalPower, runtimeTemporaryHP);
        buffID = 0;
    }

    private void NotifyCompletion()
    {
        if (b_completionNotified || skillID <= 0) return;
        b_completionNotified = true;
        if (battleController.OrNull() is not { } controller) return;
        if (IsOpponentCast) controller.NotifyArenaOpponentSkillCompleted(battleRunVersion, arenaSlotIndex, this);
        else controller.NotifySkillCollectionEffectCompleted(battleRunVersion, skillID, releaseInterval, b_hasRecurringInterval);
    }

    private void CompleteAndDespawn()
    {
        ReleaseBuff();
        NotifyCompletion();
        (stage, b_waiting, b_runtimeCancelled, b_isDespawning, b_strayed) = (Stage.Idle, false, false, true, false);
        (battleController, mainRole) = (null, null);
        if (Pool.Find(GameManager.SharedPoolName) is { } pool && pool.IsSpawned(Node)) pool.Despawn(Node);
        else Node.Destroy();
        b_isDespawning = false;
    }

    /// <summary>Gives back what a release held and forgets it, reporting a completion that is still owed.</summary>
    private void ResetRuntimeState()
    {
        RestoreHealingSpines();
        ReleaseBuff();
        NotifyCompletion();
        (stage, b_waiting) = (Stage.Idle, false);
        (battleController, mainRole, arenaCaster, arenaSlotIndex) = (null, null, null, -1);
        (battleRunVersion, castVersion, skillID, skillType, releaseInterval) = (0, 0, 0, 0, 0);
        (totalPower, runtimeTemporaryHP, durationSeconds) = (0, 0, 0);
        (b_hasRecurringInterval, b_completionNotified, b_runtimeCancelled, b_followSceneMotion) = (false, false, false, false);
    }

    /// <summary>
    /// Takes the skeletons of a healing effect in hand, so that each heal plays their motion once. They are gathered
    /// the first time only; the pool keeps the array with the object.
    /// </summary>
    private void PrepareHealingSpines()
    {
        if (healingSpines is null)
        {
            var parts = Node.GetAllBelow<SkeletonVisual>(includeInactive: true);
            healingSpines = new HealingSpineState[parts.Count];
            for (int i = 0; i < parts.Count; i++) healingSpines[i] = new HealingSpineState { Part = parts[i] };
            spineDelayedPlay = Node.GetBelow<DelayedSkeletalPlay>(includeInactive: true);
        }

        b_controlsHealingSpines = true;
        if (spineDelayedPlay.IsAlive())
        {
            b_originalDelayedPlayEnabled = spineDelayedPlay.Enabled;
            spineDelayedPlay.Enabled = false;
        }
        for (int i = 0; i < healingSpines.Length; i++)
        {
            ref var state = ref healingSpines[i];
            if (state.Part.OrNull()?.Skeleton is not { } skeleton) continue;
            var playing = skeleton.Current(0);
            state.Animation = playing?.Motion ?? skeleton.Rig.FindMotion(state.Part.StartMotion);
            if (state.Animation is null) continue;
            (state.b_originalEnabled, state.b_originalLoop) = (state.Part.Animates, playing?.Loops ?? state.Part.StartLoops);
            state.originalAlpha = state.Part.Color.A;
            state.Part.Animates = false;
        }
        HideHealingPulse();
    }

    private void HideHealingPulse()
    {
        b_healingPulsePlaying = false;
        if (!b_controlsHealingSpines || healingSpines is null) return;
        foreach (ref var state in healingSpines.AsSpan())
        {
            if (state.Animation is null || !state.Part.IsAlive()) continue;
            state.Part.Color = state.Part.Color with { A = 0 };
            state.Part.Skeleton?.Update(0);
        }
    }

    private void PlayHealingPulse()
    {
        if (!b_controlsHealingSpines || healingSpines is null) return;
        b_healingPulsePlaying = true;
        foreach (ref var state in healingSpines.AsSpan())
        {
            if (state.Animation is null || state.Part.OrNull()?.Skeleton is not { } skeleton) continue;
            state.Playing = Rewind(skeleton, state.Animation, state.Playing, b_loop: false);
            state.Playing.Fade = 0;
            skeleton.ResetPose();
            state.Part.Color = state.Part.Color with { A = state.originalAlpha };
        }
        SampleHealingPulse(0);
    }

    /// <summary>One pulse plays its whole motion within one second of the timeline, however long the motion is.</summary>
    private void SampleHealingPulse(float elapsedSeconds)
    {
        if (!b_controlsHealingSpines || !b_healingPulsePlaying || SaveManager.gamePause || healingSpines is null) return;
        float t = Maths.Clamp01(elapsedSeconds);
        foreach (ref var state in healingSpines.AsSpan())
        {
            if (state.Playing is not { } playing || state.Animation is null || state.Part.OrNull()?.Skeleton is not { } skeleton)
                continue;
            playing.SkipTo(t * state.Animation.Duration);
            skeleton.Update(0);
        }
        if (t >= 1) HideHealingPulse();
    }

    private void RestoreHealingSpines()
    {
        if (!b_controlsHealingSpines) return;
        (b_controlsHealingSpines, b_healingPulsePlaying) = (false, false);
        if (spineDelayedPlay.IsAlive()) spineDelayedPlay.Enabled = b_originalDelayedPlayEnabled;
        foreach (ref var state in (healingSpines ?? []).AsSpan())
        {
            if (state.Animation is null || state.Part.OrNull()?.Skeleton is not { } skeleton) continue;
            Rewind(skeleton, state.Animation, skeleton.Current(0), state.b_originalLoop);
            state.Part.Color = state.Part.Color with { A = state.originalAlpha };
            state.Part.Animates = state.b_originalEnabled;
            (state.Animation, state.Playing) = (null, null);
        }
    }

    /// <summary>
    /// Empties the tracks but for the motion on track 0, which starts over; a pooled effect thus plays its pulses on the
    /// same playback every time.
    /// </summary>
    private static Playback Rewind(Skeleton skeleton, Motion animation, Playback? playing, bool b_loop)
    {
        if (playing is null || playing.Motion != animation || skeleton.Current(0) != playing)
        {
            skeleton.ClearTracks();
            return skeleton.Play(0, animation, b_loop);
        }
        for (int track = 1; track < Skeleton.TrackCount; track++) skeleton.Clear(track);
        playing.Loops = b_loop;
        playing.SkipTo(0);
        return playing;
    }

    /// <summary>A skeleton of a healing effect, and what it was doing before the effect took it in hand.</summary>
    private struct HealingSpineState
    {
        public SkeletonVisual Part;
        public Motion? Animation;
        public Playback? Playing;
        public float originalAlpha;
        public bool b_originalEnabled, b_originalLoop;
    }
}
