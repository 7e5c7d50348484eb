namespace Emberway.Game.Store.FirstPay;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Particles;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Forge;
using Emberway.Game.Forge.Panels;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Session.Client;
using Emberway.Game.Store.Payment;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;
using Emberway.Rules.Store;
using Emberway.Game.Store.Pages;

/// <summary>
/// The first purchases, three stages one after another: the stage on offer, its equipment and rewards, and its price. A
/// bought stage is claimed here: the server answers the claim with forge tickets, so the claim waits until the forge is idle
/// and has sent what it holds.
/// </summary>
public sealed partial class UI_FirstPay : Component
{
    public const string PageName = "MP_FirstPay";
    public const string EquipmentIconBundleName = ForgePanels.EquipmentIconBundleName;
    public const double ClaimTimeoutSeconds = 30;
    private const int PurpleQuality = 3, OrangeQuality = 5, OrangeStage = 2;

    /// <summary>A slot for each reward of the richest stage: its two pieces of equipment and the pack's three items.</summary>
    public const int RewardSlotCount = FirstPayRules.RewardSlotCount;

    public Button? btn_purchase, btn_background;
    public Label? tx_headlineLeft, tx_headlineRight, tx_primaryName, tx_primaryBaseStatValue, tx_primaryBaseStatName;
    public Label? tx_primaryRareStatValue, tx_primaryRareStatName, tx_price;
    public Image? im_primary, im_quality;
    public Image[] rewardIcons = [];
    public Label[] rewardCounts = [];
    public Node[] showRewardImage = [];
    public Node? obj_purchaseRedPoint, ts_rewardEffect;

    /// <summary>How a stage is bought and claimed; an offer that has ended hides it.</summary>
    public Node? obj_hint;

    /// <summary>The boxes that hold a stage's figures and its rewards; an offer that has ended has none and hides them.</summary>
    public Node? obj_stats, obj_rewards;

    /// <summary>The pedestal and what stands on it; an ended offer centres it in the room the boxes leave.</summary>
    public Node? ts_stage;
    public Sprite? sp_purpleQuality, sp_orangeQuality;

    /// <summary>How far the pedestal moves when the boxes beside and under it are hidden: right into the middle, and down.</summary>
    private static readonly Vector2 EndedStageShift = new(150, -120);

    private Vector2? stageHome;
    private Image?[] rewardFrames = [];
    private Particles[]? rewardParticles;
    private FirstPayConfigDataClass[]? data;
    private FirstPayRuntimeState? state;
    private StoreGiftPackCatalog.Entry? activeStoreEntry;
    private string activePlayerID = "";
    private int requestVersion, displayStageIndex = -1, pendingStoreLine = -1, previewGeneration = -1;
    private bool b_syncing, b_operationPending, b_ownsClaimWait;
    private Routine? co_claim;

    /// <summary>
    /// The forge of a claim that gave up without an answer, until a later claim of the popup is answered: the server may have
    /// granted it, and a try again that never goes out tells nothing of that.
    /// </summary>
    private ForgeLoopController? unansweredClaimForge;

    /// <summary>Whether the player has paid for the pack.</summary>
    public static bool IsPurchased(StoreGiftPackCatalog.Entry? entry) =>
        entry is not null && StoreGiftPackCatalog.GetPurchasedCount(entry) > 0;

    public static bool IsPurchased(string? productID) =>
        StoreGiftPackCatalog.TryGet(productID, out var entry, out _) && IsPurchased(entry);

    /// <summary>Logs the reason and toasts its text.</summary>
    public static void ShowPrompt(string term)
    {
        Log.Info("[StorePayment] stage=firstpay_prompt reason=" + term);
        if (UIManager.uiManager.IsAlive()) Prompts.Term(term);
    }

    public void InitMe()
    {
        CancelClaim();
        previewGeneration = StoreGiftPackCatalog.PreviewGeneration;
        requestVersion++;
        activePlayerID = PlayFabManager.playfabID;
        (activeStoreEntry, state, displayStageIndex, pendingStoreLine) = (null, null, 0, -1);
        (b_syncing, b_operationPending) = (true, false);
        BindButtons();
        UI_Store.GiftPackPurchaseFinished -= HandleGiftPackPurchaseFinished;
        UI_Store.GiftPackPurchaseFinished += HandleGiftPackPurchaseFinished;

        if (!FirstPayDataCatalog.TryGet(out var rows, out string invalid))
        {
            (data, b_syncing) = (null, false);
            ShowPrompt(invalid);
            RefreshView();
            return;
        }

        data = rows;
        if (PlayFabManager.me.OrNull() is { } cached && cached.TryGetCachedFirstPayState(out var known)) state = known;
        b_syncing = state is null;
        RefreshView();

        if (PlayFabManager.me.OrNull() is not { } client || string.IsNullOrWhiteSpace(activePlayerID))
        {
            b_syncing = false;
            RefreshView();
            ShowPrompt("L_firstpay_account_not_ready");
            return;
        }

        var context = Capture();
        client.Server_GetFirstPayData(result =>
        {
            if (!IsAcceptable(context)) return;
            b_syncing = false;
            if (result is { Success: true, State: { } fresh })
            {
                state = fresh;
                LobbyManager.me.OrNull()?.FirstPayGetOverSet(state);
            }
            else if (state is null) ShowPrompt(result.ErrorTerm);
            RefreshView();
        });
    }

