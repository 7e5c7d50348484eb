using System.Buffers.Binary;

namespace Emberway.Engine.Platform;

using Emberway.Core.Maths;
using Emberway.Engine.App;

/// <summary>
/// Values by key, in a file that is cheap to flush. The file is a row of checksummed records: the first holds every
/// value, and each flush appends one with the changes, which is on the disk when the flush returns. So a flush counts
/// whole or not at all, and damage costs only the flushes behind it. When the row has grown long the file is replaced
/// by a single record. A flush behind (<see cref="FlushBehind"/>) takes its record at once and leaves the write to a
/// worker, when the storage <see cref="Storage.WritesBehind"/>; the values stay on the main thread, and only the
/// record's bytes cross over. The writes keep their order: a flush waits for those behind it first, and for nothing else.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A memory stream holds only memory.")]
internal sealed class KeyValueFile
{
    private enum Kind : byte { Deleted, Int, Float, Bool, Text, Flags }

    private const int HeaderSize = 8; // The length of the record's body, then its hash.
    private const int SpareBytes = 256 * 1024;

    private readonly Storage storage;
    private readonly string name;
    private readonly Dictionary<string, object> values = [];
    private readonly HashSet<string> changed = [];
    private readonly MemoryStream scratch = new();
    private long bytesUntilRewrite;
    private bool isDamaged;

    // Shared with the worker, under the gate.
    private readonly object gate = new();
    private readonly Queue<Write> queued = [];
    private readonly List<string> unwrittenKeys = [];
    private Exception? unwrittenBecause;
    private bool isWriting, isBroken;

    /// <summary>On the main thread: a later run has the file, and what this one's writes call back is dropped.</summary>
    private bool isClosed;

    public KeyValueFile(Storage storage, string name)
    {
        this.storage = storage;
        this.name = name;
        if (storage.Read(name) is not { } bytes) return;

        int position = 0;
        while (TryReadRecord(bytes, ref position)) { }
        if (position > 0 && position == bytes.Length) return;
        isDamaged = true;
        try
        {
            Rewrite();
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // The full disk that tore the file may still be full. What was read serves, and the next flush tries again.
            Log.Warning($"[Storage] The file '{name}' is damaged and cannot be mended yet: {failure.Message}");
        }
    }

    public List<string> ListKeys() => [.. values.Keys];

    public bool Has(string key) => values.ContainsKey(key);

    /// <summary>The value, or <paramref name="fallback"/> when it is absent or of another type.</summary>
    public T Get<T>(string key, T fallback) => values.GetValueOrDefault(key) is T value ? value : fallback;

    public void Set(string key, object value)
    {
        _ = KindOf(value);
        if (value.Equals(values.GetValueOrDefault(key))) return;
        values[key] = value;
        changed.Add(key);
    }

    public void Delete(string key)
    {
        if (values.Remove(key)) changed.Add(key);
    }

    public void DeleteAll()
    {
        changed.UnionWith(values.Keys);
        values.Clear();
        bytesUntilRewrite = 0;
    }

    /// <summary>Throws when the write fails; the changes then wait for the next flush.</summary>
    public void Flush()
    {
        WaitForWritesBehind();
        TakeBackUnwritten();
        if (changed.Count == 0) return;
        var record = WriteRecord(changed);
        long room = bytesUntilRewrite - record.Length;
        bytesUntilRewrite = 0; // A failed write may leave half a record, behind which nothing can be appended.
        if (room < 0)
        {
            Rewrite();
            return;
        }
        storage.Append(name, record);
        bytesUntilRewrite = room;
        changed.Clear();
    }

