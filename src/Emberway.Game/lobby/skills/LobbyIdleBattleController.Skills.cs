namespace Emberway.Game.Lobby.Battle;

using System.Globalization;
using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Pools;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Battle.Services;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Lobby.Skills;
using Emberway.Game.Presentation.Audio;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;

// The equipped collection skills: their cooldowns, when they are released, and what their effects settle.
public sealed partial class LobbyIdleBattleController
{
    private const int SkillReleaseSound = 10;
    private const float SkillReleaseScale = 1;
    private const double LargestCooldownReduction = 0.95;
    private const float BehindHeroTolerance = -0.01f;

    private readonly Dictionary<int, double> dic_skillCollectionNextReleaseTime = [];
    private readonly HashSet<int> set_skillCollectionReleasedWithoutIntervalThisWave = [];
    private readonly HashSet<string> set_skillCollectionWarnings = new(StringComparer.Ordinal);

    /// <summary>
    /// The skills whose effect is running, each with the run that released it. A dungeon starts a run for every wave
    /// without a reset, so an effect that ends after its wave still frees its skill and starts its cooldown.
    /// </summary>
    private readonly Dictionary<int, int> set_skillCollectionSkillsPlaying = [];

    private bool b_autoSkillEnabled = true;

    /// <summary>
    /// The seconds that the skills have fought since the last reset. A run lasts as long as the hero wins, so the clock is
    /// a double: a float would round the steps of 0.02 s ever more coarsely, which after a day of victories runs the
    /// cooldowns a sixth fast and after six days stops the skills for good.
    /// </summary>
    private double skillCollectionCombatElapsedSeconds;

    /// <summary>A strike or a blast settles only while this is what it began with.</summary>
    private int skillCollectionCastVersion;

    /// <summary>A skill has been released since the current wave began.</summary>
    private bool b_skillCollectionCastStarted;

    public bool AutoSkillEnabled => b_autoSkillEnabled;

    public void SetAutoSkillEnabled(bool b_enabled) => b_autoSkillEnabled = b_enabled;

    /// <summary>Releases the skill of a slot by hand, which only works while automatic release is off.</summary>
    public bool TryReleaseSkillCollectionSlot(int slotIndex)
    {
        if (slotIndex < 0 || b_autoSkillEnabled || !CanStartSkillCollectionCast()) return false;
        var equipped = LobbySkillLoadout.Current.EquippedSkillIDs;
        return slotIndex < equipped.Count && equipped[slotIndex] > 0 && TryReleaseSkillCollectionSkill(equipped[slotIndex]);
    }

    /// <summary>What a skill button shows: how much of the cooldown is left, measured against the given interval.</summary>
    public bool TryGetSkillCollectionCooldownState(
        int skillID, float releaseInterval, out float cooldownFillAmount, out bool b_isReady, out bool b_isPlaying)
    {
        (cooldownFillAmount, b_isReady, b_isPlaying) = (0, false, false);
        if (skillID <= 0) return false;
        if (set_skillCollectionSkillsPlaying.ContainsKey(skillID))
        {
            b_isPlaying = true;
            return true;
        }

        if (HasRecurringSkillCollectionInterval(releaseInterval))
        {
            double due = dic_skillCollectionNextReleaseTime.TryGetValue(skillID, out double next)
                ? next : GetFirstSkillCollectionReleaseTime(skillID, releaseInterval);
            float remaining = (float)Math.Max(0, due - skillCollectionCombatElapsedSeconds);
            cooldownFillAmount = Maths.Clamp01(remaining / releaseInterval);
            b_isReady = remaining <= 0;
            return true;
        }

        bool released = set_skillCollectionReleasedWithoutIntervalThisWave.Contains(skillID);
        (b_isReady, cooldownFillAmount) = (!released, released ? 1 : 0);
        return true;
    }

    /// <summary>
    /// When a skill not yet released since the reset is due: one interval of its own, shortened by the gear as the release
    /// has it, so that a skill that waits for a tap is ready as soon as it would go off by itself.
    /// </summary>
    private double GetFirstSkillCollectionReleaseTime(int skillID, float tableInterval)
    {
        if (!LobbySkillLoadout.Current.TryGetSkill(skillID, out var skill)) return tableInterval;
        float interval = GetSkillCollectionReleaseInterval(skill);
        return HasRecurringSkillCollectionInterval(interval) ? interval : tableInterval;
    }

    private static bool HasRecurringSkillCollectionInterval(float releaseInterval) =>
        releaseInterval > 0 && float.IsFinite(releaseInterval);

