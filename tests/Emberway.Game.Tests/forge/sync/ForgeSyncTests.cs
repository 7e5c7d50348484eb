namespace Emberway.Game.Tests.Forge.Sync;

using Emberway.Backend.Forge;
using Emberway.Core.Json;
using Emberway.Engine.Nodes;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Forge.Sync;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Data;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Wire;
using Emberway.Testing;
using Emberway.Testing.Scenario;
using static Emberway.Rules.Forge.ForgeOperationStatus;

public sealed class ForgeSyncTests : ForgeScenario
{
    [Fact]
    public void TheForgeIsReadyOnEnteringTheLobbyAndASwapSurvivesASync()
    {
        Start();
        Assert.True(Forge.CanAcceptInput);
        Assert.Empty(Game.Link.CallsTo("GetForgeData"));
        for (int i = 0; i < 5; i++)
        {
            Forge.RequestForgeOnce();
            Forge.RequestEquipPending();
        }

        Game.WaitUntil(() => Forge.State.ackedOpSeq == 4, 15);
        Assert.Equal((3, 7), (Forge.PendingEquipment!.level, Forge.State.GetEquipped(EquipmentSlot.Weapon)!.level));
        Forge.RequestSellPending(false, "an item that is no longer shown");
        Forge.RequestSellPending(false, Forge.PendingEquipment.instanceId);

        Assert.Equal([RevisionConflict], Rejections);
        Assert.Equal((20, 95), (Forge.CurrentGold, Forge.CurrentHammers));
        AssertServerAgrees();
    }

    /// <summary>
    /// A login that brought no forge leaves its state to the forge's own read, which the server turns away for sending too
    /// often. The forge reads it again a while later, and the road, whose first wave waits for the gear, starts.
    /// </summary>
    [Fact]
    public void AFirstReadOfTheForgeThatIsTurnedAwayIsMadeAgainAndTheRoadStarts()
    {
        Game.Link.Impostor = call => call.Name == "GetUserItems" ? LoginWithoutForge(call) : null;
        Game.Link.FailNext("GetForgeData", Fault.TooManyRequests);
        Game.AllowError("GetForgeData failed http=429");
        Start();

        Game.WaitUntil(() => Forge.CanAcceptInput && LobbyIdleBattleController.me is { IsRunning: true }, 30);
        Assert.Equal(2, Game.Link.CallsTo("GetForgeData").Count);
        AssertServerAgrees();
    }

    /// <summary>
    /// One account's login leaves its forge for its lobby, which may never come. The next account signed in on the device,
    /// whose login brings none, reads its own forge rather than take that one, and forges on its own tickets.
    /// </summary>
    [Fact]
    public void AForgeThatAnotherAccountsLoginLeftUnreadIsNotTheNextAccounts()
    {
        Start();
        ForgeAndSell(3);
        AssertServerAgrees();
        ForgeCloudCache.StoreLoginEnvelope(
            Game.OnServer(call => Json.Parse(Json.Write(new Smithy(call).Reply(ForgeServerOutcome.Succeeded(""))))), 0);

        string next = Game.RegisterOnServer();
        Game.Link.Impostor = call => call.Name == "GetUserItems" ? LoginWithoutForge(call) : null;
        Game.EndSession(signOut: true);
        Game.WaitForLoginPanel();
        Game.Tap("btn_email");
        Game.LogIn(LoginSteps.Email, LoginSteps.Password);
        Enter();
        Game.WaitUntil(() => Forge.CanAcceptInput, 30);

        Assert.Equal((next, 0), (PlayFabManager.playfabID, Forge.State.totalForgeCount));
        Assert.Single(Game.Link.CallsTo("GetForgeData"));
        ForgeAndSell();
        AssertServerAgrees();
        Assert.Empty(Rejections);
    }

    [Fact]
    public void OperationsWaitForTheTwentiethOrForTheGameToClose()
    {
        Start();
        ForgeAndSell(19);
        Game.Run(9);
        Assert.Empty(Game.Link.CallsTo("ForgeSync"));
        ForgeAndSell();
        Game.Step();
        Assert.Empty(Game.Link.CallsTo("ForgeSync")); // the request is stored first, and leaves in the frame after
        Game.Step();
        Assert.Single(Game.Link.CallsTo("ForgeSync"));

        Game.Run(1);
        ForgeAndSell();
        Game.Quit();
        Assert.Equal(2, Game.Link.CallsTo("ForgeSync").Count);
    }

