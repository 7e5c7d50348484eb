namespace Emberway.Game.Store.Pages;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data.Tables;

/// <summary>
/// The store page. Its template's showcase heads take the real-money diamond packs, in the order of the money table; a tap
/// on one buys it through the payment service, which delivers, shows the rewards and raises the balance.
/// </summary>
// TODO(store): the grid layout's gift packs, VIP cards and diamond-priced rows, the daily mall offers and their time boxes.
public sealed class UI_Store : Component
{
    public const string Money = "money";

    public static UI_Store? me { get; private set; }

    public static bool b_InitCreatOver { get; private set; }

    public UI_StoreHead[] diamondShowcaseHeads = [];
    public Node? gridMoney;
    public bool b_moneyStoreInitialized;

    public List<Node> oterHeadList { get; set; } = [];

    protected override void OnStart()
    {
        me = this;
        if (UIManager.GetChild(Node, "btn_close")?.Get<Button>() is { } close)
        {
            close.Clicked.Clear();
            close.Clicked.Add(CloseMeSet);
        }
    }

    protected override void OnDestroy()
    {
        if (me != this) return;
        me = null;
        b_InitCreatOver = false;
    }

    protected override void OnFrame()
    {
        if (!b_moneyStoreInitialized && SaveManager.me.OrNull()?.dataStoreMoneyM is not null) AwkSetMoneyStore();
    }

    /// <summary>The page was opened in the foreground.</summary>
    public void CallMeSet()
    {
        if (!me.IsAlive()) me = this;
        if (SaveManager.me.OrNull()?.dataStoreMoneyM is not null) AwkSetMoneyStore();
        UIManager.openWait = false;
        HeadsActiveTrue();
    }

    /// <summary>The page was loaded in the background, to be ready when the player opens it.</summary>
    public void PrepareStoreData()
    {
        me = this;
        if (SaveManager.me.OrNull()?.dataStoreMoneyM is not null) AwkSetMoneyStore();
        UIManager.openWait = false;
    }

    /// <summary>Buys the diamond pack that a showcase head shows.</summary>
    public bool TryPurchaseDiamondShowcase(UI_StoreHead? head, int storeLine)
    {
        if (!head.IsAlive() || head._storItLine != storeLine || PlayFabManager.me.OrNull() is not { } client) return false;
        if (SaveManager.me.OrNull()?.dataStoreMoneyM is not { } money || storeLine < 0 || storeLine >= money.Count) return false;
        client.Server_BuyMoneyDiamond(storeLine);
        return true;
    }

    /// <summary>A row's buy button.</summary>
    public void CallWashPop(UI_StoreHead head, string typeName)
    {
        if (string.Equals(typeName, Money, StringComparison.Ordinal)) TryPurchaseDiamondShowcase(head, head._storItLine);
        else Log.Error($"[Store] 未知的商品类型 {typeName}");
    }

    public void CloseMeSet()
    {
        HeadsActiveFalse();
        if (LobbyManager.me.OrNull() is { } lobby) lobby.CloseMall();
        else UIManager.uiManager.OrNull()?.CloseOnceUI("M_Mall");
    }

    public void HeadsActiveTrue()
    {
        foreach (var head in oterHeadList) head.OrNull()?.SetActive(true);
    }

    public void HeadsActiveFalse()
    {
        foreach (var head in oterHeadList) head.OrNull()?.SetActive(false);
    }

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

    private static void HeadChangeToRMB(UI_StoreHead head, int line, StoreItemDataClass row)
    {
        (head._storItLine, head.typeName, head._itemCount, head._originPrice) = (line, Money, row._count, row._needCount);
        head.tx_count?.Text = UIManager.ToThousand(row._count);
        head.tx_title?.Text = LG.St(row.name);
        var item = ItemTable.Row(row._line);
        head.im_qualityBG?.Sprite = UIManager.GetQualityBg(row.quality);
        head.im_icon?.Sprite = item.icon;
        head.BindCashPrice(row.playfabID, row._needCount);
    }
}
