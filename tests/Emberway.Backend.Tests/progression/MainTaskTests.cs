/*
 * Tests the chain of main tasks: its table, its batches of operations and the limits on what the
 * game may report. An operation reads "sequence|task serial|task type|p or c|amount", where p
 * reports progress and c claims the reward; a claim may add the forge's sequence number. A batch
 * is taken whole or not at all, under an operation id that makes a resend harmless and can be
 * asked about later. Tests set up the server's own counts with Arrange, send batches with Send and
 * compare Position: current serial, last accepted sequence and progress.
 */
namespace Emberway.Backend.Tests.Progression;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge.Wire;
using Emberway.Rules.Progression;

public sealed class MainTaskTests : ProgressionTest
{
    private static readonly MainLoopTaskDataClass Kills = new()
    {
        taskID = 1, taskType = 2, targetValue = 10, rewardItemID = ItemIds.Gold, rewardCount = 100,
        description = "x", b_enabled = true,
    };

    private static readonly MainLoopTaskDataClass Clear =
        Kills with { taskID = 2, taskType = 4, targetValue = 1, targetLevelID = 2, targetChapter = 1, targetStage = 3 };

    /// <summary>
    /// The disabled third row ends the chain after two tasks. Tests that need another chain replace
    /// this table before their first call.
    /// </summary>
    public MainTaskTests() => Tables.Add(Table(Kills, Clear, Kills with { taskID = 3, b_enabled = false }));

    private JsonNode? Snapshot => Json.Parse(LoginElement(22));

    /// <summary>
    /// Pins the exact digits, so a change of the algorithm shows. The first eight are the 32-bit
    /// FNV-1a hash, 1a47e90b for "abc"; the last eight are the length, here 3.
    /// </summary>
    [Theory]
    [InlineData("abc", "1a47e90bed131f5b00000003")]
    [InlineData("", "811c9dc50000000000000000")]
    public void TheFingerprintIsStable(string text, string hash) => Assert.Equal(hash, MainLoopTaskCatalog.StableHash(text));

    [Fact]
    public void ATableWithOneBadRowIsNotUsedAtAll()
    {
        (MainLoopTaskDataClassObject Table, string Error)[] cases =
        [
            (Table(), "任务配置缺失"),
            (Table(Kills, Clear with { taskID = 3 }), "第 2 行"),
            (Table(Kills with { taskType = 5 }), "第 1 行"),
            (Table(Kills with { b_enabled = false }, Clear), "任务 2 的"),
            (Table(Kills, Clear with { targetValue = 2 }), "任务 2 的"),
            (Table(Kills with { b_enabled = false }), "没有开放的任务"),
        ];
        foreach (var (table, expected) in cases)
        {
            var catalog = new MainLoopTaskCatalog();
            // Neither the result nor IsReady may be true: a refused table must not leave the
            // catalog half usable.
            Assert.False(catalog.TryInitialize(table, out string error) || catalog.IsReady);
            Assert.Contains(expected, error);
        }
    }

    [Fact]
    public void ABatchIsPaidOnceAndTheChainEnds()
    {
        // Progress of 4 and 60 passes the target of 10, then the claim pays 100. What is left over
        // does not carry into the next task.
        const string batch = "1|1|2|p|4,2|1|2|p|60,3|1|2|c|0";
        Send("a", batch);
        Assert.Equal((2, 3, 0), Position(Send("a", batch)));
        Assert.Equal(100, Balance(ItemIds.Gold));
        Assert.Equal("confirmed", Reconcile("a", batch));

        // A refused id is free to come again.
        Assert.Equal("task_not_complete", Send("b", "4|2|4|c|0").Get("error").Text());
        Assert.Equal("not_committed", Reconcile("b", "4|2|4|c|0"));
        // The game reports no progress for a mainline task; the server reads it from the saved
        // mainline, so the same claim now passes.
        Complete(1, 3);
        Assert.Equal((2, 3, 1), Position(Snapshot));

        // Only 80 of the 100 gold fit below the largest balance. The claim still passes, and the
        // reply tells the game to take 20 off what it added itself.
        SetBalance(ItemIds.Gold, int.MaxValue - 80);
        var last = Send("b", "4|2|4|c|0");
        Assert.Equal((3, 4, 0), Position(last));
        Assert.Equal("""[{"opSeq":4,"itemID":1,"delta":-20}]""", last.Get("rewardAdjustments").Text());
        // The chain has ended, so serial 3 has no task to add progress to.
        Assert.Equal("task_state_conflict", Send("c", "5|3|2|p|1").Get("error").Text());
    }

