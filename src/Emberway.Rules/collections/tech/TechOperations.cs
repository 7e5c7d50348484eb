namespace Emberway.Rules.Collections.Tech;

using Emberway.Rules.Collections.Pets;

/// <summary>The research operations of the pet journal, applied by the server and replayed by the game.</summary>
public static class TechOperations
{
    /// <returns>An error code of <see cref="PetErrors"/>, or null when the operation was applied.</returns>
    public static string? Apply(IPetContext context, TechResearchState state, PetCollectionPendingOperation operation)
    {
        var catalog = context.Tech.Catalog;
        if (!catalog.TryGetNode(operation.branchID, operation.nodeID, out var node)) return PetErrors.InvalidResearchNode;
        if (state.GetLevel(operation.branchID, operation.nodeID) != operation.expectedLevel) return PetErrors.InvalidResearchLevel;

        return operation.operationType switch
        {
            PetCollectionOperationType.StartResearch => Start(context, state, operation),
            _ when state.research is not { } research || !research.IsOn(operation.branchID, operation.nodeID) =>
                PetErrors.InvalidResearchNode,
            PetCollectionOperationType.SkipResearch => Skip(context, state.research, operation),
            PetCollectionOperationType.CompleteResearch => Complete(context, state, node.uniqueKey, operation),
            PetCollectionOperationType.AccelerateResearchAD => Accelerate(context, state.research, operation),
            _ => PetErrors.InvalidOperation,
        };
    }

    private static string? Start(IPetContext context, TechResearchState state, PetCollectionPendingOperation operation)
    {
        var catalog = context.Tech.Catalog;
        if (TechRules.CheckStart(catalog, state, operation.branchID, operation.nodeID, out _, out var next) is { } refusal)
            return refusal;

        int potion = Math.Max(1, catalog.Rule.potionItemID);
        int duration = TechRules.GetDurationSeconds(context.Tech, next);
        if (operation.currencyItemID != potion || operation.quotedCost < TechRules.GetPotionCost(catalog, context.Tech, next))
            return PetErrors.InsufficientPotions;
        if (!context.TrySpend(potion, operation.quotedCost)) return PetErrors.InsufficientPotions;

        long end = context.IsAuthoritative
            ? context.StartOf(operation.provisionalEndUnixSeconds - operation.durationSeconds) + duration
            : operation.provisionalEndUnixSeconds;
        int used = context.IsAuthoritative ? duration : operation.durationSeconds;
        state.research = new TechResearchTask
        {
            branchID = operation.branchID,
            nodeID = operation.nodeID,
            targetLevel = operation.expectedLevel + 1,
            potionCost = operation.quotedCost,
            durationSeconds = used,
            startUnixSeconds = end - used,
            endUnixSeconds = end,
        };
        return null;
    }

    private static string? Skip(IPetContext context, TechResearchTask research, PetCollectionPendingOperation operation)
    {
        if (operation.currencyItemID != context.Pets.DiamondItemID) return PetErrors.InvalidSkipQuote;
        int cost = operation.quotedCost;
        if (context.IsAuthoritative)
        {
            // As for eggs, the game prices a research that the server has not confirmed at its whole length.
            long left = Math.Min(research.endUnixSeconds - context.Now, research.durationSeconds);
            if (left > 0 && operation.quotedCost < TechRules.GetSkipDiamondCost(left)) return PetErrors.InvalidSkipQuote;
            // A research whose time is up, as one that another device skipped first, has nothing left to skip.
            if (left <= 0 && cost >= 0) cost = 0;
        }
        if (cost < 0 || !context.TrySpend(operation.currencyItemID, cost))
            return PetErrors.InsufficientDiamonds;
        research.endUnixSeconds = context.IsAuthoritative
            ? Math.Min(research.endUnixSeconds, context.Now)
            : operation.provisionalEndUnixSeconds;
        return null;
    }

    private static string? Complete(IPetContext context, TechResearchState state, string key, PetCollectionPendingOperation operation)
    {
        if (context.IsAuthoritative && state.research!.endUnixSeconds > context.Now) return PetErrors.ResearchNotComplete;
        state.levels[key] = operation.expectedLevel + 1;
        state.research = null;
        return null;
    }

    private static string? Accelerate(IPetContext context, TechResearchTask research, PetCollectionPendingOperation operation)
    {
        if (!context.IsAuthoritative)
        {
            research.endUnixSeconds = operation.provisionalEndUnixSeconds;
            return null;
        }
        // A video watched with time left whose batch came only once the research was over, as behind a lost connection,
        // has nothing to take off: it is passed over and uses none of the day's, rather than refusing the whole batch.
        if (research.endUnixSeconds <= context.Now) return null;
        if (!context.TryUseAdSpeedUp()) return PetErrors.InvalidAdSpeedUp;
        research.endUnixSeconds = Math.Max(context.Now, research.endUnixSeconds - TechRules.AdSpeedUpSeconds);
        return null;
    }
}
