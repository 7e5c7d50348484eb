namespace Emberway.Desktop;

/// <summary>Keeps a second copy of the game out of a data folder. The system lets go of it however the process ends.</summary>
public static class DataFolderLock
{
    public static IDisposable Take(string folder)
    {
        string path = Path.Combine(folder, "lock");
        try
        {
            PrivateFiles.CreateFolder(folder);
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            throw RefusalFor(folder, failure);
        }
    }

    /// <summary>
    /// A lock file that is there does not say that another copy holds it: a folder on a read-only disk refuses it too,
    /// and its player must be sent to another folder, not told to close a game that is not running.
    /// </summary>
    internal static StartFailure RefusalFor(string folder, Exception failure) => IsHeldByAnother(failure)
        ? new StartFailure($"Emberway is already running with the data folder {folder}.")
        : new StartFailure($"The data folder {folder} cannot be written to; choose another with --data.") { ShownInWindow = true };

    /// <summary>The error that a file held without sharing gives: the system's "would block" on Linux and macOS, a sharing or lock violation on Windows.</summary>
    private static bool IsHeldByAnother(Exception failure) =>
        failure is IOException { HResult: var code } && (OperatingSystem.IsWindows()
            ? code is unchecked((int)0x80070020) or unchecked((int)0x80070021)
            : code == (OperatingSystem.IsLinux() ? 11 : 35));
}
