using System.Reflection;

namespace Emberway.Engine.App;

public enum StartupStage
{
    /// <summary>Put static state back to what a new process has. Touch nothing else.</summary>
    Reset,
    BeforeFirstScene,
    AfterFirstScene,
}

/// <summary>
/// Marks a static method without parameters that runs at every <see cref="App.Start"/>, the engine's own first.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StartupHookAttribute(StartupStage stage = StartupStage.Reset) : Attribute
{
    private const BindingFlags Statics =
        BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<Assembly, ILookup<StartupStage, Action>> found = [];

    public StartupStage Stage { get; } = stage;

    internal static void Run(StartupStage stage, Host host)
    {
        foreach (var assembly in host.Assemblies.Prepend(typeof(App).Assembly).Distinct())
        {
            if (!found.TryGetValue(assembly, out var hooks)) found[assembly] = hooks = Find(assembly);
            foreach (var hook in hooks[stage]) Guard.Run(hook);
        }
    }

    // Hooks run in the order of their types' names, whichever folder a type lives in.
    private static ILookup<StartupStage, Action> Find(Assembly assembly) => assembly.GetTypes()
        .OrderBy(NameInNamespace, StringComparer.Ordinal).ThenBy(type => type.FullName, StringComparer.Ordinal)
        .SelectMany(type => type.GetMethods(Statics))
        .Where(method => method.IsDefined(typeof(StartupHookAttribute), false))
        .ToLookup(method => method.GetCustomAttribute<StartupHookAttribute>()!.Stage, method => method.CreateDelegate<Action>());

    /// <summary>"Outer+Inner" for a nested type, the plain name otherwise.</summary>
    internal static string NameInNamespace(Type type) =>
        type.Namespace is { } space ? type.FullName![(space.Length + 1)..] : type.FullName!;
}
