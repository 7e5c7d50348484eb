namespace Emberway.Game.Tests.Forge.Auto;

using Emberway.Backend.Forge;
using Emberway.Backend.Frame;
using Emberway.Engine.App;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;
using static Emberway.Rules.Forge.ForgeOperationStatus;

public sealed class AutoForgeTests : ForgeScenario
{
    [Fact]
    public void ABatchWithoutAMatchIsSoldTogetherAndOneBeyondTheHammersFailsWhole()
    {
        Start(hammers: 8, arrange: Veteran);
        Game.FrameTime = 0.02;
        Assert.Equal(InvalidState, Forge.SetContinuousForge(true));
        List<(double Time, int Count)> sales = [];
        Forge.AutoForgeBatchItemsSold += ids => sales.Add((Clock.RealTime, ids.Count));

        double start = Clock.RealTime;
        StartAutoForge(3);
        Game.WaitUntil(() => !Forge.IsContinuousForgeActive);

        Assert.Equal([3, 3], sales.Select(sale => sale.Count));
        Assert.Equal(2.7, sales[0].Time - start, 0.1);
        Assert.Equal(2.7 + 0.45, sales[1].Time - sales[0].Time, 0.1);
        Assert.Equal([NotEnoughHammers], Rejections);
        Assert.Equal(2, Forge.CurrentHammers);
        AssertServerAgrees();
    }

    [Fact]
    public void APausedBatchCanStillBeResolvedAfterASync()
    {
        Start(arrange: Veteran);
        StartAutoForge(3, stopAges: 1);
        Game.WaitUntil(() => Forge.PendingEquipment is not null);
        Forge.SetContinuousForge(false);

        for (int i = 0; i < 3; i++)
        {
            Game.WaitUntil(() => Forge.PendingEquipment is not null);
            SyncNow();
            Forge.RequestSellPending(false);
            Assert.Empty(Rejections);
        }
        AssertServerAgrees();
        Assert.Equal(97, Forge.CurrentHammers);
    }

    [Fact]
    public void AnItemForgedTheMomentThatABatchIsResolvedIsKept()
    {
        Start(arrange: Veteran);
        StartAutoForge(1, stopAges: 1);
        Game.WaitUntil(() => Forge.PendingEquipment is not null);
        Forge.SetContinuousForge(false);
        Forge.RequestSellPending(false);
        Forge.RequestForgeOnce();
        Game.Step(2);

        Assert.NotNull(Forge.PendingEquipment);
        Forge.RequestSellPending(false);
        AssertServerAgrees();
    }

    [Fact]
    public void AHalfResolvedBatchThatNoLongerFitsDoesNotLockTheForge()
    {
        Start(arrange: Veteran);
        Game.AllowError("[Forge]");
        StartAutoForge(3, stopAges: 1);
        Game.WaitUntil(() => Forge.PendingEquipment is not null);
        Forge.SetContinuousForge(false);
        Forge.RequestSellPending(false);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Hammer, 2));
        SyncNow();

        Assert.True(Forge is { CanAcceptInput: true, IsAutoForgeBatchPresenting: false });
        ForgeAndSell();
        AssertServerAgrees();
        Assert.Equal(1, Forge.CurrentHammers);
    }

    [Fact]
    public void ATapDuringAutoForgeIsJudgedByTheStopRulesOfThatMoment()
    {
        Start(arrange: Veteran);
        StartAutoForge(1, stopAges: 2);
        Forge.RequestForgeOnce();
        Forge.SetContinuousForge(false);

        AssertServerAgrees();
        Assert.Equal(99, Forge.CurrentHammers);
    }

    [Fact]
    public void ABatchSizeThatTheServerRefusesIsTakenBack()
    {
        Start(arrange: Veteran);
        Game.AllowError("auto_batch_locked");
        Game.Arrange(call => new Smithy(call).State.totalForgeCount = 0);
        StartAutoForge(4);

        Game.WaitUntil(() => !Forge.IsContinuousForgeActive);
        Assert.Equal(1, Forge.State.autoForgeBatchCount);
    }

    private void SyncNow()
    {
        int revision = Forge.State.serverRevision;
        Forge.RequestForgeBatchSync();
        Game.WaitUntil(() => Forge.State.serverRevision > revision, 15);
    }
}
