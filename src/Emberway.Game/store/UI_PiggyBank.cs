namespace Emberway.Game.Store;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.Routines;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

/// <summary>
/// The piggy bank's popup: how full the bank is, and its price once it is full. The lobby works the bank out and buys it;
/// the popup shows it and passes the click on.
/// </summary>
public sealed class UI_PiggyBank : Component
{
    public const string PageName = "MP_PiggyBank";

    /// <summary>The popup is showing, from its first draw until it closes.</summary>
    public static bool b_isOpened { get; private set; }

    /// <summary>Runs after a finished purchase: the lobby empties the bank and closes the popup.</summary>
    public static Action? Ac_GetOverSet { get; set; }

    private float _sliderValue;
    private string sliderText = "0/0", buyText = "", nowDiamondText = "";
    private bool b_isEngouth;
    private int purchaseViewVersion;

    /// <summary>The store line of the bank that the popup shows.</summary>
    private int shownStoreLine = -1;

    /// <summary>The popup while it is showing.</summary>
    private static UI_PiggyBank? shown;

    private Slider? slider;
    private Label? tx_slider, tx_heapCount, tx_buy;
    private Button? btn_buy, btn_close;
    private Image? im_buy;

    public void InitMe()
    {
        purchaseViewVersion++;
        StartRoutine(InitIE());
    }

    public void ClickPurchase()
    {
        if (LobbyManager.me.OrNull() is not { } lobby)
        {
            Prompts.Term("L_mall_purchase_unavailable");
            return;
        }

        int version = purchaseViewVersion;
        lobby.BuyPiggyBankCurrentPack(() => this.IsAlive() && Node.ActiveInHierarchy && Enabled && b_isOpened
            && purchaseViewVersion == version);
    }

    public void BtnCloseMe()
    {
        purchaseViewVersion++;
        UIManager.uiManager.OrNull()?.CloseOnceUI(PageName);
        Hide();
    }

    /// <summary>
    /// The fight goes on behind the popup: a level cleared while it shows fills the bank, and a bank that fills so is for
    /// sale there and then, as the lobby's entry says.
    /// </summary>
    public static void FollowTheFill()
    {
        if (shown.IsAlive()) shown.Follow(fill: true);
    }

    protected override void OnCreate()
    {
        var sliderNode = Node.FindBelow("Slider_pig");
        slider = sliderNode?.Get<Slider>();
        tx_slider = (Node.FindBelow("tx_slider") ?? sliderNode?.Find("Label"))?.Get<Label>();
        tx_heapCount = Node.FindBelow("tx_heapCount")?.Get<Label>();
        btn_buy = Node.FindBelow("btn_buy")?.Get<Button>();
        btn_close = Node.FindBelow("btn_close")?.Get<Button>();
        im_buy = btn_buy?.Node.Get<Image>();
        tx_buy = btn_buy?.Node.GetBelow<Label>(includeInactive: true);
        ShowBuyButton();
    }

    protected override void OnEnable() => StoreGiftPackCatalog.Changed += RefreshPrice;

    protected override void OnDisable()
    {
        StoreGiftPackCatalog.Changed -= RefreshPrice;
        purchaseViewVersion++;
        Hide();
    }

    /// <summary>
    /// Closed by the lobby, the popup waits parked on the hidden canvas until it is destroyed: it is no longer showing, and a
    /// purchase started from it stops before the money is asked for.
    /// </summary>
    protected override void OnParentChanged()
    {
        if (UIManager.uiManager.OrNull()?.IsParked(Node) != true) return;
        purchaseViewVersion++;
        Hide();
    }

    private void Hide()
    {
        b_isOpened = false;
        if (shown == this) shown = null;
    }

    private IEnumerator<Wait> InitIE()
    {
        yield return Wait.Frame;
        if (LobbyManager.me.OrNull()?.GetPiggyBankOutData() is not { allIsOver: false } data)
        {
            BtnCloseMe();
            yield break;
        }

        ShowBank(data);
    }

    private void ShowBank(LobbyManager.PiggyBankOutData data)
    {
        (_sliderValue, sliderText, b_isEngouth, buyText) = (data.sliderValue, data.sliderText, data.isEnough, data.buyText);
        nowDiamondText = data.nowDiamond.ToString(System.Globalization.CultureInfo.InvariantCulture);
        (shownStoreLine, b_isOpened, shown) = (data.storeLine, true, this);
        slider?.Value = _sliderValue;
        tx_slider?.Text = sliderText;
        tx_heapCount?.Text = nowDiamondText;
        ShowBuyButton();
    }

    /// <summary>
    /// A price that the plug-in learns while the popup is open replaces the "--". A bank that was bought meanwhile, as by a
    /// payment that came after its purchase had given up, gives way to the next one, whose fill starts again, or the popup
    /// closes when none is left: it would otherwise offer the bought bank, full, at the next one's price.
    /// </summary>
    private void RefreshPrice() => Follow(fill: false);

    /// <param name="fill">The bank's fill has changed too: it is drawn again whole.</param>
    private void Follow(bool fill)
    {
        if (!b_isOpened || LobbyManager.me.OrNull() is not { } lobby) return;
        var data = lobby.GetPiggyBankOutData();
        if (data.allIsOver)
        {
            BtnCloseMe();
            return;
        }

        if (fill || data.storeLine != shownStoreLine)
        {
            ShowBank(data);
            return;
        }

        if (StoreGiftPackCatalog.TryGet(data.storeLine, out var entry, out _)) buyText = StoreGiftPackCatalog.GetLocalizedPrice(entry);
        ShowBuyButton();
    }

    private void ShowBuyButton()
    {
        if (btn_buy.IsAlive())
        {
            btn_buy.Clicked.Clear();
            btn_buy.Interactable = b_isEngouth;
            UIManager.SetImageGray(im_buy, !b_isEngouth);
            if (b_isEngouth) btn_buy.Clicked.Add(ClickPurchase);
            tx_buy?.Text = b_isEngouth ? buyText : LG.St("L_dasui");
        }

        if (!btn_close.IsAlive()) return;
        btn_close.Clicked.Clear();
        btn_close.Clicked.Add(BtnCloseMe);
    }

    [StartupHook]
    private static void ResetStatics() => (Ac_GetOverSet, b_isOpened, shown) = (null, false, null);
}
