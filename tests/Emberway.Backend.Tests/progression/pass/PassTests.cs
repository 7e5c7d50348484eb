/*
 * Checks pass rewards from two sides: claims sent to the server for a real account, and the rules
 * in PassRewardRules and PassRewardReceipt called directly with made-up values. The first test is
 * a single sequence in which every step relies on the balance and the claimed groups left by the
 * steps before it, so its order matters. The other tests hand the rules all their input as
 * arguments and share nothing with each other.
 */
namespace Emberway.Backend.Tests.Progression.Pass;

using Emberway.Backend.Store;
using Emberway.Backend.Tests.Progression;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.Pass;

public sealed class PassTests : ProgressionTest
{
    /// <summary>
    /// Lines is a single-quoted array of row|group entries. The request id decides whether a call
    /// is a new claim or a resend, so a fresh claim needs a fresh id.
    /// </summary>
    private JsonNode? Claim(string lines, string requestID, string function = "GetPassReward") =>
        Invoke(function, new { rc_dataLines = lines, rc_schemaVersion = "3", rc_requestID = requestID });

    [Fact]
    public void AClaimIsPaidWholeOnceAndTheHighGroupsWaitForThePass()
    {
        // This progress reaches rows 0 and 1 but not row 2, which the refusals below depend on.
        Complete(2, 8);
        int gold = Balance(ItemIds.Gold);
        var receipt = Claim("['0|freeRewards','1|freeRewards']", "r1");
        Assert.Equal((true, 3, "r1"), (receipt.Get("ok").IsTrue(), receipt.Get("schemaVersion").ToInt(), receipt.Get("requestID").Text()));
        Assert.Equal(gold + 5500, Balance(ItemIds.Gold));
        // The resend must return the first receipt word for word, and the balance checked after it
        // shows that nothing was paid again.
        Assert.Equal(Json.Write(receipt), Json.Write(Claim("['0|freeRewards','1|freeRewards']", "r1")));
        Assert.Equal(gold + 5500, Balance(ItemIds.Gold));

        (string Lines, string Why)[] refused =
        [
            ("['0|freeRewards']", "claimed already"), ("['2|freeRewards']", "not reached"), ("['0|highRewards']", "no pass"),
            ("['0|freeRewards','0|freeRewards']", "twice"), ("['27|freeRewards']", "past the rows"), ("['0|other']", "no group"),
            ("[]", "empty"),
        ];
        Assert.All(refused, claim => Assert.False(Claim(claim.Lines, "x" + claim.Why.Length).Get("ok").IsTrue(), claim.Why));
        // A refusal names what of it had been claimed already, as by another device, and only that.
        Assert.Equal(("""["0|freeRewards"]""", "[]"), (Claim("['2|freeRewards','0|freeRewards']", "y1").Get("claimedAlready").Text(),
            Claim("['2|freeRewards']", "y2").Get("claimedAlready").Text()));

        // The purchase is written straight into the stored state. The high group of row 0, refused
        // above, now pays 30 diamonds although the free group of that row is already taken.
        Arrange(call => call.Section<StoreState>().bought["pack_seasonpass02"] = new PurchaseCount { total = 1 });
        int diamonds = Balance(ItemIds.Diamond);
        Assert.True(Claim("['0|highRewards']", "r2").Get("ok").IsTrue());
        Assert.Equal(diamonds + 30, Balance(ItemIds.Diamond));
        // GetADPassReward refuses this even with the pass bought and row 1 reached.
        Assert.False(Claim("['1|highRewards']", "r3", "GetADPassReward").Get("ok").IsTrue());
        // The login lists claimed groups by row index, and the refused claims have left no trace
        // in it.
        Assert.Equal("""{"0":["freeRewards","highRewards"],"1":["freeRewards"]}""",
            Json.Write(Json.Parse(LoginElement(3)).Get("overPassCountReward")));
    }

