namespace Emberway.Game.Lobby.Battle;

using Emberway.Core.Assets;

/// <summary>The waves of a stage fought inside the lobby, with what they need of the scene.</summary>
public sealed class ForgeLobbyStageConfig : DataAsset
{
    public List<ForgeLobbyWave>? waves = [];

    /// <summary>The chapter whose colours the monsters wear, as the road's do there; 0 for their own.</summary>
    public int appearanceChapter;

    public int WaveCount => waves?.Count ?? 0;

    /// <summary>Checks the waves against the enemy table and the spawn points; waves and groups count from 1.</summary>
    public bool TryValidate(int enemyRowCount, int spawnPointCount, out string reason)
    {
        reason = "";
        if (WaveCount == 0) reason = "Stage config contains no waves.";
        else if (spawnPointCount <= 0) reason = "No enemy spawn points are configured.";
        for (int n = 1; reason == "" && n <= WaveCount; n++) reason = WaveProblem(waves![n - 1], n, enemyRowCount, spawnPointCount);
        return reason == "";
    }

    private static string WaveProblem(ForgeLobbyWave? wave, int n, int enemyRowCount, int spawnPointCount)
    {
        if (wave is null) return $"Wave {n} is null.";
        int enemies = wave.EnemyCount;
        if (enemies <= 0) return $"Wave {n} contains no enemies.";
        if (enemies > spawnPointCount) return $"Wave {n} needs {enemies} spawn points, but only {spawnPointCount} are configured.";
        for (int m = 1; m <= wave.enemyGroups!.Count; m++)
        {
            var group = wave.enemyGroups[m - 1];
            if (group is null || group.count <= 0) return $"Wave {n}, group {m} is invalid.";
            if (group.enemyLine < 0 || group.enemyLine >= enemyRowCount)
                return $"Wave {n}, group {m} references missing enemy line {group.enemyLine}.";
        }
        return "";
    }
}

public sealed class ForgeLobbyWave
{
    /// <summary>Seconds of game time before the wave comes; none when 0 or less.</summary>
    public float delayBeforeWave = 0.5f;
    public float waveHpMultiplier = 1, waveDamageMultiplier = 1;
    public List<ForgeLobbyEnemyGroup?>? enemyGroups = [];

    public int EnemyCount => enemyGroups?.Sum(group => group is null ? 0 : Math.Max(0, group.count)) ?? 0;
}

public sealed class ForgeLobbyEnemyGroup
{
    /// <summary>Its row in the enemy table "DataEnemy".</summary>
    public int enemyLine;
    public int count = 1;
    public float hpMultiplier = 1, damageMultiplier = 1;
}
