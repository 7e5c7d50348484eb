namespace Emberway.Game.Progression.Supply;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Game.Store.Payment;
using Emberway.Rules.Progression.Supply;

/// <summary>
/// The supply line's page: six stages taken in order, free ones claimed at the server and paid ones bought in the store.
/// It holds the server's state only while it is open, and drops every answer that a newer set-up has outlived.
/// </summary>
public sealed class UI_SupplyLine : Component
{
    public const int UnlockChapter = SupplyLineRules.UnlockChapter, UnlockStage = SupplyLineRules.UnlockStage;
    public const float ExpiredRefreshIntervalSeconds = 5;

    public SupplyLineData? data;
    public UI_SupplyLineStage[] stageViews = [];
    public Button? btn_close;
    public Label? tx_status, tx_countdown;

    public SupplyLineRuntimeState? serverState;
    private string?[] paidPrices = [];
    private string activeUserID = "", liveClaimKey = "", liveClaimRequestID = "";
    private int viewGeneration, previewGeneration = -1, pendingStoreItemLine = -1;
    private long lastSecond = -1;
    private double nextExpiredRefreshAt, nextUnlockReadAt;
    private bool b_ready, b_expiredOnLastRefresh, b_syncing, b_operationPending, b_awaitingUnlockSave;

    private static bool claimableFreeStage;

    /// <summary>The player whose line was last looked at; another one signed in since has had none looked at yet.</summary>
    private static string claimableFreeStagePlayer = "";

    /// <summary>The state that was last looked at.</summary>
    private static SupplyLineRuntimeState? notedState;

    /// <summary>Whether a free stage waited for its claim when a page last looked: the lobby entry's red point.</summary>
    public static bool HasClaimableFreeStage => claimableFreeStage && claimableFreeStagePlayer == PlayFabManager.playfabID;

    /// <summary>The cycle that was last looked at has ended since: the next one, whose first stage is free, is to be read.</summary>
    public static bool HasNotedCycleEnded => notedState is { IsExpired: true } && claimableFreeStagePlayer == PlayFabManager.playfabID;

    [StartupHook]
    private static void ResetStatics() => (claimableFreeStage, claimableFreeStagePlayer, notedState) = (false, "", null);

    public void InitMe()
    {
        viewGeneration++;
        activeUserID = PlayFabManager.playfabID;
        (serverState, b_syncing, b_operationPending, b_awaitingUnlockSave, pendingStoreItemLine) = (null, false, false, false, -1);
        previewGeneration = StoreGiftPackCatalog.PreviewGeneration;
        b_ready = data is not null && data.IsValid() && stageViews.Length == data.StageCount;
        if (!b_ready)
        {
            tx_status?.Text = LG.St("L_supply_invalid");
            Log.Error("[SupplyLine] Invalid activity data or stage references.");
            return;
        }

        paidPrices = new string?[data!.StageCount];
        for (int i = 0; i < stageViews.Length; i++) stageViews[i].Bind(data.GetStage(i), i, ClaimStage);
        RequestProductPrices();
        RequestLiveState();
        RefreshView();
    }

    public void ClaimStage(int index)
    {
        if (previewGeneration != StoreGiftPackCatalog.PreviewGeneration)
        {
            InitMe();
            ShowPrompt("L_supply_sync_failed");
            return;
        }

        string? refusal = index < 0 || !b_ready || index >= data!.StageCount ? "L_supply_invalid"
            : activeUserID != PlayFabManager.playfabID ? "L_supply_account_changed"
            : b_syncing || serverState is null ? "L_supply_pending_short"
            : b_operationPending ? "L_supply_processing"
            : !serverState.IsUnlocked ? ""
            : serverState.IsExpired ? "L_supply_expired"
            : data.GetStage(index).b_paid && StoreGiftPackCatalog.PurchasesClosed ? UI_SupplyLineStage.NotSoldTipTerm
            : index < serverState.NextStage(data) ? "L_supply_claimed"
            : index > serverState.NextStage(data) ? "L_supply_rule"
            : !serverState.CanClaim(index, data.StageCount, serverState.NextStage(data)) ? "L_supply_sync_failed"
            : null;
        if (refusal is null)
        {
            RequestProductPrices();
            refusal = data!.GetStage(index).b_paid && string.IsNullOrWhiteSpace(paidPrices[index]) ? "L_supply_purchase_unavailable"
                : PlayFabManager.me is null ? "L_supply_sync_failed"
                : null;
        }

        // A page whose read failed has no state and nothing on its way to bring one: the tap asks again, so that the
        // "loading" it is told is true.
        if (refusal == "L_supply_pending_short" && !b_syncing) RequestLiveState();
        if (refusal == "") Prompts.Plain(LG.Fill("L_loc_unlock_stage", UnlockChapter, UnlockStage));
        if (refusal is not null)
        {
            if (refusal != "") ShowPrompt(refusal);
            return;
        }

        b_operationPending = true;
        RefreshView();
        var stage = data!.GetStage(index);
        var (generation, player) = (viewGeneration, activeUserID);
        if (stage.b_paid) BuyPaidStage(stage, generation, player);
        else ClaimFreeStage(index, stage, generation, player);
    }

