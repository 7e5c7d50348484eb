namespace Emberway.Game.Battle.Enemies;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;

// The enemy as the opponent of an arena duel.
public sealed partial class EnemyBody
{
    private const string ArenaGunAttack = "atk_gun", ArenaShotgunAttack = "atk_xiandan", ArenaNearAttack = "atk_near";
    private const int ArenaGunHits = 5;
    private const float ArenaSlotTolerance = 0.05f;

    private bool b_arenaDuel;
    private string? arenaAttackAnimation;
    private Vector3 arenaStandLocalPosition;

    // One grant of the damage budget, which the hits of the running attack share.
    private bool b_hasArenaAttackDamageSnapshot;
    private double arenaAttackDamagePS, arenaAttackDamageMG;
    private int arenaAttackHitCount = 1, arenaAttackDamageHitIndex;

    /// <summary>Raised whenever the actor is deactivated, as when it returns to the pool.</summary>
    public event Action<EnemyBody>? ArenaDisabled;

    public bool CanReleaseArenaSkill => b_arenaDuel && IsActiveAndEnabled && !IsDead && _combatEnabled && !IsImmobile;

    private int RequestedAttackHits => b_arenaDuel && arenaAttackAnimation == ArenaGunAttack ? ArenaGunHits : 1;

    /// <summary>One hit's whole points of an attack. The parts add up to the total, and the larger ones come last.</summary>
    public static void SplitArenaAttackDamage(
        double totalPS, double totalMG, int hitCount, int hitIndex, out double damagePS, out double damageMG)
    {
        damagePS = damageMG = 0;
        double total = totalPS + totalMG;
        if (!LobbyEnemyAttackDamageBudget.IsPositiveFinite(total) || hitIndex < 0 || hitIndex >= hitCount) return;

        double points = Math.Max(1, Math.Floor(total));
        double part = Math.Floor((hitIndex + 1) * points / hitCount) - Math.Floor(hitIndex * points / hitCount);
        damagePS = totalPS / total * part;
        damageMG = part - damagePS;
    }

    /// <summary>Makes it the opponent, standing where it is, until the next spawn.</summary>
    public void ConfigureArenaDuel(bool b_ranged)
    {
        b_arenaDuel = true;
        arenaAttackAnimation = !b_ranged ? ArenaNearAttack : Chance.Value < 0.5f ? ArenaGunAttack : ArenaShotgunAttack;
        ResetArenaAttackDamageSnapshot();
        arenaStandLocalPosition = Node.LocalPosition;
        Stats.b_ranged = b_ranged;
        _lobbyAttackTargetX = Node.Position.X;
        _lobbyAttackCenterTolerance = ArenaSlotTolerance;
        _lobbyAttackSlotLateralSpeedScale = 1;
        b_hasReachedLobbyAttackPosition = _wasWalking = false;

        if (lobbySpineAnimationGroup is not { } group) return;
        group.Enabled = true;
        group.SetPreferredAttackAnimation(arenaAttackAnimation);
        group.ConfigureArenaUpperBody(arenaAttackAnimation);
        group.PlayIdle();
    }

    /// <summary>A ranged opponent keeps its stand; a melee one comes straight at the role, to just within its reach.</summary>
    public Vector3 GetArenaAttackPosition(Vector3 rolePosition)
    {
        if (Stats.b_ranged) return Node.FromParentSpace(arenaStandLocalPosition);

        var away = (Node.Position - rolePosition) with { Y = 0 };
        float distance = away.Length(), reach = MathF.Max(0.1f, GetAttackPositionRange() - 0.1f);
        return distance <= reach ? Node.Position : (rolePosition + away * (reach / distance)) with { Y = _fake3DFixedY };
    }

    /// <returns>Whether the HP rose.</returns>
    public bool HealArenaSkill(long amount)
    {
        if (!b_arenaDuel || amount <= 0 || IsDead) return false;
        long before = Stats.hp;
        statsManager.ModifyHp(amount);
        hpSlider.Refresh(Stats.hp, true);
        return Stats.hp > before;
    }

    /// <returns>The health that was added, to be handed to <see cref="RemoveArenaSkillBuff"/>.</returns>
    public long ApplyArenaSkillBuff(double attackBonus, long healthBonus)
    {
        if (!b_arenaDuel || IsDead) return 0;
        long added = Math.Clamp(healthBonus, 0, long.MaxValue - Stats.maxHp);
        Stats.damage_PS += attackBonus;
        Stats.maxHp += added;
        statsManager.ModifyHp(added);
        if (added > 0) RebuildHpBar();
        return added;
    }

    public void RemoveArenaSkillBuff(double attackBonus, long healthBonus)
    {
        if (!b_arenaDuel) return;
        Stats.damage_PS = Math.Max(0, Stats.damage_PS - attackBonus);
        Stats.maxHp = Math.Max(1, Stats.maxHp - healthBonus);
        Stats.hp = Math.Min(Stats.hp, Stats.maxHp);
        if (healthBonus > 0 && !IsDead && IsActiveAndEnabled) RebuildHpBar();
    }

    private void RebuildHpBar()
    {
        ShowHpBar();
        hpSlider.Refresh(Stats.hp, true);
    }

    private void LeaveArenaDuel()
    {
        (b_arenaDuel, arenaAttackAnimation) = (false, null);
        lobbySpineAnimationGroup?.SetPreferredAttackAnimation(null);
    }

    private void ResetArenaAttackDamageSnapshot()
    {
        (b_hasArenaAttackDamageSnapshot, arenaAttackDamagePS, arenaAttackDamageMG) = (false, 0, 0);
        (arenaAttackHitCount, arenaAttackDamageHitIndex) = (1, 0);
    }

    private void TakeArenaHitShare(ref double damagePS, ref double damageMG)
    {
        if (!b_hasArenaAttackDamageSnapshot)
        {
            TrySnapshotLobbyAttackCadenceDamage(ref damagePS, ref damageMG, Clock.StepTime);
            (b_hasArenaAttackDamageSnapshot, arenaAttackDamagePS, arenaAttackDamageMG) = (true, damagePS, damageMG);
        }
        SplitArenaAttackDamage(
            arenaAttackDamagePS, arenaAttackDamageMG, arenaAttackHitCount,
            arenaAttackDamageHitIndex++, out damagePS, out damageMG);
    }
}
