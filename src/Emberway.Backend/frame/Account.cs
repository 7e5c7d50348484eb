using System.Reflection;

namespace Emberway.Backend.Frame;

using Emberway.Backend.Storage;
using Emberway.Core.Json;

/// <summary>
/// One account's document for the length of a call. Change the sections in place: whatever differs at the end is
/// committed. Sections that a call does not ask for are never decoded.
/// </summary>
public sealed class Account
{
    private readonly Database database;
    private readonly Dictionary<string, byte[]?> encoded;
    private readonly Dictionary<string, (object Value, byte[] Before)> open = [];

    // Entries as stored or kept, null where there is none, and those decoded since the last keep, as the sections are.
    private readonly Dictionary<(string Ledger, string Key), byte[]?> entries = [];
    private readonly Dictionary<(string Ledger, string Key), (ILedgerEntry Value, byte[]? Before, LedgerAttribute Mark)>
        openEntries = [];

    internal Account(string id, StoredDocument stored, Database database)
    {
        Id = id;
        encoded = stored.Sections;
        this.database = database;
    }

    public string Id { get; }

    public ItemBalances Items => Section<ItemBalances>();

    public Profile Profile => Section<Profile>();

    /// <summary>The sections in which a change has been kept since the document was loaded.</summary>
    internal Dictionary<string, byte[]?> Changes { get; } = [];

    /// <summary>The ledger entries in which a change has been kept since the document was loaded.</summary>
    internal Dictionary<(string Ledger, string Key), LedgerEntry> EntryChanges { get; } = [];

    internal bool HasChanges => Changes.Count > 0 || EntryChanges.Count > 0;

    /// <summary>A record marked with <see cref="SectionAttribute"/>; a new one when the account has none yet.</summary>
    public T Section<T>() where T : class, new()
    {
        string name = NameOf<T>.Value ?? throw new InvalidOperationException($"{typeof(T).Name} has no [Section].");
        if (open.TryGetValue(name, out var section))
            return (T)section.Value;

        if (encoded.TryGetValue(name, out byte[]? json))
            json ??= encoded[name] = database.LoadSection(Id, name);
        T value = json is null ? new T() : Json.ReadUtf8<T>(json);
        open[name] = (value, json ?? Json.WriteUtf8(value));
        return value;
    }

    /// <summary>The entries of a record marked with <see cref="LedgerAttribute"/>.</summary>
    public Ledger<T> Ledger<T>() where T : class, ILedgerEntry => new(this);

    internal ILedgerEntry? FindEntry(LedgerAttribute mark, string key, Func<byte[], ILedgerEntry> decode)
    {
        var slot = (mark.Name, key);
        if (openEntries.TryGetValue(slot, out var entry))
            return entry.Value;

        if (!entries.TryGetValue(slot, out byte[]? json))
            entries[slot] = json = database.LoadEntry(Id, mark.Name, key);
        if (json is null) return null;
        ILedgerEntry value = decode(json);
        openEntries[slot] = (value, json, mark);
        return value;
    }

    internal void AddEntry(LedgerAttribute mark, string key, ILedgerEntry entry) =>
        openEntries[(mark.Name, key)] = (entry, null, mark);

    /// <summary>Makes the changes so far the point to which <see cref="Revert"/> returns.</summary>
    /// <returns>Whether there were any.</returns>
    internal bool Keep()
    {
        // Most sections of a call are only read: their JSON is compared as it is written, and kept only when it differs.
        List<(string Name, object Value, byte[] Json)>? changes = null;
        foreach (var (name, (value, before)) in open)
        {
            if (Json.WriteUtf8UnlessSame(value, before) is { } json)
                (changes ??= []).Add((name, value, json));
        }

        foreach (var (name, value, json) in changes ?? [])
            open[name] = (value, encoded[name] = Changes[name] = json);
        bool entriesChanged = KeepEntries();
        return entriesChanged || changes is not null;
    }

    private bool KeepEntries()
    {
        List<((string Ledger, string Key) Slot, byte[] Json)>? changes = null;
        foreach (var (slot, (value, before, _)) in openEntries)
        {
            if ((before is null ? Json.WriteUtf8(value) : Json.WriteUtf8UnlessSame(value, before)) is { } json)
                (changes ??= []).Add((slot, json));
        }

        foreach (var (slot, json) in changes ?? [])
        {
            var (value, before, mark) = openEntries[slot];
            openEntries[slot] = (value, entries[slot] = json, mark);
            // An entry added earlier in the call still makes room when it is written again.
            bool added = before is null || EntryChanges.GetValueOrDefault(slot)?.KeepAtMost is not null;
            EntryChanges[slot] = new LedgerEntry(
                slot.Ledger, slot.Key, json, value.Age, value.MayBeDropped, added ? mark.MostKept : null);
        }
        return changes is not null;
    }

    internal void Revert()
    {
        open.Clear();
        openEntries.Clear();
    }

    private static class NameOf<T>
    {
        public static readonly string? Value = typeof(T).GetCustomAttribute<SectionAttribute>()?.Name;
    }
}
