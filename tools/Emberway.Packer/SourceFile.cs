namespace Emberway.Packer;

using Emberway.Engine.Assets;

/// <summary>An authored file under content/.</summary>
public sealed class SourceFile(string bundle, string name, string extension, string path, byte[] bytes)
    : ContentFile(name, extension, path, bytes)
{
    /// <summary>The bundle that it goes into; empty for a file that lies outside every bundle and is shared by all.</summary>
    public string Bundle { get; } = bundle;

    /// <summary>Below a folder "fallback", a file is also built in, for when its bundle has not been loaded.</summary>
    public bool IsFallback => Path.Contains("/fallback/", StringComparison.Ordinal);

    /// <summary>Reads every file of the content folder. A folder whose name begins with "_" only groups bundles.</summary>
    internal static List<SourceFile> ReadAll(string repository, IEnumerable<string> paths, IReadOnlyList<string> extensions) =>
    [
        .. paths.AsParallel().AsOrdered().Select(fullPath =>
        {
            string path = System.IO.Path.GetRelativePath(repository, fullPath).Replace('\\', '/');
            string[] parts = path.Split('/');
            string bundle = parts[1..^1].FirstOrDefault(folder => !folder.StartsWith('_')) ?? "";
            var (name, extension) = FileNames.Split(parts[^1], extensions);
            return new SourceFile(bundle, name, extension, path, File.ReadAllBytes(fullPath));
        }),
    ];
}
