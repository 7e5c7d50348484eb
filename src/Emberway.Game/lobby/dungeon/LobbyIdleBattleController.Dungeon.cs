namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Session.Client;
using Emberway.Rules.Lobby.Dungeon;

// A dungeon run on its own land: its start, its end and its settlement. The idle battle is back within a second of the end,
// whatever the server does, and the answer is shown whenever it comes.
public sealed partial class LobbyIdleBattleController
{
    public const double DungeonRetreatDelaySeconds = 2.5;
    private const double DungeonSettlementWaitSeconds = 1;

    private bool _dungeonActive, b_dungeonEntryPending, _dungeonSettlementPending;
    private int _dungeonSettlementVersion;
    private string? _dungeonRunToken;
    private LobbyDungeonStage _dungeonStage;
    private string[][]? dungeonWavePrefabNames;
    private double dungeonRetreatReadyAt = double.PositiveInfinity;
    private int dungeonWave, dungeonKilledCount, dungeonClearedWaves;
    private Node? obj_dungeonReturnLevelPrefab;
    private int dungeonReturnAssetID = -1;

    public bool IsDungeonActive => _dungeonActive;

    public bool IsDungeonBusy => b_dungeonEntryPending || _dungeonActive || _dungeonSettlementPending;

    public bool CanRetreatDungeon => IsActiveAndEnabled && _dungeonActive && !b_dungeonEntryPending && !_dungeonSettlementPending
        && Clock.RealTime >= dungeonRetreatReadyAt;

    /// <summary>Puts the floor's land and actors in place. With the wave start deferred, the battle stays paused.</summary>
    public bool TryStartDungeon(LobbyDungeonStage stage, string runToken, Node? obj_scenePrefab, out string reason, bool b_deferWaveStart)
    {
        reason = !_isRunning || Hero is null || !_enemiesManager.IsAlive() ? NotReadyTerm
            : _dungeonActive || _dungeonSettlementPending || b_arenaActive ? "已有战斗挑战正在进行"
            : !IsUsableFloor(stage) || string.IsNullOrWhiteSpace(runToken) ? "副本参数无效"
            : obj_scenePrefab is null || !obj_loadedLevelPrefab.IsAlive() || !TryResolveBattleSceneRoot() ? "副本场景尚未就绪，请稍后重试"
            : "";
        if (reason != "") return false;

        CloseNewLevelTip();
        CancelSkillCollectionCastAndCooldowns();
        _runVersion++;
        StopRoutine(ref _transitionRoutine);
        _defeatTransitionRunning = false;
        if (!b_deferWaveStart) _defeatTransitionView.OrNull()?.HideImmediate();
        _mainRole.CancelLobbyRevivePresentation();
        mainRoleHitView.OrNull()?.SetDefeatTransitionActive(false);

        (_dungeonActive, _dungeonSettlementPending, _dungeonStage, _dungeonRunToken) = (true, false, stage, runToken);
        dungeonWavePrefabNames = stage.CreateWavePrefabNames(new Random(unchecked((int)Clock.UtcNow.Ticks)));
        (dungeonClearedWaves, dungeonWave, dungeonKilledCount) = (0, 1, 0);

        AbortInlineSessionQuietly();
        if (b_deferWaveStart) SaveManager.gamePause = true;
        StopApproachRoutine();

        (obj_dungeonReturnLevelPrefab, dungeonReturnAssetID) = (obj_loadedLevelPrefab, loadedLevelAssetID);
        SwitchLevelScene(obj_scenePrefab!, stage.Definition.assetID);
        PrepareSideFight();

        dungeonRetreatReadyAt = double.PositiveInfinity;
        LobbyManager.me.OrNull()?.SetDungeonBattleUI(true);
        if (!b_deferWaveStart)
        {
            SaveManager.gamePause = false;
            StartDungeonRetreatDelay();
            StartTransition(StartWaveAfterDelay(_runVersion, DungeonWaveDelaySeconds));
        }

        ProgressChanged?.Invoke();
        Log.Info($"[LobbyDungeon] Started type={stage.Definition.dungeonType}, layer={stage.Layer}, assetID={stage.Definition.assetID}.");
        return true;
    }

    private void StartDungeonRetreatDelay()
    {
        dungeonRetreatReadyAt = Clock.RealTime + DungeonRetreatDelaySeconds;
        LobbyManager.me.OrNull()?.ShowDungeonRetreatWhenReady();
    }

    /// <summary>The lobby's retreat button. A retreat is a loss that keeps the key spent.</summary>
    public void RetreatDungeon()
    {
        if (_dungeonSettlementPending) Prompts.Term("副本正在结算，请稍后");
        else if (!CanRetreatDungeon) Prompts.Term("副本尚未就绪，请稍后撤退");
        else if (!PlayFabManager.me.IsAlive()) Prompts.Term("服务器尚未就绪，请稍后撤退");
        else SettleDungeon(victory: false, retreat: true);
    }

