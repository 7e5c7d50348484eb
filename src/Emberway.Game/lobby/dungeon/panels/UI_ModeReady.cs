/*
 * Runs the popup for one dungeon type, from drawing its floors to sending a sweep or entering a
 * fight. InitMe binds the nodes, subscribes to progress changes and asks the server for data;
 * RefreshAll then redraws the rows from the catalog and the current progress. A tap goes to
 * OnStageAction, which refuses it, offers a video for keys, or starts SubmitStageRequestIE. One
 * flag, b_requestInFlight, admits a single request at a time and makes the rows read as syncing.
 * CancelPendingRequest raises viewVersion on every opening and on disable, so answers meant for an
 * earlier opening can be recognised and dropped.
 */
namespace Emberway.Game.Lobby.Dungeon.Panels;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby.Dungeon;
using static Emberway.Game.Lobby.Dungeon.Panels.DungeonPanels;

/// <summary>
/// The floors of one dungeon in a window of five rows that follows the next floor: the cleared ones, the sweep of the highest,
/// the challenge of the next, and the locked ones beyond.
/// </summary>
public sealed class UI_ModeReady : Component
{
    /// <summary>
    /// Serves both as the size of the window and as the number of StageRow_n nodes that BindNodes
    /// insists on, so the node tree has to change together with it.
    /// </summary>
    public const int VisibleStageCount = 5;

    /// <summary>
    /// How long a queued sweep holds the popup for its answer. The journal keeps the sweep and the worker shows its rewards
    /// whenever the answer comes, so past this the player may leave: a link that drops every answer is no dead end.
    /// </summary>
    public const double SweepHoldSeconds = 5;

    public Button? btn_close;
    /// <summary>
    /// Put on the action button by RefreshStageRow: the second on the row that sweeps, the first on
    /// the next floor. If one is null the button keeps the sprite it has.
    /// </summary>
    public Sprite? sp_btnNormal, sp_btnSaoDang;

    private readonly List<StageRowView> list_stageRows = new(VisibleStageCount);
    private Image? im_banner;
    private Label? tx_dungeonName;
    private Node? ts_stageList;
    private LobbyDungeonType currentType;
    /// <summary>
    /// Kept without the all-cleared note, so that each refresh builds the label from the bare name
    /// and the note is not added twice.
    /// </summary>
    private string dungeonTitle = "";
    /// <summary>
    /// b_requestInFlight is set when SubmitStageRequestIE starts and stays set after that routine
    /// ends if a sweep still waits for its answer.
    /// </summary>
    private bool b_nodesBound, b_requestInFlight;
    private Routine? co_stageRequest;
    /// <summary>
    /// Callbacks and routines capture this number and compare it later; a difference means that the
    /// popup was closed or opened again in between.
    /// </summary>
    private int viewVersion;
    /// <summary>
    /// The Clock.RealTime at which the sweep in flight was queued, or null when none is waiting;
    /// Close measures the hold from it.
    /// </summary>
    private double? sweepQueuedAt;
    // The version of the popup that was left while its sweep was queued: that sweep's refusal still has to be told.
    private int leftSweepVersion = -1;
    /// <summary>
    /// The client whose event is subscribed, remembered so that the handler is taken off that same
    /// object even if PlayFabManager.me has changed since.
    /// </summary>
    private PlayFabManager? syncSource;

