/*
 * Puts finished bundles on disk three ways: readable copies in plain, the copies for the game in
 * data, and the .csv tables in backend/tables. Write first completes the list with empty bundles
 * and a manifest, then writes the bundles in parallel, and only then sweeps stale files and writes
 * the key catalog, the plug-in's settings and the tables. Every write goes through a comparison
 * with what is on disk, so an unchanged file keeps its timestamp.
 */
using System.Text;
using VoRoro.Security;

namespace Emberway.Packer;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Assets;
using Emberway.Game.Assets;
using Emberway.Game.Session.Sdk;

/// <summary>Writes the folders that <see cref="ContentPaths"/> names, touching only the files that change.</summary>
internal sealed class PackWriter(string output)
{
    private const string TableExtension = ".csv";

    private readonly string data = Path.Combine(output, "data");
    private readonly string plain = Path.Combine(output, "plain");
    private readonly string tables = Path.Combine(output, "backend", "tables");
    /// <summary>
    /// DeleteAllBut runs on the tables folder inside this one, but not on this folder itself.
    /// </summary>
    private readonly PackKeys keys = new(Path.Combine(output, "backend"));

    /// <summary>Gives the names of the bundles that changed.</summary>
    public List<string> Write(List<BundleFile> bundles)
    {
        foreach (string folder in new[] { data, plain, tables }) Directory.CreateDirectory(folder);

        var absent = BundleManager.RequiredBundles.Except(bundles.Select(bundle => bundle.Name));
        // A required bundle without content still gets a file. This has to precede the manifest,
        // which is computed from the completed list but before its own bundle joins it.
        bundles = [.. bundles, .. absent.Select(name => new BundleFile(name, [], []))];
        bundles.Add(ManifestBundleOf(bundles));

        // Building the list runs WriteBundle to the end for all bundles, so no Encipher call is
        // still under way when the catalog is read below. WriteBundle shares keys between threads;
        // AsOrdered keeps the names in bundle order.
        List<string> written = [.. bundles.AsParallel().AsOrdered().Where(WriteBundle).Select(bundle => bundle.Name)];
        DeleteAllBut(plain, bundles.Select(bundle => bundle.Name));
        // Without the two extra names, each run would delete these files and write them again.
        DeleteAllBut(data, bundles.Select(bundle => bundle.Name)
            .Append(EnhancedEncryptSys.KeyCatalogFileName).Append(GoogleZqSdkProvider.RuntimeConfigFileName));
        WriteIfChanged(Path.Combine(data, EnhancedEncryptSys.KeyCatalogFileName),
            Encoding.UTF8.GetBytes(Json.Write(keys.Catalog)));

        // The plug-in's keys for this edition; an edition with its own keys replaces the file where it is installed.
        WriteIfChanged(Path.Combine(data, GoogleZqSdkProvider.RuntimeConfigFileName),
            Encoding.UTF8.GetBytes(Json.WriteIndented(GoogleZqSdkProvider.EditionRuntimeConfig())));
        WriteTables(bundles);
        return written;
    }

    /// <summary>
    /// True only when the file in data was replaced; restoring a lost plain copy alone does not
    /// report the bundle as changed.
    /// </summary>
    private bool WriteBundle(BundleFile bundle)
    {
        byte[] bytes = bundle.Write();
        WriteIfChanged(Path.Combine(plain, bundle.Name), bytes);

        // The built-in resources are needed before login, when the game has no keys yet.
        string path = Path.Combine(data, bundle.Name);
        bool isOpen = bundle.Name == Bundles.BuiltinName;
        if (isOpen ? Holds(path, bytes) : keys.Holds(path, bytes)) return false;
        Replace(path, isOpen ? bytes : keys.Encipher(bytes, bundle.Name));
        return true;
    }

    private static BundleFile ManifestBundleOf(List<BundleFile> bundles)
    {
        byte[] manifest = Encoding.UTF8.GetBytes(ContentLinker.ManifestOf(bundles).Write());
        var file = new ContentFile(BundleManager.ManifestBundle, BundleManifest.Extension, "", manifest);
        return new BundleFile(BundleManager.ManifestBundle, [file], []);
    }

    private void WriteTables(List<BundleFile> bundles)
    {
        var files = bundles.SelectMany(bundle => bundle.Files).Where(file => file.Extension == TableExtension).ToList();
        // The path leaves out the bundle, so table names have to differ across bundles.
        foreach (var file in files) WriteIfChanged(Path.Combine(tables, file.Name + file.Extension), file.Bytes);
        DeleteAllBut(tables, files.Select(file => file.Name + file.Extension));
    }

    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (!Holds(path, bytes)) Replace(path, bytes);
    }

    private static bool Holds(string path, byte[] bytes) =>
        File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);

    /// <summary>A game that is running meanwhile sees the old file or the new one, never half of one.</summary>
    private static void Replace(string path, byte[] bytes)
    {
        // If a run stops between these two lines, the ".new" file stays behind until a later run
        // overwrites, moves or sweeps it.
        File.WriteAllBytes(path + ".new", bytes);
        File.Move(path + ".new", path, overwrite: true);
    }

    private static void DeleteAllBut(string folder, IEnumerable<string> names)
    {
        foreach (string path in Directory.GetFiles(folder).Except(names.Select(name => Path.Combine(folder, name))))
            File.Delete(path);
    }
}