    /// <summary>
    /// The batches start from sequence 1 and progress 1. Adding 9 thus reaches 10 and a claim
    /// passes, while 8 reaches only 9. Several rows put the fault behind such a good claim, to show
    /// that its 100 gold is not kept.
    /// </summary>
    [Theory]
    [InlineData("a", "2|1|2|p|1", "operation_id_payload_mismatch")]
    [InlineData("b", "1|1|2|p|1", "operation_sequence_conflict")]
    [InlineData("b", "2|1|2|p|9,3|1|2|c|0,5|2|4|c|0", "operation_sequence_conflict")]
    [InlineData("b", "2|2|4|c|0", "task_state_conflict")]
    [InlineData("b", "2|1|0|p|1", "task_state_conflict")]
    [InlineData("b", "2|1|2|p|-1", "task_state_conflict")]
    [InlineData("b", "2|1|2|p|9,3|1|2|c|0,4|2|4|p|1", "task_state_conflict")]
    [InlineData("b", "2|1|2|p|2147483647,3|1|2|c|0,4|1|2|c|0", "task_state_conflict")]
    [InlineData("b", "2|1|2|p|9,3|1|2|c|0,4|2|4|c|1", "task_not_complete")]
    [InlineData("b", "nonsense", "task_state_conflict")]
    [InlineData("b", "2|1|2|p|9|3", "task_state_conflict")]
    [InlineData("b", "2|1|2|p|9,3|1|2|c|0|-3", "task_state_conflict")]
    [InlineData("b", "2|1|2|p|9,3|1|2|c|0|4|5", "task_state_conflict")]
    [InlineData("b", "2|1|2|p|8,3|1|2|c|0", "task_not_complete")]
    [InlineData("b", "2|1|2|p|1", "main_loop_task_epoch_mismatch", "other")]
    [InlineData("b", "2|1|2|p|1", "main_loop_task_config_mismatch", null, "other")]
    public void ARefusedBatchChangesNothingAndSaysSo(
        string id, string batch, string error, string? epoch = null, string? hash = null)
    {
        Send("a", "1|1|2|p|1");

        var reply = Send(id, batch, epoch, hash);

        Assert.Equal(error, reply.Get("error").Text());
        Assert.True(reply.Get("mutationNotCommitted").IsTrue());
        // Sequence, progress and gold are as the first batch left them, so the game can send its
        // operations again from sequence 2.
        Assert.Equal(((1, 1, 1), 0), (Position(Snapshot), Balance(ItemIds.Gold)));
    }

    [Fact]
    public void WhatTheServerCountsItselfBoundsTheGamesWord()
    {
        var forge = Kills with { taskType = (int)MainLoopTaskType.ForgeEquipment, targetValue = 3 };
        var gold = Kills with { taskID = 2, taskType = (int)MainLoopTaskType.EarnGold, targetValue = 150 };
        Tables.Add(Table(forge, gold, forge with { taskID = 3 }, Kills with { taskID = 4 }));
        // Raises the forge's own count, which is the server's evidence for a forging task.
        void Forged(int count) => Arrange(call => new Backend.Forge.Smithy(call).State.totalForgeCount += count);
        // Hammers must be gone, since each could stand for an item forged but not yet reported.
        SetBalance(ItemIds.Hammer, 0);

        // Three forges claimed that the server has not seen, with no hammers that could have made them: not paid, and
        // free to come again.
        Assert.Equal("task_not_complete", Send("a", "1|1|0|p|3,2|1|0|c|0").Get("error").Text());
        Assert.Equal(((1, 0, 0), 0), (Position(Snapshot), Balance(ItemIds.Gold)));
        Forged(3);
        Assert.Equal((2, 2, 0), Position(Send("a", "1|1|0|p|3,2|1|0|c|0")));

        // The first task's reward counts towards the second, which still lacks 50 gold that the server has not seen.
        Assert.Equal((2, 3, 150), Position(Send("b", "3|2|3|p|150")));
        Assert.Equal("task_not_complete", Send("c", "4|2|3|c|0").Get("error").Text());
        Arrange(call => call.Account.Items.Add(ItemIds.Gold, 50));
        Assert.Equal((3, 4, 0), Position(Send("c", "4|2|3|c|0")));

        // Two hammers could have forged two items that the journal has not brought yet; what is taken on trust stays owed.
        SetBalance(ItemIds.Hammer, 2);
        Forged(1);
        Assert.Equal((4, 6, 0), Position(Send("d", "5|3|0|p|3,6|3|0|c|0")));
        // The two forging tasks have used 3 + 3 items while the server has counted 3 + 1. The two
        // taken on trust are thus already spent and cannot serve a later task when they arrive.
        Arrange(call => Assert.Equal(6, call.Section<Backend.Progression.MainTaskChain>().claimedUpTo[0]));

        // Kills are the game's word, bounded by the time that they could have taken.
        Assert.Equal((4, 7, 10), Position(Send("e", "7|4|2|p|10")));
    }

