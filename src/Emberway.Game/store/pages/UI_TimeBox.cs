using System.Globalization;

namespace Emberway.Game.Store.Pages;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Progression;
using Emberway.Game.Progression.Idle;
using Emberway.Game.Progression.Tasks;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression;
using Emberway.Rules.Session;

/// <summary>
/// One of the store's daily boxes: gold and diamonds (the first free, then for a video), and stamina for a video or for
/// diamonds at a rising price. The server holds how many claims are left; the box counts them down as claims are granted
/// and writes the count into the saved-time record, where the lobby's red point reads it too.
/// </summary>
public sealed class UI_TimeBox : Component
{
    public const string Gold = "ADBox_gold", Diamond = "ADBox_diamond", StaminaByVideo = "ADBox_tiliAD", StaminaByDiamonds = "ADBox_tiliDiamond";
    public const int _maxNoCdCount = 6, _maxADBuyTiLiPerDay = 5;
    private const int StaminaByDiamondsPerDay = 10, StaminaCap = 180, StaminaConfirmAbove = 165;
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public string myTypeID = "";
    public Button? btn_buy;
    public Label? tx_detail, tx_needDiamond, tx_titie, tx_canGetCount, tx_detail_free, tx_remainBuyTiLiCount;
    public Node? obj_AD, obj_offMask, obj_diamond, redPoint;

    public int _remain { get; private set; }
    public int _needDiamond { get; private set; }

    /// <summary>The state drawn: "free", "AD", "Diamond" or "countTime" (closed).</summary>
    public string State { get; private set; } = "";

    private bool IsStamina => myTypeID is StaminaByVideo or StaminaByDiamonds;

    /// <summary>
    /// A store's page made anew by its opening (the one made before was taken down while closed) starts its boxes without
    /// their hearing of that opening: the gold box that starts reads a stale rate itself, or it would promise the rate of
    /// the last snapshot read, levels behind what its claim pays. A page that the lobby prepares unseen reads nothing.
    /// </summary>
    protected override void OnStart()
    {
        Init();
        if (myTypeID == Gold && IsStoreShown) ShowGoldCountAndReadIfStale();
    }

    private static bool IsStoreShown => LobbyManager.me.OrNull()?.IsCurrentPage(UI_Store.TemplateName) == true;

    protected override void OnEnable()
    {
        UI_Store.Opened += OnStoreOpened;
        LobbyManager.AutoIncomeSnapshotInvalidated += OnRateRaised;
        SaveManager.ServerDayTurned += Init;
        // The box's title, its price and what is left today are written out, so a new language writes them again.
        Localization.Changed += Init;
    }

    protected override void OnDisable()
    {
        UI_Store.Opened -= OnStoreOpened;
        LobbyManager.AutoIncomeSnapshotInvalidated -= OnRateRaised;
        SaveManager.ServerDayTurned -= Init;
        Localization.Changed -= Init;
    }

    /// <summary>
    /// The rate may have risen while the page was away: with the mainline, which leaves the snapshot stale, and with research.
    /// A stale one is read again, as the idle popup does, so that the box says what its claim pays.
    /// </summary>
    private void OnStoreOpened()
    {
        if (myTypeID == Gold) ShowGoldCountAndReadIfStale();
    }

    /// <summary>The fight goes on behind the page: a level cleared while the player looks at the box raises what it pays.</summary>
    private void OnRateRaised()
    {
        if (myTypeID == Gold && IsStoreShown) ShowGoldCountAndReadIfStale();
    }

    private void ShowGoldCountAndReadIfStale()
    {
        ShowGoldCount();
        if (!IsSnapshotStale || PlayFabManager.me.OrNull() is not { } client) return;
        bool older = PlayFabManager.b_getAutoIncomeDoing;
        client.Server_GetAutoData(0);
        StartRoutine(ShowGoldCountOnceReadIE(older));
    }

    private static bool IsSnapshotStale => LobbyManager.me.OrNull()?.ShouldRefreshAutoIncomeSnapshot() == true;

    /// <param name="b_olderRead">
    /// A read was out already, and may have been sent before the rate rose: once it is in, a snapshot that it left stale
    /// is read once more.
    /// </param>
    private IEnumerator<Wait> ShowGoldCountOnceReadIE(bool b_olderRead)
    {
        yield return Wait.Until(() => !PlayFabManager.b_getAutoIncomeDoing);
        ShowGoldCount();
        if (!b_olderRead || !IsSnapshotStale || PlayFabManager.me.OrNull() is not { } client) yield break;
        client.Server_GetAutoData(0);
        yield return Wait.Until(() => !PlayFabManager.b_getAutoIncomeDoing);
        ShowGoldCount();
    }

