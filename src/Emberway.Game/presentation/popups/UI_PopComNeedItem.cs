/*
 * Fills and opens a confirm dialog whose cost cells sit in iconGrid. CallNeedItemCom does the
 * whole job: it opens the panel, hides the cells, fills one through SetIconSprite for each cost
 * that parses, and hands the ids gathered in needItemIDs to the currency bar. BtnCloseSet closes
 * the panel and sets the bar again, since the bar had been switched to this dialog's items. The
 * listeners of the buttons are not set here.
 */
namespace Emberway.Game.Presentation.Popups;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation.Descriptions;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;
using Emberway.Rules.Data;

/// <summary>A message dialog that lists up to three costs, while the currency bar shows what the player has of them.</summary>
public sealed class UI_PopComNeedItem : Component
{
    public Button buttonOK = null!, btn_close = null!, btn_BG = null!;
    public Label tx_des = null!, tx_title = null!;

    /// <summary>Its children are the cells: each has its quality frame first, then its icon.</summary>
    public Node iconGrid = null!;

    public readonly List<int> needItemIDs = [];

    /// <summary>Each cost is "item id|count", or null for none.</summary>
    public void CallNeedItemCom(string? item1, string? item2, string? item3, string message, string okCaption, string title)
    {
        UIManager.uiManager?.CloseDescription();
        btn_close.Node.SetActive(true);
        iconGrid.SetActive(true);
        btn_BG.Enabled = true;
        UIManager.uiManager?.SetOpenPannel_LastSibling(Node);

        needItemIDs.Clear();
        // Must come before the cells are filled: SetIconSprite only switches cells on, so an
        // earlier call's costs would otherwise stay visible.
        ResetIconSprite();
        foreach (var (index, cost) in new[] { item1, item2, item3 }.Index())
        {
            // The index is the argument's position, so a null item1 with a valid item2 leaves the
            // first cell hidden and fills the second.
            if (cost is null || UIManager.StringToIntList(cost) is not [var id, var count, ..]) continue;
            SetIconSprite(index, id, count);
            needItemIDs.Add(id);
        }
        // With a single cost, ElementAtOrDefault passes 0 as the second id.
        if (needItemIDs.Count > 0)
            ItemManager.me.OrNull()?.goldExpCom.Show_SetDIY(needItemIDs[0], needItemIDs.ElementAtOrDefault(1), ItemIds.Diamond);

        (tx_title.Text, tx_des.Text) = (title, message);
        buttonOK.Node.GetBelow<Label>()?.Text = okCaption;
    }

    public void SetIconSprite(int index, int itemID, int count)
    {
        // A count below 1 leaves the cell hidden, though the caller still adds the id to
        // needItemIDs.
        if (count < 1) return;
        var item = ItemTable.Row(itemID);
        var cell = iconGrid.Children[index];
        cell.SetActive(true);
        cell.Children[0].Require<Image>().Sprite = UIManager.GetQualityBg(item.quality);
        cell.Children[1].Require<Image>().Sprite = item.icon;

        var amount = cell.GetBelow<Label>()!;
        amount.Text = UIManager.ToThousand(count);
        amount.Color = ItemTable.Balance(itemID) < count ? UIManager.color_red : Color.White;
        cell.GetOrAdd<UI_Description>().SetItemDes(itemID);
    }

    public void ResetIconSprite()
    {
        foreach (var cell in iconGrid.Children) cell.SetActive(false);
    }

    public void BtnCloseSet()
    {
        UIManager.uiManager?.SetClosePannel(Node);
        ItemManager.me.OrNull()?.goldExpCom.Show_Gold_Diamond(false);
    }
}
