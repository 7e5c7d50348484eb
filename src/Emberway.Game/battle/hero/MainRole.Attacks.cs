namespace Emberway.Game.Battle.Hero;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Audio;
using Emberway.Rules.Data.Tables;
using static Emberway.Game.Battle.DamageRounding;

// When the hero attacks, and what each hit of an attack does.
public sealed partial class MainRole
{
    private const int LobbyShotgunHitCount = 3, CritWeaponID = 1000;
    private const float BulletSpeed = 40, SectorHalfAngle = 75;
    private const double LobbyShotgunAttackDamageMultiplier = 0.5, LobbyHandgunAttackDamageMultiplier = 0.5;
    private const double LobbyHandgunDamageReferenceIntervalSeconds = 0.5, LobbyHandgunDamageBalanceIntervalSeconds = 0.4f;
    private const double LobbyHandgunDamageReferenceAnimationSeconds = 0.55 / 3;

    public bool b_enableAttackCameraShake = true;
    public float attackCameraShakeDuration = 0.15f;
    public float handgunCameraShakeStrength = 0.05f, swordCameraShakeStrength = 0.3f;
    public float threeFireCameraShakeStrength = 0.1f, singleFireCameraShakeStrength = 0.3f;

    private float _fireTimer, _fireRateUpPer;

    /// <summary>Whether an attack, or the wait for a wave, held the cooldown at the last step.</summary>
    private bool b_cooldownHeld;

    /// <summary>The game time at which the hero last stopped waiting for a wave.</summary>
    private double lobbyCombatBeganAt;
    private double lobbyAttackDamagePS, lobbyAttackDamageMG, lobbyAttackCadenceDamageScale = 1;

    /// <summary>Whether the attack is the second of a double, which deals the damage of the first.</summary>
    private bool b_lobbyAttackFollowup;

    /// <summary>Whether the attack being played is only for show.</summary>
    private bool _suppressTransitionAttackAction;

    /// <summary>The distance to the target at the last fire check.</summary>
    public static float _enemyFrmMeRange { get; set; }

    public bool CanPerformAttack => hp > 0 && !b_lobbyWaitingForCombat && !_externalMovementOverride;
    public bool IsLobbyAttackInProgress => LobbyRig is { IsAttackPlaying: true } or { IsFullBodyAttackSequenceActive: true };

    private bool CanLandHits => CanPerformAttack && !_suppressTransitionAttackAction;

    /// <summary>The seconds from the end of one attack to the start of the next.</summary>
    public float RateTimeFormula() => _lobbyFake3DCombat
        ? GetLobbyAttackInterval()
        : BaseRateTime / (1 + _fireRateUpPer) * GlobalBattleBuffs.CooldownTimeScale;

    /// <summary>The table's seconds between attacks; a second when it gives none, so that a blank cell never fires every step.</summary>
    private float BaseRateTime => mainRoleData._rateTime > 0 ? mainRoleData._rateTime : 1;

    public float GetLobbyAttackInterval() => Weapon.Interval / MathF.Max(1, 1 + forgeAttackSpeedMultiplier);

    public void ReadyToFire() => _fireTimer = RateTimeFormula();

    /// <summary>Resolves one hit. The hits of one animation share the damage that was reckoned at its first.</summary>
    public void AttackAtion()
    {
        if (!CanLandHits) return;
        var rig = LobbyRig is { IsAttackPlaying: true, AttackHitIndex: >= 0 } ? LobbyRig : null;
        int hits = rig is null ? 1 : b_handgunCadenceActive ? HeroWeapon.HandgunAttackHitCount : rig.AttackHitCount;
        bool isFirst = rig is not { AttackHitIndex: > 0 };

        if (isFirst && !b_lobbyAttackFollowup)
        {
            (lobbyAttackDamagePS, lobbyAttackDamageMG) = (GetCurrentPhysicalAttack(), mainRoleData.damageMG);
            lobbyAttackCadenceDamageScale = GetLobbyAttackCadenceDamageScale(b_spineAttack: rig is not null);
        }
        if (isFirst || Weapon.IsHandgun) AttackAudio();
        PlayLobbyAttackCameraShake();
        if (_lobbyFake3DCombat && !Weapon.IsSword) PlayLobbyAttackReadyEffect();
        FireAtTargets(lobbyAttackDamagePS / hits, lobbyAttackDamageMG / hits);
        if (isFirst) OnAttacked?.Invoke();
    }

