namespace Emberway.Rules.Collections.Skills;

/// <summary>What a journaled skill operation does.</summary>
public enum SkillCollectionOperationType
{
    Upgrade = 0,
    Equip = 1,
    Summon = 2,
}

/// <summary>One journaled skill action. Every key is written for every type; a type fills only its own fields.</summary>
public sealed class SkillCollectionPendingOperation
{
    public long opSeq;
    public SkillCollectionOperationType operationType;
    public int skillID;
    public int expectedLevel;
    public int targetLevel;
    public int[] equippedSkillIDs = [];
    public int drawCount;
    public int quotedCost;
    public int ticketEpoch;
    public List<SkillCollectionRollTicket> rollTickets = [];
    public int[] resultSkillIDs = [];

    /// <summary>
    /// The skill training cycle that the device counted the operation's spend in; -1 when it knew of none, or in an operation
    /// stored before.
    /// </summary>
    public long trainingCycle = -1;
}

/// <summary>The operations of one sync request, as they are sent.</summary>
public sealed class SkillCollectionOperationList
{
    public const int CurrentSchemaVersion = 2;

    public int schemaVersion = CurrentSchemaVersion;
    public List<SkillCollectionPendingOperation> operations = [];
}
