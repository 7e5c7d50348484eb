namespace Emberway.Game.Progression.Pass;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Game.Store.Pages;
using Emberway.Game.Store.Payment;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;
using Emberway.Rules.Progression.Pass;

/// <summary>The pass page: its rows, the claim of all that is open, and the purchase of the high pass.</summary>
public sealed partial class UI_PassReward : Component
{
    /// <summary>Where purchases are closed, what a tap on the high pass or a high reward says.</summary>
    public const string HighNotSoldTerm = "L_pass_high_not_sold";

    public static Action? action_Server_Complet, action_RestBuyButton, action_ResetChildsStatus;

    public Node? grid;
    public UI_PassRewardChild? childCach;
    public Button? btn_buyPassNormal, btn_buyPassHigh, btn_claimAll;
    public Node? obj_buyOverNormal, obj_buyOverHigh, obj_serverNotice;
    public Label? tx_buyHighPass, tx_purchaseLabel, tx_status;

    public readonly List<UI_PassRewardChild> list_children = [];

    private bool b_purchaseInFlight;
    private int purchaseViewVersion, previewGeneration = -1, highPackLine = -1;
    private long layerReadAt = -1;
    private (MainlineNode Node, int Layer, bool High, int Schema, int Claimed, int Pending, bool InFlight) lastDrawn;
    private (Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position)? claimAllHome;

    /// <summary>Whether the page is open before the player: a closed one waits, still active, out of sight before it goes.</summary>
    public bool IsShown => this.IsAlive() && !UIManager.IsClosed(Node);

    public void InitMe()
    {
        b_purchaseInFlight = false;
        purchaseViewVersion++;
        previewGeneration = StoreGiftPackCatalog.PreviewGeneration;
        (action_Server_Complet, action_RestBuyButton, action_ResetChildsStatus) = (Server_Complet, ShowBuyPackBtn, ResetChilsStatus);
        StoreGiftPackCatalog.Changed -= RefreshStoreView;
        StoreGiftPackCatalog.Changed += RefreshStoreView;
        RefreshView();
        if (SaveManager.me.OrNull() is { storeDataGetOver: false }) PlayFabManager.me.OrNull()?.Server_RefreshStoreData();
    }

    public void RefreshView()
    {
        RefreshProgress();
        if (list_children.Count == 0)
        {
            var table = SaveManager.me.OrNull()?.dataPassReward;
            if (table is null || childCach is null || grid is null)
            {
                Log.Error(table is null ? "[PassReward] The reward table DataPassReward is missing." : "[PassReward] The row template is missing.");
                return;
            }

            int rows = PassRewardRules.GetVisibleRewardCount(table.Count);
            childCach.Node.SetActive(false);
            for (int line = 0; line < rows; line++)
            {
                var row = childCach.Node.Clone(grid).Get<UI_PassRewardChild>()!;
                row.Node.Name = $"row_{line:00}";
                row.Node.SetActive(true);
                row.SetMe(table[line], line, line == rows - 1, this);
                list_children.Add(row);
            }
        }

        ShowBuyPackBtn();
        ResetChilsStatus();
        grid?.SetActive(true);
    }

    public void RefreshStoreView()
    {
        if (!Node.ActiveInHierarchy) return;
        ShowBuyPackBtn();
        ResetChilsStatus();
    }

    public void ShowBuyPackBtn()
    {
        var save = SaveManager.me.OrNull();
        btn_buyPassNormal?.Node.SetActive(false);
        btn_buyPassNormal?.Clicked.Clear();
        obj_buyOverNormal?.SetActive(false);
        if (btn_claimAll is not null)
        {
            btn_claimAll.Clicked.Set(Server_Complet);
        }

        highPackLine = GetPassPackLine();
        bool highActive = IsHighPassPurchased();
        if (save is not null) save.b_passHighActive = highActive;
        // Paid with videos, the high rows take a video each; closed to purchases, they are not for sale. Either way nothing
        // here is sold for money.
        bool unsold = !StoreGiftPackCatalog.SellsForMoney;
        CentreClaimAll(unsold);
        btn_buyPassHigh?.Node.SetActive(!unsold);
        if (btn_buyPassHigh is not null)
        {
            btn_buyPassHigh.Clicked.Set(BtnBuyHighPass);
        }
        obj_buyOverHigh?.SetActive(highActive && !unsold);
        tx_purchaseLabel?.Node.SetActive(!highActive && !unsold);
        tx_buyHighPass?.Node.SetActive(!highActive && !unsold);
        if (highPackLine >= 0 && tx_buyHighPass is not null) tx_buyHighPass.Text = GetPackPriceText(highPackLine);

        bool pending = save?.PassRewardSchemaVersion != PassRewardRules.SchemaVersion;
        obj_serverNotice?.SetActive(pending);
        if (pending && tx_status is not null) tx_status.Term = "L_pass_server_pending";
    }

    /// <summary>Where nothing is sold, the claim-all button stands alone in the middle of the footer.</summary>
    private void CentreClaimAll(bool alone)
    {
        if (btn_claimAll is not { Node.HasRect: true }) return;
        var rect = btn_claimAll.Node.Rect;
        claimAllHome ??= (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition);
        var (min, max, pivot, position) = claimAllHome.Value;
        var middle = new Vector2(0.5f, min.Y);
        if (alone) rect.Set(middle, middle with { Y = max.Y }, pivot with { X = 0.5f }, rect.SizeDelta, position with { X = 0 });
        else rect.Set(min, max, pivot, rect.SizeDelta, position);
    }

