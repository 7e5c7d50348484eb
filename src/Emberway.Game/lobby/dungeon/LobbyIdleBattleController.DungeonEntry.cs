/*
 * Takes the player from the idle road into a dungeon floor, or back to the road when that fails.
 * TryEnterDungeon checks the request, takes a UI pause and starts EnterDungeonIE, whose fade runs
 * WhileBlackIE to load the land, stage the run with the client and call TryStartDungeon with its
 * first wave held back. FinishDungeonEntryPresentation then releases the screen and the pause,
 * whether the fade ran to its end or was cut short. The pending flag lets that release happen once
 * per entry, and the version number stops a stale routine from staging a run.
 */
namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using Emberway.Rules.Lobby.Dungeon;

// Entering a dungeon floor: the checks, the black fade, and the begin staged while the screen is black.
public sealed partial class LobbyIdleBattleController
{
    private Routine? co_dungeonEntry;
    private bool b_dungeonEntryPauseHeld;
    /// <summary>
    /// The token stays null until a run is staged. The player ID is kept with it so that a loss is
    /// reported under the account that began the entry.
    /// </summary>
    private string? dungeonEntryRunToken, dungeonEntryPlayerID;
    /// <summary>
    /// Raised at both the start and the end of an entry: the first entry runs as 1, its end makes
    /// it 2, and the next runs as 3. A routine still holding 1 then fails the check in
    /// WhileBlackIE.
    /// </summary>
    private int dungeonEntryVersion;

    /// <summary>Starts the entry of a floor. A refusal changes nothing and says why.</summary>
    public bool TryEnterDungeon(LobbyDungeonStage stage, string? dungeonTitle, out string reason)
    {
        reason = FindDungeonEntryRefusal(stage);
        // The refusal check must come first, because its empty answer is what guarantees a live
        // LobbyManager here.
        if (reason != "" || !LobbyManager.me!.PrepareDungeonBattleUI(out reason)) return false;

        // Set before FollowDungeonEntryBlack below, which does nothing unless an entry is pending.
        b_dungeonEntryPending = true;
        dungeonRetreatReadyAt = double.PositiveInfinity;
        dungeonEntryRunToken = null;
        dungeonEntryVersion++;
        dungeonEntryPlayerID = PlayFabManager.playfabID;
        SaveManager.PushUIPause();
        b_dungeonEntryPauseHeld = true;
        CloseNewLevelTip();
        CancelSkillCollectionCastAndCooldowns();
        StopRunRoutines();
        Hero?.PlayLobbyWaitingIdle();
        FollowDungeonEntryBlack();

        co_dungeonEntry = StartRoutine(EnterDungeonIE(stage, dungeonTitle ?? "", dungeonEntryVersion));
        return true;
    }

    /// <summary>
    /// Returns the first reason that applies, or an empty string when the entry may go ahead.
    /// </summary>
    private string FindDungeonEntryRefusal(LobbyDungeonStage stage)
    {
        if (!_isRunning || !IsActiveAndEnabled || Hero is null || !_enemiesManager.IsAlive() || !PlayFabManager.me.IsAlive()
            || !obj_loadedLevelPrefab.IsAlive() || !TryResolveBattleSceneRoot()) return NotReadyTerm;
        // A fall on the road steps back a level behind its black: an entry would stop that halfway and keep the level.
        if (IsChallengeBusy) return ChallengeBusyTerm;
        if (!IsUsableFloor(stage)) return "副本参数无效";
        // EnterDungeonIE uses this view without a null check, so the entry depends on this test.
        if (_defeatTransitionView.OrNull() is not { IsReady: true }) return "副本过场配置不完整，请联系工作人员";
        return LobbyManager.me.IsAlive() ? "" : "副本战斗界面尚未就绪，请稍后重试";
    }

