using System.Globalization;

namespace Emberway.Game.Store.Pages;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Session;
using Emberway.Rules.Store;

/// <summary>
/// One row of the store page: what it sells and its price, kept current as the plug-in learns the prices. A VIP card's
/// head also shows whether the card runs, how many days it has left and whether today's reward is still to claim.
/// </summary>
public sealed class UI_StoreHead : Component
{
    public const string VipCard = "vipCard";
    private const int MinutesPerDay = 1440, ForeverLine = 2, DaysBought = 30;

    /// <summary>How far ahead the server puts the end of the card that runs for good.</summary>
    private const int ForeverYears = 100;

    private const string DateFormat = "yyyy-MM-dd HH:mm:ss";
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public Label? tx_title, tx_count, tx_needCount, tx_buy, tx_remain;
    public Node? limitBox, ob_offMask, ob_doubleMark;
    public Image? im_needIcon, im_icon, im_qualityBG;
    public Button? btn_buy, btn_vipCardDayGet;
    public Node? ob_todayGetOverMark;
    public Node[] packItems = [];
    public Node? im_diamondShow;
    public Label? tx_oldPrice, tx_perUp;

    /// <summary>A VIP card's head, and the card's line: both set on the template.</summary>
    public bool IAmCardHead;
    public int _myCardLine;

    public Label? tx_remainCardDay, tx_cardDaily;

    /// <summary>What a card not yet running offers: how long it runs, and for the permanent one, no more ads.</summary>
    public Label? tx_cardDes;
    public Node? ob_remainBox;
    public Node? discountBox;
    public Label? tx_Discount;
    public bool b_cardInitOver, b_cardIsActive;

    public string cashProductID = "";
    public int cashFallbackPrice;
    public int _saveAddedDay;

    public UI_StoreHead? inStoreSameHead { get; set; }
    public string typeName { get; set; } = "";
    public GfitPackType gfitPackType { get; set; }
    public int _storItLine { get; set; }
    public int _remain { get; set; }
    public int _itemCount { get; set; }

    /// <summary>The current unit price in the price item, after any discount.</summary>
    public int _originPrice { get; set; }

    public bool b_isMinutesGold { get; set; }
    public int _canGetAllGold { get; set; }

    /// <summary>
    /// A card's reward of today was settled, by whichever head claimed it. Every head of the card hears it, hidden or not:
    /// a page made again while the claim was on its way, or one that waits closed to be shown again, must not offer it again.
    /// </summary>
    private static event Action<int>? DayRewardSettled;

    /// <summary>The server's day, yyyymmdd, for which the day's reward was last shown on offer or taken.</summary>
    private int shownRewardDay;

    /// <summary>
    /// Today's claim is on its way. A second tap of the button in the frame of the first, before the wait covers the page,
    /// would send a claim of its own, which the server could only refuse as taken.
    /// </summary>
    private bool b_dayClaimOut;

    /// <summary>When a running card's days are next drawn again, in real seconds.</summary>
    private double nextCardDraw;

    protected override void OnCreate() => DayRewardSettled += OnDayRewardSettled;

    protected override void OnDestroy() => DayRewardSettled -= OnDayRewardSettled;

    /// <summary>A game that ended without destroying its pages must not keep their heads, and all they hold, alive.</summary>
    [StartupHook]
    private static void ResetStatics() => DayRewardSettled = null;

    protected override void OnEnable()
    {
        StoreGiftPackCatalog.Changed += RefreshCashPrice;
        StoreGiftPackCatalog.Changed += OfferTheNewDaysReward;
        Localization.Changed += Reword;
        RefreshCashPrice();
    }

    /// <summary>
    /// A running card counts its days down while the page stays open, and once its end has passed it is on sale again at
    /// once, as the server, which no longer pays its reward, holds it; the card need not end at a turn of the day.
    /// </summary>
    protected override void OnFrame()
    {
        if (!b_cardIsActive || _myCardLine == ForeverLine || Clock.RealTime < nextCardDraw) return;
        nextCardDraw = Clock.RealTime + 1;
        if (CardTimeLeft() is { } left && left <= TimeSpan.Zero) VipCardEnded();
        else ShowRemainDayTip(0);
    }

    protected override void OnDisable()
    {
        StoreGiftPackCatalog.Changed -= RefreshCashPrice;
        StoreGiftPackCatalog.Changed -= OfferTheNewDaysReward;
        Localization.Changed -= Reword;
    }

