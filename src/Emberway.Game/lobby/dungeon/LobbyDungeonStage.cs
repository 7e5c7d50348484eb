namespace Emberway.Game.Lobby.Dungeon;

using Emberway.Rules.Data.Tables;

// TODO(lobby/dungeon): the floor's monster templates and rewards.
/// <summary>One floor of a dungeon. The default value stands for no floor.</summary>
public readonly record struct LobbyDungeonStage(LobbyDungeonStageDataClass Definition, DungeonStageDataClass Stage)
{
    public int Layer => Stage.layer;

    public int WaveCount => Stage.wave3Count > 0 ? 3 : Stage.wave2Count > 0 ? 2 : 1;

    public int GetWaveEnemyCount(int wave) =>
        wave switch { 1 => Stage.wave1Count, 2 => Stage.wave2Count, 3 => Stage.wave3Count, _ => 0 };
}