    /// <summary>A 33rd wait for the sync is refused at once; the 32 before it hear that all went through once it has.</summary>
    [Fact]
    public void NoMoreThanThirtyTwoWaitForTheSync()
    {
        Start();
        Game.Link.Rule = call => call.Name == "ForgeSync" ? Fault.LoseRequest : Fault.None;
        ForgeAndSell();
        var results = new List<bool>();
        for (int i = 0; i < 33; i++) Forge.RequestForgeBatchSync(results.Add);

        Assert.Equal([false], results);
        Assert.True(Game.HasLogged("[Forge][Sync] Callback queue is full; rejected duplicate wait request."));
        Game.Link.Rule = null;
        Game.WaitUntil(() => results.Count == 33, 120);
        Assert.Equal(32, results.Count(synced => synced));
        AssertServerAgrees();
    }

    /// <summary>
    /// Work done while a sync is unanswered goes in the one after it, which a close still waits for: it would otherwise lie
    /// in the journal until the next login.
    /// </summary>
    [Fact]
    public void WorkDoneWhileASyncIsOnItsWayLeavesBeforeTheGameCloses()
    {
        Start();
        ForgeAndSell(20);
        Game.Step(2);
        Assert.Single(Game.Link.CallsTo("ForgeSync"));

        ForgeAndSell();
        Game.Quit();
        Assert.Equal(2, Game.Link.CallsTo("ForgeSync").Count);
        Assert.Equal(21, Game.OnServer(call => new Smithy(call).State.totalForgeCount));
    }

    /// <summary>
    /// The server answers a sync at once, and its reply comes in late. Meanwhile another reply, as a store box's gift of
    /// diamonds, states a later count: the sync's figure is the older one, and the game keeps the gift. The next sync reads
    /// the counts again.
    /// </summary>
    [Fact]
    public void ALateSyncReplyLeavesTheBalanceThatAnotherReplyStatedMeanwhile()
    {
        Start();
        Game.Link.LongestDelay = 12;
        Game.Link.FailNext("ForgeSync", Fault.Delay);
        bool delivered = false;
        Game.Link.Delivered += call =>
        {
            if (call.Name != "ForgeSync" || delivered) return;
            delivered = true;
            Game.Arrange(account => account.Account.Items.Set(ItemIds.Diamond, 300));
            Assert.True(SaveManager.me!.TryApplyServerItemCount(ItemIds.Diamond, 300));
        };
        ForgeAndSell(20);
        Game.WaitUntil(() => delivered, 15);
        Assert.Equal(300, Forge.CurrentDiamonds);

        Game.WaitUntil(() => Forge.State.ackedOpSeq == 20, 30);
        Assert.Equal(300, Forge.CurrentDiamonds);
        Game.WaitUntil(() => Game.Link.CallsTo("ForgeSync").Count == 2, 30);
        AssertServerAgrees();
    }

    [Fact]
    public void WorkDoneWithoutAServerIsCountedOnceAfterARestart()
    {
        Start();
        Game.AllowError("[Forge]");
        Game.Link.FailNext("ForgeSync", Fault.LoseReply);
        ForgeAndSell(3);
        Game.WaitUntil(() => Game.Link.CallsTo("ForgeSync").Count == 1, 15);
        Game.Step(2);
        Game.StopServer();
        ForgeAndSell(2);
        int gold = Forge.CurrentGold;
        Game.Quit();

        Game.StartServer();
        Enter();

        AssertServerAgrees();
        Assert.Equal((gold, 95), (Forge.CurrentGold, Forge.CurrentHammers));
    }

    /// <summary>
    /// The request reaches the disk a frame before it leaves: a crash between the two sends it at the next start, under
    /// its id, and what it holds counts once.
    /// </summary>
    [Fact]
    public void ARequestStoredButNeverSentLeavesAtTheNextStartUnderItsIdAndCountsOnce()
    {
        Start();
        ForgeAndSell(20);
        Game.Step();
        Assert.Empty(Game.Link.CallsTo("ForgeSync"));
        string stored = ReadJournal().outstandingRequest!.operationId;
        Game.Crash();
        Enter();

        AssertServerAgrees();
        var sent = Game.Link.CallsTo("ForgeSync").Select(call => call.Parameters.Get("rc_operationId").Text()).ToList();
        Assert.Equal(stored, sent[0]);
        Assert.Equal(20, Forge.State.ackedOpSeq);
    }

    [Fact]
    public void WithoutTicketsTheWaitEndsAfterThirtySecondsWhileTheSyncBacksOffUnderOneId()
    {
        Start();
        Game.AllowError("[Forge]");
        Game.Link.Rule = call => call.Name == "ForgeSync" ? Fault.Unavailable : Fault.None;
        ForgeAndSell(50);
        Forge.RequestForgeOnce();
        Game.Run(29);
        Assert.True(Forge.IsWaitingForForgeResult);
        Game.Run(50);

        Assert.Equal([ServerUnavailable], Rejections);
        var calls = Game.Link.CallsTo("ForgeSync");
        Assert.Single(calls.DistinctBy(call => call.Parameters.Get("rc_operationId").Text()));
        Assert.Equal([1, 2, 4], calls.Zip(calls.Skip(1), (a, b) => (int)(b.Time - a.Time) / 5).Take(3));
    }

