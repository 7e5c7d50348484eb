namespace Emberway.Game.Tests.Collections;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Collections.Tech;
using Emberway.Engine.App;
using Emberway.Game.Battle;
using Emberway.Game.Collections;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Session;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Collections.Tech;
using Emberway.Rules.Data;
using Emberway.Testing;

/// <summary>Eggs caught, nested and opened by the rules, and their journal with the server, across crashes and accounts.</summary>
public sealed class PetScenarios : PetScenario
{
    [Fact]
    public void EggsAreDrawnHatchedSkippedAndRevealedAtOnceAndTheServerAgreesAfterOneBatch()
    {
        Enter(captureItems: 500, diamonds: 10);

        Assert.True(PetCollectionProgress.TryCraftLocal(5, out var eggs, out string error), error);
        Assert.Equal((5, 0), (PetCollectionProgress.OwnedCans.Count, PetCollectionProgress.GetItemCount(Capture)));
        Assert.True(PetCollectionProgress.TryStartHatch(eggs[0].CanInstanceID, 0, out error), error);
        Assert.True(PetCollectionProgress.TryStartHatch(eggs[1].CanInstanceID, 1, out error), error);
        Assert.False(PetCollectionProgress.TryStartHatch(eggs[2].CanInstanceID, 2, out error));
        Assert.Equal("All open nests are taken", error);

        // Not yet confirmed, a hatch is skipped at the price of its whole length.
        string egg = eggs[0].CanInstanceID;
        int price = PetCollectionProgress.GetSkipDiamondCost(egg);
        Assert.Equal(PetRules.GetSkipDiamondCost(PetCollectionCatalog.Current, PetCollectionProgress.GetHatchDurationSeconds(eggs[0].Quality)), price);
        Assert.True(PetCollectionProgress.TrySkipHatchLocal(egg, out error), error);
        Assert.True(PetCollectionProgress.TryRevealLocal(egg, out var pets, out error), error);
        double attack = ForgeLoopController.me!.GetPlayerCombatStats().Attack;
        long power = CombatPowerManager.me!.GetCombatPower();
        Assert.True(PetCollectionProgress.TryEquipToFirstEmpty(pets[0]));
        Assert.True(ForgeLoopController.me!.GetPlayerCombatStats().Attack > attack);
        Assert.True(CombatPowerManager.me.GetCombatPower() > power);
        Assert.Empty(Game.Link.CallsTo("SyncPetCollection"));

        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 20);
        Assert.Single(Game.Link.CallsTo("SyncPetCollection"));
        var server = ServerPets;
        Assert.Equal((pets[0], 4, 10 - price), (server.equipped[0], server.cans.Count, Game.ServerCount(ItemIds.Diamond)));
    }

    /// <summary>
    /// A batch that the server refuses outright: its state is installed as it stands, the refused catch is not made again
    /// over it but set aside, and the player is told in words that fit the refusal: the balance that fell short, or any other.
    /// </summary>
    [Theory]
    [InlineData(false, "ticket_order_changed", "Your data was refreshed. Please try again.")]
    [InlineData(true, "insufficient_capture_items", "Not enough pet tickets")]
    public void ARefusedBatchInstallsTheServersStateSetsItsActionsAsideAndSaysWhy(bool success, string refusal, string toast)
    {
        Enter(captureItems: 500);
        static int Backups() => Emberway.Game.Data.Prefs.ListKeys().Count(key => key.Contains(".Quarantine.", StringComparison.Ordinal));
        int backups = Backups();
        Game.Link.Impostor = sent => sent.Name != "SyncPetCollection" ? null : Game.OnServer(call =>
        {
            var reply = new PetKeeper(call).Reply(success ? "" : refusal);
            if (success) reply["rejectedError"] = refusal;
            return reply;
        });
        Game.AllowError("reason=" + refusal);
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out var eggs, out string error), error);
        PlayFabManager.me!.Server_QueuePetCollectionSync(true);
        Game.WaitUntil(() => Emberway.Testing.Scenario.Widgets.ToastTexts().Contains(toast), 20);

        Assert.Equal((0, refusal), (PetCollectionProgress.PendingOperationCount, PetCollectionProgress.LastError));
        Assert.False(PetCollectionProgress.TryGetCan(eggs[0].CanInstanceID, out _));
        Assert.Empty(ServerPets.cans);
        Assert.Equal(backups + 1, Backups());
    }

    [Fact]
    public void AnActionThatTheStoreCannotWriteDownChangesNothing()
    {
        Enter(captureItems: 200, diamonds: 0);
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out var eggs, out _));
        Assert.True(PetCollectionProgress.TryStartHatch(eggs[0].CanInstanceID, 0, out _));
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 20);
        Game.PassTime(TimeSpan.FromHours(10));
        Game.Run(1);
        Assert.True(PetCollectionProgress.TryRevealLocal(eggs[0].CanInstanceID, out var pets, out _));

        Game.AllowError("Local journal write failed");
        Game.Host.Storage.FailWrites = true;
        Assert.False(PetCollectionProgress.TryEquipToFirstEmpty(pets[0]));
        Assert.False(PetCollectionProgress.TryCraftLocal(1, out _, out string error));
        Game.Host.Storage.FailWrites = false;

        Assert.Equal("The game could not save; nothing was changed", error);
        Assert.Equal(["", "", ""], PetCollectionProgress.EquippedPetInstanceIDs);
        Assert.Equal((100, 0), (PetCollectionProgress.GetItemCount(Capture), PetCollectionProgress.OwnedCans.Count));
        Assert.True(PetCollectionProgress.TryEquipToFirstEmpty(pets[0]));
    }

    /// <summary>
    /// The journal's changes that follow the server are made in memory when the store refuses them: the server's pets are
    /// shown and count for the hero, and its answers settle the batches, which go on once the store writes again.
    /// </summary>
    [Fact]
    public void WhileTheStoreRefusesToWriteTheServersPetsAreShownAndItsAnswersStillSettleTheBatches()
    {
        Enter(captureItems: 500, diamonds: 100);
        string pet = HatchPets(1)[0];
        Assert.True(PetCollectionProgress.TryEquipToFirstEmpty(pet));
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 20);
        Game.AllowError("Local journal write failed");

        Game.Host.Storage.FailWrites = true;
        PlayFabManager.me!.BeginPetCollectionLoginSession(false);
        PlayFabManager.me.Server_GetPetCollectionData(null);
        Game.WaitUntil(() => PetCollectionProgress.HasServerData, 20);
        Assert.Equal(pet, PetCollectionProgress.EquippedPetInstanceIDs[0]);
        Assert.True(PetCollectionProgress.GetTotalEquippedAttack() > 0);

        Game.Host.Storage.FailWrites = false;
        Assert.True(PetCollectionProgress.TryUnequip(pet));
        Game.Host.Storage.FailWrites = true;
        PlayFabManager.me.Server_QueuePetCollectionSync(true);
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && !PlayFabManager.me.IsPetBatchInFlight, 20);
        Assert.Equal("", ServerPets.equipped[0]);

        Game.Host.Storage.FailWrites = false;
        Assert.True(PetCollectionProgress.TryEquipToFirstEmpty(pet));
        PlayFabManager.me.Server_QueuePetCollectionSync(true);
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 20);
        Assert.Equal(pet, ServerPets.equipped[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ActionsMadeWhileTheServerIsDownAreSentOnceAfterACrashOrAQuit(bool crash)
    {
        Enter(captureItems: 500);
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out var eggs, out _));
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 20);

        Game.AllowError("Cannot connect");
        Game.StopServer();
        Assert.True(PetCollectionProgress.TryStartHatch(eggs[0].CanInstanceID, 0, out _));
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out _));
        Game.Run(30);
        if (crash) Game.Crash();
        else Game.Quit();
        Game.StartServer();
        Game.Boot().EnterLobby();
        Game.WaitUntil(() => PetCollectionProgress.HasServerData && !PetCollectionProgress.HasPendingOperations, 60);

        Assert.Equal((2, 300), (ServerPets.cans.Count, Game.ServerCount(Capture)));
        Assert.Equal(eggs[0].CanInstanceID, ServerPets.hatchSlots[0]);
        Assert.Equal(eggs[0].CanInstanceID, PetCollectionProgress.HatchSlotCanInstanceIDs[0]);
    }

    /// <summary>
    /// A draw made offline whose ticket the server no longer holds cannot be replayed over the first snapshot after the
    /// crash. The pets wait for the server's verdict on it, not for ever: the draw is sent, refused, set aside, and the
    /// server's pets are installed.
    /// </summary>
    [Fact]
    public void AJournalThatTheFirstSnapshotCannotTakeIsSentAndJudgedInsteadOfLockingThePets()
    {
        Enter(captureItems: 500);
        string player = PlayFabManager.playfabID;
        Game.AllowError("Cannot connect");
        Game.AllowError("无法重放的随从操作已隔离");
        Game.StopServer();
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out var eggs, out _));
        Game.Crash();
        Game.StartServer();
        Game.Server.WithAccount(player, call => call.Section<PetAccount>().state!.rollTickets.RemoveAt(0));

        Game.Boot().EnterLobby();
        Game.WaitUntil(() => PetCollectionProgress.HasServerData, 60);
        Assert.Equal((0, 0, 500), (PetCollectionProgress.PendingOperationCount, PetCollectionProgress.OwnedCans.Count,
            PetCollectionProgress.GetItemCount(Capture)));
        Assert.Contains(Emberway.Game.Data.Prefs.ListKeys(), key =>
            key.StartsWith(PetCollectionOperationJournal.KeyPrefix + player + ".Quarantine.", StringComparison.Ordinal));
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out var again, out string error), error);
        Assert.NotEqual(eggs[0].CanInstanceID, again[0].CanInstanceID);
    }

    [Fact]
    public void GoingToTheBackgroundSendsThePendingPetActionsAtOnceAndNothingWhenNoneArePending()
    {
        Enter(captureItems: 500);
        Game.Run(11);
        int sent = Game.Link.CallsTo("SyncPetCollection").Count;
        App.SetPaused(true);
        App.SetPaused(false);
        Game.Run(1);
        Assert.Equal(sent, Game.Link.CallsTo("SyncPetCollection").Count);

        Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out _));
        App.SetPaused(true);
        App.SetPaused(false);
        Game.Run(1);
        Assert.Equal(sent + 1, Game.Link.CallsTo("SyncPetCollection").Count);
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 5);
    }

    [Fact]
    public void TheNextAccountSeesNoneOfTheLastOnesPetsOrResearchAndSendsNoneOfIt()
    {
        Game.RegisterOnServer();
        Enter(captureItems: 500);
        Assert.True(PetCollectionProgress.TryCraftLocal(5, out var eggs, out _));
        Assert.True(PetCollectionProgress.TryStartHatch(eggs[0].CanInstanceID, 0, out _));
        var node = StartTheFirstForgeResearch();
        Assert.True(TechTreeProgress.HasActiveResearch && PetCollectionProgress.HasPendingOperations);
        int sent = Game.Link.Sent.Count;

        Game.SwitchToEmailAccount();
        Game.WaitUntil(() => PetCollectionProgress.HasServerData && TechTreeProgress.HasServerData, 30);
        Game.Run(15);

        Assert.Empty(PetCollectionProgress.OwnedCans);
        Assert.Empty(PetCollectionProgress.OwnedPets);
        Assert.Equal(["", "", "", ""], PetCollectionProgress.HatchSlotCanInstanceIDs);
        Assert.False(TechTreeProgress.HasActiveResearch || PetCollectionProgress.HasPendingOperations);
        Assert.Equal(0, TechTreeProgress.GetLevel(node.branchID, node.nodeID));
        Assert.Equal((0, 0L), (ServerPets.cans.Count, ServerPets.ackedOpSeq));
        Assert.All(Game.Link.Sent.Skip(sent), call => Assert.DoesNotContain(eggs[0].CanInstanceID, call.Request.Text));
    }

    [Fact]
    public void UntilTheNextAccountsPetsArriveItsHeroHasNoneOfTheLastOnesResearch()
    {
        Game.RegisterOnServer();
        var weapon = TechTreeCatalog.GetBranchNodes("Power").First(node => node.nodeType == "WeaponBonus");
        Game.Arrange(call => call.Section<TechResearch>().levels[TechCatalog.NodeKey(weapon.branchID, weapon.nodeID)] = 1);
        Enter();
        var node = StartTheFirstForgeResearch();
        Assert.True(TechTreeProgress.GetModifier("WeaponBonus") > 0 && TechTreeProgress.HasActiveResearch);

        Game.Link.Rule = call => call.Name == "GetPetCollectionData" ? Fault.LoseRequest : Fault.None;
        Game.SwitchToEmailAccount();
        Game.Run(2);
        Assert.False(PetCollectionProgress.HasServerData || TechTreeProgress.HasActiveResearch);
        Assert.Equal((0, 0.0), (TechTreeProgress.GetLevel(weapon.branchID, weapon.nodeID), TechTreeProgress.GetModifier("WeaponBonus")));
        Assert.Equal(TechTreeNodeStatus.Locked, TechTreeProgress.GetNodeStatus(node));
        Game.Link.Rule = null;
    }

    [Fact]
    public void LongWithoutTheServerFurtherActionsWaitAndThenAllIsCountedOnce()
    {
        Enter(captureItems: 500);
        Game.AllowError("Cannot connect");
        Game.StopServer();
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out var eggs, out _));
        Game.Run(125);
        // Nested from its card, the egg stays out of the nest, and a toast tells why.
        OpenPetsTab();
        Game.Tap(eggs[0].CanInstanceID);
        Game.WaitUntil(() => Game.Shows("MP_PetEggDetail/btn_action"));
        Game.Tap("MP_PetEggDetail/btn_action");
        Assert.True(Game.ShowsText("Waiting for the server; your progress is kept"));
        Assert.Equal(["", "", "", ""], PetCollectionProgress.HatchSlotCanInstanceIDs);
        Game.Tap("MP_PetEggDetail/btn_close");

        Game.StartServer();
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 60);
        Assert.True(PetCollectionProgress.TryStartHatch(eggs[0].CanInstanceID, 0, out string error), error);
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 30);
        Assert.Equal((1, 400, eggs[0].CanInstanceID), (ServerPets.cans.Count, Game.ServerCount(Capture),
            ServerPets.hatchSlots[0]));
    }

    [Fact]
    public void ALateReplyOfTheFirstReadLeavesTheDiamondsThatAnUploadSpentMeanwhile()
    {
        // The server answers the read at once; its reply comes in after the spend has reached the server.
        Game.Link.LongestDelay = 12;
        Game.Link.FailNext("GetPetCollectionData", Fault.Delay);
        bool answered = false;
        Game.Link.Delivered += call => answered |= call.Name == "GetPetCollectionData";
        Enter(diamonds: 500, b_waitForPets: false);
        Game.WaitUntil(() => answered);
        var save = SaveManager.me!;
        save.SetItemToLocal(ItemIds.Diamond, 100, add: false);
        save.SaveLocal_ReadyToServerCoins(ItemIds.Diamond, -100);
        save.ClearAndUpload_ReadyToServerCoins();
        Game.WaitUntil(() => !save.HasPendingItemUpload(ItemIds.Diamond));
        Assert.Equal(400, Game.ServerCount(ItemIds.Diamond));
        Assert.False(PetCollectionProgress.HasServerData);

        Game.WaitUntil(() => PetCollectionProgress.HasServerData, 30);
        Game.Run(1);
        Assert.Equal((400, 400), (save.GetLocalItemCount(ItemIds.Diamond), Game.ServerCount(ItemIds.Diamond)));
    }

    /// <summary>
    /// An action made after a batch has left, whose item's count another reply takes before the batch answers: the batch's
    /// reply cannot take its own counts then, and the game's balance, which has paid for the action already, stands. The
    /// replay over it does not pay the action a second time, and the game agrees with the server before any later reply.
    /// </summary>
    [Theory]
    [InlineData("nets")]
    [InlineData("diamonds")]
    [InlineData("potions")]
    public void AnActionMadeWhileABatchIsOutIsPaidOnceWhenAnotherReplyTakesItsCountFirst(string spent)
    {
        Enter(captureItems: 500, diamonds: 500);
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out var eggs, out string error), error);
        string egg = eggs[0].CanInstanceID;
        if (spent == "diamonds") Assert.True(PetCollectionProgress.TryStartHatch(egg, 0, out error), error);

        Game.Link.LongestDelay = 8;
        Game.Link.FailNext("SyncPetCollection", Fault.Delay);
        bool delivered = false;
        Game.Link.Delivered += call => delivered |= call.Name == "SyncPetCollection";
        Game.WaitUntil(() => Game.Link.CallsTo("SyncPetCollection").Count == 1, 20);
        // Later batches cannot get through, so that only the first one's reply speaks.
        Game.AllowError("Cannot connect");
        Game.Link.Rule = call => call.Name == "SyncPetCollection" ? Fault.Unreachable : Fault.None;

        int item = spent switch { "nets" => Capture, "diamonds" => ItemIds.Diamond, _ => TechTreeProgress.GetPotionItemID() };
        int[] items = [Capture, ItemIds.Diamond, TechTreeProgress.GetPotionItemID()];
        int before = PetCollectionProgress.GetItemCount(item);
        if (spent == "nets") Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out error), error);
        else if (spent == "diamonds") Assert.True(PetCollectionProgress.TrySkipHatchLocal(egg, out error), error);
        else StartTheFirstForgeResearch();
        int cost = before - PetCollectionProgress.GetItemCount(item);
        Assert.True(cost > 0);
        int pending = PetCollectionProgress.PendingOperationCount;

        // Another reply states the item's count while the batch is still on its way to the server. The batch spends nets
        // itself, and the game cannot tell whether the server has applied it: a count of nets waits for its answer.
        Assert.False(delivered);
        var save = SaveManager.me!;
        Assert.Equal(spent != "nets", save.TryApplyServerItemCount(item, Game.ServerCount(item), true));
        Assert.Equal(before - cost, PetCollectionProgress.GetItemCount(item));

        Game.WaitUntil(() => PetCollectionProgress.PendingOperationCount == 1, 30);
        Assert.True(delivered);
        Assert.Equal(pending - 1, ServerPets.ackedOpSeq);
        Assert.Equal([.. items.Select(id => Game.ServerCount(id) - (id == item ? cost : 0))],
            items.Select(PetCollectionProgress.GetItemCount).ToArray());

        Game.Link.Rule = null;
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 90);
        Game.Run(1);
        Assert.Equal([.. items.Select(Game.ServerCount)], items.Select(PetCollectionProgress.GetItemCount).ToArray());
    }

    /// <summary>
    /// A journal read from the store after a crash was not paid for by the balance that the login counted. A first reply
    /// that cannot take its own counts, as another reply has taken one meanwhile, still pays its operations once.
    /// </summary>
    [Fact]
    public void AStoredJournalIsPaidOnceWhenTheFirstReplyCannotTakeItsCounts()
    {
        Enter(captureItems: 500);
        Game.AllowError("Cannot connect");
        Game.StopServer();
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out string error), error);
        Game.Crash();
        Game.StartServer();
        Game.Link.LongestDelay = 8;
        Game.Link.FailNext("GetPetCollectionData", Fault.Delay);
        int reads = Game.Link.CallsTo("GetPetCollectionData").Count;
        Game.Boot().EnterLobby();
        Game.WaitUntil(() => Game.Link.CallsTo("GetPetCollectionData").Count > reads, 30);
        Game.Link.Rule = call => call.Name == "SyncPetCollection" ? Fault.Unreachable : Fault.None;

        Assert.False(PetCollectionProgress.HasServerData);
        Assert.True(SaveManager.me!.TryApplyServerItemCount(Capture, Game.ServerCount(Capture), true));
        Game.WaitUntil(() => PetCollectionProgress.HasServerData, 30);
        Assert.Equal((400, 500, 1), (PetCollectionProgress.GetItemCount(Capture), Game.ServerCount(Capture),
            PetCollectionProgress.PendingOperationCount));

        Game.Link.Rule = null;
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 90);
        Game.Run(1);
        Assert.Equal((400, 400), (PetCollectionProgress.GetItemCount(Capture), Game.ServerCount(Capture)));
    }

    /// <summary>
    /// A batch that the server has applied, whose reply is lost: another reply states the item's count, which holds the
    /// batch's spend already. The game does not take it away a second time, and agrees with the server once the batch is
    /// answered.
    /// </summary>
    [Theory]
    [InlineData(Fault.LoseReply)]
    [InlineData(Fault.Delay)]
    public void ACountStatedWhileAnAppliedBatchIsUnansweredIsNotPaidTwice(Fault fault)
    {
        Enter(captureItems: 500);
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out string error), error);
        Assert.Equal(400, PetCollectionProgress.GetItemCount(Capture));

        Game.Link.LongestDelay = 8;
        Game.Link.FailNext("SyncPetCollection", fault);
        bool applied = false;
        Game.Link.Delivered += call => applied |= call.Name == "SyncPetCollection";
        Game.WaitUntil(() => applied, 20);
        Assert.Equal((400, 1), (Game.ServerCount(Capture), PetCollectionProgress.PendingOperationCount));

        var save = SaveManager.me!;
        save.TryApplyServerItemCount(Capture, Game.ServerCount(Capture), true);
        Assert.Equal(400, PetCollectionProgress.GetItemCount(Capture));

        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 90);
        Game.Run(1);
        Assert.Equal((400, 400), (PetCollectionProgress.GetItemCount(Capture), Game.ServerCount(Capture)));
        Assert.True(save.TryApplyServerItemCount(Capture, Game.ServerCount(Capture), true));
        Assert.Equal(400, PetCollectionProgress.GetItemCount(Capture));
    }

    /// <summary>
    /// The server refuses a batch, and its reply cannot set the balances, as another reply took the diamonds' count meanwhile:
    /// the refused draw gets its nets back, and the skip made after the batch left, which is set aside with it, its
    /// diamonds, as the server took neither.
    /// </summary>
    [Fact]
    public void ARefusedBatchGivesBackTheSpendOfABalanceThatItsReplyCouldNotSet()
    {
        Enter(captureItems: 500, diamonds: 500);
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out var eggs, out string error), error);
        string egg = eggs[0].CanInstanceID;
        Assert.True(PetCollectionProgress.TryStartHatch(egg, 0, out error), error);
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 30);

        Game.Link.LongestDelay = 8;
        Game.Link.FailNext("SyncPetCollection", Fault.Delay);
        bool delivered = false;
        Game.Link.Delivered += call => delivered |= call.Name == "SyncPetCollection";
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out error), error);
        PlayFabManager.me!.Server_QueuePetCollectionSync(true);
        Game.WaitUntil(() => Game.Link.CallsTo("SyncPetCollection").Count == 2, 20);

        // The nets went elsewhere on the server meanwhile: the draw is refused there.
        Assert.False(delivered);
        Game.OnServer(server => { server.Account.Items.Set(Capture, 0); return 0; });
        Assert.True(PetCollectionProgress.TrySkipHatchLocal(egg, out error), error);
        Assert.True(PetCollectionProgress.GetItemCount(ItemIds.Diamond) < 500);
        Assert.True(SaveManager.me!.TryApplyServerItemCount(ItemIds.Diamond, Game.ServerCount(ItemIds.Diamond), true));

        Game.AllowError("insufficient_capture_items");
        Game.WaitUntil(() => delivered && !PetCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 60);
        Game.Run(1);
        // The reply was overtaken, and set neither count: the game still has the nets as it last knew them, the refused
        // draw's given back, and the diamonds as the server holds them.
        Assert.Equal((0, 500), (PetCollectionProgress.PendingOperationCount, Game.ServerCount(ItemIds.Diamond)));
        Assert.Equal((400, 500), (PetCollectionProgress.GetItemCount(Capture), PetCollectionProgress.GetItemCount(ItemIds.Diamond)));
    }

    /// <summary>
    /// The server's record went back to before the last operations it took (a restore): the next batch would leave a gap
    /// after its acknowledged one, and the game's operations follow on from it instead of being sent with the gap for ever.
    /// </summary>
    [Fact]
    public void OperationsThatNoLongerFollowOnFromTheServersRecordAreNumberedOnFromIt()
    {
        Enter(captureItems: 500);
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out string error), error);
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out error), error);
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 30);
        Game.OnServer(call =>
        {
            call.Section<PetAccount>().state!.ackedOpSeq = 0;
            return 0;
        });

        Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out error), error);
        PlayFabManager.me!.Server_QueuePetCollectionSync(true);
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 60);
        Assert.Equal((3, 1L), (ServerPets.cans.Count, ServerPets.ackedOpSeq));
        Assert.Equal(3, PetCollectionProgress.OwnedCans.Count);
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out error), error);
    }

    /// <summary>
    /// The first load of the pets that times out has been answered as failed to everyone who waited; its reply, when it
    /// comes after all, installs nothing, and the lobby's next load brings the pets in.
    /// </summary>
    [Fact]
    public void AFirstLoadAnsweredAfterItsTimeoutChangesNothing()
    {
        Game.Link.AnswerAfter("GetPetCollectionData", PlayFabManager.PetCollectionRequestTimeoutSeconds + 5);
        Enter(b_waitForPets: false);
        Game.WaitUntil(() => Game.Link.CallsTo("GetPetCollectionData").Count == 1, 10);
        double sent = Game.Link.CallsTo("GetPetCollectionData")[0].Time;

        Game.WaitUntil(() => Clock.RealTime > sent + PlayFabManager.PetCollectionRequestTimeoutSeconds + 6, 30);
        Assert.Single(Game.Link.CallsTo("GetPetCollectionData"));
        Assert.False(PetCollectionProgress.HasServerData);

        Game.WaitUntil(() => PetCollectionProgress.HasServerData, 30);
        Assert.Equal(2, Game.Link.CallsTo("GetPetCollectionData").Count);
    }

    /// <summary>
    /// A nest's purchase runs alone, after the journal: one that the server refuses sets aside what the journal still held,
    /// so a journal longer than two batches goes out whole first, and the refusal takes none of the player's actions.
    /// </summary>
    [Fact]
    public void ARefusedNestPurchaseWaitsForTheWholeJournalAndSetsNoActionAside()
    {
        Enter(captureItems: 500, diamonds: 10);
        string pet = HatchPets(1)[0];
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 30);

        // Each batch takes a few seconds to answer, so that the actions pile up behind it.
        Game.Link.AnswerLate("SyncPetCollection", 4);
        for (int toggle = 0; toggle < 45; toggle++)
            Assert.True(toggle % 2 == 0 ? PetCollectionProgress.TryEquipToFirstEmpty(pet) : PetCollectionProgress.TryUnequip(pet));
        Assert.True(PetCollectionProgress.PendingOperationCount > 2 * PlayFabManager.PetCollectionMaximumOperationsPerBatch);

        (bool Ok, string Error)? answer = null;
        Game.AllowError("insufficient_diamonds");
        PlayFabManager.me!.Server_UnlockPetHatchSlot(2, (ok, error) => answer = (ok, error));
        Game.WaitUntil(() => answer is not null, 60);

        Assert.Equal((false, PetErrors.InsufficientDiamonds), answer);
        Assert.Equal(0, PetCollectionProgress.PendingOperationCount);
        Assert.Equal(pet, ServerPets.equipped[0]);
        Assert.Equal(pet, PetCollectionProgress.EquippedPetInstanceIDs[0]);
        Assert.DoesNotContain(Emberway.Game.Data.Prefs.ListKeys(), key => key.Contains(".Quarantine.", StringComparison.Ordinal));
    }

    /// <summary>
    /// A crash while a nest's purchase sends a journal of several batches, at each point of it: between the batches, and
    /// with a batch that the server has taken and not yet answered. The next start sends what is left, and the server ends
    /// with every action once, none set aside.
    /// </summary>
    [Theory]
    [InlineData(1.0)]
    [InlineData(5.0)]
    [InlineData(9.0)]
    public void AJournalOfSeveralBatchesThatACrashCutsOffIsSentWholeAtTheNextStart(double crashAfter)
    {
        Enter(captureItems: 500, diamonds: 10);
        string pet = HatchPets(1)[0];
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 30);
        long before = ServerPets.ackedOpSeq;

        Game.Link.AnswerLate("SyncPetCollection", 4);
        for (int toggle = 0; toggle < 45; toggle++)
            Assert.True(toggle % 2 == 0 ? PetCollectionProgress.TryEquipToFirstEmpty(pet) : PetCollectionProgress.TryUnequip(pet));
        PlayFabManager.me!.Server_UnlockPetHatchSlot(2, (_, _) => { });
        Game.Run(crashAfter);
        Game.Crash();
        Game.Link.Rule = null;

        Game.Boot().EnterLobby();
        Game.WaitUntil(() => PetCollectionProgress.HasServerData && !PetCollectionProgress.HasPendingOperations
            && PetCollectionProgress.GetOutstandingSyncRequest() is null && Game.Link.IsQuiet, 90);

        Assert.Equal(before + 45, ServerPets.ackedOpSeq);
        Assert.Equal(pet, ServerPets.equipped[0]);
        Assert.Equal(pet, PetCollectionProgress.EquippedPetInstanceIDs[0]);
        Assert.DoesNotContain(Emberway.Game.Data.Prefs.ListKeys(), key => key.Contains(".Quarantine.", StringComparison.Ordinal));
    }

    /// <summary>
    /// A nest bought while a paid pack of diamonds is being delivered, whose first answer was lost and whose diamonds a read of
    /// the pets overtook: the nest waits for the delivery, which then asks for its diamonds once more. The recount reaches
    /// the server just before the nest, whose price the server then takes, and its answer comes in first: the nest's
    /// diamonds cannot be told from the recount's. The nest asks for them again under its operation, which pays nothing,
    /// and the game holds the server's diamonds, the nest's price paid, with no later sync to bring them in.
    /// </summary>
    [Fact]
    public void ANestBoughtWhileAPaidPackIsRecountedTakesTheDiamondsThatItPaid()
    {
        Enter(diamonds: 2000);
        var client = PlayFabManager.me!;
        int diamonds = Game.ServerCount(ItemIds.Diamond);
        Game.Link.FailNext("DeliverPurchase", Fault.LoseReply);
        client.Server_BuyStoreGiftPack("pack_firstpay1", _ => { });
        Game.PayOnTheSheet();
        Game.WaitUntil(() => Game.ServerCount(ItemIds.Diamond) > diamonds, 30);
        bool read = false;
        client.BeginPetCollectionLoginSession(b_clearSavedOperations: false);
        client.Server_GetPetCollectionData((success, _) => read = success);
        Game.WaitUntil(() => read, 30);

        // The recount reaches the server first, and is answered at once; the nest's reply takes a while.
        var link = Game.Link;
        List<string> served = [];
        link.Rule = call => call.Name is "UnlockPetHatchSlot" or "DeliverPurchase" ? Fault.Delay : Fault.None;
        link.LongestDelay = 0.01;
        link.Delivered += call =>
        {
            served.Add(call.Name);
            if (call.Name == "UnlockPetHatchSlot") link.LongestDelay = 3;
        };
        (bool Ok, bool RecountServedFirst)? nest = null;
        client.Server_UnlockPetHatchSlot(2, (ok, _) => nest = (ok, link.CallsTo("DeliverPurchase").Count == 3
            && served.LastIndexOf("DeliverPurchase") == served.IndexOf("UnlockPetHatchSlot") - 1));
        Game.WaitUntil(() => nest is not null, 120);
        link.Rule = null;
        Game.WaitUntil(() => link.IsQuiet && !UIManager.openWait, 60);
        Game.Run(1);

        Assert.Equal((true, true, 3), (nest!.Value.Ok, nest.Value.RecountServedFirst, ServerPets.openHatchSlotCount));
        Assert.Equal(Game.ServerCount(ItemIds.Diamond), SaveManager.me!.GetLocalItemCount(ItemIds.Diamond));
    }
}
