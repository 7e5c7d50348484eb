namespace Emberway.Game.Presentation.Popups;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Widgets;

// The panels of features that were taken offline. Entering one only tells the player so.

/// <summary>The hero bag.</summary>
public sealed class UI_ChBag : Component
{
    public void InitMe() => Prompts.Retired();

    public void BtnCloseSet() => UIManager.uiManager?.CloseOnceUI(Node);
}

/// <summary>The hero editor.</summary>
public sealed class UI_ChEdit : Component
{
    public void InitMe(int roleID, UI_ChHead? head) => Prompts.Retired();

    public void BtnCloseSet() => LobbyManager.me.OrNull()?.CloseChEdit();
}

public sealed class UI_SkinEdit : Component
{
    public void InitMe(int skinID, Sprite? icon, Sprite? background, string text) => Prompts.Retired();

    public void BtnCloseSet() => LobbyManager.me.OrNull()?.CloseSkinEdit();
}

internal sealed class UI_Traits : Component
{
    public void BtnCloseMe() => Node.SetActive(false);
}
