namespace Emberway.Game;

// TODO(arena): the duel, its ArenaBattleEnded event and the opponent's skills and pets. Until then none is ever active.
public sealed partial class LobbyIdleBattleController
{
    private readonly bool b_arenaActive = false, b_arenaEntryTransition = false, b_arenaReturnPending = false;
    private readonly bool b_arenaOpponentRanged = false;
    private readonly double arenaEndRealtime = 0;
    private readonly int arenaSkinEra = 0;
    private readonly ArenaOpponentSnapshot? arenaOpponent = null;

    public bool IsArenaActive => b_arenaActive;

    public float ArenaRemainingSeconds => b_arenaActive ? (float)Math.Max(0, arenaEndRealtime - Clock.RealTime) : 0;

    private Vector3 GetArenaOpponentSpawnPosition() => default;

    private void BindArenaOpponentLoadout(EnemyBody enemy) { }

    private void TickArenaOpponentSkills(float deltaTime) { }

    private void UpdateArenaPetPresentation() { }

    private void CompleteArenaBattle(ArenaBattleEndReason reason) { }

    // TODO(arena): release the opponent's loadout, cancel a challenge being prepared, finish the return presentation.
    private void CancelArenaPresentations() { }

    // TODO(arena): forfeit a duel that the lobby's destruction cuts short.
    private void AbandonArenaDuel() { }
}