    public void Init()
    {
        GetData();
        GetTimeAndRestShow();
    }

    public void GetData()
    {
        if (!myTypeID.Contains("ADBox", StringComparison.Ordinal) || SaveManager.me.OrNull() is not { } save) return;
        _remain = SavedRemain(save, myTypeID);

        if (myTypeID != Gold) return;
        tx_titie?.Text = LG.St("L_f1xiaoshisy").Replace("[f1]", (IdleIncome.GoldBoxSeconds / 3600).ToString(Invariant), StringComparison.Ordinal);
        ShowGoldCount();
    }

    /// <summary>
    /// The gold box pays its hours at the idle gold rate of the server's last snapshot, as the server's claim does; nothing
    /// is promised before there is one.
    /// </summary>
    private void ShowGoldCount()
    {
        var idle = IdleSnapshot.Current;
        tx_canGetCount?.Text = idle.Data is null ? "" : UIManager.CountText(IdleIncome.Gold(idle.GoldPerSecond, IdleIncome.GoldBoxSeconds));
    }

    public void GetTimeAndRestShow()
    {
        string state = myTypeID switch
        {
            Gold or Diamond => _remain >= _maxNoCdCount ? "free" : _remain > 0 ? "AD" : "countTime",
            StaminaByVideo => _remain > 0 ? "AD" : "countTime",
            StaminaByDiamonds => _remain > 0 ? "Diamond" : "countTime",
            _ => "",
        };
        if (state.Length > 0) SetStatus(state);
        tx_remainBuyTiLiCount?.Text = IsStamina ? LG.Fill("L_mall_box_left", Math.Max(0, _remain)) : "";
    }

    public void SetStatus(string state)
    {
        State = state;
        tx_detail?.Text = "";
        tx_detail_free?.Text = "";
        obj_AD?.SetActive(false);
        obj_offMask?.SetActive(false);
        obj_diamond?.SetActive(false);
        btn_buy?.Clicked.Clear();
        switch (state)
        {
            case "countTime":
                obj_offMask?.SetActive(true);
                redPoint?.SetActive(false);
                break;
            case "free":
                btn_buy?.Clicked.Add(() => BuyBox("free"));
                tx_detail_free?.Text = LG.St("L_free");
                redPoint?.SetActive(true);
                break;
            case "Diamond":
                btn_buy?.Clicked.Add(() => BuyBox("Diamond"));
                _needDiamond = DiamondPrice(_remain);
                tx_needDiamond?.Text = _needDiamond.ToString(Invariant);
                obj_diamond?.SetActive(true);
                redPoint?.SetActive(false);
                break;
            case "AD":
                redPoint?.SetActive(false);
                tx_detail?.Text = string.Format(Invariant, "{0} ({1}) ", LG.St("L_free"), _remain);
                obj_AD?.SetActive(true);
                btn_buy?.Clicked.Add(() => BuyBox("AD"));
                break;
        }
    }

    public void BuyBox(string state)
    {
        if (_remain <= 0)
        {
            Log.Error("_remain <= 0");
            return;
        }

        var save = SaveManager.me.OrNull();
        int stamina = save?.GetLocalItemCount(ItemIds.Stamina) ?? 0;
        if (IsStamina && stamina >= StaminaCap)
        {
            Prompts.Long(LG.St("L_mall_stamina_full"));
            return;
        }

        switch (state)
        {
            case "AD":
                ADManager.me.OrNull()?.ShowRewardedVideo_Action(RequestClaim);
                break;
            case "Diamond" when (save?.GetLocalItemCount(ItemIds.Diamond) ?? 0) < _needDiamond:
                Prompts.Term("L_mall_need_diamonds");
                break;
            case "Diamond" when stamina > StaminaConfirmAbove && UI_PopCom.me.OrNull() is { } dialog:
                dialog.CallPopCom(LG.St("L_tip_yichu"), LG.St("L_goumai"));
                dialog.buttonOK.Clicked.Clear();
                dialog.buttonOK.Clicked.Add(() =>
                {
                    dialog.BtnCloseSet();
                    RequestClaim();
                });
                break;
            default:
                RequestClaim();
                break;
        }
    }

