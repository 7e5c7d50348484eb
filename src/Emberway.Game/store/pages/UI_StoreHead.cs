namespace Emberway.Game.Store.Pages;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;

/// <summary>One row of the store page: what it sells and its price, kept current as the plug-in learns the prices.</summary>
// TODO(store): the VIP card's days and daily reward, discounts, pack contents and limits.
public sealed class UI_StoreHead : Component
{
    public Label? tx_title, tx_count, tx_buy;
    public Image? im_icon, im_qualityBG;
    public Button? btn_buy;
    public Node? im_diamondShow;

    public string cashProductID = "";
    public int cashFallbackPrice;

    public string typeName { get; set; } = "";
    public int _storItLine { get; set; }
    public int _itemCount { get; set; }
    public int _originPrice { get; set; }

    protected override void OnEnable()
    {
        StoreGiftPackCatalog.Changed += RefreshCashPrice;
        RefreshCashPrice();
    }

    protected override void OnDisable() => StoreGiftPackCatalog.Changed -= RefreshCashPrice;

    protected override void OnStart()
    {
        if (!btn_buy.IsAlive()) return;
        btn_buy.Clicked.Clear();
        btn_buy.Clicked.Add(() => UI_Store.me.OrNull()?.CallWashPop(this, typeName));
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
}
