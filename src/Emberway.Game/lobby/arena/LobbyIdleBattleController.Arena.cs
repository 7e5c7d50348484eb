namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.UI;
using Emberway.Game.Arena;
using Emberway.Game.Assets;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using Emberway.Rules.Arena;

// The arena duel, fought on the lobby's own battle: the arena's land replaces the road behind a black blink, one rival built
// from the offered snapshot stands 20 ahead, and the duel ends by a death, the clock or a forfeit. Whatever the end, the
// mainline level is back before anyone is told of it.
public sealed partial class LobbyIdleBattleController
{
    public float arenaOpponentForwardDistance = 20, arenaOpponentRightOffset = 1.5f;
    public float arenaMeleeApproachSpeed = 5, arenaMeleeOpponentHeroLeftOffset = 0.3f;

    private const double ArenaOpponentPreparationSeconds = 60;
    private const float ArenaWaveDelaySeconds = 0.35f;
    private const string ArenaUnready = "L_arena_battle_unready";

    private bool b_arenaActive, b_arenaEntryTransition, b_arenaReturnPending, b_arenaReturnPauseHeld;
    private bool b_arenaOpponentRanged;
    private int arenaSkinEra;
    private ArenaOpponentSnapshot? arenaOpponent;
    private readonly List<EnemySpawnEntry> list_arenaPreparationEntries = new(1);
    private Node? obj_arenaReturnLevelPrefab;
    private int arenaReturnAssetID = -1;
    private string? arenaReturnRunToken, arenaReturnPlayerID;
    private ArenaBattleEndReason arenaReturnEndReason;
    private double arenaEndRealtime;
    private Routine? co_arenaTimeout;

    /// <summary>Raised once for each finished duel, once the mainline level is back.</summary>
    public event Action<ArenaOpponentSnapshot?, ArenaBattleEndReason>? ArenaBattleEnded;

    public bool IsArenaActive => b_arenaActive;

    /// <summary>Real seconds left of the duel; pauses of the game do not stop them.</summary>
    public float ArenaRemainingSeconds => b_arenaActive ? (float)Math.Max(0, arenaEndRealtime - ArenaClock) : 0;

    /// <summary>
    /// The clock of the duel: it runs on through the game's pauses, but counts a time away in the background only as the fight
    /// plays it through, once back. A rival who would have fallen while the game was away then falls before the clock runs
    /// out, as in a game that never left, and a time away longer than the game plays through still ends the duel.
    /// </summary>
    private static double ArenaClock => Clock.UnscaledTime;

    /// <summary>Whether a duel against the rival could begin now; the reason says why not.</summary>
    public bool CanStartArenaBattle(ArenaOpponentSnapshot? opponent, out string reason)
    {
        reason = !_isRunning || Hero is null || !_enemiesManager.IsAlive() ? NotReadyTerm
            : IsDungeonBusy || b_arenaActive || b_arenaReturnPending ? "已有挑战正在进行"
            // A fall on the road steps back a level behind its black: a duel would stop that halfway and keep the level.
            : _defeatTransitionRunning ? "L_loc_hero_returning"
            : opponent is not { attack: > 0 and <= double.MaxValue, maxHP: > 0 and <= double.MaxValue } ? "竞技场对手数据无效"
            : "";
        return reason.Length == 0;
    }

    /// <summary>Loads the arena's land and the rival's model while the mainline battle waits; the battle is not touched.</summary>
    public IEnumerator<Wait> PrepareArenaSceneIE(ArenaOpponentSnapshot? opponent, Action<Node?, string> action_onComplete)
    {
        if (!CanStartArenaBattle(opponent, out string reason))
        {
            action_onComplete(null, reason);
            yield break;
        }
        if (!obj_loadedLevelPrefab.IsAlive() || !TryResolveBattleSceneRoot() || _defeatTransitionView.OrNull() is not { IsReady: true })
        {
            action_onComplete(null, LG.St(ArenaUnready));
            yield break;
        }

        arenaSkinEra = ArenaBotProfileCatalog.ResolveOpponentSkinEra(opponent!.botID);
        Node? template = null;
        yield return Wait.For(LoadLevelScenePrefabIE(ArenaSceneAssetID, loaded => template = loaded));
        if (template is null)
        {
            action_onComplete(null, LG.St(ArenaUnready));
            yield break;
        }

        list_arenaPreparationEntries.Clear();
        list_arenaPreparationEntries.Add(new EnemySpawnEntry
        {
            enemyLine = 0, hpBonus = 1, damageBonus = 1, spawnPointIndex = 0, prefabName = BundleManager.ArenaRoleTemplateName,
        });
        if (_enemiesManager.OrNull() is { } enemies)
        {
            double deadline = Clock.RealTime + ArenaOpponentPreparationSeconds;
            bool prepared = enemies.TryPrepareInlineMonsterWave(list_arenaPreparationEntries, false, arenaSkinEra);
            while (!prepared && Clock.RealTime < deadline && IsActiveAndEnabled && _isRunning)
            {
                yield return Wait.Frame;
                prepared = enemies.IsAlive() && enemies.TryPrepareInlineMonsterWave(list_arenaPreparationEntries, false, arenaSkinEra);
            }
            if (!prepared)
            {
                Log.Warning("[Arena] Role preparation failed: pack_arena_role/arena_role_0.");
                action_onComplete(null, LG.St(ArenaUnready));
                yield break;
            }
        }

        bool ready = CanStartArenaBattle(opponent, out _) && IsActiveAndEnabled;
        action_onComplete(ready ? template : null, ready ? "" : LG.St(ArenaUnready));
    }

