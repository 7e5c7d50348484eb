namespace Emberway.Backend.Tests.Progression.Online;

using Emberway.Backend.Progression.Online;
using Emberway.Backend.Tests.Progression;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.Online;
using Emberway.Rules.Session;

public sealed class OnlineRewardTests : ProgressionTest
{
    public OnlineRewardTests()
    {
        var table = new OnlineRewardDataClassObject { Name = TableNames.OnlineReward };
        table.SetRows(
            new OnlineRewardDataClass { rewardID = 1, onlineSeconds = 300, itemID = ItemIds.Gold, rewardCount = 100 },
            new OnlineRewardDataClass { rewardID = 2, onlineSeconds = 900, itemID = ItemIds.Diamond, rewardCount = 5 });
        Tables.Add(table);
    }

    private JsonNode? Online(bool online) => Invoke("SetOnlineRewardTracking", new { rc_online = online ? "1" : "0" });

    private JsonNode? Online(bool online, string operation) =>
        Invoke("SetOnlineRewardTracking", new { rc_online = online ? "1" : "0", rc_operationId = operation });

    private JsonNode? Report(bool online, string operation, string run, long seq) => Invoke("SetOnlineRewardTracking",
        new { rc_online = online ? "1" : "0", rc_operationId = operation, rc_reportRun = run, rc_reportSeq = seq });

    private JsonNode? Claim(JsonNode? snapshot, string ids, string operation = "a1") => Invoke("ClaimOnlineRewardsBatch", new
    {
        rc_rewardIDs = ids, rc_operationId = operation, rc_dayStamp = snapshot.Get("dayStamp").ToInt(),
        rc_epoch = snapshot.Get("epoch").Text(), rc_protocolVersion = 2,
    });

    [Fact]
    public void EveryIdOfABatchIsSettledOnceAndAResendGetsTheSameReceipt()
    {
        var snapshot = Online(true);
        Now += TimeSpan.FromSeconds(301);
        int gold = Balance(ItemIds.Gold);

        var reply = Claim(snapshot, "1,2,9");
        var again = Claim(snapshot, "1,2,9");

        Assert.True(reply.Get("success").IsTrue());
        Assert.Equal(("[1]", "[2,9]"), (reply.Get("claimReceipt").Get("acceptedRewardIDs").Text(),
            reply.Get("claimReceipt").Get("rejectedRewardIDs").Text()));
        Assert.Equal(reply.Get("claimReceipt").Text(), again.Get("claimReceipt").Text());
        Assert.Equal(gold + 100, Balance(ItemIds.Gold));
        Assert.Equal(2, reply.Get("itemBalances").ToArrayNode()!.Count);
        Assert.Contains("\"acceptedRewardIDs\":[1]", LoginElement(23));

        // A receipt kept before the protocol was noted in it still answers its batch.
        Arrange(call => call.Section<OnlineRewardRecord>().receipts.ForEach(kept => kept.protocolVersion = null));
        Assert.Equal(reply.Get("claimReceipt").Get("acceptedRewardIDs").Text(),
            Claim(snapshot, "1,2,9").Get("claimReceipt").Get("acceptedRewardIDs").Text());
        Assert.Equal(gold + 100, Balance(ItemIds.Gold));
    }

    /// <summary>
    /// A settled id again with another batch: other rewards, day, epoch or protocol. The game keeps a batch as it sent it
    /// until a reply settles it, so none of them is a resend: each is refused, pays nothing, and leaves the batch its receipt.
    /// </summary>
    [Theory]
    [InlineData("1,2", 0, "", 2)]
    [InlineData("2", 0, "", 2)]
    // An id beside the settled one that the table does not pay; a batch of no ids is refused for itself.
    [InlineData("1,9", 0, "", 2)]
    [InlineData("1", 1, "", 2)]
    [InlineData("1", 0, "another", 2)]
    [InlineData("1", 0, "", 1)]
    public void ASettledIdWithAnotherBatchIsRefusedAndPaysNothing(string ids, int dayLater, string epoch, int protocol)
    {
        var snapshot = Online(true);
        Now += TimeSpan.FromSeconds(901);
        var first = Claim(snapshot, "1");
        var before = (Balance(ItemIds.Gold), Balance(ItemIds.Diamond));

        var reply = Invoke("ClaimOnlineRewardsBatch", new
        {
            rc_rewardIDs = ids, rc_operationId = "a1", rc_dayStamp = snapshot.Get("dayStamp").ToInt() + dayLater,
            rc_epoch = epoch == "" ? snapshot.Get("epoch").Text() : epoch, rc_protocolVersion = protocol,
        });

        Assert.Equal((false, "operation_id_payload_mismatch"), (reply.Get("success").IsTrue(), reply.Get("error").Text()));
        Assert.Equal(before, (Balance(ItemIds.Gold), Balance(ItemIds.Diamond)));
        Assert.Equal("[1]", Invoke("GetOnlineRewardData").Get("claimedRewardIDs").Text());
        Assert.Equal(first.Get("claimReceipt").Text(), Claim(snapshot, "1").Get("claimReceipt").Text());
    }

