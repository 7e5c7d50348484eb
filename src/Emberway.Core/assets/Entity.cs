using System.Diagnostics.CodeAnalysis;

namespace Emberway.Core;

/// <summary>Something that can be destroyed while references to it remain: a node, a component or an asset.</summary>
public abstract class Entity
{
    private static int lastId;

    /// <summary>A number that no other living entity has.</summary>
    public int Id { get; } = Interlocked.Increment(ref lastId);

    public bool IsDestroyed { get; protected set; }

    /// <summary>Makes the ids of the next run repeat those of the last. Only for when nothing made earlier is in use.</summary>
    public static void RestartIds() => lastId = 0;
}

public static class EntityExtensions
{
    /// <summary>False for null and for a destroyed entity.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Entity? entity) => entity is { IsDestroyed: false };

    /// <summary>The entity, or null once it is destroyed: <c>SaveManager.me.OrNull()?.Save()</c>.</summary>
    public static T? OrNull<T>(this T? entity) where T : Entity => entity.IsAlive() ? entity : null;
}
