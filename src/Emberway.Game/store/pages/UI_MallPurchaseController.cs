using System.Globalization;

namespace Emberway.Game.Store.Pages;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Store.Payment;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;

/// <summary>
/// The cards of the store page: today's daily offers, one a shelf, and the four diamond packs. It binds each card to the offer
/// of the server's sale day, keeps that day in step with the server, starts purchases and redraws after any change of the
/// catalog. An answer that arrives after the page closed or the day was redrawn is dropped by its generation.
/// </summary>
public sealed class UI_MallPurchaseController : Component
{
    private const double ScheduleCheckSeconds = 1, BackgroundRefreshSeconds = 30;
    private const string BuyOverName = "mask_buyOver", BuyOverCaptionName = "caption";
    private const string BoughtTerm = "L_mall_bought", SoldOutTerm = "L_mall_sold_out";
    private static readonly Color AdIconColor = Color.FromBytes(126, 107, 62);
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public ItemDataClassObject? itemData;
    public MallDailyOfferData? dailyOfferData;
    public StoreItemDataClassObject? diamondData;

    /// <summary>The daily-offer cards and the diamond cards, in display order: the former first.</summary>
    public Node[] dailyCards = [], diamondCards = [];

    public Product[] products = [];

    /// <summary>Shows how long today's offers stay, once a second while the page is open.</summary>
    public Label? tx_resetTime;

    private readonly List<int> list_offerRows = new(MallDailyOfferData.CategoryCount);
    private Action[] buyActions = [], cardActions = [];
    private int pendingProductIndex = -1, displayGeneration;
    private bool b_open, b_purchaseInFlight, b_scheduleRefreshInFlight;
    private long displayedMallDay = -1;
    private double nextScheduleCheckRealtime, nextScheduleRefreshRealtime;

    public enum ProductKind { DailyOffer, Diamond }

    /// <summary>One card, found by the names of its parts.</summary>
    public sealed class Product
    {
        public ProductKind kind;
        public int diamondRow = -1, runtimeOfferRow = -1;
        public Node? obj_root, obj_buyOver, obj_discountBadge;
        public Button? btn_buy, btn_card;
        public UI_StoreHead? storeHead;
        public Image? im_illustration, im_banner;
        public Label? tx_title, tx_discount, tx_price, tx_buyOver;
        public RewardView[] rewardViews = [];

        public bool IsVisible => obj_root.IsAlive() && obj_root.Active;

        public static Product FromCard(Node card, ProductKind kind, int diamondRow)
        {
            var product = new Product
            {
                kind = kind, diamondRow = diamondRow, obj_root = card, btn_buy = Find<Button>(card, "btn_buy"),
                btn_card = card.Get<Button>(), storeHead = card.Get<UI_StoreHead>(), tx_price = Find<Label>(card, "tx_price"),
            };
            product.obj_buyOver = card.FindBelow(BuyOverName);
            product.tx_buyOver = product.obj_buyOver?.FindBelow(BuyOverCaptionName)?.Get<Label>();
            // The sold-out cover lets a tap through to the card, which then says that today's purchases are used up.
            if (product.obj_buyOver is { } cover)
                foreach (var graphic in cover.GetAllBelow<Graphic>(includeInactive: true)) graphic.TakesPointer = false;
            if (kind == ProductKind.Diamond)
            {
                product.tx_price ??= product.storeHead?.tx_buy;
                return product;
            }

            (product.tx_title, product.tx_discount) = (Find<Label>(card, "tx_title"), Find<Label>(card, "tx_discount"));
            (product.im_illustration, product.im_banner) = (Find<Image>(card, "im_illustration"), Find<Image>(card, "im_banner"));
            product.obj_discountBadge = product.tx_discount?.Node.Parent;
            var views = new List<RewardView>();
            for (int i = 0; card.FindBelow("reward_" + i.ToString(Invariant)) is { } view; i++)
                views.Add(new RewardView { obj_root = view, im_icon = Find<Image>(view, "im_icon"), tx_count = Find<Label>(view, "tx_count") });
            product.rewardViews = [.. views];
            return product;
        }

