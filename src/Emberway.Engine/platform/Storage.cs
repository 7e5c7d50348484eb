using System.Runtime.InteropServices;

namespace Emberway.Engine.Platform;

/// <summary>
/// The folder in which one installation keeps its files. They are owner-only and replaced atomically, and each write
/// is on the disk when it returns, so that a power cut loses nothing that was reported as written. Writes from several
/// threads take turns.
/// </summary>
/// <param name="folder">Null for a run that keeps nothing.</param>
/// <param name="simulatesPowerCuts">Keeps track of what has reached the disk, for <see cref="CutPower"/>. For tests.</param>
public sealed class Storage(string? folder = null, bool simulatesPowerCuts = false)
{
    private readonly DiskModel? disk = simulatesPowerCuts && folder is not null ? new DiskModel(folder) : null;
    private readonly Lock gate = new();

    public string? Folder { get; } = folder;

    /// <summary>
    /// Lets the settings' flushes that need not wait (<see cref="Settings.SaveSoon"/>, <see cref="Settings.SaveThen"/>) be
    /// written by a worker, so that the game's thread does not wait for the disk. Else they are written at once, which
    /// keeps a test's run the same from one time to the next.
    /// </summary>
    public bool WritesBehind { get; init; }

    /// <summary>Makes every write throw, as on a full disk, which still makes the files that it opens. For tests.</summary>
    public bool FailWrites { get; set; }

    /// <summary>
    /// The bytes that the disk still takes, or null for room enough: a write past them puts in what fits and then throws,
    /// as a disk that fills up half way through a write does. For tests.
    /// </summary>
    public long? RoomLeft { get; set; }

    /// <summary>
    /// Whether the last write failed, as on a full disk or one that has turned read-only, until one succeeds. What the
    /// game could not write waits in its memory then, and a close would lose it. Read from any thread.
    /// </summary>
    public bool IsRefusingWrites => refusesWrites;

    private volatile bool refusesWrites;

    /// <summary>Raised with a file's name once a write to it is complete, on the thread that wrote. For tests.</summary>
    public event Action<string>? Written;

    /// <summary>Raised with a file's name when the disk has refused a write to it, on the thread that wrote. For tests.</summary>
    public event Action<string>? Refused;

    /// <summary>Raised with a file's name when its new version has its name, before the folder is on the disk. For tests.</summary>
    public event Action<string>? Renamed;

    /// <summary>The file's bytes, or null when there is no such file.</summary>
    public byte[]? Read(string name)
    {
        lock (gate) return Folder is not null && File.Exists(PathOf(name)) ? File.ReadAllBytes(PathOf(name)) : null;
    }

    /// <summary>Leaves either the old file or the new one, whenever the process or the machine stops.</summary>
    public void Replace(string name, ReadOnlySpan<byte> bytes)
    {
        using var turn = gate.EnterScope();
        if (!BeginWrite()) return;
        try
        {
            ReplaceNow(name, bytes);
            refusesWrites = false;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            refusesWrites = true;
            Refused?.Invoke(name);
            throw;
        }
    }

    private void ReplaceNow(string name, ReadOnlySpan<byte> bytes)
    {
        PrivateFiles.CreateFolder(Folder!);
        string draft = name + ".new";
        try
        {
            using var file = Open(draft, FileMode.Create);
            Write(file, bytes);
            FlushFile(draft, file);
        }
        catch
        {
            // On a full disk the half-written draft would hold the very room that the next write needs.
            File.Delete(PathOf(draft));
            disk?.Removed(draft);
            throw;
        }

        // The draft's name must be on the disk before it replaces the file, and the new name after.
        FlushFolder();
        File.Move(PathOf(draft), PathOf(name), overwrite: true);
        disk?.Moved(draft, name);
        Renamed?.Invoke(name);
        FlushFolder();
        Written?.Invoke(name);
    }

    /// <summary>Adds the bytes in one write, and waits for the disk.</summary>
    public void Append(string name, ReadOnlySpan<byte> bytes)
    {
        using var turn = gate.EnterScope();
        if (!BeginWrite()) return;
        try
        {
            AppendNow(name, bytes);
            refusesWrites = false;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            refusesWrites = true;
            Refused?.Invoke(name);
            throw;
        }
    }

    private void AppendNow(string name, ReadOnlySpan<byte> bytes)
    {
        bool isNew = !File.Exists(PathOf(name));
        if (isNew) PrivateFiles.CreateFolder(Folder!);
        using (var file = Open(name, FileMode.Append))
        {
            long start = file.Length;
            try
            {
                Write(file, bytes);
                FlushFile(name, file);
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                TakeBack(name, file, start);
                throw;
            }
        }
        if (isNew) FlushFolder();
        Written?.Invoke(name);
    }

    /// <summary>Keeps a copy of a damaged file under a name of its own, and reports it.</summary>
    public void SetAside(string name)
    {
        using var turn = gate.EnterScope();
        if (!BeginWrite()) return;
        try
        {
            SetAsideNow(name);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // A damaged file is set aside before it is written whole again, so a full disk refuses the copy first.
            refusesWrites = true;
            Refused?.Invoke(name);
            throw;
        }
    }

