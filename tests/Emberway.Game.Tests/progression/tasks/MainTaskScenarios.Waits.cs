namespace Emberway.Game.Tests.Progression.Tasks;

using Emberway.Backend.Progression;
using Emberway.Game.Progression.Tasks;
using Emberway.Rules.Data;
using Emberway.Testing;

// Grants that wait behind a main task's claim: what a wait keeps, and how long each waits.
public sealed partial class MainTaskScenarios
{
    /// <summary>
    /// A video watched while the claim before a task of gold is turned away waits behind that claim, and the game dies
    /// before the claim is answered: while it waits, or once it was sent and paid, its answer lost. The next start claims
    /// what the video paid, once, behind the task's claim that the journal held, and the gold counts in the gold task on both
    /// sides.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AVideoWatchedBehindATurnedAwayClaimIsPaidOnceAfterACrash(bool sentBeforeTheCrash)
    {
        const string adClaim = "GetAutoItemAD";
        var (next, videos, turnAway, _) = ClaimBeforeTheIdleIncome(rewardedAds: true);
        Game.Tap("btn_adReward");
        videos.End(watched: true);
        Game.Run(10);
        Assert.Empty(Game.Link.CallsTo(adClaim));
        if (sentBeforeTheCrash)
        {
            Game.Link.Rule = call => call.Name == adClaim ? Fault.LoseReply : Fault.None;
            turnAway.Value = false;
            Game.WaitUntil(() => Game.Link.CallsTo(adClaim).Count > 0, seconds: 30);
        }

        Game.Crash();
        (Game.Link.Rule, turnAway.Value) = (null, false);
        EnterQuietLobby();
        Game.WaitUntil(() => Game.Link.CallsTo(adClaim).Exists(call => call.Fault == Fault.None), seconds: 90);
        Game.WaitUntil(() => Game.Shows("MP_ItemShow"), seconds: 30);
        CloseRewards();
        WaitUntilSettled();
        Game.Run(5);

        Assert.Equal(1, Game.OnServer(call => call.Section<IdleAccrual>().adClaims));
        Assert.Equal(Owned(ItemIds.Gold), Game.ServerCount(ItemIds.Gold));
        AssertTheGoldCountsOnBothSides(next, () => !MainLoopTaskProgress.HasPendingClaim);
    }
}