        public bool HasValidBindings() =>
            obj_root is not null && tx_price is not null && (kind == ProductKind.Diamond
                ? storeHead?.tx_count is not null && btn_buy is not null
                : (btn_buy is not null || btn_card is not null) && tx_title is not null && tx_discount?.Node.Parent is not null
                && im_illustration is not null && rewardViews.Length > 0 && rewardViews.All(view => view.HasValidBindings));

        /// <returns>Whether the discount badge shows.</returns>
        public bool RefreshPurchaseState(StoreGiftPackCatalog.Entry? pack, bool hasDiscount)
        {
            bool soldOut = pack is not null && StoreGiftPackCatalog.HasLimitState(pack)
                && (StoreGiftPackCatalog.IsADGame ? !StoreGiftPackCatalog.HasRemaining(pack) : StoreGiftPackCatalog.GetPurchasedCount(pack) > 0);
            obj_buyOver?.SetActive(soldOut);
            // An offer sold twice a day is covered after its first purchase, yet a tap still buys the second: the cover
            // says "Sold out" only once none is left.
            if (soldOut) tx_buyOver?.Term = StoreGiftPackCatalog.HasRemaining(pack) ? BoughtTerm : SoldOutTerm;
            bool badge = hasDiscount && !soldOut;
            obj_discountBadge?.SetActive(badge);
            return badge;
        }

        private static T? Find<T>(Node card, string name) where T : class => card.FindBelow(name)?.Get<T>();
    }

    public sealed class RewardView
    {
        public Node? obj_root;
        public Image? im_icon;
        public Label? tx_count;

        public bool HasValidBindings => obj_root is not null && im_icon is not null && tx_count is not null;

        public void Bind(ItemDataClass item, int count)
        {
            obj_root?.SetActive(true);
            im_icon?.Sprite = item.icon;
            im_icon?.Node.SetActive(item.icon is not null);
            tx_count?.Text = UIManager.CountText(count); // as the reward popup says it, and short enough for the cell
        }

        public void Hide() => obj_root?.SetActive(false);
    }

    protected override void OnCreate()
    {
        products = [
            .. dailyCards.Select(card => Product.FromCard(card, ProductKind.DailyOffer, -1)),
            .. diamondCards.Select((card, row) => Product.FromCard(card, ProductKind.Diamond, row)),
        ];
        buyActions = new Action[products.Length];
        cardActions = new Action[products.Length];
        for (int i = 0; i < products.Length; i++)
        {
            int index = i;
            (buyActions[i], cardActions[i]) = (() => BeginPurchase(index), () => BeginPurchase(index));
            if (products[i].storeHead is null) products[i].btn_buy?.Clicked.Add(buyActions[i]);
            products[i].btn_card?.Clicked.Add(cardActions[i]);
        }
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < products.Length; i++)
        {
            products[i].btn_buy?.Clicked.Remove(buyActions[i]);
            products[i].btn_card?.Clicked.Remove(cardActions[i]);
        }

