namespace Emberway.Game.Arena.Popups;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Game.Presentation.Manager;

internal static class ArenaPopup
{
    /// <summary>Closes an arena popup through the panel manager, which lets go of it later, and hides it at once.</summary>
    public static void Close(Node popup)
    {
        UIManager.uiManager.OrNull()?.CloseOnceUI(popup);
        popup.SetActive(false);
    }
}
