using System.Reflection;

namespace Emberway.Engine;

/// <summary>The classes that content can name, gathered from every assembly that builds on the core.</summary>
public static class ContentTypes
{
    private static readonly string CoreName = typeof(Asset).Assembly.GetName().Name!;
    private static volatile Catalog? catalog;

    static ContentTypes() => AppDomain.CurrentDomain.AssemblyLoad += (_, loaded) =>
    {
        if (BuildsOnCore(loaded.LoadedAssembly)) catalog = null;
    };

    public static IReadOnlyDictionary<string, AssetKind> Kinds => Current.Kinds;

    private static Catalog Current => catalog ??= Gather();

    /// <summary>The concrete class of that name that derives from <typeparamref name="T"/>.</summary>
    public static Type? Find<T>(string name) => Find(name, typeof(T));

    public static Type? Find(string name, Type baseType) => Current.ByName[name].FirstOrDefault(baseType.IsAssignableFrom);

    /// <summary>One new instance of every concrete class that derives from <typeparamref name="T"/>.</summary>
    public static IEnumerable<T> CreateAll<T>() => CreateAll<T>(Current.ByName.SelectMany(types => types));

    private static IEnumerable<T> CreateAll<T>(IEnumerable<Type> types) =>
        types.Where(typeof(T).IsAssignableFrom).Select(type => (T)Activator.CreateInstance(type, nonPublic: true)!);

    private static Catalog Gather()
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies().Where(BuildsOnCore).ToList();

        // The runtime loads a referenced project only when code first touches it, which may be later than content does.
        string family = CoreName[..(CoreName.IndexOf('.') + 1)];
        for (int i = 0; i < assemblies.Count; i++)
        {
            var references = assemblies[i].GetReferencedAssemblies().Where(r => r.Name!.StartsWith(family, StringComparison.Ordinal));
            assemblies.AddRange([.. references.Select(Assembly.Load).Except(assemblies)]);
        }

        Type[] types = [.. assemblies.SelectMany(a => a.GetTypes()).Where(t => t is { IsAbstract: false, ContainsGenericParameters: false })];
        var kinds = CreateAll<AssetKind>(types).ToDictionary(kind => kind.Extension, StringComparer.OrdinalIgnoreCase);
        return new Catalog(types.ToLookup(type => type.Name), kinds);
    }

    private static bool BuildsOnCore(Assembly assembly) =>
        !assembly.IsDynamic && assembly.GetReferencedAssemblies().Any(reference => reference.Name == CoreName);

    private sealed record Catalog(ILookup<string, Type> ByName, Dictionary<string, AssetKind> Kinds);
}