    [Fact]
    public void AReceiptMustGrantExactlyThePendingClaims()
    {
        string[] pending = ["0|freeRewards", "1|freeRewards"];
        // The defaults make a valid receipt, so each refusal below comes from the one value it
        // changes.
        PassRewardReceipt Receipt(string[] claims, int count = 5, int schema = 3, string id = "r") => new()
        {
            ok = true, schemaVersion = schema, requestID = id, claims = claims, rewards = [new() { item = 1, count = count }],
        };
        Assert.True(Receipt(pending).IsValid("r", pending, 27, 100));
        // Two claims, as many as are pending, but one is repeated: matching the number alone would
        // let it through.
        Assert.False(Receipt(["0|freeRewards", "0|freeRewards"]).IsValid("r", pending, 27, 100));
        Assert.False(Receipt(["0|freeRewards", "2|freeRewards"]).IsValid("r", pending, 27, 100));
        Assert.False(Receipt(pending, count: 0).IsValid("r", pending, 27, 100));
        Assert.False(Receipt(pending, schema: 2).IsValid("r", pending, 27, 100));
        Assert.False(Receipt(pending, id: "s").IsValid("r", pending, 27, 100));
        Assert.Equal("['0|freeRewards','0|highRewards']", PassRewardRules.BuildClaimParameter(["0|freeRewards", "0|highRewards"]));
        // The text is read as item and count pairs: here a count is missing, then a count is zero,
        // then item 200 exceeds the limit of 100.
        Assert.False(PassRewardRules.TryParseRewards("1|5|2", 100, out _));
        Assert.False(PassRewardRules.TryParseRewards("1|0|2|5", 100, out _));
        Assert.False(PassRewardRules.TryParseRewards("1|5|200|5", 100, out _));
    }

    /// <summary>A row by chapter-stage, a legacy row by the loop layer (-1 for none), and a row that is neither.</summary>
    [Theory]
    [InlineData(3, 5, 0, -1, 3, 5, true, "3-5")]
    [InlineData(3, 5, 0, -1, 3, 4, false, "3-5")]
    [InlineData(3, 5, 0, -1, 4, 1, true, "3-5")]
    [InlineData(3, 0, 0, 99, 9, 9, false, "--")]
    [InlineData(0, 4, 0, 99, 9, 9, false, "--")]
    [InlineData(0, 0, 5, 5, 1, 1, true, "5")]
    [InlineData(0, 0, 5, 4, 9, 9, false, "5")]
    [InlineData(0, 0, 0, -1, 9, 9, false, "0")]
    [InlineData(0, 0, 0, 0, 1, 1, true, "0")]
    public void ARowOpensByItsNodeOrItsLayerAndNamesIt(int chapter, int stage, int needStar, int layer, int atChapter, int atStage,
        bool met, string label)
    {
        // A row with only a chapter or only a stage never opens, even at layer 99. With neither,
        // the layer must reach _needStar: 5 opens at layer 5 but not 4, and 0 opens at layer 0 but
        // not -1.
        var row = new PassRewardDataClass { unlockChapter = chapter, unlockStage = stage, _needStar = needStar };
        Assert.Equal((met, label), (PassRewardRules.IsProgressMet(row, layer, atChapter, atStage), PassRewardRules.GetUnlockLabel(row)));
        // Progress alone decides a free claim, the high group also needs the pass, and a group
        // already claimed stays refused even with the pass active.
        Assert.Equal(met, PassRewardRules.CanClaim(row, layer, atChapter, atStage, PassRewardRules.Free, highActive: false, null));
        Assert.False(PassRewardRules.CanClaim(row, layer, atChapter, atStage, PassRewardRules.High, highActive: false, null));
        Assert.False(PassRewardRules.CanClaim(row, layer, atChapter, atStage, PassRewardRules.Free, highActive: true, [PassRewardRules.Free]));
    }

    [Fact]
    public void TheEntryTheRowsAndTheBoughtPassFollowTheirThresholds()
    {
        // The count is held between 0 and 27, so -1 gives 0 and 30 gives 27.
        Assert.Equal([0, 0, 5, 27, 27], new[] { -1, 0, 5, 27, 30 }.Select(PassRewardRules.GetVisibleRewardCount));
        // Entry opens at 2-4. The chapter is compared first: 1-20 stays shut while 3-0 is open.
        Assert.Equal([false, false, true, true, true],
            new[] { (1, 20), (2, 3), (2, 4), (3, 0), (4, 1) }.Select(node => PassRewardRules.IsEntryUnlocked(node.Item1, node.Item2)));
        // Before the store's data is in, the flag kept from last time; after it, only a pack with limits bought at least once.
        Assert.Equal([true, false, false, false, true],
            new[] { (false, true, false, 0), (true, true, false, 0), (true, true, true, 0), (true, false, false, 3), (true, false, true, 1) }
                .Select(c => PassRewardRules.ResolveHighPassPurchased(c.Item1, c.Item2, c.Item3, c.Item4)));
    }
}
