namespace Emberway.Game.Presentation;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Data.Tables;

/// <summary>What the interface needs to know of an item.</summary>
public static class ItemTable
{
    /// <summary>The item's row; an empty one for an id that the table lacks, or before the table has loaded.</summary>
    public static ItemDataClass Row(int itemID) => Knows(itemID) ? SaveManager.me!.dataItemM![itemID] : default;

    /// <summary>Whether the loaded table has a row for the id.</summary>
    public static bool Knows(int itemID) =>
        SaveManager.me.OrNull()?.dataItemM is { } items && itemID >= 0 && itemID < items.Count;

    /// <summary>
    /// Shows an item in a cell: its icon in "im_icon" and the frame of its quality in "im_quality", as the rewards popup and
    /// the store show it, so that one item looks the same wherever it is offered. An item that the table lacks gets no icon
    /// and keeps the template's frame.
    /// </summary>
    public static void ShowIn(Node? cell, int itemID)
    {
        if (cell is null) return;
        bool known = Knows(itemID);
        var item = Row(itemID);
        if (cell.FindBelow("im_icon")?.Get<Image>() is { } icon) icon.Sprite = known ? item.icon : null;
        if (known && cell.FindBelow("im_quality")?.Get<Image>() is { } frame) frame.Sprite = UIManager.GetQualityBg(item.quality);
    }

    public static int Balance(int itemID) => SaveManager.me.OrNull()?.dic_haveItems.GetValueOrDefault(itemID) ?? 0;
}
