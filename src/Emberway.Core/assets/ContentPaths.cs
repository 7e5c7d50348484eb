namespace Emberway.Core.Assets;

/// <summary>Where the packer's output lies: in "packed", beside the executable or above it among the build's artifacts.</summary>
public static class ContentPaths
{
    public const string FolderName = "packed";

    public static string Root { get; } = FindRoot();

    /// <summary>The game's read-only data folder: the built-in resources, the enciphered bundles and the key catalog.</summary>
    public static string Data => Path.Combine(Root, "data");

    /// <summary>What only the backend may read: the bundle keys, and the plain tables under "tables".</summary>
    public static string Backend => Path.Combine(Root, "backend");

    public const string DownloadsName = "downloads";

    /// <summary>What the backend serves as static files to the edition that downloads its bundles.</summary>
    public static string Downloads => Path.Combine(Root, DownloadsName);

    /// <summary>Every bundle unenciphered, for tools and tests that run without a backend. It is never shipped.</summary>
    public static string Plain => Path.Combine(Root, "plain");

    private static string FindRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            string candidate = Path.Combine(folder.FullName, FolderName);
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, FolderName);
    }
}
