namespace Emberway.Backend.Collections.Skills;

using Emberway.Backend.Frame;
using Emberway.Core.Json;
using Emberway.Rules.Collections.Skills;

/// <summary>
/// The skills' functions. Every well-formed call gets a final answer: the state, or a code that the game either sends
/// again or takes as a refusal. Only a batch that was applied leaves a receipt, so a refused one may come again under its
/// id and succeed, as a ticket shortage does once the balance has arrived.
/// </summary>
internal static class SkillFunctions
{
    private const int MostOperations = 100;

    [CloudFunction("GetSkillCollectionData", Housekeeping = true)]
    private static object GetSkillCollectionData(Call call)
    {
        if (!SkillKeeper.CatalogOf(call).IsReady) return Unavailable(call);
        var keeper = new SkillKeeper(call, ClaimedMainline.Of(call));
        keeper.RefillTickets(0);
        return keeper.Reply();
    }

    [CloudFunction("SyncSkillCollection")]
    private static object SyncSkillCollection(Call call)
    {
        string operationId = call.Args.Id("rc_operationId");
        string text = call.Args.Text("rc_operations", "");
        long fromOpSeq = call.Args.Long("rc_fromOpSeq", 0);
        int need = Math.Clamp(call.Args.Int("rc_needTicketCount", 0), 0, SkillKeeper.TicketTarget);
        if (!SkillKeeper.CatalogOf(call).IsReady) return Unavailable(call);

        var keeper = new SkillKeeper(call, ClaimedMainline.Of(call));
        string payload = $"{fromOpSeq}|{need}|{text}";
        if (call.FindReceipt(operationId) is { } receipt)
        {
            if (!receipt.Matches(payload)) return keeper.Reply(SkillErrors.PayloadMismatch);
            keeper.RefillTickets(0);
            return keeper.Reply();
        }

        var operations = new SkillCollectionOperationList();
        if (text != "" && !Json.TryReadSent(text, out operations!)) return keeper.Reply(SkillErrors.InvalidOperation);
        if (operations.operations.Count > MostOperations || operations.operations.Any(operation => operation is null))
            return keeper.Reply(SkillErrors.InvalidOperation);
        var applied = call.Section<SkillAccount>().appliedOperations;
        if (Check(keeper, applied, operations.operations, fromOpSeq) is { } refusal) return keeper.Reply(refusal);

        if (JournalBatch.ApplyWhole(call, operations.operations, operation => operation.opSeq, operation => operation.trainingCycle,
                operation => SkillOperations.Apply(keeper, keeper.State, operation), ref keeper.State.ackedOpSeq, applied) is { } error)
        {
            if (error == SkillErrors.InvalidEquip && ClaimedMainline.IsAheadOfSave(call, ClaimedMainline.Of(call)))
                error = SkillErrors.MainlineSavePending;
            return new SkillKeeper(call, ClaimedMainline.Of(call)).Reply(error);
        }
        keeper.RefillTickets(need);
        call.LeaveReceipt(operationId, "", payload);
        return keeper.Reply();
    }

    /// <summary>Why the operations cannot follow on from what was applied; null when they can.</summary>
    private static string? Check(
        SkillKeeper keeper, List<AppliedOperation> applied, List<SkillCollectionPendingOperation> operations, long fromOpSeq) =>
        JournalBatch.OrderOf(operations, operation => operation.opSeq, fromOpSeq, keeper.State.ackedOpSeq, applied) switch
        {
            BatchOrder.Misnumbered => SkillErrors.InvalidOperation,
            BatchOrder.OutOfStep => SkillErrors.SequenceMismatch,
            _ => null,
        };

    /// <summary>The tables are missing or broken: nothing was changed, and the game keeps its operations to send again.</summary>
    private static object Unavailable(Call call) => new
    {
        success = false,
        error = SkillErrors.ConfigUnavailable,
        ticketCount = call.Account.Items.Count(SkillKeeper.CatalogOf(call).TicketItemID),
    };
}
