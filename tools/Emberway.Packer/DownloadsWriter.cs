/*
 * Builds the downloads folder from the packed bundles in the data folder, which must be complete
 * before Write is called. Write sorts the names into zip packages and single files, has WriteZip
 * and WriteSingle write them and return their manifest entries, then writes the manifest and
 * deletes whatever it does not name. Files whose bytes are unchanged are left alone, so a repeated
 * run over the same bundles rewrites nothing.
 */
using System.IO.Compression;
using System.Text;

namespace Emberway.Packer;

using Emberway.Core;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Engine.Assets;
using Emberway.Game.Assets;
using Emberway.Game.Session.Sdk;

/// <summary>
/// Writes what the backend serves to the mini-game edition, which ships no bundles: the download manifest, a zip package
/// for each group of bundles that the game needs from the start, and every other "pack_" bundle as a single file.
/// </summary>
internal sealed class DownloadsWriter(string output)
{
    /// <summary>Zip entries carry this time, so that an archive and its digest change only with what it holds.</summary>
    private static readonly DateTimeOffset EntryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly string data = Path.Combine(output, "data");
    private readonly string downloads = Path.Combine(output, ContentPaths.DownloadsName);

    public void Write()
    {
        Directory.CreateDirectory(downloads);
        // The built-in bundle, the gallery and the runtime configuration are not offered for
        // download, nor are files ending in ".new". The ordinal order fixes the order of zip
        // entries, and with it the digests.
        string[] names = [.. Directory.GetFiles(data).Select(Path.GetFileName).OfType<string>()
            .Where(name => name is not (Bundles.BuiltinName or "gallery" or GoogleZqSdkProvider.RuntimeConfigFileName)
                && !name.EndsWith(".new", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)];

        // PackageOf tests "pack_font_" before "pack_", so "pack_font_a" goes into fonts.zip,
        // "pack_a" has an empty key and is left for the singles, and "battle_a" goes into
        // battle.zip. ToList makes the zips once, though the list is read twice below.
        var packages = names.GroupBy(PackageOf).Where(group => group.Key.Length > 0)
            .OrderBy(group => group.Key, StringComparer.Ordinal).Select(group => WriteZip(group.Key, [.. group])).ToList();
        var singles = names.Where(name => PackageOf(name).Length == 0).Select(WriteSingle).ToList();

        // The version is the first eight hex digits of a digest over all package digests, so a
        // change in any package's bytes gives a new version.
        string version = Digests.Md5Hex(Encoding.UTF8.GetBytes(string.Join(',', packages.Concat(singles).Select(package => package.hash))))[..8];
        var manifest = new BundleManager.AssetManifest { version = version, packages = [.. packages, .. singles] };
        string[] kept = [.. manifest.packages.Select(package => package.filename), BundleManager.ManifestFileName];
        WriteIfChanged(Path.Combine(downloads, BundleManager.ManifestFileName), Encoding.UTF8.GetBytes(Json.WriteIndented(manifest)));
        // Stale files go only after the new manifest is in place, so the manifest on disk does not
        // name a file that is being deleted. A ".new" file left by an interrupted write is cleared
        // here too.
        foreach (string stale in Directory.GetFiles(downloads).Where(path => !kept.Contains(Path.GetFileName(path))))
            File.Delete(stale);
    }

    /// <summary>The zip package that carries a bundle, or "" for one downloaded by itself when a feature needs it.</summary>
    private static string PackageOf(string name) => name switch
    {
        _ when name.StartsWith("pack_font_", StringComparison.Ordinal) => "fonts",
        _ when name.StartsWith("pack_", StringComparison.Ordinal) => "",
        _ when name.StartsWith("battle_", StringComparison.Ordinal) || name == BundleManager.BattleSceneBundle => "battle",
        _ => "core",
    };

    private BundleManager.AssetPackage WriteZip(string package, string[] names)
    {
        using var buffer = new MemoryStream();
        // The archive writes its directory when it is disposed, so the buffer may be read only
        // after this block; leaveOpen keeps the buffer open past it.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (string name in names)
            {
                var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
                // The time must be set before the entry is opened, as an archive in Create mode
                // refuses it afterwards.
                entry.LastWriteTime = EntryTime;
                using var stream = entry.Open();
                stream.Write(File.ReadAllBytes(Path.Combine(data, name)));
            }
        }
        byte[] bytes = buffer.ToArray();
        string fileName = package + ".zip";
        WriteIfChanged(Path.Combine(downloads, fileName), bytes);
        // Digest and size are those of the finished zip, not of the bundles within. The zip
        // packages are marked as required; WriteSingle leaves that unset.
        return new BundleManager.AssetPackage
        {
            name = package, filename = fileName, url = fileName, type = "zip", hash = Digests.Md5Hex(bytes),
            size = bytes.Length, version = "1", required = true,
        };
    }

    /// <summary>
    /// The bundle is copied byte for byte under its own name, so the digest is that of the bundle
    /// itself.
    /// </summary>
    private BundleManager.AssetPackage WriteSingle(string name)
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(data, name));
        WriteIfChanged(Path.Combine(downloads, name), bytes);
        return new BundleManager.AssetPackage
        {
            name = name, filename = name, url = name, type = "standalone", isStandalone = true,
            hash = Digests.Md5Hex(bytes), size = bytes.Length, version = "1",
        };
    }

    private static void WriteIfChanged(string path, byte[] bytes)
    {
        // Skipping equal content keeps the file's write time, which ContentPacker's stamp
        // includes.
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        // Writing beside the target and then moving means that an interrupted write leaves the old
        // file whole.
        File.WriteAllBytes(path + ".new", bytes);
        File.Move(path + ".new", path, overwrite: true);
    }
}
