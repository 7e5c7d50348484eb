namespace Emberway.Backend.Collections.Pets;

using Emberway.Backend.Frame;
using Emberway.Core.Json;
using Emberway.Rules.Collections.Pets;

/// <summary>
/// The pets' functions. Every well-formed call gets a final answer: a state, or a code that the game either sends again
/// (and then no change was committed) or takes as a refusal.
/// </summary>
internal static class PetFunctions
{
    private const int MostOperations = 100;

    [CloudFunction("GetPetCollectionData", Housekeeping = true)]
    private static object GetPetCollectionData(Call call)
    {
        if (!PetKeeper.IsAvailable(call)) return Unavailable();
        var keeper = new PetKeeper(call, ClaimedMainline.Of(call));
        keeper.RefillTickets(0);
        return keeper.Reply();
    }

    [CloudFunction("SyncPetCollection")]
    private static object SyncPetCollection(Call call)
    {
        string operationId = call.Args.Id("rc_operationId");
        string text = call.Args.Text("rc_operations", "");
        long fromOpSeq = call.Args.Long("rc_fromOpSeq", 0);
        int need = Math.Clamp(call.Args.Int("rc_needTicketCount", 0), 0, PetKeeper.TicketTarget);
        bool interactions = call.Args.Int("rc_interactionProtocol", 0) == 1;
        string epoch = call.Args.Text("rc_interactionEpoch", "");
        if (!PetKeeper.IsAvailable(call)) return Unavailable();

        var keeper = new PetKeeper(call, ClaimedMainline.Of(call));
        // The epoch that a batch is bound to decides whether it is taken, so it is part of the batch; the game sends its
        // stored batch again as it first sent it. Receipts kept before the epoch was part of it hold the rest alone, which
        // begins with a number where this begins with a word, so neither form is ever taken for the other.
        string unbound = $"{fromOpSeq}|{need}|{(interactions ? 1 : 0)}|{text}", payload = $"epoch {epoch}|{unbound}";
        if (call.FindReceipt(operationId) is { } receipt)
        {
            return receipt.Matches(payload) || receipt.Matches(unbound)
                ? keeper.Reply()
                : keeper.Reply(PetErrors.PayloadMismatch);
        }

        var operations = new PetCollectionOperationList();
        if (text != "" && !Json.TryReadSent(text, out operations!)) return keeper.Reply(PetErrors.InvalidOperation);
        if (operations.operations.Count > MostOperations || operations.operations.Any(operation => operation is null))
            return keeper.Reply(PetErrors.InvalidOperation);

        if (Check(keeper, operations.operations, fromOpSeq, interactions, epoch) is { } refusal)
            return keeper.Reply(refusal, notCommitted: PetErrors.IsRecoverable(refusal));

        if (JournalBatch.ApplyWhole(call, operations.operations, operation => operation.opSeq, operation => operation.trainingCycle,
                operation => PetOperations.Apply(keeper, keeper.State, keeper.Research, operation), ref keeper.State.ackedOpSeq,
                keeper.Stored.appliedOperations) is { } error)
        {
            if (error == PetErrors.InvalidEquip && ClaimedMainline.IsAheadOfSave(call, ClaimedMainline.Of(call)))
                error = PetErrors.MainlineSavePending;
            return new PetKeeper(call, ClaimedMainline.Of(call)).Reply(error, notCommitted: true);
        }
        keeper.RefillTickets(need);
        keeper.Commit();
        call.LeaveReceipt(operationId, "", payload);
        return keeper.Reply();
    }

    [CloudFunction("RevealPet")]
    private static object RevealPet(Call call)
    {
        string canId = call.Args.Text("rc_canInstanceId");
        return Barrier(call, $"reveal|{canId}", keeper =>
        {
            if (!PetOperations.TryGetHatching(keeper.State, canId, out var can)) return (PetErrors.InvalidHatchCan, null);
            if (can.hatchEndUnixSeconds > keeper.Now) return (PetErrors.NotReady, null);
            if (!PetRules.TryRollReveal(keeper.Pets, keeper.Tech, canId, can, out var ids, out var kinds)
                || ids.Any(keeper.State.pets.ContainsKey))
                return (PetErrors.ResultRevealMismatch, null);
            PetOperations.RevealInto(keeper.State, canId, ids, kinds);
            return ("", ids);
        });
    }

    [CloudFunction("AcceleratePetHatch")]
    private static object AcceleratePetHatch(Call call)
    {
        string canId = call.Args.Text("rc_canInstanceId");
        return Barrier(call, $"skip|{canId}", keeper =>
        {
            if (!PetOperations.TryGetHatching(keeper.State, canId, out var can)) return (PetErrors.InvalidHatchCan, null);
            int price = PetRules.GetSkipDiamondCost(keeper.Pets, can.hatchEndUnixSeconds - keeper.Now);
            if (!keeper.TrySpend(keeper.Pets.DiamondItemID, price)) return (PetErrors.InsufficientDiamonds, null);
            can.hatchEndUnixSeconds = Math.Min(can.hatchEndUnixSeconds, keeper.Now);
            return ("", null);
        });
    }

