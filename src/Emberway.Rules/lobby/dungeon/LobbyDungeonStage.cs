namespace Emberway.Rules.Lobby.Dungeon;

using Emberway.Rules.Data.Tables;

/// <summary>One floor of a dungeon, copied freely. The default value stands for no floor.</summary>
public readonly record struct LobbyDungeonStage(
    LobbyDungeonStageDataClass Definition, DungeonStageDataClass Stage,
    IReadOnlyList<string> PrefabNames, IReadOnlyList<LobbyDungeonReward> Rewards)
{
    private const string MonsterPrefix = "mn_id_";

    public int Layer => Stage.layer;

    public int WaveCount => Stage.wave3Count > 0 ? 3 : Stage.wave2Count > 0 ? 2 : 1;

    public int TotalEnemyCount => Stage.wave1Count + Stage.wave2Count + Stage.wave3Count;

    public int GetWaveEnemyCount(int wave) =>
        wave switch { 1 => Stage.wave1Count, 2 => Stage.wave2Count, 3 => Stage.wave3Count, _ => 0 };

    /// <summary>For each wave, the monster template of each of its enemies, drawn uniformly among the candidates.</summary>
    public string[][] CreateWavePrefabNames(Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (PrefabNames is not { Count: > 0 } names)
            throw new InvalidOperationException("[LobbyDungeon] Prefab candidates are invalid.");

        var waves = new string[WaveCount][];
        for (int wave = 0; wave < waves.Length; wave++)
        {
            waves[wave] = new string[GetWaveEnemyCount(wave + 1)];
            for (int enemy = 0; enemy < waves[wave].Length; enemy++)
                waves[wave][enemy] = names.Count == 1 ? names[0] : names[random.Next(names.Count)];
        }
        return waves;
    }

    /// <summary>
    /// Monster templates "mn_id_N" joined by "|", in any letter case, without folder or extension. Gives them normalized,
    /// without repeats, in order; any bad piece fails the whole value.
    /// </summary>
    public static bool TryParsePrefabNames(string? value, out string[] prefabNames)
    {
        prefabNames = [];
        if (string.IsNullOrWhiteSpace(value)) return false;

        List<string> names = [];
        foreach (string piece in value.Split('|'))
        {
            string name = piece.Trim().ToLowerInvariant();
            if (name.Contains('.') || !name.StartsWith(MonsterPrefix, StringComparison.Ordinal)
                || name.Length == MonsterPrefix.Length || !name[MonsterPrefix.Length..].All(char.IsAsciiDigit)) return false;
            if (!names.Contains(name)) names.Add(name);
        }
        prefabNames = [.. names];
        return true;
    }
}
