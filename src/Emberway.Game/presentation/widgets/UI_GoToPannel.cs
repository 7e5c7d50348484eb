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

    /// <summary>Only while that panel shows: a closed one waits, still active, parked under the hidden canvas.</summary>
    public void Go(Node? lastShowPannel)
    {
        if (lastShowPannel.OrNull() is { } panel && !UIManager.IsClosed(panel)) Go();
    }

    public void CloseAllReturnToLobby()
    {
        UIManager.uiManager?.SetAllPannelClose();
        Go();
    }
}
