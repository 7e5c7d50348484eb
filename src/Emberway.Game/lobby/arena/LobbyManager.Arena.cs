namespace Emberway.Game.Lobby.UI;

using Emberway.Game.Presentation;

// The arena's page, and the screen during a duel. A late answer for an older opening of the page is dropped.
public sealed partial class LobbyManager
{
    private int arenaOpenRequestGeneration;

    // TODO(arena): load the arena's data and fill its page.
    public void CallArena(bool b_preserveOpponents) => CallMainPannel("M_Arena");

    public void CloseArena()
    {
        arenaOpenRequestGeneration++;
        Close("M_Arena");
        SetArenaTopInfoVisible(true);
        ObjectPannelItemsReback();
    }

    // TODO(arena): check and prepare the duel against the rival at this place of the offer; until then it is not ready.
    public void TryStartArenaChallenge(int opponentIndex) => Prompts.Term("L_arena_battle_unready");

    // TODO(arena): stop the preparation of a challenge; until then none runs.
    public void CancelArenaChallengePreparation() { }

    // TODO(arena): move the lobby's systems aside and hide the level's bar.
    public void SetArenaBattleUI(bool b_visible) { }

    // TODO(arena): the arena's page hides the top bar.
    public void SetArenaTopInfoVisible(bool b_visible) { }
}
