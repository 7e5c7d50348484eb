/*
 * Reports the main task chain to the game, at login and on request, and applies the game's batches
 * of progress and claims to it. A batch must match the chain's epoch and the task config before
 * MainTaskChain.Apply works through its entries. The chain keeps the last batch, by which a resend
 * is recognised and a reconcile request answered.
 */
namespace Emberway.Backend.Progression;

using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Core.Json;
using Emberway.Rules.Progression;

internal static class MainTaskFunctions
{
    [LoginElement(22)]
    private static JsonObject Snapshot(Call call)
    {
        // MainTaskChain.Of fills in a missing epoch and starting counts, so even this report can
        // change the section.
        var (chain, catalog) = (MainTaskChain.Of(call), MainTaskChain.CatalogOf(call));
        bool open = catalog.TryGetEnabled(chain.serial, out var task);
        return Json.ToTree(new
        {
            success = true,
            configVersion = MainLoopTaskCatalog.ConfigVersion,
            configHash = catalog.ConfigHash,
            chain.epoch,
            taskSerial = chain.serial,
            chain.ackedOpSeq,
            currentProgress = open ? chain.ProgressOf(task, call) : 0,
            highestCompletedLevelID = MainlinePosition.CompletedLevelID(call),
            task.taskType,
            targetProgress = task.targetValue,
            task.rewardItemID,
            task.rewardCount,
            chain.lastBatch.rewardAdjustments,
        })!.AsObject();
    }

    /// <summary>The chain, and on request what became of a batch that was refused with a conflict.</summary>
    [CloudFunction("GetMainLoopTaskData", Housekeeping = true)]
    private static object GetMainLoopTaskData(Call call)
    {
        var reply = Snapshot(call);
        if (!call.Args.Has("rc_reconcileOperationId")) return reply;

        string operationId = call.Args.Id("rc_reconcileOperationId");
        var last = MainTaskChain.Of(call).lastBatch;
        // The payload must match as well as the id. Only the last batch is compared, so an earlier
        // id is answered as not committed.
        bool committed = last.operationId == operationId && last.payload == call.Args.Text("rc_reconcileOperations");
        reply["reconciliationOperationId"] = operationId;
        reply["reconciliationStatus"] = committed ? MainLoopTaskCodes.Confirmed : MainLoopTaskCodes.NotCommitted;
        return reply;
    }

    /// <summary>
    /// Applies all of a batch or none. A refused id is not remembered: it comes back with renumbered operations.
    /// </summary>
    [CloudFunction("SyncMainLoopTaskBatch")]
    private static object SyncMainLoopTaskBatch(Call call)
    {
        if (Apply(call, call.Args.Id("rc_operationId"), call.Args.Text("rc_operations")) is not { } error) return Snapshot(call);

        // The chain may have advanced ackedOpSeq, paid claims and replaced lastBatch before it met
        // the bad entry. Undoing all of it also keeps the refused id from passing for a repeat.
        call.Rollback();
        return new { success = false, error, mutationNotCommitted = true };
    }

    private static string? Apply(Call call, string operationId, string payload)
    {
        var chain = MainTaskChain.Of(call);
        if (call.Args.Text("rc_epoch") != chain.epoch) return MainLoopTaskCodes.EpochMismatch;
        if (call.Args.Int("rc_configVersion") != MainLoopTaskCatalog.ConfigVersion
            || call.Args.Text("rc_configHash") != MainTaskChain.CatalogOf(call).ConfigHash)
            return MainLoopTaskCodes.ConfigMismatch;

        // A new id is applied. A resend of the last batch succeeds without being applied again, so
        // a lost reply cannot pay a claim twice; the same id with another payload is refused.
        if (operationId != chain.lastBatch.operationId) return chain.Apply(call, operationId, payload);
        return payload == chain.lastBatch.payload ? null : MainLoopTaskCodes.PayloadMismatch;
    }
}
