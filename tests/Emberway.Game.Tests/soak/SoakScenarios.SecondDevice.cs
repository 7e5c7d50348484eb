namespace Emberway.Game.Tests.Soak;

using Emberway.Game.Progression.Attributes;
using Emberway.Rules.Data;
using Emberway.Testing;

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
}
