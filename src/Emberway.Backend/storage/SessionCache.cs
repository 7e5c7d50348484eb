using System.Collections.Concurrent;

namespace Emberway.Backend.Storage;

/// <summary>
/// The live sessions that calls have found, so that a later call on one of them reads a single small row in place of its
/// session and login. An entry holds until it expires, and while the count of changes to logins and sessions that the server
/// has not dealt with itself stays as it was read beside the session: a ban, or a session ended by other means, moves that
/// count, and every ticket is then read again at its next call. Nothing of it outlives the server.
/// </summary>
internal sealed class SessionCache
{
    private const int MostKept = 100_000;

    /// <summary>As many as the account locks of the calls, so that two busy accounts seldom share one.</summary>
    private const int Slots = 16 * 1024;

    private readonly ConcurrentDictionary<string, Known> known = new();

    /// <summary>By a hash of the account, the commit that last ended sessions of it.</summary>
    private readonly long[] lastEnded = new long[Slots];

    /// <returns>The login of a kept session, or null when the session must be read.</returns>
    /// <param name="changes">The count of changes not dealt with, as the call's reads see it.</param>
    public Identity? Find(string ticketHash, long nowSeconds, long changes) =>
        known.TryGetValue(ticketHash, out Known? kept) && kept.Changes == changes && kept.Expires > nowSeconds
            ? kept.Identity
            : null;

    /// <summary>
    /// Keeps a session that a read found live, with nothing of the account's to deal with first (no ban, no earlier
    /// session to end).
    /// </summary>
    /// <param name="changes">The count of changes not dealt with, read together with the session.</param>
    /// <param name="since">The first commit that the read may not have seen.</param>
    public void Keep(string ticketHash, Identity identity, long expiresSeconds, long changes, long since)
    {
        ref long ended = ref lastEnded[Slot(identity.Id)];
        // The read may predate a commit that ended this very session: such a read is not kept.
        if (Volatile.Read(ref ended) >= since) return;
        if (known.Count >= MostKept) known.Clear();
        var entry = new Known(identity, expiresSeconds, changes);
        known[ticketHash] = entry;

        // That commit may also have come between the look above and the keeping, its forgetting before it.
        Interlocked.MemoryBarrier();
        if (Volatile.Read(ref ended) >= since) known.TryRemove(new KeyValuePair<string, Known>(ticketHash, entry));
    }

    /// <summary>
    /// Forgets sessions that the server itself ends, from within the commit that ends them, before any call can see it.
    /// </summary>
    /// <param name="commit">That commit's number.</param>
    public void Forget(string account, IEnumerable<string> ticketHashes, long commit)
    {
        ref long ended = ref lastEnded[Slot(account)];
        long before;
        do
            before = Volatile.Read(ref ended);
        while (commit > before && Interlocked.CompareExchange(ref ended, commit, before) != before);

        Interlocked.MemoryBarrier();
        foreach (string ticketHash in ticketHashes)
            known.TryRemove(ticketHash, out _);
    }

    /// <summary>
    /// Whether the server may have ended sessions of the account in a commit from <paramref name="since"/> on (or of an
    /// account that shares its slot).
    /// </summary>
    public bool EndedSince(string account, long since) => Volatile.Read(ref lastEnded[Slot(account)]) >= since;

    private static int Slot(string account) => (int)((uint)account.GetHashCode() % Slots);

    private sealed record Known(Identity Identity, long Expires, long Changes);
}