    public void Close()
    {
        InvalidateViewRequests();
        UIManager.uiManager.OrNull()?.CloseOnceUI("MP_SupplyLine");
    }

    public void InvalidateViewRequests()
    {
        (b_ready, b_syncing, b_operationPending, b_awaitingUnlockSave, pendingStoreItemLine) = (false, false, false, false, -1);
        viewGeneration++;
    }

    /// <summary>The store's catalog changed, or came at last: the paid stages take its prices and its packs' rewards.</summary>
    public void RefreshStoreState()
    {
        if (!b_ready || paidPrices.Length == 0 || activeUserID != PlayFabManager.playfabID) return;
        RequestProductPrices();
        for (int i = 0; i < stageViews.Length; i++) stageViews[i].ShowRewards(data!.GetStage(i));
        RefreshView();
    }

    protected override void OnCreate() => btn_close?.Clicked.Add(Close);

    protected override void OnEnable() => StoreGiftPackCatalog.Changed += RefreshStoreState;

    protected override void OnDisable()
    {
        StoreGiftPackCatalog.Changed -= RefreshStoreState;
        InvalidateViewRequests();
    }

    protected override void OnFrame()
    {
        if (!b_ready) return;
        if (StoreGiftPackCatalog.PreviewGeneration != previewGeneration)
        {
            InitMe();
            return;
        }

        long now = Clock.UnixSeconds;
        if (now == lastSecond) return;
        if (activeUserID != PlayFabManager.playfabID)
        {
            InitMe();
            return;
        }

        bool expired = serverState is { IsExpired: true };
        if (expired && !b_syncing && !b_operationPending && Clock.RealTime >= nextExpiredRefreshAt)
        {
            nextExpiredRefreshAt = Clock.RealTime + ExpiredRefreshIntervalSeconds;
            RequestLiveState();
        }

        ReadAgainOnceUnlocked();
        if (expired != b_expiredOnLastRefresh) RefreshView();
        else
        {
            lastSecond = now;
            RefreshLiveHeader();
        }
    }

    /// <summary>
    /// The server held the line locked when the page read it, and the fight behind the page has since cleared the stage that
    /// opens it: once that stage's save is in, the server's state is read again, and every few seconds while it still says
    /// locked, so that the page shows the stages without being opened again.
    /// </summary>
    private void ReadAgainOnceUnlocked()
    {
        if (serverState is not { IsUnlocked: false } || b_syncing || b_operationPending || b_awaitingUnlockSave
            || Clock.RealTime < nextUnlockReadAt || PlayFabManager.me.OrNull() is not { } manager)
            return;
        DiaAttUpCatalog.GetEffectiveCompletedNode(out int chapter, out int stage);
        if (!SupplyLineRules.IsUnlocked(chapter, stage)) return;

        nextUnlockReadAt = Clock.RealTime + ExpiredRefreshIntervalSeconds;
        b_awaitingUnlockSave = true;
        var (generation, player) = (viewGeneration, activeUserID);
        manager.Server_AwaitStageSave(_ =>
        {
            if (!CanAcceptResult(generation, player)) return;
            b_awaitingUnlockSave = false;
            RequestLiveState();
        });
    }

    private void ClaimFreeStage(int index, SupplyLineData.Stage stage, int generation, string player)
    {
        string key = $"{activeUserID}:{serverState!.CycleID}:{stage.stageID}";
        if (!string.Equals(key, liveClaimKey, StringComparison.Ordinal)) (liveClaimKey, liveClaimRequestID) = (key, Chance.NewId());
        PlayFabManager.me!.Server_ClaimSupplyLineFreeStage(data, index, serverState.CycleID, liveClaimRequestID, result =>
        {
            if (CanAcceptResult(generation, player)) OnLiveOperationCompleted(result);
        }, () => CanAcceptResult(generation, player));
    }

    private void BuyPaidStage(SupplyLineData.Stage stage, int generation, string player)
    {
        if (!StoreGiftPackCatalog.TryGetSupplyStage(stage.stageID, out var entry, out string error))
        {
            b_operationPending = false;
            ShowPrompt(error);
            RefreshView();
            return;
        }

        int line = pendingStoreItemLine = entry.StoreItemLine;
        PlayFabManager.me!.Server_BuyStoreGiftPack(entry.PlayFabID, result => OnPaidStagePurchaseCompleted(result, generation, player, line),
            func_canContinue: () => CanAcceptResult(generation, player));
    }

    private void OnLiveOperationCompleted(SupplyLineOperationResult result)
    {
        if (!this.IsAlive() || activeUserID != PlayFabManager.playfabID) return;
        b_operationPending = false;
        if (result.Success)
        {
            serverState = result.State;
            if (result.GrantedRewards.Count > 0 && LobbyManager.me.OrNull() is { } lobby)
                lobby.CallItemShow([.. result.GrantedRewards], LG.St("L_gongxihuode"), null);
        }
        else
        {
            if (!result.Said) ShowPrompt(result.ErrorTerm);
            RequestLiveState();
        }
        RefreshView();
    }

