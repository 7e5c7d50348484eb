using System.Globalization;

namespace Emberway.Game.Store;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Store.Offers;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Data.Tables;

public enum HammerShortageSource { Manual, Automatic }

/// <summary>
/// The hammer pack that the forge offers to a player who has run out: 500 hammers and 5 diamonds, three times a day.
/// The forge's shortages decide when it opens; the purchase goes through the gift-pack flow.
/// </summary>
public sealed class UI_HammerPopup : Component
{
    public const string PageName = "MP_HammerPopup";
    public const string ProductOfferID = "hammer_popup";
    public const int HammerItemID = 2, DiamondItemID = 20;
    public const int HammerRewardCount = 500, DiamondRewardCount = 5;
    public const string AttemptDayKeyPrefix = "hammer_popup.shortage_day.v1.";
    public const string AttemptCountKeyPrefix = "hammer_popup.shortage_count.v1.";

    /// <summary>The popup while it is enabled.</summary>
    public static UI_HammerPopup? me { get; private set; }

    /// <summary>
    /// The popup was asked for and has not loaded yet. A download belongs to the scene's panel manager, and ends with it
    /// unanswered when the scene goes, as by a return to the login: only the manager that was asked still loads it.
    /// </summary>
    public static bool b_openRequestInFlight => openRequestedFrom.IsAlive() && openRequestedFrom == UIManager.uiManager;

    private static UIManager? openRequestedFrom;

    public Button? btn_purchase, btn_close;
    public Label? tx_price, tx_hammerCount, tx_diamondCount;

    /// <summary>A purchase of the pack is running.</summary>
    public bool b_purchasePending => purchase.b_purchasePending;

    private readonly OfferPurchase purchase = new();
    private int pendingPurchasedCount;

    /// <returns>Whether the popup is showing or on its way; when false, the forge tells the player of the shortage itself.</returns>
    public static bool TryShowForHammerShortage(HammerShortageSource source)
    {
        // Where purchases are closed the pack cannot be paid: the forge's own toast tells of the shortage.
        if (StoreGiftPackCatalog.PurchasesClosed || UIManager.uiManager.OrNull() is not { } ui) return false;

        // A closed popup waits on the hidden canvas for a while before it is destroyed: it is not showing there.
        if (me.OrNull() is { } popup && OfferPurchase.IsShown(popup) || b_openRequestInFlight)
        {
            // A tap while the game fetches the pack for auto forge's shortage joins that download as its own asking would:
            // it waits behind the spinner, and hears of the network if the pack cannot come.
            if (b_openRequestInFlight && source == HammerShortageSource.Manual) ui.CallOnceUI(PageName);
            me.OrNull()?.RefreshView();
            return true;
        }

        bool valid = TryGetOffer(out var entry, out _);
        bool hasLimitState = valid && StoreGiftPackCatalog.HasLimitState(entry);
        bool hasRemaining = hasLimitState && StoreGiftPackCatalog.HasRemaining(entry);
        if (!HammerPopupRules.CanRecordShortageAttempt(false, hasLimitState, hasRemaining)) return false;

        bool counted = source == HammerShortageSource.Automatic || StoreGiftPackCatalog.IsADGame;
        int count = counted ? RecordShortageAttempt() : 0;
        int purchasedToday = valid ? StoreGiftPackCatalog.GetPurchasedCount(entry) : 0;
        if (!HammerPopupRules.ShouldShow(counted ? HammerShortageSource.Automatic : source, count, purchasedToday)) return false;

        if (!hasLimitState) PlayFabManager.me.OrNull()?.Server_RefreshStoreData();
        openRequestedFrom = ui;
        void Loaded(Node? panel)
        {
            openRequestedFrom = null;
            // One that could not be fetched has said so in the log, and to the player if they asked for it.
            if (panel is null) return;
            if (panel.Get<UI_HammerPopup>() is not { } loaded)
            {
                Log.Error("[HammerPopup] MP_HammerPopup is missing UI_HammerPopup.");
                return;
            }

            loaded.InitMe();
        }
        // Auto forge's shortage offers the pack of the game's own accord; a tap on the forge asks for it.
        if (source == HammerShortageSource.Automatic) ui.CallOnceUIUnasked(PageName, Loaded);
        else ui.CallOnceUI(PageName, Loaded);
        return true;
    }

    /// <summary>Counts one shortage of this account on the device's date, and returns the day's count.</summary>
    public static int RecordShortageAttempt()
    {
        string account = string.IsNullOrWhiteSpace(PlayFabManager.playfabID) ? "guest" : PlayFabManager.playfabID.Trim();
        string today = Clock.LocalNow.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        string dayKey = AttemptDayKeyPrefix + account, countKey = AttemptCountKeyPrefix + account;
        // A damaged count may stand at the bound: it stays there rather than wrap round to a count that no shortage shows.
        int count = Prefs.GetString(dayKey) == today ? (int)Math.Min(int.MaxValue, Math.Max(0L, Prefs.GetInt(countKey)) + 1) : 1;
        Prefs.SetString(dayKey, today);
        Prefs.SetInt(countKey, count);
        Prefs.SaveOrKeep("[HammerPopup]");
        return count;
    }

