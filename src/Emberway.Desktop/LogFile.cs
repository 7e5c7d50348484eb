using System.Text;

namespace Emberway.Desktop;

/// <summary>
/// Keeps the log in the data folder, and lets only warnings and errors through to the terminal. A full file takes the
/// place of the one before it, so the two never hold much more than twice the limit.
/// </summary>
public sealed class LogFile(string folder, long limit = 1 << 20) : IDisposable
{
    public const string Name = "log.txt", OlderName = "log.old.txt";

    private readonly Lock gate = new();
    private FileStream? file;

    public void Write(LogLevel level, string message, Exception? exception)
    {
        if (level != LogLevel.Info) Log.WriteToConsole(level, message, exception);
        byte[] line = Encoding.UTF8.GetBytes($"{DateTime.Now:s} {Log.Format(level, message, exception)}\n");
        try
        {
            lock (gate) Append(line);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // A full disk costs the line, not the game.
        }
    }

    public void Dispose()
    {
        lock (gate) Close();
    }

    private void Append(byte[] line)
    {
        string path = Path.Combine(folder, Name);
        file ??= new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        file.Write(line);
        if (file.Position < limit) return;

        Close();
        File.Move(path, Path.Combine(folder, OlderName), overwrite: true);
    }

    private void Close()
    {
        file?.Dispose();
        file = null;
    }
}
