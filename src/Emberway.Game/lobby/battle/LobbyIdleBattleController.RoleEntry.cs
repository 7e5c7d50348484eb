/*
 * Applies the forge's weapon, looks and stats to the hero, and fades the hero in once when the
 * lobby battle first starts. BindForgeStatsSource subscribes to the forge, and each StateChanged
 * then passes through RefreshForgeStatsIfChanged, which does nothing until a source is bound and
 * the hero is ready. PlayInitialRoleEntryIE runs WaitForAppearanceIE and then RevealIE, and both
 * give up as soon as IsInitialRoleEntryValid fails. Only a reveal that reaches its end marks the
 * entry completed, so an interrupted one stays due.
 */
namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Battle.Hero;
using Emberway.Game.Forge;
using Emberway.Rules.Forge;

// The hero's tie to the forge, and its first appearance, which waits until it can be shown in its own gear.
public sealed partial class LobbyIdleBattleController
{
    /// <summary>
    /// Floor in seconds for both the wait and the reveal; it keeps RevealIE from dividing by zero
    /// when initialRoleRevealSeconds is 0.
    /// </summary>
    private const float ShortestRoleEntryStep = 0.1f;

    public bool b_enableInitialRoleEntry = true;
    public float initialRoleRevealSeconds = 1.5f;
    public float initialRoleAppearanceWaitSeconds = 5;

    private bool b_initialRoleEntryCompleted;
    private ForgeLoopController? _forgeStatsSource;
    /// <summary>
    /// Null after a change of source, which makes the next refresh apply the stats whatever they
    /// are.
    /// </summary>
    private ForgePlayerCombatStats? _lastForgeStats;

    private bool IsInitialRoleEntryDue => b_enableInitialRoleEntry && !b_initialRoleEntryCompleted;

    private static bool IsInitialCombatDataReady() => ForgeLoopController.me.OrNull() is { IsCombatStateReady: true };

    /// <summary>
    /// The tolerance is relative, with a floor of 1e-9 for small values: around 2,000,000 a
    /// difference of up to 0.002 counts as equal.
    /// </summary>
    private static bool NearlyEqual(double a, double b) =>
        Math.Abs(a - b) <= Math.Max(1, Math.Max(Math.Abs(a), Math.Abs(b))) * 1e-9;

    /// <summary>
    /// A stat left out of this list would not reach the hero when it is the only one that changed.
    /// </summary>
    private static bool ForgeStatsEqual(in ForgePlayerCombatStats a, in ForgePlayerCombatStats b) =>
        NearlyEqual(a.Attack, b.Attack) && NearlyEqual(a.MaxHp, b.MaxHp)
        && NearlyEqual(a.CriticalChance, b.CriticalChance) && NearlyEqual(a.CriticalMultiplier, b.CriticalMultiplier)
        && NearlyEqual(a.HealthRegen, b.HealthRegen) && NearlyEqual(a.LifeSteal, b.LifeSteal)
        && NearlyEqual(a.DoubleChance, b.DoubleChance) && NearlyEqual(a.DamageMultiplier, b.DamageMultiplier)
        && NearlyEqual(a.MeleeDamageMultiplier, b.MeleeDamageMultiplier)
        && NearlyEqual(a.RangedDamageMultiplier, b.RangedDamageMultiplier)
        && NearlyEqual(a.AttackSpeedMultiplier, b.AttackSpeedMultiplier)
        && NearlyEqual(a.SkillDamageMultiplier, b.SkillDamageMultiplier)
        && NearlyEqual(a.SkillCooldownReduction, b.SkillCooldownReduction)
        && NearlyEqual(a.HealthMultiplier, b.HealthMultiplier) && NearlyEqual(a.DodgeChance, b.DodgeChance);

    private void BindForgeStatsSource()
    {
        var source = ForgeLoopController.me.OrNull();
        // Binding the same source again must not add the handler a second time.
        if (source == _forgeStatsSource) return;

        _forgeStatsSource?.StateChanged -= HandleForgeStateChanged;
        (_forgeStatsSource, _lastForgeStats) = (source, null);
        source?.StateChanged += HandleForgeStateChanged;
    }

    private void HandleForgeStateChanged(ForgeSaveData state)
    {
        RefreshForgeStatsIfChanged(force: false);
        // A start that was held back for the forge's data is requested here; the flag is cleared
        // first, so one wait leads to one request.
        if (!b_waitingForInitialCombatData || !IsInitialCombatDataReady()) return;

        b_waitingForInitialCombatData = false;
        RequestStart();
    }