    public void InitMe()
    {
        BindButtons();
        RefreshView();
    }

    public void ClickPurchase()
    {
        bool valid = TryGetOffer(out var entry, out string error);
        if (purchase.b_purchasePending) OfferPurchase.Prompt("L_guanjiabuying");
        else if (!valid) OfferPurchase.Prompt(error);
        else if (StoreGiftPackCatalog.HasLimitState(entry) && !StoreGiftPackCatalog.HasRemaining(entry))
            OfferPurchase.Prompt(PlayFabManager.SoldOutTerm);
        else if (PlayFabManager.me.OrNull() is not { } client) OfferPurchase.Prompt("L_mall_purchase_unavailable");
        else
        {
            pendingPurchasedCount = StoreGiftPackCatalog.GetPurchasedCount(entry);
            purchase.Begin(this, client, entry!, HandleGiftPackPurchaseFinished);
        }
    }

    public void HandleGiftPackPurchaseFinished(int storeLine, bool success)
    {
        if (!purchase.TryFinish(storeLine)) return;
        RefreshView();
        if (!success) return;
        // A video in the edition paid with videos may only count towards the pack: the popup stays for the next one.
        if (!StoreGiftPackCatalog.IsADGame
            || (TryGetOffer(out var entry, out _) && StoreGiftPackCatalog.GetPurchasedCount(entry) > pendingPurchasedCount))
            Close();
    }

    /// <summary>
    /// A crate delivered while the popup stands open with no purchase of its own to hear of it (its payment came after the
    /// purchase had given up, or its delivery's first answer was lost and it went again) is bought all the same: the popup
    /// closes, as its own purchase's success closes it, and the rewards popup says what came.
    /// </summary>
    internal static void CloseOnDelivery(StoreGiftPackCatalog.Entry delivered)
    {
        if (me.OrNull() is not { } popup || !OfferPurchase.IsShown(popup) || popup.purchase.b_purchasePending) return;
        if (TryGetOffer(out var entry, out _) && entry!.PlayFabID == delivered.PlayFabID) popup.Close();
    }

    public void Close() => UIManager.CloseOrHide(PageName, Node);

    public void RefreshView()
    {
        StoreGiftPackCatalog.TryGetMallOffer(ProductOfferID, out var entry, out _);
        tx_price?.Text = entry is null ? StoreGiftPackCatalog.MissingPrice : StoreGiftPackCatalog.GetLocalizedPrice(entry);
        if (StoreGiftPackCatalog.TryGetADOffer(entry, out var offer))
            StoreGiftPackCatalog.RefreshADPrice(tx_price, offer.key, offer.requiredViews, true);
        tx_hammerCount?.Text = UIManager.CountText(HammerRewardCount);
        tx_diamondCount?.Text = UIManager.CountText(DiamondRewardCount);
        // The crate's hammers and diamonds wear their own qualities' frames, as the rewards popup that follows shows them.
        ItemTable.ShowIn(tx_hammerCount?.Node.Parent, HammerItemID);
        ItemTable.ShowIn(tx_diamondCount?.Node.Parent, DiamondItemID);
        // The day's three crates turn with the server's day.
        Node.Get<UI_TimeTextShow>()?.AwakeSet(entry?.GiftPackType ?? GfitPackType.dayPack, "");
    }

    protected override void OnCreate() => BindButtons();

    protected override void OnEnable()
    {
        (me, openRequestedFrom) = (this, null);
        BindButtons();
        StoreGiftPackCatalog.Changed -= RefreshView;
        StoreGiftPackCatalog.Changed += RefreshView;
        UI_Store.GiftPackPurchaseFinished -= HandleGiftPackPurchaseFinished;
        UI_Store.GiftPackPurchaseFinished += HandleGiftPackPurchaseFinished;
        RefreshView();
    }

    protected override void OnDisable()
    {
        purchase.Abandon();
        StoreGiftPackCatalog.Changed -= RefreshView;
        UI_Store.GiftPackPurchaseFinished -= HandleGiftPackPurchaseFinished;
        if (me == this) me = null;
    }

    /// <summary>The daily pack of three that the popup sells; any other row is a mistake of the tables.</summary>
    private static bool TryGetOffer(out StoreGiftPackCatalog.Entry? entry, out string error)
    {
        bool found = StoreGiftPackCatalog.TryGetMallOffer(ProductOfferID, out entry, out error);
        if (found && entry is { GiftPackType: GfitPackType.dayPack, BuyLimit: HammerPopupRules.DailyLimit }) return true;
        if (found) error = StoreGiftPackCatalog.InvalidProduct;
        entry = null;
        return false;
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

    [StartupHook]
    private static void ResetRuntimeState() => (me, openRequestedFrom) = (null, null);
}
