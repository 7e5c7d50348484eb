namespace Emberway.Game.Lobby.UI;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.UI;
using Emberway.Engine.Text;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Lobby.Dungeon.Panels;
using Emberway.Game.Lobby.Stage;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Rules.Lobby.Dungeon;

// The dungeons' pages, and the screen during a run: the lobby's systems slide away and the retreat button waits its turn.
public sealed partial class LobbyManager
{
    private const float SystemsAwayOffset = 6000;

    private NodeRect? ts_systemsNoBattle, ts_rightEntriesNoBattle;
    private Vector2 systemsNoBattleLobbyPosition, rightEntriesLobbyPosition;
    private bool b_battleSystemsMoved, b_retreatDungeonBound, b_dungeonBattleUIVisible;
    private Node? obj_dungeonControls;
    private Button? btn_retreatDungeon;
    private Image? im_dungeonBlocker;
    private Routine? co_dungeonRetreatButton;

    public void CallOtherChallenge()
    {
        PlayFabManager.me.OrNull()?.Server_GetLobbyDungeonData(null);
        RefreshDungeonEntryRedPoint();
        CallMainPannel("M_OtherChallenge", panel => panel.Get<UI_OtherChallenge>()?.InitMe());
    }

    public void CloseOtherChallenge() => Close("M_OtherChallenge");

    /// <param name="onOpened">Gets the popup once it shows, as the dungeon page does to hide its own close button under it.</param>
    public void CallModeReady(int dungeonType, Sprite? banner, string dungeonName, Action<Node>? onOpened = null) =>
        Interface?.CallOnceUI("MP_ModeReady", panel =>
        {
            if (panel.OrNull()?.Get<UI_ModeReady>() is not { } floors) return;
            floors.InitMe((Rules.Data.Tables.LobbyDungeonType)dungeonType, banner, dungeonName);
            onOpened?.Invoke(floors.Node);
        });

    public void CloseModeReady() => Close("MP_ModeReady");

    /// <summary>The dungeon page with the result of a run over it.</summary>
    public void ShowDungeonResult(bool b_win, IReadOnlyList<LobbyDungeonReward> rewards)
    {
        CloseModeReady();
        RefreshDungeonEntryRedPoint();
        // A settlement answered late can find the player on another page: the dungeons' page takes its place, as from its
        // entry, rather than opening behind it while the navigation names it.
        bool elsewhere = !IsCurrentPage("M_OtherChallenge");
        if (elsewhere) CloseAllMainPannel();
        CallMainPannel("M_OtherChallenge", panel =>
        {
            var page = panel.Get<UI_OtherChallenge>();
            page?.InitMe();
            if (Interface?.CallBattleUI("MP_VictoryReal", 99)?.Get<UI_VictoryReal>() is { } result)
            {
                result.ShowResult(b_win, rewards);
                page?.ShowPopupAbove(result.Node);
            }
            else Prompts.Term("结算界面加载失败，请稍后重试");
        });
        if (elsewhere) ObjectPannelItemsReback();
    }

    /// <summary>Finds the pieces of the dungeon layout; false, with a reason, when one is missing.</summary>
    public bool PrepareDungeonBattleUI(out string reason)
    {
        if (Interface?.main is { } main)
        {
            ts_systemsNoBattle ??= UIManager.GetChild(main, "SystemsNoBattle")?.Rect;
            obj_dungeonControls ??= UIManager.GetChild(main.Parent ?? main, "Active_Dungeon(false)");
        }
        if (obj_dungeonControls is { } controls)
        {
            btn_retreatDungeon ??= UIManager.GetChild(controls, "btn_exiteDungeon")?.Get<Button>();
            im_dungeonBlocker ??= UIManager.GetChild(controls, "BG (1)")?.Get<Image>();
        }
        if (ts_systemsNoBattle is null || obj_dungeonControls is null || btn_retreatDungeon is null || im_dungeonBlocker is null)
        {
            reason = "副本战斗界面配置缺失，请联系工作人员";
            Log.Warning("[LobbyDungeon] Missing SystemsNoBattle, Active_Dungeon(false), btn_exiteDungeon or BG (1) Image.");
            return false;
        }
        if (!b_retreatDungeonBound) btn_retreatDungeon.Clicked.Add(OnClickRetreatDungeon);
        b_retreatDungeonBound = true;
        reason = "";
        return true;
    }

    public void SetDungeonBattleUI(bool b_visible)
    {
        if (b_visible)
        {
            if (!PrepareDungeonBattleUI(out _)) return;
            b_dungeonBattleUIVisible = true;
            HideDungeonRetreatButton();
            im_dungeonBlocker!.TakesPointer = true;
        }
        else
        {
            b_dungeonBattleUIVisible = false;
            HideDungeonRetreatButton();
        }
        RefreshBattleSystemsVisibility();
        obj_dungeonControls?.SetActive(b_dungeonBattleUIVisible);
    }

    /// <summary>
    /// Whether a fight of the dungeons, the arena or a stage holds the screen, the lobby's systems moved away for its
    /// controls.
    /// </summary>
    public bool ShowsFight => b_dungeonBattleUIVisible || b_arenaBattleUIVisible || LobbyBattleSession.IsInlineCombatExpected;

