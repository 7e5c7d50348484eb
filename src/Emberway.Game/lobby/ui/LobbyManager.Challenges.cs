namespace Emberway.Game;

// The pages of the dungeons and the arena, and the screen during their battles. The scene keeps their entries hidden.
public sealed partial class LobbyManager
{
    // TODO(lobby): fill the dungeons' page.
    public void CallOtherChallenge() => CallMainPannel("M_OtherChallenge");

    public void CloseOtherChallenge() => Close("M_OtherChallenge");

    // TODO(arena): load the arena's data and fill its page.
    public void CallArena() => CallMainPannel("M_Arena");

    // TODO(arena): stop the preparation of a challenge; until then none runs.
    public void CancelArenaChallengePreparation() { }

    // TODO(arena): the arena's page hides the top bar.
    private static void SetArenaTopInfoVisible(bool visible) { }

    // TODO(lobby): undo the screen of a dungeon run or a duel, and unbind the retreat button.
    private static void RestoreIdleLayout() { }
}
