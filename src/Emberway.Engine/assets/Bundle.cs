namespace Emberway.Engine.Assets;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>
/// An open bundle. Assets are made when first asked for and shared from then on.
/// Names ignore case, folders and the extension: "Data/Hero.prefab" finds "hero".
/// </summary>
public sealed class Bundle : Entity
{
    private readonly Dictionary<ContentFile, Asset?> assets = [];
    private BundleFile stored;
    private ILookup<string, ContentFile> filesByName;

    public Bundle(BundleFile file) : base(App.NextId())
    {
        stored = file;
        filesByName = Index(file);
        Bundles.Add(this);
    }

    public string Name => stored.Name;

    public IReadOnlyList<ContentFile> Files => stored.Files;

    /// <summary>The file names of its assets; pictures end in ".png" and templates in ".prefab".</summary>
    public IEnumerable<string> AssetNames =>
        Files.Select(file => file.Name + (AssetKind.ForExtension(file.Extension)?.ListedExtension ?? file.Extension)).Distinct();

    /// <summary>The assets that have been asked for so far.</summary>
    public IEnumerable<Asset> LoadedAssets => assets.Values.OfType<Asset>();

    /// <summary>Opens a plain bundle; gives null and logs why when the bytes are none.</summary>
    public static Bundle? FromBytes(byte[] bytes) => TryOpen("bytes in memory", () => BundleFile.Read(bytes));

    /// <summary>As <see cref="FromBytes"/>, for a file that is not enciphered, read from the file piece by piece.</summary>
    public static Bundle? FromFile(string path) => TryOpen(path, () =>
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return BundleFile.Read(file);
    });

    public bool Contains(string name) => FilesNamed(name).Any();

    /// <summary>
    /// The asset of that name and type, or null. For a template, ask for its root <see cref="Node"/> or for a component of the
    /// root.
    /// </summary>
    public T? Load<T>(string name) where T : Entity => (T?)Load(name, typeof(T));

    public Entity? Load(string name, Type type) => LoadEach(FilesNamed(name), type).FirstOrDefault();

    public List<T> LoadAll<T>() where T : Entity => [.. LoadEach(Files, typeof(T)).Cast<T>()];

    /// <summary>
    /// Closes the bundle. Assets already loaded from it stay usable unless <paramref name="destroyAssets"/> is set.
    /// </summary>
    public void Unload(bool destroyAssets)
    {
        if (destroyAssets)
        {
            foreach (var asset in assets.Values) asset?.Destroy();
        }
        assets.Clear();
        stored = new BundleFile(Name, [], []);
        filesByName = Index(stored);
        IsDestroyed = true;
        Bundles.Remove(this);
    }

    /// <summary>The asset that one of its <see cref="Files"/> holds; null after reporting it when the file is faulty.</summary>
    public Asset? Read(ContentFile file)
    {
        if (assets.TryGetValue(file, out var known) && known is not { IsDestroyed: true }) return known;

        // A file that needs itself in order to load finds nothing, instead of recursing for ever.
        assets[file] = null;
        try
        {
            var kind = AssetKind.ForExtension(file.Extension) ?? throw file.Error(0, $"nothing loads '{file.Extension}' files");
            var asset = kind.ReadAsset(new AssetSource(file, this));
            Remember(file, asset);
            return asset;
        }
        catch (Exception e)
        {
            Bundles.ReportFault(e as ContentException ?? new ContentException(file.Path, 0, e.Message, e));
            return assets[file] = null;
        }
    }

    public override string ToString() => $"Bundle {Name}";

    internal void Remember(ContentFile file, Asset asset)
    {
        asset.Name = file.Name;
        assets[file] = asset;
    }

    /// <summary>The other bundles in which the packer found an asset of that name for this bundle.</summary>
    internal IEnumerable<string> SourcesOf(string name) =>
        stored.Imports.Where(import => import.Asset.Equals(name, StringComparison.OrdinalIgnoreCase))
            .Select(import => import.Bundle);

    private IEnumerable<ContentFile> FilesNamed(string name)
    {
        name = name[(name.LastIndexOf('/') + 1)..];
        return filesByName[filesByName.Contains(name) ? name : Path.GetFileNameWithoutExtension(name)];
    }

    private IEnumerable<Entity> LoadEach(IEnumerable<ContentFile> files, Type type)
    {
        bool wantsTemplate = type == typeof(Node) || type.IsAssignableTo(typeof(Component));
        foreach (var file in files)
        {
            var held = AssetKind.ForExtension(file.Extension)?.AssetType;
            bool mayFit = wantsTemplate ? held == typeof(Template) : type.IsAssignableTo(held) || type.IsAssignableFrom(held);
            if (!mayFit) continue;

            Entity? found = Read(file);
            if (wantsTemplate && found is Template template) found = template.RootAs(type);
            if (type.IsInstanceOfType(found)) yield return found!;
        }
    }

    private static ILookup<string, ContentFile> Index(BundleFile bundle) =>
        bundle.Files.ToLookup(file => file.Name, StringComparer.OrdinalIgnoreCase);

    private static Bundle? TryOpen(string origin, Func<BundleFile> read)
    {
        try
        {
            return new Bundle(read());
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Bundle] Cannot open {origin}: {e.Message}");
            return null;
        }
    }
}
