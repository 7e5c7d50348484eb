namespace Emberway.Backend.Tests.Collections.Training;

using Emberway.Backend.Collections.Training;
using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Rules.Collections.Training;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

public sealed class SkillTrainingTests : BackendTest
{
    private const int Ticket = 83, PetTicket = 82;

    private readonly SkillTrainingData table;

    public SkillTrainingTests()
    {
        Options.Tables = GameTables.FromDirectory(ContentPaths.Backend);
        table = Options.Tables.Get<SkillTrainingData>(SkillTrainingData.AssetName);
    }

    [Fact]
    public void TheShippedTableIsSoundAndItsPaidGiftsAreTheStoresPacks()
    {
        Assert.True(table.TryValidate(out string error, b_checkIcons: false), error);
        Assert.True(table.TryValidateProductIDs(out error), error);
        var packs = Options.Tables!.Get<Rules.Store.StoreGiftPackDataClassObject>(Rules.Store.StoreTableNames.GiftPack).Table.Rows;
        for (int type = 0; type < SkillTrainingData.ActivityTypeCount; type++)
        {
            var activity = (SkillTrainingActivityType)type;
            foreach (int round in Enumerable.Range(1, table.roundCount))
            {
                Assert.Single(table.GetRoundRewards(activity, round) is { Length: > 0 } ? [round] : Array.Empty<int>());
                // Each goal of a round shows its own step, so that two of them never read as one goal listed twice.
                var steps = Enumerable.Range(0, table.GetTargetCount(activity, round))
                    .Select(i => table.GetTarget(activity, round, i).DisplayThreshold).ToArray();
                Assert.True(steps.Distinct().Count() == steps.Length, $"{activity} round {round}: {string.Join(", ", steps)}");
            }
            var paid = Enumerable.Range(0, table.GetGiftCount(activity)).Select(i => table.GetGift(activity, i)).Where(gift => !gift.IsFree);
            foreach (var gift in paid)
            {
                var pack = Assert.Single(packs, row => row.playfabID == gift.productID);
                Assert.Equal((9999, GfitPackType.foreverPack, 3, gift.purchaseLimit),
                    (pack._needItem, pack.giftPackType, pack._refreshNeedDay, pack._buyLimit));
            }
        }
    }

    [Theory]
    [InlineData("20| 100 ", 20, 100, 1)]
    [InlineData("83|40|20|+5", 83, 40, 2)]
    [InlineData("20|100|3", 0, 0, 0)]
    [InlineData("20|x", 0, 0, 0)]
    [InlineData("  ", 0, 0, 0)]
    public void RewardTextsGiveOneOrTwoRewardsOrNone(string text, int item, int count, int rewards)
    {
        var parsed = SkillTrainingData.ParseRewards(text);
        Assert.Equal(rewards, parsed.Length);
        if (rewards > 0) Assert.Equal((item, count), (parsed[0].itemID, parsed[0].count));
    }

    [Fact]
    public void TargetsShowTheirOwnStepAndARoundWrittenTwiceFailsValidation()
    {
        var data = Fixture();
        var targets = Enumerable.Range(0, 3).Select(i => data.GetTarget(i)).ToArray();
        Assert.Equal([100, 200, 300], targets.Select(target => target.DisplayThreshold));
        Assert.Equal(2, targets.Count(target => 350 >= target.requiredTickets));

        data.SetRows([.. data.Table.Rows, new SkillTrainingDataClass
        {
            activityType = SkillTrainingActivityType.Skill, rowType = SkillTrainingRowType.RoundReward, round = 1, rowID = "again",
            rewards = "20|5",
        }]);
        Assert.Empty(data.RoundRewards);
        Assert.False(data.TryValidate(out string error, b_checkIcons: false));
        Assert.Equal("Skill round 1 requires targets and exactly one valid round-reward row.", error);
    }

    [Fact]
    public void TwoGiftsOfOneProductAreBothRefused()
    {
        var data = Fixture();
        var rows = data.Table.Rows.ToList();
        rows.Add(rows[^1] with { rowID = "twin", paymentID = 99 });
        data.SetRows(rows);
        Assert.False(data.TryValidateProductIDs(out string error));
        Assert.StartsWith($"DataSkillTraining row={rows.Count - 1}, rowID=twin", error);
    }

    [Fact]
    public void TheStoreSnapshotCarriesTheCycleThatRunsNow()
    {
        // The first midnight of UTC+8 in 1970 begins cycle 0; this clock lies in a Pet cycle that ends 60 hours on.
        var activity = Invoke("GetStoreData", new { rc_get = "get" }).Get("trainingActivity");
        long endsAt = new DateTimeOffset(Now).ToUnixTimeSeconds() + 60 * 3600;
        Assert.True(activity.Get("unlocked").IsTrue());
        Assert.Equal((1, endsAt), (activity.Get("activityType").ToInt(), activity.Get("cycleEndsAt").ToLong()));
        Assert.Equal($"skill_training_01:{(endsAt + 8 * 3600) / 259200 - 1}", activity.Get("cycleID").Text());
    }