    /// <summary>Once a frame of a wave: every equipped skill that is due, in slot order, several in one frame if need be.</summary>
    private void TryReleaseReadySkillCollectionSkills()
    {
        if (!b_autoSkillEnabled || !CanStartSkillCollectionCast()) return;
        var equipped = LobbySkillLoadout.Current.EquippedSkillIDs;
        for (int slot = 0; slot < equipped.Count; slot++)
            if (equipped[slot] > 0) TryReleaseSkillCollectionSkill(equipped[slot]);
    }

    /// <summary>The road's run, or a stage fought on the road while the run stands aside: the skills fight in both.</summary>
    private bool IsSkillFightOn => _isRunning || b_suspendedForStage;

    private bool CanStartSkillCollectionCast() =>
        (_isRunning && b_currentWaveActivated || b_suspendedForStage) && Hero is { hp: > 0 } && _gameManager.IsAlive()
        && LobbySkillLoadout.Current.HasServerData && HasCurrentWaveSkillCollectionTarget();

    private bool TryReleaseSkillCollectionSkill(int skillID)
    {
        var loadout = LobbySkillLoadout.Current;
        if (!loadout.TryGetSkill(skillID, out var skill))
            return WarnSkillCollectionConfigurationOnce(SkillKey("missing_table_", skillID),
                $"[LobbySkill] Equipped skillID={skillID} is missing from DataSkillCollection.");
        if (!loadout.TryGetOwned(skillID, out var owned))
            return WarnSkillCollectionConfigurationOnce(SkillKey("missing_owned_", skillID),
                $"[LobbySkill] Equipped skillID={skillID} has no owned-skill state.");
        int kind = skill._skillType;
        if (kind is < 0 or > 3)
            return WarnSkillCollectionConfigurationOnce(SkillKey("invalid_type_", skillID, kind),
                $"[LobbySkill] skillID={skillID} has invalid _skillType={kind}.");
        string effectName = skill.effect?.Trim() ?? "";
        if (effectName.Length == 0)
            return WarnSkillCollectionConfigurationOnce(SkillKey("missing_effect_", skillID),
                $"[LobbySkill] skillID={skillID} has no effect resource name.");

        float interval = GetSkillCollectionReleaseInterval(skill);
        bool recurring = HasRecurringSkillCollectionInterval(interval);
        if (!recurring)
        {
            WarnSkillCollectionConfigurationOnce(SkillKey("invalid_rate_", skillID, interval),
                $"[LobbySkill] skillID={skillID} has invalid _rateTime={interval}; fallback to once per wave.");
        }
        if (!IsSkillCollectionReleaseReady(skillID, interval, recurring)) return false;
        if (!TryGetSkillCollectionEffectPosition(kind, out var position)) return false;
        if (SpawnSkillCollectionEffect(effectName, position) is not { } effect) return false;

        int level = Math.Max(1, owned.Level);
        float duration = Math.Max(0, skill._duration);
        bool heroBound = kind is 0 or 3;
        if (heroBound && duration <= 0)
        {
            WarnSkillCollectionConfigurationOnce(SkillKey("missing_duration_", skillID),
                $"[LobbySkill] skillID={skillID} type={kind} requires a positive _duration.");
        }

        b_skillCollectionCastStarted = true;
        set_skillCollectionSkillsPlaying[skillID] = _runVersion;
        double multiplier = Math.Max(0, 1 + (_lastForgeStats?.SkillDamageMultiplier ?? 0));
        effect.Play(this, _mainRole, _runVersion, skillCollectionCastVersion, skillID, interval, recurring, kind,
            SkillCollectionCatalog.GetActivePower(skill, level), SkillCollectionCatalog.GetActiveHealth(skill, level),
            duration, multiplier, heroBound ? GetMainRoleSkillEffectRoot() : _levelRoot, null, -1);
        if (heroBound) AudioControl.me.OrNull()?.GoGUIAudioFormChild(SkillReleaseSound);
        return true;
    }

    /// <summary>The table's interval, shortened by the gear's cooldown reduction, never by more than 95%.</summary>
    private float GetSkillCollectionReleaseInterval(in SkillCollectionDataClass skill)
    {
        double reduction = Math.Min(LargestCooldownReduction, Math.Max(0, _lastForgeStats?.SkillCooldownReduction ?? 0));
        return (float)(skill._rateTime * (1 - reduction));
    }

