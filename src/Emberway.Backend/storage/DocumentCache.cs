using System.Collections.Concurrent;

namespace Emberway.Backend.Storage;

/// <summary>
/// The documents as the server last read or committed them, so that a call on an account that was called lately reads none
/// of its rows. The server is the only writer of its database while it runs: an entry changes only once a commit of its
/// account has succeeded, and goes whenever a commit of it fails or its rows change by other means, so that the next call
/// reads the disk. Nothing of it outlives the server.
/// </summary>
/// <param name="mostBytes">What the kept sections may hold in all; beyond it, documents are forgotten.</param>
internal sealed class DocumentCache(long mostBytes)
{
    private readonly ConcurrentDictionary<string, StoredDocument> documents = new();
    private readonly Lock trimming = new();
    private long bytes;

    /// <returns>A copy that the caller may change, or null when the account's document is not kept.</returns>
    public StoredDocument? Find(string account) =>
        documents.TryGetValue(account, out StoredDocument? kept) ? new StoredDocument(kept.Version, new(kept.Sections)) : null;

    /// <summary>Keeps a copy of a document as it is stored.</summary>
    public void Put(string account, StoredDocument stored) =>
        Keep(account, new StoredDocument(stored.Version, new(stored.Sections)));

    /// <summary>
    /// Takes in a commit that has succeeded: its changed sections over the version before. A document that is not kept at
    /// that version is forgotten, and read again when it is next asked for.
    /// </summary>
    public void Advance(string account, StoredDocument next)
    {
        if (next.Version == 1 && !documents.ContainsKey(account))
        {
            // A new document holds nothing but what its first commit wrote.
            Put(account, next);
            return;
        }
        if (!documents.TryGetValue(account, out StoredDocument? before) || before.Version != next.Version - 1)
        {
            Forget(account);
            return;
        }
        var merged = new StoredDocument(next.Version, new(before.Sections));
        foreach (var (name, body) in next.Sections)
            merged.Sections[name] = body;
        Keep(account, merged);
    }

    /// <param name="document">No one else's to change.</param>
    private void Keep(string account, StoredDocument document)
    {
        // Only a call on the account keeps its document, and calls on one account never overlap.
        Forget(account);
        if (documents.TryAdd(account, document)) Interlocked.Add(ref bytes, SizeOf(document));
        if (Interlocked.Read(ref bytes) > mostBytes) Trim();
    }

    public void Forget(string account)
    {
        if (documents.TryRemove(account, out StoredDocument? gone))
            Interlocked.Add(ref bytes, -SizeOf(gone));
    }

    public void Clear()
    {
        foreach (string account in documents.Keys)
            Forget(account);
    }

    /// <summary>Forgets documents, in no order, until they hold half of what they may.</summary>
    private void Trim()
    {
        lock (trimming)
        {
            foreach (string account in documents.Keys)
            {
                if (Interlocked.Read(ref bytes) <= mostBytes / 2) break;
                Forget(account);
            }
        }
    }

    // Each entry costs some hundred bytes beside its bodies: the dictionaries, the record and the names.
    private static long SizeOf(StoredDocument document)
    {
        long size = 256;
        foreach (var (name, body) in document.Sections)
            size += 64 + name.Length * 2 + (body?.Length ?? 0);
        return size;
    }
}
