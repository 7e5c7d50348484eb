using System.Globalization;

namespace Emberway.Game.Store.Pages;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Session.Client;
using Emberway.Game.Store.Offers;
using Emberway.Game.Store.Payment;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;

/// <summary>
/// The store page in its showcase layout: the VIP cards, today's daily offers, the daily boxes and the four diamond packs.
/// A tap routes to the row's purchase: real money through the payment service, which delivers, shows the rewards and raises
/// the balance; anything else through the row's backend function, whose confirmed reply is applied here.
/// </summary>
public sealed class UI_Store : Component
{
    public const string TemplateName = "M_Mall";

    public const string Money = "money";
    public const string GiftPack = "giftPack";

    /// <summary>The rows bought with diamonds, some of them several at a time.</summary>
    public const string Diamond = "diamond";

    /// <summary>The hero packs, no longer sold.</summary>
    public const string RolePack = "rolePack";
    private const int PaidWithMoney = StoreItems.Money;

    public static UI_Store? me { get; private set; }

    public static bool b_InitCreatOver { get; private set; }

    /// <summary>A gift-pack purchase started from the store page ended: its store line, and whether it succeeded.</summary>
    public static event Action<int, bool>? GiftPackPurchaseFinished;

    /// <summary>The page, loaded in the background, was brought to the foreground.</summary>
    public static event Action? Opened;

    public UI_StoreHead[] diamondShowcaseHeads = [];
    public UI_MallPurchaseController? purchaseController;
    public Node? gridMoney;
    public bool b_moneyStoreInitialized;

    /// <summary>The heads of the diamond shop, one per row of the diamond-priced table.</summary>
    public UI_StoreHead[] diamondShopHeads = [];
    public bool b_diamondStoreInitialized;

    /// <summary>
    /// Sections below the first screen. They come on one a frame after the page is made, so that its first frame lays out
    /// and draws only what is seen first.
    /// </summary>
    public Node[] deferredSections = [];

    private int shownSections;

    /// <summary>Sections, with their heads, whose every row costs money: a channel with purchases closed shows none of them.</summary>
    public Node[] moneySections = [];

    /// <summary>Sections that the edition paid with videos cannot sell: chapter packs have no price in videos, and VIP cards are not sold there.</summary>
    public Node[] adUnsoldSections = [];

    /// <summary>The chapter packs' pager; its heads are bound from the gift-pack table once the snapshot is in.</summary>
    public UI_ChaperPackPageSet? chapterPages;
    public bool b_chapterPacksInitialized;

    public StoreItemDataClassObject? dataStoreVIPCardM { get; set; }

    /// <summary>The gift packs of the snapshot; a row's position is its store line.</summary>
    public StoreItemDataClassObject? dataStoreGiftPackM { get; private set; }

    public List<Node> oterHeadList { get; set; } = [];

    /// <summary>One purchase of a row at the backend.</summary>
    public sealed class Call_BuyAPI_Param
    {
        public string typeName = "", functionNameS = "";
        public UI_StoreHead? headCom;
        public int storItLine, getline, getCount, needLine, needCount;
        public string? checkItemArr;
        public int _buyCount = 1;

        public static Call_BuyAPI_Param Instance(UI_StoreHead head, string typeName, string function, int line, int item, int count,
            int needItem, int price, string? paymentItems) => new()
            {
                headCom = head, typeName = typeName, functionNameS = function, storItLine = line, getline = item, getCount = count,
                needLine = needItem, needCount = price, checkItemArr = paymentItems,
            };
    }

    protected override void OnCreate()
    {
        foreach (var section in deferredSections) section.SetActive(false);
        foreach (var section in moneySections.Concat(adUnsoldSections).Where(section => !IsSoldHere(section))) section.SetActive(false);
    }

