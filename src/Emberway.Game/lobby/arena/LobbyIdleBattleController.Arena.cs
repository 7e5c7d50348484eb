namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Arena;
using Emberway.Rules.Arena;
using Emberway.Game.Battle.Enemies;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Session.Client;

// TODO(arena): starting a duel, and its opponent's skills and pets. Until then none is ever active.
public sealed partial class LobbyIdleBattleController
{
    private bool b_arenaActive = false, b_arenaEntryTransition = false, b_arenaReturnPending = false;
    private bool b_arenaOpponentRanged = false;
    private int arenaSkinEra = 0;
    private ArenaOpponentSnapshot? arenaOpponent = null;
    private double arenaEndRealtime;
    private Routine? co_arenaTimeout;

    /// <summary>Raised once for each duel.</summary>
    public event Action<ArenaOpponentSnapshot?, ArenaBattleEndReason>? ArenaBattleEnded;

    public bool IsArenaActive => b_arenaActive;

    /// <summary>Gives the running duel up.</summary>
    public void ForfeitArenaBattle()
    {
        if (b_arenaActive) CompleteArenaBattle(ArenaBattleEndReason.Forfeit);
    }

    public float ArenaRemainingSeconds => b_arenaActive ? (float)Math.Max(0, arenaEndRealtime - Clock.RealTime) : 0;

    private void CancelArenaPresentations()
    {
        ReleaseArenaOpponentLoadout();
        LobbyManager.me.OrNull()?.CancelArenaChallengePreparation();
        FinishArenaReturnPresentation(b_completed: false);
    }

    private void StopArenaTimeout()
    {
        StopRoutine(ref co_arenaTimeout);
        arenaEndRealtime = 0;
    }

    /// <summary>A duel that the lobby's end cuts short is forfeited.</summary>
    private void AbandonArenaDuel()
    {
        StopArenaTimeout();
        ArenaBattleEnded = null;
        if (!b_arenaActive || !ArenaProgress.HasServerData || string.IsNullOrWhiteSpace(ArenaProgress.ActiveRunToken)) return;
        PlayFabManager.me.OrNull()?.Server_CompleteArenaChallenge(
            ArenaProgress.ActiveRunToken, ArenaBattleEndReason.Forfeit, null);
    }

    // TODO(arena): end the duel and return to the mainline before telling of it.
    private void CompleteArenaBattle(ArenaBattleEndReason reason) => ArenaBattleEnded?.Invoke(arenaOpponent, reason);

    // TODO(arena): the way back from a duel.
    private void FinishArenaReturnPresentation(bool b_completed) { }

    // TODO(arena): where the opponent stands.
    private Vector3 GetArenaOpponentSpawnPosition() => default;

    // TODO(arena): these four look after the opponent's skills and pets.
    private void BindArenaOpponentLoadout(EnemyBody enemy) { }

    private void ReleaseArenaOpponentLoadout() { }

    private void TickArenaOpponentSkills(float deltaTime) { }

    private void UpdateArenaPetPresentation() { }
}