    /// <summary>
    /// Gold that the server paid while a forging task was still open, and that the game reported in a batch of that task,
    /// came before the game claimed it: the gold task after it does not count it. Gold paid after that batch may have come
    /// after the game's claim, which waited for the forge, and counts.
    /// </summary>
    [Fact]
    public void AGoldTaskCountsNoGoldPaidBeforeTheLastBatch()
    {
        // Paid in diamonds, so that its own reward adds nothing to the gold task.
        var forge = Kills with { taskType = (int)MainLoopTaskType.ForgeEquipment, targetValue = 3, rewardItemID = ItemIds.Diamond };
        var gold = Kills with { taskID = 2, taskType = (int)MainLoopTaskType.EarnGold, targetValue = 150 };
        Tables.Add(Table(forge, gold, Kills with { taskID = 3 }));
        SetBalance(ItemIds.Hammer, 0);
        Send("a", "1|1|0|p|2");
        Arrange(call => new Backend.Forge.Smithy(call).State.totalForgeCount += 3);
        Arrange(call => call.Account.Items.Add(ItemIds.Gold, 150));
        // This batch draws the line: the 150 gold before it is out, and the 100 paid next counts.
        // That is short of 150 until the last 50 arrives, when the same batch passes.
        Assert.Equal((1, 2, 3), Position(Send("b", "2|1|0|p|1")));
        Arrange(call => call.Account.Items.Add(ItemIds.Gold, 100));
        Assert.Equal((2, 3, 0), Position(Send("c", "3|1|0|c|0")));
        Assert.Equal("task_not_complete", Send("d", "4|2|3|p|150,5|2|3|c|0").Get("error").Text());
        Arrange(call => call.Account.Items.Add(ItemIds.Gold, 50));
        Assert.Equal((3, 5, 0), Position(Send("d", "4|2|3|p|150,5|2|3|c|0")));
    }

    /// <summary>
    /// Three sales finish a forging task, which the game claims before it sells two more; the forge's journal brings all
    /// five before the claim. The next task counts from where the game said it claimed, but never from before the server
    /// saw the claimed task's own count.
    /// </summary>
    [Theory]
    [InlineData("|4", 3, true)]
    [InlineData("|5", 4, false)]
    [InlineData("|1", 3, true)]
    [InlineData("|6", 5, false)]
    [InlineData("", 5, false)]
    public void TheNextTaskCountsFromWhereTheGameClaimed(string forgeOpSeq, int countedFrom, bool paid)
    {
        var forge = Kills with { taskType = (int)MainLoopTaskType.ForgeEquipment, targetValue = 3 };
        var sell = Kills with { taskID = 2, taskType = (int)MainLoopTaskType.SellEquipment, targetValue = 2 };
        Tables.Add(Table(forge, sell, Kills with { taskID = 3 }));
        SetBalance(ItemIds.Hammer, 5);
        // Reported before the server has seen any forging; the five hammers make three items
        // believable.
        Send("a", "1|1|0|p|3");

        var state = Json.Read<ForgeServerEnvelope>(Invoke("GetForgeData")!).state!;
        var tickets = state.rollTickets;
        var sales = tickets.Take(5).Select(ForgePendingOperation.For).ToList();
        // Sequence numbers must start at 1 to match rc_fromOpSeq below, and each sale gets a group
        // of its own.
        for (int i = 0; i < sales.Count; i++) (sales[i].opSeq, sales[i].action, sales[i].forgeGroupId) = (i + 1, ForgeActions.Sell, $"{i}");
        Assert.Equal("", Json.Read<ForgeServerEnvelope>(Invoke("ForgeSync", new
        {
            rc_operationId = "sales", rc_revision = state.serverRevision, rc_fromOpSeq = 1,
            rc_operations = Json.Write(new ForgeOperationList { operations = sales }), rc_ticketProtocolVersion = 1,
        })!).error);

        Assert.Equal((2, 2, 0), Position(Send("b", "2|1|0|c|0" + forgeOpSeq)));
        Arrange(call => Assert.Equal(countedFrom, call.Section<Backend.Progression.MainTaskChain>().countedFrom));
        var claim = Send("c", "3|2|1|p|2,4|2|1|c|0");
        Assert.Equal(paid ? "" : "task_not_complete", claim.Get("error").Text());
    }