    /// <summary>Whether this edition sells anything of a section: none where purchases are closed, nor in videos where it has no price in them.</summary>
    private bool IsSoldHere(Node section) =>
        !(StoreGiftPackCatalog.PurchasesClosed && moneySections.Contains(section))
        && !(StoreGiftPackCatalog.IsADGame && adUnsoldSections.Contains(section));

    protected override void OnStart()
    {
        me = this;
        if (UIManager.GetChild(Node, "btn_close")?.Get<Button>() is { } close)
        {
            close.Clicked.Clear();
            close.Clicked.Add(CloseMeSet);
        }
    }

    protected override void OnEnable()
    {
        GiftPackPurchaseFinished += OnGiftPackPurchaseFinished;
        StoreGiftPackCatalog.Changed += RefreshDiamondLimits;
    }

    protected override void OnDisable()
    {
        GiftPackPurchaseFinished -= OnGiftPackPurchaseFinished;
        StoreGiftPackCatalog.Changed -= RefreshDiamondLimits;
    }

    protected override void OnDestroy()
    {
        if (me != this) return;
        me = null;
        b_InitCreatOver = false;
    }

    /// <summary>The diamond rows appear as soon as the money table is in, and the VIP cards once the snapshot is.</summary>
    protected override void OnFrame()
    {
        if (shownSections < deferredSections.Length)
        {
            var section = deferredSections[shownSections++];
            section.SetActive(IsSoldHere(section));
        }
        if (!b_moneyStoreInitialized && SaveManager.me.OrNull()?.dataStoreMoneyM is not null) AwkSetMoneyStore();
        if (!b_diamondStoreInitialized) AwkSetDiamondStore();
        if (dataStoreVIPCardM is null && SaveManager.me.OrNull() is { storeDataGetOver: true }) AwkVIPCardStore();
        if (dataStoreGiftPackM is null && SaveManager.me.OrNull() is { storeDataGetOver: true }) InitGiftPackData();
        if (!b_chapterPacksInitialized && dataStoreGiftPackM is { } packs && chapterPages.IsAlive() && chapterPages.Node.ActiveInHierarchy)
            AwkChapterPacks(packs);
    }

    /// <summary>The page was opened in the foreground.</summary>
    public void CallMeSet()
    {
        if (!me.IsAlive()) me = this;
        if (SaveManager.me.OrNull()?.dataStoreMoneyM is not null) AwkSetMoneyStore();
        if (SaveManager.me.OrNull() is { storeDataGetOver: true }) AwkVIPCardStore();
        AwkSetDiamondStore();
        RefreshChapterPages();
        UIManager.openWait = false;
        HeadsActiveTrue();
        purchaseController.OrNull()?.Initialize();
        Opened?.Invoke();
    }

    /// <summary>The page was loaded in the background, to be ready when the player opens it.</summary>
    public void PrepareStoreData()
    {
        me = this;
        if (SaveManager.me.OrNull() is { storeDataGetOver: true }) AwakeLocalShow();
        purchaseController.OrNull()?.Prepare();
        UIManager.openWait = false;
    }

    public void AwakeLocalShow()
    {
        if (b_InitCreatOver) return;
        InitGiftPackData();
        AwkVIPCardStore();
        AwkSetMoneyStore();
        b_InitCreatOver = true;
    }

    /// <summary>The table of a row kind.</summary>
    public StoreItemDataClassObject? GetStoreData(string typeName) => typeName switch
    {
        Money => SaveManager.me.OrNull()?.dataStoreMoneyM,
        Diamond => SaveManager.me.OrNull()?.dataStoreDiamondM,
        UI_StoreHead.VipCard => dataStoreVIPCardM,
        GiftPack => dataStoreGiftPackM,
        _ => null,
    };

    /// <summary>A chapter pack is offered once the loop layer of the first difficulty has reached its own.</summary>
    public bool ChapterPackCanOpen(int storeLine) =>
        dataStoreGiftPackM is { } table && storeLine >= 0 && storeLine < table.Count
        && (table[storeLine]._needUserLv < 1 || (SaveManager.me.OrNull()?.GetNowXHMyMaxLayer(1) ?? -1) >= table[storeLine]._needUserLv);