    /// <summary>A card's daily reward and the days that it has left are written out: a new language writes them again.</summary>
    private void Reword()
    {
        if (typeName != VipCard || UI_Store.me.OrNull()?.dataStoreVIPCardM is not { } table || _myCardLine < 0
            || _myCardLine >= table.Count)
            return;
        tx_cardDaily?.Text = DailyRewardText(table[_myCardLine].linkageID);
        if (b_cardIsActive) ShowRemainDayTip(0);
    }

    /// <summary>
    /// The store's snapshot of a new server day, which the store asks for at its midnight, offers a running card's reward
    /// again on the page that stayed open through it. Only a turn of the day sets the button: a snapshot of the same day
    /// leaves it as the claims have set it. A card that the snapshot first shows running was delivered with no purchase of
    /// this head to say so, as a payment that came after its purchase gave up is: it shows running from then on; one that it
    /// no longer holds has run out.
    /// </summary>
    private void OfferTheNewDaysReward()
    {
        if (!b_cardInitOver) return;
        bool running = CardRuns();
        if (!b_cardIsActive)
        {
            if (!running) return;
            VipCardActive(0);
        }
        else if (!running)
        {
            VipCardEnded();
            return;
        }
        else if (shownRewardDay == TodayNumber()) return;

        VipCardGetStateSet(!B_TodayVipRewardClaimed());
    }

    /// <summary>
    /// A card that ran out while its head showed it running, as on a page left open through the day that it ended: the
    /// snapshot of the next day no longer holds it. It offers no reward, which the server would refuse, and is on sale again.
    /// </summary>
    private void VipCardEnded()
    {
        b_cardIsActive = false;
        ob_remainBox?.SetActive(false);
        tx_cardDes?.Node.SetActive(true);
        VipCardGetStateSet(false);
        if (btn_buy is not null)
        {
            btn_buy.Interactable = true;
            btn_buy.Node.SetActive(true);
        }

        BindBuy(VipCard);
    }

    protected override void OnStart()
    {
        if (StoreGiftPackCatalog.IsUnsellableHead(this))
        {
            Node.SetActive(false);
            return;
        }

        if (IAmCardHead && !StoreGiftPackCatalog.IsADGame)
        {
            StartRoutine(AwakeSetVIPCard());
            return;
        }

        BindBuy(null);
    }

    /// <summary>Shows the price of a product, or of none.</summary>
    public void BindCashPrice(string? productID = null, int fallbackPrice = 0)
    {
        (cashProductID, cashFallbackPrice) = (productID ?? "", fallbackPrice);
        RefreshCashPrice();
    }

    public void RefreshCashPrice()
    {
        if (StoreGiftPackCatalog.IsADGame || cashProductID.Length == 0 || !tx_buy.IsAlive()) return;
        tx_buy.Text = UI_StoreExchangeRate.GetProductPrice(cashProductID, cashFallbackPrice);
    }

    /// <summary>Waits for the page's VIP-card table, then shows the card as not bought, run out or running.</summary>
    public IEnumerator<Wait> AwakeSetVIPCard()
    {
        yield return Wait.Until(() => UI_Store.me.IsAlive() && UI_Store.me.dataStoreVIPCardM is not null);
        if (!AwkSetVIPHeadShow()) yield break;
        if (!CardRuns())
        {
            ob_remainBox?.SetActive(false);
            VipCardGetStateSet(false);
            BindBuy(VipCard);
        }
        else
        {
            VipCardActive(0);
            VipCardGetStateSet(!B_TodayVipRewardClaimed());
        }

        b_cardInitOver = true;
    }