    private void SettleDungeon(bool victory, bool retreat)
    {
        if (!_dungeonActive || _dungeonSettlementPending) return;

        dungeonRetreatReadyAt = double.PositiveInfinity;
        LobbyManager.me.OrNull()?.HideDungeonRetreatButton();
        CloseNewLevelTip();
        StopApproachRoutine();
        CancelSkillCollectionCastAndCooldowns();

        (_dungeonActive, _dungeonSettlementPending) = (false, true);
        _runVersion++;
        StopRoutine(ref _transitionRoutine);
        AbortInlineSessionQuietly();

        string token = _dungeonRunToken ?? "";
        _dungeonRunToken = "";
        StartTransition(SettleDungeonOnServer(victory && !retreat, token, ++_dungeonSettlementVersion, retreat));
    }

    private IEnumerator<Wait> SettleDungeonOnServer(bool victory, string runToken, int settlementVersion, bool b_retreat)
    {
        string player = PlayFabManager.playfabID;
        bool replied = false, returnedToLobby = false;
        if (PlayFabManager.me.OrNull() is not { } client)
        {
            ResumeIdleAfterDungeon(false, "服务器尚未就绪，副本结算失败", null, b_retreat);
            yield break;
        }

        client.Server_CompleteLobbyDungeon(runToken, victory, OnReply, dungeonClearedWaves, dungeonKilledCount, b_retreat);
        double deadline = Clock.RealTime + DungeonSettlementWaitSeconds;
        while (!replied && player == PlayFabManager.playfabID && _dungeonSettlementVersion == settlementVersion
            && Clock.RealTime < deadline) yield return Wait.Frame;

        if (replied || player != PlayFabManager.playfabID || _dungeonSettlementVersion != settlementVersion) yield break;
        returnedToLobby = true;
        ResumeIdleAfterDungeon(victory, "副本结算已记录，正在后台同步", null, b_retreat);

        void OnReply(bool success, string error, IReadOnlyList<LobbyDungeonReward> rewards)
        {
            if (!this.IsAlive() || player != PlayFabManager.playfabID) return;
            replied = true;
            // A refusal without a text must not pass for the victory that the fight showed.
            if (!success && string.IsNullOrWhiteSpace(error)) error = "L_loc_dungeon_failed";

            if (!returnedToLobby)
            {
                if (settlementVersion == _dungeonSettlementVersion)
                    ResumeIdleAfterDungeon(victory, success ? "" : error, rewards, b_retreat);
            }
            else if (!success) Prompts.Term(error);
            else if (b_retreat || IsInAnotherFight)
            {
                if (rewards.Count > 0) LobbyManager.me.OrNull()?.CallItemShow([.. rewards.Select(reward => reward.ToString())], "", null);
            }
            else LobbyManager.me.OrNull()?.ShowDungeonResult(victory, rewards);
        }
    }

    /// <summary>
    /// Another dungeon run, the arena duel being made ready, on its way in, on or out, or a stage such as the chapter's boss
    /// fought while the road stands aside. A late answer then shows only its rewards: the dungeons' page would cover that fight.
    /// </summary>
    private bool IsInAnotherFight => IsDungeonBusy || b_arenaActive || b_arenaEntryTransition || b_arenaReturnPending
        || b_suspendedForStage || LobbyManager.me.OrNull() is { IsPreparingArenaChallenge: true };

    private void ResumeIdleAfterDungeon(bool victory, string error, IReadOnlyList<LobbyDungeonReward>? rewards, bool b_retreat)
    {
        var lobby = LobbyManager.me.OrNull();
        lobby?.SetDungeonBattleUI(false);
        _dungeonSettlementPending = false;
        _dungeonSettlementVersion++;
        _transitionRoutine = null;
        _dungeonStage = default;
        ProgressChanged?.Invoke();

        // A session that has ended (a sign-out, a return to the login) takes the lobby with it under the loading screen,
        // and the run with it: no road, page or prompt of the run opens in a lobby whose state is gone.
        if (!PlayFabManager.me.IsAlive() || !SaveManager.me.IsAlive()) return;

        if (TryRestoreDungeonMainlineScene()) BeginRun(b_preserveLobbyPause: false);
        else
        {
            _isRunning = false;
            RequestStart();
        }

        if (string.IsNullOrWhiteSpace(error) && !b_retreat) lobby?.ShowDungeonResult(victory, rewards ?? []);
        else
        {
            if (!string.IsNullOrWhiteSpace(error)) Prompts.Term(error);
            lobby?.CallOtherChallenge();
        }
    }

    private bool TryRestoreDungeonMainlineScene()
    {
        var (template, assetID) = (obj_dungeonReturnLevelPrefab, dungeonReturnAssetID);
        (obj_dungeonReturnLevelPrefab, dungeonReturnAssetID) = (null, -1);
        if (CanRestoreMainlineScene(template, assetID))
        {
            SwitchLevelScene(template, assetID);
            return true;
        }
        Log.Warning("[LobbyDungeon] Cached mainline scene is unavailable or outdated; reloading mainline.");
        return false;
    }

    /// <summary>A run that the lobby's end cuts short is lost.</summary>
    private void AbandonDungeonRun()
    {
        if (!(_dungeonActive || _dungeonSettlementPending) || string.IsNullOrWhiteSpace(_dungeonRunToken)) return;
        PlayFabManager.me.OrNull()?.Server_CompleteLobbyDungeon(
            _dungeonRunToken, victory: false, null, completedWaves: 0, killedCount: 0, b_retreat: false);
    }
}