    private LobbySkillCollectionEffect? SpawnSkillCollectionEffect(string effectName, Vector3 position)
    {
        if (_gameManager!.CreatBattleEffect(effectName, GameManager.EndlessLife, position, SkillReleaseScale) is not { } node)
        {
            WarnSkillCollectionConfigurationOnce("missing_prefab_" + effectName,
                "[LobbySkill] Cannot load effect prefab '" + effectName + "'.");
            return null;
        }
        if (node.Get<LobbySkillCollectionEffect>() is { } effect) return effect;

        WarnSkillCollectionConfigurationOnce("missing_component_" + effectName,
            "[LobbySkill] Effect '" + effectName + "' must have LobbySkillCollectionEffect on its prefab root.");
        if (Pool.Find(GameManager.SharedPoolName) is { } pool) pool.Despawn(node);
        else node.Destroy();
        return null;
    }

    /// <summary>A skill that has never been released since the reset is first due one interval after it.</summary>
    private bool IsSkillCollectionReleaseReady(int skillID, float releaseInterval, bool b_hasRecurringInterval)
    {
        if (set_skillCollectionSkillsPlaying.ContainsKey(skillID)) return false;
        if (!b_hasRecurringInterval) return !set_skillCollectionReleasedWithoutIntervalThisWave.Contains(skillID);
        if (!dic_skillCollectionNextReleaseTime.TryGetValue(skillID, out double due))
            dic_skillCollectionNextReleaseTime[skillID] = due = releaseInterval;
        return skillCollectionCombatElapsedSeconds >= due;
    }

    /// <summary>Ends the casts of the wave: strikes and blasts still running settle nothing more.</summary>
    private void CancelSkillCollectionCast()
    {
        b_skillCollectionCastStarted = false;
        skillCollectionCastVersion++;
    }

    /// <summary>Ends the casts and restarts every cooldown, for a run that starts over.</summary>
    private void CancelSkillCollectionCastAndCooldowns()
    {
        CancelSkillCollectionCast();
        ResetSkillCollectionReleaseTimers(b_startReady: false);
    }

    /// <summary>A wave starts: its casts are new, and the skills without an interval may go once more.</summary>
    private void PrepareSkillCollectionCast()
    {
        CancelSkillCollectionCast();
        set_skillCollectionReleasedWithoutIntervalThisWave.Clear();
    }

    private void ResetSkillCollectionReleaseTimers(bool b_startReady)
    {
        skillCollectionCombatElapsedSeconds = 0;
        dic_skillCollectionNextReleaseTime.Clear();
        set_skillCollectionReleasedWithoutIntervalThisWave.Clear();
        set_skillCollectionSkillsPlaying.Clear();
        Hero?.ClearSkillCollectionTemporaryBuffs();
        if (!b_startReady) return;

        foreach (int skillID in LobbySkillLoadout.Current.EquippedSkillIDs)
            if (skillID > 0) dic_skillCollectionNextReleaseTime[skillID] = 0;
    }

    /// <summary>An effect has ended: the skill's cooldown starts now, unless a newer run has forgotten the release.</summary>
    internal void NotifySkillCollectionEffectCompleted(
        int runtimeRunVersion, int skillID, float releaseInterval, bool b_hasRecurringInterval)
    {
        if (!set_skillCollectionSkillsPlaying.TryGetValue(skillID, out int releasedIn) || releasedIn != runtimeRunVersion) return;
        set_skillCollectionSkillsPlaying.Remove(skillID);
        if (b_hasRecurringInterval)
            dic_skillCollectionNextReleaseTime[skillID] = skillCollectionCombatElapsedSeconds + releaseInterval;
        else set_skillCollectionReleasedWithoutIntervalThisWave.Add(skillID);
    }

    internal bool IsSkillCollectionCastActive(int runtimeCastVersion) =>
        IsSkillFightOn && runtimeCastVersion == skillCollectionCastVersion;

    internal bool IsSkillCollectionPersistentEffectActive(int runtimeRunVersion) =>
        IsSkillFightOn && runtimeRunVersion == _runVersion;

    internal bool ApplySkillCollectionSettlement(int skillType, double settlementPower) =>
        ApplySkillCollectionSettlement(skillType, settlementPower, out _);

