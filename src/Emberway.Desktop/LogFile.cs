using System.Text;

namespace Emberway.Desktop;

/// <summary>
/// Keeps the log in the data folder, and lets only warnings and errors through to the terminal. A full file takes the
/// place of the one before it, so the two never hold much more than twice the limit. The file holds whole lines only: a
/// line that the disk has no room for is dropped, and the first line that fits again says how many were lost.
/// </summary>
/// <param name="open">Opens the file to append to; a test hands a stream of its own.</param>
public sealed class LogFile(string folder, long limit = 1 << 20, Func<string, Stream>? open = null) : IDisposable
{
    public const string Name = "log.txt", OlderName = "log.old.txt";

    private readonly Lock gate = new();
    private Stream? file;

    /// <summary>Lines lost since the last one written.</summary>
    private int lost;

    public void Write(LogLevel level, string message, Exception? exception)
    {
        if (level != LogLevel.Info) Log.WriteToConsole(level, message, exception);
        byte[] line = Encoding.UTF8.GetBytes($"{DateTime.Now:s} {Log.Format(level, message, exception)}\n");
        lock (gate)
        {
            if (TryAppend(line)) RotateWhenFull();
            else lost++;
        }
    }

    public void Dispose()
    {
        lock (gate) Close();
    }

    /// <summary>A full disk or a folder that cannot be written costs the line, not the game.</summary>
    private bool TryAppend(byte[] line)
    {
        try
        {
            file ??= open?.Invoke(Path.Combine(folder, Name))
                ?? new FileStream(Path.Combine(folder, Name), FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
            if (lost > 0 && !TryWriteWhole(Encoding.UTF8.GetBytes($"{DateTime.Now:s} {Log.Format(LogLevel.Warning,
                    $"{lost} lines of the log were lost, since they could not be written", null)}\n")))
                return false;

            lost = 0;
            return TryWriteWhole(line);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Close();
            return false;
        }
    }

    /// <summary>Writes the bytes, or cuts off again what part of them the disk took, so that no line is left half.</summary>
    private bool TryWriteWhole(byte[] bytes)
    {
        long start = file!.Position;
        try
        {
            file.Write(bytes);
            return true;
        }
        catch (IOException)
        {
            file.SetLength(start);
            file.Position = start;
            return false;
        }
    }

    private void RotateWhenFull()
    {
        if (file!.Position < limit) return;

        Close();
        try
        {
            File.Move(Path.Combine(folder, Name), Path.Combine(folder, OlderName), overwrite: true);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // The file goes on growing until a later line can move it.
        }
    }

    private void Close()
    {
        file?.Dispose();
        file = null;
    }
}
