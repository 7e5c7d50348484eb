/*
 * Tests how the server runs cloud functions: operation ids that count once, rollback, parameter
 * parsing, the joined login reply and the turn of the day. The private functions marked with
 * attributes are reached by name through Invoke, Execute or Post, as a client's call would be.
 * Their effect is read back from the balance of a single item, which the expected numbers take to
 * start at zero.
 */
namespace Emberway.Backend.Tests.Frame;

using Emberway.Backend.Frame;
using Emberway.Backend.Hosting;
using Emberway.Core.Json;
using Emberway.Rules.Platform;
using Emberway.Rules.Session;

public class FunctionFrameTests : BackendTest
{
    private const int Pebble = 250;

    /// <summary>
    /// Adds the amount, 1 by default, under the given id and returns the count it leaves. A refusal
    /// returns -1, which the accepted predicate turns down, so the addition is undone. A repeat of
    /// an accepted id gets the stored outcome without running the body.
    /// </summary>
    [CloudFunction("TestGather")]
    private static object Gather(Call call)
    {
        int outcome = call.Once(call.Args.Id("id"), () =>
        {
            call.Account.Items.Add(Pebble, call.Args.Int("amount", 1));
            return call.Args.Bool("refuse", false) ? -1 : call.Account.Items.Count(Pebble);
        }, accepted: count => count >= 0);
        // The throw comes after Once has accepted the operation, so it shows that a failing call
        // loses even its accepted operations.
        return call.Args.Bool("fail", false) ? throw new InvalidOperationException("inner detail") : new { outcome };
    }

    /// <summary>
    /// ToList runs the operations before the function returns; a bare Select would put them off
    /// until something enumerated the reply.
    /// </summary>
    [CloudFunction("TestGatherEach")]
    private static object GatherEach(Call call) => call.Args.List("ids").Select(id => call.Once(id, () =>
    {
        call.Account.Items.Add(Pebble, 1);
        return id != "refused";
    }, accepted: done => done)).ToList();

    // The items are opened by the upkeep, held from before an operation and changed after it without being asked for again.
    [CloudFunction("TestHoldAcross")]
    private static object HoldAcross(Call call)
    {
        var items = call.Account.Items;
        call.Once(call.Args.Id("id"), () => 0);
        items.Add(Pebble, 2);
        // The refused operation adds 100 and must take back just that, not the 2 added before it
        // through the held reference.
        call.Once(call.Args.Id("id") + " refused", () =>
        {
            call.Account.Items.Add(Pebble, 100);
            return false;
        }, accepted: done => done);
        call.Account.Items.Add(Pebble, 1);
        return new { };
    }

    [CloudFunction("TestList")]
    private static object List(Call call) => call.Args.List("list");

    [LoginElement(5, "outer.first")]
    private static object First(Call call) => 1;

    /// <summary>
    /// Exactly 13 pebbles make this element throw, which gives the login test a switch it can set
    /// through the balance.
    /// </summary>
    [LoginElement(5, "outer.second")]
    private static object Second(Call call) => call.Account.Items.Count(Pebble) == 13 ? throw new ScriptException("Bad", "") : 2;

    private int Gather(object parameters) => Invoke("TestGather", parameters).Get("outcome").ToInt();

    [Fact]
    public void ARepeatChangesNothingAndARefusedIdMayComeBack()
    {
        // The refused b leaves neither its 100 nor a receipt, so b sent again runs and gives 5 + 2
        // = 7. The repeat of a answers its stored 5, although the balance is 7 by then.
        Assert.Equal(5, Gather(new { id = "a", amount = 5 }));
        Assert.Equal(-1, Gather(new { id = "b", amount = 100, refuse = true }));
        Assert.Equal(7, Gather(new { id = "b", amount = "2" }));
        Assert.Equal(5, Gather(new { id = "a", amount = 5 }));
        Assert.Equal(7, Balance(Pebble));
    }

    [Theory]
    [InlineData("['a','a']")]
    [InlineData("['a','refused']")]
    public void EachOperationOfABatchCountsOnce(string ids)
    {
        Invoke("TestGatherEach", new { ids });
        Invoke("TestGatherEach", new { ids });

        Assert.Equal(1, Balance(Pebble));
    }

