namespace Emberway.Game.Battle.Hero;

using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Animation;

// The handgun's uneven bursts, which take the place of four regular attacks.
public sealed partial class MainRole
{
    /// <summary>How late an animation may end before the rest of the plan is put off by as much.</summary>
    private const float CadenceTolerance = 0.12f;

    public bool b_useVariableHandgunCadence = true;

    private readonly LobbyHandgunCadencePlan handgunCadencePlan = new();
    private bool b_handgunCadenceActive, b_handgunCadenceAborted;
    private int handgunCadenceVersion;
    private float handgunCooldownRemaining;

    /// <summary>The game time at which the last cadence ended, exactly, though the frame that saw it end ended later.</summary>
    private double handgunCadenceEndedAt;

    /// <summary>The game time at which the plan begins its next burst, or ends.</summary>
    private double handgunNextStartAt;
    /// <summary>
    /// Every hero's plans start from one state, not from her object's id, which counts whatever the process made before
    /// her: the same seed would otherwise fight to another rhythm in a second run, or after a time away.
    /// </summary>
    private uint handgunCadenceRandomState = 0x9E3779B9;
    private Routine? handgunCadence;

    private Action HandgunShot => field ??= HandleVariableHandgunShot;

    /// <param name="due">The game time at which the first burst was due.</param>
    private bool TryStartVariableHandgunCadence(double due)
    {
        if (!b_useVariableHandgunCadence || !Weapon.IsHandgun || LobbyRig is not { } rig) return false;
        if (!rig.TryGetHandgunBurstTiming(3, out float three, out float full)) return false;
        if (!rig.TryGetHandgunBurstTiming(4, out float four, out _)) return false;

        if (!handgunCadencePlan.Build(three, four, full, GetLobbyAttackInterval(), ref handgunCadenceRandomState)) return false;
        (b_handgunCadenceActive, b_handgunCadenceAborted, handgunCadenceVersion) = (true, false, attackSequenceVersion);
        handgunCadence = StartRoutine(VariableHandgunCadence(rig, due));
        return true;
    }

    private bool CanContinueVariableHandgunCadence() =>
        b_handgunCadenceActive && !b_handgunCadenceAborted && Enabled && handgunCadenceVersion == attackSequenceVersion
        && CanLandHits && !_isBossFeared && !b_lobbyEntryPresentationActive && Weapon.IsHandgun
        && GetLockedEnemyAttackDistance() <= GetAttackRange();

    /// <remarks>
    /// The plan runs on its own clock: the game time since the cadence began, less any pause. Each frame adds the time
    /// since the one before, and a burst begins where the plan puts it, though the frame saw its moment only at its end.
    /// </remarks>
    private IEnumerator<Wait> VariableHandgunCadence(LobbySpineAnimationGroup rig, double due)
    {
        double elapsed = 0, nextStart = 0, begins = 0, tickedAt = due;
        for (int burst = 0; burst < LobbyHandgunCadencePlan.SegmentCount && KeepsFiring(); burst++)
        {
            int shots = handgunCadencePlan.arr_shots[burst], attacks = ResolveAttackSequenceCount();
            for (int attack = 0; attack < attacks && TryStartBurst(rig, shots, attack > 0, tickedAt - (elapsed - begins)); attack++)
            {
                double animationEnd = nextStart + rig.AttackDuration, ended = double.PositiveInfinity;
                nextStart = animationEnd + (attack == attacks - 1 ? handgunCadencePlan.arr_gaps[burst] : 0);
                handgunNextStartAt = tickedAt + (nextStart - elapsed);
                do
                {
                    yield return Wait.PhysicsStep;
                    if (!KeepsFiring()) break;
                    double frame = Clock.StepTime - tickedAt;
                    tickedAt = Clock.StepTime;
                    if (SaveManager.gamePause) continue;

                    elapsed += frame;
                    if (ended == double.PositiveInfinity && !rig.IsAttackPlaying)
                    {
                        ended = elapsed - Math.Clamp(Clock.StepTime - rig.AttackEndedAt, 0, frame);
                        if (ended > animationEnd + CadenceTolerance) nextStart += ended - animationEnd;
                    }
                    handgunNextStartAt = tickedAt + (nextStart - elapsed);
                } while (SaveManager.gamePause || rig.IsAttackPlaying || elapsed < nextStart);
                begins = Math.Max(nextStart, ended);
            }
        }
        handgunCadenceEndedAt = b_handgunCadenceAborted ? Clock.StepTime : tickedAt - Math.Max(0, elapsed - begins);
        EndVariableHandgunCadence(rig);
    }

    /// <summary>
    /// In each physics step of a cadence: counts the cooldown down to the plan's next burst, and ends the cadence in the
    /// step in which it may no longer go on, not in the frame that would see it, so that it ends alike at any frame rate.
    /// </summary>
    private void TickVariableHandgunCadence()
    {
        if (!b_handgunCadenceActive || LobbyRig is not { } rig) return;
        if (!KeepsFiring())
        {
            StopRoutine(ref handgunCadence);
            handgunCadenceEndedAt = Clock.StepTime;
            EndVariableHandgunCadence(rig);
            return;
        }
        handgunCooldownRemaining = (float)Math.Max(0, handgunNextStartAt - Clock.StepTime);
        _fireTimer = MathF.Max(0, GetLobbyAttackInterval() - handgunCooldownRemaining);
    }

    /// <summary>Whether the cadence goes on. Once it may not, it is aborted for good.</summary>
    private bool KeepsFiring() => !(b_handgunCadenceAborted = !CanContinueVariableHandgunCadence());

    /// <param name="startedAt">The game time at which the plan begins the burst.</param>
    private bool TryStartBurst(LobbySpineAnimationGroup rig, int shots, bool isFollowup, double startedAt)
    {
        if (b_handgunCadenceAborted) return false;
        b_lobbyAttackFollowup = isFollowup;
        OnAttackStarted?.Invoke();
        b_handgunCadenceAborted = !KeepsFiring()
            || !rig.TryPlayAttack(HandgunShot, shots, b_endAfterRequestedHits: true, startedAt: startedAt);
        return !b_handgunCadenceAborted;
    }

    private void HandleVariableHandgunShot()
    {
        if (SaveManager.gamePause) b_handgunCadenceAborted = true;
        else if (KeepsFiring()) AttackAtion();
    }

    private void EndVariableHandgunCadence(LobbySpineAnimationGroup rig)
    {
        (b_handgunCadenceActive, handgunCadence, handgunCooldownRemaining) = (false, null, 0);
        // The last gap has been waited out, so the next plan may follow at once.
        if (!b_handgunCadenceAborted) ReadyToFire();
        else if (IsCurrent(handgunCadenceVersion) && rig.IsAttackPlaying) rig.CancelAttackAndPlayIdle();
    }

    private void CancelVariableHandgunCadence(bool b_cancelAnimation)
    {
        bool wasActive = b_handgunCadenceActive;
        if (wasActive) handgunCadenceEndedAt = Clock.StepTime;
        (b_handgunCadenceActive, b_handgunCadenceAborted, b_lobbyAttackFollowup, handgunCooldownRemaining) =
            (false, true, false, 0);
        StopRoutine(ref handgunCadence);
        if (wasActive && b_cancelAnimation) lobbySpineAnimationGroup?.CancelAttackAndPlayIdle();
    }
}