    [Fact]
    public void RewardsPassOnlyAsFarAsWhatTheAccountSpentInTheCycle()
    {
        SetBalance(PetTicket, 1000);

        // Nothing spent: only a day's free gift of nets.
        Upload($"['{PetTicket}|10000']");
        Assert.Equal(1100, Balance(PetTicket));

        // 300 nets spent reach the first two targets, of which one pays 100 nets.
        Arrange(call => call.Account.Items.TrySpend(PetTicket, 300));
        Upload($"['{PetTicket}|10000']");
        Assert.Equal(900, Balance(PetTicket));

        // 500 reach the whole first round: the third target's nets and the round's; then nothing more.
        Arrange(call => call.Account.Items.TrySpend(PetTicket, 200));
        Upload($"['{PetTicket}|10000']");
        Assert.Equal(1100, Balance(PetTicket));
        Upload($"['{PetTicket}|10000']");
        Assert.Equal(1100, Balance(PetTicket));

        // A new day adds one more free gift; a new cycle counts afresh, for its own type, which pays no nets. What the cycle
        // just ended could still have paid, its third day's gift, may reach the server late, once; and so may what the nets
        // whose sync reaches the server only in the new cycle earned in it: 500 more reach its second round's first target.
        Now = Now.AddHours(24);
        Upload($"['{PetTicket}|10000']");
        Assert.Equal(1200, Balance(PetTicket));
        Now = Now.AddHours(40);
        Upload($"['{PetTicket}|10000']");
        Assert.Equal(1300, Balance(PetTicket));
        Arrange(call => call.Account.Items.TrySpend(PetTicket, 500));
        Upload($"['{PetTicket}|10000']");
        Assert.Equal(900, Balance(PetTicket));
        Upload($"['{PetTicket}|10000']");
        Assert.Equal(900, Balance(PetTicket));

        // A cycle later, nets whose sync comes only now still count in the cycle of nets, which pays the rest of its
        // second round for them; and once a cycle of nets runs again, a spend counts in it alone: its first round, once.
        Now = Now.AddHours(72);
        Arrange(call => call.Account.Items.TrySpend(PetTicket, 500));
        Upload($"['{PetTicket}|10000']");
        Assert.Equal(900, Balance(PetTicket));
        Now = Now.AddHours(72);
        Arrange(call => call.Account.Items.TrySpend(PetTicket, 500));
        Upload($"['{PetTicket}|10000']");
        Upload($"['{PetTicket}|10000']");
        Assert.Equal(1000, Balance(PetTicket));
    }

    /// <summary>
    /// The game's own server reads the computer's clock: set back a cycle and forward again, it starts no cycle anew, so the
    /// day's free gift, paid once, is not paid again.
    /// </summary>
    [Fact]
    public void AClockSetBackACycleAndForwardAgainPaysNoGiftTwice()
    {
        SetBalance(PetTicket, 1000);
        Upload($"['{PetTicket}|10000']");
        Assert.Equal(1100, Balance(PetTicket));
        var today = Now;
        foreach (var now in new[] { today.AddHours(-72), today })
        {
            Now = now;
            Upload($"['{PetTicket}|10000']");
            Assert.Equal(1100, Balance(PetTicket));
        }
    }

    /// <summary>
    /// Diamonds come from the day's chests, bounded by a day's worth, and from training's targets, bounded by what was spent:
    /// a training reward after the chests have used the day's bound is taken whole, and is no report beyond belief.
    /// </summary>
    [Fact]
    public void ATrainingRewardPastTheDaysBoundOfItsItemIsTakenAndNotCalledUnbelievable()
    {
        SetBalance(PetTicket, 1000);
        int diamonds = Balance(ItemIds.Diamond);
        // 300 nets spent reach the second target, which pays 50 diamonds.
        Arrange(call => call.Account.Items.TrySpend(PetTicket, 300));

        var logs = Execute("UpLoadCoins", Coins($"['{ItemIds.Diamond}|300']")).Logs
            .Concat(Execute("UpLoadCoins", Coins($"['{ItemIds.Diamond}|50']")).Logs);

        Assert.Equal(diamonds + 350, Balance(ItemIds.Diamond));
        Assert.DoesNotContain(logs, log => log.Message.Contains("took", StringComparison.Ordinal));
    }