    /// <returns>False when the table has no card for this line: the head then stays hidden, as it has nothing to sell.</returns>
    public bool AwkSetVIPHeadShow()
    {
        var table = UI_Store.me!.dataStoreVIPCardM!;
        if (_myCardLine < 0 || _myCardLine >= table.Count || string.IsNullOrEmpty(table[_myCardLine].playfabID))
        {
            Node.SetActive(false);
            return false;
        }

        var row = table[_myCardLine];
        (_storItLine, typeName, gfitPackType, _remain, _itemCount) = (_myCardLine, VipCard, row.giftPackType, row._buyLimit, row._count);

        // The card is paid with money: without its price the click would take the path of rows paid with items, and the
        // card would be asked of the server with no payment at all.
        _originPrice = row._needCount;
        tx_count?.Text = row._count.ToString("N0", Invariant);
        tx_title?.Term = row.name;
        tx_cardDaily?.Text = DailyRewardText(row.linkageID);
        tx_cardDes?.Term = row.des;
        im_icon?.Sprite = ItemTable.Row(row._line).icon;
        tx_buy?.Node.SetActive(true);
        BindCashPrice(row.playfabID, row._needCount);
        UI_Store.me.oterHeadList.Add(Node);
        return true;
    }

    /// <param name="daysAdded">Days that a purchase just added, or 0.</param>
    public void VipCardActive(int daysAdded)
    {
        ShowRemainDayTip(daysAdded);
        AddDayToData(daysAdded);
        ob_remainBox?.SetActive(true);
        tx_cardDes?.Node.SetActive(false);
        b_cardIsActive = true;
        if (_myCardLine == ForeverLine && ADManager.me.OrNull() is { } ads) ads.b_offADIsActive = true;
        if (btn_buy is not null)
        {
            btn_buy.Interactable = false;
            btn_buy.Node.SetActive(false);
        }
    }

    /// <summary>After a card's purchase: thirty days more, and today's reward at once.</summary>
    public void VipCardBought()
    {
        RecordPurchase();
        VipCardActive(_myCardLine == ForeverLine ? 0 : DaysBought);
        VipCardGetStateSet(true);
    }

    /// <summary>
    /// A card bought in this session has no record of its end until the next snapshot. One that had ended or never run now
    /// runs from the server's now, as the server runs it, and <see cref="AddDayToData"/> adds the days bought; so a page made
    /// again in this session shows the card running, not on sale.
    /// </summary>
    private void RecordPurchase()
    {
        if (SaveManager.me.OrNull() is not { } save || !TryReadDate(save.serverNowTime, out var now)) return;
        if (CardData() is not null && EndRemainMinutes() >= 0) return;
        var end = _myCardLine == ForeverLine ? now.AddYears(ForeverYears) : now;
        CardRecord(save)["endDate"] = end.ToString(DateFormat, Invariant);
    }

    public void ShowRemainDayTip(int daysAdded)
    {
        _saveAddedDay += daysAdded;
        // Whole days of what is left, measured to the second: a card bought a moment ago has 29 days and some hours left,
        // and says 29, as the server's end date says at the next login. The days of earlier purchases are in the end date
        // already, which AddDayToData and then each snapshot moved on: on top of it count only the days just added, which
        // go into it next, or all of them while there is no end date to hold them. Else a card bought again on a page left
        // open through its end, or shown running again by a snapshot, would count the first purchase's days twice.
        var timeLeft = CardTimeLeft();
        int unrecordedDays = timeLeft is null ? _saveAddedDay : daysAdded;
        double minutesLeft = (timeLeft ?? TimeSpan.Zero).TotalMinutes + unrecordedDays * (double)MinutesPerDay;
        int days = (int)(minutesLeft / MinutesPerDay);
        if (_myCardLine is 0 or 1) tx_remainCardDay?.Text = LG.FillCount("L_shengyuf1tian", days);
        else if (_myCardLine == ForeverLine)
        {
            tx_remainCardDay?.Text = LG.St("L_chixuyongjiu");
            btn_buy?.Node.SetActive(false);
        }
    }

    public void AddDayToData(int daysAdded)
    {
        if (daysAdded <= 0 || CardData() is not { } card || !TryReadDate(card["endDate"].Text(), out var end)) return;
        card["endDate"] = end.AddDays(daysAdded).ToString(DateFormat, Invariant);
    }

    public bool B_NotBuyVipCard() => CardData() is null;

    public bool B_VipCardTimeEnd() => SaveManager.me.OrNull()?.has_vipCardData is not null && EndRemainMinutes() < 0;

    /// <summary>The card is bought and its end has not passed.</summary>
    private bool CardRuns() => !B_NotBuyVipCard() && !B_VipCardTimeEnd();

    /// <summary>Whole minutes from the server's now to the card's end; negative once it has passed.</summary>
    public int EndRemainMinutes() =>
        CardData() is { } card && SaveManager.me.OrNull() is { } save ? RemainMinutes(save, card) : 0;

