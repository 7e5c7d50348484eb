namespace Emberway.Rules.Collections.Pets;

/// <summary>What a journaled operation does. Types 4 and up exist only under the interaction protocol.</summary>
public enum PetCollectionOperationType
{
    Craft = 0,
    Equip = 1,
    StartHatch = 2,
    Feed = 3,
    SkipHatch = 4,
    Reveal = 5,
    StartResearch = 6,
    SkipResearch = 7,
    CompleteResearch = 8,
    AccelerateResearchAD = 9,
}

/// <summary>
/// One journaled action of the pets or of research. Every key is written for every type; a type fills only its own fields.
/// </summary>
public sealed class PetCollectionPendingOperation
{
    public long opSeq;
    public PetCollectionOperationType operationType;
    public int drawCount;
    public int ticketEpoch;
    public List<PetCollectionRollTicket> rollTickets = [];
    public List<string> resultCanInstanceIDs = [];
    public List<int> resultQualities = [];
    public List<string> equippedPetInstanceIDs = [];
    public string canInstanceID = "";

    /// <summary>-1, for none, when the key is absent.</summary>
    public int hatchSlotIndex = -1;
    public long provisionalEndUnixSeconds;
    public string targetPetInstanceID = "";
    public int expectedLevel;
    public int expectedExperience;
    public int resultLevel;
    public int resultExperience;
    public List<string> materialPetInstanceIDs = [];
    public List<string> materialCanInstanceIDs = [];
    public int currencyItemID;
    public int quotedCost;
    public int durationSeconds;
    public string branchID = "";
    public int nodeID;
    public List<string> resultPetInstanceIDs = [];
    public List<int> resultPetIDs = [];

    /// <summary>
    /// The skill training cycle that the device counted the operation's spend in; -1 when it knew of none, or in an operation
    /// stored before.
    /// </summary>
    public long trainingCycle = -1;

    public bool IsInteraction => operationType >= PetCollectionOperationType.SkipHatch;

    public bool IsResearch => operationType >= PetCollectionOperationType.StartResearch;
}

/// <summary>The operations of one sync request, as they are sent.</summary>
public sealed class PetCollectionOperationList
{
    public int schemaVersion = 1;
    public List<PetCollectionPendingOperation> operations = [];
}