    /// <summary>
    /// Writes the changes made so far without waiting for the disk. <paramref name="written"/> is called at the start of a
    /// later frame, once they are on the disk, or with the failure; a failed write leaves the changes to the next flush.
    /// Without <see cref="Storage.WritesBehind"/> the write is made at once, and only the call waits.
    /// </summary>
    public void FlushBehind(Action<Exception?>? written = null)
    {
        TakeBackUnwritten();
        if (!storage.WritesBehind || isDamaged)
        {
            Exception? failure = null;
            try
            {
                Flush();
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                failure = error;
                Log.Warning($"[Storage] The file '{name}' could not be written yet: {error.Message}");
            }
            if (written is not null) App.Post(() => written(failure));
            return;
        }

        // With nothing new the write still queues, so that it is called back after the earlier writes that hold its changes.
        var write = new Write([], false, [], written);
        if (changed.Count > 0)
        {
            var record = WriteRecord(changed);
            long room = bytesUntilRewrite - record.Length;
            bool replaces = room < 0;
            if (replaces) record = WriteRecord(values.Keys);
            write = new Write(record.ToArray(), replaces, [.. changed], written);
            bytesUntilRewrite = replaces ? record.Length * 4L + SpareBytes : room;
            changed.Clear();
        }
        lock (gate)
        {
            queued.Enqueue(write);
            if (isWriting) return;
            isWriting = true;
        }
        // A thread of its own, not the pool's: a save that waits for the writes behind, as the close's do, would otherwise
        // wait for all the work queued on the pool before them, which a starved machine can take many seconds over.
        new Thread(WriteQueued) { IsBackground = true, Name = "Settings writes" }.Start();
    }

    /// <summary>Every change is on the disk: none waits for a flush, and no flush behind is still being written.</summary>
    public bool IsWritten
    {
        get
        {
            lock (gate) return changed.Count == 0 && unwrittenKeys.Count == 0 && !isWriting;
        }
    }

    /// <summary>For a run that ends: waits for the flushes behind, and drops what they would call back.</summary>
    public void Close()
    {
        WaitForWritesBehind();
        isClosed = true;
    }

    /// <summary>Returns once every flush behind has been written or has failed.</summary>
    private void WaitForWritesBehind()
    {
        lock (gate)
        {
            while (isWriting) Monitor.Wait(gate);
        }
    }

    /// <summary>The worker: writes what is queued, in order, until nothing is. After a failure only a whole file is written.</summary>
    private void WriteQueued()
    {
        while (true)
        {
            Write write;
            bool broken;
            lock (gate)
            {
                if (!queued.TryDequeue(out write!))
                {
                    isWriting = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                broken = isBroken && !write.Replaces;
            }

            Exception? failure = broken ? unwrittenBecause : null;
            if (!broken && write.Bytes.Length > 0)
            {
                try
                {
                    if (write.Replaces) storage.Replace(name, write.Bytes);
                    else storage.Append(name, write.Bytes);
                }
                catch (Exception error) when (error is not OutOfMemoryException)
                {
                    // Whatever it is, the worker must go on, or the next flush would wait for it for ever.
                    failure = error;
                }
            }
            lock (gate)
            {
                // A failed append may leave half a record, behind which nothing more can be appended.
                if (failure is not null)
                {
                    (isBroken, unwrittenBecause) = (true, failure);
                    unwrittenKeys.AddRange(write.Keys);
                }
                else if (write.Replaces) isBroken = false;
            }
            App.Post(() =>
            {
                if (isClosed) return;
                TakeBackUnwritten();
                write.Written?.Invoke(failure);
            });
        }
    }

    /// <summary>On the main thread: changes whose write behind failed wait for the next flush, which writes the whole file.</summary>
    private void TakeBackUnwritten()
    {
        Exception? failure;
        lock (gate)
        {
            if (unwrittenKeys.Count == 0) return;
            changed.UnionWith(unwrittenKeys);
            unwrittenKeys.Clear();
            failure = unwrittenBecause;
        }
        bytesUntilRewrite = 0;
        Log.Warning($"[Storage] The file '{name}' could not be written yet: {failure?.Message}");
    }

    /// <summary>A flush that also leaves no trace of earlier values.</summary>
    public void Rewrite()
    {
        if (isDamaged) storage.SetAside(name);
        isDamaged = false;

        var record = WriteRecord(values.Keys);
        storage.Replace(name, record);
        bytesUntilRewrite = record.Length * 4L + SpareBytes;
        changed.Clear();
        lock (gate) isBroken = false;
    }

    /// <returns>Bytes that are good until the next call.</returns>
    private ReadOnlySpan<byte> WriteRecord(IEnumerable<string> keys)
    {
        scratch.SetLength(0);
        var writer = new BinaryWriter(scratch);
        writer.Write(0L);
        foreach (string key in keys)
        {
            writer.Write(key);
            WriteValue(writer, values.GetValueOrDefault(key));
        }
        var record = scratch.GetBuffer().AsSpan(0, (int)scratch.Length);
        BinaryPrimitives.WriteInt32LittleEndian(record, record.Length - HeaderSize);
        BinaryPrimitives.WriteInt32LittleEndian(record[4..], StableHash.Of(record[HeaderSize..]));
        return record;
    }

    private bool TryReadRecord(byte[] bytes, ref int position)
    {
        int start = position + HeaderSize;
        if (start > bytes.Length) return false;
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(position));
        int hash = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(position + 4));
        if (length < 0 || length > bytes.Length - start || hash != StableHash.Of(bytes.AsSpan(start, length))) return false;