    /// <summary>
    /// A cycle of diamonds and the next, of skills, both pay skill tickets. The diamonds' third target, claimed in its cycle,
    /// reaches the server only in the next; that cycle's three gifts come in it, and its first target's tickets only once
    /// it has ended. Each is paid by the cycle that it was earned in, and none is cut.
    /// </summary>
    [Fact]
    public void ALateRewardOfTheCycleBeforeLeavesTheNextCyclesOwnAllowanceWhole()
    {
        SetBalance(ItemIds.Diamond, 1000);
        SetBalance(Ticket, 0);
        Now = Now.AddHours(61);
        Upload("['1|1']");
        Arrange(call => call.Account.Items.TrySpend(ItemIds.Diamond, 600));

        Now = Now.AddHours(120);
        Upload($"['{Ticket}|40']");
        Arrange(call => call.Account.Items.TrySpend(Ticket, 40));
        Upload($"['{Ticket}|120']");
        Assert.Equal(120, Balance(Ticket));

        Now = Now.AddHours(24);
        Upload($"['{Ticket}|40']");
        Assert.Equal(160, Balance(Ticket));
    }

    /// <summary>
    /// A ticket target claimed in a cycle of skills reaches the server a week later, two cycles on, as when the game crashed
    /// before its upload and stayed shut: the cycle that it was claimed in pays it. A gain invented beyond it takes no more
    /// than that cycle could still have paid (its three days' free gifts), and the answer names what the account holds.
    /// </summary>
    [Fact]
    public void AClaimThatReachesTheServerTwoCyclesOnIsPaidAndAnInventedOneIsCut()
    {
        SetBalance(Ticket, 100);
        Now = Now.AddHours(60 + 72 + 1);
        Upload("['1|1']");
        Arrange(call => call.Account.Items.TrySpend(Ticket, 40));

        Now = Now.AddDays(7);
        Upload($"['{Ticket}|40']");
        Assert.Equal(100, Balance(Ticket));

        var answer = Invoke("UpLoadCoins", Coins($"['{Ticket}|10000']"));
        Assert.Equal(220, Balance(Ticket));
        Assert.Equal(220, answer.Get("itemBalances").At(0).Get("count").ToInt());
        Upload($"['{Ticket}|40']");
        Assert.Equal(220, Balance(Ticket));
    }

    /// <summary>
    /// A claim that waited on the device for ten cycles, or for a season, is still paid by the cycle that it was claimed in.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(123)]
    public void AClaimIsPaidHoweverManyCyclesItWaited(int daysLater)
    {
        SetBalance(Ticket, 100);
        Now = Now.AddHours(60 + 72 + 1);
        Upload("['1|1']");
        Arrange(call => call.Account.Items.TrySpend(Ticket, 40));

        // Not in a cycle of skills, whose own free gifts would pay tickets.
        Now = Now.AddDays(daysLater);
        Player = LoginGuest("first guest");
        Upload($"['{Ticket}|40']");
        Assert.Equal(100, Balance(Ticket));
    }

    /// <summary>An account that kept only the cycle just ended, as accounts did before, still has it pay late, once.</summary>
    [Fact]
    public void TheCycleJustEndedAsAnAccountKeptItBeforeStillPaysOnce()
    {
        SetBalance(Ticket, 0);
        Upload("['1|1']");
        Arrange(call =>
        {
            var allowance = call.Section<TrainingAllowance>();
            allowance.previousLeft = new() { [Ticket] = 40 };
            (allowance.previousSpent, allowance.previousSpentAtEnd) = (40, call.Account.Items.Spent(Ticket));
        });

        Upload($"['{Ticket}|40']");
        Upload($"['{Ticket}|40']");
        Assert.Equal(40, Balance(Ticket));
    }

    /// <summary>Skill targets at 100, 300 and 600 over display bases of 0, 100 and 300, a round reward and a free gift.</summary>
    private SkillTrainingData Fixture()
    {
        var data = new SkillTrainingData { roundCount = 1, itemTable = Options.Tables!.Get<ItemDataClassObject>(TableNames.Item) };
        SkillTrainingDataClass Target(int id, int base_, int required) => new()
        {
            rowType = SkillTrainingRowType.Target, round = 1, configID = id, rowID = "t" + id, consumeItemID = 83,
            displayBaseAmount = base_, requiredTickets = required, rewards = "20|10",
        };
        data.SetRows(Target(1, 0, 100), Target(2, 100, 300), Target(3, 300, 600),
            new SkillTrainingDataClass { rowType = SkillTrainingRowType.RoundReward, round = 1, rowID = "r", rewards = "83|40" },
            new SkillTrainingDataClass
            {
                rowType = SkillTrainingRowType.Gift, configID = 9, rowID = "g", title = "L_training_gift_small", paymentID = 1,
                productID = "pack_training_skill_1",
            });
        return data;
    }

    private void Upload(string coins) => Invoke("UpLoadCoins", Coins(coins));

    private static object Coins(string coins) =>
        new { rc_coinArr = coins, rc_operationId = Guid.NewGuid().ToString("N"), rc_forgeUpgrade = "", rc_goldReconciliation = 1 };
}