    private void OnPaidStagePurchaseCompleted(StoreGiftPackPurchaseResult? result, int generation, string player, int storeItemLine)
    {
        if (!CanAcceptResult(generation, player) || !b_operationPending || storeItemLine != pendingStoreItemLine) return;
        (pendingStoreItemLine, b_operationPending) = (-1, false);
        if (result is null) ShowPrompt("L_supply_failed");
        else if (!result.Success) ShowFailure(result);
        // A video that was only counted bought nothing yet: the server's stage has not moved.
        else if (!result.ProgressOnly) RequestLiveState();
        RefreshView();
    }

    /// <summary>
    /// A failed payment's own text ("code:CODE [reason]" over what became of the money) is shown as it stands: as a term of
    /// the line it would only say that the line could not be updated. A failure that the store has said already is not
    /// said again.
    /// </summary>
    private static void ShowFailure(StoreGiftPackPurchaseResult result)
    {
        if (result.Said) return;
        if (result.ErrorTerm?.StartsWith(PaymentTexts.CodePrefix, StringComparison.Ordinal) == true) Prompts.Long(result.ErrorTerm);
        else ShowPrompt(string.IsNullOrEmpty(result.ErrorTerm) ? "L_supply_failed" : result.ErrorTerm);
    }

    private bool CanAcceptResult(int generation, string player) =>
        this.IsAlive() && b_ready && Node.ActiveInHierarchy && generation == viewGeneration && player == activeUserID
        && player == PlayFabManager.playfabID;

    private void RequestProductPrices()
    {
        for (int i = 0; i < paidPrices.Length; i++)
            paidPrices[i] = data!.GetStage(i) is { b_paid: true } stage && StoreGiftPackCatalog.TryGetSupplyStage(stage.stageID, out var entry, out _)
                ? ActivityPacks.PriceOf(entry)
                : null;
    }

    private void RequestLiveState()
    {
        if (b_syncing || PlayFabManager.me is not { } manager) return;
        b_syncing = true;
        var (generation, player) = (viewGeneration, activeUserID);
        manager.Server_GetSupplyLineData(data, result =>
        {
            if (!CanAcceptResult(generation, player)) return;
            b_syncing = false;
            if (result.Success) serverState = result.State;
            else ShowPrompt(result.ErrorTerm);
            RefreshView();
        });
    }

    private static void ShowPrompt(string? term) =>
        Prompts.Term(string.IsNullOrWhiteSpace(term) || !term.StartsWith("L_", StringComparison.Ordinal) ? "L_supply_sync_failed" : term);

    private void RefreshView()
    {
        lastSecond = Clock.UnixSeconds;
        if (!b_ready) return;
        bool expired = serverState is { IsExpired: true };
        b_expiredOnLastRefresh = expired;
        int next = serverState?.NextStage(data!) ?? 0;
        for (int i = 0; i < stageViews.Length; i++)
        {
            // Where purchases are closed, a paid stage behind the next one was passed, not bought.
            bool claimed = serverState is not null && i < serverState.CompletedCount
                && !(data!.GetStage(i).b_paid && StoreGiftPackCatalog.PurchasesClosed);
            bool locked = serverState is null || !serverState.IsUnlocked || expired || next < i;
            stageViews[i].Refresh(data!.GetStage(i), claimed, locked, paidPrices[i]);
        }
        if (serverState is not null) NoteState(serverState, data!);
        RefreshLiveHeader();
    }

    private void RefreshLiveHeader()
    {
        tx_status?.Text = LG.St(serverState is null ? "L_supply_pending_short" : "L_supply_rule");
        if (tx_countdown is null) return;
        tx_countdown.Text = serverState is null ? LG.St("L_supply_pending_short")
            : serverState.NextStage(data!) == data!.StageCount ? LG.St("L_supply_complete")
            : serverState.IsExpired ? LG.St("L_supply_expired")
            : FormatCountdown(serverState.RemainingSeconds);
    }

    /// <summary>
    /// Keeps what the lobby's red point needs of a state that the server sent. The entry's read takes no turn of the
    /// currencies, so its answer may come after a claim's that the server made later: a state older than the one noted for
    /// the same player is passed over, or the red point would light a stage already claimed.
    /// </summary>
    public static void NoteState(SupplyLineRuntimeState state, SupplyLineData table)
    {
        if (notedState is { } noted && claimableFreeStagePlayer == PlayFabManager.playfabID && noted.ActivityID == state.ActivityID
            && state.Revision < noted.Revision)
            return;
        int next = state.NextStage(table);
        claimableFreeStage = next < table.StageCount && !table.GetStage(next).b_paid && state.CanClaim(next, table.StageCount, next);
        (claimableFreeStagePlayer, notedState) = (PlayFabManager.playfabID, state);
        LobbyManager.me.OrNull()?.RefreshSupplyLineRedPoint();
    }

    public static string FormatCountdown(long remaining) => LG.St("L_supply_time") + " " + UIManager.FormatClock(remaining);
}
