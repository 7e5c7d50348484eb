using System.Reflection;

namespace Emberway.Engine.Assets;

using Emberway.Core.Assets;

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
        // The runtime loads a project only when code first touches it, which may be later than content does.
        string family = CoreName[..CoreName.IndexOf('.')];
        foreach (string path in Directory.GetFiles(AppContext.BaseDirectory, $"{family}.*.dll"))
            TryLoad(Path.GetFileNameWithoutExtension(path));

        var assemblies = AppDomain.CurrentDomain.GetAssemblies().Where(BuildsOnCore);
        Type[] types = [.. assemblies.SelectMany(a => a.GetTypes())
            .Where(t => t is { IsAbstract: false, ContainsGenericParameters: false })];
        var kinds = CreateAll<AssetKind>(types).ToDictionary(kind => kind.Extension, StringComparer.OrdinalIgnoreCase);
        return new Catalog(types.ToLookup(type => type.Name), kinds);
    }

    private static void TryLoad(string assemblyName)
    {
        try
        {
            Assembly.Load(assemblyName);
        }
        catch (FileNotFoundException)
        {
            // A file left in the folder by an earlier build, which this program does not depend on.
        }
    }

    private static bool BuildsOnCore(Assembly assembly) =>
        !assembly.IsDynamic && assembly.GetReferencedAssemblies().Any(reference => reference.Name == CoreName);

    private sealed record Catalog(ILookup<string, Type> ByName, Dictionary<string, AssetKind> Kinds);
}
