namespace Emberway.Game.Presentation.Rewards;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Data;

/// <summary>
/// The currency bar. Each counter's text lies in a group of its own, and each screen shows the groups it needs.
/// </summary>
public sealed class UI_GoldExpPannel : Component
{
    private const int TalentTicket = 36, RoleTicket = 50;

    public Label? tx_gold, tx_diamond, tx_gachaRole, tx_gachaTalent;

    /// <summary>Green diamonds.</summary>
    public Label? tx_yaoji;

    /// <summary>Three slots for any item.</summary>
    public Label? tx_diy1, tx_diy2, tx_diy3;
    public Image? im_diy1, im_diy2, im_diy3;

    private readonly List<Node> textObjs = [];

    /// <summary>The items that the free slots last showed; null for a slot that shows none.</summary>
    private readonly int?[] diyItems = new int?[3];

    /// <summary>
    /// Rewrites the counters from the balances, the hidden ones too. The free slots follow their items as well, so that a
    /// cost popup never shows a balance that a grant or a spend behind it has already changed.
    /// </summary>
    public void LocalResetGoldExpShow()
    {
        if (!SaveManager.me.IsAlive())
        {
            Log.Error("SaveManager.me == null");
            return;
        }
        foreach (int item in (ReadOnlySpan<int>)[ItemIds.Gold, ItemIds.GreenDiamond, ItemIds.Diamond, TalentTicket, RoleTicket])
            CounterOf(item)?.Text = UIManager.ToThousand(ItemTable.Balance(item));
        ShowBalance(tx_diy1, diyItems[0]);
        ShowBalance(tx_diy2, diyItems[1]);
        ShowBalance(tx_diy3, diyItems[2]);
    }

    /// <summary>Writes the counters from the server's balance records instead.</summary>
    public void ResetHasGoldExp(IEnumerable<JsonNode?> saveHaveItemHash)
    {
        foreach (var record in saveHaveItemHash)
            CounterOf(record.Get("item").ToInt(-1))?.Text = UIManager.ToThousand(record.Get("count").ToInt(0));
    }

    public void Show_Gold_Diamond(bool b_silbTop) => ShowOnly(b_silbTop, tx_yaoji, tx_gold, tx_diamond);

    public void Show_Store(bool b_silbTop) => ShowOnly(b_silbTop, tx_gold, tx_diamond, tx_gachaRole, tx_gachaTalent);

    public void Show_SuiPian_Gold(bool b_silbTop) => ShowOnly(b_silbTop, tx_gold, tx_yaoji);

    /// <summary>Shows only these items, in the free slots. The second and the third may be 0 for none.</summary>
    public void Show_SetDIY(int _itemLine1, int _itemLine2, int _itemLine3)
    {
        (diyItems[0], diyItems[1], diyItems[2]) = (_itemLine1, _itemLine2 == 0 ? null : _itemLine2, _itemLine3 == 0 ? null : _itemLine3);
        ShowOnly(false, FillSlot(tx_diy1, im_diy1, diyItems[0]), FillSlot(tx_diy2, im_diy2, diyItems[1]), FillSlot(tx_diy3, im_diy3, diyItems[2]));
    }

    public void HideAll()
    {
        foreach (var group in textObjs) group.SetActive(false);
    }

    public void SetSlib(bool b_silbTop) => Node.Parent?.Get<Canvas>()?.Order = b_silbTop ? 2 : 1;

    /// <summary>The bar has no animation of its own.</summary>
    public void ActionAni() { }

    protected override void OnStart()
    {
        Label?[] counters = [tx_gold, tx_diamond, tx_gachaRole, tx_gachaTalent, tx_diy1, tx_diy2, tx_diy3, tx_yaoji];
        textObjs.AddRange(counters.OfType<Label>().Select(counter => counter.Node.Parent!));
        Show_Gold_Diamond(false);
        LocalResetGoldExpShow();
    }

    private Label? CounterOf(int item) => item switch
    {
        ItemIds.Gold => tx_gold,
        ItemIds.GreenDiamond => tx_yaoji,
        ItemIds.Diamond => tx_diamond,
        TalentTicket => tx_gachaTalent,
        RoleTicket => tx_gachaRole,
        _ => null,
    };

    /// <summary>Fills a free slot with an item; null, showing nothing, for none.</summary>
    private static Label? FillSlot(Label? counter, Image? icon, int? item)
    {
        if (item is not { } shown) return null;
        ShowBalance(counter, shown);
        icon?.Sprite = ItemTable.Row(shown).icon;
        return counter;
    }

    private static void ShowBalance(Label? counter, int? item)
    {
        if (item is { } shown) counter?.Text = UIManager.ToThousand(ItemTable.Balance(shown));
    }

    private void ShowOnly(bool onTop, params ReadOnlySpan<Label?> counters)
    {
        HideAll();
        foreach (var counter in counters) counter?.Node.Parent!.SetActive(true);
        SetSlib(onTop);
    }
}