    public void InitMe(LobbyDungeonType dungeonType, Sprite? sp_banner, string? dungeonName)
    {
        // Has to come before currentType changes: a request of the previous opening would
        // otherwise go on against the new dungeon.
        CancelPendingRequest();
        currentType = dungeonType;
        if (!BindNodes()) return;

        im_banner!.Sprite = sp_banner;
        dungeonTitle = dungeonName ?? "";
        tx_dungeonName!.Text = dungeonTitle;
        // Emptied first, because InitMe runs on each opening and would stack one more Close
        // handler each time.
        btn_close!.Clicked.Clear();
        btn_close.Clicked.Add(Close);
        RefreshAll();
        // Removing before adding leaves exactly one subscription, even when InitMe runs twice with
        // no OnDisable between.
        LobbyDungeonProgress.Changed -= RefreshAll;
        LobbyDungeonProgress.Changed += RefreshAll;
        TechTreeProgress.Changed -= RefreshAll;
        TechTreeProgress.Changed += RefreshAll;
        WatchSync(PlayFabManager.me.OrNull());

        if (PlayFabManager.me.OrNull() is not { } client) return;
        // Research raises the counts shown, so the popup asks for it when the tree has not arrived yet.
        if (!TechTreeProgress.HasServerData && !client.IsTechTreeRequestInFlight)
        {
            // The error is shown only if the same opening is still visible and the same player is
            // signed in when the answer comes.
            int version = viewVersion;
            string player = PlayFabManager.playfabID;
            client.Server_GetPersonalTechTreeData((ok, error) =>
            {
                if (!ok && this.IsAlive() && Node.ActiveInHierarchy && version == viewVersion && player == PlayFabManager.playfabID)
                    ShowPrompt(error);
            });
        }
        // No callback is passed; the popup relies on the Changed subscription made above to redraw
        // itself.
        client.Server_GetLobbyDungeonData(null);
    }

    /// <summary>
    /// Redraws everything from the current state and keeps nothing between calls, so any event may
    /// trigger it. With no floors in the catalog it shows the catalog's error and hides the rows.
    /// </summary>
    public void RefreshAll()
    {
        if (!BindNodes()) return;
        var stages = LobbyDungeonCatalog.GetStages((int)currentType);
        if (stages.Count == 0)
        {
            ShowPrompt(LobbyDungeonCatalog.LastError);
            SetAllRowsInactive();
            return;
        }

        var state = LobbyDungeonProgress.Get(currentType);
        tx_dungeonName!.Text = state.IsComplete ? LG.WithNote(dungeonTitle, "L_loc_all_cleared") : dungeonTitle;
        int start = CalculateWindowStartIndex(stages, state.NextLayer);
        // Rows past the end of the list are hidden: with three floors, the fourth and fifth rows
        // go.
        for (int row = 0; row < list_stageRows.Count; row++)
        {
            if (start + row < stages.Count) RefreshStageRow(list_stageRows[row], stages[start + row], state);
            else list_stageRows[row].obj_root.SetActive(false);
        }
    }

    /// <summary>The next floor sits in the fourth row whenever the list allows it.</summary>
    public static int CalculateWindowStartIndex(IReadOnlyList<LobbyDungeonStage> stages, int nextLayer)
    {
        int count = stages.Count;
        if (count <= VisibleStageCount) return 0;
        // Layers count from 1 and indexes from 0. A next layer outside the list, such as 11 of 10
        // when all are cleared, focuses the last floor.
        int focus = nextLayer >= 1 && nextLayer <= count ? nextLayer - 1 : count - 1;
        // With 10 floors and next layer 6, focus is 5 and the window starts at index 2, which puts
        // index 5 in the fourth row. Next layer 2 gives -2, clamped to 0; next layer 10 gives 6,
        // clamped to 5 so that five rows stay filled.
        return Math.Clamp(focus - 3, 0, count - VisibleStageCount);
    }

    protected override void OnFrame() => LobbyDungeonProgress.RefreshIfNeeded();

    /// <summary>
    /// Undoes the subscriptions of InitMe. A sweep already handed to the client is not recalled;
    /// its callback finds a newer viewVersion and takes the path for a popup that was left.
    /// </summary>
    protected override void OnDisable()
    {
        CancelPendingRequest();
        LobbyDungeonProgress.Changed -= RefreshAll;
        TechTreeProgress.Changed -= RefreshAll;
        WatchSync(null);
    }

    /// <summary>
    /// A request that ends in the background leaves the journal after its snapshot came in: the rows that it marked as
    /// syncing are drawn again then, or their buttons would say so until the next snapshot.
    /// </summary>
    private void WatchSync(PlayFabManager? client)
    {
        // Detaching first means that the same client can be passed again without doubling the
        // handler, and that null simply detaches.
        if (syncSource is { } watched) watched.LobbyDungeonSyncChanged -= RefreshAll;
        syncSource = client;
        if (client is not null) client.LobbyDungeonSyncChanged += RefreshAll;
    }

