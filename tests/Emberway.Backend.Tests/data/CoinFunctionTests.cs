/*
 * Calls the server functions UpLoadCoins, CheckTickets and SaveTaskMain through Invoke and reads
 * the outcome from balances, answers and login elements. The constructor adds small tables of its
 * own to the shipped ones, and the expected numbers rest on them: a gain of at most 1000 green
 * diamonds a batch, 9 stamina at the start, a goal of 3 for task 0. An upload is known by its
 * operation id, either a stream with a sequence number or a bare id, so the order in which a test
 * sends its ids matters. Login element 24 lists the streams and element 6 holds the task progress.
 */
namespace Emberway.Backend.Tests.Data;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

public sealed class CoinFunctionTests : BackendTest
{
    private const string Stream = "0123456789abcdef0123456789abcdef";

    public CoinFunctionTests()
    {
        var grants = new CoinGrantDataClassObject { Name = TableNames.CoinGrant };
        grants.SetRows(new CoinGrantDataClass { itemID = ItemIds.GreenDiamond, maxGainPerBatch = 1000 });
        var start = new StartingItemDataClassObject { Name = TableNames.StartingItem };
        start.SetRows(new StartingItemDataClass { itemID = ItemIds.Stamina, count = 9 });
        // The shipped tables have to be assigned before the additions below, since the assignment
        // replaces the whole set.
        Options.Tables = GameTables.FromDirectory(ContentPaths.Backend);
        Options.Tables.Add(grants);
        Options.Tables.Add(start);
        // The bound of each batch is under test here; the bound by time is in ReportBoundTests.
        Options.Tables.Add(new ReportPaceDataClassObject { Name = TableNames.ReportPace, burstSeconds = 1e6, keptSeconds = 1e6 });
        Options.Tables.Add(Tasks(TableNames.TaskDaily));
        Options.Tables.Add(Tasks(TableNames.TaskWeek));
    }

    [Fact]
    public void AppliesEachBatchOnceAndListsTheStreamsAtLogin()
    {
        Assert.Equal("""{"journalVersion":1,"streams":[]}""", LoginElement(24));
        SetBalance(ItemIds.Gold, 800);

        // Three of the six uploads count: sequence 2, the bare id and sequence 3. The repeats do
        // nothing, and neither does sequence 1, which comes after 2. That takes 3 × 100 from 800
        // gold and adds 3 × 10 green diamonds.
        foreach (string id in new[] { $"cu_{Stream}_2", $"cu_{Stream}_2", $"cu_{Stream}_1", Stream, Stream, $"cu_{Stream}_3" })
            Upload(id, "['1|-100','4|10']");

        Assert.Equal((500, 30), (Balance(ItemIds.Gold), Balance(ItemIds.GreenDiamond)));
        Assert.Equal($$"""{"journalVersion":1,"streams":[{"id":"{{Stream}}","sequence":3}]}""", LoginElement(24));
    }

    /// <summary>
    /// The gain limit holds for the batch, not the entry: 900 twice is cut to 1000, giving 1050.
    /// The two largest losses would overflow an int if summed in one, yet the balance must stop at
    /// 0. In the last row only '4|7' reaches the green diamonds, so unreadable entries do not spoil
    /// a good one.
    /// </summary>
    [Theory]
    [InlineData("[]", 50)]
    [InlineData("['4|1001']", 1050)]
    [InlineData("['4|900','4|900']", 1050)]
    [InlineData("['4|-2147483648','4|-2147483648']", 0)]
    [InlineData("['20|5','256|1','-1|1','4','4|x','4|7']", 57)]
    public void AcknowledgesABatchAndDropsWhatItCannotBelieve(string coins, int expected)
    {
        SetBalance(ItemIds.GreenDiamond, 50);
        Upload($"cu_{Stream}_1", coins);
        Assert.Equal((expected, 0), (Balance(ItemIds.GreenDiamond), Balance(ItemIds.Diamond)));
    }

    /// <summary>
    /// A loss that takes back a reward paid by mistake, as one that another device had claimed first, leaves the balance as
    /// any loss does, but is not counted as spent, so that training pays nothing for it. The part named so reaches no
    /// further than the batch's loss of that item and changes no gain; an entry that cannot be read, or none, counts as spent,
    /// as an older game's loss always has.
    /// </summary>
    [Theory]
    [InlineData(83, 500, "['83|-100']", null, 400, 100)]
    [InlineData(83, 500, "['83|-100']", "['83|100']", 400, 0)]
    [InlineData(83, 500, "['83|-60','83|-70']", "['83|40','83|60']", 370, 30)]
    [InlineData(83, 500, "['83|-100']", "['83|5000']", 400, 0)]
    [InlineData(83, 50, "['83|-100']", "['83|100']", 0, 0)]
    [InlineData(83, 500, "['83|-100']", "['82|100','83|x','83|-5','83|0','83']", 400, 100)]
    [InlineData(ItemIds.GreenDiamond, 50, "['4|10']", "['4|10']", 60, 0)]
    public void ATakeBackLeavesTheBalanceAsALossDoesButIsNotCountedAsSpent(
        int item, int held, string coins, string? takeBack, int balance, long spent)
    {
        SetBalance(item, held);
        var parameters = new Dictionary<string, object>
        {
            ["rc_coinArr"] = coins, ["rc_operationId"] = $"cu_{Stream}_1", ["rc_forgeUpgrade"] = "", ["rc_goldReconciliation"] = 1,
        };
        // Null leaves the parameter out of the request altogether, which differs from sending an
        // empty list.
        if (takeBack is not null) parameters["rc_takeBackArr"] = takeBack;
        Assert.True(Invoke("UpLoadCoins", parameters).Get("ok").IsTrue());

        // In the third row the losses are 60 + 70 = 130 and the part taken back 40 + 60 = 100, so
        // the balance falls to 370 and only 30 count as spent. A part of 5000 is held to the loss
        // of 100.
        Assert.Equal((balance, spent), (Balance(item), Server.WithAccount(Player.PlayFabId, call => call.Account.Items.Spent(item))));
    }

