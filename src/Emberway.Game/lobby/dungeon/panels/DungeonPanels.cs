namespace Emberway.Game.Lobby.Dungeon.Panels;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

/// <summary>What the dungeon panels share.</summary>
internal static class DungeonPanels
{
    /// <summary>The item's icon, or none for an item that the table lacks.</summary>
    public static void SetItemSprite(Image? image, int itemId) => image?.Sprite = ItemTable.Row(itemId).icon;

    public static void ShowPrompt(string? text)
    {
        if (UIManager.uiManager.OrNull() is { } ui && !string.IsNullOrWhiteSpace(text)) ui.CallPrompt(LG.St(text), 0);
    }

    public static void PlayOpen() => AudioControl.me.OrNull()?.GoGUIAudio("openUI");
}