    private void RefreshStageRow(StageRowView row, LobbyDungeonStage stage, LobbyDungeonModeState state)
    {
        int layer = stage.Layer, highest = state.HighestCleared;
        row.obj_root.SetActive(true);
        // The click handler is bound once, in BindNodes, and reads this field at the tap, so it
        // must follow the floor that the row shows now.
        row._layer = layer;
        row.tx_layer.Text = LG.Fill("L_loc_floor", layer);
        RefreshRewards(row, stage.Rewards);

        // With floor 3 the highest cleared and 4 next, floors 1 and 2 show their status, 3 offers
        // the sweep, 4 the challenge, and 5 the lock. The test for more than zero keeps a sweep
        // from appearing before anything is cleared.
        bool sweepRow = highest > 0 && layer == highest, nextRow = layer == state.NextLayer;
        row.tx_status.Text = layer < highest ? LG.St("L_yilingqu") : "";
        row.obj_status.SetActive(layer < highest);
        row.obj_lock.SetActive(!sweepRow && !nextRow && layer >= highest);
        row.btn_action.Node.SetActive(sweepRow || nextRow);
        row.obj_keyCost.SetActive(sweepRow || nextRow);

        int cost = stage.Definition.keyCost;
        row.tx_keyCost.Text = $"{state.KeyCount}/{cost}";
        row.tx_keyCost.Color = state.KeyCount < cost ? UIManager.color_red : UIManager.color_white;
        SetItemSprite(row.im_key, stage.Definition.keyItemId);
        // What follows only dresses the action button, which is hidden in the other rows.
        if (!sweepRow && !nextRow) return;

        bool pending = PlayFabManager.me.OrNull() is { IsLobbyDungeonOperationPending: true };
        // This changes the wording only. The button still takes taps, and OnStageAction answers
        // them with the reason for the wait.
        bool syncing = pending || b_requestInFlight || !LobbyDungeonProgress.HasServerData;
        row.tx_action.Text = syncing ? LG.St("L_loc_syncing")
            : !state.IsUnlocked ? LG.St("L_tip_weidatiaojian")
            : LG.St(sweepRow ? "L_saodang" : "L_tiaozhan");
        // Once the day's video for keys is had, the row reads as it does without videos: the keys are short.
        bool adBadge = state.IsUnlocked && state.KeyCount < cost && !syncing && !StoreGiftPackCatalog.IsADProductSoldOut(AdProduct);
        StoreGiftPackCatalog.RefreshADPrice(row.tx_action, AdProduct, 1, adBadge);
        if (row.btn_action.Node.Get<Image>() is { } background && (sweepRow ? sp_btnSaoDang : sp_btnNormal) is { } sprite)
            background.Sprite = sprite;
    }

    /// <summary>
    /// Built from the enum's number, so type 2 gives "ad_dungeon_2"; renumbering the enum would
    /// point at other products.
    /// </summary>
    private string AdProduct => "ad_dungeon_" + (int)currentType;

    /// <summary>
    /// The parent of each icon is the whole reward slot, so hiding it takes the count along.
    /// Rewards beyond the row's two slots are not drawn.
    /// </summary>
    private void RefreshRewards(StageRowView row, IReadOnlyList<LobbyDungeonReward> rewards)
    {
        for (int slot = 0; slot < row.im_rewards.Length; slot++)
        {
            bool shown = slot < rewards.Count;
            row.im_rewards[slot].Node.Parent?.SetActive(shown);
            if (!shown) continue;
            ItemTable.ShowIn(row.im_rewards[slot].Node.Parent, rewards[slot].ItemId);
            // The count includes the player's research, which is why TechTreeProgress.Changed also
            // leads to RefreshAll.
            row.tx_rewardCounts[slot].Text = UIManager.CountText(LobbyDungeonCatalog.GetRewardCountWithTech((int)currentType, rewards[slot]));
        }
    }