    /// <summary>Blinks to black, puts the arena in place while the screen is black, and starts the duel once it clears.</summary>
    public IEnumerator<Wait> EnterArenaBattleIE(ArenaOpponentSnapshot? opponent, Node? obj_arenaScenePrefab, bool b_opponentRanged,
        Action<bool, string> action_onComplete, ArenaBotPreviewProfile? profile)
    {
        if (!CanStartArenaBattle(opponent, out string reason) || _defeatTransitionView.OrNull() is not { IsReady: true } view)
        {
            action_onComplete(false, string.IsNullOrWhiteSpace(reason) ? LG.St(ArenaUnready) : reason);
            yield break;
        }

        b_arenaEntryTransition = true;
        ShowHeroBadges(false);
        FollowArenaEntryBlack();
        bool started = false;
        int entryVersion = -1;
        string switchReason = "";
        try
        {
            yield return Wait.Frame;
            yield return Wait.For(view.PlayNextStage(() => "", SwitchWhileBlack, () => LG.St("竞技场")));
            bool current = started && b_arenaEntryTransition && b_arenaActive && IsActiveAndEnabled && _runVersion == entryVersion;
            FinishArenaEntryPresentation();
            if (current)
            {
                StartArenaCombat();
                action_onComplete(true, "");
            }
            else action_onComplete(false, string.IsNullOrWhiteSpace(switchReason) ? LG.St(ArenaUnready) : switchReason);
        }
        finally
        {
            FinishArenaEntryPresentation();
        }

        IEnumerator<Wait>? SwitchWhileBlack()
        {
            if (!b_arenaEntryTransition || !IsActiveAndEnabled) return null;
            started = TryStartArenaBattle(opponent, obj_arenaScenePrefab, b_opponentRanged, out switchReason, true, profile);
            entryVersion = _runVersion;
            return null;
        }
    }

    /// <summary>Replaces the mainline's land, wave and hero with the duel's. A refusal changes nothing.</summary>
    public bool TryStartArenaBattle(ArenaOpponentSnapshot? opponent, Node? obj_arenaScenePrefab, bool b_opponentRanged,
        out string reason, bool b_deferWaveStart, ArenaBotPreviewProfile? profile)
    {
        if (!CanStartArenaBattle(opponent, out reason)) return false;
        if (obj_arenaScenePrefab is null || !obj_loadedLevelPrefab.IsAlive() || !TryResolveBattleSceneRoot()
            || profile is null || !ArenaBotStatCalculator.TryGetMatchingScale(profile, out double scale))
        {
            reason = LG.St(ArenaUnready);
            return false;
        }

        CloseNewLevelTip();
        CancelSkillCollectionCast();
        ResetSkillCollectionReleaseTimers(b_startReady: true);
        _runVersion++;
        StopRoutine(ref _transitionRoutine);
        StopArenaTimeout();
        _defeatTransitionRunning = false;
        if (!b_deferWaveStart) _defeatTransitionView.OrNull()?.HideImmediate();

        b_arenaActive = true;
        ReleaseArenaOpponentLoadout();
        (arenaBattleProfile, arenaOpponent, b_arenaOpponentRanged, arenaMatchingScale) = (profile, opponent, b_opponentRanged, scale);
        LobbyManager.me.OrNull()?.SetArenaBattleUI(true);

        AbortInlineSessionQuietly();
        StopApproachRoutine();

        (obj_arenaReturnLevelPrefab, arenaReturnAssetID) = (obj_loadedLevelPrefab, loadedLevelAssetID);
        SwitchLevelScene(obj_arenaScenePrefab, ArenaSceneAssetID);
        ResetMainRoleCameraAim();

        PrepareSideFight();
        _mainRole.ConfigureArenaDuel(true, arenaMeleeApproachSpeed, b_opponentRanged ? 0 : arenaMeleeOpponentHeroLeftOffset);

        SaveManager.gamePause = b_deferWaveStart;
        if (!b_deferWaveStart) StartArenaCombat();
        ProgressChanged?.Invoke();
        Log.Info($"[Arena] Started botID={opponent!.botID}, power={opponent.combatPower}.");
        return true;
    }

