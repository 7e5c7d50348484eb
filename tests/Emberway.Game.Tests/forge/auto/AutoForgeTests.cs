/*
 * Checks auto forge, which forges in batches, sells what matches no stop rule and holds a match
 * for the player, against a test server. A test arranges the account, starts a batch and then
 * disturbs it with a pause, sync, quit, crash, failed call or changed server state. Stop age 1 is
 * how several tests get an item to wait in PendingEquipment. Switching continuous forge off does
 * not drop the batch in hand: its waiting items still have to be sold or equipped one by one. Many
 * tests end by comparing client and server, since the client acts before the server confirms.
 */
namespace Emberway.Game.Tests.Forge.Auto;

using Emberway.Backend;
using Emberway.Backend.Collections.Tech;
using Emberway.Backend.Forge;
using Emberway.Backend.Lobby;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Platform;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk.Native;
using Emberway.Game.Store;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge.Wire;
using Emberway.Rules.Store;
using Emberway.Testing;
using static Emberway.Rules.Forge.ForgeOperationStatus;

public sealed class AutoForgeTests : ForgeScenario
{
    /// <summary>
    /// Eight hammers pay for two batches of three, 8 to 5 to 2. The third batch needs three and has
    /// two, so it is refused as a whole and the two hammers stay.
    /// </summary>
    [Fact]
    public void ABatchWithoutAMatchIsSoldTogetherAndOneBeyondTheHammersFailsWhole()
    {
        Start(hammers: 8, arrange: Veteran);
        // The sale times below are checked to within 0.1 s, which a single frame of the 0.1 s set
        // by Start would use up.
        Game.FrameTime = 0.02;
        // This refusal is only returned, not raised as an event: Rejections holds nothing but
        // NotEnoughHammers at the end.
        Assert.Equal(InvalidState, Forge.SetContinuousForge(true));
        List<(double Time, int Count)> sales = [];
        Forge.AutoForgeBatchItemsSold += ids => sales.Add((Clock.RealTime, ids.Count));

        double start = Clock.RealTime;
        StartAutoForge(3);
        Game.WaitUntil(() => !Forge.IsContinuousForgeActive);

        Assert.Equal([3, 3], sales.Select(sale => sale.Count));
        Assert.Equal(2.7, sales[0].Time - start, 0.1);
        // The second sale comes 3.15 s after the first, 0.45 s more than the first took from the
        // start.
        Assert.Equal(2.7 + 0.45, sales[1].Time - sales[0].Time, 0.1);
        Assert.Equal([NotEnoughHammers], Rejections);
        Assert.Equal(2, Forge.CurrentHammers);
        AssertServerAgrees();
    }

    /// <summary>
    /// Each of the three items is shown in turn with a sync before its sale, so taking in the
    /// server's state must not lose the rest of the batch. Three sales bring 100 hammers to 97.
    /// </summary>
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

    /// <summary>
    /// Of three items the first is equipped, the second is on show and the third is still behind it
    /// when the game quits. The ids are noted beforehand, so that after the reboot the same
    /// instances can be recognised rather than newly forged ones.
    /// </summary>
    [Fact]
    public void WhatTheBatchResolvedBeforeAQuitIsKept()
    {
        Start(arrange: Veteran);
        StartAutoForge(3, stopAges: 1);
        Game.WaitUntil(() => Forge.PendingEquipment is not null);
        Forge.SetContinuousForge(false);
        string equipped = Forge.PendingEquipment!.instanceId;
        Forge.RequestEquipPending();
        Game.WaitUntil(() => Forge.PendingEquipment is not null);
        string waiting = Forge.PendingEquipment!.instanceId;

        Game.Quit();
        Game.Boot();
        Enter();

        Game.WaitUntil(() => Forge.PendingEquipment is not null);
        Assert.Contains(Forge.State.equipped, item => item.instanceId == equipped);
        Assert.Equal(waiting, Forge.PendingEquipment!.instanceId);
        Assert.False(Game.HasLogged("forge tail was discarded"));
        Forge.RequestSellPending(true);
        AssertServerAgrees();
    }