    [Fact]
    public void AFunctionThatThrowsLeavesNeitherChangeNorReceiptNorDetail()
    {
        ExecuteCloudScriptResult reply = Execute("TestGather", new { id = "a", amount = 5, fail = true });

        Assert.Equal("ScriptFailure", reply.Error?.Error);
        Assert.DoesNotContain("inner detail", Json.Write(reply));
        // A result of 1 proves both halves: a surviving receipt would answer 5, and a surviving
        // change would give 6.
        Assert.Equal(1, Gather(new { id = "a" }));
    }

    /// <summary>
    /// The 200 ids outnumber the 128 receipts that single calls keep. Had the batch's oldest
    /// receipts been dropped, sending it again would add pebbles beyond 200.
    /// </summary>
    [Fact]
    public void ABatchLargerThanTheKeptReceiptsCountsOnce()
    {
        string ids = $"[{string.Join(',', Enumerable.Range(0, 200).Select(i => $"'op{i}'"))}]";
        Invoke("TestGatherEach", new { ids });
        Invoke("TestGatherEach", new { ids });

        Assert.Equal(200, Balance(Pebble));
    }

    [Fact]
    public void OnlyTheNewestReceiptsAreKept()
    {
        for (int i = 0; i < 129; i++)
            Gather(new { id = $"op{i}" });

        // After 129 calls the newest 128 receipts remain. That of op1 still answers its old count
        // of 2, while op0 has lost its own and runs as new: 129 + 1 = 130.
        Assert.Equal(2, Gather(new { id = "op1" }));
        Assert.Equal(130, Gather(new { id = "op0" }));
    }

    [Fact]
    public void ConcurrentCallsLoseNoUpdateAndRepeatNone()
    {
        Gather(new { id = "0" });
        // Halving the index sends each id from 0 to 99 twice, and 0 was gathered before. A balance
        // under 100 would mean a lost update, one over 100 a repeat that ran.
        Parallel.For(0, 200, i => Gather(new { id = $"{i / 2}" }));

        Assert.Equal(100, Balance(Pebble));
    }

    [Fact]
    public void AccountsShareNeitherStateNorReceipts()
    {
        SessionResult first = Player;
        Gather(new { id = "a", amount = 5 });
        Player = LoginGuest("second guest");

        // The second account sends the first one's PlayFabId and operation id along. The answer 1
        // shows that the call acted on the account of its session and met no receipt of the
        // other's.
        Assert.Equal(1, Gather(new { id = "a", first.PlayFabId }));
        Player = first;
        Assert.Equal(5, Balance(Pebble));
    }

    /// <summary>
    /// Status 200 goes with a readable request whose function is unknown or whose arguments do not
    /// fit; names are case-sensitive, so ID is not id. Status 400 goes with a body refused as a
    /// whole: a duplicate member, a lone surrogate, cut-off JSON, or parameters that are not an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("""{"FunctionName":"Nope"}""", 200, "FunctionNotFound")]
    [InlineData("""{"FunctionName":"TestGather"}""", 200, "InvalidParameter")]
    [InlineData("""{"FunctionName":"TestGather","FunctionParameter":{"ID":"a"}}""", 200, "InvalidParameter")]
    [InlineData("""{"FunctionName":"TestGather","FunctionParameter":{"id":["a"]}}""", 200, "InvalidParameter")]
    [InlineData("""{"FunctionName":"TestGather","FunctionParameter":{"id":"a","amount":1.5}}""", 200, "InvalidParameter")]
    [InlineData("""{"FunctionName":"TestGather","FunctionParameter":[1]}""", 400, "1000")]
    [InlineData("""{"FunctionName":"TestGather","FunctionName":"x"}""", 400, "1000")]
    [InlineData("""{"FunctionName":"\ud800"}""", 400, "1000")]
    [InlineData("""{"FunctionName":"TestGather","FunctionParameter":{"id":"\ud800"}}""", 400, "1000")]
    [InlineData("""{"FunctionName":""", 400, "1000")]
    [InlineData("[]", 400, "1000")]
    [InlineData("null", 400, "1000")]
    [InlineData("", 400, "1000")]
    public void BadInputGetsAClearErrorAndChangesNothing(string body, int status, string error)
    {
        ServerReply reply = Post("ExecuteCloudScript", body, Player.SessionTicket);

        JsonNode? found = Json.Parse(reply.Text).Get("Error");
        // Error is either an object whose own Error names the failure, or the code itself; the
        // fallback reads both forms.
        Assert.Equal((status, error), (reply.Status, (found.Get("Error") ?? found).Text()));
        Assert.Equal(0, Balance(Pebble));
    }

