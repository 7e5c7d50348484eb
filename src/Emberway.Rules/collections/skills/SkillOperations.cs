namespace Emberway.Rules.Collections.Skills;

/// <summary>
/// Applies one journaled skill operation to a skill state. The server runs it on every operation that it receives, and
/// the game on every operation that it replays over a snapshot. A refusal leaves the state as it was.
/// </summary>
public static class SkillOperations
{
    /// <returns>An error code of <see cref="SkillErrors"/>, or null when the operation was applied.</returns>
    public static string? Apply(ISkillContext context, SkillCollectionState state, SkillCollectionPendingOperation operation) =>
        operation.operationType switch
        {
            SkillCollectionOperationType.Upgrade => Upgrade(context, state, operation),
            SkillCollectionOperationType.Equip => Equip(context, state, operation),
            SkillCollectionOperationType.Summon => Summon(context, state, operation),
            _ => SkillErrors.InvalidOperation,
        };

    private static string? Upgrade(ISkillContext context, SkillCollectionState state, SkillCollectionPendingOperation operation)
    {
        if (!state.skills.TryGetValue(operation.skillID, out var owned) || owned.level != operation.expectedLevel
            || operation.targetLevel != operation.expectedLevel + 1)
            return SkillErrors.InvalidUpgrade;
        int cost = SkillRules.GetUpgradeCost(context.Skills, operation.skillID, owned.level);
        if (cost is < 1 or >= SkillCatalog.Unaffordable) return SkillErrors.InvalidUpgrade;
        if (owned.shards < cost) return SkillErrors.InsufficientShards;
        owned.level = operation.targetLevel;
        owned.shards -= cost;
        return null;
    }

    private static string? Equip(ISkillContext context, SkillCollectionState state, SkillCollectionPendingOperation operation)
    {
        if (!SkillRules.IsValidEquippedSnapshot(state, operation.equippedSkillIDs, context.OpenEquipSlotCount))
            return SkillErrors.InvalidEquip;
        state.equipped = [.. operation.equippedSkillIDs.Take(SkillCatalog.EquipSlotCount).Select(id => Math.Max(0, id))];
        return null;
    }

    /// <summary>
    /// The tickets must be the ones at the head of the list, in order, and every result the one they give; the price is
    /// what the tables ask today, whatever the game quoted.
    /// </summary>
    private static string? Summon(ISkillContext context, SkillCollectionState state, SkillCollectionPendingOperation operation)
    {
        var catalog = context.Skills;
        int count = operation.drawCount;
        if (count is not (1 or 5) || operation.rollTickets.Count != count || operation.resultSkillIDs.Length != count)
            return SkillErrors.InvalidDrawCount;
        if (operation.ticketEpoch != state.ticketEpoch) return SkillErrors.TicketEpochChanged;
        if (state.rollTickets.Count < count) return SkillErrors.TicketOrderChanged;

        var (level, experience) = (state.summonLevel, state.summonExperience);
        for (int i = 0; i < count; i++)
        {
            var ticket = state.rollTickets[i];
            if (!ticket.IsSameAs(operation.rollTickets[i])) return SkillErrors.TicketOrderChanged;
            if (!SkillRules.TryResolveSkillID(catalog, ticket, state.ticketEpoch, level, out int skillID)
                || skillID != operation.resultSkillIDs[i])
                return SkillErrors.ResultSkillMismatch;
            (level, experience) = SkillRules.AdvanceSummonProgress(catalog, level, experience);
        }

        int cost = SkillRules.GetSummonCost(catalog, context.Tech, count);
        if (!context.TrySpend(catalog.TicketItemID, cost))
            return SkillErrors.TicketShortage(cost, context.Count(catalog.TicketItemID));

        state.rollTickets.RemoveRange(0, count);
        foreach (int skillID in operation.resultSkillIDs)
        {
            SkillRules.ApplySummonResult(catalog, state, skillID);
            (state.summonLevel, state.summonExperience) =
                SkillRules.AdvanceSummonProgress(catalog, state.summonLevel, state.summonExperience);
        }
        return null;
    }
}
