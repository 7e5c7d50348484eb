namespace Emberway.Game;

/// <summary>The panel of a feature that was taken offline. Entering it only tells the player so.</summary>
public abstract class RetiredPanel : Component;

/// <summary>The hero bag.</summary>
public sealed class UI_ChBag : RetiredPanel
{
    public void InitMe() => Prompts.Retired();

    public void BtnCloseSet() => UIManager.uiManager?.CloseOnceUI(Node);
}

/// <summary>The hero editor.</summary>
public sealed class UI_ChEdit : RetiredPanel
{
    public void InitMe(int roleID, UI_ChHead? head) => Prompts.Retired();

    public void BtnCloseSet() => LobbyManager.me.OrNull()?.CloseChEdit();
}

public sealed class UI_SkinEdit : RetiredPanel
{
    public void InitMe(int skinID, Sprite? icon, Sprite? background, string text) => Prompts.Retired();

    public void BtnCloseSet() => LobbyManager.me.OrNull()?.CloseSkinEdit();
}

public sealed class UI_Traits : RetiredPanel
{
    public void BtnCloseMe() => Node.SetActive(false);
}
