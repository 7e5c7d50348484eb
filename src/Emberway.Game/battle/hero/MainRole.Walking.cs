/*
 * Switches the hero between walking and standing, keeping the skeleton, the animator and the
 * footstep loop in step. SetWalking settles what a request comes to, compares that with
 * _wasWalking and acts only on a change. Beginning a wave and waiting for one both go through it,
 * but set the preferred idle themselves, since it may return early. In the lobby
 * RefreshLobbyWalkAudio reads the same field in each late frame to pace the steps.
 */
namespace Emberway.Game.Battle.Hero;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Audio;

// Walking, waiting, and the sound of the footsteps.
public sealed partial class MainRole
{
    private bool _wasWalking;
    private AudioControl? walkAudioControl;

    /// <summary>In the lobby, being asked to walk also ends the wait for a wave.</summary>
    public void SetWalking(bool walking)
    {
        if (_lobbyFake3DCombat && walking)
        {
            // A dead hero leaves before the wait is ended, so a late request cannot stamp a start
            // of combat.
            if (hp <= 0) return;
            EndWaitForCombat();
        }
        // For a stationary hero the request is replaced, not merely limited: even false becomes
        // true while strafing in a fight, unless the melee flag is set.
        if (IsLobbyStationaryCombat) walking = b_lobbyStationaryStrafing && IsFighting && !IsLobbyMeleeAttackStationary;
        if (walking == _wasWalking) return;
        _wasWalking = walking;

        if (walking) LobbyRig?.SetPreferredIdleAnimation(LobbyCombatIdleAnimationName);
        LobbyRig?.PlayIdle();
        roleAnimator?.Set(AnimIsWalking, walking);
        if (!walking) roleAnimator?.Fire(AnimIdle);

        // The lobby's footsteps start with the next frame, at the pace of the legs.
        if (!walking) (_lobbyFake3DCombat ? walkAudioControl : AudioControl.me).OrNull()?.StopWalkLoopAudio();
        else if (!_lobbyFake3DCombat) AudioControl.me.OrNull()?.GoWalkLoopAudio();
    }

    public void BeginLobbyWaveCombat()
    {
        if (!_lobbyFake3DCombat || hp <= 0) return;
        EndWaitForCombat();
        lobbySpineAnimationGroup?.SetPreferredIdleAnimation(LobbyCombatIdleAnimationName);
        SetWalking(!IsLobbyStationaryCombat && !IsLobbyMeleeAttackStationary);
    }

    private void EndWaitForCombat()
    {
        // Only the call that ends a wait stamps the time; a repeated call keeps the first start.
        if (b_lobbyWaitingForCombat) lobbyCombatBeganAt = Clock.StepTime;
        b_lobbyWaitingForCombat = false;
    }

    /// <summary>Breaks off any attack and stands until the next wave begins.</summary>
    public void PlayLobbyWaitingIdle()
    {
        CancelVariableHandgunCadence(b_cancelAnimation: false);
        ResetLobbyPursuitMotion();
        if (_lobbyFake3DCombat)
        {
            b_lobbyWaitingForCombat = true;
            ForgetTargets();
            attackSequenceVersion++;
        }
        SetWalking(false);

        if (LobbyRig is null) ForceToIdle();
        LobbyRig?.SetPreferredIdleAnimation(LobbyWaitingIdleAnimationName);
        LobbyRig?.CancelAttackAndPlayIdle();
    }

    public void ForceToIdle()
    {
        _suppressTransitionAttackAction = false;
        LobbyRig?.PlayIdle();
        roleAnimator?.Fire(AnimIdle);
    }

    /// <summary>Plays an attack for show. No hit lands until <see cref="ForceToIdle"/>.</summary>
    public void PlayTransitionAttackAnimation()
    {
        // Must come first: stopping plays the idle, which would otherwise cut into the attack
        // started below.
        SetWalking(false);
        _suppressTransitionAttackAction = true;
        LobbyRig?.TryPlayAttack(AttackAtion, Weapon.HitCount);
        roleAnimator?.Fire(AnimAtk);
    }

    private void StopLobbyWalkAudio() => walkAudioControl.OrNull()?.StopWalkLoopAudio();

    private void RefreshLobbyWalkAudio()
    {
        // If the audio control has been replaced, the loop is stopped on the old one before its
        // reference is lost.
        if (AudioControl.me != walkAudioControl)
        {
            StopLobbyWalkAudio();
            walkAudioControl = AudioControl.me;
        }
        bool steps = _wasWalking && !b_lobbyWaitingForCombat && hp > 0 && !SaveManager.gamePause;
        // The pace is 0 when no steps are due, and also when there is no skeleton to read it from.
        walkAudioControl.OrNull()?.GoWalkLoopAudio(steps ? lobbySpineAnimationGroup?.MovementPlaybackSpeed ?? 0 : 0);
    }
}
