namespace Emberway.Game;

// TODO(dungeon): entering, settling and leaving a run. Until then none is ever active.
public sealed partial class LobbyIdleBattleController
{
    private readonly bool _dungeonActive = false, b_dungeonEntryPending = false, _dungeonSettlementPending = false;
    private readonly double dungeonRetreatReadyAt = double.PositiveInfinity;
    private readonly LobbyDungeonStage _dungeonStage = default;
    private readonly string[][]? dungeonWavePrefabNames = null;
    private int dungeonWave, dungeonKilledCount, dungeonClearedWaves;

    public bool IsDungeonActive => _dungeonActive;

    public bool IsDungeonBusy => b_dungeonEntryPending || _dungeonActive || _dungeonSettlementPending;

    public bool CanRetreatDungeon => IsActiveAndEnabled && _dungeonActive && !b_dungeonEntryPending && !_dungeonSettlementPending
        && Clock.RealTime >= dungeonRetreatReadyAt;

    private void SettleDungeon(bool victory, bool retreat) { }

    private void CancelDungeonEntry() { }

    // TODO(dungeon): settle a run that the lobby's destruction cuts short as lost.
    private void AbandonDungeonRun() { }

    // TODO(dungeon): the lobby's SetDungeonBattleUI and SetArenaBattleUI.
    private void HideDungeonAndArenaInterfaces() { }
}