    [Fact]
    public void AVanishedClientEarnsNoMoreThanOneCallsCreditAndOfflineTimeCountsNothing()
    {
        Online(true);
        Now += TimeSpan.FromHours(3);
        Assert.Equal(OnlineRewardRules.CreditedSecondsPerCall, Invoke("GetOnlineRewardData").Get("onlineSeconds").ToInt());

        Online(false);
        Now += TimeSpan.FromHours(1);
        Assert.Equal(OnlineRewardRules.CreditedSecondsPerCall, Online(true).Get("onlineSeconds").ToInt());
        Assert.True(Invoke("GetOnlineRewardData").Get("trackingOnline").IsTrue());
    }

    /// <summary>
    /// The report of leaving reaches the server once more after the report of coming back, as a link may bring a request
    /// twice: the server goes on counting, as the game does, and pays the reward that the game then claims.
    /// </summary>
    [Fact]
    public void AReportThatComesAgainAfterALaterOneSwitchesNothing()
    {
        Online(true, "t1");
        Online(false, "t2");
        var back = Online(true, "t3");
        Now += TimeSpan.FromSeconds(100);
        var again = Online(false, "t2");

        Assert.True(again.Get("trackingOnline").IsTrue());
        Now += TimeSpan.FromSeconds(201);
        Assert.Equal("[1]", Claim(back, "1").Get("claimReceipt").Get("acceptedRewardIDs").Text());

        // A report without an id, from a game before them, still switches.
        Assert.False(Online(false).Get("trackingOnline").IsTrue());
    }

    /// <summary>
    /// The report of leaving was given up after the game's time limit, and the report of coming back sent after it; the
    /// first then arrives late, under its own id. It is older than the last carried out, and switches nothing: the server
    /// counts on, as the game does. A report of another login of the account, as from another device, still switches.
    /// </summary>
    [Fact]
    public void AReportThatArrivesAfterALaterOneOfItsLoginSwitchesNothing()
    {
        Report(true, "t1", "run-a", 1);
        var back = Report(true, "t3", "run-a", 3);
        Now += TimeSpan.FromSeconds(100);
        var late = Report(false, "t2", "run-a", 2);

        Assert.True(late.Get("trackingOnline").IsTrue());
        Now += TimeSpan.FromSeconds(201);
        Assert.Equal("[1]", Claim(back, "1").Get("claimReceipt").Get("acceptedRewardIDs").Text());
        Assert.False(Report(false, "u1", "run-b", 1).Get("trackingOnline").IsTrue());
        Assert.True(Report(true, "t4", "run-a", 4).Get("trackingOnline").IsTrue());

        // A number that no game sends is refused, and switches nothing.
        foreach (string seq in (string[])["0", "-1", "1.5"])
        {
            var refused = Execute("SetOnlineRewardTracking",
                new { rc_online = "0", rc_operationId = "t5", rc_reportRun = "run-a", rc_reportSeq = seq });
            Assert.Contains("rc_reportSeq", refused.Error?.Message ?? "", StringComparison.Ordinal);
        }
        Assert.True(Invoke("GetOnlineRewardData").Get("trackingOnline").IsTrue());
    }