    private TimeSpan? CardTimeLeft() =>
        CardData() is { } card && SaveManager.me.OrNull() is { } save ? TimeLeft(save, card) : null;

    /// <summary>
    /// The permanent card frees its owner from rewarded ads as soon as the store's snapshot says it runs, not only once
    /// the store page has been opened in that session.
    /// </summary>
    public static void ApplyAdFreeCard(SaveManager save)
    {
        if (save.has_vipCardData?[ForeverLine.ToString(Invariant)] is JsonObject card && RemainMinutes(save, card) >= 0
            && ADManager.me.OrNull() is { } ads)
            ads.b_offADIsActive = true;
    }

    /// <param name="claimPossible">Whether today's reward can still be claimed.</param>
    public void VipCardGetStateSet(bool claimPossible)
    {
        shownRewardDay = TodayNumber();
        if (btn_vipCardDayGet is null) return;
        btn_vipCardDayGet.Node.SetActive(claimPossible);
        if (claimPossible)
        {
            btn_vipCardDayGet.Clicked.Clear();
            btn_vipCardDayGet.Clicked.Add(ClaimDayReward);
            ob_todayGetOverMark?.SetActive(false);
        }
        else
        {
            ob_todayGetOverMark?.SetActive(b_cardIsActive);
        }
    }

    private void ClaimDayReward()
    {
        if (b_dayClaimOut || PlayFabManager.me.OrNull() is not { } client) return;
        b_dayClaimOut = true;
        // A refusal names no day. The server refused the day that the claim named, on that day or later, so that day was
        // taken already; the day the answer comes may be the next one, whose reward the server still pays.
        int claimedDay = shownRewardDay;
        client.GetVipCardDayReward(_myCardLine, claimedDay,
            (settled, paidDay) => GetVipCardDayRewardOver(settled, paidDay ?? claimedDay));
    }

    /// <summary>
    /// The reward call ended. A claim settled, granted or refused, marks today claimed on every head of the card; a reply that
    /// could not be read leaves the claim on offer.
    /// </summary>
    /// <param name="paidDay">
    /// The server's day that the reward was paid on, when it names one; else the day that the claim was sent on; else today.
    /// </param>
    public void GetVipCardDayRewardOver(bool settled, int? paidDay)
    {
        b_dayClaimOut = false;
        if (!settled) return;

        // The record keeps the claim for a head set up again today.
        if (SaveManager.me.OrNull() is { } save)
        {
            int day = paidDay ?? TodayNumber();
            CardRecord(save)[PlayFabManager.VipRewardDayKey] = day;
            // A snapshot on its way may have been answered before this claim, and names an earlier day.
            PlayFabManager.me.OrNull()?.NoteVipRewardDay(_myCardLine, day);
        }

        VipCardGetStateSet(!B_TodayVipRewardClaimed());
        DayRewardSettled?.Invoke(_myCardLine);
    }

    /// <summary>A day no later than the last paid counts as taken, as the server holds, so a clock set back offers nothing.</summary>
    public bool B_TodayVipRewardClaimed() => CardData()?[PlayFabManager.VipRewardDayKey]?.ToInt(-1) >= TodayNumber();

    public static void ShowGetDayTip() { }

