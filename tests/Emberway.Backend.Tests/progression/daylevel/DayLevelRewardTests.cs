/*
 * Checks the day-level rewards on both sides: the shared rules that judge receipts, claims and
 * keys, and the server that pays. The rule tests call DayLevelRewardRules directly. The server
 * test walks one account through refusals, payments and a change of day, so its steps depend on
 * their order. It passes the server's replies back through IsValidReceipt, which ties the two
 * sides together.
 */
namespace Emberway.Backend.Tests.Progression.DayLevel;

using Emberway.Backend.Tests.Progression;
using Emberway.Core.Json;
using Emberway.Rules.Data;
using Emberway.Rules.Progression.DayLevel;

public sealed class DayLevelRewardTests : ProgressionTest
{
    private const string Id = "abc";

    /// <summary>
    /// Config 1 pays 500 of item 1, which may be split: 200 + 300 holds and 300 + 300 does not. An
    /// entry of zero spoils a receipt even when the sum is right. Numbers and booleans may come as
    /// strings, but the request id must match in case. Config 9 pays no items: its receipt needs
    /// petCollection, and its item list may be empty or absent.
    /// </summary>
    [Theory]
    [InlineData(1, """{"success":true,"schemaVersion":2,"configID":1,"requestID":"abc","item":[{"item":1,"count":200},{"item":1,"count":300}]}""", true)]
    [InlineData(1, """{"success":"true","schemaVersion":"2","configID":"1","requestID":"abc","error":"","item":[{"item":1,"count":500}]}""", true)]
    [InlineData(1, """{"success":true,"schemaVersion":2,"configID":1,"requestID":"abc","item":[{"item":1,"count":300},{"item":1,"count":300}]}""", false)]
    [InlineData(1, """{"success":true,"schemaVersion":2,"configID":1,"requestID":"abc","item":[{"item":1,"count":0},{"item":1,"count":500}]}""", false)]
    [InlineData(1, """{"success":true,"schemaVersion":2,"configID":1,"requestID":"abc","item":[{"item":2,"count":500}]}""", false)]
    [InlineData(1, """{"success":true,"schemaVersion":2,"configID":1,"requestID":"abc","item":[]}""", false)]
    [InlineData(1, """{"success":true,"schemaVersion":1,"configID":1,"requestID":"abc","item":[{"item":1,"count":500}]}""", false)]
    [InlineData(1, """{"success":true,"schemaVersion":2,"configID":2,"requestID":"abc","item":[{"item":1,"count":500}]}""", false)]
    [InlineData(1, """{"success":true,"schemaVersion":2,"configID":1,"requestID":"ABC","item":[{"item":1,"count":500}]}""", false)]
    [InlineData(1, """{"success":true,"schemaVersion":2,"configID":1,"requestID":"abc","error":"x","item":[{"item":1,"count":500}]}""", false)]
    [InlineData(1, """{"success":false,"schemaVersion":2,"configID":1,"requestID":"abc","item":[{"item":1,"count":500}]}""", false)]
    [InlineData(9, """{"success":true,"schemaVersion":2,"configID":9,"requestID":"abc","item":[],"petCollection":{}}""", true)]
    [InlineData(9, """{"success":true,"schemaVersion":2,"configID":9,"requestID":"abc","petCollection":{}}""", true)]
    [InlineData(9, """{"success":true,"schemaVersion":2,"configID":9,"requestID":"abc","item":[{"item":7,"count":1}],"petCollection":{}}""", false)]
    [InlineData(9, """{"success":true,"schemaVersion":2,"configID":9,"requestID":"abc","item":[]}""", false)]
    [InlineData(10, """{"success":true,"schemaVersion":2,"configID":10,"requestID":"abc","item":[{"item":1,"count":500}]}""", false)]
    public void AReceiptIsTakenOnlyWhenEveryPartOfItHolds(int configID, string receipt, bool valid) =>
        Assert.Equal(valid, DayLevelRewardRules.IsValidReceipt(Json.Parse(receipt) as JsonObject, configID, Id));

