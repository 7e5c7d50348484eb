namespace Emberway.Game;

// The pages of the dungeons and the arena, and the screen during their battles. The scene keeps their entries hidden.
public sealed partial class LobbyManager
{
    // TODO(dungeon): ask for the dungeons' data and fill their page.
    public void CallOtherChallenge() => CallMainPannel("M_OtherChallenge");

    public void CloseOtherChallenge() => Close("M_OtherChallenge");

    // TODO(dungeon): fill the popup with the dungeon's floor.
    public void CallModeReady(int dungeonType, Sprite? banner, string dungeonName) => Interface?.CallOnceUI("MP_ModeReady", null);

    public void CloseModeReady() => Close("MP_ModeReady");

    // TODO(dungeon): move the lobby's systems aside and show the retreat button.
    public void SetDungeonBattleUI(bool b_visible) { }

    // TODO(arena): load the arena's data and fill its page.
    public void CallArena(bool b_preserveOpponents) => CallMainPannel("M_Arena");

    // TODO(arena): stop the preparation of a challenge; until then none runs.
    public void CancelArenaChallengePreparation() { }

    // TODO(arena): move the lobby's systems aside and hide the level's bar.
    public void SetArenaBattleUI(bool b_visible) { }

    // TODO(arena): the arena's page hides the top bar.
    public void SetArenaTopInfoVisible(bool b_visible) { }

    /// <summary>Undoes the screen of a dungeon run or a duel.</summary>
    public void RestoreIdleLayout()
    {
        SetDungeonBattleUI(false);
        SetArenaBattleUI(false);
    }

    // TODO(dungeon): take the lobby's listener off the retreat button.
    private void UnbindRetreatButton() { }
}
