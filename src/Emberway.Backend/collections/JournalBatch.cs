namespace Emberway.Backend.Collections;

using Emberway.Backend.Collections.Training;
using Emberway.Backend.Frame;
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

    /// <summary>
    /// How the numbers of a batch that starts at <paramref name="fromOpSeq"/> stand against what was applied. An empty
    /// batch, which only asks for the state or for tickets, follows on.
    /// </summary>
    public static BatchOrder OrderOf<T>(List<T> operations, Func<T, long> opSeqOf, long fromOpSeq, long ackedOpSeq,
        List<AppliedOperation> applied)
    {
        if (operations.Count == 0) return BatchOrder.FollowsOn;
        if (!IsNumberedInOrder(operations.Select(opSeqOf), fromOpSeq)) return BatchOrder.Misnumbered;
        // One numbered as an operation that another device applied first is no resend of it: the game numbers its journal
        // on from the server's and sends again.
        return fromOpSeq <= ackedOpSeq + 1 && !PassesOverAnother(applied, operations, opSeqOf, ackedOpSeq)
            ? BatchOrder.FollowsOn
            : BatchOrder.OutOfStep;
    }

    /// <summary>
    /// Applies the operations that follow the acknowledged one in turn, each spend counted in the training cycle that the
    /// game named for it, and notes each as applied. The batch is taken whole or not at all, so that the game's journal
    /// never splits: the first refusal rolls the call back and is returned.
    /// </summary>
    /// <param name="apply">One operation on the state: null, or the code that refuses it.</param>
    /// <param name="ackedOpSeq">The state's acknowledged operation, moved on with each one applied.</param>
    public static string? ApplyWhole<T>(Call call, List<T> operations, Func<T, long> opSeqOf, Func<T, long> trainingCycleOf,
        Func<T, string?> apply, ref long ackedOpSeq, List<AppliedOperation> applied)
    {
        foreach (var operation in operations)
        {
            long opSeq = opSeqOf(operation);
            if (opSeq <= ackedOpSeq) continue;
            // As the game sent it, before the rules touch it.
            string digest = Digest(operation);
            if (TrainingFunctions.CountSpendIn(call, trainingCycleOf(operation), () => apply(operation)) is { } error)
            {
                call.Rollback();
                return error;
            }
            ackedOpSeq = opSeq;
            Note(applied, opSeq, digest);
        }
        return null;
    }

    /// <summary>Whether the sequence numbers run on by one from <paramref name="fromOpSeq"/>.</summary>
    private static bool IsNumberedInOrder(IEnumerable<long> opSeqs, long fromOpSeq)
    {
        long expected = fromOpSeq;
        foreach (long opSeq in opSeqs)
            if (opSeq != expected++) return false;
        return true;
    }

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
    private static bool PassesOverAnother<T>(List<AppliedOperation> applied, IEnumerable<T> operations, Func<T, long> opSeqOf,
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

/// <summary>How a batch's numbers stand against the operations that the server applied.</summary>
internal enum BatchOrder
{
    /// <summary>Its operations up to the acknowledged one are resends of those applied, and the rest come next.</summary>
    FollowsOn,

    /// <summary>Its numbers do not run on by one from its first.</summary>
    Misnumbered,

    /// <summary>It leaves a gap after the acknowledged operation, or names as applied one that another device's took.</summary>
    OutOfStep,
}

/// <summary>An operation that a collection applied: its number and <see cref="JournalBatch.Digest"/>.</summary>
public sealed class AppliedOperation
{
    public long opSeq;
    public string digest = "";
}
