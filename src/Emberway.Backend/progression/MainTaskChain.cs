namespace Emberway.Backend.Progression;

using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression;

/// <summary>How far an account has come along the main tasks.</summary>
[Section("mainTasks")]
public sealed class MainTaskChain
{
    /// <summary>Names this run of the chain. A journal that was recorded under another is void.</summary>
    public string epoch = "";

    public long serial = 1;
    public int progress;
    public long ackedOpSeq;

    /// <summary>The game sends one batch at a time, so only the last can still be in doubt.</summary>
    public Batch lastBatch = new();

    internal static MainTaskChain Of(Call call)
    {
        var chain = call.Section<MainTaskChain>();
        if (chain.epoch == "") chain.epoch = $"{call.Random.NextInt64():x16}";
        return chain;
    }

    internal static MainLoopTaskCatalog CatalogOf(Call call) => call.Tables.Derived(tables =>
    {
        var catalog = new MainLoopTaskCatalog();
        return catalog.TryInitialize(tables.Find<MainLoopTaskDataClassObject>(TableNames.MainLoopTask), out string error)
            ? catalog
            : throw new InvalidDataException(error);
    });

    internal int ProgressOf(in MainLoopTaskDataClass task, Call call) =>
        MainLoopTaskCatalog.ProgressOf(task, progress, MainlinePosition.CompletedLevelID(call));

    /// <summary>Applies a batch up to its first bad entry, so the caller has to roll a refused one back.</summary>
    /// <returns>The code of the refusal; null when all of it was applied.</returns>
    internal string? Apply(Call call, string operationId, string payload)
    {
        string[] entries = payload.Split(',', MainLoopTaskPendingOperation.MaximumBatchSize);
        lastBatch = new Batch { operationId = operationId, payload = payload };
        return entries.Select(entry => Apply(call, MainLoopTaskPendingOperation.Parse(entry)))
            .FirstOrDefault(code => code is not null);
    }

    private string? Apply(Call call, MainLoopTaskPendingOperation? operation)
    {
        if (operation is null) return MainLoopTaskCodes.StateConflict;
        if (operation.opSeq != ackedOpSeq + 1) return MainLoopTaskCodes.SequenceConflict;
        if (operation.taskSerial != serial || !CatalogOf(call).TryGetEnabled(serial, out var task)
            || (int)operation.taskType != task.taskType)
            return MainLoopTaskCodes.StateConflict;

        ackedOpSeq++;
        if (operation.IsClaim) return Claim(call, task);
        if (operation.progressDelta <= 0 || operation.taskType == MainLoopTaskType.ClearMainline)
            return MainLoopTaskCodes.StateConflict;

        progress = (int)Math.Min((long)progress + operation.progressDelta, task.targetValue);
        return null;
    }

    private string? Claim(Call call, MainLoopTaskDataClass task)
    {
        if (ProgressOf(task, call) < task.targetValue) return MainLoopTaskCodes.NotComplete;

        var items = call.Account.Items;
        int before = items.Count(task.rewardItemID);
        items.Add(task.rewardItemID, task.rewardCount);
        int shortfall = task.rewardCount - (items.Count(task.rewardItemID) - before);
        if (shortfall > 0)
            lastBatch.rewardAdjustments.Add(new() { opSeq = ackedOpSeq, itemID = task.rewardItemID, delta = -shortfall });

        (serial, progress) = (serial + 1, 0);
        return null;
    }

    public sealed class Batch
    {
        public string operationId = "", payload = "";
        public List<RewardAdjustment> rewardAdjustments = [];
    }

    /// <summary>The part of a claim's reward that a full balance had no room for.</summary>
    public sealed class RewardAdjustment
    {
        public long opSeq;
        public int itemID, delta;
    }
}
