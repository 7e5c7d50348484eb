using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Emberway.Game.Data;

using Emberway.Engine.Platform;

/// <summary>
/// Files and folders under the writable data folder. Paths of the mini-game scheme "scfile://" are shaped with '/' on
/// every system. Queries treat a blank path as absent; reads and writes pass their errors on.
/// </summary>
public static class PersistentFS
{
    private const string Scheme = "scfile://";

    public static string UserRoot => Folders.Data;

    public static bool IsStark([NotNullWhen(true)] string? path) => path?.StartsWith(Scheme, StringComparison.Ordinal) == true;

    /// <summary>Whether a path has the other mini-game scheme, which is not served.</summary>
    public static bool IsWX(string? path) => false;

    public static string Norm(string path) => IsStark(path) ? path.Replace('\\', '/') : path;

    public static string Combine(string? a, string? b)
    {
        if (!IsStark(a) && !IsStark(b)) return Path.Combine(a ?? "", b ?? "");
        if (string.IsNullOrEmpty(a)) return Norm(b!);
        if (string.IsNullOrEmpty(b)) return Norm(a);
        return $"{Norm(a).TrimEnd('/')}/{Norm(b).TrimStart('/')}";
    }

    public static string? GetDirectoryName(string path)
    {
        if (!IsStark(path)) return Path.GetDirectoryName(path);
        path = Norm(path);
        int lastSlash = path.LastIndexOf('/');
        return lastSlash < Scheme.Length ? path : path[..lastSlash];
    }

    public static string GetFileName(string path) => Path.GetFileName(Norm(path));

    public static bool FileExists(string? path) => File.Exists(path);

    public static string ReadAllText(string path) => File.ReadAllText(path);

    public static Stream OpenRead(string path) => File.OpenRead(path);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Replaces a file whole or not at all, creating its folder if need be.</summary>
    public static void WriteAllBytes(string path, byte[] bytes)
    {
        EnsureParentDir(path);
        new Storage(Path.GetDirectoryName(Path.GetFullPath(path))).Replace(Path.GetFileName(path), bytes);
    }

    public static void DeleteFile(string? path)
    {
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>The length in bytes, or -1 on any failure.</summary>
    public static long GetFileSize(string path)
    {
        try
        {
            return new FileInfo(path).Length;
        }
        catch (Exception)
        {
            return -1;
        }
    }

    public static bool DirectoryExists([NotNullWhen(true)] string? path) => Directory.Exists(path);

    public static void CreateDirectory(string? path)
    {
        if (!string.IsNullOrEmpty(path) && !DirectoryExists(path)) PrivateFiles.CreateFolder(path);
    }

    public static void DeleteDirectory(string? path, bool recursive)
    {
        if (DirectoryExists(path)) Directory.Delete(path, recursive);
    }

    public static string[] GetFiles(string? path, bool recursive) => DirectoryExists(path)
        ? Directory.GetFiles(path, "*", recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly)
        : [];

    public static string[] GetDirectories(string? path) => DirectoryExists(path) ? Directory.GetDirectories(path) : [];

    /// <summary>Creates the folder of a path. It only warns on failure: the write that follows reports the error.</summary>
    public static void EnsureParentDir(string path)
    {
        string? parent = GetDirectoryName(path);
        if (string.IsNullOrEmpty(parent)) return;
        try
        {
            CreateDirectory(parent);
            if (DirectoryExists(parent)) return;
        }
        catch (Exception error)
        {
            Log.Warning($"[PersistentFS] CreateDirectory failed (recursive), will retry stepwise. parent={parent} " +
                        $"err={error.Message}");
        }

        try
        {
            CreateStepwise(Path.GetFullPath(parent));
        }
        catch (Exception error)
        {
            Log.Warning($"[PersistentFS] EnsureParentDir stepwise exception. parent={parent} err={error.Message}");
        }
    }

    // Some hosts cannot create several levels at once. A level that fails does not stop the deeper ones.
    private static void CreateStepwise(string folder)
    {
        if (Path.GetDirectoryName(folder) is { } above) CreateStepwise(above);
        try
        {
            CreateDirectory(folder);
        }
        catch (Exception error)
        {
            Log.Warning($"[PersistentFS] stepwise mkdir failed at '{folder}': {error.Message}");
        }
    }
}
