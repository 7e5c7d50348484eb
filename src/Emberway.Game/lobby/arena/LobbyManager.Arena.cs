namespace Emberway.Game.Lobby.UI;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Game.Arena;
using Emberway.Game.Arena.Page;
using Emberway.Game.Arena.Popups;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Session.Client;
using Emberway.Rules.Arena;
using Emberway.Rules.Forge;

// The player's side of a challenge. Between the tap and the first blow the game waits, paused behind the wait mask, while
// the land and the rival's model load, its loadout arrives, the server spends a ticket and the screen blinks into the arena.
// Nothing is spent before the server's start; a ticket spent on a duel that then cannot begin is settled as a forfeit.
public sealed partial class LobbyManager
{
    private const double ArenaRequestSeconds = 60;

    private int arenaOpenRequestGeneration, arenaChallengeGeneration;
    private bool b_arenaSeasonSettlementOpening;
    private string arenaSeasonSettlementID = "";
    private Routine? co_arenaChallengePreparation;
    private bool b_arenaChallengePreparing, b_arenaPreparationOwnsWait, b_arenaPreparationOwnsPause;
    private string arenaPreparationRunToken = "", arenaPreparationPlayerID = "";

    /// <summary>
    /// The run that the duel on the stage was started for. The arena's state may hold none by the duel's end: a read that
    /// went meanwhile, as after an answer that was lost, may come back from a new week whose start closed the run. Its end is
    /// still told under this run, which the server answers with the result it kept.
    /// </summary>
    private string arenaDuelRunToken = "", arenaDuelPlayerID = "";
    private bool b_arenaBattleUIVisible, b_arenaLevelProgressHidden, b_arenaTopInfoStateCaptured, b_arenaTopInfoWasActive;
    private Node? ts_arenaLevelProgress, ts_arenaPlayerBadge;
    private Vector3 arenaLevelProgressLobbyScale = Vector3.One, arenaPlayerBadgeLobbyScale = Vector3.One;

    /// <summary>What one preparation and its callbacks share.</summary>
    private sealed class ArenaPreparation
    {
        public Node? scenePrefab;
        public string message = "";
        public ArenaBotPreviewProfile? profile;
        public bool b_profileCompleted, b_beginCompleted, b_beginSucceeded;
    }

    public void CallArena(bool b_preserveOpponents) => CallArena(b_preserveOpponents, null, false);

    /// <param name="b_deferRefreshToSettlement">Shows what is held and asks nothing: a settlement in flight brings the news.</param>
    private void CallArena(bool b_preserveOpponents, Action? action_afterOpened, bool b_deferRefreshToSettlement)
    {
        int generation = ++arenaOpenRequestGeneration;
        CallMainPannel(UI_Arena.TemplateName, panel =>
        {
            if (!this.IsAlive() || !IsActiveAndEnabled || generation != arenaOpenRequestGeneration) return;
            SetArenaTopInfoVisible(false);
            if (panel.Get<UI_Arena>() is not { } page)
            {
                Log.Error("[Arena] M_Arena 缺少 UI_Arena 组件。");
                return;
            }
            LoadArenaPage(page, generation, b_preserveOpponents, action_afterOpened, b_deferRefreshToSettlement);
        });
    }

    /// <summary>
    /// The open arena page whose settlement time has come asks again, as opening it would: the new day's ladder, its
    /// countdown and, after a season's end, its report. Not while a challenge is being prepared, whose rival must stay.
    /// </summary>
    /// <returns>Whether it asked.</returns>
    public bool RefreshArena(UI_Arena page)
    {
        if (mainPannelName != UI_Arena.TemplateName || b_arenaChallengePreparing) return false;
        LoadArenaPage(page, ++arenaOpenRequestGeneration, b_preserveOpponents: false, null, false);
        return true;
    }

