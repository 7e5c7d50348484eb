namespace Emberway.Game.Lobby.Dungeon.Panels;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

/// <summary>What the dungeon panels share.</summary>
internal static class DungeonPanels
{
    /// <summary>The item's icon, or none for an item that the table lacks.</summary>
    public static void SetItemSprite(Image? image, int itemId)
    {
        if (image is null) return;
        var items = SaveManager.me.OrNull()?.dataItemM;
        image.Sprite = items is not null && itemId >= 0 && itemId < items.Count ? items[itemId].icon : null;
    }

    /// <summary>
    /// An item cell's icon and the frame of the item's quality, as the rewards popup gives it (the template's for an unknown
    /// item), so that a floor's reward looks the same in its row, on the run's tray and in the victory.
    /// </summary>
    public static void SetItemCell(Node? cell, int itemId)
    {
        if (cell is null) return;
        SetItemSprite(cell.FindBelow("im_icon")?.Get<Image>(), itemId);
        var items = SaveManager.me.OrNull()?.dataItemM;
        if (cell.FindBelow("im_quality")?.Get<Image>() is { } frame && items is not null && itemId >= 0 && itemId < items.Count)
            frame.Sprite = UIManager.GetQualityBg(items[itemId].quality);
    }

    public static void ShowPrompt(string? text)
    {
        if (UIManager.uiManager.OrNull() is { } ui && !string.IsNullOrWhiteSpace(text)) ui.CallPrompt(LG.St(text), 0);
    }

    public static void PlayOpen() => AudioControl.me.OrNull()?.GoGUIAudio("openUI");
}