    /// <summary>The factor that evens out the damage per second of weapons with different rhythms.</summary>
    public double GetLobbyAttackCadenceDamageScale(bool b_spineAttack)
    {
        if (!_lobbyFake3DCombat) return 1;
        if (!Weapon.IsHandgun) return Weapon.IsShotgun ? LobbyShotgunAttackDamageMultiplier : 1;

        double played = 0, reference = 0;
        if (b_spineAttack && lobbySpineAnimationGroup is { } rig)
        {
            played = b_handgunCadenceActive ? handgunCadencePlan.FullAnimationSeconds : rig.AttackDuration;
            reference = LobbyHandgunDamageReferenceAnimationSeconds;
        }
        const double HandgunInterval = 1, StandardInterval = 1.5;
        double cycles = (played + HandgunInterval) / (reference + LobbyHandgunDamageBalanceIntervalSeconds);
        double share = (reference + LobbyHandgunDamageReferenceIntervalSeconds) / (reference + StandardInterval);
        return cycles * (share * LobbyHandgunAttackDamageMultiplier);
    }

    /// <summary>Rolls for a bullet that has arrived, and gives the damage that it then deals.</summary>
    public bool IsCrit(double damagePS, double damageMG, out double dmgPS, out double dmgMG)
    {
        (dmgPS, dmgMG) = (Math.Round(damagePS), Math.Round(damageMG));
        if (!GameManager.IsCrit(mainRoleData._crit, CritWeaponID)) return false;
        // The same product as a monster's critical hit, so that both sides round a tie alike.
        double multiplier = mainRoleData._critDamage < 150 ? 1.5 : mainRoleData._critDamage * 0.01;
        (dmgPS, dmgMG) = (RoundStep(multiplier * damagePS), RoundStep(multiplier * damageMG));
        return true;
    }

    public Node? GetAttackFirePoint() => _lobbyFake3DCombat && !Weapon.IsSword
        ? (Weapon.IsScatterGun ? ts_threeFireFirePoint : ts_handgunFirePoint) ?? firePoint
        : firePoint;

    /// <summary>Counts the cooldown, and starts an attack once it is over and a target is in range.</summary>
    private void BulletSpawn()
    {
        if (b_handgunCadenceActive || activeAttackSequenceVersion == attackSequenceVersion || IsLobbyAttackInProgress)
        {
            HoldCooldown();
            return;
        }
        if (!CatchUpCooldown()) return;

        float interval = RateTimeFormula();
        if ((_fireTimer += Clock.PhysicsStep) < interval) return;

        _enemyFrmMeRange = _lobbyFake3DCombat ? GetLockedEnemyAttackDistance() : HasEnemyInRange();
        if (_enemyFrmMeRange > GetAttackRange())
        {
            _fireTimer = _lobbyFake3DCombat ? interval : 0;
            return;
        }

        // The cooldown ran out within the step, and the attack begins there.
        double due = Clock.StepTime - (_fireTimer - interval);
        _fireTimer = 0;
        if (!TryStartVariableHandgunCadence(due)) StartRoutine(FireAction(due));
    }

    /// <summary>Keeps the cooldown from counting while an attack plays or the hero cannot fight.</summary>
    private void HoldCooldown() => b_cooldownHeld = LobbyRig is not null;

