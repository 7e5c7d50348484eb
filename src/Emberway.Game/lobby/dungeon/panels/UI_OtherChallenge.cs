/*
 * Lists four dungeons and opens the floors of the one whose start button is tapped. InitMe binds
 * the nodes, subscribes to progress and language changes and asks for server data; RefreshEntries
 * redraws each entry from the catalog and the progress. A start button leads through OpenModeReady
 * to OpenModeReadyIE, which checks the lock, a running fight and the catalog before it has
 * LobbyManager open the popup. The popup is handed back through ShowPopupAbove, and the page's
 * close button stays hidden while such a popup covers it.
 */
namespace Emberway.Game.Lobby.Dungeon.Panels;

using Emberway.Core.Assets;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data.Tables;
using static Emberway.Game.Lobby.Dungeon.Panels.DungeonPanels;

/// <summary>
/// The page of the four dungeons: each with its banner, its keys and a start button that opens its floors. It shows what the
/// catalog and the server's state say, and changes nothing itself.
/// </summary>
public sealed class UI_OtherChallenge : Component
{
    public Button? btn_close;

    private readonly List<DungeonEntryView> list_entryViews = [];
    /// <summary>
    /// Popups believed to be open over the page. RefreshCloseButton prunes the list each frame, so
    /// nobody has to report a closing.
    /// </summary>
    private readonly List<Node> list_popupsAbove = new(2);
    private Node? ts_dungeonList;
    private bool b_nodesBound, b_openingMode;
    private Routine? co_openMode;
    /// <summary>
    /// Raised by CancelPendingOpen; an opening routine that carries an older number gives up.
    /// </summary>
    private int viewVersion;

    public void InitMe()
    {
        CancelPendingOpen();
        if (!BindNodes()) return;
        btn_close!.Clicked.Clear();
        btn_close.Clicked.Add(Close);
        RefreshEntries();
        RefreshCloseButton();
        // Taken off before being added, so that repeated calls of InitMe leave a single
        // subscription.
        LobbyDungeonProgress.Changed -= RefreshEntries;
        LobbyDungeonProgress.Changed += RefreshEntries;
        // The key counts and the unlock text are written as finished strings, so a change of
        // language needs a redraw.
        Localization.Changed -= RefreshEntries;
        Localization.Changed += RefreshEntries;
        PlayFabManager.me.OrNull()?.Server_GetLobbyDungeonData(null);
    }

    public void RefreshEntries()
    {
        if (!BindNodes()) return;
        foreach (var entry in list_entryViews)
        {
            // Without a first floor there is no key cost to show, so only the red point is
            // switched off and the rest of the entry stays as it was.
            if (!LobbyDungeonCatalog.TryGetFirstStage((int)entry.type, out var floor))
            {
                entry.obj_redPoint.SetActive(false);
                continue;
            }

            var state = LobbyDungeonProgress.Get(entry.type);
            // The keys held against what a floor costs, as each floor's row shows them.
            entry.tx_keyCount.Text = $"{state.KeyCount}/{floor.Definition.keyCost}";
            entry.tx_keyCount.Color = state.KeyCount >= floor.Definition.keyCost ? UIManager.color_white : UIManager.color_red;
            SetItemSprite(entry.im_key, floor.Definition.keyItemId);

            // Until server data arrives an entry counts as neither unlocked nor locked: it shows
            // its normal start label, no lock and no red point.
            bool unlocked = LobbyDungeonProgress.HasServerData && state.IsUnlocked;
            // Assigning the term brings back the normal label after an earlier refresh wrote the
            // unlock condition into it.
            if (entry.tx_start is { } label && (!LobbyDungeonProgress.HasServerData || unlocked)) label.Term = entry.startTerm;
            else entry.tx_start?.Text = LG.Fill("L_loc_unlock_stage", state.UnlockChapter, state.UnlockStage);
            bool locked = LobbyDungeonProgress.HasServerData && !unlocked;
            // A locked dungeon shows its lock where its keys would be: they open nothing until then.
            entry.obj_lock?.SetActive(locked);
            // The icon's parent holds the key display, so the icon and what stands with it are
            // hidden together.
            entry.im_key.Node.Parent?.SetActive(!locked);
            UIManager.SetImageGray(entry.btn_start.Node.Get<Image>(), locked);
            entry.obj_redPoint.SetActive(unlocked && state.HasKey);
        }
    }

    protected override void OnFrame()
    {
        LobbyDungeonProgress.RefreshIfNeeded();
        RefreshCloseButton();
    }

    /// <summary>A popup of this page opened over it: a dungeon's floors, or a run's result.</summary>
    public void ShowPopupAbove(Node? popup)
    {
        // A null or destroyed popup is ignored, and one reported twice is listed once, so the
        // method can be used directly as a callback.
        if (!popup.IsAlive()) return;
        if (!list_popupsAbove.Contains(popup!)) list_popupsAbove.Add(popup!);
        RefreshCloseButton();
    }

    // The popups' dim would leave the page's button showing faintly beside their own; it comes back once they have closed.
    // A closed popup waits, still active, under the hidden canvas until it is destroyed.
    private void RefreshCloseButton()
    {
        var manager = UIManager.uiManager.OrNull();
        // A popup stops counting once it is destroyed, inactive or parked by the UI manager. The
        // last case matters because a parked popup is still active.
        list_popupsAbove.RemoveAll(popup => !popup.IsAlive() || !popup.ActiveInHierarchy || manager?.IsParked(popup) == true);
        bool uncovered = list_popupsAbove.Count == 0;
        // Compared first because this runs every frame; the node is touched only when its state
        // has to change.
        if (btn_close.IsAlive() && btn_close!.Node.Active != uncovered) btn_close.Node.SetActive(uncovered);
    }

