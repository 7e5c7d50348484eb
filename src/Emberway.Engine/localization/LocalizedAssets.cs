namespace Emberway.Engine.Localization;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Assets;

/// <summary>Serves assets that differ by language, such as fonts, from wherever it keeps them.</summary>
public interface ILocalizedAssetProvider
{
    Asset? LoadFromBundle(string path, Type assetType);
}

/// <summary>
/// Finds the asset that a term names in the current language: with the providers, or else among the built-in resources.
/// </summary>
public static class LocalizedAssets
{
    private static readonly List<ILocalizedAssetProvider> providers = [];
    private static readonly Dictionary<(string Path, Type Type), Asset?> cache = [];

    public static T? Find<T>(string path) where T : Asset
    {
        if (cache.GetValueOrDefault((path, typeof(T))).OrNull() is T known) return known;
        var found = providers.Select(provider => provider.LoadFromBundle(path, typeof(T))).OfType<T>().FirstOrDefault();
        cache[(path, typeof(T))] = found ??= Bundles.Builtin.Load<T>(path);
        return found;
    }

    public static void AddProvider(ILocalizedAssetProvider provider)
    {
        if (!providers.Contains(provider)) providers.Add(provider);
    }

    public static void RemoveProvider(ILocalizedAssetProvider provider)
    {
        if (providers.Remove(provider)) ClearCache();
    }

    public static void ClearCache() => cache.Clear();

    [StartupHook]
    private static void ResetStatics()
    {
        providers.Clear();
        cache.Clear();
    }
}
