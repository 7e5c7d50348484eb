using System.Globalization;

namespace Emberway.Rules.Progression;

using Emberway.Core.Assets;
using Emberway.Rules.Data.Tables;

/// <summary>Progress on a main task, or its claim, until the backend has acknowledged it.</summary>
public sealed record MainLoopTaskPendingOperation
{
    public const string Progress = "p";
    public const string Claim = "c";
    public const int MaximumBatchSize = 100;

    public long opSeq;
    public long taskSerial;
    public MainLoopTaskType taskType;
    public string action = "";
    public int progressDelta;
    public int rewardItemID;
    public int rewardCount;

    /// <summary>
    /// For a claim: the forge operation that was to be journaled next when it was made, or the first of the auto forge batch
    /// then shown. What the game did from there on counts towards the next task, and the forge's journal may bring it to
    /// the server before the claim; 0 when unknown.
    /// </summary>
    public long forgeOpSeq;

    /// <summary>
    /// The claim's reward is in the local balance. That balance does not outlive the session, so neither does this.
    /// </summary>
    [Transient] public bool b_rewardApplied;

    /// <summary>By how much the local balance really rose.</summary>
    [Transient] public int previewRewardDelta;

    public bool IsClaim => action == Claim;

    /// <summary>
    /// The wire form: "seq|serial|type|action|delta", joined by commas. A claim that knows its forge position adds it as a
    /// sixth field.
    /// </summary>
    public static string Serialize(IEnumerable<MainLoopTaskPendingOperation> operations) => string.Join(',', operations.Select(
        entry => FormattableString.Invariant(
            $"{entry.opSeq}|{entry.taskSerial}|{(int)entry.taskType}|{entry.action}|{entry.progressDelta}")
            + (entry is { IsClaim: true, forgeOpSeq: > 0 } ? FormattableString.Invariant($"|{entry.forgeOpSeq}") : "")));

    /// <summary>Reads one entry of the wire form, which names no reward. Null if it is malformed.</summary>
    public static MainLoopTaskPendingOperation? Parse(string entry)
    {
        string[] fields = entry.Split('|');
        long forgeOpSeq = 0;
        return fields is [var seqText, var serialText, var typeText, (Progress or Claim) and var action, var deltaText, ..]
            && (fields.Length == 5 || (fields.Length == 6 && action == Claim
                && long.TryParse(fields[5], NumberStyles.None, CultureInfo.InvariantCulture, out forgeOpSeq)))
            && long.TryParse(seqText, CultureInfo.InvariantCulture, out long seq)
            && long.TryParse(serialText, CultureInfo.InvariantCulture, out long serial)
            && int.TryParse(typeText, CultureInfo.InvariantCulture, out int type)
            && int.TryParse(deltaText, CultureInfo.InvariantCulture, out int delta)
                ? new()
                {
                    opSeq = seq, taskSerial = serial, taskType = (MainLoopTaskType)type, action = action,
                    progressDelta = delta, forgeOpSeq = forgeOpSeq,
                }
                : null;
    }
}
