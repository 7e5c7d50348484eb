namespace Emberway.Game.Tests.Soak;

using Emberway.Game.Progression.Attributes;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Testing;
using Emberway.Testing.Soak;

public sealed partial class SoakScenarios
{
    /// <summary>
    /// The other device spends green diamonds that the game's upgrades were to pay, and the game crashes with those upgrades
    /// in its journal. Started again, it reads the levels and sends the upgrades while the feature player's visits play
    /// frames that the ledger does not watch: the server skips the one that it can no longer pay, and the game, which showed
    /// it until the answer came, takes it back and says so. The ledger must take it back too.
    /// </summary>
    [Fact]
    public void AnAttributeUpgradeThatTheServerSkippedAfterACrashIsTakenBackInTheLedger()
    {
        Start(call => call.Account.Items.Set(ItemIds.GreenDiamond, 120));
        run.SecondDevice.Act("attribute");
        run.Game.Link.Rule = call => call.Name == "UpgradeDiaAttUpBatch" ? Fault.LoseRequest : Fault.None;
        for (int taps = 0; taps < 30 && DiaAttUpCatalog.Rules.AttributeIDs.Any(id => DiaAttUpProgress.TryUpgradeLocally(id, out _)); taps++)
            run.Ledger.Watch();
        Assert.True(DiaAttUpProgress.HasPendingOperations);
        CrashOntoASoundLink();
        run.Game.WaitUntil(() => run.Game.Link.CallsTo("UpgradeDiaAttUpBatch").Exists(call => call.Reply is not null));

        run.Settle();
        Assert.True(run.Game.HasLogged("UpgradeDiaAttUpBatch for "), "The server skipped no upgrade");
    }

    /// <summary>
    /// A new account's idle income runs from its first call on the server. The other device's call comes while every call of
    /// the game's but its login is lost, and a minute goes by before the game's first reaches the server: the claim then pays
    /// that minute too, and the ledger must count it.
    /// </summary>
    [Fact]
    public void IdleIncomeRunsFromTheOtherDevicesFirstCallOnANewAccount()
    {
        run = new SoakRun(seed: 1, midGame: false);
        run.Game.Link.Rule = call => call.Name == "LoginWithCustomID" ? Fault.None : Fault.LoseRequest;
        run.Game.Boot();
        run.Game.WaitUntil(() => run.Game.Link.Sent.Exists(call => call.Request.Ticket != ""));
        run.SecondDevice.Act("diamond box");
        run.Game.ServerClock.Now += TimeSpan.FromMinutes(1);
        run.Game.DeviceClock.Now += TimeSpan.FromMinutes(1);
        run.Game.Link.Rule = null;
        run.Settle();

        Assert.True(PlayFabManager.me!.TryClaimAutoIncome(out string error), error);
        run.Game.WaitUntil(() => run.Game.Link.CallsTo("GetAllAutoItem").Exists(call => call.Reply is not null));
        run.Settle();
    }
}
