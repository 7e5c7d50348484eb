using System.Globalization;

namespace Emberway.Game.Store.Pages;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Store;

/// <summary>
/// The store page in its showcase layout: the VIP cards, today's daily offers, the daily boxes and the four diamond packs.
/// A tap routes to the row's purchase: real money through the payment service, which delivers, shows the rewards and raises
/// the balance; anything else through the row's backend function, whose confirmed reply is applied here.
/// </summary>
public sealed partial class UI_Store : Component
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

    /// <summary>The sections still to show, in their order; one of the snapshot's waits there until the snapshot has come.</summary>
    private readonly List<Node> sectionsToShow = [];

    /// <summary>Sections, with their heads, whose every row costs money: a channel with purchases closed shows none of them.</summary>
    public Node[] moneySections = [];

    /// <summary>Sections that the edition paid with videos cannot sell: chapter packs have no price in videos, and VIP cards are not sold there.</summary>
    public Node[] adUnsoldSections = [];

    /// <summary>
    /// Sections whose rows only the store's snapshot gives: until it has come they would stand as empty cards priced "--",
    /// so they show once it is in, as the login's own request brings it a moment later.
    /// </summary>
    public Node[] snapshotSections = [];

    /// <summary>The chapter packs' pager; its heads are bound from the gift-pack table once the snapshot is in.</summary>
    public UI_ChaperPackPageSet? chapterPages;
    public bool b_chapterPacksInitialized;

    public StoreItemDataClassObject? dataStoreVIPCardM { get; set; }

    /// <summary>The gift packs of the snapshot; a row's position is its store line.</summary>
    public StoreItemDataClassObject? dataStoreGiftPackM { get; private set; }

    public List<Node> oterHeadList { get; set; } = [];

    protected override void OnCreate()
    {
        sectionsToShow.AddRange(deferredSections.Union(snapshotSections));
        foreach (var section in sectionsToShow) section.SetActive(false);
        foreach (var section in moneySections.Concat(adUnsoldSections).Where(section => !IsSoldHere(section))) section.SetActive(false);
    }

    /// <summary>Whether this edition sells anything of a section: none where purchases are closed, nor in videos where it has no price in them.</summary>
    private bool IsSoldHere(Node section) =>
        !(StoreGiftPackCatalog.PurchasesClosed && moneySections.Contains(section))
        && !(StoreGiftPackCatalog.IsADGame && adUnsoldSections.Contains(section));

    /// <summary>The store's snapshot, with the VIP cards and gift packs that only it gives, has come in.</summary>
    private static bool HasStoreSnapshot => SaveManager.me.OrNull() is { storeDataGetOver: true };

    private bool IsReadyToShow(Node section) =>
        !snapshotSections.Contains(section) || HasStoreSnapshot;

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
        StoreGiftPackCatalog.Changed += RefreshLimits;
        Localization.Changed += Reword;
    }

    protected override void OnDisable()
    {
        GiftPackPurchaseFinished -= OnGiftPackPurchaseFinished;
        StoreGiftPackCatalog.Changed -= RefreshLimits;
        Localization.Changed -= Reword;
    }

    /// <summary>
    /// A new language chosen with the page open behind the settings: the prices in diamonds and what the day's limits leave
    /// are written out, so they are written again. The titles follow their terms by themselves.
    /// </summary>
    private void Reword()
    {
        foreach (var head in diamondShopHeads)
        {
            if (!head.IsAlive() || head.typeName != Diamond) continue;
            head.tx_buy?.Text = DiamondPrice(head._originPrice);
            SetShowLimitItemRemain(head);
        }
        foreach (var head in ChapterHeads())
            if (head is { typeName: GiftPack, _storItLine: >= 0 }) SetShowLimitItemRemain(head);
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
        if (sectionsToShow.Count > 0 && sectionsToShow.FindIndex(IsReadyToShow) is >= 0 and int next)
        {
            var section = sectionsToShow[next];
            sectionsToShow.RemoveAt(next);
            section.SetActive(IsSoldHere(section));
        }
        if (!b_moneyStoreInitialized && SaveManager.me.OrNull()?.dataStoreMoneyM is not null) AwkSetMoneyStore();
        if (!b_diamondStoreInitialized) AwkSetDiamondStore();
        if (dataStoreVIPCardM is null && HasStoreSnapshot) AwkVIPCardStore();
        if (dataStoreGiftPackM is null && HasStoreSnapshot) InitGiftPackData();
        if (!b_chapterPacksInitialized && dataStoreGiftPackM is { } packs && chapterPages.IsAlive() && chapterPages.Node.ActiveInHierarchy)
            AwkChapterPacks(packs);
    }

    /// <summary>The page was opened in the foreground.</summary>
    public void CallMeSet()
    {
        if (!me.IsAlive()) me = this;
        if (SaveManager.me.OrNull()?.dataStoreMoneyM is not null) AwkSetMoneyStore();
        if (HasStoreSnapshot) AwkVIPCardStore();
        AwkSetDiamondStore();
        RefreshChapterPages();
        UIManager.openWait = false;
        HeadsActiveTrue();
        purchaseController.OrNull()?.Initialize();
        Opened?.Invoke();
    }

    /// <summary>
    /// The page was loaded in the background, to be ready when the player opens it. It raised no wait, so it lowers none:
    /// the wait up meanwhile is a claim's that is still out, and lowered it would let that claim be tapped again.
    /// </summary>
    public void PrepareStoreData()
    {
        me = this;
        if (HasStoreSnapshot) AwakeLocalShow();
        purchaseController.OrNull()?.Prepare();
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
        var heads = ChapterHeads().ToList();
        var lines = Enumerable.Range(0, table.Count).Where(line => table[line].giftPackType == GfitPackType.chapterPack).ToList();
        for (int page = 0; page < heads.Count; page++)
        {
            var head = heads[page];
            head.Node.SetActive(page < lines.Count);
            if (page >= lines.Count)
            {
                // A chest that the snapshot no longer sells holds no line, so the pager neither counts it reached nor turns to it.
                head._storItLine = -1;
                continue;
            }

            int line = lines[page];
            var row = table[line];
            (head._storItLine, head.typeName, head.gfitPackType, head._originPrice) = (line, GiftPack, row.giftPackType, row._needCount);
            head.tx_title?.Term = StoreGiftPackCatalog.TitleTerm(row.playfabID);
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
        if (!b_chapterPacksInitialized || !chapterPages.IsAlive()) return;
        RefreshChapterOldPrices();
        chapterPages.AwakeSetShow();
    }

    /// <summary>
    /// The price that each chest had before its discount, in the currency of the price table and the country that the
    /// server has sent: on a page left open when they come, as the price beside it does, so that the two never read in
    /// two currencies.
    /// </summary>
    private void RefreshChapterOldPrices()
    {
        if (!b_chapterPacksInitialized || !chapterPages.IsAlive() || dataStoreGiftPackM is not { } table) return;
        foreach (var head in ChapterHeads())
            if (head is { typeName: GiftPack, _storItLine: var line } && line >= 0 && line < table.Count)
                head.tx_oldPrice?.Text = UI_StoreExchangeRate.GetExchangeRatePrice(table[line]._prop);
    }

    /// <summary>The chests of the pager, in page order.</summary>
    private IEnumerable<UI_StoreHead> ChapterHeads() =>
        chapterPages.OrNull()?.Node.Children.Select(child => child.Get<UI_StoreHead>()).OfType<UI_StoreHead>() ?? [];

    /// <summary>A chapter pack bought here wears its sold-out cover at once, and the pager moves on to the next one.</summary>
    private void OnGiftPackPurchaseFinished(int line, bool success)
    {
        if (!success || !chapterPages.IsAlive()) return;
        var head = ChapterHeads().FirstOrDefault(head => head._storItLine == line);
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
        // A card's line is its position in the list: an entry that is no card keeps its place, as an empty row that no
        // head sells, or every card after it would show under the head of the one before and buy that one's line.
        table.SetRows(rows.Select(row => row is JsonObject card ? VipCardRow(card) : default));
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
            if (IsRetiredRow(money[line]))
            {
                head.Node.SetActive(false);
                continue;
            }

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
            if (line >= rows.Count || IsRetiredRow(rows[line]))
            {
                head.Node.SetActive(false);
                continue;
            }

            var row = rows[line];
            (head._storItLine, head.typeName, head._itemCount, head._originPrice) = (line, Diamond, row._count, row._needCount);
            head._remain = row._buyLimit < 1 ? -1 : LeftToday(save, line, row);
            head.tx_title?.Term = row.name;
            head.tx_count?.Text = UIManager.CountText(row._count);
            ShowGrantedItem(head, row);
            head.tx_buy?.Text = DiamondPrice(row._needCount);
            SetShowLimitItemRemain(head);
            oterHeadList.Add(head.Node);
        }

        b_diamondStoreInitialized = true;
    }

    private static string DiamondPrice(int diamonds) =>
        diamonds <= 0 ? LG.St("L_free") : diamonds.ToString(CultureInfo.InvariantCulture) + LG.St("L_zuanshi");

    /// <summary>
    /// A new snapshot brings what the day's limits leave, as the one that the store asks for at the server's midnight does:
    /// the diamond shop, set up once, shows them, or the page left open through midnight would keep yesterday's counts and
    /// close a row that the server still sells.
    /// </summary>
    private void RefreshLimits()
    {
        RefreshChapterOldPrices();
        RefreshChapterPackLimits();
        if (!b_diamondStoreInitialized || SaveManager.me.OrNull() is not { } save || save.dataStoreDiamondM is not { } rows) return;
        foreach (var head in diamondShopHeads)
        {
            if (!head.IsAlive() || head.typeName != Diamond || head._storItLine >= rows.Count || rows[head._storItLine]._buyLimit < 1)
                continue;
            head._remain = LeftToday(save, head._storItLine, rows[head._storItLine]);
            SetShowLimitItemRemain(head);
        }
    }

    /// <summary>
    /// What the day's limit of a diamond row leaves. A count below 0, a row bought past its limit, is sold out: it must not
    /// pass for the -1 of a row without a limit.
    /// </summary>
    private static int LeftToday(SaveManager save, int line, StoreItemDataClass row) =>
        Math.Max(0, save.dic_DiaLimitStoreLine_Remain.GetValueOrDefault(line, row._buyLimit));

    /// <summary>
    /// A chest whose payment was delivered after its purchase had given up, as a late payment or an order handed over at
    /// start is, never tells the page that it was bought: the snapshot that follows the delivery covers it. The pager moves
    /// on only when a chest's count changed, so that a snapshot of nothing new leaves the page that the player turned to.
    /// </summary>
    private void RefreshChapterPackLimits()
    {
        if (!b_chapterPacksInitialized || !chapterPages.IsAlive()) return;
        bool changed = false;
        foreach (var head in ChapterHeads())
        {
            if (head.typeName != GiftPack || !StoreGiftPackCatalog.TryGet(head._storItLine, out var entry, out _)
                || !StoreGiftPackCatalog.TryGetRemaining(entry, out int left) || left == head._remain)
                continue;
            head._remain = left;
            SetShowLimitItemRemain(head);
            changed = true;
        }

        if (changed) chapterPages.AwakeSetShow();
    }

    /// <summary>A hero row is no longer sold: it gets no head, and the head that the template has for it stays hidden.</summary>
    public static bool IsRetiredRow(StoreItemDataClass row) => row.type == StoreItemType.role;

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

    // A page of a game that has ended must not pass for the next game's, which would then never prepare its own.
    [StartupHook]
    private static void ResetStatics() => (me, b_InitCreatOver, GiftPackPurchaseFinished, Opened) = (null, false, null, null);
}