        // A record that checks out but cannot be read, such as one with a kind of value that a later version added, counts
        // as damage: it and what follows it are set aside, and none of its values are taken.
        var read = new List<(string Key, object? Value)>();
        try
        {
            using var reader = new BinaryReader(new MemoryStream(bytes, start, length));
            while (reader.BaseStream.Position < length) read.Add((reader.ReadString(), ReadValue(reader)));
        }
        catch (Exception failure) when (failure is IOException or InvalidDataException or FormatException or ArgumentException)
        {
            return false;
        }
        foreach (var (key, value) in read)
        {
            if (value is not null) values[key] = value;
            else values.Remove(key);
        }
        position = start + length;
        return true;
    }

    /// <param name="Replaces">Whether the record holds every value, and replaces the file.</param>
    /// <param name="Keys">The changes that the record holds.</param>
    private sealed record Write(byte[] Bytes, bool Replaces, string[] Keys, Action<Exception?>? Written);

    private static Kind KindOf(object? value) => value switch
    {
        null => Kind.Deleted,
        int => Kind.Int,
        float => Kind.Float,
        bool => Kind.Bool,
        string => Kind.Text,
        Dictionary<int, bool> => Kind.Flags,
        _ => throw new NotSupportedException($"A {value.GetType().Name} cannot be stored"),
    };

    private static void WriteValue(BinaryWriter writer, object? value)
    {
        writer.Write((byte)KindOf(value));
        switch (value)
        {
            case int number: writer.Write(number); break;
            case float number: writer.Write(number); break;
            case bool flag: writer.Write(flag); break;
            case string text: writer.Write(text); break;
            case Dictionary<int, bool> flags:
                writer.Write(flags.Count);
                foreach (var (id, flag) in flags)
                {
                    writer.Write(id);
                    writer.Write(flag);
                }
                break;
        }
    }

    private static object? ReadValue(BinaryReader reader) => (Kind)reader.ReadByte() switch
    {
        Kind.Int => reader.ReadInt32(),
        Kind.Float => reader.ReadSingle(),
        Kind.Bool => reader.ReadBoolean(),
        Kind.Text => reader.ReadString(),
        Kind.Flags => Enumerable.Range(0, reader.ReadInt32()).ToDictionary(_ => reader.ReadInt32(), _ => reader.ReadBoolean()),
        Kind.Deleted => null,
        var kind => throw new InvalidDataException($"A value of kind {(byte)kind} cannot be read"),
    };
}
