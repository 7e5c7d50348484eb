using System.Globalization;
using System.Text.Json;

namespace Emberway.Game.Data;

using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Rules.Forge;

/// <summary>
/// Where one account's operation journal lies in the settings store. What is in it is the feature's business.
/// A journal that grows can keep its list of entries an entry to a key (<see cref="WithEntries"/>), so that a write
/// stores only the entries that changed, and costs as little with thousands of them as with ten.
/// </summary>
public sealed class JournalStore<T> where T : class
{
    private IEntries? entries;

    public JournalStore(string keyPrefix, string? playerID)
    {
        PlayerID = string.IsNullOrWhiteSpace(playerID) ? "offline" : playerID.Trim();
        Key = keyPrefix + PlayerID;
    }

    private interface IEntries
    {
        void Changed(long id);

        void Read(T journal);

        void Forget();

        void Remove();

        void Write(T journal);
    }

    /// <summary>"offline" without an account.</summary>
    public string PlayerID { get; }

    public string Key { get; }

    /// <summary>The key under which <see cref="Read"/> keeps a journal that it could not read.</summary>
    public string InvalidKey => Key + ".Invalid";

    /// <summary>
    /// Null when nothing is stored, or after logging <paramref name="damagedWarning"/> and the parser's message.
    /// </summary>
    /// <param name="keepInvalid">
    /// Whether a journal that cannot be read is kept as it stands under <see cref="InvalidKey"/>, which the game never
    /// reads. It reaches the disk with the next write.
    /// </param>
    public T? Read(string damagedWarning, bool keepInvalid = false)
    {
        string text = Prefs.GetString(Key);
        T? journal = null;
        try
        {
            if (!string.IsNullOrWhiteSpace(text)) journal = Json.Read<T>(text);
        }
        catch (JsonException error)
        {
            if (keepInvalid) Prefs.SetString(InvalidKey, text);
            Log.Warning(damagedWarning + error.Message);
        }

        if (journal is null) entries?.Forget();
        else entries?.Read(journal);
        return journal;
    }

    /// <summary>The journal is on disk when this returns; a failed write throws.</summary>
    public void Write(T journal)
    {
        Stage(journal);
        Prefs.Save();
    }

    /// <summary>
    /// Writes without waiting for the disk; <paramref name="written"/> is called at the start of a later frame, once the
    /// journal is on it, or with the failure. What the journal records may leave then.
    /// </summary>
    public void WriteThen(T journal, Action<Exception?> written)
    {
        Stage(journal);
        Prefs.SaveThen(written);
    }

    /// <summary>
    /// Puts the journal into the settings store, in memory: it reaches the disk with the next save, whichever feature makes
    /// it, together with that save's own changes.
    /// </summary>
    public void Stage(T journal)
    {
        if (entries is null) Prefs.SetString(Key, Json.Write(journal));
        else entries.Write(journal);
    }

    /// <summary>
    /// Forgets the journal with its entries, which a later journal under the same key would otherwise read as its own.
    /// A failed write throws, and the deletion then goes out with the next one.
    /// </summary>
    public void Delete()
    {
        entries?.Remove();
        Prefs.DeleteKey(Key);
        Prefs.Save();
    }

    /// <summary>
    /// Keeps the list that <paramref name="listOf"/> gives an entry to a key, by the id that each entry has, apart from
    /// the rest of the journal. A journal that holds the list itself, as stored before, still reads, and is split at
    /// its next write. Between a read and a write the list must be the journal's own.
    /// </summary>
    /// <param name="setList">Puts a list in place of the journal's own, for as long as the rest is written.</param>
    public JournalStore<T> WithEntries<TEntry>(Func<T, List<TEntry>?> listOf, Action<T, List<TEntry>> setList,
        Func<TEntry, long> idOf) where TEntry : class
    {
        entries = new Entries<TEntry>(this, listOf, setList, idOf);
        return this;
    }

    /// <summary>
    /// Has the next write store this entry again, which was changed where it stands. Entries that are added, removed or
    /// replaced need no word.
    /// </summary>
    public void EntryChanged(long id) => (entries ?? throw new InvalidOperationException("The journal keeps no entries")).Changed(id);

