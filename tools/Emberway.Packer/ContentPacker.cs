/*
 * Runs a whole build of the content folder, from listing files to recording that the output is up
 * to date. Run holds a lock file throughout, returns at once if the stored stamp still matches,
 * and otherwise compiles, links and writes in turn. Faults from compiling or linking end the run
 * before PackWriter starts. What lasts between runs lies in the output folder: the stamp, the
 * cache and the packed files.
 */
using System.Security.Cryptography;
using System.Text;

namespace Emberway.Packer;

using Emberway.Engine.Assets;

/// <param name="Written">The bundles that changed.</param>
public sealed record PackResult(IReadOnlyList<ContentException> Faults, IReadOnlyList<string> Written);

/// <summary>
/// Packs the repository's content folder into <paramref name="output"/>. Nothing is written unless all of it is sound.
/// </summary>
public sealed class ContentPacker(string repository, string output)
{
    private static readonly TimeSpan LockPatience = TimeSpan.FromMinutes(5);

    private string StampPath => Path.Combine(output, "stamp");

    public PackResult Run()
    {
        // The lock file needs its folder, which FileMode.OpenOrCreate does not make.
        Directory.CreateDirectory(output);
        using var exclusive = TakeLock();

        string[] paths = ListContent();
        if (File.Exists(StampPath) && File.ReadAllText(StampPath) == Stamp(paths)) return new PackResult([], []);

        // Taken before the content is read, so a file edited during the build no longer matches
        // the stamp and the next run builds again.
        string authored = Fingerprint(paths);
        var faults = new Faults();
        var cache = new PackCache(repository, Path.Combine(output, "cache"));
        var compiler = new ContentCompiler(cache, faults);
        var bundles = compiler.Compile(SourceFile.ReadAll(repository, paths, compiler.Extensions));
        // Linking loads the compiled assets, so it is skipped when some are already known to be
        // faulty.
        if (!faults.Any) bundles = new ContentLinker(faults).Link(bundles);
        if (faults.Any) return new PackResult(faults.ToList(), []);

        var written = new PackWriter(output).Write(bundles);
        new DownloadsWriter(output).Write();
        cache.Prune();
        // The stamp covers the output's subfolders, so it must come after the last write and the
        // pruning. An interrupted build never gets this far.
        File.WriteAllText(StampPath, Stamp(authored));
        return new PackResult([], written);
    }

    private string[] ListContent()
    {
        string folder = Path.Combine(repository, "content");
        if (!Directory.Exists(folder)) return [];
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories);
        // Sorting keeps the fingerprint independent of the order in which the file system lists
        // the files.
        return [.. files.Where(path => !Path.GetFileName(path).StartsWith('.') && !path.EndsWith(".md"))
            .Order(StringComparer.Ordinal)];
    }

    private string Stamp(string[] content) => Stamp(Fingerprint(content));

    /// <summary>Changes whenever the content, the code that reads it or the packed files do.</summary>
    private string Stamp(string contentFingerprint)
    {
        var code = Directory.GetFiles(AppContext.BaseDirectory, "Emberway.*.dll");
        // Only subfolders are searched. The stamp and the lock lie directly in the output folder
        // and so stay out of the fingerprint.
        var packed = Directory.GetDirectories(output)
            .SelectMany(folder => Directory.GetFiles(folder, "*", SearchOption.AllDirectories));
        return contentFingerprint + Fingerprint(code.Concat(packed).Order(StringComparer.Ordinal));
    }

    private static string Fingerprint(IEnumerable<string> paths)
    {
        // Compares path, length and write time, not content, so merely touching a file causes a
        // build.
        var lines = paths.Select(path => new FileInfo(path))
            .Select(file => $"{file.FullName}|{file.Length}|{file.LastWriteTimeUtc.Ticks}");
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join('\n', lines))));
    }

    /// <summary>Two builds of one working copy take turns.</summary>
    private FileStream TakeLock()
    {
        var giveUp = DateTime.UtcNow + LockPatience;
        while (true)
        {
            try
            {
                // FileShare.None makes a second open fail while this stream is open. The open
                // handle is the lock, so a leftover file does no harm.
                return new FileStream(Path.Combine(output, "lock"), FileMode.OpenOrCreate, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < giveUp)
            {
                Thread.Sleep(100);
            }
        }
    }
}