    private void SetAllRowsInactive()
    {
        foreach (var row in list_stageRows) row.obj_root.SetActive(false);
    }

    /// <summary>
    /// Goes through the refusals in order and tells only the first that applies. Whether the tap
    /// means a sweep or a challenge is decided from the progress at this moment, not from what the
    /// button said when it was drawn.
    /// </summary>
    private void OnStageAction(int layer)
    {
        var client = PlayFabManager.me.OrNull();
        if (b_requestInFlight) ShowPrompt("L_loc_dungeon_busy");
        else if (client is null) ShowPrompt("L_loc_server_unready");
        // A journal that cannot be read never finishes syncing: the player is told so, not to wait.
        else if (client.IsLobbyDungeonOperationPending)
            ShowPrompt(client.LobbyDungeonJournalError is { Length: > 0 } damaged ? damaged : "L_loc_dungeon_sync_background");
        else if (!LobbyDungeonCatalog.TryGetStage((int)currentType, layer, out var stage)) ShowPrompt("L_loc_dungeon_config_invalid");
        else
        {
            var state = LobbyDungeonProgress.Get(currentType);
            bool sweep = LobbyDungeonProgress.HasServerData && state.HighestCleared > 0 && layer == state.HighestCleared;
            bool ready = client.IsLobbyDungeonDataReady;
            // Comes before validation, which would turn the same tap away for want of keys. After
            // the video the rows are redrawn, and the player has to tap again to start.
            if (StoreGiftPackCatalog.IsADGame && ready && state.IsUnlocked && !state.HasKey && !StoreGiftPackCatalog.IsADProductSoldOut(AdProduct))
            {
                int version = viewVersion;
                client.Server_WatchADGift(AdProduct, result =>
                {
                    if (!this.IsAlive() || version != viewVersion) return;
                    RefreshAll();
                    if (result is { Success: false, Said: false }) ShowPrompt(result.ErrorTerm);
                });
                return;
            }
            // Answers at once when the data is there. Otherwise the check is left to the routine,
            // which first waits for the data.
            if (ready && !TryValidateStageAction(stage, sweep, out string error))
            {
                ShowPrompt(error);
                return;
            }

            // The routine can finish inside StartRoutine, for instance on a refusal, and has then
            // cleared the flag; the handle is kept only while the request is still out.
            var routine = StartRoutine(SubmitStageRequestIE(stage, sweep, viewVersion));
            if (b_requestInFlight) co_stageRequest = routine;
        }
    }

    /// <summary>
    /// The order of the tests decides which reason the player reads, from missing data through the
    /// lock and the floor to the keys. An empty error means that the action is allowed.
    /// </summary>
    private bool TryValidateStageAction(LobbyDungeonStage stage, bool b_sweep, out string error)
    {
        var state = LobbyDungeonProgress.Get(currentType);
        // With floor 3 cleared and 4 next, a sweep passes only for floor 3 and a challenge only
        // for floor 4.
        error = !LobbyDungeonProgress.HasServerData ? LG.St("L_loc_dungeon_sync_reopen")
            : !state.IsUnlocked ? state.GetUnlockMessage()
            : (b_sweep ? state.HighestCleared <= 0 || stage.Layer != state.HighestCleared : stage.Layer != state.NextLayer)
                ? LG.St("L_loc_dungeon_floor_unavailable")
            : state.KeyCount < stage.Definition.keyCost ? LG.St("L_loc_dungeon_key_short")
            : "";
        return error == "";
    }