    /// <summary>Buys the diamond pack that a showcase head shows.</summary>
    public bool TryPurchaseDiamondShowcase(UI_StoreHead? head, int storeLine)
    {
        if (!b_moneyStoreInitialized) AwkSetMoneyStore();
        if (!head.IsAlive() || head._storItLine != storeLine || head.typeName != Money
            || SaveManager.me.OrNull()?.dataStoreMoneyM is not { } money || storeLine < 0 || storeLine >= money.Count)
        {
            Prompts.Plain(PaymentTexts.LocalizeError(StoreGiftPackCatalog.SyncFailed));
            return false;
        }

        CallWashPop(head, Money);
        return true;
    }

    /// <summary>
    /// A row's buy button. A diamond row first asks how many, in the buy-count popup, whose own buy button comes back here;
    /// a row that the player cannot pay one of says so at once.
    /// </summary>
    public void CallWashPop(UI_StoreHead head, string typeName)
    {
        if (typeName == Diamond && GetStoreData(typeName) is { } table && head._storItLine >= 0 && head._storItLine < table.Count)
        {
            var row = table[head._storItLine];
            if (row._needCount >= 1 && ItemTable.Balance(row._needItem) < head._originPrice)
            {
                Prompts.Term(ShortOfTerm(row._needItem));
                return;
            }

            if (!UI_PopBuy.IsOpenFor(head))
            {
                UI_PopBuy.Open(row, head, () => UI_Store.me.OrNull()?.CallWashPop(head, typeName));
                return;
            }
        }

        Buy(head, typeName);
    }

    public void Buy(UI_StoreHead head, string typeName)
    {
        var client = PlayFabManager.me.OrNull();
        if (StoreGiftPackCatalog.IsADGame && typeName == Money)
        {
            client?.Server_WatchADGift("ad_diamond", result =>
            {
                if (!result.Success) Prompts.Term(result.ErrorTerm);
            });
            return;
        }

        if (StoreGiftPackCatalog.IsUnsellableHead(head))
        {
            Log.Info("[StorePayment] stage=purchase_blocked reason=ad_game_product_unsupported");
            Prompts.Plain(PaymentTexts.LocalizeError("L_mall_purchase_unavailable"));
            return;
        }

        if (StoreGiftPackCatalog.IsADGame && typeName == GiftPack)
        {
            BuyGiftPackByLine(head._storItLine);
            return;
        }

        if (typeName == RolePack || head.gfitPackType == GfitPackType.rolePack)
        {
            Prompts.Term("该功能已下线");
            NotifyGiftPackPurchaseFinished(head, typeName, false);
            return;
        }

        if (typeName == Money && !b_moneyStoreInitialized)
        {
            Log.Info("[StorePayment] stage=purchase_blocked reason=diamond_store_not_initialized");
            Prompts.Plain(PaymentTexts.LocalizeError("L_mall_purchase_unavailable"));
            return;
        }

        // The basic pass tier is retired, and the high one needs the server's current reward schema.
        if (typeName == GiftPack && (head.gfitPackType == GfitPackType.passNormalPack
            || (head.gfitPackType == GfitPackType.passHighPack && SaveManager.me.OrNull()?.PassRewardSchemaVersion != 3)))
        {
            Log.Warning("[PassReward] Purchase unavailable: retired basic tier or incompatible server schema.");
            NotifyGiftPackPurchaseFinished(head, typeName, false);
            return;
        }

        // After an unconfirmed purchase only a real-money row may go, and only while the provider can settle that one first.
        if (client is { b_storeGiftPackOutcomeUnknown: true } && !(typeName is Money or GiftPack && client.CanPrepareStorePurchaseRecovery))
        {
            Log.Info("[StorePayment] stage=purchase_blocked reason=unconfirmed_order");
            Prompts.Term(PlayFabManager.StorePurchaseRecoveryErrorTerm);
            NotifyGiftPackPurchaseFinished(head, typeName, false);
            return;
        }

        if (typeName == GiftPack)
        {
            int line = head._storItLine;
            BuyGiftPackByLine(line, () => head.IsAlive() && head.Node.ActiveInHierarchy && head._storItLine == line);
            return;
        }

        if (typeName == Money)
        {
            client?.Server_BuyMoneyDiamond(head._storItLine, result => OnMoneyPurchased(head, result));
            return;
        }

        if (GetStoreData(typeName) is not { } table || head._storItLine < 0 || head._storItLine >= table.Count)
        {
            Prompts.Plain(PaymentTexts.LocalizeError(StoreGiftPackCatalog.InvalidProduct));
            return;
        }

        var row = table[head._storItLine];
        if (row._needItem != PaidWithMoney && row._needItem > 0 && ItemTable.Balance(row._needItem) < head._originPrice)
        {
            Prompts.Term(ShortOfTerm(row._needItem));
            return;
        }

        Server_Buy(head, typeName, row, head._originPrice);
    }

