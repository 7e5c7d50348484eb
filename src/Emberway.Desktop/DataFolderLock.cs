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
        catch (IOException) when (File.Exists(path))
        {
            throw new StartFailure($"Emberway is already running with the data folder {folder}.");
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            throw new StartFailure($"The data folder {folder} cannot be written to; choose another with --data.");
        }
    }
}
