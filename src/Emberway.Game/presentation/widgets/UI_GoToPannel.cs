namespace Emberway.Game.Presentation.Widgets;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation.Manager;

/// <summary>A shortcut: it presses other buttons, in order.</summary>
internal sealed class UI_GoToPannel : Component
{
    public Button?[] buttons = [];

    public void Go()
    {
        foreach (var button in buttons) button.OrNull()?.Clicked.Invoke();
    }

    /// <summary>Only while that panel is active.</summary>
    public void Go(Node? lastShowPannel)
    {
        if (lastShowPannel.OrNull() is { Active: true }) Go();
    }

    public void CloseAllReturnToLobby()
    {
        UIManager.uiManager?.SetAllPannelClose();
        Go();
    }
}
