/*
 * Shows an item's icon, quality, count and title, with a red point that stays hidden after a tap
 * until ShowRedPoint is called again.
 */
namespace Emberway.Game.Presentation.Widgets;

using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Rules.Data.Tables;

/// <summary>An item cell with a red point, which the first tap clears.</summary>
internal sealed class UI_Item : Component
{
    public ItemType ItemType;
    public int _itemLine;
    public string status = "", myItemID = "";
    public Image? im_icon, im_qualityBG;
    public Node? redPoint;
    public Label? tx_count, tx_title;

    public void ShowRedPoint() => redPoint?.SetActive(true);

    public void DownPointer() => redPoint?.SetActive(false);

    /// <summary>
    /// Without a Button on this node no tap is heard, and only a direct DownPointer call hides the
    /// point.
    /// </summary>
    protected override void OnStart() => Node.Get<Button>()?.Clicked.Add(DownPointer);
}
