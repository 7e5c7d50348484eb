using System.Diagnostics.CodeAnalysis;

namespace Emberway.Game.Battle.Enemies;

using Emberway.Core.Assets;

internal static class EnemyBodyExtensions
{
    /// <summary>There, not destroyed, and neither dead nor dying.</summary>
    public static bool IsLiving([NotNullWhen(true)] this EnemyBody? enemy) => enemy.IsAlive() && !enemy.IsDead;
}