    /// <summary>The leave button of the duel's screen.</summary>
    public void ForfeitArenaBattle()
    {
        if (b_arenaEntryTransition || b_arenaReturnPending) Prompts.Term("L_arena_sync_wait");
        else CompleteArenaBattle(ArenaBattleEndReason.Forfeit);
    }

    /// <summary>Undoes a started duel without telling the server; the lobby settles the run itself.</summary>
    public void CancelArenaBattleWithoutSettlement()
    {
        if (!b_arenaActive) return;
        StopArenaTimeout();
        ClearArenaDuel();
        LobbyManager.me.OrNull()?.SetArenaBattleUI(false);
        StopRunRoutines();
        AbortInlineSessionQuietly();
        RestoreArenaMainlineScene(b_preserveLobbyPause: true);
        ProgressChanged?.Invoke();
    }

    /// <summary>Lets the black of the entry go, if it still holds the screen.</summary>
    public void FinishArenaEntryPresentation()
    {
        if (!b_arenaEntryTransition) return;
        b_arenaEntryTransition = false;
        _defeatTransitionView.OrNull()?.HideImmediate();
        ShowHeroBadges(true);
        LobbyManager.me.OrNull()?.FadeFightEntryPieces(1, b_entering: false);
    }

    /// <summary>
    /// Each frame of the entry, once the black has moved, the lobby's pieces that the duel takes away fade as it darkens;
    /// at full black the duel takes them, and an entry that came to nothing lifts them with the black.
    /// </summary>
    private void FollowArenaEntryBlack()
    {
        if (!b_arenaEntryTransition || b_arenaActive) return;
        float black = _defeatTransitionView.OrNull()?.Coverage ?? 0;
        LobbyManager.me.OrNull()?.FadeFightEntryPieces(1 - black, b_entering: true);
    }

    /// <summary>
    /// The hero's bar, the player's badge and her skill buttons lie in the lobby's screen, which is drawn over the black:
    /// they wait out the entry, for the hero that they show is not there yet. Unseen, they take no taps either: a skill or
    /// the automatic switch would answer one that the player cannot see.
    /// </summary>
    private void ShowHeroBadges(bool shown)
    {
        foreach (var badge in (ReadOnlySpan<Node?>)[_persistentHeroHpRoot, _playerBadge, _battleSkills])
        {
            if (!badge.IsAlive()) continue;
            var fader = badge.GetOrAdd<Fader>();
            (fader.Alpha, fader.TakesPointer) = shown ? (1, true) : (0, false);
        }
    }

    private void StartArenaCombat()
    {
        arenaEndRealtime = ArenaClock + Math.Max(1, ArenaProgress.BattleDurationSeconds);
        StopRoutine(ref co_arenaTimeout);
        co_arenaTimeout = StartRoutine(ArenaTimeoutIE(_runVersion));
        StartTransition(StartWaveAfterDelay(_runVersion, ArenaWaveDelaySeconds));
    }

    private IEnumerator<Wait> ArenaTimeoutIE(int version)
    {
        while (b_arenaActive && version == _runVersion && ArenaClock < arenaEndRealtime) yield return Wait.Frame;
        co_arenaTimeout = null;
        if (b_arenaActive && version == _runVersion) CompleteArenaBattle(ArenaBattleEndReason.Timeout);
    }

    private void StopArenaTimeout()
    {
        StopRoutine(ref co_arenaTimeout);
        arenaEndRealtime = 0;
    }

