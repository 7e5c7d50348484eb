namespace Emberway.Game.Battle.Mines;

/// <summary>
/// For one mine, the nearest enemy within the trigger radius on the ground plane (heights do not count); the earlier one
/// on a tie. Runs on the workers: it reads only the shared arrays and writes only its own mine's results.
/// </summary>
public readonly struct MineDistanceCheckJob(
    Vector3[] minePositions, Vector3[] enemyPositions, int enemyCount, float triggerRadiusSqr,
    int[] closestEnemyIndices, float[] closestDistancesSqr)
{
    public void Execute(int i)
    {
        var mine = minePositions[i];
        (int closest, float closestSqr) = (-1, float.MaxValue);
        for (int j = 0; j < enemyCount; j++)
        {
            float dx = enemyPositions[j].X - mine.X, dz = enemyPositions[j].Z - mine.Z;
            float d = dx * dx + dz * dz;
            if (d <= triggerRadiusSqr && d < closestSqr) (closest, closestSqr) = (j, d);
        }
        (closestEnemyIndices[i], closestDistancesSqr[i]) = (closest, closestSqr);
    }
}