    private void SetAsideNow(string name)
    {
        int number = 1;
        while (File.Exists(PathOf($"{name}.damaged-{number}"))) number++;
        string copy = $"{name}.damaged-{number}";
        try
        {
            using var file = Open(copy, FileMode.CreateNew);
            Write(file, File.ReadAllBytes(PathOf(name)));
            FlushFile(copy, file);
        }
        catch
        {
            // A full disk leaves the copy half written. Another try makes another, so each must take its remains away.
            File.Delete(PathOf(copy));
            throw;
        }
        FlushFolder();
        Log.Warning($"[Storage] The file '{name}' is damaged. It was set aside as {PathOf(copy)}; what could be read of it is kept.");
    }

    /// <summary>Leaves the folder as the disk holds it: what was never flushed is lost, as when the power fails. For tests.</summary>
    public void CutPower()
    {
        lock (gate) (disk ?? throw new InvalidOperationException("This storage does not simulate power cuts")).CutPower();
    }

    private bool BeginWrite() => Folder is not null || (FailWrites ? throw DiskFull() : false);

    private FileStream Open(string name, FileMode mode)
    {
        var file = PrivateFiles.Create(PathOf(name), mode);
        disk?.Opened(name, truncated: mode is FileMode.Create or FileMode.CreateNew);
        if (!FailWrites) return file;
        file.Dispose();
        throw DiskFull();
    }

    private static IOException DiskFull() => new("No space left on device");

    private void Write(FileStream file, ReadOnlySpan<byte> bytes)
    {
        if (RoomLeft is not { } room || room >= bytes.Length)
        {
            file.Write(bytes);
            RoomLeft -= bytes.Length;
            return;
        }
        file.Write(bytes[..(int)Math.Max(0, room)]);
        RoomLeft = 0;
        throw DiskFull();
    }

    /// <summary>
    /// Cuts off what a failed append left of its bytes: a disk that filled up half way may hold part of them, and a
    /// record cut short would make the file read as damaged from there on. A cut takes no room, but should it fail, the
    /// next write, which is a whole file after a failure, mends the file.
    /// </summary>
    private void TakeBack(string name, FileStream file, long length)
    {
        try
        {
            if (file.Length == length) return;
            file.SetLength(length);
            FlushFile(name, file);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Storage] What a failed write left at the end of '{name}' could not be cut off: {failure.Message}");
        }
    }

    private void FlushFile(string name, FileStream file)
    {
        file.Flush(flushToDisk: true);
        disk?.FileFlushed(name);
    }

    /// <summary>Puts the folder's names on the disk. Windows keeps them with the file itself.</summary>
    private void FlushFolder()
    {
        if (!OperatingSystem.IsWindows())
        {
            int folderHandle = Posix.open(Folder!, Posix.ReadOnly | Posix.Directory);
            if (folderHandle < 0) throw new IOException($"The folder cannot be opened to flush it (error {Marshal.GetLastPInvokeError()})");
            int result = Posix.fsync(folderHandle);
            int error = Marshal.GetLastPInvokeError();
            _ = Posix.close(folderHandle);
            if (result != 0) throw new IOException($"The folder cannot be flushed (error {error})");
        }
        disk?.FolderFlushed();
    }

    private string PathOf(string name) => Path.Combine(Folder!, name);

    private static class Posix
    {
        public const int ReadOnly = 0;
        public static int Directory => OperatingSystem.IsMacOS() ? 0x100000 : 0x10000;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int handle);

        [DllImport("libc")]
        public static extern int close(int handle);
    }

    /// <summary>
    /// What a power cut would leave of the folder: each file's bytes as they were at its last flush, under the names
    /// that the folder had at its last flush. A write between a flush and the cut is dropped.
    /// </summary>
    private sealed class DiskModel
    {
        private readonly string folder;
        private Dictionary<string, FileOnDisk> names = [], flushedNames = [];

        public DiskModel(string folder)
        {
            this.folder = folder;
            if (!System.IO.Directory.Exists(folder)) return;
            foreach (string path in System.IO.Directory.GetFiles(folder))
                names[Path.GetFileName(path)] = new FileOnDisk { Bytes = File.ReadAllBytes(path) };
            flushedNames = new(names);
        }

        public void Opened(string name, bool truncated)
        {
            if (truncated || !names.ContainsKey(name)) names[name] = new FileOnDisk();
        }

        public void FileFlushed(string name) => names[name].Bytes = File.ReadAllBytes(Path.Combine(folder, name));

        public void Removed(string name) => names.Remove(name);

        public void Moved(string from, string to)
        {
            names[to] = names[from];
            names.Remove(from);
        }

        public void FolderFlushed() => flushedNames = new(names);

        public void CutPower()
        {
            foreach (string path in System.IO.Directory.GetFiles(folder)) File.Delete(path);
            foreach (var (name, file) in flushedNames)
            {
                using var written = PrivateFiles.Create(Path.Combine(folder, name));
                written.Write(file.Bytes);
            }
            names = new(flushedNames);
        }

        private sealed class FileOnDisk
        {
            public byte[] Bytes = [];
        }
    }
}
