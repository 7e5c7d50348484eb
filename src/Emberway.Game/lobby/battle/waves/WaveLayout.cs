namespace Emberway.Game.Lobby.Battle.Waves;

using Emberway.Core.Maths;

/// <summary>Where each enemy of a wave stands. Even places are right of the hero, odd ones left.</summary>
internal static class WaveLayout
{
    private const int RowLength = 4;

    /// <summary>A small wave stands in single file; a larger one in slightly slanted rows of four.</summary>
    public static float GetWaveDepthOffset(int enemyIndex, int enemyCount, float depthSpacing)
    {
        float spacing = Math.Max(depthSpacing, 0.1f);
        if (enemyCount < RowLength) return spacing * enemyIndex;

        var (row, place) = Math.DivRem(enemyIndex, RowLength);
        return spacing * row + Math.Min(0.12f * spacing, 0.45f) * place;
    }

    public static int GetSpawnSide(int spawnIndex) => spawnIndex % 2 == 0 ? 1 : -1;

    /// <summary>Each side fans out from its innermost slot, and closes ranks rather than pass the limit.</summary>
    /// <param name="bias">The offset of the first slot.</param>
    public static float GetAttackSlotOffset(int enemyIndex, int enemyCount, float bias, float spacing, float limit)
    {
        limit = Math.Max(limit, 0.1f);
        int side = GetSpawnSide(enemyIndex);
        int gaps = (side > 0 ? enemyCount + 1 : enemyCount) / 2 - 1;
        float inner = Math.Clamp(side > 0 ? bias : spacing - bias, 0, limit);
        float outer = Math.Min(limit, inner + spacing * gaps);
        return side * Maths.Lerp(inner, outer, gaps > 0 ? enemyIndex / 2 / (float)gaps : 0);
    }
}
