namespace Emberway.Game.Tests.Progression.Daily;

using Emberway.Game.Data;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Testing;

/// <summary>The claims that a full disk met at the login left unpaid.</summary>
public sealed partial class DailyTaskScenarios
{
    /// <summary>
    /// Leaves a claim of 500 gold, of yesterday unless told, on disk without its coins, as a crash between the two writes
    /// leaves it, and logs in on a disk that fills as the login starts, so that the claim cannot be paid; the disk then has
    /// room again, unless told that it stays full.
    /// </summary>
    private void LogInOnAFullDiskWithAClaimOfYesterdayUnpaid(int daysAgo = 1, bool b_staysFull = false)
    {
        long sequence = Save.LocalRewardReceipt(PlayFabManager.TaskClaim.RewardSource) + 1;
        new JournalStore<PlayFabManager.TaskClaimJournal>("Task.PendingClaims.", PlayFabManager.playfabID).Write(new()
        {
            nextSequence = sequence + 1,
            claims = [new()
            {
                row = 0, day = Save.taskDayNumber - daysAgo, week = Save.taskWeekNumber, sequence = sequence,
                claimID = "claim-left-unpaid", rewards = [new() { itemID = ItemIds.Gold, count = 500 }],
            }],
        });
        Game.Crash();

        Game.AllowError("No space left");
        Game.AllowError("could not be written");
        Game.AllowError("Journal save failed");
        Game.Link.Rule = sent =>
        {
            if (sent.Name == "GetUserItems") Game.Host.Storage.FailWrites = true;
            return Fault.None;
        };
        Game.Boot().WaitUntil(() => Game.HasLogged("[Task] The claims could not be stored"));
        (Game.Link.Rule, Game.Host.Storage.FailWrites) = (null, b_staysFull);
        EnterQuietLobby();
        WaitUntilSettled();
    }

    /// <summary>
    /// A claim of yesterday or of today lies on disk without its coins, as a crash between the two writes leaves it, and the
    /// next login finds the disk full: the claim stays, its row claimed, until the disk takes writes again, and the lobby
    /// then pays its gold once, in the same session.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void AClaimThatTheLoginCouldNotPayIsPaidOnceTheDiskTakesWritesAgain(int daysAgo)
    {
        EnterQuietLobby();
        int gold = Owned(ItemIds.Gold);
        LogInOnAFullDiskWithAClaimOfYesterdayUnpaid(daysAgo);
        Game.WaitUntil(() => Owned(ItemIds.Gold) == gold + 500, seconds: 30);
        AssertPaidOnceAcrossALogin(gold + 500);
    }

    /// <summary>
    /// While the disk stays full, the lobby's tries to pay the claim every 5 s log the refused checkpoint once a minute, not
    /// at each try, and one line once the disk takes it again.
    /// </summary>
    [Fact]
    public void TheLobbysTriesToPayAClaimOnAFullDiskLogTheRefusalOnceAMinute()
    {
        EnterQuietLobby();
        int gold = Owned(ItemIds.Gold);
        LogInOnAFullDiskWithAClaimOfYesterdayUnpaid(b_staysFull: true);
        int before = Game.LogLines.Count;
        Game.Run(125);
        Assert.Equal(gold, Owned(ItemIds.Gold));
        Assert.InRange(Game.LogLines.Skip(before).Count(line => line.Contains("[Coins] Local checkpoint failed")), 1, 3);

        Game.Host.Storage.FailWrites = false;
        Game.WaitUntil(() => Owned(ItemIds.Gold) == gold + 500, seconds: 30);
        Assert.Single(Game.LogLines.Skip(before), line => line.Contains("[Coins] The local checkpoint was stored again after"));
        AssertPaidOnceAcrossALogin(gold + 500);
    }

    /// <summary>
    /// The coins pay a stream of claims by the highest number that they took: a claim that the login could not pay must
    /// not be passed by one claimed after it, which would leave it counted as paid and never paying.
    /// </summary>
    [Fact]
    public void AClaimThatTheLoginCouldNotPayIsNotPassedByAClaimAfterIt()
    {
        EnterQuietLobby();
        int gold = Owned(ItemIds.Gold);
        LogInOnAFullDiskWithAClaimOfYesterdayUnpaid();

        // With room on the disk again, the next claim first pays the one that waits.
        Open();
        Game.Tap(Login + "btn_complet");
        Game.Tap("chest_1/btn_click");
        Game.WaitUntil(() => Owned(ItemIds.Gold) == gold + 2500);
        CloseRewards();
        Game.Tap("M_Task/btn_close");
        AssertPaidOnceAcrossALogin(gold + 2500);
    }
}