    [Fact]
    public void AnAnswerNamesWhatItDroppedWithWhatTheAccountHoldsAndSoDoesItsRepeat()
    {
        SetBalance(ItemIds.GreenDiamond, 50);
        string Answer(string id, string coins) => Invoke("UpLoadCoins",
            new { rc_coinArr = coins, rc_operationId = id, rc_forgeUpgrade = "", rc_goldReconciliation = 1 }).Text();
        const string Whole = """{"ok":true}""";

        Assert.Equal(Whole, Answer($"cu_{Stream}_1", "['4|10','1|-5']"));
        // 1001 is cut to 1000, so the account holds 50 + 10 + 1000 = 1060; the answer lists item 4
        // alone.
        string cut = Answer($"cu_{Stream}_2", "['4|1001','1|-5']");
        Assert.Equal("""{"ok":true,"itemBalances":[{"itemID":4,"count":1060}]}""", cut);
        // Changing the balance between the two calls shows that a repeat names what is held now,
        // not the count of its first answer.
        SetBalance(ItemIds.GreenDiamond, 7);
        Assert.Equal(cut.Replace("1060", "7", StringComparison.Ordinal), Answer($"cu_{Stream}_2", "['4|1001','1|-5']"));
        Assert.Equal(Whole, Answer($"cu_{Stream}_1", "['4|10','1|-5']"));
        Assert.Equal(Whole, Answer($"cu_{Stream}_3", "['4|1']"));
        // 7 + 1 = 8: the batch with sequence 3 was added and neither repeat before it was.
        Assert.Equal(8, Balance(ItemIds.GreenDiamond));

        // Without a stream, an operation is answered once with what it dropped, and its repeat only acknowledged.
        Assert.Equal("""{"ok":true,"itemBalances":[{"itemID":4,"count":1008}]}""", Answer(Stream, "['4|1001']"));
        Assert.Equal(Whole, Answer(Stream, "['4|1001']"));
    }

    [Fact]
    public void ALoopTicketTakesStaminaWhileThereIsEnough()
    {
        string Check(string mode = "0") =>
            Invoke("CheckTickets", new { rc_modeID = mode, rc_difficulty = "0", rc_dataLine = "0" }).Text();
        // The tuple is evaluated from left to right, so the balance is read after all three
        // checks. The two accepted ones took 5 of the 9 stamina between them; the refused one left
        // the remaining 4 alone.
        Assert.Equal(("1", "1", "0", 4), (Check("2"), Check(), Check(), Balance(ItemIds.Stamina)));
    }

    [Fact]
    public void CountsTasksAndResetsThemWithTheDayAndTheWeek()
    {
        // Task 0 goes from 2 to its goal of 3, which sets the status, and a further 1 changes
        // nothing. Task 1 stays at 4 although 2 more are sent. Daily task 2, the month entry and
        // the negative count leave no trace.
        Invoke("SaveTaskMain", new { rc_taskID = "['daily|0|2','daily|1|4','week|0|1','daily|2|1','month|0|1','week|0|-1']" });
        Invoke("SaveTaskMain", new { rc_taskID = "['daily|0|1','daily|1|2','daily|0|1']" });
        const string Week = """{"0":{"overCount":1}}""";
        Assert.Equal(("""{"0":{"overCount":3,"status":"1"},"1":{"overCount":4}}""", Week), Progress());

        // One day on must still lie in the same week for this to hold, so the starting clock
        // matters. The six days after it make seven, which reach another week from any weekday.
        Now = Now.AddDays(1);
        Assert.Equal(("{}", Week), Progress());
        Now = Now.AddDays(6);
        Assert.Equal(("{}", "{}"), Progress());
    }

    private (string Daily, string Week) Progress()
    {
        // Each call logs in anew, so the resets are seen as a player would get them at login.
        var tasks = Json.Parse(LoginElement(6));
        return (tasks.Get("daily").Text(), tasks.Get("week").Text());
    }

    /// <summary>
    /// Asserts ok for dropped and repeated batches too: the server acknowledges them even when no
    /// balance changes.
    /// </summary>
    private void Upload(string id, string coins) => Assert.True(Invoke(
        "UpLoadCoins",
        new { rc_coinArr = coins, rc_operationId = id, rc_forgeUpgrade = "", rc_goldReconciliation = 1 }).Get("ok").IsTrue());

    private static TaskDataClassObject Tasks(string name) => new()
    {
        Name = name,
        Table = { Rows = [new() { id = "0", _needCoun = 3 }, new() { id = "replace", _needCoun = 5 }] },
    };
}