    /// <summary>
    /// Closing ends the batch on show, whether it is still in its chest or the player has just sold its item that waited;
    /// the frames in which the last sends leave must not forge the next one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AQuitWhileABatchIsShownForgesNoOtherBatch(bool afterASale)
    {
        Start(arrange: Veteran);
        // With no stop age the batch is caught while it is being presented; with age 1 an item
        // waits and can be sold first.
        StartAutoForge(3, afterASale ? [1] : []);
        Game.WaitUntil(() => afterASale ? Forge.PendingEquipment is not null : Forge.IsAutoForgeBatchPresenting);
        if (afterASale) Forge.RequestSellPending(true);
        int forged = 0;
        // Subscribed only once the batch exists, so the counter sees just what is forged from here
        // through the quit.
        Forge.ForgeCompleted += _ => forged++;

        Game.Quit();

        Assert.Equal(0, forged);
        Game.Boot();
        Enter();
        Game.WaitUntil(() => !Forge.HasDeferredSync);
        // The server charges for resolved items only: one sale out of three leaves 99, and a batch
        // with nothing resolved leaves 100.
        Assert.Equal(afterASale ? 99 : 100, Game.OnServer(call => call.Account.Items.Count(ItemIds.Hammer)));
    }

    /// <summary>
    /// The sale ends the batch and the next forge is requested before any frame runs. Whatever the
    /// batch still tidies up in the two frames that follow must leave the new item pending.
    /// </summary>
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

    /// <summary>
    /// One item of three is sold, then the server's hammers drop to 2, too few for the batch of
    /// three. The sync has to let the batch go and free the input. The final 1 is those 2 less the
    /// single forge made afterwards, so the earlier sale costs nothing.
    /// </summary>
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

    /// <summary>
    /// Auto forge is switched off before a frame can run after the tap, so the rules have already
    /// changed when the result is dealt with. The start and the tap together cost one hammer, 100
    /// to 99.
    /// </summary>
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
        // Only the server's count is reset, after the login. The client still counts 5000 forges
        // and accepts a batch of four, which the server then refuses.
        Game.Arrange(call => new Smithy(call).State.totalForgeCount = 0);
        StartAutoForge(4);

