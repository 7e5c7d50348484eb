namespace Emberway.Game.Lobby.UI;

using Emberway.Core.Assets;

// The dungeons' pages, and the screen during a run. The scene keeps their entry hidden.
public sealed partial class LobbyManager
{
    // TODO(lobby/dungeon): ask for the dungeons' data and fill their page.
    public void CallOtherChallenge() => CallMainPannel("M_OtherChallenge");

    public void CloseOtherChallenge() => Close("M_OtherChallenge");

    // TODO(lobby/dungeon): fill the popup with the dungeon's floor.
    public void CallModeReady(int dungeonType, Sprite? banner, string dungeonName) => Interface?.CallOnceUI("MP_ModeReady", null);

    public void CloseModeReady() => Close("MP_ModeReady");

    // TODO(lobby/dungeon): move the lobby's systems aside and show the retreat button.
    public void SetDungeonBattleUI(bool b_visible) { }

    // TODO(lobby/dungeon): take the lobby's listener off the retreat button.
    private void UnbindRetreatButton() { }
}