    /// <summary>
    /// Asset ID 0 is accepted, while layers count from 1. TryStartDungeon applies the same test
    /// again.
    /// </summary>
    private static bool IsUsableFloor(LobbyDungeonStage stage) => DungeonRules.IsValidType(stage.Definition.dungeonType)
        && stage.Definition.assetID >= 0 && stage.Layer >= 1 && stage.TotalEnemyCount >= 1 && stage.PrefabNames is { Count: > 0 };

    private IEnumerator<Wait> EnterDungeonIE(LobbyDungeonStage stage, string dungeonTitle, int entryVersion)
    {
        // These two differ: a failed load or a refused start still lets the fade finish, giving
        // completed without started. That case is cleaned up after the try block, not by the
        // finally.
        bool started = false, completed = false;
        string error = "", runToken = "", player = PlayFabManager.playfabID;
        string Title() => string.IsNullOrWhiteSpace(dungeonTitle) ? LG.St(stage.Definition.dungeonName) : dungeonTitle;
        string FloorLabel() => LG.Fill("L_loc_floor", stage.Layer);
        try
        {
            yield return Wait.Frame;
            yield return Wait.For(_defeatTransitionView!.PlayNextStage(FloorLabel, WhileBlackIE, Title));
            completed = true;
            FinishDungeonEntryPresentation(true);
        }
        finally
        {
            if (!completed) FinishDungeonEntryPresentation(false);
        }

        if (started)
        {
            // The retreat delay counts from the end of the fade, since the deferred start left the
            // ready time at infinity.
            StartDungeonRetreatDelay();
            ShowNewLevelTip(() => Title() + " " + FloorLabel());
            StartTransition(StartWaveAfterDelay(_runVersion, 0));
            yield break;
        }

        LobbyManager.me.OrNull()?.SetDungeonBattleUI(false);
        // A token here means the run was staged but did not start.
        // FinishDungeonEntryPresentation(true) reported nothing, so the loss is reported here.
        if (runToken != "" && player == PlayFabManager.playfabID && PlayFabManager.me.OrNull() is { } client)
            client.Server_CompleteLobbyDungeon(runToken, false, null, 0, 0, false);
        AbortInlineSessionQuietly();
        // This entry's own pause is already released, so the battle stays paused only if another
        // UI pause is open.
        SaveManager.gamePause = SaveManager.IsUIPauseOpen;
        _defeatTransitionRunning = false;
        BeginRun(b_preserveLobbyPause: true);
        Prompts.Term(string.IsNullOrWhiteSpace(error) ? "副本入场失败，请重试" : error);
        LobbyManager.me.OrNull()?.CallOtherChallenge();

        IEnumerator<Wait> WhileBlackIE()
        {
            Node? template = null;
            yield return Wait.For(LoadLevelScenePrefabIE(stage.Definition.assetID, loaded => template = loaded));
            if (template is null || PlayFabManager.me.OrNull() is not { } client)
            {
                error = "副本场景资源加载失败，请稍后重试";
                yield break;
            }
            // Loading can span frames in which the entry ends or the account changes, so this is
            // checked before a run is staged.
            if (!b_dungeonEntryPending || dungeonEntryVersion != entryVersion || player != PlayFabManager.playfabID)
            {
                error = "副本入场已取消，请重试";
                yield break;
            }
            if (!client.TryStageLobbyDungeonEntry(stage.Definition.dungeonType, stage.Layer, out runToken, out error)) yield break;

            // Stored before the start so that an entry cut short while the black lifts can still
            // give the run up.
            dungeonEntryRunToken = runToken;
            started = TryStartDungeon(stage, runToken, template, out error, b_deferWaveStart: true);
            if (!started) yield break;
            LobbyManager.me.OrNull()?.ShowDungeonRunInfo(stage, Title());
            LobbyManager.me.OrNull()?.FadeFightEntryPieces(1, b_entering: false);
        }
    }

