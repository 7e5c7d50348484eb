namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Battle.Feedback;
using Emberway.Game.Lobby.Battle.Views;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

// The banner that announces a level for a few seconds.
public sealed partial class LobbyIdleBattleController
{
    private const string NewLevelTipUIName = "MP_NewLevelTip";
    private const float NewLevelTipDurationSeconds = 3;
    private const int NewLevelTipSound = 11;

    /// <summary>How much larger than its size the banner pops at the top of its overshoot.</summary>
    private const float NewLevelTipPopPeak = 1.07f;

    /// <summary>The room kept between the banner and an entry beside it.</summary>
    private const float NewLevelTipEntryMargin = 12;

    /// <summary>The level that the banner names, in the current language: it is written again when the language changes.</summary>
    private Func<string>? newLevelTipLabel;
    private bool b_newLevelTipForDungeon, b_newLevelTipRequested, b_newLevelTipLoading;
    private Node? obj_newLevelTip;
    private Routine? co_closeNewLevelTip;

    /// <summary>Whether the banner of a level is on the screen now.</summary>
    public bool ShowsNewLevelTip => obj_newLevelTip.OrNull() is { ActiveInHierarchy: true };

    /// <summary>The banner's place while it is on the screen, which its pop swells inside; null while it is not.</summary>
    public Node? NewLevelTipPlace => ShowsNewLevelTip ? obj_newLevelTip!.FindBelow("fit") : null;

    private bool IsNewLevelTipWanted => b_newLevelTipRequested && _isRunning && IsActiveAndEnabled
        && _dungeonActive == b_newLevelTipForDungeon && !b_dungeonEntryPending && !_dungeonSettlementPending
        && !_defeatTransitionRunning;

    private void ShowNewLevelTip(Func<string>? dungeonLabel = null)
    {
        if (UIManager.uiManager.OrNull() is not { } ui) return;
        if (!ui.main.IsAlive())
        {
            Log.Warning("[LobbyIdleBattle] UIManager.main (0_Main) is missing.");
            return;
        }

        CloseNewLevelTip();
        string level = CurrentLevelLabel;
        newLevelTipLabel = dungeonLabel ?? (() => level);
        b_newLevelTipForDungeon = _dungeonActive;
        AudioControl.me.OrNull()?.GoGUIAudioFormChild(NewLevelTipSound);
        b_newLevelTipRequested = true;
        if (b_newLevelTipLoading) return; // that load will show the newest label

        // The fight shows the banner of its own accord: one whose bundle cannot be fetched is left out without telling the
        // player of the network at each level.
        b_newLevelTipLoading = true;
        ui.CallOnceUIUnasked(NewLevelTipUIName, panel =>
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
        obj_newLevelTip = panel;
        title.Text = NewLevelTipWords();
        FitNewLevelTipBetweenEntries(panel, main);
        // It stands over the road, under the level's box: the numbers of the hits below it must not rise behind it.
        OptimizedTextBloodManager.me.OrNull()?.AddCeiling(panel.FindBelow("fit"));
        co_closeNewLevelTip = AfterReal(NewLevelTipDurationSeconds, CloseNewLevelTip);
        return true;

        bool GiveUp(string warning)
        {
            b_newLevelTipRequested = false;
            Log.Warning($"[LobbyIdleBattle] {warning}");
            return false;
        }
    }

    private string NewLevelTipWords() => LG.Fill("L_loc_level_incoming", newLevelTipLabel?.Invoke() ?? "");

    /// <summary>A new language chosen while the banner shows: its words in that language, fitted again at their width.</summary>
    private void RewordNewLevelTip()
    {
        if (!ShowsNewLevelTip || UIManager.uiManager.OrNull()?.main is not { } main
            || obj_newLevelTip!.FindBelow("tx_title")?.Get<Label>() is not { } title)
            return;
        title.Text = NewLevelTipWords();
        FitNewLevelTipBetweenEntries(obj_newLevelTip, main);
    }

    /// <summary>
    /// On a screen too narrow for the banner between the side columns of entries, it is made smaller and moved to the middle
    /// of the room that they leave beside its rows, so that it covers none of them even at the top of its pop. Where it
    /// fits, it stays whole in the middle of the screen.
    /// </summary>
    private static void FitNewLevelTipBetweenEntries(Node panel, Node main)
    {
        if (panel.FindBelow("fit") is not { HasRect: true } fit) return;
        fit.LocalScale = Vector3.One;
        fit.Rect.AnchoredPosition = fit.Rect.AnchoredPosition with { X = 0 };
        Canvases.Settle();

        var banner = Canvases.BoxIn(fit, panel);
        float peakHalfWidth = banner.Width * NewLevelTipPopPeak / 2, peakHalfHeight = banner.Height * NewLevelTipPopPeak / 2;
        var (left, right) = LobbySideEntries.RoomBeside(
            main, panel, banner.Center.Y - peakHalfHeight, banner.Center.Y + peakHalfHeight);
        left += NewLevelTipEntryMargin;
        right -= NewLevelTipEntryMargin;
        if (right <= left || (banner.Center.X - peakHalfWidth >= left && banner.Center.X + peakHalfWidth <= right)) return;
        fit.LocalScale = Vector3.One * MathF.Min(1, (right - left) / (2 * peakHalfWidth));
        fit.Rect.AnchoredPosition = fit.Rect.AnchoredPosition with { X = (left + right) / 2 - banner.Center.X };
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