    [Fact]
    public void AJournalThatTheServerCannotFollowIsSetAsideAndPlayGoesOn()
    {
        Start(hammers: 5);
        Game.AllowError("[Forge]");
        ForgeAndSell(3);
        Game.Arrange(call => call.Account.Items.Set(ItemIds.Hammer, 2));

        AssertServerAgrees();
        Assert.True(Game.HasLogged("quarantined. reason=not_enough_hammers"));
        ForgeAndSell(2);
        AssertServerAgrees();
        Assert.Equal(2, Forge.State.totalForgeCount);
    }

    [Fact]
    public void TicketsOfAnOldLevelDoNotComeBackWhenTheNewOnesRunOutDuringASync()
    {
        Start(gold: 10_000, diamonds: 10);
        Forge.RequestForgeOnce();
        Forge.RequestStartForgeUpgrade();
        Forge.RequestAccelerateForgeUpgrade();
        Game.WaitUntil(() => Forge.State.serverRevision == 1);

        // The waiting item keeps this request from retiring its level.
        Forge.RequestForgeBatchSync();
        Forge.RequestSellPending(true);
        ForgeAndSell(50);
        Game.WaitUntil(() => Forge.State.serverRevision == 2);

        Assert.DoesNotContain(Forge.State.rollTickets, ticket => ticket.forgeIndex == 0);
    }

    [Fact]
    public void AForgeThatIsDestroyedSendsItsJournalAndTheNextOneCarriesOn()
    {
        Start();
        ForgeAndSell(2);
        Forge.Node.DestroyNow();
        new Node("next forge").Add<ForgeLoopController>();
        Game.WaitUntil(() => Forge.CanAcceptInput);

        Assert.Equal(2, Forge.State.totalForgeCount);
        Forge.RequestEquipBest(confirmWeaponChange: false);
        Game.WaitUntil(() => Forge.CanAcceptInput && !Forge.HasDeferredSync);
        ForgeAndSell();
        AssertServerAgrees();
    }

    /// <summary>
    /// A forge that goes while the disk is full still sends its journal and lets go of the currencies, or the coins would
    /// never be uploaded again in that run.
    /// </summary>
    [Fact]
    public void AForgeThatIsDestroyedOnAFullDiskLetsGoOfTheCurrencies()
    {
        Start();
        ForgeAndSell();
        Game.AllowError("could not be written");
        Game.Host.Storage.FailWrites = true;
        ForgeAndSell();
        int sent = Game.Link.CallsTo("ForgeSync").Count;
        Forge.Node.DestroyNow();
        Game.Host.Storage.FailWrites = false;

        Assert.Equal(sent + 1, Game.Link.CallsTo("ForgeSync").Count);
        Assert.Null(ForgeLoopController.me);
        Assert.False(SaveManager.me!.IsExternalCurrencySyncHeld);
        new Node("next forge").Add<ForgeLoopController>();
        Game.WaitUntil(() => Forge.CanAcceptInput);
        AssertServerAgrees();
    }

    [Fact]
    public void TheAutoSellSwitchIsSentOnceAfterTheJournalWithItsLastValue()
    {
        Start(arrange: forge => SetLevel(forge, 2));
        ForgeAndSell();
        Forge.RequestSetAutoSellNormal(false);
        Forge.RequestSetAutoSellNormal(true);

        AssertServerAgrees();
        var sent = Assert.Single(Game.Link.CallsTo("ForgeSetAutoSell"));
        Assert.True(sent.Time >= Game.Link.CallsTo("ForgeSync")[0].Time);
        Assert.True(Game.OnServer(call => new Smithy(call).State.autoSellNormal));
    }

    [Fact]
    public void RewardTicketsInTheQueueAreShownOneByOneAndCostNothing()
    {
        Start(hammers: 0, arrange: forge =>
        {
            foreach (var ticket in forge.State.rollTickets[^2..])
            {
                (ticket.grantSource, ticket.grantId, ticket.hammerCost) = ("first_pay", "pack", 0);
                (ticket.fixedEquipmentItemId, ticket.fixedAffixId, ticket.fixedAffixValue) = (40004, 1, 0.05);
            }
        });
        Forge.SetForgePresentationAvailable(true);

        Game.WaitUntil(() => Forge.PendingEquipment is not null);
        Forge.RequestEquipPending();
        Game.WaitUntil(() => Forge.PendingEquipment is not null);
        Forge.RequestSellPending(false);

        AssertServerAgrees();
        Assert.Equal((52, 0.05), (Forge.CurrentGold, Forge.GetPlayerCombatStats().CriticalChance));
    }