    /// <summary>Moves the lobby's systems away while a fight of the dungeons or the arena runs, and back after it.</summary>
    public void RefreshBattleSystemsVisibility()
    {
        bool battle = ShowsFight;
        if (battle && Interface?.main is { } main)
        {
            ts_systemsNoBattle ??= UIManager.GetChild(main, "SystemsNoBattle")?.Rect;
            // The right-hand entries stand apart from the column, and leave with it, so that a fight's controls stand alone.
            ts_rightEntriesNoBattle ??= UIManager.GetChild(main, "RightUp")?.Rect;
        }
        if (ts_systemsNoBattle is not { } column) return;
        var away = new Vector2(SystemsAwayOffset, 0);
        if (battle && !b_battleSystemsMoved)
        {
            systemsNoBattleLobbyPosition = column.AnchoredPosition;
            column.AnchoredPosition = systemsNoBattleLobbyPosition + away;
            if (ts_rightEntriesNoBattle is { } entries)
                (rightEntriesLobbyPosition, entries.AnchoredPosition) = (entries.AnchoredPosition, entries.AnchoredPosition + away);
            b_battleSystemsMoved = true;
        }
        else if (!battle && b_battleSystemsMoved)
        {
            column.AnchoredPosition = systemsNoBattleLobbyPosition;
            ts_rightEntriesNoBattle?.AnchoredPosition = rightEntriesLobbyPosition;
            b_battleSystemsMoved = false;
        }
    }

    /// <summary>
    /// What a fight of the dungeons or the arena takes off the screen at its full black: the lobby's systems, with its
    /// entries down both sides, the forge and the navigation, and the level's bar, which a floor fills with its own waves.
    /// They stand over the black, which would leave them bright until it is whole; while the black of a fight's entry
    /// comes down they fade with it, and take no taps, for the fight is on its way. Given back whole, they take taps again.
    /// </summary>
    public void FadeFightEntryPieces(float alpha, bool b_entering)
    {
        SideEntriesLeaving = b_entering;
        if (Interface?.main is not { } main) return;
        foreach (string name in (ReadOnlySpan<string>)["SystemsNoBattle", "RightUp", "Box_NowLevel"])
        {
            if (UIManager.GetChild(main, name) is not { } piece) continue;
            var fader = piece.GetOrAdd<Fader>();
            (fader.Alpha, fader.TakesPointer) = b_entering ? (Math.Clamp(alpha, 0, 1), false) : (1, true);
        }
    }

    /// <summary>
    /// The side entries fade with the black of a fight's entry, and are gone once it is whole: what stands on the black
    /// keeps to the middle of the screen rather than to the room that they leave.
    /// </summary>
    public bool SideEntriesLeaving { get; private set; }

    /// <summary>Names the floor being fought and what it pays, on the tray of the dungeon layout.</summary>
    public void ShowDungeonRunInfo(LobbyDungeonStage stage, string title)
    {
        if (obj_dungeonControls is not { } controls) return;
        if (UIManager.GetChild(controls, "tx_dungeonRun")?.Get<Label>() is { } heading)
            heading.Text = title + " " + LG.Fill("L_loc_floor", stage.Layer);
        for (int slot = 0; slot < 2; slot++)
        {
            if (UIManager.GetChild(controls, $"stake_{slot + 1}") is not { } cell) continue;
            cell.SetActive(slot < stage.Rewards.Count);
            if (slot >= stage.Rewards.Count) continue;
            var reward = stage.Rewards[slot];
            ItemTable.ShowIn(cell, reward.ItemId);
            if (cell.Find("tx_count")?.Get<Label>() is { } count)
                count.Text = UIManager.CountText(LobbyDungeonCatalog.GetRewardCountWithTech(stage.Definition.dungeonType, reward));
        }
    }

    /// <summary>Shows the retreat button in the first frame in which a retreat is allowed.</summary>
    public void ShowDungeonRetreatWhenReady()
    {
        HideDungeonRetreatButton();
        if (!IsActiveAndEnabled || obj_dungeonControls is not { ActiveInHierarchy: true }) return;
        co_dungeonRetreatButton = StartRoutine(WaitToShowRetreatIE(LobbyIdleBattleController.me));
    }

    public void HideDungeonRetreatButton()
    {
        StopRoutine(ref co_dungeonRetreatButton);
        btn_retreatDungeon?.Node.SetActive(false);
    }

    private IEnumerator<Wait> WaitToShowRetreatIE(LobbyIdleBattleController? battle)
    {
        while (battle.IsAlive() && battle!.IsDungeonActive && !battle.CanRetreatDungeon) yield return Wait.Frame;
        co_dungeonRetreatButton = null;
        if (battle.IsAlive() && battle!.CanRetreatDungeon) btn_retreatDungeon?.Node.SetActive(true);
    }

    private void OnClickRetreatDungeon()
    {
        if (LobbyIdleBattleController.me.OrNull() is { } battle) battle.RetreatDungeon();
        else Prompts.Term("副本战斗尚未就绪，请稍后重试");
    }

    private void UnbindRetreatButton()
    {
        if (b_retreatDungeonBound && btn_retreatDungeon is not null) btn_retreatDungeon.Clicked.Remove(OnClickRetreatDungeon);
        b_retreatDungeonBound = false;
    }
}
