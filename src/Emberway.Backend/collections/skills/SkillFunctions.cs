namespace Emberway.Backend.Collections.Skills;

using Emberway.Backend.Collections.Training;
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
        if (text != "" && !Json.TryRead(text, out operations!)) return keeper.Reply(SkillErrors.InvalidOperation);
        if (operations.operations.Count > MostOperations || operations.operations.Any(operation => operation is null))
            return keeper.Reply(SkillErrors.InvalidOperation);
        var applied = call.Section<SkillAccount>().appliedOperations;
        if (Check(keeper, applied, operations.operations, fromOpSeq) is { } refusal) return keeper.Reply(refusal);

        foreach (var operation in operations.operations.Where(operation => operation.opSeq > keeper.State.ackedOpSeq))
        {
            // As the game sent it, before the rules touch it.
            string digest = JournalBatch.Digest(operation);
            if (TrainingFunctions.CountSpendIn(
                    call, operation.trainingCycle, () => SkillOperations.Apply(keeper, keeper.State, operation)) is { } error)
            {
                // The batch is taken whole or not at all, so the game's journal never splits.
                call.Rollback();
                if (error == SkillErrors.InvalidEquip && ClaimedMainline.IsAheadOfSave(call, ClaimedMainline.Of(call)))
                    error = SkillErrors.MainlineSavePending;
                return new SkillKeeper(call, ClaimedMainline.Of(call)).Reply(error);
            }
            keeper.State.ackedOpSeq = operation.opSeq;
            JournalBatch.Note(applied, operation.opSeq, digest);
        }
        keeper.RefillTickets(need);
        call.LeaveReceipt(operationId, "", payload);
        return keeper.Reply();
    }

    /// <summary>
    /// Why the operations cannot follow on from what was applied; null when they can. One numbered as an operation that
    /// another device applied first is no resend of it: the game numbers its journal on from the server's and sends again.
    /// </summary>
    private static string? Check(
        SkillKeeper keeper, List<AppliedOperation> applied, List<SkillCollectionPendingOperation> operations, long fromOpSeq)
    {
        if (operations.Count == 0) return null;
        if (!JournalBatch.IsNumberedInOrder(operations.Select(operation => operation.opSeq), fromOpSeq))
            return SkillErrors.InvalidOperation;
        if (!JournalBatch.FollowsOn(fromOpSeq, keeper.State.ackedOpSeq)) return SkillErrors.SequenceMismatch;
        return JournalBatch.PassesOverAnother(applied, operations, operation => operation.opSeq, keeper.State.ackedOpSeq)
            ? SkillErrors.SequenceMismatch
            : null;
    }

    /// <summary>The tables are missing or broken: nothing was changed, and the game keeps its operations to send again.</summary>
    private static object Unavailable(Call call) => new
    {
        success = false,
        error = SkillErrors.ConfigUnavailable,
        ticketCount = call.Account.Items.Count(SkillKeeper.CatalogOf(call).TicketItemID),
    };
}