    [Fact]
    public void TheDefinitionsAreNumberedByDayAndStageAndCheckedWhole()
    {
        // Stage indexes start at 0 and days at 1, with three stages a day: day 2, index 2 gives (2
        // - 1) * 3 + 2 + 1 = 6, the config claimed below.
        Assert.All(DayLevelRewardRules.All, reward =>
            Assert.Equal(reward, DayLevelRewardRules.Find((reward.DayIndex - 1) * 3 + reward.StageIndex + 1)));
        Assert.True(DayLevelRewardRules.IsValidClaim(6, 2, 2, 2, 20));
        // Each refused claim differs from the valid one in one value: here the required stage,
        // next the day.
        Assert.False(DayLevelRewardRules.IsValidClaim(6, 2, 2, 2, 15));
        Assert.False(DayLevelRewardRules.IsValidClaim(6, 4, 2, 2, 20));
        // The node reached comes first and the required one second. A later chapter is enough
        // whatever its stage, so 3-1 passes 2-20, while within one chapter the stages are compared
        // and 2-4 fails 2-5.
        Assert.True(DayLevelRewardRules.IsNodeReached(3, 1, 2, 20));
        Assert.False(DayLevelRewardRules.IsNodeReached(2, 4, 2, 5));
        // A key must be written exactly as day_index: a leading zero is refused, and so are day 4
        // and index 3.
        Assert.Equal([true, false, false, false], new[] { "2_1", "02_1", "4_0", "1_3" }.Select(DayLevelRewardRules.IsClaimKey));
    }

    private JsonNode? Account() => Json.Parse(LoginElement(0));

    /// <summary>
    /// Reading the day goes through LoginElement, so each call is itself a login and can move the
    /// count.
    /// </summary>
    private string LoginDay() => Account().Get("dailyPackage").Get("saveTime").Get("loginDayCN").Text();

    private JsonNode? Claim(int configID, string requestID)
    {
        // The claim is filled from the definition, so its day, stage and required node agree, and
        // a refusal comes from the account's state.
        var reward = DayLevelRewardRules.Find(configID)!;
        return Invoke("GetDayLevelReward", new
        {
            rc_dayIndex = $"{reward.DayIndex}", rc_stageIndex = $"{reward.StageIndex}", rc_abGroup = "", rc_configID = configID,
            rc_requestID = requestID, rc_requiredChapter = reward.RequiredChapter, rc_requiredStage = reward.RequiredStage,
            rc_schemaVersion = 2,
        });
    }

    [Fact]
    public void TheServerPaysARewardOnceItsDayAndStageAreReachedAndAnswersARepeatAsBefore()
    {
        LoginElement(0);
        // Set after the login, so that the balances checked below are the claimed sums alone.
        SetBalance(ItemIds.Gold, 0);
        Complete(1, 4);
        var early = Claim(1, "a");
        // The refusal still names the request and config that it answers.
        Assert.Equal((false, "stage_not_reached", "a", 1), (early.Get("success").ToBool(), early.Get("error").Text(), early.Get("requestID").Text(), early.Get("configID").ToInt()));

        Complete(2, 20);
        // Request "a" was refused above and is paid now, so a refusal is not kept as the answer to
        // its id. The repeat after it gets a valid receipt too, but the gold stays at 500.
        Assert.True(DayLevelRewardRules.IsValidReceipt(Claim(1, "a").ToTable(), 1, "a"));
        Assert.True(DayLevelRewardRules.IsValidReceipt(Claim(1, "a").ToTable(), 1, "a"));
        Assert.Equal(500, Balance(ItemIds.Gold));
        Assert.Equal("already_claimed", Claim(1, "b").Get("error").Text());
        // Config 4 is day 2, index 0, as (2 - 1) * 3 + 0 + 1 = 4, and the account is still on its
        // first login day.
        Assert.Equal("login_day_not_reached", Claim(4, "c").Get("error").Text());
        // Only the paid claim is recorded, under its day and stage index; the refused ones leave
        // no key.
        Assert.Equal("""{"1_0":1}""", Json.Write(Account().Get("dayLevelReward")));
        Assert.Equal("1", LoginDay());

        // A second login on the same UTC+8 day counts once; one on the next day unlocks day 2.
        Now = Now.AddHours(20);
        Assert.Equal("2", LoginDay());
        Assert.Equal("2", LoginDay());
        Assert.True(Claim(4, "c").Get("success").ToBool());
        // The 500 of config 1 and 1000 for config 4.
        Assert.Equal(1500, Balance(ItemIds.Gold));
    }
}