    /// <summary>One heal or hit of an effect. Buffs are the effect's own business.</summary>
    internal bool ApplySkillCollectionSettlement(int skillType, double settlementPower, out Vector3 targetPosition)
    {
        targetPosition = Vector3.Zero;
        if (!(settlementPower > 0)) return false;
        switch (skillType)
        {
            case 0:
                return Hero is { } hero
                    && hero.HealAndGetActualAmount(ForgeFormula.RoundHalfEvenForDisplay(settlementPower), b_showFloatingText: true) >= 1;
            case 1 when b_skillCollectionCastStarted:
                if (GetNearestSkillCollectionTarget() is not { } target) return false;
                target.TakeDamage(settlementPower, 0);
                targetPosition = target.Node.Position;
                return true;
            case 2 when b_skillCollectionCastStarted:
                return DamageCurrentSkillCollectionWave(settlementPower);
            default:
                return false;
        }
    }

    private bool DamageCurrentSkillCollectionWave(double settlementPower)
    {
        bool hit = false;
        for (int i = 0; i < _currentWaveEnemies.Count; i++)
        {
            var enemy = _currentWaveEnemies[i];
            if (!IsValidSkillCollectionTarget(enemy)) continue;
            enemy.TakeDamage(settlementPower, 0);
            hit = true;
            // A killing blow takes its enemy out of the list at once.
            if (i >= _currentWaveEnemies.Count || _currentWaveEnemies[i] != enemy) i--;
        }
        return hit;
    }

    /// <summary>Hero-bound skills start on the hero; a strike on its nearest target; a blast amid the wave's slots.</summary>
    internal bool TryGetSkillCollectionEffectPosition(int skillType, out Vector3 effectPosition)
    {
        effectPosition = Hero?.Node.Position ?? Vector3.Zero;
        switch (skillType)
        {
            case 0 or 3:
                return Hero is not null;
            case 1:
                if (GetNearestSkillCollectionTarget() is not { } target) return false;
                effectPosition = target.Node.Position;
                return true;
            case 2:
                return TryGetCurrentWaveAttackCenter(out effectPosition);
            default:
                return false;
        }
    }

    /// <summary>The hero's node, or the first child down at most two levels: what moves with her body.</summary>
    private Node? GetMainRoleSkillEffectRoot()
    {
        if (Hero is not { } hero) return null;
        var root = hero.Node;
        for (int depth = 0; depth < 2 && root.Children.Count > 0; depth++) root = root.Children[0];
        return root;
    }

    private bool HasCurrentWaveSkillCollectionTarget()
    {
        foreach (var enemy in _currentWaveEnemies)
            if (IsValidSkillCollectionTarget(enemy)) return true;
        return false;
    }

    /// <summary>Any living enemy in the fight that is not behind the hero, however far.</summary>
    private bool IsValidSkillCollectionTarget(EnemyBody? enemy)
    {
        if (!enemy.IsAlive() || enemy.IsDead || !enemy.IsTargetableByMainRole || !enemy.IsActiveAndEnabled) return false;
        if (!enemy.Node.ActiveInHierarchy || Hero is not { } hero) return false;
        return Vector3.Dot(enemy.Node.Position - hero.Node.Position, GetForwardDirection3D()) >= BehindHeroTolerance;
    }

    /// <summary>On the ground plane; of two at the same distance, the earlier in the wave.</summary>
    private EnemyBody? GetNearestSkillCollectionTarget()
    {
        if (Hero is null) return null;
        EnemyBody? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var enemy in _currentWaveEnemies)
        {
            if (!IsValidSkillCollectionTarget(enemy)) continue;
            float distance = PlanarDistanceSquared(enemy);
            if (distance < best) (nearest, best) = (enemy, distance);
        }
        return nearest;
    }

    /// <summary>The mean of the valid targets' attack slots; without any, the hero's place.</summary>
    private bool TryGetCurrentWaveAttackCenter(out Vector3 centerPosition)
    {
        var sum = Vector3.Zero;
        int count = 0;
        foreach (var enemy in _currentWaveEnemies)
        {
            if (!IsValidSkillCollectionTarget(enemy) || !enemy.TryGetLobbyAttackPosition(out var slot)) continue;
            sum += slot;
            count++;
        }
        centerPosition = count > 0 ? sum / count : Hero?.Node.Position ?? Vector3.Zero;
        return count > 0;
    }

    /// <summary>Writes a fault of the tables once for this controller's life. Always false, for a refusal.</summary>
    private bool WarnSkillCollectionConfigurationOnce(string key, string message)
    {
        if (set_skillCollectionWarnings.Add(key)) Log.Warning(message);
        return false;
    }

    private static string SkillKey(string prefix, int skillID) => prefix + skillID.ToString(CultureInfo.InvariantCulture);

    private static string SkillKey(string prefix, int skillID, float value) =>
        string.Create(CultureInfo.InvariantCulture, $"{prefix}{skillID}_{value}");
}
