/*
 * Checks what a reported lobby boss win pays: the amount follows the chapter, three wins a day
 * count, and nothing is paid before stage 1-10 is cleared. Place writes the mainline record
 * directly, Complete reports a fight under an operation id, and the replies and the gold balance
 * show the outcome. Moving Now changes the day that the server sees.
 */
namespace Emberway.Backend.Tests.Lobby;

using Emberway.Backend.Lobby;
using Emberway.Core.Json;
using Emberway.Rules.Data;

public class BossFightFunctionTests : BackendTest
{
    private JsonNode? Complete(bool victory, string id) => Invoke("CompleteLobbyBossFight", new { rc_victory = victory, rc_operationId = id });

    /// <summary>
    /// The stage being played is put one after the cleared one: Place(1, 10) gives stage 11 with
    /// 1-10 cleared.
    /// </summary>
    private void Place(int chapter, int cleared) => Arrange(call =>
    {
        var record = call.Section<MainlineRecord>();
        (record.chapter, record.stage, record.highestCompletedChapter, record.highestCompletedStage) = (chapter, cleared + 1, chapter, cleared);
    });

    [Fact]
    public void ThreeWinsADayPayOnceEachByTheChapterAndALossOrAResendPaysNothing()
    {
        Place(1, 10);
        long gold = Balance(ItemIds.Gold);
        Assert.Equal(3, Complete(false, "a0").Get("winsLeft").ToInt());
        Assert.Equal(["1|800", "2|5"], Complete(true, "a1").Get("item").Items().Select(entry => entry.Text()));
        // A resend must not use up a win either; if it did, "a3" below would be the fourth and go
        // unpaid.
        Complete(true, "a1");
        Place(3, 4);
        // Chapter 3 pays three times chapter 1: 3 x 800 = 2400 and 3 x 5 = 15.
        Assert.Equal(["1|2400", "2|15"], Complete(true, "a2").Get("item").Items().Select(entry => entry.Text()));
        var third = Complete(true, "a3");
        Assert.Equal((0, true), (third.Get("winsLeft").ToInt(), third.Get("paid").ToBool()));
        Assert.False(Complete(true, "a4").Get("paid").ToBool());
        Assert.Equal(gold + 800 + 2400 + 2400, Balance(ItemIds.Gold));

        // The game's own server reads the computer's clock: set back a day and forward again, it pays no more wins.
        var today = Now;
        foreach (var now in new[] { today.AddDays(-1), today })
        {
            Now = now;
            Assert.Equal(0, Invoke("GetLobbyBossFight", new { }).Get("winsLeft").ToInt());
            // The day makes each id new, so the refusal comes from the spent wins and not from a
            // repeated id.
            Assert.False(Complete(true, $"b{now.Day}").Get("paid").ToBool());
        }
        Assert.Equal(gold + 800 + 2400 + 2400, Balance(ItemIds.Gold));

        // A day later than any seen so far opens three new wins.
        Now = today.AddDays(1);
        Assert.Equal(3, Invoke("GetLobbyBossFight", new { }).Get("winsLeft").ToInt());
    }

    [Fact]
    public void ANewAccountCannotBeGrantedAWinBeforeTheSecondBossStageIsCleared()
    {
        long gold = Balance(ItemIds.Gold);
        Assert.False(Invoke("GetLobbyBossFight", new { }).Get("unlocked").ToBool());
        var refused = Complete(true, "b1");
        Assert.Equal(("boss_locked", false), (refused.Get("error").Text(), refused.Get("paid").ToBool()));
        // One stage short of the unlock, to test the boundary from below.
        Place(1, 9);
        Assert.False(Complete(true, "b2").Get("paid").ToBool());
        Assert.Equal(gold, Balance(ItemIds.Gold));

        Place(1, 10);
        Assert.True(Invoke("GetLobbyBossFight", new { }).Get("unlocked").ToBool());
        Assert.True(Complete(true, "b3").Get("paid").ToBool());
    }
}
