namespace Emberway.Rules.Collections.Skills;

using Emberway.Rules.Collections.Tech;

/// <summary>An owned skill: its level, at least 1, and the shards held towards the next.</summary>
public sealed class SkillRecord
{
    public int level = 1;
    public int shards;

    public SkillRecord Copy() => (SkillRecord)MemberwiseClone();
}

/// <summary>One account's skills, as the server holds them and every skill reply carries them.</summary>
public sealed class SkillCollectionState
{
    public long ackedOpSeq;
    public int summonLevel = 1;
    public int summonExperience;
    public int ticketEpoch = 1;

    /// <summary>Owned skills by skill id.</summary>
    public SortedDictionary<int, SkillRecord> skills = [];

    /// <summary>Exactly three skill ids, 0 for a free slot.</summary>
    public List<int> equipped = [0, 0, 0];

    /// <summary>Tickets not yet used, oldest first.</summary>
    public List<SkillCollectionRollTicket> rollTickets = [];

    /// <summary>Drops what an older or damaged document may lack or hold in excess.</summary>
    public void Repair()
    {
        equipped = [.. (equipped ?? []).Concat([0, 0, 0]).Take(SkillCatalog.EquipSlotCount).Select(id => Math.Max(0, id))];
        skills ??= [];
        rollTickets = [.. (rollTickets ?? []).Where(ticket => ticket is not null)];
        summonLevel = Math.Max(1, summonLevel);
        summonExperience = Math.Max(0, summonExperience);
        ticketEpoch = Math.Max(1, ticketEpoch);
        ackedOpSeq = Math.Max(0, ackedOpSeq);
    }
}

/// <summary>What the skill rules need besides the skill state. The game and the server each answer in their own way.</summary>
public interface ISkillContext
{
    SkillCatalog Skills { get; }

    ITechModifiers Tech { get; }

    int OpenEquipSlotCount { get; }

    int Count(int itemID);

    /// <summary>Takes the whole amount or nothing.</summary>
    bool TrySpend(int itemID, int amount);
}