    public void ResetChilsStatus()
    {
        RefreshProgress();
        lastDrawn = DrawnState(_nowHeapLayer);
        foreach (var row in list_children) row.OverSetMeStatus();
        // Dulled while nothing is left to claim, as the other claim buttons are; a tap still says why.
        UIManager.SetImageGray(btn_claimAll?.Node.Get<Image>(), !ClaimAllEntries().Any());
    }

    public void BtnBuyHighPass()
    {
        var save = SaveManager.me.OrNull();
        var manager = PlayFabManager.me.OrNull();
        string? toast = b_purchaseInFlight ? "L_guanjiabuying"
            : StoreGiftPackCatalog.IsADGame ? "L_pass_no_reward"
            : StoreGiftPackCatalog.PurchasesClosed ? HighNotSoldTerm
            : IsHighPassPurchased() ? "L_pass_high_bought"
            : manager is null || save is null ? "L_mall_purchase_unavailable"
            : null;
        if (toast is not null)
        {
            Prompts.Term(toast);
            return;
        }

        b_purchaseInFlight = true;
        var (version, generation, player) = (purchaseViewVersion, StoreGiftPackCatalog.PreviewGeneration, PlayFabManager.playfabID);
        // The purchase goes on only while this view stands: a page closed before the money is asked for ends it there. The
        // premium pass is the one pack of its type; a store not known yet is asked for first.
        manager!.Server_BuyStoreGiftPack(GfitPackType.passHighPack, result =>
        {
            if (!CanContinuePurchase(version, generation, player)) return;
            b_purchaseInFlight = false;
            if (result is { Success: true }) save!.b_passHighActive = true;
            else if (result is not { Said: true })
                PaymentTexts.Prompt(string.IsNullOrEmpty(result?.ErrorTerm) ? "L_mall_purchase_failed" : result.ErrorTerm);
            RefreshStoreView();
        }, func_canContinue: () => CanContinuePurchase(version, generation, player));
    }

    public bool CanContinuePurchase(int version, int generation, string player) =>
        this.IsAlive() && Node.ActiveInHierarchy && b_purchaseInFlight && version == purchaseViewVersion
        && generation == StoreGiftPackCatalog.PreviewGeneration && player == PlayFabManager.playfabID;

    public static string GetPackPriceText(int storeLine)
    {
        if (StoreGiftPackCatalog.TryGet(storeLine, out var entry, out _)) return ActivityPacks.PriceOf(entry);
        var row = SaveManager.me.OrNull()?.ArrDataStoreGiftPack is { } packs && storeLine < packs.Count ? packs[storeLine] : null;
        return UI_StoreExchangeRate.GetProductPrice(row.Get("playfabID").Text(), row.Get("_needCount").ToInt());
    }

    public void BtnCloseSet()
    {
        b_purchaseInFlight = false;
        purchaseViewVersion++;
        grid?.SetActive(false);
        UIManager.uiManager.OrNull()?.CloseOnceUI(Node);
    }

    protected override void OnFrame()
    {
        if (StoreGiftPackCatalog.PreviewGeneration == previewGeneration)
        {
            RedrawOnChange();
            return;
        }

        (b_purchaseInFlight, previewGeneration) = (false, StoreGiftPackCatalog.PreviewGeneration);
        purchaseViewVersion++;
        if (SaveManager.me is not null && list_children.Count > 0)
        {
            ShowBuyPackBtn();
            ResetChilsStatus();
        }
    }

    /// <summary>
    /// A stage cleared in the fight behind the page, a loop layer, a claim settled or refused: the rows follow while the page
    /// stands open. The loop layer takes a scan of the levels, so it is read again once a second.
    /// </summary>
    private void RedrawOnChange()
    {
        if (list_children.Count == 0 || SaveManager.me.OrNull() is not { } save) return;
        int layer = lastDrawn.Layer;
        if (Clock.UnixSeconds != layerReadAt) (layerReadAt, layer) = (Clock.UnixSeconds, save.GetNowXHMyMaxLayer(1));
        if (DrawnState(layer) != lastDrawn) ResetChilsStatus();
    }

    private static (MainlineNode, int, bool, int, int, int, bool) DrawnState(int layer)
    {
        var save = SaveManager.me.OrNull();
        int claimed = 0;
        if (save is not null)
            foreach (var groups in save.overPassCountRewardList.Values) claimed += groups.Count;
        return (DiaAttUpCatalog.EffectiveCompletedNode, layer, save?.b_passHighActive == true, save?.PassRewardSchemaVersion ?? -1,
            claimed, list_pendingClaims.Count, b_claimInFlight);
    }

    protected override void OnDisable()
    {
        b_purchaseInFlight = false;
        purchaseViewVersion++;
        Unbind();
    }

    protected override void OnDestroy() => Unbind();

    [StartupHook]
    private static void ResetStatics() => action_Server_Complet = action_RestBuyButton = action_ResetChildsStatus = null;

    private void Unbind()
    {
        StoreGiftPackCatalog.Changed -= RefreshStoreView;
        if (action_Server_Complet?.Target == this) action_Server_Complet = action_RestBuyButton = action_ResetChildsStatus = null;
    }
}
