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

        // The read-back's first read is answered at once on the server, and its answer comes after the second upgrade's end.
        Game.Link.AnswerAfter("GetCampData", ReadAnsweredAfterSeconds);
        int reads = Game.Link.CallsTo("GetCampData").Count;
        UpgradeOperations(Fault.LoseReply);
        Game.WaitUntil(() => Game.Link.CallsTo("GetCampData").Count > reads, 10);
        double readAt = Game.Link.CallsTo("GetCampData")[^1].Time;
        UpgradeOperations(Fault.BreakAfterRequest);
        Assert.True(Clock.RealTime < readAt + ReadAnsweredAfterSeconds);

        AssertTheCampReadBackUntilItIsTheServers(upgrades: 2);
    }

    /// <summary>
    /// The camp is read back after an upgrade whose answer was lost, and the player upgrades again: the camp's page reads the
    /// camp while that upgrade is on its way, and the server answers the read before it takes the upgrade, whose connection
    /// then breaks. The read went out after the upgrade did, yet tells nothing of it: the camp is read again.
    /// </summary>
    [Fact]
    public void AReadAnsweredBeforeAnUpgradeOnItsWayDoesNotSettleIt()
    {
        Open(gold: 100_000);
        Game.AllowError("UpgradeCampRoom failed");
        var client = PlayFabManager.me!;
        Game.Link.AnswerAfter("GetCampData", ReadAnsweredAfterSeconds);
        int reads = Game.Link.CallsTo("GetCampData").Count;
        UpgradeOperations(Fault.LoseReply);
        Game.WaitUntil(() => Game.Link.CallsTo("GetCampData").Count > reads, 10);

        void ReadBeside(SentCall call)
        {
            if (call.Name != "UpgradeCampRoom") return;
            Game.Link.Sending -= ReadBeside;
            Game.Link.AnswerAfter("GetCampData", 2);
            client.Server_GetCampData(null);
        }
        Game.Link.Sending += ReadBeside;
        UpgradeOperations(Fault.BreakAfterRequest);

        AssertTheCampReadBackUntilItIsTheServers(upgrades: 2);
    }

    private void UpgradeOperations(Fault fault)
    {
        bool? upgraded = null;
        Game.Link.FailNext("UpgradeCampRoom", fault);
        PlayFabManager.me!.Server_UpgradeCampRoom("operations", (success, _) => upgraded = success);
        Game.WaitUntil(() => upgraded is not null, 60);
        Assert.False(upgraded);
    }

    private void AssertTheCampReadBackUntilItIsTheServers(int upgrades)
    {
        Assert.Equal(upgrades, Game.OnServer(call => call.Section<CampRecord>().totalUpgrades));
        Game.WaitUntil(() => CampProgress.GetRoom("operations")!.Level == upgrades + 1 && !PlayFabManager.me!.IsCampReadOwed
            && Game.Link.IsQuiet, 120);
        AssertBalance(ItemIds.Gold, Game.ServerCount(ItemIds.Gold));
    }
}
