namespace Emberway.Backend.Tests.Progression.Supply;

using Emberway.Backend.Tests.Progression;
using Emberway.Core.Json;
using Emberway.Rules.Data;

public sealed class SupplyLineTests : ProgressionTest
{
    private JsonNode? Read() => Invoke("GetSupplyLineData");

    private JsonNode? Claim(int stage, string cycle, string requestID) => Invoke("ClaimSupplyLineFreeStage", new
    {
        rc_activityID = "supply_line", rc_cycleID = cycle, rc_stageIndex = stage, rc_stageID = $"supply_0{stage + 1}", rc_requestID = requestID,
    });

    [Fact]
    public void AFreeStageIsPaidOnceInOrderWithinItsCycle()
    {
        Assert.False(Read().Get("unlocked").IsTrue());
        Assert.Equal("L_supply_locked", Claim(0, Read().Get("cycleID").Text(), "a").Get("error").Text());
        Complete(5, 10);
        var state = Read();
        string cycle = state.Get("cycleID").Text();
        Assert.True(state.Get("unlocked").IsTrue());
        Assert.True(state.Get("serverNow").ToLong() < state.Get("cycleEndsAt").ToLong());
        Assert.InRange(state.Get("cycleEndsAt").ToLong() - state.Get("serverNow").ToLong(), 1, 259200);

        Assert.Equal("L_supply_rule", Claim(2, cycle, "b").Get("error").Text());
        int diamonds = Balance(ItemIds.Diamond);
        var claimed = Claim(0, cycle, "c");
        Assert.Equal((1, diamonds + 60), (claimed.Get("completedCount").ToInt(), Balance(ItemIds.Diamond)));
        // A repeat gets the first answer, with the balance as it is now.
        Server.WithAccount(Player.PlayFabId, call => call.Account.Items.Add(ItemIds.Diamond, -5));
        claimed!["itemBalances"]!.AsArray().First(balance => balance.Get("itemID").ToInt() == ItemIds.Diamond)!["count"] = diamonds + 55;
        Assert.Equal(Json.Write(claimed), Json.Write(Claim(0, cycle, "c")));
        Assert.Equal("L_supply_claimed", Claim(0, cycle, "d").Get("error").Text());
        Assert.Equal("L_supply_invalid", Claim(1, cycle, "e").Get("error").Text());
        Assert.Equal(diamonds + 55, Balance(ItemIds.Diamond));

        Now = Now.AddDays(3);
        Assert.Equal("L_supply_expired", Claim(0, cycle, "f").Get("error").Text());
        Assert.Equal(0, Read().Get("completedCount").ToInt());
    }

    /// <summary>
    /// The game's own server reads the computer's clock: set back a cycle and forward again, it starts no cycle anew, so no
    /// free stage is paid twice.
    /// </summary>
    [Fact]
    public void AClockSetBackACycleAndForwardAgainPaysNoStageTwice()
    {
        Complete(5, 10);
        int diamonds = Balance(ItemIds.Diamond);
        Assert.True(Claim(0, Read().Get("cycleID").Text(), "now").Get("success").IsTrue());
        var today = Now;
        foreach (var (now, id) in new[] { (today.AddDays(-3), "back"), (today, "forward") })
        {
            Now = now;
            var state = Read();
            Assert.Equal(1, state.Get("completedCount").ToInt());
            Assert.Equal("L_supply_claimed", Claim(0, state.Get("cycleID").Text(), id).Get("error").Text());
        }
        Assert.Equal(diamonds + 60, Balance(ItemIds.Diamond));
    }

    /// <summary>
    /// A clock set ahead, used there and set right finds the stored cycle while it lies at most a month of cycles ahead;
    /// further ahead, the cycle of now starts anew instead of holding the line still until the real time reaches it.
    /// </summary>
    [Theory]
    [InlineData(30, true)]
    [InlineData(33, false)]
    [InlineData(365, false)]
    public void AClockSetAheadAndBackKeepsItsCycleOnlyWithinAMonth(int daysAhead, bool kept)
    {
        Complete(5, 10);
        int diamonds = Balance(ItemIds.Diamond);
        var today = Now;
        string cycleOfToday = Read().Get("cycleID").Text();
        Now = today.AddDays(daysAhead);
        Player = LoginGuest("first guest");
        Assert.True(Claim(0, Read().Get("cycleID").Text(), "ahead").Get("success").IsTrue());

        Now = today;
        Player = LoginGuest("first guest");
        var state = Read();
        Assert.Equal((kept ? 1 : 0, !kept), (state.Get("completedCount").ToInt(), state.Get("cycleID").Text() == cycleOfToday));
        var claim = Claim(0, state.Get("cycleID").Text(), "back");
        Assert.Equal(kept ? "L_supply_claimed" : "", claim.Get("error").Text());
        Assert.Equal(diamonds + (kept ? 60 : 120), Balance(ItemIds.Diamond));
    }

    /// <summary>
    /// The game shows the state of a claim's reply: one answered again after its first answer was lost tells the clock and
    /// the cycle of now, not of the first answer, and still what the claim granted.
    /// </summary>
    [Fact]
    public void AClaimAnsweredAgainTellsTheLineAsItStandsNow()
    {
        Complete(5, 10);
        string cycle = Read().Get("cycleID").Text();
        var first = Claim(0, cycle, "a");
        Now = Now.AddHours(1);
        var again = Claim(0, cycle, "a");
        Assert.Equal(first.Get("serverNow").ToLong() + 3600, again.Get("serverNow").ToLong());
        Assert.Equal((1, Json.Write(first.Get("grantedRewards"))), (again.Get("completedCount").ToInt(), Json.Write(again.Get("grantedRewards"))));

        Now = Now.AddDays(3);
        var state = Read();
        var late = Claim(0, cycle, "a");
        Assert.True(late.Get("success").IsTrue());
        Assert.Equal((state.Get("cycleID").Text(), 0, state.Get("cycleEndsAt").ToLong()),
            (late.Get("cycleID").Text(), late.Get("completedCount").ToInt(), late.Get("cycleEndsAt").ToLong()));
    }

    [Theory]
    [InlineData("", new[] { "L_supply_rule" })]
    [InlineData(BackendOptions.PurchasesClosedEditionName, new[] { "3", "L_supply_claimed", "L_supply_invalid", "5" })]
    public void WhereNothingIsSoldThePaidStagesHoldBackNoFreeOne(string edition, string[] answers)
    {
        Options.UseEdition(edition);
        Complete(5, 10);
        string cycle = Read().Get("cycleID").Text();
        Assert.Equal(1, Claim(0, cycle, "a").Get("completedCount").ToInt());
        // After the first stage: the third, the third again, the paid fourth, the fifth.
        var steps = new (int Stage, string RequestID)[] { (2, "b"), (2, "c"), (3, "d"), (4, "e") };
        var seen = steps.Take(answers.Length)
            .Select(step => Claim(step.Stage, cycle, step.RequestID) is var reply && reply.Get("success").IsTrue()
                ? reply.Get("completedCount").ToInt().ToString(System.Globalization.CultureInfo.InvariantCulture)
                : reply.Get("error").Text());
        Assert.Equal(answers, seen);
        Assert.Equal(answers.Length == 1 ? 1 : 5, Read().Get("completedCount").ToInt());
    }
}
