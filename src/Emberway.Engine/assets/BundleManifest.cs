namespace Emberway.Engine.Assets;

using Emberway.Core.Assets;

/// <summary>Lists, for every bundle, all bundles that it needs, directly or through others.</summary>
public sealed class BundleManifest(Dictionary<string, string[]> dependencies) : Asset
{
    public const string Extension = ".manifest";

    /// <summary>None for a bundle that is not listed.</summary>
    public string[] DependenciesOf(string bundle) => dependencies.GetValueOrDefault(bundle, []);

    /// <summary>One line a bundle: its name, then what it needs.</summary>
    public string Write() => string.Concat(dependencies.Select(entry => string.Join('\t', [entry.Key, .. entry.Value]) + "\n"));

    private sealed class Kind : AssetKind<BundleManifest>
    {
        public override string Extension => BundleManifest.Extension;

        public override BundleManifest Read(AssetSource source) => new(source.Text
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('\t'))
            .ToDictionary(names => names[0], names => names[1..]));
    }
}