    /// <summary>
    /// Buys a row at its price: a row paid with money through the payment service, any other at its backend function. A
    /// price of 0, or money with no payment provider, takes the second path, where the server refuses a money row without a
    /// paid order.
    /// </summary>
    public void Server_Buy(UI_StoreHead head, string typeName, StoreItemDataClass row, int price)
    {
        if (PlayFabManager.me.OrNull() is not { } client) return;
        var (session, player, save) = (client.storePurchaseSession, PlayFabManager.playfabID, SaveManager.me.OrNull());
        if (!client.IsStoreSessionCurrent(session, player, save)) return;

        string function = typeName switch
        {
            UI_StoreHead.VipCard => GooglePurchaseCatalog.BuyVIPCard,
            Diamond => "BuyDiamondStoreItem",
            _ => GooglePurchaseCatalog.MoneyBuyPack,
        };
        var call = Call_BuyAPI_Param.Instance(head, typeName, function, head._storItLine, row._line, row._count, row._needItem, price, null);
        if (price < 1 || row._needItem != PaidWithMoney)
        {
            call._buyCount = UI_PopBuy.BuyCount;
            client.PlayFab_Store_Buy(call, this);
            return;
        }

        // Nothing can be paid here: the row goes to the server as it is, one unit with no payment, and its answer decides.
        if (!StorePaymentService.HasProvider && !PlayFabManager.b_useEngineIAP)
        {
            Log.Info("[StorePayment] stage=purchase_without_provider function=" + function);
            client.PlayFab_Store_Buy(call, this);
            return;
        }

        var request = new StorePaymentRequest(row.playfabID, head._storItLine, typeName, function);
        int line = head._storItLine;
        StorePaymentService.Purchase(request, result =>
        {
            if (!PlayFabManager.me.IsAlive() || !client.IsStoreSessionCurrent(session, player, save)) return;
            if (!result.Success)
                Prompts.Plain(PaymentTexts.LocalizeError(result.ErrorTerm is { Length: > 0 } term ? term : "L_mall_purchase_failed"));
            else if (!result.IsServerDelivered)
            {
                call.checkItemArr = result.VerifiedPaymentItems;
                client.PlayFab_Store_Buy(call, this);
            }
            else if (typeName == UI_StoreHead.VipCard && head.IsAlive()) head.VipCardBought();
        }, () => Node.IsAlive() && head.IsAlive() && head.Node.ActiveInHierarchy && head._storItLine == line
            && client.IsStoreSessionCurrent(session, player, save));
    }

