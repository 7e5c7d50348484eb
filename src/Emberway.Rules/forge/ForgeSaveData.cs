namespace Emberway.Rules.Forge;

using Emberway.Rules.Forge.Wire;

/// <summary>
/// The whole forge progress of one account. The server owns the true copy; the game changes its own at once and
/// replaces it with the one in every reply. Readers rely on <see cref="Repair"/> and do not check ranges again.
/// </summary>
public sealed partial class ForgeSaveData
{
    public const int SchemaVersion = 13;

    /// <summary>
    /// Until version 13 the fight's numbers were a hundredth of today's, so an item saved then has its stats raised by this.
    /// </summary>
    public const double StatScaleSinceSchema13 = 100;
    public const int EquipmentSlotCount = 8;
    public const int AgeCount = 10;
    public const int DefaultHighestLevel = 0;
    public const int MaxEquipmentLevel = 149;
    public const int DefaultEquipmentLevelCap = 99;
    public const int MaxBatchCount = 10;

    /// <summary>The version of the five-item script that new accounts start with.</summary>
    public const int CurrentScriptVersion = 2;

    public int schemaVersion = SchemaVersion;
    public int serverRevision;
    public bool hasGoldBlessing;
    public int ticketEpoch = 1;
    public long nextRollSeq = 1;

    /// <summary>The highest journal operation that the server has applied.</summary>
    public long ackedOpSeq;

    /// <summary>The unspent tickets, oldest first.</summary>
    public List<ForgeRollTicket> rollTickets = [];

    /// <summary>The forge level, counted from 0.</summary>
    public int forgeIndex;

    /// <summary>The gold payments made towards the next level. The one that starts the timer is not counted.</summary>
    public int forgeUpgradeTier;
    public long forgeUpgradeFinishUnixSeconds;
    public bool forgeUpgradeCompletionPending;
    public int forgeUpgradeCompletionPreviousForgeIndex = -1;
    public int forgeUpgradeCompletionPreviousTier = -1;
    public int newPlayerForgeScriptVersion = 1;
    public bool newPlayerForgeScriptActive;
    public int newPlayerForgeScriptStep = 2;
    public int totalForgeCount;
    public int noHigherAgeStreak;
    public int highestForgedAge;

    /// <summary>The highest level rolled so far, by <see cref="GetHighestLevelIndex"/>.</summary>
    public List<int> highestLevels = [];
    public bool autoSellNormal;
    public List<int> autoForgeStopAges = [];
    public bool autoForgeAffixFilterEnabled;
    public List<int> autoForgeStopAffixIds = [];
    public int autoForgeBatchCount = 1;
    public List<ForgeEquipmentInstance> equipped = [];

    /// <summary>The item, forged or taken off, that waits to be equipped or sold.</summary>
    public ForgeEquipmentInstance? pendingEquipment;

    public bool AutoSellNormalUnlocked => forgeIndex > 1;

    /// <summary>The account began with the five-item script, on which the tutorial builds.</summary>
    public bool FollowsTutorial => newPlayerForgeScriptVersion == CurrentScriptVersion;

    public static int GetHighestLevelIndex(EquipmentSlot slot, int age) =>
        (int)slot is >= 0 and < EquipmentSlotCount && age is >= 1 and <= AgeCount ? (int)slot * AgeCount + age - 1 : -1;

    public int GetHighestLevel(EquipmentSlot slot, int age)
    {
        int index = GetHighestLevelIndex(slot, age);
        return index >= 0 && index < highestLevels.Count ? ClampRecord(highestLevels[index]) : DefaultHighestLevel;
    }

    public void RecordGeneratedLevel(EquipmentSlot slot, int age, int level)
    {
        RepairHighestLevels();
        int index = GetHighestLevelIndex(slot, age);
        if (index >= 0) highestLevels[index] = Math.Max(highestLevels[index], ClampRecord(level));
    }

    public ForgeEquipmentInstance? GetEquipped(EquipmentSlot slot)
    {
        foreach (var item in equipped)
            if (item?.slot == slot) return item;
        return null;
    }

    /// <summary>
    /// Whether auto forge stops on the item: by <paramref name="settings"/> if they have a value, else by ours.
    /// </summary>
    public bool ShouldPauseAutoForgeFor(ForgeEquipmentInstance? equipment, ForgeAutoSettingsSnapshot? settings = null)
    {
        var (ages, filtered, affixIds) = settings is { HasValue: true }
            ? (settings.autoForgeStopAges, settings.autoForgeAffixFilterEnabled, settings.autoForgeStopAffixIds)
            : (autoForgeStopAges, autoForgeAffixFilterEnabled, autoForgeStopAffixIds);
        if (equipment is null || ages?.Contains(equipment.age) != true) return false;
        return !filtered || (affixIds is not null && equipment.affixes.Exists(affix => affixIds.Contains(affix.affixId)));
    }

    /// <summary>Takes a ticket out of the queue, wherever it stands.</summary>
    /// <param name="instanceId">The ticket's own id, which tells apart the rewards, for they all stand at place 0.</param>
    public ForgeRollTicket? FindAndRemoveTicket(int epoch, long rollSeq, string instanceId)
    {
        var ticket = rollTickets.Find(candidate => candidate.IsAt(epoch, rollSeq) && candidate.instanceId == instanceId)
            ?? rollTickets.Find(candidate => candidate.IsAt(epoch, rollSeq));
        if (ticket is not null) rollTickets.Remove(ticket);
        return ticket;
    }

    /// <summary>Drops the tickets of lower forge levels. Rewards are kept, and so is the one ticket given.</summary>
    public int RetireTicketsBefore(int index, ForgeRollTicket? except = null) =>
        rollTickets.RemoveAll(ticket => !ticket.IsFirstPayReward && ticket.forgeIndex < index && ticket != except);

    /// <summary>A copy of a repaired state that shares only the tickets, which never change.</summary>
    public ForgeSaveData Clone()
    {
        var copy = (ForgeSaveData)MemberwiseClone();
        copy.rollTickets = [.. rollTickets];
        copy.highestLevels = [.. highestLevels];
        copy.autoForgeStopAges = [.. autoForgeStopAges];
        copy.autoForgeStopAffixIds = [.. autoForgeStopAffixIds];
        copy.equipped = equipped.ConvertAll(item => item.Clone());
        copy.pendingEquipment = pendingEquipment?.Clone();
        return copy;
    }

    private static int ClampRecord(int level) => Math.Clamp(level, 0, MaxEquipmentLevel);
}