    [Fact]
    public void KillsComeNoFasterThanTheFightAllows()
    {
        // The target is set high so that it does not cut the progress short before the pace does.
        Tables.Add(Table(Kills with { targetValue = 1_000_000 }));
        var pace = Rules.Bounds.FightPace.Of(Tables);
        double perSecond = pace.BestUpTo(-1, pace.KillsPerSecond);
        // Two million kills are reported while the clock stands still. Only one burst is granted
        // in all: splitting the report into twenty batches must not earn twenty bursts.
        for (int batch = 1; batch <= 20; batch++) Send($"k{batch}", $"{batch}|1|2|p|100000");
        Assert.Equal((int)(perSecond * pace.Budget.burstSeconds), Position(Snapshot).Progress);
    }

    [Fact]
    public void ThePackedChainWalksTheWholeMainlineInOrder()
    {
        // Loaded again from the content folder, because the constructor has replaced this table in
        // Tables.
        var tasks = GameTables.FromDirectory(ContentPaths.Backend)
            .Get<MainLoopTaskDataClassObject>(TableNames.MainLoopTask).Table.Rows;
        var levels = Tables.Get<LobbyMainLevelDataClassObject>(TableNames.LobbyMainLevel).Table.Rows;
        var clears = Array.FindAll(tasks, task => task.taskType == (int)MainLoopTaskType.ClearMainline);

        Assert.All(clears, task => Assert.Contains(
            levels,
            level => (level.levelID, level.chapter, level.stage) == (task.targetLevelID, task.targetChapter, task.targetStage)));
        // Strictly rising level ids, so no task asks for a level that an earlier one already made
        // the player clear; the last task must end on the last level.
        Assert.All(clears.Zip(clears.Skip(1)), pair => Assert.True(pair.First.targetLevelID < pair.Second.targetLevelID));
        Assert.Equal(levels[^1].levelID, tasks[^1].targetLevelID);
    }

    private static MainLoopTaskDataClassObject Table(params MainLoopTaskDataClass[] rows)
    {
        var table = new MainLoopTaskDataClassObject { Name = TableNames.MainLoopTask };
        table.SetRows(rows);
        return table;
    }

    private static (int Serial, int Acked, int Progress) Position(JsonNode? snapshot) =>
        (snapshot.Get("taskSerial").ToInt(), snapshot.Get("ackedOpSeq").ToInt(), snapshot.Get("currentProgress").ToInt());

    /// <summary>
    /// Epoch and hash come from a fresh snapshot unless a test gives wrong ones, so a refusal has
    /// only the cause under test.
    /// </summary>
    private JsonNode? Send(string id, string batch, string? epoch = null, string? hash = null) =>
        Invoke("SyncMainLoopTaskBatch", new
        {
            rc_operations = batch, rc_operationId = id, rc_configVersion = 2,
            rc_epoch = epoch ?? Snapshot.Get("epoch").Text(), rc_configHash = hash ?? Snapshot.Get("configHash").Text(),
        });

    /// <summary>
    /// Asks what became of a batch without sending it again: "confirmed" if it was taken,
    /// "not_committed" if it was refused.
    /// </summary>
    private string Reconcile(string id, string batch) =>
        Invoke("GetMainLoopTaskData", new { rc_reconcileOperationId = id, rc_reconcileOperations = batch })
            .Get("reconciliationStatus").Text();
}
