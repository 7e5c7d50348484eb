namespace Emberway.Backend.Collections.Tech;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Frame;
using Emberway.Core.Json;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Tech;

/// <summary>
/// Research by direct call, for a game that does not journal it with the pets. The same rules and the same revision as
/// the journal's research operations; the server sets every price and time itself.
/// </summary>
internal static class TechFunctions
{
    [CloudFunction("GetPersonalTechTreeData", Housekeeping = true)]
    private static object GetPersonalTechTreeData(Call call) =>
        PetKeeper.IsAvailable(call) ? new PetKeeper(call).TechReply("") : Unavailable();

    [CloudFunction("StartPersonalTechResearch")]
    private static object Start(Call call) => Mutate(call, PetCollectionOperationType.StartResearch);

    /// <summary>The diamond skip, at the server's price.</summary>
    [CloudFunction("AcceleratePersonalTechResearch")]
    private static object Accelerate(Call call) => Mutate(call, PetCollectionOperationType.SkipResearch);

    [CloudFunction("CompletePersonalTechResearch")]
    private static object Complete(Call call) => Mutate(call, PetCollectionOperationType.CompleteResearch);

    private static object Mutate(Call call, PetCollectionOperationType type)
    {
        string branch = call.Args.Text("rc_branchId");
        int node = call.Args.Int("rc_nodeId");
        string operationId = call.Args.Id("rc_operationId");
        if (!PetKeeper.IsAvailable(call)) return Unavailable();

        string payload = $"{type}|{branch}|{node}";
        var keeper = new PetKeeper(call);
        if (call.FindReceipt(operationId) is { } receipt)
            return keeper.TechReply(receipt.Matches(payload) ? "" : PetErrors.PayloadMismatch);

        var before = (Json.Write(keeper.Research), keeper.Count(keeper.Pets.DiamondItemID), keeper.Count(keeper.PotionItemID));
        if (TechOperations.Apply(keeper, keeper.Research, Quote(keeper, type, branch, node)) is { } error)
        {
            call.Rollback();
            return new PetKeeper(call).TechReply(error);
        }
        // A skip of a research whose time is up changes nothing: it is answered as done, and moves no revision, however
        // often it comes.
        if (before != (Json.Write(keeper.Research), keeper.Count(keeper.Pets.DiamondItemID), keeper.Count(keeper.PotionItemID)))
            keeper.Commit();
        call.LeaveReceipt(operationId, "", payload);
        return keeper.TechReply("");
    }

    /// <summary>The operation as the game would have built it now, at the server's prices.</summary>
    private static PetCollectionPendingOperation Quote(PetKeeper keeper, PetCollectionOperationType type, string branch, int node)
    {
        var research = keeper.Research;
        var operation = new PetCollectionPendingOperation
        {
            operationType = type,
            branchID = branch,
            nodeID = node,
            expectedLevel = research.GetLevel(branch, node),
            provisionalEndUnixSeconds = keeper.Now,
        };
        if (type == PetCollectionOperationType.StartResearch
            && keeper.Tech.Catalog.TryGetLevel(branch, node, operation.expectedLevel + 1, out var next))
        {
            operation.currencyItemID = keeper.PotionItemID;
            operation.quotedCost = TechRules.GetPotionCost(keeper.Tech.Catalog, keeper.Tech, next);
            operation.durationSeconds = 0;
        }
        else if (type == PetCollectionOperationType.SkipResearch && research.research is { } task)
        {
            // A research whose time is up has nothing left to skip, and costs nothing to skip.
            long left = Math.Min(task.endUnixSeconds - keeper.Now, task.durationSeconds);
            operation.currencyItemID = keeper.Pets.DiamondItemID;
            operation.quotedCost = left > 0 ? TechRules.GetSkipDiamondCost(left) : 0;
        }
        return operation;
    }

    private static object Unavailable() => new { success = false, error = PetErrors.ConfigUnavailable, mutationNotCommitted = true };
}