    private void LoadArenaPage(UI_Arena page, int generation, bool b_preserveOpponents, Action? action_afterOpened,
        bool b_deferRefreshToSettlement)
    {
        var client = PlayFabManager.me.OrNull();
        bool cached = b_deferRefreshToSettlement || client?.CanUseCachedArenaData == true;
        page.SetDataLoading(!cached);
        page.Initialize(b_preserveOpponents);
        action_afterOpened?.Invoke();
        if (cached)
        {
            if (!b_deferRefreshToSettlement && action_afterOpened is null) TryShowArenaSeasonSettlement();
            return;
        }
        if (client is null)
        {
            page.SetDataLoading(false);
            page.ShowLocalLadder();
            Prompts.Term("L_arena_server_unready");
            return;
        }
        client.Server_GetArenaData((success, error) =>
        {
            if (!this.IsAlive() || !page.IsAlive() || generation != arenaOpenRequestGeneration) return;
            page.SetDataLoading(false);
            if (mainPannelName != UI_Arena.TemplateName || !page.IsActiveAndEnabled) return;
            if (success)
            {
                page.Initialize(b_preserveOpponents);
                if (action_afterOpened is null) TryShowArenaSeasonSettlement();
            }
            else
            {
                page.ShowLocalLadder();
                Prompts.Plain(error);
            }
        });
    }

    /// <summary>Shows last season's report once the arena's data has it and the player has not yet confirmed it.</summary>
    public void TryShowArenaSeasonSettlement()
    {
        if (!ArenaProgress.TryGetPendingSeasonSettlement(out var pending))
        {
            ForgetSeasonSettlementOpening();
            return;
        }
        if ((b_arenaSeasonSettlementOpening && string.Equals(arenaSeasonSettlementID, pending.SettlementID, StringComparison.Ordinal))
            || Interface is not { } manager) return;
        (b_arenaSeasonSettlementOpening, arenaSeasonSettlementID) = (true, pending.SettlementID);
        // The report comes of the game's own accord, over the page that the player opened: one whose bundle cannot be
        // fetched yet is left, without a word, to the page's next opening, as is one that came once she had left the page.
        bool cameLater = false;
        manager.CallOnceUIUnasked(UI_ArenaSeasonSettlement.PanelName, panel =>
        {
            if (panel.OrNull()?.Get<UI_ArenaSeasonSettlement>() is not { } popup)
            {
                ForgetSeasonSettlementOpening();
                if (panel is null) return;
                Log.Error("[Arena] MP_ArenaSeasonSettlement 缺少组件。");
                Prompts.Term("L_arena_settlement_page_failed");
                return;
            }
            if (cameLater && !IsCurrentPage(UI_Arena.TemplateName))
            {
                ForgetSeasonSettlementOpening();
                manager.CloseOnceUI(panel);
                return;
            }
            if (ArenaProgress.TryGetPendingSeasonSettlement(out var still)
                && string.Equals(still.SettlementID, arenaSeasonSettlementID, StringComparison.Ordinal))
            {
                popup.Initialize(still, ForgetSeasonSettlementOpening);
                return;
            }
            ForgetSeasonSettlementOpening();
            manager.CloseOnceUI(panel);
        }, UIManager.LastSibling);
        cameLater = true;
    }

    /// <summary>No report is on its way to the screen: the next pending one may open.</summary>
    private void ForgetSeasonSettlementOpening() => (b_arenaSeasonSettlementOpening, arenaSeasonSettlementID) = (false, "");

    public void CloseArena()
    {
        arenaOpenRequestGeneration++;
        Close(UI_Arena.TemplateName);
        SetArenaTopInfoVisible(true);
        ObjectPannelItemsReback();
    }

    /// <summary>The challenge button of a rival's card. Every refusal is a toast, and costs nothing.</summary>
    public void TryStartArenaChallenge(int opponentIndex)
    {
        if (b_arenaChallengePreparing)
        {
            Prompts.Term("L_arena_sync_wait");
            return;
        }
        if (!ArenaProgress.HasServerData)
        {
            Prompts.Term("L_arena_start_sync");
            return;
        }
        if (!ArenaProgress.TryGetOpponent(opponentIndex, out var opponent, out string reason))
        {
            Prompts.Plain(reason);
            return;
        }
        if (!ArenaProgress.IsAuthoritativeOpponentReady(opponent, out reason))
        {
            Prompts.Plain(reason);
            TryRefreshArenaOpponents();
            return;
        }
        if (LobbyIdleBattleController.me.OrNull() is not { } controller)
        {
            Prompts.Term("L_arena_battle_unready");
            return;
        }
        if (!controller.CanStartArenaBattle(opponent, out reason))
        {
            Prompts.Term(reason);
            return;
        }
        TryStartServerArenaChallenge(controller, opponent!);
    }

