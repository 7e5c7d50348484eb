using System.IO.Compression;

namespace Emberway.Core;

/// <summary>One entry of a zip archive.</summary>
/// <param name="Name">Its path inside the archive, with '/' between folders; a folder's ends in '/'.</param>
/// <param name="Data">What a file holds; empty for a folder.</param>
public readonly record struct ZipItem(string Name, byte[] Data)
{
    public bool IsFolder => Name.EndsWith('/');
}

/// <summary>Reads zip archives: stored, deflate and deflate64 entries, with plain or zip64 headers.</summary>
public static class Zip
{
    /// <summary>
    /// The entries in archive order, each read whole as it is reached. A damaged archive, or an entry that is
    /// enciphered or packed some other way, throws an <see cref="InvalidDataException"/> when it is reached.
    /// </summary>
    public static IEnumerable<ZipItem> Read(byte[] archive)
    {
        using var zip = new ZipArchive(new MemoryStream(archive, writable: false), ZipArchiveMode.Read);
        foreach (var entry in zip.Entries)
        {
            if (entry.FullName.EndsWith('/'))
            {
                yield return new ZipItem(entry.FullName, []);
                continue;
            }

            using var source = entry.Open();
            var data = new MemoryStream(entry.Length is > 0 and <= int.MaxValue ? (int)entry.Length : 0);
            source.CopyTo(data);
            yield return new ZipItem(entry.FullName, data.ToArray());
        }
    }

    /// <summary>
    /// Where an entry of that name belongs below a folder, as a full path; null when the name is absolute or climbs
    /// out of the folder, since an archive from elsewhere must not write beyond it.
    /// </summary>
    public static string? PlaceBelow(string folder, string name)
    {
        if (name.Length == 0 || Path.IsPathRooted(name) || name.Contains(':')) return null;
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        string target = Path.GetFullPath(Path.Combine(root, name.Replace('\\', '/')));
        return target.StartsWith(root, StringComparison.Ordinal) ? target : null;
    }
}
