namespace Emberway.Game.Battle.Panels;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Game.Battle.Services;
using Emberway.Game.Presentation.Manager;

/// <summary>Stops the fight while it is open: resume, or leave for the lobby. It never leaves a pause behind.</summary>
public sealed class UI_Pause : Component
{
    public const string PanelName = "MP_Pause";

    private HeldUIPause _pausePushed;

    public void Init() => _pausePushed.Take();

    public void Btn_Close()
    {
        _pausePushed.Release();
        UIManager.uiManager.OrNull()?.ClearOneBattleUI(PanelName);
    }

    /// <summary>
    /// Gives the fight up, as the revive's give-up does: a fast speed that an ad lent this fight ends with it, rather than
    /// carrying into the next, and the lobby's effects keep their normal lives.
    /// </summary>
    public void Btn_ReturnLobby()
    {
        Btn_Close();
        GameManager.ResetSessionSpeed();
        GameManager.gameManager.OrNull()?.ClearAndLoadToLobby();
    }

    protected override void OnDestroy() => _pausePushed.Release();
}
