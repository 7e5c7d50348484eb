using System.Text.RegularExpressions;

namespace Emberway.Backend.Data;

using Emberway.Backend.Frame;

/// <summary>
/// The highest batch applied of each upload stream. A stream is one journal on one device, and its batches come one at
/// a time and in order, so one number tells all that have arrived, however old they are.
/// </summary>
[Section("coinStreams")]
public sealed partial class CoinStreams
{
    private const int MostKept = 64;

    /// <summary>The one that was used last comes last.</summary>
    public List<Receipt> streams = [];

    /// <summary>Reads an operation id of the form "cu_" stream "_" sequence.</summary>
    public static Receipt? ParseBatchId(string operationId) =>
        BatchId().Match(operationId) is { Success: true } match
            ? new Receipt { id = match.Groups[1].Value, sequence = long.Parse(match.Groups[2].ValueSpan) }
            : null;

    /// <summary>Records a batch as applied. False if it has been before.</summary>
    public bool TryAdvance(Receipt batch)
    {
        if (streams.Exists(stream => stream.id == batch.id && stream.sequence >= batch.sequence)) return false;
        streams.RemoveAll(stream => stream.id == batch.id);
        streams.Add(batch);
        if (streams.Count > MostKept) streams.RemoveAt(0);
        return true;
    }

    /// <summary>What the batch dropped, if it is the last applied of its stream; an older one's answer is no longer awaited.</summary>
    public int[] DroppedBy(Receipt batch) =>
        streams.Find(stream => stream.id == batch.id && stream.sequence == batch.sequence)?.dropped ?? [];

    [GeneratedRegex(@"\Acu_([0-9a-fA-F]{32})_([0-9]{1,18})\z")]
    private static partial Regex BatchId();

    public sealed class Receipt
    {
        public string id = "";
        public long sequence;

        /// <summary>The items of which the batch's gain was cut down, for an answer given again after a lost one.</summary>
        public int[] dropped = [];
    }
}
