using System.Globalization;

namespace Emberway.Game.Battle.Hero;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.World;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Feedback;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Data.State;
using static Emberway.Game.Battle.DamageRounding;

// Losing and regaining health, and the skills' temporary buffs.
public sealed partial class MainRole
{
    private const int kRolloutStartChapterIdx = 14, FirstChapterLevelID = 40000;

    /// <summary>The share of their damage that bosses deal, from <see cref="kRolloutStartChapterIdx"/> on.</summary>
    private static readonly float[] kBossReleaseByCh =
        [0.15f, 0.21f, 0.26f, 0.32f, 0.38f, 0.43f, 0.49f, 0.55f, 0.60f, 0.66f, 0.72f, 0.77f, 0.83f, 0.89f, 0.94f, 1];

    private static readonly Color HeroBarColor = new(0, 1, 0);

    private readonly Dictionary<int, SkillCollectionTemporaryBuff> dic_skillCollectionBuffs = [];
    private int nextSkillCollectionBuffID;
    private double skillCollectionAttackBonus;
    private long skillCollectionTemporaryMaxHP;
    private float forgeHealthRegenTimer;
    private Node? hpFeedbackPoint;
    private Vector3 hpFeedbackOffset;

    /// <summary>Where the bar was set up over its anchor; a rebuild for a new maximum keeps it there.</summary>
    private Vector3 hpSliderOffset;

    public long maxHp { get; set; }

    /// <summary>0 only once the hero has fallen.</summary>
    public long hp { get; private set; }

    public long CurrentHp => hp;

    /// <summary>The chapter of the level being played; the largest int for a level outside the chapters.</summary>
    public static int GetCurrentChapterIdx() =>
        SaveManager.me.OrNull()?.level_nowLevelID?.Split('|') is [_, var number, ..]
        && int.TryParse(number, CultureInfo.InvariantCulture, out int id) && id >= FirstChapterLevelID
            ? id - FirstChapterLevelID
            : int.MaxValue;

    public static float GetBossReleaseCoef()
    {
        int step = GetCurrentChapterIdx() - kRolloutStartChapterIdx;
        return step < 0 ? 0 : kBossReleaseByCh[Math.Min(step, kBossReleaseByCh.Length - 1)];
    }

    /// <summary>
    /// One incoming hit. Unless it is dodged it costs at least 1, and the last one loses the wave, at the end of the frame:
    /// a wave whose last monster falls in the same frame is won (see <see cref="EnemysManager.ReportHeroFall"/>).
    /// </summary>
    public void TakeDamage(
        double damagePS, double damageMG, DamageType damageType = DamageType.Normal, EnemyBody? attacker = null)
    {
        if (hp < 1 || Rolls(forgeDodgeChance)) return;
        long damage = DamageAfterDefences(damagePS, damageMG, fromBoss: attacker.OrNull() is { IsBoss: true });
        hp = Math.Max(0, hp - damage);
        hpSlider?.Refresh(hp, b_resetWhite: false);
        hpSlider?.HitAction();
        HitColor(EnemyBody.DefaultAttackActionEffectPath);
        OnDamaged?.Invoke();
        NotifyBattleUIStatsChanged();
        ShowNumber(damage, damageType);
        if (hp >= 1) return;

        if (EnemysManager.me.OrNull() is { } waves) waves.ReportHeroFall(this);
        else Fall();
    }

    /// <summary>The fallen hero fades away.</summary>
    public void Fall()
    {
        BeginDeathPresentation();
        if (_lobbyFake3DCombat) PlayLobbyWaitingIdle();
        else SetWalking(false); // No step moves her any more: her walk and its footsteps end with her.
    }

    /// <summary>Her last blow came in the frame that won the wave: she stands with 1 health.</summary>
    public void StandAfterTheWaveWon()
    {
        hp = Math.Max(hp, 1);
        hpSlider?.Refresh(hp, b_resetWhite: false);
        NotifyBattleUIStatsChanged();
    }

    public void Heal(long amount) => HealAndGetActualAmount(amount, b_showFloatingText: true);

    /// <summary>Returns the health gained. Only outside the lobby does it raise a fallen hero.</summary>
    public long HealAndGetActualAmount(long amount, bool b_showFloatingText)
    {
        if (amount <= 0 || hp >= maxHp || (_lobbyFake3DCombat && hp <= 0)) return 0;
        if (hp <= 0) ResetDeathPresentation();
        long added = Math.Min(maxHp - hp, amount);
        hp += added;
        hpSlider?.Refresh(hp, b_resetWhite: false);
        NotifyBattleUIStatsChanged();
        if (b_showFloatingText) ShowNumber(added, DamageType.Heal);
        return added;
    }

    public void ApplyForgeLifeSteal(long damage)
    {
        if (damage > 0 && forgeLifeSteal > 0 && hp > 0) HealAndGetActualAmount(ShareOf(damage, forgeLifeSteal), false);
    }

    /// <summary>A revive in a fight of the lobby: the fallen hero stands with full health and fights the wave on.</summary>
    public void StandUpInLobbyFight()
    {
        ResetDeathPresentation();
        RestoreLobbyHealthToFull();
        BeginLobbyWaveCombat();
    }

    public void RestoreLobbyHealthToFull()
    {
        hp = maxHp;
        hpSlider?.Refresh(hp, b_resetWhite: true);
        NotifyBattleUIStatsChanged();
    }

