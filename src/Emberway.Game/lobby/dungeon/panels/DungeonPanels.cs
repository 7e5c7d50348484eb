namespace Emberway.Game.Lobby.Dungeon.Panels;

using Emberway.Core.Assets;
using Emberway.Engine.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Audio;

/// <summary>What the dungeon panels share.</summary>
internal static class DungeonPanels
{
    /// <summary>The item's icon, or none for an item that the table lacks.</summary>
    public static void SetItemSprite(Image? image, int itemId) => image?.Sprite = ItemTable.Row(itemId).icon;

    public static void ShowPrompt(string? text)
    {
        if (!string.IsNullOrWhiteSpace(text)) Prompts.Term(text);
    }

    public static void PlayOpen() => AudioControl.me.OrNull()?.GoGUIAudio("openUI");
}
