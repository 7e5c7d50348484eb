namespace Emberway.Game.Tests.Progression.Camp;

using Emberway.Backend.Progression.Camp;
using Emberway.Engine.App;
using Emberway.Game.Progression.Camp;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Testing;

/// <summary>Upgrades whose answers are lost, and the reads that bring in what the server charged for them.</summary>
public sealed partial class CampScenarios
{
    private const double ReadAnsweredAfterSeconds = 10;

    /// <summary>
    /// An upgrade's answer is lost, and the camp is read back; the player upgrades again before that read's answer comes,
    /// and the connection breaks after that upgrade reached the server. The server answered the read before the second
    /// upgrade, so the read cannot settle it: the camp is read again until its gold and levels are the server's.
    /// </summary>
    [Fact]
    public void AReadSentBeforeAnUnansweredUpgradeDoesNotSettleIt()
    {
        Open(gold: 100_000);
        Game.AllowError("UpgradeCampRoom failed");
        var client = PlayFabManager.me!;
        bool? upgraded = null;
        void Upgrade(Fault fault)
        {
            upgraded = null;
            Game.Link.FailNext("UpgradeCampRoom", fault);
            client.Server_UpgradeCampRoom("operations", (success, _) => upgraded = success);
            Game.WaitUntil(() => upgraded is not null, 60);
            Assert.False(upgraded);
        }

        // The read-back's first read is answered at once on the server, and its answer comes after the second upgrade's end.
        Game.Link.AnswerAfter("GetCampData", ReadAnsweredAfterSeconds);
        int reads = Game.Link.CallsTo("GetCampData").Count;
        Upgrade(Fault.LoseReply);
        Game.WaitUntil(() => Game.Link.CallsTo("GetCampData").Count > reads, 10);
        double readAt = Game.Link.CallsTo("GetCampData")[^1].Time;
        Upgrade(Fault.BreakAfterRequest);
        Assert.True(Clock.RealTime < readAt + ReadAnsweredAfterSeconds);
        Assert.Equal(2, Game.OnServer(call => call.Section<CampRecord>().totalUpgrades));

        Game.WaitUntil(() => CampProgress.GetRoom("operations")!.Level == 3 && !client.IsCampReadOwed && Game.Link.IsQuiet, 120);
        AssertBalance(ItemIds.Gold, Game.ServerCount(ItemIds.Gold));
    }
}
