using System.IO.Compression;

namespace Emberway.Game.Tests.Assets.Downloads;

using Emberway.Core;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Game.Platform;
using Emberway.Game.Tests.Lobby.Arena;
using static Emberway.Game.Assets.BundleManager;

/// <summary>
/// A game of the mini-game edition, which ships no bundles and fills its download folder from the backend's files; the
/// backend serves a copy of the packed downloads that a test may change.
/// </summary>
public abstract class MiniGameDownloadTest : GameTest
{
    protected readonly string served = Directory.CreateTempSubdirectory("emberway-downloads-").FullName;

    protected MiniGameDownloadTest()
    {
        foreach (string file in Directory.GetFiles(ContentPaths.Downloads))
            File.Copy(file, Path.Combine(served, Path.GetFileName(file)));
        Game.StartServer(options => options.DownloadsFolder = served);
        Game.Host = Game.Host with { Edition = GameEdition.MiniGameName };
    }

    protected string Cache => Path.Combine(Game.Host.Storage.Folder!, miniGameAssetsFolder);

    protected List<string> ZipsFetched => [.. Game.Link.Sent.Select(call => call.Request.Path).Where(path => path.EndsWith(".zip"))];

    protected AssetManifest Manifest => Json.Read<AssetManifest>(File.ReadAllText(Path.Combine(served, ManifestFileName)));

    protected AssetPackage Published(string name) => Manifest.packages.Single(package => package.name == name);

    protected void Publish(string name, byte[] archive)
    {
        var manifest = Manifest;
        var package = manifest.packages.Single(entry => entry.name == name);
        (package.hash, package.size) = (CalculateMD5(archive), archive.Length);
        File.WriteAllText(Path.Combine(served, ManifestFileName), Json.Write(manifest));
    }

    /// <summary>Adds to the published manifest a zip package of one file.</summary>
    protected void PublishZip(string name, string entryName, byte[] data)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var entry = zip.CreateEntry(entryName).Open();
            entry.Write(data);
        }
        byte[] archive = buffer.ToArray();
        File.WriteAllBytes(Path.Combine(served, name + ".zip"), archive);
        var manifest = Manifest;
        manifest.packages.Add(new AssetPackage
        {
            name = name, filename = name + ".zip", url = name + ".zip", type = "zip",
            hash = CalculateMD5(archive), size = archive.Length,
        });
        File.WriteAllText(Path.Combine(served, ManifestFileName), Json.Write(manifest));
    }

    /// <summary>The same entries in an archive of other bytes.</summary>
    protected static byte[] Rezipped(byte[] archive)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var item in Zip.Read(archive))
            {
                using var entry = zip.CreateEntry(item.Name, CompressionLevel.NoCompression).Open();
                entry.Write(item.Data);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>Reads the arena's data, once no other arena request is on the wire, and sees it answered.</summary>
    protected void LoadArena() => LobbyArenaScenario.LoadArena(Game);

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(served, recursive: true);
    }
}