    private static void TryRefreshArenaOpponents()
    {
        if (PlayFabManager.me.OrNull() is not { IsArenaRequestInFlight: false } client) return;
        client.Server_RefreshArenaOpponents((success, error) =>
        {
            if (!success) Prompts.Plain(string.IsNullOrWhiteSpace(error) ? LG.St("L_arena_opponent_failed") : error);
        });
    }

    private void TryStartServerArenaChallenge(LobbyIdleBattleController controller, ArenaOpponentSnapshot opponent)
    {
        if (PlayFabManager.me.OrNull() is not { } client)
        {
            Prompts.Term("L_arena_server_unready");
            return;
        }
        if (client.IsArenaRequestInFlight)
        {
            Prompts.Term("L_arena_sync_wait");
            return;
        }
        if (!string.IsNullOrWhiteSpace(ArenaProgress.ActiveRunToken))
        {
            Prompts.Term("L_arena_result_unconfirmed");
            client.Server_GetArenaData(null);
            return;
        }
        if (Interface?.CallBattleUI(MP_ArenaBattle.TemplateName, UIManager.LastSibling)?.Get<MP_ArenaBattle>() is not { } screen)
        {
            Log.Error("[Arena] MP_ArenaBattle 加载失败，未向服务器扣除挑战次数。");
            Prompts.Term("L_arena_battle_page_failed");
            return;
        }

        screen.Hide();
        b_arenaChallengePreparing = true;
        arenaPreparationRunToken = "";
        arenaPreparationPlayerID = PlayFabManager.playfabID;
        b_arenaPreparationOwnsWait = !UIManager.openWait;
        UIManager.openWait = true;
        SaveManager.PushUIPause();
        b_arenaPreparationOwnsPause = true;
        int generation = ++arenaChallengeGeneration;
        co_arenaChallengePreparation = StartRoutine(PrepareArenaChallengeIE(controller, opponent, screen, generation));
    }

    /// <summary>A challenge is being made ready: its rival, its land and its run are asked for, and its duel comes next.</summary>
    public bool IsPreparingArenaChallenge => b_arenaChallengePreparing;

    /// <summary>The server opened this run for the challenge being prepared, whose duel has not taken the stage yet.</summary>
    public bool IsPreparingArenaRun(string runToken) =>
        b_arenaChallengePreparing && runToken.Length > 0 && arenaPreparationRunToken == runToken;

    private bool IsArenaPreparationCurrent(LobbyIdleBattleController controller, MP_ArenaBattle screen, int generation, string playerID) =>
        this.IsAlive() && IsActiveAndEnabled && controller.IsAlive() && controller.IsActiveAndEnabled && screen.IsAlive()
        && PlayFabManager.me.IsAlive() && playerID == PlayFabManager.playfabID && b_arenaChallengePreparing
        && generation == arenaChallengeGeneration;

