using System.Text.Json.Serialization;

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

    /// <summary>
    /// A number drawn for each video's speed-up of research. Two devices that speed the same research up at once build the
    /// same operation otherwise, under the same number, and the server would pass the second over as the first sent again:
    /// a video watched for nothing. 0, and then not written, in every other operation, so theirs read as they always did.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public long videoNonce;

    public bool IsInteraction => operationType >= PetCollectionOperationType.SkipHatch;

    public bool IsResearch => operationType >= PetCollectionOperationType.StartResearch;
}

/// <summary>The operations of one sync request, as they are sent.</summary>
public sealed class PetCollectionOperationList
{
    public int schemaVersion = 1;
    public List<PetCollectionPendingOperation> operations = [];
}
