namespace Emberway.Packer;

using Emberway.Core.Assets;
using Emberway.Engine.Assets;

/// <summary>
/// Loads every asset with the game's own loaders. That finds the mistakes, and shows what each bundle takes from the others.
/// </summary>
internal sealed class ContentLinker(Faults faults)
{
    /// <summary>Bundles that are open anyway; they win when several hold an asset of one name.</summary>
    private static readonly string[] Preferred = [Bundles.BuiltinName, "com", "icon_com"];

    private readonly Dictionary<string, HashSet<BundleImport>> imports = [];
    private List<Bundle> bundles = [];

    /// <summary>The same bundles, with their imports filled in.</summary>
    public List<BundleFile> Link(List<BundleFile> files)
    {
        Bundles.Reset();
        try
        {
            Bundles.Link = FindElsewhere;
            Bundles.ReportFault = faults.Add;
            bundles = [.. files.Select(file => new Bundle(file))];
            foreach (var file in files) imports[file.Name] = [];
            foreach (var bundle in bundles)
            {
                foreach (var file in bundle.Files) bundle.Read(file);
            }
            TermCheck.Run(bundles, faults);
            return [.. files.Select(file => file with { Imports = ImportsOf(file.Name) })];
        }
        finally
        {
            Bundles.Reset();
        }
    }

    /// <summary>Follows the imports to their end. The built-in resources are always there, so nothing lists them.</summary>
    public static BundleManifest ManifestOf(List<BundleFile> files)
    {
        var direct = files.Where(file => file.Name != Bundles.BuiltinName)
            .ToDictionary(file => file.Name, file => file.Imports.Select(import => import.Bundle).ToHashSet());
        return new BundleManifest(direct.Keys.ToDictionary(name => name, Reach));

        string[] Reach(string start)
        {
            List<string> reached = [start];
            for (int i = 0; i < reached.Count; i++)
                reached.AddRange([.. direct[reached[i]].Where(direct.ContainsKey).Except(reached)]);
            return [.. reached.Skip(1)];
        }
    }

    private BundleImport[] ImportsOf(string bundle) =>
        [.. imports[bundle].OrderBy(import => import.ToString(), StringComparer.Ordinal)];

    private Entity? FindElsewhere(Bundle from, string name, Type type)
    {
        var holders = bundles.Where(bundle => bundle != from && bundle.Load(name, type) is not null).ToList();
        if (holders.Count == 0) return null;

        var holder = Preferred.Select(preferred => holders.Find(bundle => bundle.Name == preferred))
            .FirstOrDefault(bundle => bundle is not null);
        if (holder is null && holders.Count > 1)
            throw new FormatException(
                $"'{name}' is in several bundles: {string.Join(", ", holders.Select(bundle => bundle.Name))}");

        holder ??= holders[0];
        imports[from.Name].Add(new BundleImport(name, holder.Name));
        return holder.Load(name, type);
    }
}
