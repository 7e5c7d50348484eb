/*
 * Works out once per component type its run order and which repeating callbacks it overrides, and
 * Lifecycle.Enlist then adds a component only to those call lists.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Emberway.Engine.Nodes;

/// <summary>Which repeating callbacks a component type has, so that the others cost nothing.</summary>
internal sealed record ComponentTraits(int Order, bool HasPhysicsStep, bool HasFrame, bool HasLateFrame)
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> known = new();

    public static ComponentTraits Of(Type type) => known.GetOrAdd(type, static type => new ComponentTraits(
        type.GetCustomAttribute<RunOrderAttribute>()?.Order ?? 0,
        Overrides(type, "OnPhysicsStep"),
        Overrides(type, "OnFrame"),
        Overrides(type, "OnLateFrame")));

    /// <summary>
    /// The lookup yields the most derived override. The names are plain strings, so renaming a
    /// callback in Component must be matched here.
    /// </summary>
    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic, [])!.DeclaringType != typeof(Component);
}
