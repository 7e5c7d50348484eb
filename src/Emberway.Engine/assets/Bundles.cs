namespace Emberway.Engine.Assets;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Scenes;

/// <summary>The bundles that are open, the built-in resources, and how a reference gets from one bundle to another.</summary>
public static class Bundles
{
    public const string BuiltinName = "builtin";

    private static readonly List<Bundle> open = [];
    private static Bundle? builtin;

    public static IReadOnlyList<Bundle> Open => open;

    /// <summary>The read-only data folder.</summary>
    public static string DataFolder { get; set; } = ContentPaths.Data;

    /// <summary>What ships unenciphered and is there from the start: the first scene, the texts, the interface kit.</summary>
    public static Bundle Builtin => builtin.OrNull() ?? (builtin = Find(BuiltinName) ?? OpenBuiltin());

    /// <summary>Opens a bundle that content refers to and that is not open. The game points it at its own bundle cache.</summary>
    public static Func<string, Bundle?>? Opener { get; set; }

    /// <summary>
    /// Finds what a bundle's content names but the bundle does not hold. The packer replaces it to learn the imports.
    /// </summary>
    public static Func<Bundle, string, Type, Entity?> Link { get; set; } = FollowImports;

    /// <summary>Hears of every file that fails to load.</summary>
    public static Action<ContentException> ReportFault { get; set; } = LogFault;

    public static Bundle? Find(string name) => open.Find(bundle => bundle.Name == name);

    /// <summary>The asset of that name in the built-in resources or in any open bundle.</summary>
    public static T? Search<T>(string name) where T : Entity =>
        Builtin.Load<T>(name) ?? open.ToArray().Select(bundle => bundle.Load<T>(name)).FirstOrDefault(found => found is not null);

    /// <summary>
    /// Opens the unenciphered copy of every bundle, for tools and tests that have no backend to give them keys.
    /// </summary>
    public static void OpenPlain()
    {
        foreach (string path in Directory.GetFiles(ContentPaths.Plain).Order(StringComparer.Ordinal))
        {
            if (Find(Path.GetFileName(path)) is null) Bundle.FromFile(path);
        }
    }

    /// <summary>Closes every bundle and forgets the hooks, for the next start in the same process.</summary>
    [StartupHook]
    public static void Reset()
    {
        while (open.Count > 0) open[^1].Unload(destroyAssets: false);
        Opener = null;
        Link = FollowImports;
        ReportFault = LogFault;
        Scenes.Source = name => Search<SceneContent>(name)?.Root;
    }

    internal static void Add(Bundle bundle) => open.Add(bundle);

    internal static void Remove(Bundle bundle) => open.Remove(bundle);

    private static Bundle OpenBuiltin()
    {
        string path = Path.Combine(DataFolder, BuiltinName);
        return (File.Exists(path) ? Bundle.FromFile(path) : null) ?? new Bundle(new BundleFile(BuiltinName, [], []));
    }

    private static Entity? FollowImports(Bundle from, string name, Type type) => from.SourcesOf(name)
        .Select(source => source == BuiltinName ? Builtin : Find(source) ?? Opener?.Invoke(source))
        .Select(bundle => bundle?.Load(name, type))
        .FirstOrDefault(found => found is not null);

    private static void LogFault(ContentException fault) => Log.Error($"[Bundle] {fault.Message}");
}
