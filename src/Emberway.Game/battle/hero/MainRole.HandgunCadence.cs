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
    private uint handgunCadenceRandomState;
    private Routine? handgunCadence;

    private Action HandgunShot => field ??= HandleVariableHandgunShot;

    private bool TryStartVariableHandgunCadence()
    {
        if (!b_useVariableHandgunCadence || !Weapon.IsHandgun || LobbyRig is not { } rig) return false;
        if (!rig.TryGetHandgunBurstTiming(3, out float three, out float full)) return false;
        if (!rig.TryGetHandgunBurstTiming(4, out float four, out _)) return false;

        if (handgunCadenceRandomState == 0) handgunCadenceRandomState = (uint)Id ^ 0x9E3779B9;
        if (!handgunCadencePlan.Build(three, four, full, GetLobbyAttackInterval(), ref handgunCadenceRandomState)) return false;
        (b_handgunCadenceActive, b_handgunCadenceAborted, handgunCadenceVersion) = (true, false, attackSequenceVersion);
        handgunCadence = StartRoutine(VariableHandgunCadence(rig));
        return true;
    }

    private bool CanContinueVariableHandgunCadence() =>
        b_handgunCadenceActive && !b_handgunCadenceAborted && Enabled && handgunCadenceVersion == attackSequenceVersion
        && CanLandHits && !_isBossFeared && !b_lobbyEntryPresentationActive && Weapon.IsHandgun
        && GetLockedEnemyAttackDistance() <= GetAttackRange();

    private IEnumerator<Wait> VariableHandgunCadence(LobbySpineAnimationGroup rig)
    {
        float elapsed = 0, nextStart = 0;
        for (int burst = 0; burst < LobbyHandgunCadencePlan.SegmentCount && KeepsFiring(); burst++)
        {
            int shots = handgunCadencePlan.arr_shots[burst], attacks = ResolveAttackSequenceCount();
            for (int attack = 0; attack < attacks && TryStartBurst(rig, shots, attack > 0); attack++)
            {
                float animationEnd = nextStart + rig.AttackDuration;
                nextStart = animationEnd + (attack == attacks - 1 ? handgunCadencePlan.arr_gaps[burst] : 0);
                bool animating = true;
                do
                {
                    yield return Wait.Frame;
                    if (!KeepsFiring()) break;
                    if (SaveManager.gamePause) continue;

                    elapsed += Clock.Delta;
                    if (animating && !rig.IsAttackPlaying)
                    {
                        animating = false;
                        if (elapsed > animationEnd + CadenceTolerance) nextStart += elapsed - animationEnd;
                    }
                    handgunCooldownRemaining = MathF.Max(0, nextStart - elapsed);
                    _fireTimer = MathF.Max(0, GetLobbyAttackInterval() - handgunCooldownRemaining);
                } while (SaveManager.gamePause || rig.IsAttackPlaying || elapsed < nextStart);
            }
        }
        EndVariableHandgunCadence(rig);
    }

    /// <summary>Whether the cadence goes on. Once it may not, it is aborted for good.</summary>
    private bool KeepsFiring() => !(b_handgunCadenceAborted = !CanContinueVariableHandgunCadence());

    private bool TryStartBurst(LobbySpineAnimationGroup rig, int shots, bool isFollowup)
    {
        if (b_handgunCadenceAborted) return false;
        b_lobbyAttackFollowup = isFollowup;
        OnAttackStarted?.Invoke();
        b_handgunCadenceAborted = !KeepsFiring() || !rig.TryPlayAttack(HandgunShot, shots, b_endAfterRequestedHits: true);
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
        (b_handgunCadenceActive, b_handgunCadenceAborted, b_lobbyAttackFollowup, handgunCooldownRemaining) =
            (false, true, false, 0);
        StopRoutine(ref handgunCadence);
        if (wasActive && b_cancelAnimation) lobbySpineAnimationGroup?.CancelAttackAndPlayIdle();
    }
}
