namespace Emberway.Backend.Collections.Skills;

using Emberway.Backend.Frame;
using Emberway.Rules.Collections.Skills;

/// <summary>What the server keeps of one account's skills.</summary>
[Section("skills")]
public sealed class SkillAccount
{
    /// <summary>Null until the skills are first asked for.</summary>
    public SkillCollectionState? state;

    /// <summary>The sequence that the next ticket gets; it never goes back, so no ticket is issued twice.</summary>
    public long nextTicketSeq = 1;

    /// <summary>The operations applied lately, by which a batch sent again is told from another device's.</summary>
    public List<AppliedOperation> appliedOperations = [];
}