    /// <summary>
    /// Takes a confirmed purchase in: the price, the goods and what is left of the row. The page and its head may be gone
    /// by the time the answer comes; the save takes it all the same, and only a head still there is redrawn.
    /// </summary>
    public void PlayFab_StoreBuy_OverSet(JsonNode? reply, Call_BuyAPI_Param? call)
    {
        if (reply is null || call is null)
        {
            PlayFab_StoreBuy_Failed(call);
            return;
        }

        var save = SaveManager.me.OrNull();
        PlayFabManager.me.OrNull()?.RecordStorePurchaseSpend(save, call.needLine, call._buyCount * call.needCount);
        if (call.typeName == UI_StoreHead.VipCard) call.headCom.OrNull()?.VipCardBought();
        ItemManager.me.OrNull()?.CreatLocalAndShowMoreTypeItems(reply, true);
        UI_PopBuy.CloseSet();
        if (call.needLine != PaidWithMoney && call.headCom is { } head)
        {
            save?.SetItemToLocal(call.needLine, call._buyCount * head._originPrice, add: false);
            if (call.typeName == Diamond && head._remain > 0) MinusLimitItemShow(head, call._buyCount);
        }
    }

    /// <summary>
    /// What is left of a row after a purchase: on its head, and in the snapshot's limits until the next one. The server
    /// counts every unit of the purchase against the day's limit, so the snapshot loses as many, or a page made again before
    /// the next snapshot would offer what the server refuses.
    /// </summary>
    private static void MinusLimitItemShow(UI_StoreHead head, int units)
    {
        head._remain = Math.Max(0, head._remain - units);
        if (head.IsAlive()) SetShowLimitItemRemain(head);
        if (SaveManager.me.OrNull()?.dic_DiaLimitStoreLine_Remain is { } limits && limits.TryGetValue(head._storItLine, out int left))
            limits[head._storItLine] = Math.Max(0, left - units);
    }

    private static void SetShowLimitItemRemain(UI_StoreHead head)
    {
        head.tx_remain?.Text = head._remain < 0 ? "" : LG.St("L_mall_box_left").Replace("[f1]", head._remain.ToString(CultureInfo.InvariantCulture));
        head.ob_offMask?.SetActive(head._remain == 0);
    }

    public void PlayFab_StoreBuy_Failed(Call_BuyAPI_Param? call)
    {
        _ = call;
        Prompts.Plain(PaymentTexts.LocalizeError(PlayFabManager.me is { b_storeGiftPackOutcomeUnknown: true }
            ? PlayFabManager.StorePurchaseRecoveryErrorTerm
            : "L_mall_purchase_failed"));
    }

    /// <summary>Buys the gift pack of a store line, and says how it ended.</summary>
    public void BuyGiftPackByLine(int line) => BuyGiftPackByLine(line, null);

    public void BuyGiftPackByLine(int line, Func<bool>? canContinue)
    {
        if (PlayFabManager.me.OrNull() is not { } client)
        {
            Prompts.Term("L_firstpay_store_not_ready");
            GiftPackPurchaseFinished?.Invoke(line, false);
            return;
        }

        if (!StoreGiftPackCatalog.TryGet(line, out var entry, out string error))
        {
            Prompts.Term(error);
            GiftPackPurchaseFinished?.Invoke(line, false);
            return;
        }

        if (canContinue?.Invoke() == false) return;
        client.Server_BuyStoreGiftPack(entry.PlayFabID, result =>
        {
            if (!result.Success)
            {
                string term = result.ErrorTerm is { Length: > 0 } error ? error : "L_mall_purchase_failed";
                Prompts.Long(PaymentTexts.LocalizeError(term));
            }

            GiftPackPurchaseFinished?.Invoke(line, result.Success);
        }, null, canContinue);
    }

    /// <summary>Raises <see cref="GiftPackPurchaseFinished"/> for a gift pack's head only.</summary>
    public static void NotifyGiftPackPurchaseFinished(UI_StoreHead? head, string typeName, bool success)
    {
        if (head is not null && string.Equals(typeName, GiftPack, StringComparison.Ordinal))
            GiftPackPurchaseFinished?.Invoke(head._storItLine, success);
    }