    /// <summary>
    /// The server's answer to a claim, settled (see <see cref="Settle"/>) and drawn. Anything but a grant closes the box
    /// until the next day's count, except the stamina video, which only redraws.
    /// </summary>
    /// <param name="balances">The counts taken at the send; a reply that states the balances after it is taken by them.</param>
    public void PlayFab_BuyADBox_OverSet(JsonNode? reply, ClaimBalances? balances = null)
    {
        if (!Settle(myTypeID, reply, balances) || SaveManager.me.OrNull() is not { } save)
        {
            Log.Info("失败：返回为null");
            if (RefusedWithBoxesLeft(reply) is ({ } left, var error)) KeepRefusedBox(reply, left, error);
            else if (myTypeID == StaminaByVideo) GetTimeAndRestShow();
            else
            {
                _remain = 0;
                SetStatus("countTime");
            }

            return;
        }

        _remain = SavedRemain(save, myTypeID);
        GetTimeAndRestShow();
    }

    /// <summary>
    /// A stamina claim refused with boxes left, for want of the server's diamonds (which the settling took in) or for a
    /// price above the one shown: the box stays at the server's count and price, and says why. The saved count takes the
    /// server's too, or the box opened again would ask the stale price and be refused once more. A refusal of the day
    /// before (sent just before the server's midnight, answered after it) is no count of the new day, whose boxes start
    /// whole at the new day's price: looking at its day turns the game's day first, and the box says the day is new.
    /// </summary>
    private void KeepRefusedBox(JsonNode? reply, int left, string error)
    {
        _remain = left;
        bool ofTheDayBefore = false;
        if (SaveManager.me.OrNull() is { } save)
        {
            // Looking at the day may turn it, which draws this box anew at the new day's full count: the server's count of
            // that day is taken after it, on the box as in the saved record.
            if (PlayFabManager.ReadStorePurchaseObject(reply) is { } refused && IsOfAnEarlierDay(save, refused))
                (_remain, ofTheDayBefore) = (SavedRemain(save, myTypeID), true);
            else (_remain, save.dic_saveTime_data[RemainKey(myTypeID)]) = (left, left.ToString(Invariant));
        }
        GetTimeAndRestShow();
        if (ofTheDayBefore) Prompts.Plain(LG.Fill("L_mall_box_new_day", _needDiamond));
        else if (error == PriceChanged) Prompts.Plain(LG.Fill("L_mall_box_price_changed", _needDiamond));
        else Prompts.Term("L_mall_need_diamonds");
    }

    /// <summary>
    /// Settles a claim's answer in the game, whether or not its box is still on a page: a claim sent again after a lost
    /// reply may be answered after the player has left the store, and what the server paid must come in all the same. Only
    /// a reply that lists granted items is a grant: the items are shown, a diamond claim's price is taken now (never
    /// before), and one claim is counted off in the saved count that the box and the lobby's red point read.
    /// </summary>
    /// <returns>Whether the reply was a grant.</returns>
    private static bool Settle(string typeID, JsonNode? reply, ClaimBalances? balances)
    {
        var table = PlayFabManager.ReadStorePurchaseObject(reply);
        if (RefusedWithBoxesLeft(reply).Left is not null && table?["itemBalances"] is { } refusedAt && balances is not { Overtaken: true })
            (balances ?? new ClaimBalances()).Apply(refusedAt, "BuyADBox");
        if (table?["item"] is not JsonArray { Count: > 0 } || SaveManager.me.OrNull() is not { } save) return false;

        bool stamina = typeID is StaminaByVideo or StaminaByDiamonds;
        // An answer that comes after the server's midnight is counted off the new day's boxes, on which the server
        // counted a claim that reached it after midnight; one that the server counted off the day before, as a resend
        // answered after midnight, leaves the new day's count as it is.
        bool ofAnEarlierDay = IsOfAnEarlierDay(save, table);
        int day = table["day"].TryInt(out int named) ? named : 0;
        int remain = SavedRemain(save, typeID);
        // The purchase counts on the day on which the server took it.
        if (stamina) save.AddTaskMainAndSave((int)TaskType.buyTiLi, "0", 1, day);
        if (table["itemBalances"] is { } stated) TakeBalances(save, typeID, table, stated, balances);
        else
        {
            if (typeID == StaminaByDiamonds) save.SetItemToLocal(ItemIds.Diamond, DiamondPrice(remain), add: false);
            ItemManager.me.OrNull()?.CreatLocalAndShowMoreTypeItems(table, true);
        }
        // The server's count after the claim, which the account's other device may have lowered since the login's record:
        // one less than that record would offer boxes that the server no longer has, at the price of a claim already made.
        int left = table["remain"].TryInt(out int serverLeft) && serverLeft >= 0 ? serverLeft : Math.Max(0, remain - 1);
        if (!ofAnEarlierDay) save.dic_saveTime_data[RemainKey(typeID)] = left.ToString(Invariant);

        // The store's entry in the lobby lights while a gold or diamond box is left: the last claim puts it out.
        LobbyManager.me.OrNull()?.RedPoint_Out_Mall();
        return true;
    }