        Game.WaitUntil(() => !Forge.IsContinuousForgeActive);
        Assert.Equal(1, Forge.State.autoForgeBatchCount);
    }

    [Fact]
    public void ABatchSizeThatAVideoOpenedIsGivenUpWhenItRunsOutAndAutoForgeGoesOn()
    {
        // Game and server must both run the same edition, and both are set before Start logs in.
        Game.Host = Game.Host with { Edition = GameEdition.AdPaidName };
        Game.StartServer(options => options.UseEdition(BackendOptions.AdPaidEditionName));
        Start(hammers: 1000, arrange: Veteran);
        StoreGiftPackPurchaseResult? watched = null;
        PlayFabManager.me!.Server_WatchADGift(StoreAdProducts.AutoBatch, result => watched = result);
        Game.WaitUntil(() => NativeSheet.Current is not null);
        Game.Tap("btn_finish");
        Game.WaitUntil(() => watched is not null);
        Assert.Equal(1, ADPurchaseProgress.AutoBatchBonus);

        List<int> sales = [];
        Forge.AutoForgeBatchItemsSold += ids => sales.Add(ids.Count);
        StartAutoForge(5);
        Game.WaitUntil(() => sales.Count > 0);
        Game.PassTime(TimeSpan.FromMinutes(31));
        // Counted after the time has passed, so that a batch of five sold on the way is left out.
        // The bonus of 1 had raised four to five; the next two sales must be of four.
        int before = sales.Count;
        Game.WaitUntil(() => sales.Count >= before + 2);
        Forge.SetContinuousForge(false);

        Assert.Equal(5, sales[0]);
        Assert.Equal([4, 4], sales.Skip(before));
        Assert.Empty(Rejections);
        AssertServerAgrees();
        Assert.Equal((4, 4), (Forge.State.autoForgeBatchCount, Game.OnServer(call => new Smithy(call).State.autoForgeBatchCount)));
    }

    /// <summary>
    /// The forge's syncs fail while a first purchase is claimed, and the player switches auto forge on again: the reward joins
    /// the queue behind the last two rolled tickets. A batch of three waits for rolled tickets rather than take the reward and sell
    /// it unseen, and the reward is shown once auto forge stops.
    /// </summary>
    [Fact]
    public void AFirstPurchaseRewardIsShownAloneAndNeverForgedIntoAnAutoBatch()
    {
        bool syncsFail = true;
        Game.AllowError("");
        StartWithTwoRolledTickets(() => syncsFail);
        // A clone, so that the queue's own ticket stays as it is. The new id lets the test find
        // the reward again, among the sold items or on show.
        var reward = Json.Clone(Forge.State.rollTickets[^1]);
        (reward.instanceId, reward.rollSeq, reward.grantSource, reward.grantId, reward.hammerCost) =
            (Chance.NewId(), 0, "first_pay", "pack", 0);
        (reward.fixedEquipmentItemId, reward.fixedAffixId, reward.fixedAffixValue) = (40004, 1, 0.05);
        Game.Arrange(call => new Smithy(call).State.rollTickets.Add(Json.Clone(reward)));
        // Syncs are failing, so the state is read from the server and handed to the forge
        // directly. The queue then holds two rolled tickets and the reward: three by count, yet
        // not enough for a batch of three.
        var server = Game.OnServer(call => Json.Clone(new Smithy(call).State));
        Forge.TakeFirstPayClaimState(new ForgeServerEnvelope { ok = true, state = server, firstPayRewardTickets = [reward] });

        List<string> sold = [];
        Forge.AutoForgeBatchItemsSold += ids => sold.AddRange(ids);
        StartAutoForge(3);
        Game.Run(10);
        Assert.Empty(sold);

        syncsFail = false;
        // Six sold items are two full batches, forged from the tickets that the syncs bring once
        // they succeed.
        Game.WaitUntil(() => sold.Count >= 6, 60);
        Forge.SetContinuousForge(false);
        Game.WaitUntil(() => Forge.PendingEquipment?.instanceId == reward.instanceId, 60);
        Assert.DoesNotContain(reward.instanceId, sold);
        Forge.RequestSellPending(true);
        AssertServerAgrees();
    }

    /// <summary>
    /// Research that opens a batch size is collected here and goes up with the pets' journal, and the server judges the size
    /// by the research that it holds. A start with that size before then would be refused there, and auto forge stopped;
    /// a size that the server's research already opens goes while another research waits in the journal.
    /// </summary>
    [Fact]
    public void ASizeThatResearchHasJustOpenedStartsOnceTheServerHoldsTheResearch()
    {
        bool petsHeldBack = true;
        Start(hammers: 1000, arrange: forge =>
        {
            Veteran(forge);
            var mainline = forge.Call.Section<MainlineRecord>();
            (mainline.highestCompletedChapter, mainline.highestCompletedStage, mainline.chapter, mainline.stage) = (7, 1, 7, 2);
            // The first AutoForge node is already at level 1 on the server, while the second is
            // finished but not collected. That gap makes 8 a size the server allows and 9 one that
            // waits for the research.
            var tech = forge.Call.Section<TechResearch>();
            var catalog = TechResearch.CatalogOf(forge.Call);
            tech.levels[catalog.GetNodesOfType("AutoForge")[0].uniqueKey] = 1;
            tech.research = Finished(catalog.GetNodesOfType("AutoForge")[1], forge.Call.NowSeconds);
        });
        Game.WaitUntil(() => PetCollectionProgress.SupportsInteractions && TechTreeProgress.HasServerData, 30);
        // Only the pets' sync is held back. The forge's own syncs go through, which is how the
        // size of 8 can reach the server meanwhile.
        Game.Link.Rule = call => petsHeldBack && call.Name == "SyncPetCollection" ? Fault.Unavailable : Fault.None;
        var research = TechTreeProgress.ResearchTask!;
        Assert.True(PetCollectionProgress.TryQueueTechInteraction(
            PetCollectionOperationType.CompleteResearch, research.branchID, research.nodeID, out string error), error);
        UnlockAutoForge();
        LobbyIdleBattleController.me!.RecordHighestCompletedNode(7, 1);

        (bool Started, string Refusal)? answer = null;
        Forge.RequestStartContinuousForge([1], false, [], 9, (started, refusal) => answer = (started, refusal));
        // The answer is compared without running a frame, so the callback has to be called within
        // the request itself.
        Assert.Equal((false, LG.St("L_loc_forge_sync_retry")), answer);
        Forge.RequestStartContinuousForge([1], false, [], 8, (started, refusal) => answer = (started, refusal));
        Assert.Equal((true, ""), answer);
        Game.WaitUntil(() => Game.OnServer(call => new Smithy(call).State.autoForgeBatchCount) == 8, 30);
        Forge.SetContinuousForge(false);

        petsHeldBack = false;
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingResearchCompletion, 60);
        StartAutoForge(9);
        Game.WaitUntil(() => Game.OnServer(call => new Smithy(call).State.autoForgeBatchCount) == 9, 30);
        Assert.True(Forge.IsContinuousForgeActive);
        Forge.SetContinuousForge(false);
        Assert.Empty(Rejections);
    }

    /// <summary>
    /// The end lies one second before now, so the research can be completed without waiting.
    /// </summary>
    private static TechResearchTask Finished(TechTreeNodeDataClass node, long now) => new()
    {
        branchID = node.branchID, nodeID = node.nodeID, targetLevel = 1, durationSeconds = 60,
        startUnixSeconds = now - 60, endUnixSeconds = now - 1,
    };

    /// <summary>The settings that a start chose outlast a crash before any sync has carried them.</summary>
    [Fact]
    public void SettingsThatNoSyncHasCarriedYetOutlastACrash()
    {
        Game.AllowError("[Forge] ForgeSync failed");
        Start(arrange: Veteran);
        Game.Link.Rule = call => call.Name == "ForgeSync" ? Fault.Unavailable : Fault.None;
        UnlockAutoForge();
        // The ages are given as 9, 3 and expected back as 3, 9, so the stored list is in ascending
        // order.
        Forge.RequestStartContinuousForge([9, 3], true, [2], 4, (started, refusal) => Assert.True(started, refusal));
        Forge.SetContinuousForge(false);
        Game.Run(3);
        Game.Crash();
        Game.Link.Rule = null;
        Enter();

        string Settings(Rules.Forge.ForgeSaveData state) => Json.Write(new
        {
            state.autoForgeStopAges, state.autoForgeAffixFilterEnabled, state.autoForgeStopAffixIds, state.autoForgeBatchCount,
        });
        string chosen = Json.Write(new
        {
            autoForgeStopAges = new[] { 3, 9 }, autoForgeAffixFilterEnabled = true,
            autoForgeStopAffixIds = new[] { 2 }, autoForgeBatchCount = 4
        });
        Assert.Equal(chosen, Settings(Forge.State));
        Game.WaitUntil(() => Game.OnServer(call => Settings(new Smithy(call).State)) == chosen, 30);
        // Checked again after the server has them, as the sync's reply must not put older settings
        // back.
        Assert.Equal(chosen, Settings(Forge.State));
    }

    /// <summary>
    /// The revision is noted before the request, and a higher one shows that the server's reply has
    /// been taken in. Without the wait a test would go on with the state from before the sync.
    /// </summary>
    private void SyncNow()
    {
        int revision = Forge.State.serverRevision;
        Forge.RequestForgeBatchSync();
        Game.WaitUntil(() => Forge.State.serverRevision > revision, 15);
    }

    /// <summary>
    /// Auto forge that lacks the tickets of a batch waits for them for as long as it runs, and says once that it has waited
    /// long; a manual forge would have given up.
    /// </summary>
    [Fact]
    public void AutoForgeWaitsOnPastThirtySecondsAndSaysSoOnce()
    {
        bool syncsFail = true;
        Game.AllowError("[Forge]");
        StartWithTwoRolledTickets(() => syncsFail);
        StartAutoForge(3);
        Game.Run(29);
        Assert.False(Game.HasLogged("Auto forge has waited"));
        // This makes 89 s in all, well past the 30 s of the warning, so a warning that repeated
        // every 30 s would show up as a second line.
        Game.Run(60);

        Assert.True(Forge is { IsContinuousForgeActive: true, IsWaitingForForgeResult: true });
        Assert.Empty(Rejections);
        Assert.Single(Game.Warnings, line => line.StartsWith("[Forge] Auto forge has waited 30 s for 3 tickets", StringComparison.Ordinal));

        syncsFail = false;
        // A veteran starts at 5000 forges, so 5003 means that the waiting batch of three was made.
        Game.WaitUntil(() => Forge.State.totalForgeCount >= 5003, 90);
    }

    /// <summary>A veteran whose queue holds two tickets, and whose syncs fail while <paramref name="syncsFail"/> holds.</summary>
    private void StartWithTwoRolledTickets(Func<bool> syncsFail)
    {
        // The rule is set before Start, so that no sync can refill the queue on the way in. It
        // asks syncsFail at each call, so a test ends the outage by changing its own variable.
        Game.Link.Rule = call => syncsFail() && call.Name == "ForgeSync" ? Fault.Unavailable : Fault.None;
        Start(arrange: forge =>
        {
            Veteran(forge);
            forge.State.rollTickets.RemoveRange(2, forge.State.rollTickets.Count - 2);
        });
    }
}
