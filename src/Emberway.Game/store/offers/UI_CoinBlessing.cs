namespace Emberway.Game.Store.Offers;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Lobby;
using Emberway.Rules.Store;
using Emberway.Game.Store.Pages;

/// <summary>
/// The coin blessing: a pack bought once with real money, which the server keeps as a blessing on the forge's gold rather
/// than as items. It is offered from chapter 2 stage 20 on, never in the edition paid with videos, and is gone once bought.
/// </summary>
public sealed class UI_CoinBlessing : Component
{
    public const string PageName = "MP_CoinBlessing";
    public const int UnlockChapter = 2, UnlockStage = 20;
    public const string SoldOutTerm = PlayFabManager.SoldOutTerm;
    public const string BoughtTerm = "L_blessing_bought";

    public Button? btn_purchase, btn_close;

    /// <summary>A purchase of the blessing is running.</summary>
    public bool b_purchasePending => purchase.b_purchasePending;
    public Label? tx_price;

    private readonly OfferPurchase purchase = new();

    public static bool IsUnlocked()
    {
        DiaAttUpCatalog.GetEffectiveCompletedNode(out int chapter, out int stage);
        return IsUnlocked(chapter, stage);
    }

    public static bool IsUnlocked(int completedChapter, int completedStage) =>
        FirstPayRules.IsNodeReached(new MainlineNode(completedChapter, completedStage), UnlockChapter, UnlockStage);

    /// <returns>Whether the server's limits say anything yet; <paramref name="purchased"/> is then whether it is sold out.</returns>
    public static bool TryGetPurchaseState(out bool purchased)
    {
        purchased = false;
        if (!StoreGiftPackCatalog.TryGetUniqueByType(GfitPackType.coinBlessingPack, out var entry, out _)
            || !StoreGiftPackCatalog.HasLimitState(entry))
            return false;
        purchased = !StoreGiftPackCatalog.HasRemaining(entry);
        return true;
    }

    public static bool ShouldShowEntry() =>
        !StoreGiftPackCatalog.IsADGame && !StoreGiftPackCatalog.PurchasesClosed && ShouldShowEntryForState(IsUnlocked(), TryGetPurchaseState(out bool purchased), purchased);

    public static bool ShouldShowEntryForState(bool unlocked, bool hasPurchaseState, bool purchased) =>
        unlocked && hasPurchaseState && !purchased;

    public void InitMe()
    {
        BindButtons();
        RefreshView();
    }

    public void ClickPurchase()
    {
        if (StoreGiftPackCatalog.IsADGame) OfferPurchase.Prompt("L_mall_purchase_unavailable");
        else if (purchase.b_purchasePending) OfferPurchase.Prompt("L_guanjiabuying");
        else if (!IsUnlocked()) Prompts.Plain(LG.Fill("L_loc_unlock_stage", UnlockChapter, UnlockStage));
        else if (!StoreGiftPackCatalog.TryGetUniqueByType(GfitPackType.coinBlessingPack, out var entry, out string error))
            OfferPurchase.Prompt(error);
        else if (StoreGiftPackCatalog.HasLimitState(entry) && !StoreGiftPackCatalog.HasRemaining(entry))
            OfferPurchase.Prompt(SoldOutTerm);
        else if (PlayFabManager.me.OrNull() is not { } client) OfferPurchase.Prompt("L_mall_purchase_unavailable");
        else purchase.Begin(this, client, entry, HandleGiftPackPurchaseFinished);
    }

    public void HandleGiftPackPurchaseFinished(int storeLine, bool success)
    {
        if (!purchase.TryFinish(storeLine)) return;
        RefreshView();
        if (success) SayBoughtAndClose();
    }

    /// <summary>The blessing grants no items, so no reward popup says that it came: a toast does.</summary>
    private void SayBoughtAndClose()
    {
        Prompts.Long(LG.St(BoughtTerm));
        Close();
    }

    /// <summary>
    /// A blessing delivered while the popup stands open, with no purchase of it to hear of it (its payment came after the
    /// purchase had given up, or its delivery's answer was lost and it went again), is bought all the same: the popup says
    /// so and closes, as its own purchase's end does, rather than go on offering what is sold out.
    /// </summary>
    private void OnCatalogChanged()
    {
        RefreshView();
        if (!purchase.b_purchasePending && OfferPurchase.IsShown(this) && TryGetPurchaseState(out bool purchased) && purchased)
            SayBoughtAndClose();
    }

    public void Close() => UIManager.CloseOrHide(PageName, Node);

    protected override void OnCreate() => BindButtons();

    protected override void OnEnable()
    {
        BindButtons();
        StoreGiftPackCatalog.Changed -= OnCatalogChanged;
        StoreGiftPackCatalog.Changed += OnCatalogChanged;
        UI_Store.GiftPackPurchaseFinished -= HandleGiftPackPurchaseFinished;
        UI_Store.GiftPackPurchaseFinished += HandleGiftPackPurchaseFinished;
        RefreshView();
    }

    protected override void OnDisable()
    {
        StoreGiftPackCatalog.Changed -= OnCatalogChanged;
        UI_Store.GiftPackPurchaseFinished -= HandleGiftPackPurchaseFinished;
        purchase.Abandon();
    }

    /// <summary>Closed, the popup waits parked on the hidden canvas: its purchase goes on without it, and it hears no answer.</summary>
    protected override void OnParentChanged()
    {
        if (!OfferPurchase.IsShown(this)) purchase.Abandon();
    }

    private void BindButtons()
    {
        btn_purchase.Rebind(ClickPurchase);
        btn_close.Rebind(Close);
    }

    private void RefreshView() =>
        tx_price?.Text = StoreGiftPackCatalog.TryGetUniqueByType(GfitPackType.coinBlessingPack, out var entry, out _)
            ? StoreGiftPackCatalog.GetLocalizedPrice(entry)
            : StoreGiftPackCatalog.MissingPrice;
}