    /// <summary>Closes the page, and puts the currency bar back as the lobby shows it, whatever a popup made of it.</summary>
    public void CloseMeSet()
    {
        purchaseController.OrNull()?.Close();
        HeadsActiveFalse();
        if (LobbyManager.me.OrNull() is { } lobby) lobby.CloseMall();
        else UIManager.uiManager.OrNull()?.CloseOnceUI(TemplateName);
        ItemManager.me.OrNull()?.goldExpCom.OrNull()?.Show_Gold_Diamond(false);
    }

    public void HeadsActiveTrue()
    {
        foreach (var head in oterHeadList) head.OrNull()?.SetActive(!StoreGiftPackCatalog.IsUnsellableHead(head.Get<UI_StoreHead>()));
    }

    public void HeadsActiveFalse()
    {
        foreach (var head in oterHeadList) head.OrNull()?.SetActive(false);
    }

    /// <summary>The gift-pack table from the snapshot's list, then the chapter packs' pages from it.</summary>
    private void InitGiftPackData()
    {
        if (dataStoreGiftPackM is not null || SaveManager.me.OrNull()?.ArrDataStoreGiftPack is not { Count: > 0 } rows) return;
        var table = new StoreItemDataClassObject();
        table.SetRows(rows.Select(row => row is JsonObject pack ? GiftPackRow(pack) : default));
        dataStoreGiftPackM = table;
        LobbyManager.me.OrNull()?.FirstPayGetOverSet(null);
    }

    private static StoreItemDataClass GiftPackRow(JsonObject row) => new()
    {
        name = row["name"].Text(), playfabID = row["playfabID"].Text(), _line = row["_line"].ToInt(), _count = 1,
        _needItem = row["_needItem"].ToInt(), _needCount = row["_needCount"].ToInt(), giftPackType = (GfitPackType)row["giftPackType"].ToInt(),
        _buyLimit = row["_buyLimit"].ToInt(), _refreshNeedDay = row["_refreshNeedDay"].ToInt(), linkageID = row["linkageID"].Text(),
        _prop = float.TryParse(row["_prop"].Text(), NumberStyles.Float, CultureInfo.InvariantCulture, out float prop) ? prop : 0,
        _needUserLv = row["_needUserLv"].ToInt(), des = "", tip = "", tip_des = "",
    };

    /// <summary>
    /// Each chapter pack on a page of its own, in table order: its chest, its rewards, its price beside the price it had
    /// before the discount, its value and whether it is sold out. Bound once its section has come on.
    /// </summary>
    private void AwkChapterPacks(StoreItemDataClassObject table)
    {
        if (!chapterPages.IsAlive()) return;
        b_chapterPacksInitialized = true;
        var heads = chapterPages.Node.Children.Select(child => child.Get<UI_StoreHead>()).OfType<UI_StoreHead>().ToList();
        var lines = Enumerable.Range(0, table.Count).Where(line => table[line].giftPackType == GfitPackType.chapterPack).ToList();
        for (int page = 0; page < heads.Count; page++)
        {
            var head = heads[page];
            head.Node.SetActive(page < lines.Count);
            if (page >= lines.Count) continue;
            int line = lines[page];
            var row = table[line];
            (head._storItLine, head.typeName, head.gfitPackType, head._originPrice) = (line, GiftPack, row.giftPackType, row._needCount);
            head.tx_title?.Text = LG.St(StoreGiftPackCatalog.TitleTerm(row.playfabID));
            head.SetPackItemShow(SaveManager.me.OrNull()?.ArrDataPack.ElementAtOrDefault(row._line)?["id"].Text() ?? "");
            head.BindCashPrice(row.playfabID, row._needCount);
            head.tx_perUp?.Text = row.linkageID;
            head._remain = StoreGiftPackCatalog.TryGet(line, out var entry, out _) && StoreGiftPackCatalog.TryGetRemaining(entry, out int left)
                ? left : -1;
            SetShowLimitItemRemain(head);
            oterHeadList.Add(head.Node);
        }

        RefreshChapterPages();
    }