    protected override void OnDisable()
    {
        CancelPendingOpen();
        LobbyDungeonProgress.Changed -= RefreshEntries;
        Localization.Changed -= RefreshEntries;
    }

    /// <summary>
    /// Succeeds only with all four entries complete. A failed attempt leaves b_nodesBound false, so
    /// the next call starts over with an emptied list.
    /// </summary>
    private bool BindNodes()
    {
        if (b_nodesBound) return true;
        ts_dungeonList = UIManager.GetChild(Node, "DungeonList");
        btn_close ??= UIManager.GetChild(Node, "btn_close")?.Get<Button>();
        if (ts_dungeonList is null || btn_close is null)
        {
            Log.Error("[UI_OtherChallenge] M_OtherChallenge 节点不完整，请保留 DungeonList 和 btn_close。");
            return false;
        }

        list_entryViews.Clear();
        for (int n = 1; n <= 4; n++)
        {
            if (ts_dungeonList.Find($"Dungeon_{n}") is not { } node)
            {
                Log.Error($"[UI_OtherChallenge] M_OtherChallenge 缺少固定节点 Dungeon_{n}。");
                return false;
            }
            // The node's number is the dungeon type itself: Dungeon_3 becomes the type with value
            // 3, so names and enum values must stay in step.
            if (DungeonEntryView.Create((LobbyDungeonType)n, node) is not { } entry)
            {
                Log.Error($"[UI_OtherChallenge] Dungeon_{n} 子节点不完整，请勿删除固定的文字、图标、按钮或红点节点。");
                return false;
            }
            entry.btn_start.Clicked.Set(() => OpenModeReady(entry));
            list_entryViews.Add(entry);
        }
        return b_nodesBound = true;
    }

    /// <summary>
    /// Turns away a second tap while an opening is under way, and any tap while there is no live
    /// client.
    /// </summary>
    private void OpenModeReady(DungeonEntryView? entry)
    {
        PlayOpen();
        if (b_openingMode)
        {
            ShowPrompt("L_loc_dungeon_busy");
            return;
        }
        if (entry is null || !PlayFabManager.me.IsAlive())
        {
            ShowPrompt("L_loc_server_unready");
            return;
        }

        b_openingMode = true;
        var routine = StartRoutine(OpenModeReadyIE(entry, viewVersion));
        // The routine clears the flag as it runs and may have done so before StartRoutine returns;
        // keeping the handle then would hold on to an opening that is over.
        if (b_openingMode) co_openMode = routine;
    }

    private IEnumerator<Wait> OpenModeReadyIE(DungeonEntryView entry, int version)
    {
        // Asks for fresh data but does not wait for it; the checks below use the progress at hand.
        PlayFabManager.me.OrNull()?.Server_GetLobbyDungeonData(null);
        (b_openingMode, co_openMode) = (false, null);
        if (version != viewVersion) yield break;

        var state = LobbyDungeonProgress.Get(entry.type);
        // The lock is enforced only when server data is present. Without it the popup may open,
        // since UI_ModeReady waits for the data before it submits anything.
        if (LobbyDungeonProgress.HasServerData && !state.IsUnlocked) ShowPrompt(state.GetUnlockMessage());
        else if (LobbyIdleBattleController.me.OrNull() is { IsDungeonBusy: true }) ShowPrompt("L_loc_dungeon_active");
        else if (!LobbyDungeonCatalog.TryGetFirstStage((int)entry.type, out _)) ShowPrompt(LobbyDungeonCatalog.LastError);
        else LobbyManager.me.OrNull()?.CallModeReady((int)entry.type, entry.im_banner.Sprite, entry.tx_name.Text, ShowPopupAbove);
    }

    /// <summary>
    /// Run on opening and on disable, so that no routine from an earlier showing opens a popup
    /// afterwards.
    /// </summary>
    private void CancelPendingOpen()
    {
        viewVersion++;
        StopRoutine(ref co_openMode);
        b_openingMode = false;
    }

    private void Close()
    {
        PlayOpen();
        LobbyManager.me.OrNull()?.CloseOtherChallenge();
    }

    /// <summary>
    /// The parts of one entry. The banner image sits on the entry's own node, and its sprite and
    /// the name's text are passed on to the popup. startTerm is read at binding, before any refresh
    /// can replace the label's content.
    /// </summary>
    private sealed record DungeonEntryView(
        LobbyDungeonType type, Image im_banner, Image im_key, Label tx_name, Label tx_keyCount, Button btn_start, Label? tx_start,
        string? startTerm, Node obj_redPoint, Node? obj_lock)
    {
        public static DungeonEntryView? Create(LobbyDungeonType type, Node node)
        {
            var start = node.FindBelow("btn_start")?.Get<Button>();
            var label = start?.Node.FindBelow("tx_label")?.Get<Label>();
            // The start label and the lock may be missing, and the page then works without them;
            // any other missing part makes the entry null and the binding fail.
            return node.Get<Image>() is { } banner && node.FindBelow("im_key")?.Get<Image>() is { } key
                && node.FindBelow("tx_name")?.Get<Label>() is { } name && node.FindBelow("tx_keyCount")?.Get<Label>() is { } count
                && start is not null && start.Node.FindBelow("redPoint") is { } redPoint
                ? new DungeonEntryView(type, banner, key, name, count, start, label, label?.Term, redPoint, node.FindBelow("im_lock"))
                : null;
        }
    }
}