    /// <summary>Returns the id to remove the buff by, or 0 when there was nothing to apply.</summary>
    public int ApplySkillCollectionTemporaryBuff(double attackBonus, long temporaryHP)
    {
        var buff = new SkillCollectionTemporaryBuff(Math.Max(0, attackBonus), Math.Clamp(temporaryHP, 0, long.MaxValue - maxHp));
        if (hp <= 0 || buff is { AttackBonus: <= 0, TemporaryHP: <= 0 }) return 0;

        int id = nextSkillCollectionBuffID = Math.Max(nextSkillCollectionBuffID + 1, 1);
        dic_skillCollectionBuffs[id] = buff;
        skillCollectionAttackBonus = Math.Min(LargestAttack, skillCollectionAttackBonus + buff.AttackBonus);
        skillCollectionTemporaryMaxHP += buff.TemporaryHP;
        if (buff.TemporaryHP > 0)
        {
            maxHp += buff.TemporaryHP;
            hp += buff.TemporaryHP;
            RefreshSkillCollectionHPDisplay();
            ShowNumber(buff.TemporaryHP, DamageType.Heal);
        }
        NotifyBattleUIStatsChanged();
        return id;
    }

    public void RemoveSkillCollectionTemporaryBuff(int buffID)
    {
        if (dic_skillCollectionBuffs.Remove(buffID, out var buff)) TakeBack(buff);
    }

    public void ClearSkillCollectionTemporaryBuffs()
    {
        var all = new SkillCollectionTemporaryBuff(skillCollectionAttackBonus, skillCollectionTemporaryMaxHP);
        if (dic_skillCollectionBuffs.Count == 0 && all == default) return;
        dic_skillCollectionBuffs.Clear();
        TakeBack(all);
    }

    /// <summary>Shows the bar anew, for a changed maximum, over the same anchor and at the same height as before.</summary>
    public void RefreshSkillCollectionHPDisplay()
    {
        hpSlider?.ShowSlider(hpSlider.ts_followTarget, hpSliderOffset, HeroBarColor, maxHp);
        hpSlider?.Refresh(hp, b_resetWhite: true);
    }

    /// <summary>Where numbers about the hero start from.</summary>
    public Vector3 GetFeedbackWorldPosition() => (hpFeedbackPoint.OrNull() ?? Node).Position + hpFeedbackOffset;

    private static bool Rolls(float chance) => chance > 0 && Chance.Value < chance;

    /// <summary>
    /// The share in decimal, so that 0.29f counts as 0.29 and not as a hair less, and the product too: 100 times the double
    /// nearest 0.29 falls short of 29 and would floor to 28. Beyond what decimal holds exactly, the double is as near.
    /// </summary>
    private static long ShareOf(double whole, float share)
    {
        const double ExactInDecimal = 1e15;
        decimal exact = (decimal)share;
        return Math.Abs(whole) < ExactInDecimal
            ? AtLeastOne((double)decimal.Floor((decimal)whole * exact))
            : AtLeastOne(whole * (double)exact);
    }

    private void InitHP(Node? hpSliderPoint, Node? ts_textPoint)
    {
        maxHp = hp = mainRoleData._hp > 0 ? AtLeastOne(mainRoleData._hp) : 100;
        var anchor = hpSliderPoint ?? Node;
        var offset = hpSliderOffset =
            hpSliderPoint is null && _lobbyFake3DCombat ? CalculateLobbyFeedbackOffset() : Vector3.Zero;
        hpSlider?.ShowSlider(anchor, offset, HeroBarColor, maxHp);
        (hpFeedbackPoint, hpFeedbackOffset) = ts_textPoint is null ? (anchor, offset) : (ts_textPoint, Vector3.Zero);
        NotifyBattleUIStatsChanged();
    }

    private Vector3 CalculateLobbyFeedbackOffset()
    {
        const float LeastHeight = 2.5f, Clearance = 0.2f;
        float top = LeastHeight;
        var visuals = Node.GetAllBelow<Visual>(includeInactive: true);
        foreach (var sprite in visuals.OfType<SpriteVisual>()) top = MathF.Max(top, sprite.Bounds.Max.Y - Node.Position.Y);
        return new Vector3(0, visuals.Count == 0 ? top : top + Clearance, 0);
    }

    private long DamageAfterDefences(double damagePS, double damageMG, bool fromBoss)
    {
        int flat = GlobalBattleBuffs.MainRoleDefenseFlatBonus, half = flat / 2;
        double damage =
            RoundStep(damagePS - mainRoleData._defenPS - half) + RoundStep(damageMG - mainRoleData._defenMG - (flat - half));
        return AtLeastOne(fromBoss ? RoundStep(damage * GetBossReleaseCoef()) : damage);
    }

    private void TickForgeHealthRegen()
    {
        if (forgeHealthRegen <= 0 || hp >= maxHp)
        {
            forgeHealthRegenTimer = 0;
            return;
        }
        float seconds = MathF.Floor(forgeHealthRegenTimer += Clock.PhysicsStep);
        if (seconds < 1) return;
        forgeHealthRegenTimer -= seconds;
        Heal(ShareOf((double)maxHp * seconds, forgeHealthRegen));
    }

    private void TakeBack(SkillCollectionTemporaryBuff buff)
    {
        skillCollectionAttackBonus = Math.Max(0, skillCollectionAttackBonus - buff.AttackBonus);
        skillCollectionTemporaryMaxHP = Math.Max(0, skillCollectionTemporaryMaxHP - buff.TemporaryHP);
        if (buff.TemporaryHP > 0 && maxHp > 0)
        {
            maxHp = Math.Max(1, maxHp - buff.TemporaryHP);
            hp = Math.Min(hp, maxHp);
            RefreshSkillCollectionHPDisplay();
        }
        NotifyBattleUIStatsChanged();
    }

    private void ShowNumber(long amount, DamageType type) =>
        OptimizedTextBloodManager.me.OrNull()?.BloodTextAni(amount, type, GetFeedbackWorldPosition());

    private readonly record struct SkillCollectionTemporaryBuff(double AttackBonus, long TemporaryHP);
}