    /// <summary>
    /// On each opening: the old prices in the currency of the price table that may have come since, and the pages that the
    /// loop layer has reached since.
    /// </summary>
    private void RefreshChapterPages()
    {
        if (!b_chapterPacksInitialized || !chapterPages.IsAlive() || dataStoreGiftPackM is not { } table) return;
        foreach (var head in chapterPages.Node.Children.Select(child => child.Get<UI_StoreHead>()))
            if (head is { typeName: GiftPack, _storItLine: var line } && line < table.Count)
                head.tx_oldPrice?.Text = UI_StoreExchangeRate.GetExchangeRatePrice(table[line]._prop);
        chapterPages.AwakeSetShow();
    }

    /// <summary>A chapter pack bought here wears its sold-out cover at once, and the pager moves on to the next one.</summary>
    private void OnGiftPackPurchaseFinished(int line, bool success)
    {
        if (!success || !chapterPages.IsAlive()) return;
        var head = chapterPages.Node.Children.Select(child => child.Get<UI_StoreHead>()).FirstOrDefault(head => head?._storItLine == line);
        if (head is null || head._remain <= 0) return;
        head._remain--;
        SetShowLimitItemRemain(head);
        chapterPages.AwakeSetShow();
    }

    /// <summary>The VIP-card table, from the snapshot's list; a card's row is its line.</summary>
    private void AwkVIPCardStore()
    {
        if (dataStoreVIPCardM is not null || SaveManager.me.OrNull()?.ArrDataStoreVIPCard is not { } rows) return;
        var table = new StoreItemDataClassObject();
        table.SetRows(rows.OfType<JsonObject>().Select(VipCardRow));
        dataStoreVIPCardM = table;
    }

    private static StoreItemDataClass VipCardRow(JsonObject row) => new()
    {
        name = row["name"].Text(), playfabID = row["playfabID"].Text(), _line = row["_line"].ToInt(), _count = row["_count"].ToInt(),
        quality = (ItemQuality)row["quality"].ToInt(), _needItem = row["_needItem"].ToInt(), _needCount = row["_needCount"].ToInt(),
        giftPackType = (GfitPackType)row["giftPackType"].ToInt(), _buyLimit = row["_buyLimit"].ToInt(),
        _refreshNeedDay = row["_refreshNeedDay"].ToInt(), linkageID = row["linkageID"].Text(), des = row["des"].Text(), tip = "",
        tip_des = "",
    };

    private void AwkSetMoneyStore()
    {
        if (b_moneyStoreInitialized || SaveManager.me.OrNull()?.dataStoreMoneyM is not { } money) return;
        int count = diamondShowcaseHeads.Length > 0 && money.Count >= diamondShowcaseHeads.Length ? diamondShowcaseHeads.Length : money.Count;
        for (int line = 0; line < count; line++)
        {
            var head = line < diamondShowcaseHeads.Length ? diamondShowcaseHeads[line] : null;
            if (!head.IsAlive()) continue;
            HeadChangeToRMB(head, line, money[line]);
            oterHeadList.Add(head.Node);
        }

        // A showcase head without a row has nothing to sell.
        for (int line = count; line < diamondShowcaseHeads.Length; line++) diamondShowcaseHeads[line].OrNull()?.Node.SetActive(false);
        b_moneyStoreInitialized = true;
    }