    /// <summary>
    /// Single and double quotes are both read, and a number becomes text. A trailing comma, an
    /// expression, a nested list or empty text fails the call, which leaves no FunctionResult,
    /// hence null.
    /// </summary>
    [Theory]
    [InlineData("[]", "[]")]
    [InlineData("['1|-500','a,b']", """["1|-500","a,b"]""")]
    [InlineData("""["a",2]""", """["a","2"]""")]
    [InlineData("""["\ud83d\ude00"]""", """["\uD83D\uDE00"]""")]
    [InlineData("['a'];run()", null)]
    [InlineData("['a',]", null)]
    [InlineData("['a'+'b']", null)]
    [InlineData("[[1]]", null)]
    [InlineData("", null)]
    public void ListsAreSplitStrictly(string list, string? expected) =>
        Assert.Equal(expected, Execute("TestList", new { list }).FunctionResult?.Text());

    [Fact]
    public void TheLoginReplyJoinsTheFeaturesElementsOrFailsAsAWhole()
    {
        Assert.Equal("""{"outer":{"first":1,"second":2}}""", LoginElement(5));
        Assert.Equal("0", LoginElement(1));
        Assert.Equal("""{"nowTime":"2026-03-02 04:00:00","nowWeek":1}""", LoginElement(14));

        // With 13 pebbles the second element throws, and the reply must be missing altogether
        // rather than hold the first element alone.
        SetBalance(Pebble, 13);
        Assert.Null(Execute("GetUserItems").FunctionResult);
    }

    [Fact]
    public void ACallThatOnlyReadsCommitsNothingAndAChangeInPlaceIsKept()
    {
        Gather(new { id = "a", amount = 3 });
        Server.WithAccount(Player.PlayFabId, call => call.Account.Items.Count(Pebble));
        var before = Server.StorageSyncs;
        Assert.Equal(3, Balance(Pebble));
        // The counters must stand still across a read of the balance, and rise below once an item
        // has changed.
        Assert.Equal(before, Server.StorageSyncs);

        Arrange(call => call.Account.Items.Add(Pebble, 1));
        Assert.Equal(4, Balance(Pebble));
        Assert.True(Server.StorageSyncs.Syncs > before.Syncs);
    }

    [Fact]
    public void ASectionHeldAcrossAnOperationKeepsItsChangesAndARollbackUndoesOnlyItsOwn()
    {
        Invoke("TestHoldAcross", new { id = "a" });
        Assert.Equal(3, Balance(Pebble));

        Invoke("TestHoldAcross", new { id = "a" });
        // The repeated id skips only the bodies given to Once. The additions of 2 and 1 stand
        // outside them and run again, so 3 becomes 6.
        Assert.Equal(6, Balance(Pebble));
    }

    [Fact]
    public void AnAccountIsNewUntilAWriteIsAccepted()
    {
        Gather(new { id = "a", refuse = true });
        // Element 2 is asked for twice because producing the login reply must not itself end the
        // account's newness; nor does the refused gather before it.
        Assert.Equal(("1", "1"), (LoginElement(2), LoginElement(2)));

        Gather(new { id = "a" });
        Assert.Equal("0", LoginElement(2));
    }

    [Fact]
    public void DaysAndWeeksTurnAtMidnightInUtcPlusEight()
    {
        // 16:00 UTC on Sunday 1 March is midnight on Monday 2 March in UTC+8, so one second turns
        // both day and week. Seven days after the second before it is the last second of that same
        // week.
        var mondayMidnight = new DateTime(2026, 3, 1, 16, 0, 0, DateTimeKind.Utc);
        DateTime before = mondayMidnight.AddSeconds(-1), lastSecond = before.AddDays(7);

        Assert.Equal(ServerDay.Number(before) + 1, ServerDay.Number(mondayMidnight));
        Assert.Equal(ServerDay.WeekNumber(before) + 1, ServerDay.WeekNumber(mondayMidnight));
        Assert.Equal(ServerDay.WeekNumber(mondayMidnight), ServerDay.WeekNumber(lastSecond));
        Assert.Equal(mondayMidnight, ServerDay.Start(Now));
    }
}