        StoreGiftPackCatalog.Changed -= RefreshStoreState;
    }

    protected override void OnEnable()
    {
        StoreGiftPackCatalog.Changed -= RefreshStoreState;
        StoreGiftPackCatalog.Changed += RefreshStoreState;
        Localization.Changed += RefreshResetTime;
    }

    protected override void OnDisable()
    {
        StoreGiftPackCatalog.Changed -= RefreshStoreState;
        Localization.Changed -= RefreshResetTime;
        Close();
    }

    /// <summary>A page parked on the hidden canvas is closed: it asks the server nothing, and its old answers are dropped.</summary>
    protected override void OnParentChanged()
    {
        if (b_open && UIManager.uiManager.OrNull()?.falseCanvas.OrNull() is { } hidden && Node.IsWithin(hidden.Node)) Close();
    }

    protected override void OnAppFocus(bool focused)
    {
        if (focused) AskForTheDayAgain();
    }

    protected override void OnAppPause(bool paused)
    {
        if (!paused) AskForTheDayAgain();
    }

    /// <summary>
    /// Back in front, the sale day may have turned while the game was away: the schedule is asked for in the next frame.
    /// Not at once: the focus comes back between frames, whose clock has not yet caught up with the time away, and the sale
    /// day's end is counted from when it was asked for, so that it would end that long too early.
    /// </summary>
    private void AskForTheDayAgain()
    {
        if (!b_open || StoreGiftPackCatalog.IsADGame) return;
        StoreGiftPackCatalog.ResetMallSchedule();
        (nextScheduleRefreshRealtime, nextScheduleCheckRealtime) = (0, 0);
    }

    /// <summary>Keeps the sale day in step: a new day redraws the cards within a second, while nothing runs.</summary>
    protected override void OnFrame()
    {
        if (!b_open || StoreGiftPackCatalog.IsADGame || b_purchaseInFlight || b_scheduleRefreshInFlight) return;
        if (Clock.RealTime < nextScheduleCheckRealtime) return;
        nextScheduleCheckRealtime = Clock.RealTime + ScheduleCheckSeconds;
        RefreshResetTime();
        if (!StoreGiftPackCatalog.TryGetMallSchedule(out long day, out _)) RefreshScheduleInBackground();
        else if (day != displayedMallDay) Initialize();
    }

    /// <summary>The page opened, or something changed: binds every card anew.</summary>
    public void Initialize()
    {
        (b_open, pendingProductIndex) = (true, -1);
        displayGeneration++;
        if (!HasValidConfiguration()) HideAllProducts();
        else if (StoreGiftPackCatalog.TryValidate(out _)) BindScheduledProducts();
        // Before the store's first snapshot there is no catalog to check yet: the cards wait for it, as for the sale day.
        else if (SaveManager.me is { storeDataGetOver: false } && !StoreGiftPackCatalog.PurchasesClosed) ShowCardsWaiting();
        else HideAllProducts();
    }

    /// <summary>
    /// Binds the cards as the next opening will show them while the page waits parked, so that the opening finds the tables
    /// checked and the cards filled once already. The page stays closed, and a schedule that has not come is left to the
    /// opening to ask for.
    /// </summary>
    public void Prepare()
    {
        if (b_open || !HasValidConfiguration() || !StoreGiftPackCatalog.TryValidate(out _)) return;
        if (StoreGiftPackCatalog.IsADGame) BindProducts(1);
        else if (StoreGiftPackCatalog.TryGetMallSchedule(out _, out int weekday)) BindProducts(weekday);
    }

    public void Close()
    {
        (b_open, b_purchaseInFlight, b_scheduleRefreshInFlight) = (false, false, false);
        (displayedMallDay, pendingProductIndex) = (-1, -1);
        displayGeneration++;
    }

    public void RefreshStoreState()
    {
        if (b_open && !b_purchaseInFlight && !b_scheduleRefreshInFlight) Initialize();
    }

    public void BeginPurchase(int index)
    {
        if (!b_open) return;
        var card = index >= 0 && index < products.Length ? products[index] : null;
        if (card is null || !card.HasValidBindings())
        {
            ShowPrompt(StoreGiftPackCatalog.InvalidProduct);
            return;
        }

        if (card.kind == ProductKind.Diamond && !b_purchaseInFlight)
        {
            BeginDiamondPurchase(card);
            return;
        }

        if (b_purchaseInFlight || b_scheduleRefreshInFlight)
        {
            ShowPrompt("L_mall_processing");
            return;
        }

        if (!StoreGiftPackCatalog.IsADGame && (!StoreGiftPackCatalog.TryGetMallSchedule(out long day, out _) || day != displayedMallDay))
        {
            RefreshScheduleForClick(index);
            return;
        }

        if (!TryResolveDailyProduct(card, out var pack)) ShowPrompt(StoreGiftPackCatalog.InvalidProduct);
        else if (StoreGiftPackCatalog.HasLimitState(pack) && !StoreGiftPackCatalog.HasRemaining(pack)) ShowPrompt("L_mall_daily_limit");
        else if (PlayFabManager.me.OrNull() is null)
        {
            Log.Info("[StorePayment] stage=purchase_blocked reason=mall_playfab_not_ready");
            ShowPrompt("L_mall_purchase_unavailable");
        }
        else
        {
            pendingProductIndex = index;
            StartDailyOfferPurchase(pack);
        }
    }

    public void ConfirmPayment()
    {
        if (!b_open) return;
        if (pendingProductIndex >= 0 && pendingProductIndex < products.Length) BeginPurchase(pendingProductIndex);
        else ShowPrompt(StoreGiftPackCatalog.SyncFailed);
    }

    public void CancelPayment()
    {
        if (b_purchaseInFlight) ShowPrompt("L_mall_processing");
        else pendingProductIndex = -1;
    }

    private bool HasValidConfiguration()
    {
        string problem = "missing";
        if (itemData is null || dailyOfferData is null || !dailyOfferData.TryValidate(out problem))
        {
            Log.Warning("[Mall] The daily offer table is missing or invalid: " + problem);
            return false;
        }

        if (diamondData is not { Count: 4 }) return false;
        for (int i = 0; i < products.Length; i++)
        {
            if (products[i].HasValidBindings()) continue;
            Log.Error($"[UI_MallPurchaseController] products[{i}] has missing UI references on {Node.Name}. Check the root, "
                + "buttons, labels and reward views in M_Mall.");
            return false;
        }

        int dailyCount = products.Count(card => card.kind == ProductKind.DailyOffer);
        if (products.Count(card => card.kind == ProductKind.Diamond) != diamondData.Count) return false;
        var rows = new List<int>(MallDailyOfferData.CategoryCount);
        return Enumerable.Range(0, 7).All(weekday => dailyOfferData.GetOfferRowsForWeekday(weekday, rows) <= dailyCount);
    }

    private void HideAllProducts()
    {
        foreach (var card in products)
        {
            card.runtimeOfferRow = -1;
            card.obj_root?.SetActive(false);
        }
    }

    private void BindScheduledProducts()
    {
        // Every daily offer and diamond pack here costs money.
        if (StoreGiftPackCatalog.PurchasesClosed)
        {
            HideAllProducts();
            return;
        }

        if (StoreGiftPackCatalog.IsADGame)
        {
            BindProducts(1);
            return;
        }

        if (!StoreGiftPackCatalog.TryGetMallSchedule(out long day, out int weekday))
        {
            ShowCardsWaiting();
            return;
        }

        displayedMallDay = day;
        BindProducts(weekday);
    }

    /// <summary>
    /// The daily cards say that the store is syncing, with no price, until the server tells the sale day; the diamond packs,
    /// which the money table gives, are on sale meanwhile.
    /// </summary>
    private void ShowCardsWaiting()
    {
        displayedMallDay = -1;
        foreach (var card in products)
        {
            bool shown = card.kind == ProductKind.DailyOffer || IsDiamondCardShown(card);
            card.obj_root?.SetActive(shown);
            if (!shown) continue;
            if (card.kind == ProductKind.Diamond) BindDiamond(card);
            else ShowWaiting(card);
        }

        if (!StoreGiftPackCatalog.IsADGame) RefreshScheduleInBackground();
    }

    private void BindProducts(int weekday)
    {
        dailyOfferData!.GetOfferRowsForWeekday(weekday, list_offerRows);
        if (StoreGiftPackCatalog.IsADGame)
        {
            dailyOfferData.GetEnabledOfferRows(list_offerRows);
            list_offerRows.RemoveAll(row => !StoreGiftPackCatalog.IsADSmallOffer(dailyOfferData.GetOffer(row).offerID));
        }

        int offer = 0;
        foreach (var card in products)
        {
            if (card.kind == ProductKind.Diamond)
            {
                bool shown = IsDiamondCardShown(card);
                card.obj_root?.SetActive(shown);
                if (shown) BindDiamond(card);
                continue;
            }

            bool has = offer < list_offerRows.Count;
            card.runtimeOfferRow = has ? list_offerRows[offer] : -1;
            card.obj_root?.SetActive(has);
            if (has) BindDailyOffer(card, list_offerRows[offer]);
            offer++;
        }
    }

    /// <summary>A diamond card shows its row unless that is a retired hero row; the edition paid with videos sells only the first.</summary>
    private bool IsDiamondCardShown(Product card) =>
        card.diamondRow >= 0 && card.diamondRow < diamondData!.Count && !UI_Store.IsRetiredRow(diamondData[card.diamondRow])
        && (!StoreGiftPackCatalog.IsADGame || card.diamondRow == 0);

    private void ShowWaiting(Product card)
    {
        card.runtimeOfferRow = -1;
        SetLocalizedText(card.tx_title, "L_mall_syncing");
        card.im_illustration?.Node.SetActive(false);
        ShowNoPack(card);
    }

    /// <summary>A card whose pack the catalog does not hold: no price, no discount, no cover and no rewards.</summary>
    private static void ShowNoPack(Product card)
    {
        card.RefreshPurchaseState(null, false);
        card.tx_price?.Text = UI_StoreExchangeRate.Missing;
        card.tx_discount?.Text = "";
        foreach (var view in card.rewardViews) view.Hide();
    }

    private void BindDailyOffer(Product card, int row)
    {
        var offer = dailyOfferData!.GetOffer(row);
        SetLocalizedText(card.tx_title, offer.Row.titleTerm);
        card.im_banner?.Color = offer.Row.bannerColor;
        var icon = offer.Row.illustrationItemID < itemData!.Count ? itemData[offer.Row.illustrationItemID].icon : null;
        card.im_illustration?.Sprite = icon;
        card.im_illustration?.Node.SetActive(icon is not null);

        if (!StoreGiftPackCatalog.TryGetMallOffer(offer.offerID, out var pack, out _))
        {
            ShowNoPack(card);
            return;
        }

        string discount = dailyOfferData.GetDiscountTerm(row);
        if (card.RefreshPurchaseState(pack, discount.Length > 0)) SetLocalizedText(card.tx_discount, discount);
        else card.tx_discount?.Text = "";

        card.tx_price?.Text = UI_StoreExchangeRate.GetProductPrice(pack.PlayFabID, pack.NeedCount);
        if (StoreGiftPackCatalog.TryGetADOffer(pack, out var ad))
            StoreGiftPackCatalog.RefreshADPrice(card.tx_price, ad.key, ad.requiredViews, true);
        for (int i = 0; i < card.rewardViews.Length; i++)
        {
            if (i < pack.Rewards.Count) card.rewardViews[i].Bind(ItemRow(pack.Rewards[i].ItemID), pack.Rewards[i].Count);
            else card.rewardViews[i].Hide();
        }
    }

    private void BindDiamond(Product card)
    {
        var row = diamondData![card.diamondRow];
        card.storeHead?.tx_count?.Text = (StoreGiftPackCatalog.IsADGame ? StoreAdProducts.DiamondCount : row._count).ToString("N0", Invariant);
        // The pack sold for a video is covered once the day's purchases are used up, as a sold-out daily offer is.
        card.obj_buyOver?.SetActive(StoreGiftPackCatalog.IsADProductSoldOut(StoreGiftPackCatalog.AdDiamond));
        card.storeHead?.BindCashPrice(row.playfabID, row._needCount);
        card.tx_price?.Text = UI_StoreExchangeRate.GetProductPrice(row.playfabID, row._needCount);
        StoreGiftPackCatalog.RefreshADPrice(card.tx_price, "ad_diamond", 1, true, AdIconColor);
        card.storeHead?.ob_doubleMark?.SetActive(false);
    }

    private ItemDataClass ItemRow(int itemID) => itemID >= 0 && itemID < itemData!.Count ? itemData[itemID] : default;

    private bool TryResolveDailyProduct(Product card, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out StoreGiftPackCatalog.Entry? pack)
    {
        pack = null;
        return card is { kind: ProductKind.DailyOffer, IsVisible: true } && dailyOfferData is { } offers
            && card.runtimeOfferRow >= 0 && card.runtimeOfferRow < offers.OfferCount
            && StoreGiftPackCatalog.TryGetMallOffer(offers.GetOffer(card.runtimeOfferRow).offerID, out pack, out _);
    }

    private void StartDailyOfferPurchase(StoreGiftPackCatalog.Entry pack)
    {
        b_purchaseInFlight = true;
        var (generation, player) = (displayGeneration, PlayFabManager.playfabID);
        bool StillWanted() => IsCurrent(generation, player);
        void Completed(StoreGiftPackPurchaseResult result) =>
            OnPurchaseCompleted(result.Success, result.Said ? null : result.ErrorTerm, generation, player);
        var client = PlayFabManager.me!;
        if (StoreGiftPackCatalog.IsADGame) client.Server_WatchADGift(pack.PlayFabID, Completed, StillWanted);
        else client.Server_BuyStoreGiftPack(pack.PlayFabID, Completed, null, StillWanted);
    }

    /// <param name="errorTerm">The failure's term; an empty one prompts the general failure, none a failure said already.</param>
    private void OnPurchaseCompleted(bool success, string? errorTerm, int generation, string? player)
    {
        if (!IsCurrent(generation, player)) return;
        (b_purchaseInFlight, pendingProductIndex) = (false, -1);
        if (success) BindScheduledProducts();
        else if (errorTerm is not null) ShowPrompt(errorTerm);
    }

    private void BeginDiamondPurchase(Product card)
    {
        if (!card.IsVisible || card.storeHead is null || diamondData is null || card.diamondRow < 0 || card.diamondRow >= diamondData.Count)
            ShowPrompt(StoreGiftPackCatalog.InvalidProduct);
        else if (UI_Store.me.OrNull() is not { } store) ShowPrompt(StoreGiftPackCatalog.SyncFailed);
        else store.TryPurchaseDiamondShowcase(card.storeHead, card.diamondRow);
    }

    private void RefreshScheduleForClick(int index)
    {
        if (PlayFabManager.me.OrNull() is not { } client)
        {
            ShowPrompt(StoreGiftPackCatalog.SyncFailed);
            return;
        }

        string? before = TryResolveDailyProduct(products[index], out var was) ? was.PlayFabID : null;
        b_scheduleRefreshInFlight = true;
        var (generation, player) = (displayGeneration, PlayFabManager.playfabID);
        // A page closed or redrawn meanwhile no longer waits: the wait's mask comes down with it, rather than hold the
        // lobby until the snapshot has come.
        bool StillWanted() => IsCurrent(generation, player);
        client.Server_RefreshMallSchedule(success =>
        {
            if (!StillWanted()) return;
            b_scheduleRefreshInFlight = false;
            if (!success)
            {
                ShowPrompt(StoreGiftPackCatalog.SyncFailed);
                return;
            }

            Initialize();
            if (!TryResolveDailyProduct(products[index], out var now)) ShowPrompt(StoreGiftPackCatalog.InvalidProduct);
            else if (before is not null && before != now.PlayFabID) ShowPrompt(PaymentTexts.FormatError(null, "preparation_cancelled"));
            else BeginPurchase(index);
        }, StillWanted);
    }

    /// <summary>Whether an answer started at this generation, for this player, still belongs to the open page.</summary>
    private bool IsCurrent(int generation, string? player) =>
        Node.IsAlive() && b_open && generation == displayGeneration && player == PlayFabManager.playfabID;

    private void RefreshScheduleInBackground()
    {
        if (Clock.RealTime < nextScheduleRefreshRealtime || PlayFabManager.me.OrNull() is not { } client) return;
        nextScheduleRefreshRealtime = Clock.RealTime + BackgroundRefreshSeconds;
        client.Server_RefreshStoreData();
    }

    private void RefreshResetTime()
    {
        if (tx_resetTime is null) return;
        double left = StoreGiftPackCatalog.MallScheduleSecondsLeft;
        if (left < 0)
        {
            tx_resetTime.Text = "";
            return;
        }

        int minutes = (int)Math.Ceiling(left / 60);
        tx_resetTime.Text = LG.Fill("L_mall_daily_ends", minutes / 60, minutes % 60);
    }

    private static void SetLocalizedText(Label? label, string term) => label?.Term = term;

    /// <summary>Every one of these texts puts its code and reason above the words, so each stays long enough to be read.</summary>
    private static void ShowPrompt(string term) =>
        Prompts.Long(PaymentTexts.LocalizeError(string.IsNullOrWhiteSpace(term) ? "L_mall_purchase_failed" : term));
}
