namespace Emberway.Game.Tests.Soak;

using Emberway.Backend.Forge;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Upgrade;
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
    /// The game's upgrade is sent and lost, and the other device spends the green diamonds that were to pay it. The run
    /// settles: the batch's answer, which skips the upgrade, comes in the last frame before the audit, and the game takes the
    /// level back in that frame. The ledger must take it back before the audit counts it.
    /// </summary>
    [Fact]
    public void AnAttributeUpgradeSkippedInTheLastFrameBeforeTheAuditIsTakenBackInTheLedger()
    {
        Start(call => call.Account.Items.Set(ItemIds.GreenDiamond, 10));
        run.Game.Link.Rule = call => call.Name == "UpgradeDiaAttUpBatch" ? Fault.LoseRequest : Fault.None;
        run.Game.WaitUntil(() => DiaAttUpProgress.HasServerData);
        Assert.Contains(DiaAttUpCatalog.Rules.AttributeIDs.Reverse(), id => DiaAttUpProgress.TryUpgradeLocally(id, out _));
        run.Ledger.Watch();
        PlayFabManager.me!.Server_FlushDiaAttUpgrades();
        run.Game.WaitUntil(() => run.Game.Link.CallsTo("UpgradeDiaAttUpBatch").Count > 0);
        // It picks an attribute at random, and one that the cleared stages keep closed is refused.
        for (int tries = 0; tries < 100 && run.Game.OnServer(call => call.Account.Items.Count(ItemIds.GreenDiamond)) > 0; tries++)
            run.SecondDevice.Act("attribute");
        Assert.Equal(0, run.Game.OnServer(call => call.Account.Items.Count(ItemIds.GreenDiamond)));
        // The answer comes in a frame that the ledger does not watch, and the audit follows that frame at once, as it does
        // when nothing else is left to wait for.
        run.Game.Link.Rule = null;
        run.Game.WaitUntil(() => run.Game.Link.CallsTo("UpgradeDiaAttUpBatch").Exists(call => call.Reply is not null)
            && run.Audit.IsFightCalm, seconds: 120);
        Assert.True(run.Game.HasLogged("UpgradeDiaAttUpBatch for "), "The server skipped no upgrade");
        Assert.DoesNotContain(run.Audit.Findings(), finding => finding.Contains("attribute", StringComparison.Ordinal));

        run.Settle();
    }

    /// <summary>
    /// The game pays a forge upgrade with all but a coin of the gold, and once its upload has been sent and lost, the other
    /// device spends gold on a hero level. The server waits a minute for gold that may yet come, the game hearing nothing of it, then
    /// refuses the step at no cost, and the game takes it back. The ledger, which booked the step while the gold was there,
    /// must take it back too.
    /// </summary>
    [Fact]
    public void AForgeUpgradeThatTheOtherDeviceLeftUnpaidIsTakenBackInTheLedger()
    {
        Start(call =>
        {
            var forge = new Smithy(call);
            long price = ForgeUpgradeSteps.GetGoldCost(forge.Tables.GetUpgradeRule(forge.State.forgeIndex), forge.Tech);
            call.Account.Items.Set(ItemIds.Gold, price + 1);
        });
        run.Game.Link.Rule = call => call.Name == "UpLoadCoins" ? Fault.LoseRequest : Fault.None;
        run.Game.WaitUntil(() => Forge.CanAffordNextForgeUpgrade);
        Forge.RequestStartForgeUpgrade();
        run.Game.WaitUntil(() =>
        {
            run.Ledger.Watch();
            return run.Ledger.Counts.ContainsKey("upgrades")
                && run.Game.Link.CallsTo("UpLoadCoins").Exists(call => call.Request.Text.Contains("rc_forgeUpgrade", StringComparison.Ordinal));
        });
        run.Ledger.Watch();
        run.SecondDevice.Act("hero level");
        Assert.Contains("hero level while the game runs", run.SecondDevice.Counts.Keys);

        SettleOnceTheHeldStepIsRefused("not_enough_gold");
    }

    /// <summary>
    /// The forge's timer runs, and the game pays it off with all the diamonds that the cheapest row of the diamond shop leaves
    /// short of. Once its upload has been sent and lost, the other device buys a row. The server waits a minute for diamonds
    /// that may yet come, then refuses the skip at no cost, and the game takes it back. The ledger, which booked the skip
    /// while the diamonds were there, must take it back too.
    /// </summary>
    [Fact]
    public void AForgeSkipThatTheOtherDeviceLeftUnpaidIsTakenBackInTheLedger()
    {
        const int skip = 12;
        Start(call =>
        {
            var forge = new Smithy(call);
            forge.State.forgeUpgradeFinishUnixSeconds = call.NowSeconds + (skip * ForgeFormula.SecondsPerDiamond) - 100;
            forge.ConfirmUpgrade("arranged", goldSpent: 0, diamondsSpent: 0);
            // Any row bought leaves less than the skip: the cheapest costs 40.
            call.Account.Items.Set(ItemIds.Diamond, skip + 39);
        });
        run.Game.Link.Rule = call => call.Name == "UpLoadCoins" ? Fault.LoseRequest : Fault.None;
        run.Game.WaitUntil(() => Forge.CanAccelerateForgeUpgrade);
        Assert.Equal(skip, Forge.GetForgeUpgradeDiamondSkipCost());
        Forge.RequestAccelerateForgeUpgrade();
        run.Game.WaitUntil(() =>
        {
            run.Ledger.Watch();
            return run.Ledger.Counts.ContainsKey("upgrades")
                && run.Game.Link.CallsTo("UpLoadCoins").Exists(call => call.Request.Text.Contains("rc_forgeUpgrade", StringComparison.Ordinal));
        });
        run.Ledger.Watch();
        for (int tries = 0; tries < 100 && !run.SecondDevice.Counts.ContainsKey("diamond shop while the game runs"); tries++)
            run.SecondDevice.Act("diamond shop");
        Assert.True(run.Game.OnServer(call => call.Account.Items.Count(ItemIds.Diamond)) < skip, "The other device bought no row");

        SettleOnceTheHeldStepIsRefused("not_enough_diamonds");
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

    /// <summary>
    /// The server's first answers, which ask the game to wait, are lost, so the game writes nothing of them; once the server
    /// has held the step for a minute the link is clear, and the run settles after the game has logged its refusal.
    /// </summary>
    private void SettleOnceTheHeldStepIsRefused(string reason)
    {
        run.Game.Link.Rule = call => call.Name == "UpLoadCoins" ? Fault.LoseReply : Fault.None;
        run.Game.WaitUntil(() =>
        {
            run.Ledger.Watch();
            long since = run.Game.OnServer(call => call.Section<ForgeAccount>().deferredUpgradeSince);
            return since > 0 && run.Game.ServerClock.Now.ToUnixTimeSeconds() - since > 60;
        }, seconds: 150);
        run.Game.Link.Rule = null;
        run.Game.WaitUntil(() =>
        {
            run.Ledger.Watch();
            return run.Game.HasLogged($"Deferred upgrade rejected: {reason}");
        }, seconds: 150);
        run.Settle();
    }
}