    /// <summary>
    /// The boxes left and why, when the server refused a stamina claim paid with diamonds that it still has boxes of: for want
    /// of diamonds, or for a price above the one shown. Left is null for any other reply.
    /// </summary>
    private static (int? Left, string Error) RefusedWithBoxesLeft(JsonNode? reply) =>
        PlayFabManager.ReadStorePurchaseObject(reply) is { } table && table["error"].Text() is var error
        && error is "balance_too_low" or PriceChanged && table["remain"].TryInt(out int left) && left > 0 ? (left, error) : (null, "");

    private const string PriceChanged = "price_changed";

    /// <summary>
    /// Whether a reply names a server day before the game's, once the game's day has turned with the server's clock as the
    /// game reckons it; a reply that names none is of today. One that names a later day, counted just after the server's
    /// midnight that the game's reckoning has not reached, turns the game's day to it first: its count is the new day's, and
    /// the game's own turn a moment later would otherwise open the new day's boxes whole again.
    /// </summary>
    private static bool IsOfAnEarlierDay(SaveManager save, JsonObject table)
    {
        save.TurnServerDay();
        if (!table["day"].TryInt(out int day) || day <= 0) return false;
        if (day > save.taskDayNumber) save.TurnServerDayTo(day, ServerDay.WeekOfDay(day));
        return day < save.taskDayNumber;
    }

    /// <summary>
    /// The balances bring the grant and the price in, unless another reply overtook them, which leaves them to the next sync;
    /// what the claim paid and gained still counts for the goals, and its grant is shown.
    /// </summary>
    private static void TakeBalances(SaveManager save, string typeID, JsonObject table, JsonNode stated, ClaimBalances? balances)
    {
        UIManager.uiManager.OrNull()?.ForceCloseWaitBuy();
        int diamonds = save.GetLocalItemCount(ItemIds.Diamond);
        if (balances is not { Overtaken: true }) (balances ?? new ClaimBalances()).Apply(stated, "BuyADBox");
        if (typeID == StaminaByDiamonds) save.RecordSkillTrainingConsumption(ItemIds.Diamond, diamonds, b_add: false, b_record: true);
        var granted = ItemManager.MergeSameItemKey(table["item"].Items().Select(entry => entry.Text()));
        foreach (string grant in granted)
        {
            if (grant.Split(UIManager.STRING_SEPARATOR) is [var item, var count] && int.TryParse(item, Invariant, out int id)
                && id == ItemIds.Gold && int.TryParse(count, Invariant, out int gold) && gold > 0)
                MainLoopTaskProgress.RecordPaidGold(gold);
        }
        if (granted.Count > 0) LobbyManager.me.OrNull()?.CallItemShow(granted, "", LG.L_gongxihuode);
    }

    /// <summary>
    /// A claim of this box is on its way. A second tap in the frame of the first, before the wait covers the page, would
    /// claim a second box of the day's.
    /// </summary>
    private bool b_claimOut;

    private void RequestClaim()
    {
        if (b_claimOut || PlayFabManager.me.OrNull() is not { } client) return;
        b_claimOut = true;
        string typeID = myTypeID;
        client.PlayFab_BuyADBox(typeID, (reply, balances) =>
        {
            b_claimOut = false;
            if (Node.IsAlive()) PlayFab_BuyADBox_OverSet(reply, balances);
            else Settle(typeID, reply, balances);
        }, onGiveUp: () => b_claimOut = false, shownPrice: typeID == StaminaByDiamonds ? _needDiamond : null);
    }

    private static string RemainKey(string typeID) => typeID + SaveManager.DailyBoxCountSuffix;

    /// <summary>The claims left today, as the saved-time record holds them; a day's full count when it holds none yet.</summary>
    private static int SavedRemain(SaveManager save, string typeID)
    {
        if (save.dic_saveTime_data.TryGetValue(RemainKey(typeID), out string? text)
            && short.TryParse(text, NumberStyles.Integer, Invariant, out short left))
            return left;
        int full = DailyClaims(typeID);
        save.dic_saveTime_data[RemainKey(typeID)] = full.ToString(Invariant);
        return full;
    }

    /// <summary>The stamina box's price in diamonds: 100 for the first of the day's ten claims, 1000 for the last.</summary>
    private static int DiamondPrice(int remain) => 1100 - 100 * remain;

    private static int DailyClaims(string typeID) => typeID switch
    {
        StaminaByVideo => _maxADBuyTiLiPerDay,
        StaminaByDiamonds => StaminaByDiamondsPerDay,
        _ => _maxNoCdCount,
    };
}
