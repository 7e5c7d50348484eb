namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Session.Client;
using Emberway.Rules.Lobby.Dungeon;

// TODO(lobby/dungeon): entering a run. Until then none is ever active.
public sealed partial class LobbyIdleBattleController
{
    private bool _dungeonActive = false, b_dungeonEntryPending = false, _dungeonSettlementPending = false;
    private string? _dungeonRunToken = null;
    private LobbyDungeonStage _dungeonStage = default;
    private string[][]? dungeonWavePrefabNames = null;
    private double dungeonRetreatReadyAt = double.PositiveInfinity;
    private int dungeonWave, dungeonKilledCount, dungeonClearedWaves;

    public bool IsDungeonActive => _dungeonActive;

    public bool IsDungeonBusy => b_dungeonEntryPending || _dungeonActive || _dungeonSettlementPending;

    public bool CanRetreatDungeon => IsActiveAndEnabled && _dungeonActive && !b_dungeonEntryPending && !_dungeonSettlementPending
        && Clock.RealTime >= dungeonRetreatReadyAt;

    /// <summary>A run that the lobby's end cuts short is lost.</summary>
    private void AbandonDungeonRun()
    {
        if (!(_dungeonActive || _dungeonSettlementPending) || string.IsNullOrWhiteSpace(_dungeonRunToken)) return;
        PlayFabManager.me.OrNull()?.Server_CompleteLobbyDungeon(
            _dungeonRunToken, victory: false, null, completedWaves: 0, killedCount: 0, b_retreat: false);
    }

    // TODO(lobby/dungeon): report the run's outcome and return to the mainline.
    private void SettleDungeon(bool victory, bool retreat) { }

    // TODO(lobby/dungeon): drop a run that is being entered.
    private void CancelDungeonEntry() { }
}
