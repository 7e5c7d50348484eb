using System.Diagnostics.CodeAnalysis;

namespace Emberway.Core.Assets;

/// <summary>Something that can be destroyed while references to it remain: a node, a component or an asset.</summary>
public abstract class Entity(int id)
{
    /// <summary>A number that no other living entity has.</summary>
    public int Id { get; } = id;

    public bool IsDestroyed { get; protected set; }
}

public static class EntityExtensions
{
    /// <summary>False for null and for a destroyed entity.</summary>
    public static bool IsAlive([NotNullWhen(true)] this Entity? entity) => entity is { IsDestroyed: false };

    /// <summary>The entity, or null once it is destroyed: <c>SaveManager.me.OrNull()?.Save()</c>.</summary>
    public static T? OrNull<T>(this T? entity) where T : Entity => entity.IsAlive() ? entity : null;
}