    private IEnumerator<Wait> PrepareArenaChallengeIE(
        LobbyIdleBattleController controller, ArenaOpponentSnapshot opponent, MP_ArenaBattle screen, int generation)
    {
        string player = PlayFabManager.playfabID;
        bool started = false, pageClosed = false;
        var shared = new ArenaPreparation();
        try
        {
            yield return Wait.Frame;
            if (!IsCurrent()) yield break;

            yield return Wait.For(controller.PrepareArenaSceneIE(opponent, (template, message) => (shared.scenePrefab, shared.message) = (template, message)));
            if (!IsCurrent()) yield break;
            if (shared.scenePrefab is null)
            {
                Prompts.Term(shared.message);
                yield break;
            }
            // While the wait mask is up, so that the duel's end only shows the result.
            Interface?.PrepareBattleUI(UI_ArenaResult.PanelName);

            PlayFabManager.me!.Server_GetArenaBotProfile(ArenaProgress.GetAttributeInfoProfile(opponent), (success, error, profile) =>
                (shared.b_profileCompleted, shared.message, shared.profile) = (true, error, success ? profile : null));
            double deadline = Clock.RealTime + ArenaRequestSeconds;
            while (!shared.b_profileCompleted && Clock.RealTime < deadline && IsCurrent()) yield return Wait.Frame;
            if (!IsCurrent()) yield break;
            if (shared.profile is not { EquipmentItemIDs.Length: > 0 } profile || !ForgeDataTables.TryGetEquipment(profile.EquipmentItemIDs[0], out var weapon))
            {
                Prompts.Term(string.IsNullOrWhiteSpace(shared.message) ? "L_loc_ai_profile_failed" : shared.message);
                yield break;
            }
            if (!ArenaProgress.IsAuthoritativeOpponentReady(opponent, out string reason))
            {
                Prompts.Plain(reason);
                yield break;
            }
            if (!ArenaBotStatCalculator.TryGetMatchingScale(profile, out _))
            {
                Log.Warning("[Arena] Opponent skill scaling requires matching equipment/skill/pet tables.");
                Prompts.Term("L_loc_ai_profile_failed");
                yield break;
            }
            bool ranged = ForgeDataTables.ResolveWeaponArchetype(weapon) == WeaponArchetype.Ranged;

            BeginPreparedArenaChallenge(controller, opponent, screen, generation, player, succeeded =>
                (shared.b_beginCompleted, shared.b_beginSucceeded) = (true, succeeded));
            deadline = Clock.RealTime + ArenaRequestSeconds;
            while (!shared.b_beginCompleted && Clock.RealTime < deadline && IsCurrent()) yield return Wait.Frame;
            if (!shared.b_beginCompleted && IsCurrent()) Prompts.Term("L_arena_server_unready");
            if (!shared.b_beginCompleted || !shared.b_beginSucceeded || !IsCurrent()) yield break;

            ReleaseArenaPreparationWait();
            // Every way out of the duel shows the page again, so it waits parked rather than being made anew.
            Close(UI_Arena.TemplateName, keep: true);
            pageClosed = true;

            bool entered = false;
            string entryMessage = "";
            yield return Wait.For(controller.EnterArenaBattleIE(opponent, shared.scenePrefab, ranged,
                (success, message) => (entered, entryMessage) = (success, message), profile));
            if (!IsCurrent()) yield break;
            if (entered)
            {
                controller.ArenaBattleEnded -= HandleArenaBattleEnded;
                controller.ArenaBattleEnded += HandleArenaBattleEnded;
                screen.Initialize(opponent, controller);
                started = true;
            }
            else Prompts.Term(entryMessage);
        }
        finally
        {
            if (!started) screen.OrNull()?.Hide();
            FinishArenaChallengePreparation(generation, started);
            // The page closed only once the server had opened the run, which has just been forfeited: that forfeit holds the
            // request slot and its answer brings the arena's news, so the page shows what is held rather than be refused a read.
            if (pageClosed && !started && this.IsAlive() && IsActiveAndEnabled && controller.IsAlive() && controller.IsActiveAndEnabled
                && player == PlayFabManager.playfabID)
                CallArena(b_preserveOpponents: true, null, b_deferRefreshToSettlement: true);
        }

        bool IsCurrent() => IsArenaPreparationCurrent(controller, screen, generation, player);
    }

    private void BeginPreparedArenaChallenge(LobbyIdleBattleController controller, ArenaOpponentSnapshot opponent, MP_ArenaBattle screen,
        int generation, string playerID, Action<bool> action_onComplete)
    {
        PlayFabManager.me!.Server_BeginArenaChallenge(opponent.snapshotID, (success, error, runToken) =>
        {
            if (!IsArenaPreparationCurrent(controller, screen, generation, playerID))
            {
                // A start that arrives for an abandoned preparation must not keep its ticket's run open.
                if (success && playerID == PlayFabManager.playfabID)
                    PlayFabManager.me.OrNull()?.Server_CompleteArenaChallenge(runToken, ArenaBattleEndReason.Forfeit, null);
                action_onComplete(false);
                return;
            }
            if (success)
            {
                ZanqorSdkBridge.TrackProjectResourceConsumption(AnalyticsResourceKind.ChallengeTicket, 1);
                arenaPreparationRunToken = runToken;
            }
            else
            {
                screen.Hide();
                Prompts.Term(error);
                // The server let the rivals lapse before the game's own count of the time did, as over a sleep that the
                // device did not count, or holds no ticket that the game still shows, as after another device spent it:
                // the arena is read anew, or every tap on it would be refused.
                if (PlayFabManager.me.OrNull() is { ArenaRefusalCode: "arena_snapshot_expired" or "arena_tickets_empty" } client)
                    client.Server_GetArenaData(null);
            }
            action_onComplete(success);
        });
    }