    /// <summary>Weapon and looks always follow the forge; the stats are applied only when they differ.</summary>
    private void RefreshForgeStatsIfChanged(bool force)
    {
        // Returning here leaves _lastForgeStats as it was, so a change that the hero could not
        // take yet is still seen as new later.
        if (!_forgeStatsSource.IsAlive() || Hero is not { IsRuntimeReady: true } hero) return;

        var stats = _forgeStatsSource.GetPlayerCombatStats();
        hero.RefreshForgeWeaponConfiguration(_forgeStatsSource);
        hero.RefreshForgeEquipmentAppearance(_forgeStatsSource);
        if (!force && _lastForgeStats is { } last && ForgeStatsEqual(last, stats)) return;

        _lastForgeStats = stats;
        hero.RefreshForgeStats();
    }

    /// <summary>
    /// Records the stats without applying them, so the next unforced refresh skips them if they are
    /// equal; the hero must already have them.
    /// </summary>
    private void CaptureForgeStatsSnapshot()
    {
        if (_forgeStatsSource.IsAlive()) _lastForgeStats = _forgeStatsSource.GetPlayerCombatStats();
    }

    /// <summary>
    /// Comparing with _mainRole ends an entry whose hero has been replaced in the meantime.
    /// </summary>
    private bool IsInitialRoleEntryValid(MainRole? role) =>
        _startRequested && IsActiveAndEnabled && role.IsAlive() && role == _mainRole && role.IsActiveAndEnabled;

    private IEnumerator<Wait> PlayInitialRoleEntryIE()
    {
        if (Hero is not { } role) yield break;
        try
        {
            // Checked inside the try, so that a presentation begun by CreateMainRole is still
            // cancelled when the entry is no longer due.
            if (!IsInitialRoleEntryDue) yield break;
            role.BeginLobbyEntryPresentation();
            yield return Wait.For(WaitForAppearanceIE(role));
            if (IsInitialRoleEntryValid(role)) yield return Wait.For(RevealIE(role));
        }
        finally
        {
            role.OrNull()?.CancelLobbyEntryPresentation();
        }
    }

    /// <summary>Ends with the appearance held: the whole of it, or as much as has arrived in time.</summary>
    private IEnumerator<Wait> WaitForAppearanceIE(MainRole role)
    {
        double deadline = Clock.RealTime + Math.Max(ShortestRoleEntryStep, initialRoleAppearanceWaitSeconds);
        bool requested = false;
        while (IsInitialRoleEntryValid(role))
        {
            if (!requested && IsInitialCombatDataReady())
            {
                // Forced, so that the stats are applied even if they equal the last ones.
                RefreshForgeStatsIfChanged(force: true);
                requested = true;
            }

            bool ready = IsInitialCombatDataReady() && role.IsLobbyAppearanceReady;
            // A failure counts only once the forge's gear has been requested. If the forge's data
            // never arrives, the deadline ends the wait, after 5 seconds by default.
            if (ready || (requested && role.HasLobbyAppearanceFailed) || Clock.RealTime >= deadline)
            {
                if (!ready) Log.Warning("[LobbyRoleEntry] 皮肤未全部就绪或等待超时，使用现有外观渐显；后续沿用原换装重试。");
                role.HoldLobbyEntryAppearance(!ready);
                yield break;
            }
            yield return Wait.Frame;
        }
    }

    private IEnumerator<Wait> RevealIE(MainRole role)
    {
        role.PlayLobbyWaitingIdle();
        role.SetLobbyEntryProgress(0);
        float duration = Math.Max(ShortestRoleEntryStep, initialRoleRevealSeconds);
        for (float elapsed = 0; elapsed < duration;)
        {
            // Waiting before adding time leaves progress 0 in place for a frame. With 1.5 seconds
            // and frames of 0.5, the steps are then 0.33, 0.67 and 1.
            yield return Wait.Frame;
            if (!IsInitialRoleEntryValid(role)) yield break;
            elapsed += Clock.RealDelta;
            role.SetLobbyEntryProgress(elapsed / duration);
        }
        b_initialRoleEntryCompleted = true;
    }

    /// <summary>The start request stays, so the next enable begins a fresh bootstrap.</summary>
    private void CancelInitialRoleEntry()
    {
        if (!_isRunning) StopRoutine(ref _bootstrapRoutine);
        // Called directly as well, since CreateMainRole may have begun the presentation before the
        // entry routine ran.
        Hero?.CancelLobbyEntryPresentation();
    }
}
