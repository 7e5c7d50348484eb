namespace Emberway.Rules.Collections.Pets;

using Emberway.Rules.Collections.Tech;

/// <summary>An owned pet, as the server stores and sends it.</summary>
public sealed class PetRecord
{
    public int petID;
    public int level = 1;
    public int experience;
    public bool locked;

    public PetRecord Copy() => (PetRecord)MemberwiseClone();
}

/// <summary>An egg, in the inventory (slot -1) or in a hatch slot.</summary>
public sealed class CanRecord
{
    public int quality;
    public int hatchSlotIndex = -1;

    /// <summary>Server time at which it hatches; 0 or less while unknown.</summary>
    public long hatchEndUnixSeconds;
    public int petRoll;
    public int revealVersion;
    public int bonusRoll;
    public int bonusPetRoll;

    public CanRecord Copy() => (CanRecord)MemberwiseClone();
}

/// <summary>One account's pets, as the server holds them and every pet reply carries them.</summary>
public sealed class PetCollectionState
{
    public SortedDictionary<string, PetRecord> pets = new(StringComparer.Ordinal);
    public SortedDictionary<string, CanRecord> cans = new(StringComparer.Ordinal);

    /// <summary>Exactly three; an empty text is a free slot.</summary>
    public List<string> equipped = ["", "", ""];

    /// <summary>Exactly four; an empty text is a free slot.</summary>
    public List<string> hatchSlots = ["", "", "", ""];
    public List<PetCollectionRollTicket> rollTickets = [];
    public long ackedOpSeq;
    public int captureLevel = 1;
    public int captureProgress;
    public int openHatchSlotCount = 2;
    public int ticketEpoch = 1;
    public string interactionEpoch = "";
    public long interactionRevision;

    public bool IsEquipped(string petInstanceID) =>
        !string.IsNullOrEmpty(petInstanceID) && equipped.Contains(petInstanceID, StringComparer.Ordinal);

    /// <summary>
    /// Drops what an older or damaged document may lack or hold in excess. It holds at least the hatch slots that every
    /// account starts with, since those are not for sale.
    /// </summary>
    public void Repair(PetCatalog pets)
    {
        equipped = [.. (equipped ?? []).Concat(["", "", ""]).Take(PetCatalog.EquipSlotCount).Select(id => id ?? "")];
        hatchSlots = [.. (hatchSlots ?? []).Concat(["", "", "", ""]).Take(PetCatalog.HatchSlotCount).Select(id => id ?? "")];
        openHatchSlotCount = Math.Clamp(openHatchSlotCount, pets.InitialHatchSlotCount, PetCatalog.HatchSlotCount);
        captureLevel = Math.Clamp(captureLevel, 1, PetCatalog.MaxCaptureLevel);
        captureProgress = Math.Max(0, captureProgress);
        ticketEpoch = Math.Max(1, ticketEpoch);
    }
}

/// <summary>What the pet rules need besides the pet state. The game and the server each answer in their own way.</summary>
public interface IPetContext
{
    PetCatalog Pets { get; }

    TechModifiers Tech { get; }

    /// <summary>Server time, Unix seconds.</summary>
    long Now { get; }

    /// <summary>The server checks times and readiness itself; the game takes the ones that its operations carry.</summary>
    bool IsAuthoritative { get; }

    int OpenEquipSlotCount { get; }

    int Count(int itemID);

    /// <summary>Takes the whole amount or nothing.</summary>
    bool TrySpend(int itemID, int amount);

    /// <summary>When a timer that an operation claims to have started at that time really starts.</summary>
    long StartOf(long claimedStartUnixSeconds);

    /// <summary>Whether one more ad speed-up may be granted.</summary>
    bool TryUseAdSpeedUp();
}
