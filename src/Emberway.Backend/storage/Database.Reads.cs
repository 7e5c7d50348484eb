namespace Emberway.Backend.Storage;

// A request's reads share one read transaction: its session, its document, its receipts and whatever else it reads before
// its write. Each new transaction finds the log changed under a busy server, and so reads its pages again; one for all of
// a call's reads does that once.
internal sealed partial class Database
{
    /// <summary>As many as the account locks of the calls, so that two busy accounts seldom share one.</summary>
    private const int CommitSlots = 16 * 1024;

    /// <summary>By a hash of the account, the commit that last wrote its document; a call's older look at it is stale.</summary>
    private readonly long[] lastCommits = new long[CommitSlots];

    /// <summary>
    /// On each thread, the reads that are held together: the database, and once a read has begun, its connection in its
    /// transaction and the first commit that the transaction may not see.
    /// </summary>
    [ThreadStatic] private static (Database? Of, Connection? Reader, long Since) held;

    /// <summary>
    /// Until it is disposed, the thread's reads share one transaction, which a write ends: what is read after it is read
    /// anew. Each request is such a scope, so that a ban written into the file takes effect at the next one.
    /// </summary>
    public HeldReads ReadTogether()
    {
        if (held.Of is not null) return default;
        held = (this, null, 0);
        return new HeldReads(this);
    }

    /// <summary>
    /// Another call on the account may have committed since the held transaction began, and a call must see what the one
    /// before it wrote: such a transaction ends, and the account is read anew.
    /// </summary>
    private void ReadFreshOf(string account)
    {
        if (held.Of == this && held.Reader is not null
            && Volatile.Read(ref lastCommits[CommitSlot(account)]) >= held.Since)
        {
            EndHeldReads();
        }
    }

    private void NoteCommitOf(string account, long number)
    {
        ref long last = ref lastCommits[CommitSlot(account)];
        long before;
        do
            before = Volatile.Read(ref last);
        while (number > before && Interlocked.CompareExchange(ref last, number, before) != before);
    }

    private static int CommitSlot(string account) => (int)((uint)account.GetHashCode() % CommitSlots);

    /// <returns>The connection of the held transaction, begun now if none is; null when the thread holds none.</returns>
    private Connection? HeldReader()
    {
        if (held.Of != this) return null;
        if (held.Reader is { } reader) return reader;

        reader = idleReaders.TryPop(out Connection? idle) ? idle : new Connection(path);
        // The commits before this one had ended when it was numbered; the transaction sees them all.
        long since = Volatile.Read(ref visible);
        reader.BeginRead();
        held = (this, reader, since);
        return reader;
    }

    private T Noted<T>(T read)
    {
        lastRead = (this, Volatile.Read(ref visible));
        return read;
    }

    private void EndHeldReads()
    {
        if (held.Of != this || held.Reader is not { } reader) return;
        held = (this, null, 0);
        try
        {
            reader.EndRead();
        }
        catch
        {
            // A connection whose transaction did not end is not used again.
            reader.Dispose();
            throw;
        }
        idleReaders.Push(reader);
    }

    /// <summary>Ends the reads that <see cref="ReadTogether"/> holds.</summary>
    public readonly struct HeldReads(Database? of) : IDisposable
    {
        public void Dispose()
        {
            if (of is null) return;
            try
            {
                of.EndHeldReads();
            }
            finally
            {
                held = default;
            }
        }
    }
}
