namespace Emberway.Backend.Collections;

/// <summary>
/// How a collection's sync call takes a batch of the game's journal: the operations are numbered one after another from
/// the batch's first, those up to the acknowledged one were applied before and are passed over, and the rest must follow
/// on from it.
/// </summary>
internal static class JournalBatch
{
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
}
