namespace Emberway.Engine.Platform;

/// <summary>The folder in which one installation keeps its files. They are owner-only and replaced atomically.</summary>
/// <param name="folder">Null for a run that keeps nothing.</param>
public sealed class Storage(string? folder = null)
{
    public string? Folder { get; } = folder;

    /// <summary>Makes every write throw, as on a full disk. For tests.</summary>
    public bool FailWrites { get; set; }

    /// <summary>Raised with a file's name once a write to it is complete. For tests.</summary>
    public event Action<string>? Written;

    /// <summary>The file's bytes, or null when there is no such file.</summary>
    public byte[]? Read(string name) => Folder is not null && File.Exists(PathOf(name)) ? File.ReadAllBytes(PathOf(name)) : null;

    /// <summary>Leaves either the old file or the new one, whenever the process or the machine stops.</summary>
    public void Replace(string name, ReadOnlySpan<byte> bytes)
    {
        if (!BeginWrite()) return;
        PrivateFiles.CreateFolder(Folder!);
        string draft = PathOf(name + ".new");
        using (var file = PrivateFiles.Create(draft))
        {
            file.Write(bytes);
            file.Flush(flushToDisk: true);
        }
        File.Move(draft, PathOf(name), overwrite: true);
        Written?.Invoke(name);
    }

    /// <summary>Hands the bytes to the system in one write, without waiting for the disk.</summary>
    public void Append(string name, ReadOnlySpan<byte> bytes)
    {
        if (!BeginWrite()) return;
        using (var file = PrivateFiles.Create(PathOf(name), FileMode.Append)) file.Write(bytes);
        Written?.Invoke(name);
    }

    /// <summary>Keeps a copy of a damaged file under a name of its own, and reports it.</summary>
    public void SetAside(string name)
    {
        if (!BeginWrite()) return;
        int number = 1;
        while (File.Exists(PathOf($"{name}.damaged-{number}"))) number++;
        string copy = PathOf($"{name}.damaged-{number}");
        File.Copy(PathOf(name), copy);
        Log.Warning($"[Storage] The file '{name}' is damaged. It was set aside as {copy}; what could be read of it is kept.");
    }

    private bool BeginWrite() => FailWrites ? throw new IOException("No space left on device") : Folder is not null;

    private string PathOf(string name) => Path.Combine(Folder!, name);
}
