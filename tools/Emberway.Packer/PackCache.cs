using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Emberway.Packer;

using Emberway.Engine.Assets;

/// <summary>Keeps the results of slow work on disk, under a hash of everything that went into them.</summary>
internal sealed class PackCache(string repository, string folder)
{
    private static readonly TimeSpan KeepUnused = TimeSpan.FromHours(2);

    private readonly ConcurrentDictionary<string, byte[]> inputHashes = [];
    private readonly ConcurrentDictionary<string, bool> used = [];

    /// <param name="inputs">Files and folders of the repository on which the result also depends.</param>
    public IReadOnlyList<ContentFile> GetOrMake(IEnumerable<ContentFile> sources, string[] inputs, Func<List<ContentFile>> make)
    {
        string path = Path.Combine(folder, KeyOf(sources, inputs));
        used[path] = true;
        try
        {
            if (File.Exists(path)) return BundleFile.Read(File.ReadAllBytes(path)).Files;
        }
        catch (InvalidDataException)
        {
            // Left half-written by an interrupted build: make it again.
        }

        var files = make();
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, new BundleFile("", files, []).Write());
        return files;
    }

    /// <summary>Deletes what this run did not need, sparing recent results so that undoing an edit is quick.</summary>
    public void Prune()
    {
        if (!Directory.Exists(folder)) return;
        foreach (string path in Directory.GetFiles(folder))
        {
            if (!used.ContainsKey(path) && DateTime.UtcNow - File.GetLastWriteTimeUtc(path) > KeepUnused) File.Delete(path);
        }
    }

    private string KeyOf(IEnumerable<ContentFile> sources, string[] inputs)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var source in sources)
        {
            hash.AppendData(Encoding.UTF8.GetBytes($"{source.Path}:{source.Bytes.Length}:"));
            hash.AppendData(source.Bytes);
        }
        foreach (string input in inputs) hash.AppendData(inputHashes.GetOrAdd(input, HashInput));
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private byte[] HashInput(string input)
    {
        string path = Path.Combine(repository, input);
        string[] files = Directory.Exists(path) ? Directory.GetFiles(path, "*", SearchOption.AllDirectories) : [path];
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (string file in files.Where(File.Exists).Order(StringComparer.Ordinal)) hash.AppendData(File.ReadAllBytes(file));
        return hash.GetHashAndReset();
    }
}
