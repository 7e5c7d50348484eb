namespace Emberway.Backend.Progression;

using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;
using Emberway.Rules.Bounds;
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

    /// <summary>What the game has reported of the current task.</summary>
    public int progress;

    /// <summary>
    /// The server's own count (<see cref="Tally"/>) from which the current task counts; <see cref="long.MinValue"/> for a chain from
    /// before the server counted, which it then takes to have seen what the game reported.
    /// </summary>
    public long countedFrom = long.MinValue;

    /// <summary>By task type: how far along the server's count claims have taken, which may run ahead of it by a little.</summary>
    public SortedDictionary<int, long> claimedUpTo = [];
    public long ackedOpSeq;

    /// <summary>
    /// The server's counts before each forge group that it has applied since the current task opened, oldest first. The
    /// forge's journal can bring what the game did after a claim before the claim itself arrives; these let the next task
    /// count from where the game did.
    /// </summary>
    public List<CountMark> marks = [];

    /// <summary>All the gold that the forge's groups have gained; the rest of the gold gained came in outside its journal.</summary>
    public long forgeGold;

    /// <summary>
    /// The gold gained outside the forge's journal (<see cref="LooseGold"/>) when the chain last took a batch;
    /// <see cref="long.MinValue"/> for a chain from before the server counted it. The game journals a claim after what it
    /// sent before, so only gold that came in since can have come after the claim.
    /// </summary>
    public long looseGoldFrom = long.MinValue;

    /// <summary>The game sends one batch at a time, so only the last can still be in doubt.</summary>
    public Batch lastBatch = new();

    internal static MainTaskChain Of(Call call)
    {
        var chain = call.Section<MainTaskChain>();
        if (chain.epoch == "") chain.epoch = $"{call.Random.NextInt64():x16}";
        if (chain.countedFrom == long.MinValue) chain.countedFrom = chain.CountOf(call) - chain.progress;
        if (chain.looseGoldFrom == long.MinValue) chain.looseGoldFrom = chain.LooseGold(call);
        return chain;
    }

    internal static MainLoopTaskCatalog CatalogOf(Call call) => call.Tables.Derived(tables =>
    {
        var catalog = new MainLoopTaskCatalog();
        return catalog.TryInitialize(tables.Find<MainLoopTaskDataClassObject>(TableNames.MainLoopTask), out string error)
            ? catalog
            : throw new InvalidDataException(error);
    });

    /// <summary>What the game reported; a claim also needs the server's own count (<see cref="IsSeen"/>).</summary>
    internal int ProgressOf(in MainLoopTaskDataClass task, Call call) =>
        MainLoopTaskCatalog.ProgressOf(task, progress, MainlinePosition.CompletedLevelID(call));

    private long CountOf(Call call) =>
        CatalogOf(call).TryGetEnabled(serial, out var task) ? Tally.Of(call, (MainLoopTaskType)task.taskType) ?? 0 : 0;

    /// <summary>The most marks kept; beyond them the oldest go, and a claim from before them counts from the next one.</summary>
    internal const int MostMarks = 64;

    /// <summary>Notes the server's counts before it applies a forge group that begins at that operation.</summary>
    internal static void NoteForgeGroup(Call call, CountMark mark)
    {
        var chain = call.Section<MainTaskChain>();
        if (chain.marks.Count >= MostMarks) chain.marks.RemoveRange(0, chain.marks.Count - MostMarks + 1);
        chain.marks.Add(mark with { looseGold = chain.LooseGold(call) });
    }

    /// <summary>Notes the gold that the forge's groups gained in a sync.</summary>
    internal static void NoteForgeGold(Call call, long gold) => call.Section<MainTaskChain>().forgeGold += Math.Max(0, gold);

    /// <summary>
    /// The gold gained, all told, outside the forge's journal: rewards that the server paid and coins that the game uploaded.
    /// Unlike the forge's work, these come in no order with the game's claims.
    /// </summary>
    private long LooseGold(Call call) => call.Account.Items.Gained(ItemIds.Gold) - forgeGold;

    /// <summary>
    /// Where the task after a claim starts counting: from where the game stood at its claim, but never before the claimed
    /// task's own count was reached, nor before the task opened, nor below what earlier claims of its type have taken.
    /// Gold that came in outside the forge's journal since the batch before counts for a task of gold as well: the game may
    /// have had it after its claim, which waits for the forge's journal while a reward that the server pays alone, such as
    /// the idle income, may not wait for the claim.
    /// </summary>
    /// <param name="forgeOpSeq">The first forge operation whose work the game counted towards the next task: the one that
    /// it was to journal next when it claimed, or the first of the batch that it was showing; 0 from a game that does not
    /// say, which counts from what the server holds now.</param>
    /// <param name="looseFrom">What <see cref="looseGoldFrom"/> was when the batch came in.</param>
    private void OpenNext(Call call, in MainLoopTaskDataClass claimed, long forgeOpSeq, long looseFrom)
    {
        var type = (MainLoopTaskType)claimed.taskType;
        long reached = countedFrom + claimed.targetValue;
        int at = forgeOpSeq <= 0 ? marks.Count : Math.Max(
            FirstMark(mark => mark.forgeOpSeq >= forgeOpSeq), FirstMark(mark => mark.Of(type) is not { } count || count >= reached));
        var position = at < marks.Count ? marks[at] : null;
        marks.RemoveRange(0, at);

        (serial, progress) = (serial + 1, 0);
        if (!CatalogOf(call).TryGetEnabled(serial, out var task)) return;
        long now = CountOf(call);
        long from = position?.Of((MainLoopTaskType)task.taskType) is { } then ? Math.Min(then, now) : now;
        if (task.taskType == (int)MainLoopTaskType.EarnGold)
            from -= Math.Max(0, (position?.looseGold ?? LooseGold(call)) - looseFrom);
        countedFrom = Math.Max(from, claimedUpTo.GetValueOrDefault(task.taskType));
    }

    private int FirstMark(Predicate<CountMark> match) => marks.FindIndex(match) is >= 0 and var index ? index : marks.Count;

    /// <summary>
    /// Whether the server has seen enough of what a task counts. The game's forge journal may not have arrived yet, and it
    /// waits for the hammers of the claims, so a claim may run ahead of the server's count by what the account's hammers
    /// could have forged, or sold, unseen. What a claim takes on trust stays owed by the tasks of its type after it.
    /// </summary>
    private bool IsSeen(Call call, in MainLoopTaskDataClass task)
    {
        if (Tally.Of(call, (MainLoopTaskType)task.taskType) is not { } seen) return true;
        long upTo = countedFrom + task.targetValue;
        if (upTo - seen > Tally.Unseen(call, (MainLoopTaskType)task.taskType)) return false;
        claimedUpTo[task.taskType] = upTo;
        return true;
    }

    /// <summary>Applies a batch up to its first bad entry, so the caller has to roll a refused one back.</summary>
    /// <returns>The code of the refusal; null when all of it was applied.</returns>
    internal string? Apply(Call call, string operationId, string payload)
    {
        string[] entries = payload.Split(',', MainLoopTaskPendingOperation.MaximumBatchSize);
        lastBatch = new Batch { operationId = operationId, payload = payload };
        long looseFrom = looseGoldFrom;
        string? refused = entries.Select(entry => Apply(call, MainLoopTaskPendingOperation.Parse(entry), looseFrom))
            .FirstOrDefault(code => code is not null);
        // After the rewards of its claims, which the tasks that they opened count already.
        if (refused is null) looseGoldFrom = LooseGold(call);
        return refused;
    }

    private string? Apply(Call call, MainLoopTaskPendingOperation? operation, long looseFrom)
    {
        if (operation is null) return MainLoopTaskCodes.StateConflict;
        if (operation.opSeq != ackedOpSeq + 1) return MainLoopTaskCodes.SequenceConflict;
        if (operation.taskSerial != serial || !CatalogOf(call).TryGetEnabled(serial, out var task)
            || (int)operation.taskType != task.taskType)
            return MainLoopTaskCodes.StateConflict;

        ackedOpSeq++;
        if (operation.IsClaim) return Claim(call, task, operation.forgeOpSeq, looseFrom);
        if (operation.progressDelta <= 0 || operation.taskType == MainLoopTaskType.ClearMainline)
            return MainLoopTaskCodes.StateConflict;

        long delta = operation.taskType == MainLoopTaskType.KillEnemy ? BoundKills(call, operation.progressDelta) : operation.progressDelta;
        progress = (int)Math.Min(progress + delta, task.targetValue);
        return null;
    }

    /// <summary>Kills are the game's word, so they are bounded by the time that the fight took at its best pace.</summary>
    private static long BoundKills(Call call, long kills)
    {
        var pace = FightPace.Of(call.Tables);
        return call.Bound("kills", kills, pace.BestUpTo(MainlinePosition.CompletedLevelID(call), pace.KillsPerSecond));
    }

    /// <summary>
    /// A claim whose progress the server has not seen is refused, and the game keeps it pending. The next task counts from
    /// before the reward, since the game counts a reward of gold towards it.
    /// </summary>
    private string? Claim(Call call, MainLoopTaskDataClass task, long forgeOpSeq, long looseFrom)
    {
        if (ProgressOf(task, call) < task.targetValue) return MainLoopTaskCodes.NotComplete;
        if (!IsSeen(call, task))
        {
            call.Bounded($"task {serial} claimed before the server saw its progress");
            return MainLoopTaskCodes.NotComplete;
        }

        OpenNext(call, task, forgeOpSeq, looseFrom);

        var items = call.Account.Items;
        int before = items.Count(task.rewardItemID);
        items.Add(task.rewardItemID, task.rewardCount);
        int shortfall = task.rewardCount - (items.Count(task.rewardItemID) - before);
        if (shortfall > 0)
            lastBatch.rewardAdjustments.Add(new() { opSeq = ackedOpSeq, itemID = task.rewardItemID, delta = -shortfall });
        return null;
    }

    /// <summary>The server's counts at one point of the forge's journal.</summary>
    public sealed record CountMark
    {
        public long forgeOpSeq, forged, sold, gold;

        /// <summary>The gold gained outside the forge's journal by then (<see cref="LooseGold"/>); 0 in a mark from before it was kept.</summary>
        public long looseGold;

        public long? Of(MainLoopTaskType type) => type switch
        {
            MainLoopTaskType.ForgeEquipment => forged,
            MainLoopTaskType.SellEquipment => sold,
            MainLoopTaskType.EarnGold => gold,
            _ => null,
        };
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
