namespace Emberway.Backend.Collections.Pets;

using Emberway.Backend.Frame;
using Emberway.Rules.Collections.Pets;

/// <summary>What the server keeps of one account's pets.</summary>
[Section("pets")]
public sealed class PetAccount
{
    /// <summary>Null until the pets are first asked for.</summary>
    public PetCollectionState? state;

    /// <summary>The sequence that the next ticket of the epoch gets.</summary>
    public long nextTicketSeq = 1;

    /// <summary>Made once for an account; the game sets aside operations that it made under another.</summary>
    public string interactionEpoch = "";

    /// <summary>Rises with every change of the pets or the research, so that the game can tell an older reply.</summary>
    public long interactionRevision;

    /// <summary>The operations applied lately, by which a batch sent again is told from another device's.</summary>
    public List<AppliedOperation> appliedOperations = [];
}
