namespace Emberway.Game.Store.Offers;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Data.Tables;

/// <summary>
/// How many of one store row to buy. The store page reads the chosen count when it buys, and closes the popup after a
/// buy that went through. What cannot be paid for, or lies beyond the row's limit, is greyed rather than refused.
/// </summary>
public sealed class UI_PopBuy : Component
{
    public const string PageName = "MP_PopBuy";

    public static UI_PopBuy? me { get; private set; }

    /// <summary>The count chosen; it outlives the popup until <see cref="CloseSet"/>.</summary>
    public static int _selectBuyCount { get; private set; } = 1;

    /// <summary>A count to preselect at the next opening.</summary>
    public static int SettingBuyCount { get; set; }

    public Label? tx_name, tx_itemCount, tx_selectCount, tx_needCount;
    public Image? im_quality, im_head, im_needItemHead;
    public Button? btn_buy, btn_add, btn_addMax, btn_minus;

    private int _needItemID, _oneNeedCount, _onceItemCount, _limitedRemain = -1;
    private UI_StoreHead? head;
    private Action? action_buy;

    /// <summary>The count that a store buy takes: 1 without the popup.</summary>
    public static int BuyCount => me.IsAlive() && _selectBuyCount >= 2 ? _selectBuyCount : 1;

    /// <param name="buyLimit">The row's limit; below 1 for none.</param>
    /// <param name="remain">What the row's limit leaves today.</param>
    public void CallPopBuy(int needItemID, int oneNeedCount, string rowName, int onceItemCount, int buyLimit, int remain,
        Sprite? quality, Sprite? icon)
    {
        _selectBuyCount = SettingBuyCount > 1 ? SettingBuyCount : 1;
        SettingBuyCount = 0;
        (_needItemID, _oneNeedCount, _onceItemCount) = (needItemID, oneNeedCount, onceItemCount);
        tx_name?.Text = LG.St(rowName);
        // A head without a picture keeps the popup's own.
        if (quality is not null) im_quality?.Sprite = quality;
        if (icon is not null) im_head?.Sprite = icon;
        im_needItemHead?.Sprite = ItemTable.Row(needItemID).icon;
        _limitedRemain = buyLimit < 1 ? -1 : Math.Max(0, remain);
        Redraw();
        UIManager.uiManager.OrNull()?.SetOpenPannel_LastSibling(Node);
    }

    /// <summary>The popup is showing the row of this head.</summary>
    public static bool IsOpenFor(UI_StoreHead head) => me.IsAlive() && me.head == head;

    /// <summary>Opens the popup for a store row; its buy button runs <paramref name="onBuy"/> with the count chosen.</summary>
    public static void Open(StoreItemDataClass row, UI_StoreHead head, Action onBuy) =>
        UIManager.uiManager.OrNull()?.CallOnceUI(PageName, panel =>
        {
            if (panel?.Get<UI_PopBuy>() is not { } popup || !head.IsAlive()) return;
            (popup.head, popup.action_buy) = (head, onBuy);
            popup.CallPopBuy(row._needItem, head._originPrice, row.name, head.b_isMinutesGold ? head._canGetAllGold : head._itemCount,
                row._buyLimit, head._remain, head.im_qualityBG?.Sprite, head.im_icon?.Sprite);
        });

    /// <summary>Draws the open popup's price against the balance again, as after the server stated another one.</summary>
    public static void RedrawOpen()
    {
        if (me.IsAlive() && me.head is not null) me.Redraw();
    }

    public static void CloseSet()
    {
        _selectBuyCount = 1;
        if (!me.IsAlive()) return;
        (me.head, me.action_buy) = (null, null);
        UIManager.uiManager.OrNull()?.SetClosePannel(me.Node);
    }

    public void Add() => Step(counter => counter.Add());

    public void AddThen() => Step(counter => counter.AddThen());

    public void Minus() => Step(counter => counter.Minus());

    protected override void OnCreate()
    {
        me = this;
        btn_add.Rebind(Add);
        btn_addMax.Rebind(AddThen);
        btn_minus.Rebind(Minus);
        btn_buy.Rebind(() => action_buy?.Invoke());
        (Node.FindBelow("btn_close")?.Get<Button>()).Rebind(CloseSet);
    }

    protected override void OnDisable() => (head, action_buy) = (null, null);

    protected override void OnDestroy()
    {
        if (me == this) me = null;
    }

    private PopBuyCounter Counter =>
        new(_oneNeedCount, SaveManager.me.OrNull()?.GetLocalItemCount(_needItemID) ?? 0, _limitedRemain, _selectBuyCount);

    private void Step(Func<PopBuyCounter, PopBuyCounter> change)
    {
        _selectBuyCount = change(Counter).Count;
        Redraw();
    }

    private void Redraw()
    {
        var counter = Counter;
        long total = (long)counter.Cost * counter.Count;
        tx_selectCount?.Text = counter.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (tx_needCount.IsAlive())
        {
            tx_needCount.Text = FormattableString.Invariant($"{total}/{counter.Owned}");
            tx_needCount.Color = counter.Owned < total ? UIManager.color_red : UIManager.color_white;
        }
        tx_itemCount?.Text = UIManager.CountText((int)Math.Min(int.MaxValue, (long)_onceItemCount * counter.Count));

        var states = counter.States();
        Enable(btn_add, states.Add);
        Enable(btn_addMax, states.Max);
        Enable(btn_minus, states.Minus);
        Enable(btn_buy, states.Buy);
    }

    private static void Enable(Button? button, bool on)
    {
        if (!button.IsAlive()) return;
        button.Interactable = on;
        UIManager.SetImageGrayBlue(button.Node.Get<Image>(), !on);
    }

    [StartupHook]
    private static void ResetStatics() => (me, _selectBuyCount, SettingBuyCount) = (null, 1, 0);
}