    /// <summary>
    /// Each frame of a floor's entry, until the floor's layout stands behind the black, the lobby's pieces that it takes
    /// away fade as the black darkens; an entry that came to nothing lifts them with the black.
    /// </summary>
    private void FollowDungeonEntryBlack()
    {
        if (!b_dungeonEntryPending || _dungeonActive) return;
        float black = _defeatTransitionView.OrNull()?.Coverage ?? 0;
        // A coverage of 0.25 leaves the pieces at 0.75. Without a view the coverage counts as 0
        // and they stay whole.
        LobbyManager.me.OrNull()?.FadeFightEntryPieces(1 - black, b_entering: true);
    }

    /// <summary>Ends the entry's hold on the screen and the pause; an abandoned entry also gives its run up as lost.</summary>
    private void FinishDungeonEntryPresentation(bool b_completed)
    {
        // Makes a second call harmless, as when both the routine's finally and CancelDungeonEntry
        // arrive here.
        if (!b_dungeonEntryPending) return;
        b_dungeonEntryPending = false;
        co_dungeonEntry = null;
        dungeonEntryVersion++;
        _defeatTransitionView.OrNull()?.HideImmediate();
        if (b_dungeonEntryPauseHeld) SaveManager.PopUIPause(false);
        b_dungeonEntryPauseHeld = false;
        string token = dungeonEntryRunToken ?? "", player = dungeonEntryPlayerID ?? "";
        (dungeonEntryRunToken, dungeonEntryPlayerID) = (null, null);
        LobbyManager.me.OrNull()?.FadeFightEntryPieces(1, b_entering: false);
        if (b_completed) return;

        dungeonRetreatReadyAt = double.PositiveInfinity;
        LobbyManager.me.OrNull()?.SetDungeonBattleUI(false);
        // True when the floor was already in place before the entry was cut short; its battle is
        // dropped and the road's land put back.
        if (_dungeonActive && _dungeonRunToken == token)
        {
            AbortInlineSessionQuietly();
            (_dungeonActive, _dungeonRunToken, _dungeonStage) = (false, "", default);
            TryRestoreDungeonMainlineScene();
            SaveManager.gamePause = SaveManager.IsUIPauseOpen;
        }
        _isRunning = false;
        if (token != "" && player == PlayFabManager.playfabID && PlayFabManager.me.OrNull() is { } client)
            client.Server_CompleteLobbyDungeon(token, false, null, 0, 0, false);
        // Runs whether or not the cached land came back, which is why the restore's result is not
        // used above.
        if (IsActiveAndEnabled) RequestStart();
    }

    private void CancelDungeonEntry()
    {
        // Stopped first, so that the routine cannot go on to stage or start a run after the
        // cleanup.
        StopRoutine(ref co_dungeonEntry);
        FinishDungeonEntryPresentation(false);
    }

    /// <summary>Loads a floor's land ahead of an entry.</summary>
    public IEnumerator<Wait> PrepareDungeonSceneIE(LobbyDungeonStage stage, Action<Node?, string> action_onComplete)
    {
        // Each outcome calls back once, with either a template and an empty text or null and a
        // reason. The land is only loaded here, not switched to.
        if (!_isRunning || IsDungeonBusy || Hero is null || !_enemiesManager.IsAlive() || !obj_loadedLevelPrefab.IsAlive()
            || !TryResolveBattleSceneRoot())
        {
            action_onComplete(null, NotReadyTerm);
            yield break;
        }
        if (stage.Definition.assetID < 0)
        {
            action_onComplete(null, "副本场景配置无效，请联系工作人员");
            yield break;
        }

        Node? template = null;
        yield return Wait.For(LoadLevelScenePrefabIE(stage.Definition.assetID, loaded => template = loaded));
        action_onComplete(template, template is null ? "副本场景资源加载失败，请稍后重试" : "");
    }

    /// <summary>
    /// The flag is up just for the abort, and the finally lowers it even if the abort throws, so it
    /// cannot stay set for a later session.
    /// </summary>
    private void AbortInlineSessionQuietly()
    {
        _suppressInlineBattleEnded = true;
        try
        {
            _enemiesManager.AbortInlineSession();
        }
        finally
        {
            _suppressInlineBattleEnded = false;
        }
    }
}