    /// <summary>
    /// Counts the steps between the end of what held the cooldown and the frame that saw it end, as a shorter frame would
    /// have; false while this step still lies within it, as one of a long frame can.
    /// </summary>
    private bool CatchUpCooldown()
    {
        if (!b_cooldownHeld || LobbyRig is not { } rig) return true;
        int after = Clock.PhysicsStepsAfter(Math.Max(Math.Max(rig.AttackEndedAt, handgunCadenceEndedAt), lobbyCombatBeganAt));
        if (after == 0) return false;

        // Only steps of the frames that saw the end can have been missed; a hold for another reason counts nothing.
        int missable = (int)Math.Ceiling(2 * (Clock.Time - Clock.FrameStart) / Clock.PhysicsStep);
        _fireTimer += Math.Min(after - 1, missable) * Clock.PhysicsStep;
        b_cooldownHeld = false;
        return true;
    }

    /// <summary>Lets the skeleton lower and raise the weapon in time with the cooldown.</summary>
    private void ShareAttackRhythm()
    {
        if (LobbyRig is not { } rig) return;
        float cooldown = b_handgunCadenceActive ? handgunCooldownRemaining : MathF.Max(0, RateTimeFormula() - _fireTimer);
        bool canPresent = CanPerformAttack && !_isBossFeared && (CombatCameraTarget is not null || rig.IsAttackPlaying);
        rig.SetAttackRhythmContext(Weapon.Key, cooldown, canPresent);
    }

    private void FireAtTargets(double damagePS, double damageMG)
    {
        var from = (GetAttackFirePoint() ?? Node).Position;
        float range = GetAttackRange();
        bool isBlast = _lobbyFake3DCombat && Weapon.IsShotgun;
        if (isBlast || mainRoleData.attackType == AttackType.Single)
        {
            SpawnPlayerBullet(from, GetPrimaryEnemyInRange(range), damagePS, damageMG, isBlast ? LobbyShotgunHitCount : 1);
            return;
        }

        var targets = mainRoleData.attackType switch
        {
            AttackType.Range => GetEnemiesInCircle(range),
            AttackType.Sector => GetEnemiesRiVadeor(range, SectorHalfAngle),
            _ => RoomEnemies.FindAll(IsCandidate),
        };
        foreach (var target in targets) SpawnPlayerBullet(from, target, damagePS, damageMG, 1);
    }

    private void SpawnPlayerBullet(Vector3 from, EnemyBody? target, double damagePS, double damageMG, int simultaneousHitCount)
    {
        if (!target.IsLiving()) return;
        bool bound = _lobbyFake3DCombat;
        GameManager.gameManager.OrNull()?.SpawnBullet(
            from, target.Node.Position, damagePS, damageMG, BulletOwner.Player, Node, BulletSpeed,
            bound ? target : null, bound ? _lobbyBulletArrivalFixedFrames : 0, bound ? Weapon.HitEffect : null,
            lobbyAttackCadenceDamageScale, simultaneousHitCount, LobbyRig is { IsAttackPlaying: true } rig ? rig.AttackHitAt : null);
    }

    private void AttackAudio()
    {
        if (!_lobbyFake3DCombat || AudioControl.me.OrNull() is not { } audio) return;
        if (Weapon.IsHandgun) audio.PlayRandomBattleGunAudio();
        else if (Weapon.IsScatterGun) audio.GoAudioOneShot(Weapon.ThreeShot ? audio.battle_3fire : audio.battle_1fire);
        else if (Weapon.IsSword) audio.GoAudioOneShot(audio.battle_sword);
    }

    private void PlayLobbyAttackCameraShake()
    {
        if (!_lobbyFake3DCombat || !b_enableAttackCameraShake || SaveManager.gamePause) return;
        if (GetLobbyAttackCameraShakeStrength() is > 0 and var strength && attackCameraShakeDuration > 0)
            GameManager.gameManager.OrNull()?.CameraShakeEdit(attackCameraShakeDuration, strength);
    }

    private float GetLobbyAttackCameraShakeStrength() => Weapon.Key switch
    {
        HeroWeapon.HandgunKey => handgunCameraShakeStrength,
        HeroWeapon.SwordKey => swordCameraShakeStrength,
        HeroWeapon.ScatterGunKey => Weapon.ThreeShot ? threeFireCameraShakeStrength : singleFireCameraShakeStrength,
        HeroWeapon.ScatterHandKey => threeFireCameraShakeStrength,
        _ => 0,
    };
}