    private void FinishArenaChallengePreparation(int generation, bool b_started)
    {
        if (generation != arenaChallengeGeneration) return;
        var (token, player) = (arenaPreparationRunToken, arenaPreparationPlayerID);
        arenaChallengeGeneration++;
        (co_arenaChallengePreparation, b_arenaChallengePreparing, arenaPreparationRunToken, arenaPreparationPlayerID) = (null, false, "", "");
        (arenaDuelRunToken, arenaDuelPlayerID) = b_started ? (token, player) : ("", "");

        if (!b_started)
        {
            var controller = LobbyIdleBattleController.me.OrNull();
            controller?.FinishArenaEntryPresentation();
            if (token != "" && player == PlayFabManager.playfabID)
            {
                controller?.CancelArenaBattleWithoutSettlement();
                PlayFabManager.me.OrNull()?.Server_CompleteArenaChallenge(token, ArenaBattleEndReason.Forfeit, null);
            }
        }
        ReleaseArenaPreparationWait();
        if (!b_arenaPreparationOwnsPause) return;
        b_arenaPreparationOwnsPause = false;
        SaveManager.PopUIPause(false);
        SaveManager.gamePause = SaveManager.IsUIPauseOpen;
    }

    /// <summary>Stops a preparation as abandoned; a ticket it already spent is settled as a forfeit.</summary>
    public void CancelArenaChallengePreparation()
    {
        if (!b_arenaChallengePreparing) return;
        StopRoutine(ref co_arenaChallengePreparation);
        FinishArenaChallengePreparation(arenaChallengeGeneration, false);
    }

    private void ReleaseArenaPreparationWait()
    {
        if (!b_arenaPreparationOwnsWait) return;
        b_arenaPreparationOwnsWait = false;
        UIManager.openWait = false;
    }

    private void HandleArenaBattleEnded(ArenaOpponentSnapshot? opponent, ArenaBattleEndReason reason)
    {
        if (LobbyIdleBattleController.me.OrNull() is { } controller) controller.ArenaBattleEnded -= HandleArenaBattleEnded;
        HideArenaBattlePanel();
        string run = arenaDuelPlayerID == PlayFabManager.playfabID ? arenaDuelRunToken : "";
        (arenaDuelRunToken, arenaDuelPlayerID) = ("", "");
        if (ArenaProgress.HasServerData) CompleteServerArenaChallenge(opponent, reason, run);
        else
        {
            Prompts.Term("L_arena_state_expired");
            CallArena(b_preserveOpponents: true);
        }
    }

    internal void HideArenaBattlePanel()
    {
        if (UIManager.dic_UI_Pannel.TryGetValue(MP_ArenaBattle.TemplateName, out var panel) && panel.IsAlive())
            panel.Get<MP_ArenaBattle>()?.Hide();
    }