    /// <summary>
    /// Carries one tap through: wait for server data if there is none, validate, then queue the
    /// sweep or enter the fight. An exit that is still for the current opening must clear
    /// b_requestInFlight or leave that to the sweep's callback, or the popup stays busy.
    /// </summary>
    private IEnumerator<Wait> SubmitStageRequestIE(LobbyDungeonStage stage, bool b_sweep, int version)
    {
        // Set before RefreshAll, so that the rows are drawn as syncing.
        b_requestInFlight = true;
        string player = PlayFabManager.playfabID;
        RefreshAll();
        if (PlayFabManager.me.OrNull() is not { } client)
        {
            FinishRequest(LG.St("L_loc_server_unready"));
            yield break;
        }

        if (!LobbyDungeonProgress.HasServerData)
        {
            (bool ok, string text) = (false, "");
            yield return Wait.For(client.WaitForLobbyDungeonDataIE((ready, error) => (ok, text) = (ready, error)));
            // Leaves without FinishRequest: when the version has moved on, CancelPendingRequest
            // has already cleared the flag, which may by now belong to a newer request.
            if (version != viewVersion || !Node.ActiveInHierarchy) yield break;
            // The floor was chosen from the progress of the player who tapped, so it is not sent
            // for another account.
            if (player != PlayFabManager.playfabID)
            {
                FinishRequest(LG.St("L_loc_account_changed"));
                yield break;
            }
            if (!ok)
            {
                FinishRequest(text);
                yield break;
            }
        }

        // Checked again even if OnStageAction did so, since progress may only have arrived during
        // the wait.
        if (!TryValidateStageAction(stage, b_sweep, out string invalid))
        {
            FinishRequest(invalid);
            yield break;
        }

        if (b_sweep)
        {
            client.Server_SweepLobbyDungeon((int)currentType, stage.Layer, (success, error) =>
            {
                // The popup was left or opened again. A failure is still told if Close recorded
                // this very version and the player is the same; any other late answer ends here in
                // silence.
                if (!this.IsAlive() || !Node.ActiveInHierarchy || version != viewVersion)
                {
                    if (!success && version == leftSweepVersion && player == PlayFabManager.playfabID) ShowPrompt(error);
                    return;
                }
                FinishRequest(player != PlayFabManager.playfabID ? LG.St("L_loc_account_changed") : success ? "" : error);
            });
            // A refusal before queueing has already finished the request.
            if (b_requestInFlight && version == viewVersion) sweepQueuedAt = Clock.RealTime;
            // The routine ends here but the request does not: the flag stays set until the
            // callback reaches FinishRequest.
            yield break;
        }

        if (LobbyIdleBattleController.me.OrNull() is not { } battle)
        {
            FinishRequest(LG.St("L_loc_lobby_battle_unready"));
            yield break;
        }
        // On success the flag is cleared by hand, since FinishRequest would also prompt and redraw
        // a popup that is about to close. On failure the popup stays open and gives the reason.
        if (battle.TryEnterDungeon(stage, dungeonTitle, out string reason))
        {
            (b_requestInFlight, co_stageRequest) = (false, null);
            LobbyManager.me.OrNull()?.CloseModeReady();
            LobbyManager.me.OrNull()?.CloseOtherChallenge();
        }
        else FinishRequest(reason);
    }

    /// <summary>
    /// Ends a request of the current opening, with an empty text for success. The fields are reset
    /// before RefreshAll, or the rows would be drawn as syncing once more.
    /// </summary>
    private void FinishRequest(string error)
    {
        if (!this.IsAlive()) return;
        (b_requestInFlight, co_stageRequest, sweepQueuedAt) = (false, null, null);
        ShowPrompt(error);
        RefreshAll();
    }

    private void CancelPendingRequest()
    {
        // Makes every callback handed out so far stale. leftSweepVersion is left alone, because
        // the refusal of an abandoned sweep is matched against it later.
        viewVersion++;
        StopRoutine(ref co_stageRequest);
        (b_requestInFlight, sweepQueuedAt) = (false, null);
    }

    /// <summary>
    /// A request on its way keeps the popup, so that a prompt answer still ends on it; a queued sweep only for its first
    /// seconds, after which the popup lets go and says that the sweep finishes in the background.
    /// </summary>
    private void Close()
    {
        if (b_requestInFlight)
        {
            // Without a queue time the request is not a queued sweep and holds the popup for as
            // long as it runs. A sweep queued at 100 still refuses a close at 104.9 and lets go at
            // 105.
            if (sweepQueuedAt is not { } queued || Clock.RealTime - queued < SweepHoldSeconds)
            {
                ShowPrompt("L_loc_dungeon_busy");
                return;
            }
            // Recorded before the popup closes, because OnDisable raises viewVersion and the
            // sweep's callback carries the present number.
            leftSweepVersion = viewVersion;
            ShowPrompt("L_loc_dungeon_sweep_queued");
        }
        PlayOpen();
        LobbyManager.me.OrNull()?.CloseModeReady();
    }