    /// <summary>
    /// The game's own server reads the computer's clock, which a player sets back a day and forward again: the day keeps
    /// its time and its claims, and pays nothing twice.
    /// </summary>
    [Fact]
    public void AClockSetBackADayAndForwardAgainKeepsTheDaysTimeAndClaims()
    {
        var today = Online(true);
        var claimedAt = Now += TimeSpan.FromSeconds(301);
        Assert.Equal("[1]", Claim(today, "1").Get("claimReceipt").Get("acceptedRewardIDs").Text());
        int gold = Balance(ItemIds.Gold);

        foreach (var now in new[] { claimedAt.AddDays(-1), claimedAt.AddSeconds(60) })
        {
            Now = now;
            var snapshot = Invoke("GetOnlineRewardData");
            Assert.Equal((today.Get("dayStamp").ToInt(), "[1]"), (snapshot.Get("dayStamp").ToInt(), snapshot.Get("claimedRewardIDs").Text()));
            Assert.True(snapshot.Get("onlineSeconds").ToInt() >= 301);
            Assert.Equal("[1]", Claim(snapshot, "1", operation: $"b{now.Ticks}").Get("claimReceipt").Get("rejectedRewardIDs").Text());
        }
        Assert.Equal(gold, Balance(ItemIds.Gold));

        Now = claimedAt.AddDays(1);
        Assert.Equal("[]", Invoke("GetOnlineRewardData").Get("claimedRewardIDs").Text());
    }

    /// <summary>The game quit right after a claim, and could deliver it only on a later day.</summary>
    [Fact]
    public void AClaimOfTheLastDayIsSettledByThatDayAndTheNewDayStartsFromNothing()
    {
        var dayBefore = Online(true);
        Invoke("GetOnlineRewardData");
        Now += TimeSpan.FromDays(1);
        var lastDay = Online(true);
        Now += TimeSpan.FromSeconds(301);
        Invoke("GetOnlineRewardData");
        Now += TimeSpan.FromDays(3);
        int gold = Balance(ItemIds.Gold);

        var reply = Claim(lastDay, "1,2");
        var again = Claim(lastDay, "1", operation: "a2");
        // The day before has only the credit of its last call, which does not reach the quarter hour.
        var older = Claim(dayBefore, "2", operation: "a3");

        Assert.Equal(("[1]", "[2]"), (reply.Get("claimReceipt").Get("acceptedRewardIDs").Text(),
            reply.Get("claimReceipt").Get("rejectedRewardIDs").Text()));
        Assert.Equal("[1]", again.Get("claimReceipt").Get("rejectedRewardIDs").Text());
        Assert.Equal("[2]", older.Get("claimReceipt").Get("rejectedRewardIDs").Text());
        Assert.Equal(gold + 100, Balance(ItemIds.Gold));
        Assert.NotEqual(lastDay.Get("dayStamp").ToInt(), reply.Get("dayStamp").ToInt());
        Assert.Equal("[]", reply.Get("claimedRewardIDs").Text());
    }

    /// <summary>The claim lay in the game's journal while the game ran on the next day too, and got through only after it.</summary>
    [Fact]
    public void AClaimIsSettledByItsOwnDayAfterOtherDaysHaveCountedTime()
    {
        var claimDay = Online(true);
        Now += TimeSpan.FromSeconds(301);
        Invoke("GetOnlineRewardData");
        for (int day = 0; day < 2; day++)
        {
            Now += TimeSpan.FromDays(1);
            Online(true);
            Now += TimeSpan.FromSeconds(60);
            Invoke("GetOnlineRewardData");
        }
        int gold = Balance(ItemIds.Gold);

        var late = Claim(claimDay, "1");
        var again = Claim(claimDay, "1", operation: "a2");

        Assert.Equal("[1]", late.Get("claimReceipt").Get("acceptedRewardIDs").Text());
        Assert.Equal("[1]", again.Get("claimReceipt").Get("rejectedRewardIDs").Text());
        Assert.Equal(gold + 100, Balance(ItemIds.Gold));
    }

    /// <summary>
    /// The game counts on past its last snapshot by what the server credits at its next call, and claims on that. When that
    /// call comes on a later day, as after a lost link and a night away, the credit that ran before midnight is its day's.
    /// </summary>
    [Theory]
    [InlineData(43200, 2 * 86400, 0)]
    [InlineData(120, 300, 180)]
    public void TheCreditSinceTheLastCallCountsOnTheDayThatItRanOn(int secondsBeforeMidnight, int gap, int today)
    {
        Now = ServerDay.Start(Now).AddDays(1).AddSeconds(-secondsBeforeMidnight - 200);
        var snapshot = Online(true);
        Now += TimeSpan.FromSeconds(200);
        Invoke("GetOnlineRewardData");
        Now += TimeSpan.FromSeconds(gap);
        int gold = Balance(ItemIds.Gold);

        var reply = Claim(snapshot, "1");

        Assert.Equal("[1]", reply.Get("claimReceipt").Get("acceptedRewardIDs").Text());
        Assert.Equal(gold + 100, Balance(ItemIds.Gold));
        Assert.Equal(today, reply.Get("onlineSeconds").ToInt());
    }
}
