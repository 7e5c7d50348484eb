using System.Collections;
using System.Reflection;

namespace Emberway.Game.Tests.Lobby.UI;

using Emberway.Core;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Game.Lobby.UI;
using Emberway.Rules.Data;

/// <summary>
/// What the game holds that a long session could pile up: the handlers on each delegate, the entries of each collection and
/// the bundles' leases, in the statics of the game's own assemblies, and in the objects that those statics hold (the singletons and
/// their parts), a few levels down, and in the components of the scenes; and the number of those components.
/// </summary>
internal static class HeldCounts
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const int Depth = 4, ComponentDepth = 2;

    private static readonly Assembly[] Ours =
        [typeof(Log).Assembly, typeof(Node).Assembly, typeof(ItemIds).Assembly, typeof(LobbyManager).Assembly];

    /// <summary>
    /// The counts by the field that holds them, as "Type.field": an instance field's counts are summed over every object
    /// reached that has it, each object once, at the fewest steps from a static.
    /// </summary>
    public static Dictionary<string, int> Take(int depth = Depth)
    {
        var counts = new Dictionary<string, int>();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var next = new Queue<(object Holder, int Depth)>();
        foreach (var type in Ours.SelectMany(assembly => assembly.GetTypes()).Where(type => !type.ContainsGenericParameters))
        {
            foreach (var field in type.GetFields(Statics).Where(field => !field.IsLiteral))
            {
                object? value;
                try
                {
                    value = field.GetValue(null);
                }
                catch (Exception error) when (error is TargetInvocationException or TypeInitializationException)
                {
                    continue;
                }
                Note(counts, seen, next, $"{type.Name}.{field.Name}", value, depth);
            }
        }
        // The panels' own parts, which no static names: what each component of the scenes holds, and its signals' listeners.
        foreach (var component in Scenes.FindAll<Component>(includeInactive: true))
            if (seen.Add(component)) next.Enqueue((component, ComponentDepth));
        while (next.TryDequeue(out var holder))
        {
            for (var type = holder.Holder.GetType(); type is not null && Ours.Contains(type.Assembly); type = type.BaseType)
            {
                foreach (var field in type.GetFields(Fields))
                    Note(counts, seen, next, $"{type.Name}.{field.Name}", field.GetValue(holder.Holder), holder.Depth - 1);
            }
        }
        counts["components in scenes"] = Scenes.FindAll<Component>(includeInactive: true).Count;
        return counts;
    }

    /// <summary>The handlers on each static delegate of the game's own assemblies, as "Type.field": the shared events.</summary>
    public static Dictionary<string, int> SharedHandlers() =>
        Ours.SelectMany(assembly => assembly.GetTypes())
            .Where(type => !type.ContainsGenericParameters && !type.Name.StartsWith('<'))
            .SelectMany(type => type.GetFields(Statics).Where(field => typeof(Delegate).IsAssignableFrom(field.FieldType))
                .Select(field => (Key: $"{type.Name}.{field.Name}", Handlers: field.GetValue(null) as Delegate)))
            .GroupBy(entry => entry.Key)
            .ToDictionary(group => group.Key, group => group.Sum(entry => entry.Handlers?.GetInvocationList().Length ?? 0));

    /// <summary>
    /// The entries that, in each step after the second, rose by more than <paramref name="slack"/> above all that they had
    /// been before, beyond what they grew in the first step, a like time in which the game only played: what a repeated
    /// action leaves grows with each round of it, where the fight's own counts come and go.
    /// </summary>
    public static List<string> Grown(IReadOnlyList<Dictionary<string, int>> counts, int slack)
    {
        int At(int step, string key) => counts[step].GetValueOrDefault(key);
        int Idle(string key) => Math.Max(0, At(1, key) - At(0, key));
        bool Rose(int step, string key) => At(step, key) - Enumerable.Range(0, step).Max(before => At(before, key)) - Idle(key) > slack;
        return [.. counts[^1].Keys
            .Where(key => Enumerable.Range(2, counts.Count - 2).All(step => Rose(step, key)))
            .Order(StringComparer.Ordinal)
            .Select(key => $"{key}: {string.Join(" -> ", counts.Select(step => step.GetValueOrDefault(key)))}")];
    }

    /// <summary>The managed heap after a full collection, in bytes.</summary>
    public static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static void Note(Dictionary<string, int> counts, HashSet<object> seen, Queue<(object, int)> next, string key,
        object? value, int depth)
    {
        switch (value)
        {
            case null or string or Type or Assembly or MemberInfo:
                return;
            case Delegate handlers:
                counts[key] = counts.GetValueOrDefault(key) + handlers.GetInvocationList().Length;
                return;
            case ICollection collection:
                counts[key] = counts.GetValueOrDefault(key) + collection.Count;
                // A bundle's leases are a count by its name, which grows in its value.
                if (key.EndsWith("RetainCount", StringComparison.Ordinal) && value is IDictionary { Values: IEnumerable<int> held })
                    counts[key + " (sum)"] = counts.GetValueOrDefault(key + " (sum)") + held.Sum();
                return;
        }
        if (depth > 0 && !value.GetType().IsValueType && Ours.Contains(value.GetType().Assembly) && seen.Add(value))
            next.Enqueue((value, depth));
    }
}
