namespace Emberway.Rules.Forge.Wire;

/// <summary>One journaled decision: a ticket was spent, and this is what became of its item.</summary>
public sealed class ForgePendingOperation
{
    public long opSeq;
    public int ticketEpoch;
    public string batchId = "";
    public long rollSeq;
    public int configVersion;

    /// <summary>Equip, sell, equip-sell or auto-sell, of <see cref="ForgeActions"/>.</summary>
    public string action = "";
    public string expectedInstanceId = "";
    public bool confirmHighRarity;

    /// <summary>The operations of one batch share a group, which the server applies whole or not at all.</summary>
    public string forgeGroupId = "";
    public int forgeGroupIndex;
    public int forgeGroupCount = 1;

    /// <summary>The settings under which the batch was made.</summary>
    public ForgeAutoSettingsSnapshot? autoSettings;

    /// <summary>
    /// Research's share of a sale's price, in basis points, as the game priced it. The research that the game has may not
    /// have reached the server yet, or may have reached it first; the server checks it (<see cref="ForgeTech"/>).
    /// </summary>
    public int sellBonusPoints = UnstatedSellBonusPoints;

    /// <summary>Not a sale, or a sale journaled before sales stated their share; priced by the research held.</summary>
    public const int UnstatedSellBonusPoints = -1;

    /// <summary>An operation that names the ticket and has no action yet.</summary>
    public static ForgePendingOperation For(ForgeRollTicket ticket) => new()
    {
        ticketEpoch = ticket.ticketEpoch,
        batchId = ticket.batchId,
        rollSeq = ticket.rollSeq,
        configVersion = ticket.configVersion,
        expectedInstanceId = ticket.instanceId,
    };

    public bool Spends(ForgeRollTicket ticket) => ticket.IsAt(ticketEpoch, rollSeq) && batchId == ticket.batchId
        && configVersion == ticket.configVersion && expectedInstanceId == ticket.instanceId;
}

/// <summary>The body of a sync request.</summary>
public sealed class ForgeOperationList
{
    public List<ForgePendingOperation> operations = [];
    public ForgeAutoSettingsSnapshot? autoSettings;
}

/// <summary>A group is complete when its members stand together, in order, and agree on its id and size.</summary>
public static class ForgeOperationGroups
{
    public static bool TryGetCompleteForgeOperationGroup(
        List<ForgePendingOperation> operations, int start, out List<ForgePendingOperation> group)
    {
        int size = GetCompleteGroupSize(operations, start);
        group = size > 0 ? operations.GetRange(start, size) : [];
        return size > 0;
    }

    /// <summary>
    /// How many leading operations form complete groups, without splitting one or passing <paramref name="maxCount"/>.
    /// </summary>
    public static int GetCompletePrefixCount(List<ForgePendingOperation> operations, int maxCount = int.MaxValue)
    {
        int count = 0;
        while (GetCompleteGroupSize(operations, count) is > 0 and var size && count + size <= maxCount) count += size;
        return count;
    }

    public static bool ContainsOnlyCompleteGroups(List<ForgePendingOperation> operations) =>
        GetCompletePrefixCount(operations) == operations.Count;

    /// <summary>0 when no complete group begins there.</summary>
    private static int GetCompleteGroupSize(List<ForgePendingOperation> operations, int start)
    {
        if (start < 0 || start >= operations.Count || operations[start] is not { } first) return 0;
        int size = first.forgeGroupCount;
        if (size is < 1 or > ForgeSaveData.MaxBatchCount || start + size > operations.Count
            || string.IsNullOrWhiteSpace(first.forgeGroupId)) return 0;
        for (int i = 0; i < size; i++)
        {
            var member = operations[start + i];
            if (member?.forgeGroupId != first.forgeGroupId || member.forgeGroupCount != size || member.forgeGroupIndex != i)
                return 0;
        }
        return size;
    }
}