    [Fact]
    public void WithoutAnAccountTheForgeWorksAlone()
    {
        Game.BootEmpty();
        Assert.True(
            ForgeDataTables.IsReady && TechTreeCatalog.IsReady, "The built-in tables serve until the game state has its own.");
        Game.StartAssets();
        new Node("state").Add<SaveManager>();
        new Node("forge").Add<ForgeLoopController>().AddHammers(6);

        StartAutoForge(1);
        Game.WaitUntil(() => !Forge.IsContinuousForgeActive);

        Assert.True(Forge is { CurrentHammers: 0, CurrentGold: >= 120, State.totalForgeCount: 6 });
        Assert.Empty(Game.Link.CallsTo("ForgeSync"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    public void AThousandActionsOverABadLinkWithCrashesLoseNothing(int seed)
    {
        PlayOverABadLink(seed, Act, _ =>
        {
            Game.Crash();
            Enter();
        });
        Assert.InRange(Forge.State.forgeIndex, 3, 34);
    }

    /// <summary>
    /// The same, with the upgrade panel gathering payments, and a disk that fills and is freed again before the game quits,
    /// crashes or loads the lobby again.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void ActionsAcrossQuitsLobbyLoadsAndAFullDiskLoseNothing(int seed) => PlayOverABadLink(seed, random =>
    {
        if (random.Next(60) == 0) Game.Host.Storage.FailWrites = !Game.Host.Storage.FailWrites;
        switch (random.Next(10))
        {
            case 0: Forge.SetForgeUpgradePanelOpen(true); break;
            case 1: Forge.SetForgeUpgradePanelOpen(false); break;
            default: Act(random); break;
        }
    }, random =>
    {
        int how = random.Next(3);
        if (how == 0) Game.Crash();
        Game.Host.Storage.FailWrites = false;
        if (how == 1) Game.Quit();
        if (how < 2)
        {
            Enter();
            return;
        }
        var before = Forge;
        UIManager.uiManager!.CallOnceUI("MP_Loading", panel => panel!.Require<UI_Loading>().LoadLevel(SceneIds.Lobby, 0));
        Game.WaitUntil(() => ForgeLoopController.me is { IsCombatStateReady: true } forge && forge != before, 60);
    });

    /// <summary>Plays rounds of a few hundred actions over a link that fails a quarter of its calls, each ended by a restart.</summary>
    private void PlayOverABadLink(int seed, Action<Random> act, Action<Random> restart)
    {
        Game = new Scenario(seed);
        Start(hammers: 3000, gold: 20_000, diamonds: 100, Veteran);
        Game.AllowError("");
        var random = new Random(seed);
        while (Forge.State.totalForgeCount < 6000)
        {
            Game.Link.FaultRate = 0.25;
            for (int i = random.Next(100, 500); i > 0; i--)
            {
                act(random);
                Game.Step(random.Next(1, 4));
            }
            Game.Link.FaultRate = 0;
            restart(random);
        }

        // The last restart may have left an item waiting for the player. It comes back, and until it is equipped or sold its
        // hammer is spent on the device alone, so the forge rightly counts as not synced.
        Game.WaitUntil(() => !Forge.HasDeferredSync || Forge is { PendingEquipment: not null, CanAcceptInput: true }, 300);
        if (Forge.PendingEquipment is not null) Forge.RequestSellPending(true);
        Forge.SetForgeUpgradePanelOpen(false);
        AssertServerAgrees();
        Assert.Equal(8000, Forge.CurrentHammers + Forge.State.totalForgeCount);
        string[] harms = ["quarantined", "Cannot replay", "rejected", "Exception"];
        Assert.DoesNotContain(Game.LogLines, line => harms.Any(line.Contains));
    }

    private static void Act(Random random)
    {
        switch (random.Next(40))
        {
            case 0: Forge.RequestStartForgeUpgrade(); break;
            case 1: Forge.RequestAccelerateForgeUpgrade(); break;
            case 2: Forge.RequestAcknowledgeForgeUpgradeCompletion(); break;
            case 3: Forge.SetContinuousForge(false); break;
            case 4:
                UnlockAutoForge();
                Forge.RequestStartContinuousForge([2, 3], false, [], random.Next(1, 5), null);
                break;
            case var roll when Forge.PendingEquipment is not null:
                if (roll % 3 == 0) Forge.RequestEquipPending();
                else Forge.RequestSellPending(true);
                break;
            default: Forge.RequestForgeOnce(); break;
        }
    }
}