    /// <summary>
    /// Sets a copy aside under a dated key, which the game never reads. It reaches the disk with the next write.
    /// </summary>
    /// <returns>That key.</returns>
    public string Quarantine(T journal)
    {
        string backupKey = $"{Key}.Quarantine.{Clock.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture)}";
        Prefs.SetString(backupKey, Json.Write(journal));
        return backupKey;
    }

    private sealed class Entries<TEntry>(JournalStore<T> store, Func<T, List<TEntry>?> listOf,
        Action<T, List<TEntry>> setList, Func<TEntry, long> idOf) : IEntries where TEntry : class
    {
        /// <summary>Each stored entry, by id, as it was when written; null for one that must be written anew.</summary>
        private readonly Dictionary<long, TEntry?> stored = [];

        /// <summary>The list as last written, in its order, so that an entry added at its end is found without a search.</summary>
        private readonly List<TEntry> written = [];

        private readonly HashSet<long> changed = [];
        private readonly List<TEntry> none = [];

        private string Prefix => store.Key + "#";

        public void Changed(long id) => changed.Add(id);

        /// <summary>Adds the stored entries to the list, in the order of their ids.</summary>
        public void Read(T journal)
        {
            var list = listOf(journal) ?? [];
            var kept = new Dictionary<long, TEntry>();
            foreach (long id in StoredIds())
            {
                try
                {
                    if (Json.Read<TEntry>(Prefs.GetString(Prefix + id)) is { } entry) kept[id] = entry;
                }
                catch (JsonException error)
                {
                    Log.Warning($"[Journal] The entry '{Prefix + id}' is damaged and is dropped: {error.Message}");
                }
            }
            list.RemoveAll(entry => entry is not null && kept.ContainsKey(idOf(entry)));
            list.AddRange(kept.Values);
            list.SortKeepingLast(entry => entry is null ? long.MinValue : idOf(entry));
            setList(journal, list);

            // Nothing is known to be on disk as it stands: the feature may mend entries in place before it writes.
            Forget();
        }

        /// <summary>Has the next write remove every stored entry that its list does not hold.</summary>
        public void Forget()
        {
            stored.Clear();
            written.Clear();
            changed.Clear();
            foreach (long id in StoredIds()) stored[id] = null;
        }

        public void Remove()
        {
            foreach (long id in StoredIds().ToList()) Prefs.DeleteKey(Prefix + id);
            Forget();
        }

        public void Write(T journal)
        {
            var list = listOf(journal) ?? [];
            setList(journal, none);
            try
            {
                Prefs.SetString(store.Key, Json.Write(journal));
            }
            finally
            {
                setList(journal, list);
            }

            int same = CountUnchangedPrefix(list);
            for (int i = same; i < list.Count; i++)
            {
                if (list[i] is not { } entry) continue;
                long id = idOf(entry);
                if (ReferenceEquals(stored.GetValueOrDefault(id), entry) && !changed.Contains(id)) continue;
                stored[id] = entry;
                Prefs.SetString(Prefix + id, Json.Write(entry));
            }
            foreach (long id in changed)
            {
                if (stored.GetValueOrDefault(id) is { } entry) Prefs.SetString(Prefix + id, Json.Write(entry));
            }
            changed.Clear();

            if (stored.Count != list.Count) RemoveMissing(list);
            written.Clear();
            written.AddRange(list);
        }

        /// <summary>How many entries at the start of the list were written as they stand, in the same places.</summary>
        private int CountUnchangedPrefix(List<TEntry> list)
        {
            if (list.Count < written.Count) return 0;
            for (int i = 0; i < written.Count; i++)
            {
                if (!ReferenceEquals(list[i], written[i])) return 0;
            }
            return written.Count;
        }

        private void RemoveMissing(List<TEntry> list)
        {
            var ids = list.Where(entry => entry is not null).Select(idOf).ToHashSet();
            foreach (long id in stored.Keys.Where(id => !ids.Contains(id)).ToList())
            {
                stored.Remove(id);
                Prefs.DeleteKey(Prefix + id);
            }
        }

        private IEnumerable<long> StoredIds() => Prefs.ListKeys()
            .Where(key => key.StartsWith(Prefix, StringComparison.Ordinal))
            .Select(key => long.TryParse(key.AsSpan(Prefix.Length), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture,
                out long id) ? id : (long?)null)
            .OfType<long>();
    }
}
