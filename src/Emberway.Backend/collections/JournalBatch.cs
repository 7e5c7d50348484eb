namespace Emberway.Backend.Collections;

using Emberway.Rules.Collections;

/// <summary>
/// How a collection's sync call takes a batch of the game's journal: the operations are numbered one after another from
/// the batch's first, those up to the acknowledged one were applied before and are passed over, and the rest must follow
/// on from it.
/// </summary>
internal static class JournalBatch
{
    /// <summary>As many applied operations as one batch holds, so that a batch sent again is checked whole.</summary>
    public const int KeptDigests = 100;

    /// <summary>Whether the sequence numbers run on by one from <paramref name="fromOpSeq"/>.</summary>
    public static bool IsNumberedInOrder(IEnumerable<long> opSeqs, long fromOpSeq)
    {
        long expected = fromOpSeq;
        foreach (long opSeq in opSeqs)
            if (opSeq != expected++) return false;
        return true;
    }

    /// <summary>Whether a batch that starts at <paramref name="fromOpSeq"/> leaves no gap after the acknowledged operation.</summary>
    public static bool FollowsOn(long fromOpSeq, long ackedOpSeq) => fromOpSeq <= ackedOpSeq + 1;

    /// <summary>A short fingerprint of an operation as the server read it, which the game can make of its own.</summary>
    public static string Digest<T>(T operation) => OperationDigest.Of(operation);

    /// <summary>
    /// Whether an operation that is to be passed over as applied was applied under its number as another one: the same
    /// account's other device journaled its own operation under that number first. Operations applied before digests were
    /// kept, or too long ago, pass as they did.
    /// </summary>
    private static bool WasAnother(List<AppliedOperation> applied, long opSeq, string digest) =>
        applied.Find(kept => kept.opSeq == opSeq) is { } kept && kept.digest != digest;

    /// <summary>Whether any of the operations to be passed over as applied <see cref="WasAnother"/>.</summary>
    public static bool PassesOverAnother<T>(List<AppliedOperation> applied, IEnumerable<T> operations, Func<T, long> opSeqOf,
        long ackedOpSeq) =>
        operations.Any(operation => opSeqOf(operation) <= ackedOpSeq && WasAnother(applied, opSeqOf(operation), Digest(operation)));

    /// <summary>Notes an operation just applied, keeping the newest <see cref="KeptDigests"/>.</summary>
    public static void Note(List<AppliedOperation> applied, long opSeq, string digest)
    {
        applied.RemoveAll(kept => kept.opSeq >= opSeq);
        applied.Add(new AppliedOperation { opSeq = opSeq, digest = digest });
        if (applied.Count > KeptDigests) applied.RemoveRange(0, applied.Count - KeptDigests);
    }
}

/// <summary>An operation that a collection applied: its number and <see cref="JournalBatch.Digest"/>.</summary>
public sealed class AppliedOperation
{
    public long opSeq;
    public string digest = "";
}