    /// <summary>
    /// Looks the nodes up once and remembers success only. After a failure it returns false, and
    /// the next call tries again from the start.
    /// </summary>
    private bool BindNodes()
    {
        if (b_nodesBound) return true;
        var ready = UIManager.GetChild(Node, "DungeonReady");
        im_banner = UIManager.GetChild(ready, "im_banner")?.Get<Image>();
        tx_dungeonName = UIManager.GetChild(ready, "tx_dungeonName")?.Get<Label>();
        ts_stageList = UIManager.GetChild(ready, "StageList");
        // A button assigned beforehand is kept; the lookup only fills a gap.
        btn_close ??= UIManager.GetChild(ready, "btn_close")?.Get<Button>();
        if (im_banner is null || tx_dungeonName is null || ts_stageList is null || btn_close is null)
        {
            Log.Error("[UI_ModeReady] MP_ModeReady 节点不完整，请保留 DungeonReady、标题、横幅、StageList 和 btn_close。");
            return false;
        }

        // An earlier attempt may have stopped halfway and left some rows in the list.
        list_stageRows.Clear();
        for (int n = 1; n <= VisibleStageCount; n++)
        {
            if (ts_stageList.Find($"StageRow_{n}") is not { } node || StageRowView.Create(node) is not { } row)
            {
                Log.Error($"[UI_ModeReady] StageRow_{n} 子节点不完整，请勿删除固定的奖励、钥匙、状态或按钮节点。");
                return false;
            }
            row.btn_action.Clicked.Set(() => OnStageAction(row._layer));
            list_stageRows.Add(row);
        }
        return b_nodesBound = true;
    }

    /// <summary>
    /// The nodes of one row, found once, and the floor that it shows at present.
    /// </summary>
    private sealed class StageRowView
    {
        public required Node obj_root, obj_keyCost, obj_status, obj_lock;
        public required Label tx_layer, tx_action, tx_keyCost, tx_status;
        public required Image[] im_rewards;
        public required Label[] tx_rewardCounts;
        public required Button btn_action;
        public required Image im_key;
        public int _layer;

        /// <summary>
        /// Returns null if any node is missing, so that a row which exists can be used without null
        /// checks.
        /// </summary>
        public static StageRowView? Create(Node row)
        {
            var rewards = new[] { row.Find("Rewards/Reward_1"), row.Find("Rewards/Reward_2") };
            // A missing node stays in the array as null, for the All tests below to catch.
            var icons = rewards.Select(reward => reward?.Find("im_icon")?.Get<Image>()).ToArray();
            var counts = rewards.Select(reward => reward?.Find("tx_count")?.Get<Label>()).ToArray();
            var action = row.Find("btn_action")?.Get<Button>();
            var keyCost = row.Find("KeyCost");
            return row.Find("tx_layer")?.Get<Label>() is { } layer && action is not null
                && action.Node.Find("tx_label")?.Get<Label>() is { } label && keyCost is not null
                && keyCost.Find("im_key")?.Get<Image>() is { } key && keyCost.Find("tx_keyCost")?.Get<Label>() is { } cost
                && row.Find("tx_status") is { } status && status.Get<Label>() is { } statusText && row.Find("im_lock") is { } locked
                && icons.All(icon => icon is not null) && counts.All(count => count is not null)
                ? new StageRowView
                {
                    obj_root = row, tx_layer = layer, btn_action = action, tx_action = label, obj_keyCost = keyCost, im_key = key,
                    tx_keyCost = cost, obj_status = status, tx_status = statusText, obj_lock = locked,
                    im_rewards = icons!, tx_rewardCounts = counts!,
                }
                : null;
        }
    }
}
