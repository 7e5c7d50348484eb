namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

// The banner that announces a level for a few seconds.
public sealed partial class LobbyIdleBattleController
{
    private const string NewLevelTipUIName = "MP_NewLevelTip";
    private const float NewLevelTipDurationSeconds = 3;
    private const int NewLevelTipSound = 11;

    /// <summary>On the road the banner sits between the lobby's entries, whose right-hand columns are the wider.</summary>
    private const float RoadBannerOffsetX = -70;

    private string? newLevelTipLabel;
    private bool b_newLevelTipForDungeon, b_newLevelTipRequested, b_newLevelTipLoading;
    private Node? obj_newLevelTip;
    private Routine? co_closeNewLevelTip;

    private bool IsNewLevelTipWanted => b_newLevelTipRequested && _isRunning && IsActiveAndEnabled
        && _dungeonActive == b_newLevelTipForDungeon && !b_dungeonEntryPending && !_dungeonSettlementPending
        && !_defeatTransitionRunning;

    private void ShowNewLevelTip(string? dungeonLabel = null)
    {
        if (UIManager.uiManager.OrNull() is not { } ui) return;
        if (!ui.main.IsAlive())
        {
            Log.Warning("[LobbyIdleBattle] UIManager.main (0_Main) is missing.");
            return;
        }

        CloseNewLevelTip();
        newLevelTipLabel = dungeonLabel ?? CurrentLevelLabel;
        b_newLevelTipForDungeon = _dungeonActive;
        AudioControl.me.OrNull()?.GoGUIAudioFormChild(NewLevelTipSound);
        b_newLevelTipRequested = true;
        if (b_newLevelTipLoading) return; // that load will show the newest label

        b_newLevelTipLoading = true;
        ui.CallOnceUI(NewLevelTipUIName, panel =>
        {
            b_newLevelTipLoading = false;
            if (!TryPresentNewLevelTip(panel, ui.main) && panel.IsAlive()) ui.OrNull()?.CloseOnceUI(panel);
        });
    }

    private bool TryPresentNewLevelTip(Node? panel, Node? main)
    {
        if (!this.IsAlive()) return false;
        if (!panel.IsAlive()) return GiveUp("pack_mp_newleveltip/MP_NewLevelTip failed to load.");
        if (!IsNewLevelTipWanted || !main.IsAlive()) return false;
        if (panel.FindBelow("tx_title")?.Get<Label>() is not { } title) return GiveUp("MP_NewLevelTip/tx_title is missing.");

        panel.SetParent(main);
        panel.MoveToFront();
        // A dungeon puts the entries away, and its banner stands in the middle, under the floor's name.
        if (panel.Find("banner") is { HasRect: true } banner)
            banner.Rect.AnchoredPosition = banner.Rect.AnchoredPosition with { X = b_newLevelTipForDungeon ? 0 : RoadBannerOffsetX };
        obj_newLevelTip = panel;
        title.Text = LG.Fill("L_loc_level_incoming", newLevelTipLabel);
        co_closeNewLevelTip = AfterReal(NewLevelTipDurationSeconds, CloseNewLevelTip);
        return true;

        bool GiveUp(string warning)
        {
            b_newLevelTipRequested = false;
            Log.Warning($"[LobbyIdleBattle] {warning}");
            return false;
        }
    }

    /// <summary>A load still under way finds the request gone, and closes the panel itself.</summary>
    private void CloseNewLevelTip()
    {
        b_newLevelTipRequested = false;
        StopRoutine(ref co_closeNewLevelTip);
        if (obj_newLevelTip.IsAlive()) UIManager.uiManager.OrNull()?.CloseOnceUI(obj_newLevelTip);
        obj_newLevelTip = null;
    }
}