    public void ClickPurchaseOrClaim()
    {
        if (previewGeneration != StoreGiftPackCatalog.PreviewGeneration)
        {
            InitMe();
            ShowPrompt("L_firstpay_syncing");
            return;
        }

        if (b_operationPending)
        {
            ShowPrompt("L_firstpay_syncing");
            return;
        }

        if (state is null || data is null)
        {
            ShowPrompt("L_firstpay_sync_failed");
            return;
        }

        int stage = GetActiveStageIndex();
        if (stage < 0)
        {
            ShowPrompt("L_firstpay_no_offer");
            return;
        }

        // The stage on offer changed under the player's finger: she is shown the new one before anything is bought.
        if (stage != displayStageIndex)
        {
            RefreshView();
            return;
        }

        var row = data[stage];
        if (!StoreGiftPackCatalog.TryGet(row.storePlayFabID, out var entry, out _))
        {
            Log.Warning($"[FirstPay] Product lookup failed. table=DataFirstPay, stage={row.stageID}, storePlayFabID={row.storePlayFabID}; "
                + "check DataStoreGiftPack.playfabID.");
            ShowPrompt("L_firstpay_config_invalid");
            return;
        }

        activeStoreEntry = entry;
        if (IsPurchased(entry)) Claim(row);
        else if (!b_syncing) Purchase();
        else ShowPrompt("L_firstpay_syncing");
    }

    public void Close()
    {
        CancelClaim();
        requestVersion++;
        ReadForgeIfTheClaimWentUnanswered();
        if (LobbyManager.me.OrNull() is { } lobby) lobby.CloseFirstPay();
        else UIManager.uiManager.OrNull()?.CloseOnceUI(PageName);
    }

    /// <summary>The end of a purchase of this panel: the stage now reads "claim", with its red point.</summary>
    public void HandleGiftPackPurchaseFinished(int storeLine, bool success)
    {
        if (!Node.ActiveInHierarchy || !Enabled || storeLine != pendingStoreLine) return;
        (pendingStoreLine, b_operationPending) = (-1, false);
        if (success) LobbyManager.me.OrNull()?.FirstPayGetOverSet(state);
        else ShowPrompt("L_firstpay_purchase_failed");
        RefreshView();
    }

    protected override void OnFrame()
    {
        if (data is not null && previewGeneration != StoreGiftPackCatalog.PreviewGeneration) InitMe();
    }

    /// <summary>
    /// A price that the plug-in learns while the panel is open replaces the "--". The fight goes on behind the panel, and a
    /// level that it clears may end the stage on offer: the next one takes its place here, as its button would sell it.
    /// </summary>
    protected override void OnEnable()
    {
        StoreGiftPackCatalog.Changed += FollowChanges;
        DiaAttUpProgress.Changed += FollowChanges;
    }

    protected override void OnDisable()
    {
        StoreGiftPackCatalog.Changed -= FollowChanges;
        DiaAttUpProgress.Changed -= FollowChanges;
        UI_Store.GiftPackPurchaseFinished -= HandleGiftPackPurchaseFinished;
        CancelClaim();
        requestVersion++;
        (pendingStoreLine, b_operationPending) = (-1, false);
        ReadForgeIfTheClaimWentUnanswered();
    }

    protected override void OnDestroy()
    {
        CancelClaim();
        btn_purchase.OrNull()?.Clicked.Remove(ClickPurchaseOrClaim);
        btn_background.OrNull()?.Clicked.Remove(Close);
    }

    private void FollowChanges()
    {
        if (data is not null && previewGeneration == StoreGiftPackCatalog.PreviewGeneration) RefreshView();
    }

    private void BindButtons()
    {
        btn_purchase.Rebind(ClickPurchaseOrClaim);
        btn_background.Rebind(Close);
    }

    private int GetActiveStageIndex()
    {
        if (data is null) return -1;
        DiaAttUpCatalog.GetEffectiveCompletedNode(out int chapter, out int stage);
        return FirstPayRules.GetActiveStageIndex(data, new MainlineNode(chapter, stage),
            state?.ClaimedPlayFabIDs ?? new HashSet<string>(), IsPurchased);
    }

    private void Purchase()
    {
        if (PlayFabManager.me.OrNull() is not { } client || activeStoreEntry is not { } entry)
        {
            ShowPrompt("L_firstpay_store_not_ready");
            return;
        }

        (b_operationPending, pendingStoreLine) = (true, entry.StoreItemLine);
        RefreshView();
        var context = Capture();
        int line = entry.StoreItemLine;
        bool CanContinue() => IsAcceptable(context) && pendingStoreLine == line;
        client.Server_BuyStoreGiftPack(entry.PlayFabID, result =>
        {
            if (!CanContinue()) return;
            if (result.Success)
            {
                HandleGiftPackPurchaseFinished(line, true);
                return;
            }

            (pendingStoreLine, b_operationPending) = (-1, false);
            RefreshView();
            if (!result.Said) PaymentTexts.Prompt(string.IsNullOrWhiteSpace(result.ErrorTerm) ? "L_firstpay_purchase_failed" : result.ErrorTerm);
        }, null, CanContinue);
    }

    private readonly record struct RequestContext(int Version, string PlayerID, int Generation);

    private RequestContext Capture() => new(requestVersion, activePlayerID, previewGeneration);

    private bool IsAcceptable(RequestContext context) =>
        this.IsAlive() && Node.ActiveInHierarchy && Enabled && context.Version == requestVersion
        && context.Generation == StoreGiftPackCatalog.PreviewGeneration && context.PlayerID == activePlayerID
        && context.PlayerID == PlayFabManager.playfabID;
}