    /// <summary>
    /// Tells the server how the duel ended and shows the page with the result over it at once: the old score and the
    /// syncing text until the server answers, then the points it kept, or "--" when it could not be confirmed.
    /// </summary>
    /// <param name="duelRunToken">The run the duel was started for, when this lobby started it.</param>
    private void CompleteServerArenaChallenge(ArenaOpponentSnapshot? opponent, ArenaBattleEndReason reason, string duelRunToken)
    {
        int previousScore = ArenaProgress.Score;
        string token = duelRunToken.Length > 0 ? duelRunToken : ArenaProgress.ActiveRunToken;
        if (PlayFabManager.me.OrNull() is not { } client || string.IsNullOrWhiteSpace(token))
        {
            Prompts.Term("L_arena_result_token_invalid");
            CallArena(b_preserveOpponents: true);
            return;
        }
        string player = PlayFabManager.playfabID;
        // Until the server answers, the result shows the old score: no change yet. The popup lies on the battle canvas,
        // over the page, so it need not wait for the page to arrive.
        var provisional = new ArenaBattleResult(opponent, reason, previousScore, previousScore);
        var popup = OpenArenaResult(provisional, token, b_settlementPending: true);
        client.Server_CompleteArenaChallenge(token, reason, (success, error) =>
        {
            if (!this.IsAlive() || !IsActiveAndEnabled || player != PlayFabManager.playfabID) return;
            if (!success)
            {
                popup.OrNull()?.MarkSettlementUnconfirmed(token);
                Prompts.Term("L_arena_result_unconfirmed");
                Log.Warning("[Arena] Settlement pending: " + Localization.InEnglish(error));
                return;
            }
            var settled = ArenaProgress.CreateServerBattleResult(opponent, (int)reason, previousScore);
            popup.OrNull()?.ApplyConfirmedSettlement(token,
                new ArenaBattleResult(opponent, (ArenaBattleEndReason)settled.EndReason, settled.PreviousScore, settled.CurrentScore));
            // A duel that outlasted the week is answered with the new season, whose report the page, shown from what is
            // held, would otherwise leave until it is opened again.
            TryShowArenaSeasonSettlement();
        });
        CallArena(b_preserveOpponents: false, null, b_deferRefreshToSettlement: true);
    }

    private UI_ArenaResult? OpenArenaResult(ArenaBattleResult result, string runToken, bool b_settlementPending)
    {
        if (Interface?.CallBattleUI(UI_ArenaResult.PanelName, UIManager.LastSibling)?.Get<UI_ArenaResult>() is not { } popup)
        {
            Log.Error("[Arena] MP_ArenaResult 加载失败，直接返回竞技场。");
            Prompts.Term(result.IsVictory ? "L_loc_arena_won" : "L_loc_arena_lost");
            return null;
        }
        popup.Initialize(result, runToken, b_settlementPending);
        return popup;
    }

    /// <summary>
    /// While a duel runs the lobby's systems slide away, and the level's bar and the hero's pill hide: the duel's own bar
    /// names both fighters with their powers, so the pill would show hers twice.
    /// </summary>
    public void SetArenaBattleUI(bool b_visible)
    {
        b_arenaBattleUIVisible = b_visible;
        RefreshBattleSystemsVisibility();
        SetArenaLevelProgressVisible(!b_visible);
    }

    private void SetArenaLevelProgressVisible(bool b_visible)
    {
        if (!b_visible && Interface?.main is { } main)
        {
            ts_arenaLevelProgress ??= UIManager.GetChild(main, "Box_NowLevel");
            ts_arenaPlayerBadge ??= UIManager.GetChild(main, "Player");
        }

        if ((ts_arenaLevelProgress ?? ts_arenaPlayerBadge) is null || b_visible == !b_arenaLevelProgressHidden) return;
        Fold(ts_arenaLevelProgress, ref arenaLevelProgressLobbyScale);
        Fold(ts_arenaPlayerBadge, ref arenaPlayerBadgeLobbyScale);
        b_arenaLevelProgressHidden = !b_visible;

        void Fold(Node? piece, ref Vector3 lobbyScale)
        {
            if (piece is null) return;
            if (!b_visible) (lobbyScale, piece.LocalScale) = (piece.LocalScale, Vector3.Zero);
            else piece.LocalScale = lobbyScale;
        }
    }

    /// <summary>The arena's page hides the currency bar and gives it back as it was.</summary>
    public void SetArenaTopInfoVisible(bool b_visible)
    {
        if (ItemManager.me.OrNull()?.goldExpCom.OrNull()?.Node is not { } bar) return;
        if (!b_visible)
        {
            if (!b_arenaTopInfoStateCaptured) (b_arenaTopInfoStateCaptured, b_arenaTopInfoWasActive) = (true, bar.Active);
            bar.SetActive(false);
        }
        else if (b_arenaTopInfoStateCaptured)
        {
            bar.SetActive(b_arenaTopInfoWasActive);
            b_arenaTopInfoStateCaptured = false;
        }
    }
}
