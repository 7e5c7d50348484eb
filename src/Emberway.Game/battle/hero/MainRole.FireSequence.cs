/*
 * Plays one attack as a run of shots, spread over frames by routines. FireAction stamps the run
 * with the current attackSequenceVersion and waits on FireSequenceIE, which waits out the previous
 * shot, a pause and a sword's wind-up before each shot starts. TryPlayRigAttack gives the shot to
 * the lobby skeleton; if it can't, AttackWithoutRig uses the animator or strikes at once. Any wait
 * may outlast the run, so IsCurrent is asked again after each one.
 */
namespace Emberway.Game.Battle.Hero;

using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.Animation;

// An attack played out over several frames: one animation for each shot.
public sealed partial class MainRole
{
    private const int NoSequence = -1;

    /// <summary>Raising it ends the running sequence at its next check.</summary>
    private int attackSequenceVersion;

    /// <summary>
    /// The version the running sequence was started under, or NoSequence when none runs.
    /// </summary>
    private int activeAttackSequenceVersion = NoSequence;
    private bool _missingLobbySpineAttackLogged;

    /// <summary>
    /// Rolls anew at each call, so a sequence asks once. A fireCount of 3 gives 3 shots, or 4 on a
    /// double; 0 still gives 1 or 2, as does the lobby whatever the count.
    /// </summary>
    private int ResolveAttackSequenceCount() =>
        (_lobbyFake3DCombat ? 1 : Math.Max(1, mainRoleData.fireCount)) + (Rolls(forgeDoubleChance) ? 1 : 0);

    private bool IsCurrent(int version) => CanPerformAttack && attackSequenceVersion == version;

    /// <param name="due">The game time at which the first shot was due.</param>
    private IEnumerator<Wait> FireAction(double due)
    {
        int version = activeAttackSequenceVersion = attackSequenceVersion;
        try
        {
            yield return Wait.For(FireSequenceIE(version, due));
        }
        finally
        {
            // A newer sequence may have put its own version here meanwhile; that mark must stay.
            if (activeAttackSequenceVersion == version) activeAttackSequenceVersion = NoSequence;
        }
    }

    private IEnumerator<Wait> FireSequenceIE(int version, double due)
    {
        int shots = ResolveAttackSequenceCount();
        for (int shot = 0; shot < shots; shot++)
        {
            // A follow-up begins as the shot before it ends.
            if (shot > 0) yield return Wait.For(AwaitFollowUpIE(version));
            // Timed from the moment the last animation ended, not from the later step that noticed
            // it.
            if (shot > 0 && LobbyRig is { } played) due = played.AttackEndedAt;
            while (SaveManager.gamePause && IsCurrent(version)) yield return Wait.PhysicsStep;
            if (!IsCurrent(version)) yield break;

            b_lobbyAttackFollowup = _lobbyFake3DCombat && shot > 0;
            if (Weapon.IsSword && LobbyRig is { } rig)
            {
                yield return Wait.For(WindUpIE(rig, version));
                // The wind-up has used up the old due time, so the swing counts from now.
                due = Clock.StepTime;
            }
            if (IsCurrent(version)) OnAttackStarted?.Invoke();
            // Asked again because a listener of OnAttackStarted may have ended the sequence.
            if (!IsCurrent(version))
            {
                CancelMeleeAttack();
                yield break;
            }
            if (!TryPlayRigAttack(due)) AttackWithoutRig();
        }
    }

    private IEnumerator<Wait> AwaitFollowUpIE(int version)
    {
        yield return Wait.PhysicsStep;
        if (LobbyRig is null) yield return Wait.Seconds((roleAnimator?.ClipLength ?? 0.5f) * GlobalBattleBuffs.CooldownTimeScale);
        else while (IsCurrent(version) && (SaveManager.gamePause || IsLobbyAttackInProgress)) yield return Wait.PhysicsStep;
        // The timer counts up to the attack interval, so the follow-up restarts the whole
        // cooldown.
        if (IsCurrent(version)) _fireTimer = 0;
    }

    /// <summary>
    /// Waits while the hero slows down for a swing. A change of weapon raises the version, and so ends the wait.
    /// </summary>
    private IEnumerator<Wait> WindUpIE(LobbySpineAnimationGroup rig, int version)
    {
        while (IsCurrent(version) && IsLobbyAttackInProgress) yield return Wait.PhysicsStep;
        if (!IsCurrent(version) || !rig.BeginFullBodyAttackPreparation()) yield break;
        while (IsCurrent(version) && (rig.IsFullBodyAttackPreparing || SaveManager.gamePause)) yield return Wait.PhysicsStep;
    }

    private bool TryPlayRigAttack(double due)
    {
        if (LobbyRig is not { } rig) return false;
        bool fullBody = Weapon.IsSword && rig.b_stopToAttack;
        if (!rig.TryPlayAttack(AttackAtion, Weapon.HitCount, b_useFullBodyAttack: fullBody, startedAt: due)) return false;
        if (!Weapon.IsSword) return true;
        if (IsLobbyMeleeAttackStationary) SetWalking(false);
        PlayLobbyAttackReadyEffect();
        return true;
    }

    private void AttackWithoutRig()
    {
        CancelMeleeAttack();
        if (roleAnimator is not null)
        {
            // The animator takes over here; AttackAtion is called directly only when there is
            // none.
            roleAnimator.Fire(AnimAtk);
            return;
        }
        AttackAtion();
        if (!_lobbyFake3DCombat || _missingLobbySpineAttackLogged) return;
        _missingLobbySpineAttackLogged = true;
        Log.Warning("[LobbyIdleBattle] ro_main0_real 的 Spine 组合尚无共同 atk1/atk/skill 动画；攻击暂时直接结算。");
    }

    private void CancelMeleeAttack()
    {
        if (IsLobbyMeleeAttackInProgress) lobbySpineAnimationGroup?.CancelAttackAndPlayIdle();
    }
}