    /// <summary>The one way a duel ends: a death, the clock or a forfeit in the same frame end it once.</summary>
    private void CompleteArenaBattle(ArenaBattleEndReason reason)
    {
        if (!b_arenaActive || b_arenaReturnPending || b_arenaEntryTransition) return;
        var opponent = arenaOpponent;
        StopArenaTimeout();

        (arenaReturnEndReason, b_arenaReturnPending) = (reason, true);
        (arenaReturnRunToken, arenaReturnPlayerID) = (ArenaProgress.ActiveRunToken, PlayFabManager.playfabID);
        SaveManager.PushUIPause();
        b_arenaReturnPauseHeld = true;

        CloseNewLevelTip();
        StopRunRoutines();
        CancelSkillCollectionCastAndCooldowns();
        ReturnFromArena(opponent, reason);
    }

    private void ReturnFromArena(ArenaOpponentSnapshot? opponent, ArenaBattleEndReason reason)
    {
        bool completed = false;
        try
        {
            ClearArenaDuel();
            var lobby = LobbyManager.me.OrNull();
            lobby?.HideArenaBattlePanel();
            lobby?.SetArenaBattleUI(false);
            AbortInlineSessionQuietly();
            RestoreArenaMainlineScene(b_preserveLobbyPause: true);
            completed = true;
        }
        finally
        {
            FinishArenaReturnPresentation(completed);
        }
        ProgressChanged?.Invoke();
        ArenaBattleEnded?.Invoke(opponent, reason);
    }

    private void RestoreArenaMainlineScene(bool b_preserveLobbyPause)
    {
        _mainRole.OrNull()?.LeaveArenaDuel();
        var (template, assetID) = (obj_arenaReturnLevelPrefab, arenaReturnAssetID);
        (obj_arenaReturnLevelPrefab, arenaReturnAssetID, b_arenaOpponentRanged) = (null, -1, false);
        if (CanRestoreMainlineScene(template, assetID))
        {
            SwitchLevelScene(template, assetID);
            if (IsActiveAndEnabled) BeginRun(b_preserveLobbyPause);
            else _isRunning = false;
            return;
        }
        _isRunning = false;
        if (IsActiveAndEnabled) RequestStart();
    }

    /// <summary>Ends the return's hold; a return that failed settles the run itself, as it ended, for the same player only.</summary>
    private void FinishArenaReturnPresentation(bool b_completed)
    {
        if (!b_arenaReturnPending) return;
        b_arenaReturnPending = false;
        _defeatTransitionView.OrNull()?.HideImmediate();
        if (!b_completed)
        {
            ClearArenaDuel();
            _isRunning = false;
            _mainRole.OrNull()?.LeaveArenaDuel();
            LobbyManager.me.OrNull()?.HideArenaBattlePanel();
            (obj_arenaReturnLevelPrefab, arenaReturnAssetID) = (null, -1);
            if (!string.IsNullOrWhiteSpace(arenaReturnRunToken) && arenaReturnPlayerID == PlayFabManager.playfabID)
                PlayFabManager.me.OrNull()?.Server_CompleteArenaChallenge(arenaReturnRunToken, arenaReturnEndReason, null);
        }
        (arenaReturnRunToken, arenaReturnPlayerID) = (null, null);
        if (!b_arenaReturnPauseHeld) return;
        b_arenaReturnPauseHeld = false;
        SaveManager.PopUIPause(false);
        SaveManager.gamePause = SaveManager.IsUIPauseOpen;
    }

    private void CancelArenaPresentations()
    {
        ReleaseArenaOpponentLoadout();
        LobbyManager.me.OrNull()?.CancelArenaChallengePreparation();
        FinishArenaReturnPresentation(b_completed: false);
    }

    /// <summary>A duel that the lobby's end cuts short is forfeited.</summary>
    private void AbandonArenaDuel()
    {
        StopArenaTimeout();
        ArenaBattleEnded = null;
        if (!b_arenaActive || !ArenaProgress.HasServerData || string.IsNullOrWhiteSpace(ArenaProgress.ActiveRunToken)) return;
        PlayFabManager.me.OrNull()?.Server_CompleteArenaChallenge(
            ArenaProgress.ActiveRunToken, ArenaBattleEndReason.Forfeit, null);
    }

    /// <summary>20 ahead of the hero and 1.5 to her right, on the ground plane.</summary>
    private Vector3 GetArenaOpponentSpawnPosition()
    {
        var hero = Hero?.Node.Position ?? Vector3.Zero;
        var forward = GetForwardDirection3D();
        var cross = Vector3.Cross(Vector3.UnitY, forward);
        var right = cross.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(cross);
        return hero + (forward * MathF.Max(1, arenaOpponentForwardDistance)) + (right * MathF.Max(0.1f, arenaOpponentRightOffset));
    }
}