    /// <param name="paid">The share of the price that is paid.</param>
    public void SetDisCount(float paid)
    {
        if (discountBox is null) return;
        if (MathF.Abs(1 - paid) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(paid), 1), 8 * float.Epsilon))
        {
            discountBox.SetActive(false);
            return;
        }

        discountBox.SetActive(true);
        if (PlayFabManager.language is "Chinese" or "Chinese (Taiwan)")
            tx_Discount?.Text = (paid * 10).ToString("0.#", Invariant) + LG.St("L_dazhe");
        else
        {
            int percent = Math.Clamp((int)Math.Round((1 - paid) * 100, MidpointRounding.ToEven), 0, 100);
            tx_Discount?.Text = LG.St("L_discount_percentoff").Replace("[f1]", percent.ToString(Invariant), StringComparison.Ordinal);
        }

        _originPrice = Maths.Saturate(StorePrice.Discounted(_originPrice, paid));
        tx_needCount?.Text = _originPrice.ToString(Invariant);
    }

    /// <param name="contents">item=count entries apart by "|".</param>
    public void SetPackItemShow(string contents)
    {
        foreach (var slot in packItems) slot.SetActive(false);
        if (string.IsNullOrEmpty(contents)) return;
        string[] entries = contents.Split('|');
        for (int i = 0; i < entries.Length && i < packItems.Length; i++)
        {
            string[] pair = entries[i].Split('=');
            if (pair.Length != 2 || !short.TryParse(pair[0], NumberStyles.Integer, Invariant, out short item)
                || !int.TryParse(pair[1], NumberStyles.Integer, Invariant, out int count))
                continue;
            var slot = packItems[i];
            slot.SetActive(true);
            var row = ItemTable.Row(item);
            if (slot.Children.Count > 0) slot.Children[0].Get<Image>()?.Sprite = UIManager.GetQualityBg(row.quality);
            slot.Find("icon")?.Get<Image>()?.Sprite = row.icon;
            // As the daily offers and the reward popup count them: "300000" would not fit its cell.
            slot.GetBelow<Label>(includeInactive: true)?.Text = UIManager.CountText(count);
            _itemCount = count;
        }
    }

    /// <summary>
    /// The server's day, as its cards count their claims: the mall's sale day while the store knows it, so that a device
    /// whose clock is a day off neither hides a reward on offer nor offers one claimed; else the game's reckoning of the
    /// server's clock, as between its midnight and the new day's snapshot; else the device's UTC+8 day.
    /// </summary>
    public static int TodayNumber()
    {
        var day = StoreGiftPackCatalog.TryGetMallSchedule(out long number, out _)
            ? DateTime.UnixEpoch.AddDays(number)
            : (SaveManager.me.OrNull() is { } save && save.TryGetServerNow(out DateTime serverNow) ? serverNow : Clock.UtcNow)
                + ServerDay.Offset;
        return day.Year * 10000 + day.Month * 100 + day.Day;
    }

    private void OnDayRewardSettled(int line)
    {
        if (line == _myCardLine && b_cardInitOver) VipCardGetStateSet(!B_TodayVipRewardClaimed());
    }

    /// <param name="kind">The row kind to buy as; null for the head's kind at the time of the click.</param>
    private void BindBuy(string? kind)
    {
        if (!btn_buy.IsAlive()) return;
        btn_buy.Clicked.Clear();
        btn_buy.Clicked.Add(() => UI_Store.me.OrNull()?.CallWashPop(this, kind ?? typeName));
    }

    // Rounded down: cut towards zero, the minute after the end would read as 0, a card still running, which the server no
    // longer holds.
    private static int RemainMinutes(SaveManager save, JsonObject card) =>
        TimeLeft(save, card) is { } left ? (int)Math.Floor(left.TotalMinutes) : -1;

    /// <summary>From the server's now to the card's end; null when either date cannot be read.</summary>
    private static TimeSpan? TimeLeft(SaveManager save, JsonObject card) =>
        TryReadDate(card["endDate"].Text(), out var end) && save.TryGetServerNow(out var now) ? end - now : null;

    private JsonObject? CardData() =>
        SaveManager.me.OrNull()?.has_vipCardData?[_myCardLine.ToString(Invariant)] as JsonObject;

    /// <summary>The card's record, started if the snapshot had none, as it has none of a card bought in this session.</summary>
    private JsonObject CardRecord(SaveManager save)
    {
        save.has_vipCardData ??= [];
        if (CardData() is not { } card) save.has_vipCardData[_myCardLine.ToString(Invariant)] = card = [];
        return card;
    }

    private static string DailyRewardText(string? rewards)
    {
        string[] parts = (rewards ?? "").Split('|');
        var shown = new List<string>();
        for (int i = 0; i + 1 < parts.Length; i += 2)
            if (int.TryParse(parts[i], NumberStyles.Integer, Invariant, out int item)
                && int.TryParse(parts[i + 1], NumberStyles.Integer, Invariant, out int count))
                shown.Add(LG.St(ItemTable.Row(item).name) + "\u00A0" + UIManager.CountText(count)); // the figure stays with its word
        return shown.Count == 0 ? "" : LG.St("L_mall_vip_daily") + "\n" + string.Join("  ", shown);
    }

    private static bool TryReadDate(string text, out DateTime date) =>
        DateTime.TryParse(text.Replace('/', '-'), Invariant, DateTimeStyles.None, out date);
}