    /// <summary>
    /// The only way to a third and a fourth hatch slot, each in turn. The slots that every account starts with are not for
    /// sale, even to a record that holds fewer of them open.
    /// </summary>
    [CloudFunction("UnlockPetHatchSlot")]
    private static object UnlockPetHatchSlot(Call call)
    {
        int slot = call.Args.Int("rc_slotIndex");
        return Barrier(call, $"slot|{slot}", keeper =>
        {
            var settings = keeper.Pets.Settings;
            if (slot < keeper.Pets.InitialHatchSlotCount || slot != keeper.State.openHatchSlotCount
                || slot >= keeper.Pets.MaximumHatchSlotCount)
                return (PetErrors.InvalidSlotPurchase, null);
            int price = slot == 2 ? settings.thirdHatchSlotDiamondCost : settings.fourthHatchSlotDiamondCost;
            if (!keeper.TrySpend(keeper.Pets.DiamondItemID, Math.Max(0, price))) return (PetErrors.InsufficientDiamonds, null);
            keeper.State.openHatchSlotCount++;
            return ("", null);
        });
    }

    /// <summary>
    /// A change outside the journal, which the game sends after it has flushed the journal. It is made once for each
    /// operation id; a refusal changes nothing and leaves no receipt.
    /// </summary>
    private static object Barrier(Call call, string payload, Func<PetKeeper, (string Error, List<string>? Revealed)> change)
    {
        string operationId = call.Args.Id("rc_operationId");
        if (!PetKeeper.IsAvailable(call)) return Unavailable();
        var keeper = new PetKeeper(call);
        if (!keeper.IsOpen) return keeper.Reply(PetErrors.SystemLocked);
        if (call.FindReceipt(operationId) is { } receipt)
        {
            return receipt.Matches(payload)
                ? WithRevealed(keeper.Reply(), receipt.Outcome<List<string>>())
                : keeper.Reply(PetErrors.PayloadMismatch);
        }

        var before = (Json.Write(keeper.State), keeper.Count(keeper.Pets.DiamondItemID));
        var (error, revealed) = change(keeper);
        if (error != "")
        {
            call.Rollback();
            var reply = new PetKeeper(call).Reply(error, notCommitted: true);
            if (error == PetErrors.NotReady && PetOperations.TryGetHatching(keeper.State, call.Args.Text("rc_canInstanceId", ""), out var can))
            {
                reply["notReadyReason"] = "hatching";
                reply["remainingHatchSeconds"] = Math.Max(0, can.hatchEndUnixSeconds - keeper.Now);
            }
            return reply;
        }
        // A skip of a hatch whose time is up changes nothing: it is answered as done, and moves no revision, however often
        // it comes.
        if (before != (Json.Write(keeper.State), keeper.Count(keeper.Pets.DiamondItemID))) keeper.Commit();
        call.LeaveReceipt(operationId, revealed ?? [], payload);
        return WithRevealed(keeper.Reply(), revealed ?? []);
    }

    private static Dictionary<string, object?> WithRevealed(Dictionary<string, object?> reply, List<string> revealed)
    {
        if (revealed.Count == 0) return reply;
        reply["revealedPetInstanceIds"] = revealed;
        reply["revealedPetInstanceId"] = revealed[0];
        return reply;
    }

    /// <summary>Why the journal's operations cannot be applied as a whole; null when they can.</summary>
    private static string? Check(PetKeeper keeper, List<PetCollectionPendingOperation> operations, long fromOpSeq, bool interactions,
        string epoch)
    {
        if (operations.Count == 0) return null;
        // Research shares the pets' journal but not their stage: its tab is open from the start.
        if (!keeper.IsOpen && operations.Any(operation => !operation.IsResearch))
            return ClaimedMainline.IsAheadOfSave(keeper.Call, ClaimedMainline.Of(keeper.Call)) ? PetErrors.MainlineSavePending : PetErrors.SystemLocked;
        if (operations.Any(operation => operation.IsInteraction) && !interactions) return PetErrors.InvalidInteraction;
        if (interactions && epoch != "" && epoch != keeper.Stored.interactionEpoch) return PetErrors.EpochMismatch;

        return JournalBatch.OrderOf(operations, operation => operation.opSeq, fromOpSeq, keeper.State.ackedOpSeq,
                keeper.Stored.appliedOperations) switch
        {
            BatchOrder.Misnumbered => PetErrors.InvalidOperation,
            BatchOrder.OutOfStep => PetErrors.SequenceMismatch,
            _ => null,
        };
    }

    /// <summary>The tables are missing: nothing was changed, and the game keeps its operations to send again.</summary>
    private static object Unavailable() => new { success = false, error = PetErrors.ConfigUnavailable, mutationNotCommitted = true };
}
