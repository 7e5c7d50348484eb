namespace Emberway.Game.Battle.Waves;

using Emberway.Game.Assets;

/// <summary>One enemy to spawn.</summary>
public struct EnemySpawnEntry
{
    /// <summary>Its row in the enemy table.</summary>
    public int enemyLine;

    /// <summary>Multiply the row's numbers; one that is not positive counts as 1.</summary>
    public float hpBonus, damageBonus;

    /// <summary>Out of range, it takes the next point that no entry names.</summary>
    public int spawnPointIndex;

    /// <summary>Empty for the row's own template.</summary>
    public string? prefabName;

    /// <summary>Empty for the battle's default bundle.</summary>
    public string? bundleName;

    /// <summary>The chapter whose colours it wears.</summary>
    public int appearanceChapter;

    /// <summary>Above 0, it replaces the table's HP, and <see cref="directDamage"/> the table's damage.</summary>
    public long directHP;

    public double directDamage;

    public readonly bool IsArenaOpponent => prefabName == BundleManager.ArenaRoleTemplateName;
}
