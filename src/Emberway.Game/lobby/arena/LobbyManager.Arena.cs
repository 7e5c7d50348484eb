namespace Emberway.Game.Lobby.UI;

// The arena's page, and the screen during a duel. The scene keeps its entry hidden.
public sealed partial class LobbyManager
{
    // TODO(arena): load the arena's data and fill its page.
    public void CallArena(bool b_preserveOpponents) => CallMainPannel("M_Arena");

    // TODO(arena): stop the preparation of a challenge; until then none runs.
    public void CancelArenaChallengePreparation() { }

    // TODO(arena): move the lobby's systems aside and hide the level's bar.
    public void SetArenaBattleUI(bool b_visible) { }

    // TODO(arena): the arena's page hides the top bar.
    public void SetArenaTopInfoVisible(bool b_visible) { }
}