    /// <summary>The diamond shop: each head shows its row, its price in diamonds, and what today's limit leaves.</summary>
    private void AwkSetDiamondStore()
    {
        if (b_diamondStoreInitialized || diamondShopHeads.Length == 0 || SaveManager.me.OrNull() is not { storeDataGetOver: true } save
            || save.dataStoreDiamondM is not { } rows)
            return;

        for (int line = 0; line < diamondShopHeads.Length; line++)
        {
            var head = diamondShopHeads[line];
            if (!head.IsAlive()) continue;
            if (line >= rows.Count)
            {
                head.Node.SetActive(false);
                continue;
            }

            var row = rows[line];
            (head._storItLine, head.typeName, head._itemCount, head._originPrice) = (line, Diamond, row._count, row._needCount);
            head._remain = row._buyLimit < 1 ? -1 : save.dic_DiaLimitStoreLine_Remain.GetValueOrDefault(line, row._buyLimit);
            head.tx_title?.Term = row.name;
            head.tx_count?.Text = UIManager.CountText(row._count);
            ShowGrantedItem(head, row);
            head.tx_buy?.Text = row._needCount <= 0 ? LG.St("L_free") : row._needCount.ToString(CultureInfo.InvariantCulture) + LG.St("L_zuanshi");
            SetShowLimitItemRemain(head);
            oterHeadList.Add(head.Node);
        }

        b_diamondStoreInitialized = true;
    }

    /// <summary>
    /// A new snapshot brings what the day's limits leave, as the one that the store asks for at the server's midnight does:
    /// the diamond shop, set up once, shows them, or the page left open through midnight would keep yesterday's counts and
    /// close a row that the server still sells.
    /// </summary>
    private void RefreshDiamondLimits()
    {
        if (!b_diamondStoreInitialized || SaveManager.me.OrNull() is not { } save || save.dataStoreDiamondM is not { } rows) return;
        foreach (var head in diamondShopHeads)
        {
            if (!head.IsAlive() || head.typeName != Diamond || head._storItLine >= rows.Count || rows[head._storItLine]._buyLimit < 1)
                continue;
            head._remain = save.dic_DiaLimitStoreLine_Remain.GetValueOrDefault(head._storItLine, rows[head._storItLine]._buyLimit);
            SetShowLimitItemRemain(head);
        }
    }

    private static void HeadChangeToRMB(UI_StoreHead head, int line, StoreItemDataClass row)
    {
        (head._storItLine, head.typeName, head._itemCount, head._originPrice) = (line, Money, row._count, row._needCount);
        head.tx_count?.Text = UIManager.ToThousand(row._count);
        head.tx_title?.Term = row.name;
        ShowGrantedItem(head, row);
        head.ob_doubleMark?.SetActive(false);
        head.BindCashPrice(row.playfabID, row._needCount);
    }

    /// <summary>A row wears the frame and icon of the item it grants, as every other cell of that item does.</summary>
    private static void ShowGrantedItem(UI_StoreHead head, StoreItemDataClass row)
    {
        var item = ItemTable.Row(row._line);
        head.im_qualityBG?.Sprite = UIManager.GetQualityBg(item.quality);
        head.im_icon?.Sprite = item.icon;
    }

    /// <summary>A diamond pack's purchase ended; the provider has shown the rewards and raised the balance.</summary>
    private static void OnMoneyPurchased(UI_StoreHead head, StorePaymentResult result)
    {
        if (!result.Success || !head.IsAlive()) return;
        head.ob_doubleMark?.SetActive(false);
        head.inStoreSameHead?.ob_doubleMark?.SetActive(false);
    }

    /// <summary>What a row says when its price cannot be paid: the general term reads as gold, so diamonds have their own.</summary>
    private static string ShortOfTerm(int priceItem) => priceItem == ItemIds.Diamond ? "L_mall_need_diamonds" : "L_needitemno";

    // A page of a game that has ended must not pass for the next game's, which would then never prepare its own.
    [StartupHook]
    private static void ResetStatics() => (me, b_InitCreatOver, GiftPackPurchaseFinished, Opened) = (null, false, null, null);
}
