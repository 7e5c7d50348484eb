namespace Emberway.Game.Tests.Collections;

using Emberway.Core.Json;
using Emberway.Engine.Text;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Progression;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Data;
using Emberway.Testing;
using Emberway.Testing.Scenario;

/// <summary>One account on two devices, each journaling pet and research actions under the same numbers.</summary>
public sealed class PetOtherDeviceScenarios : PetScenario
{
    /// <summary>
    /// This device catches eggs while the other starts a research under the same operation's number, which reaches the
    /// server first: the catch is not taken for the research sent again. It goes again after it and is paid once, and this
    /// device ends showing both, with the server's nets and nothing left waiting.
    /// </summary>
    [Fact]
    public void ACatchNumberedAsAnotherDevicesResearchIsMadeAfterIt()
    {
        Enter(captureItems: 500, diamonds: 10);
        var node = FirstForgeResearch();
        Assert.True(TechTreeProgress.TryBuildLocalOperation(PetCollectionOperationType.StartResearch, node.branchID, node.nodeID,
            out var research, out string error), error);
        var made = OtherDeviceSendsFirst(research!);

        Assert.True(PetCollectionProgress.TryCraftLocal(5, out var eggs, out error), error);
        PlayFabManager.me!.Server_FlushPetCollection(null);
        Game.WaitUntil(() => made() && !PetCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 120);

        var server = ServerPets;
        Assert.Equal(5, server.cans.Count);
        Assert.Equal([.. server.cans.Keys.Order()], PetCollectionProgress.OwnedCans.Keys.Order());
        Assert.Equal((0, 0), (Game.ServerCount(Capture), PetCollectionProgress.GetItemCount(Capture)));
        Assert.True(TechTreeProgress.ResearchTask?.IsOn(node.branchID, node.nodeID));
    }

    /// <summary>
    /// The other device spends the diamonds while this one buys a nest, and the player leaves the pets before the server's
    /// refusal comes, late enough that the closed page is gone: it is still told, over the lobby, and nothing waits or is
    /// open that the server did not open.
    /// </summary>
    [Fact]
    public void ANestRefusedAfterThePetsWereLeftIsStillTold()
    {
        Enter(captureItems: 500, diamonds: 300);
        OpenPetsTab();
        Game.OnServer(call =>
        {
            call.Account.Items.Set(ItemIds.Diamond, 0);
            return 0;
        });
        // Later than a closed page is kept, within the time that the request is waited for.
        Game.Link.AnswerAfter("UnlockPetHatchSlot", 12);
        Game.Tap("HatchSlots/Hatch2");
        Game.WaitUntil(() => Game.Link.CallsTo("UnlockPetHatchSlot").Count == 1, 20);
        Game.Tap("M_Skill/btn_close");
        Game.Run(0.5);
        Assert.False(Game.Shows("PetsTab"));

        Game.WaitUntil(() => Widgets.Named("Prompt").Where(Widgets.IsShown)
            .Any(toast => toast.GetBelow<Label>()?.Text == LG.St("L_tip_no20")), 30);
        Game.WaitUntil(() => Game.Link.IsQuiet && !PlayFabManager.me!.IsPetBarrierInFlight, 20);
        Assert.False(UIManager.openWait);
        Assert.Equal((2, 0), (PetCollectionProgress.OpenHatchSlotCount, Game.ServerCount(ItemIds.Diamond)));

        // Said once: the pets opened again do not say it anew.
        Game.Run(5);
        OpenPetsTab();
        Game.Run(1);
        Assert.NotEqual(LG.St("L_tip_no20"), Game.TextOf("PetsTab/tx_status"));
    }

    /// <summary>
    /// Both devices skip the same research at once, the other one's first under the same operation's number: the research is
    /// skipped and paid once, this device's skip, sent again after it, is refused at no cost and said so, and this device
    /// ends showing the server's research and diamonds with nothing left waiting.
    /// </summary>
    [Fact]
    public void AResearchSkippedOnBothDevicesIsPaidOnce()
    {
        Enter(diamonds: 100);
        var node = StartTheFirstForgeResearch();
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && !TechTreeProgress.IsProvisionalStart && Game.Link.IsQuiet, 30);
        int diamonds = Game.ServerCount(ItemIds.Diamond);
        var other = new OtherDevice(Game);
        bool made = false;
        int quoted = 0;
        Game.Link.Delivering += call =>
        {
            if (call.Name != "SyncPetCollection" || made) return;
            made = true;
            var list = Json.Read<PetCollectionOperationList>(call.Parameters.Get("rc_operations").Text())!;
            // The other device's clock priced it a diamond higher, which the server takes.
            quoted = Assert.Single(list.operations).quotedCost + 1;
            list.operations[0].quotedCost = quoted;
            var answer = other.CallLike(call, ("rc_operationId", "otherDevice1"), ("rc_operations", Json.Write(list)));
            Assert.True(answer.Get("success").ToBool(), Json.Write(answer));
        };
        Game.AllowError("[PetCollection]");

        PlayFabManager.me!.Server_AcceleratePersonalTechResearch(node.branchID, node.nodeID, null);
        PlayFabManager.me.Server_FlushPetCollection(null);
        Game.WaitUntil(() => made && !PetCollectionProgress.HasPendingOperations && Game.Link.IsQuiet
            && SaveManager.me!.IsCoinUploadIdle(), 120);

        Assert.Equal(diamonds - quoted, Game.ServerCount(ItemIds.Diamond));
        Assert.Equal(Game.ServerCount(ItemIds.Diamond), PetCollectionProgress.GetItemCount(ItemIds.Diamond));
        Assert.True(TechTreeProgress.RemainingResearchSeconds <= 0);
    }

    /// <summary>
    /// This device catches eggs and stops before its batch goes, while the other device's research, numbered as the catch,
    /// reaches the server. The next login's read names the research under that number: the catch is not taken for applied
    /// and dropped, but made after the research and paid once.
    /// </summary>
    [Fact]
    public void ACatchNumberedAsAnotherDevicesResearchOutlivesAReadThatComesBeforeItsBatch()
    {
        Enter(captureItems: 500, diamonds: 10);
        var node = FirstForgeResearch();
        Assert.True(TechTreeProgress.TryBuildLocalOperation(PetCollectionOperationType.StartResearch, node.branchID, node.nodeID,
            out var research, out string error), error);
        Assert.True(PetCollectionProgress.TryCraftLocal(5, out _, out error), error);
        research!.opSeq = ServerPets.ackedOpSeq + 1;
        var answer = new OtherDevice(Game).Call("SyncPetCollection", ("rc_operationId", "otherDevice1"),
            ("rc_operations", Json.Write(new PetCollectionOperationList { operations = [research] })), ("rc_fromOpSeq", research.opSeq),
            ("rc_interactionProtocol", 1), ("rc_completedChapter", 3), ("rc_completedStage", 1));
        Assert.True(answer.Get("success").ToBool(), Json.Write(answer));
        Game.Crash();
        Game.AllowError("[PetCollection]");
        Game.Boot().EnterLobby();
        Game.WaitUntil(() => PetCollectionProgress.HasServerData && !PetCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 150);

        var server = ServerPets;
        Assert.Equal((research.opSeq + 1, 5), (server.ackedOpSeq, server.cans.Count));
        Assert.Equal([.. server.cans.Keys.Order()], PetCollectionProgress.OwnedCans.Keys.Order());
        Assert.Equal((0, 0), (Game.ServerCount(Capture), PetCollectionProgress.GetItemCount(Capture)));
        Assert.True(TechTreeProgress.ResearchTask?.IsOn(node.branchID, node.nodeID));
    }

    /// <summary>
    /// A catch or a feed whose batch the server applied but whose answer was lost, and a crash before it goes again:
    /// the next login's read names this device's own operation under its number, which is then done, not made a second
    /// time. A disk that would not take the note that the batch went out leaves the journal without it, and the catch
    /// or the feed is still paid once.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void AnOperationAppliedWhoseAnswerWasLostIsNotMadeAgainAfterTheNextLoginsRead(bool diskFull, bool feed)
    {
        Enter(captureItems: 800, diamonds: 100);
        string fed = "";
        if (feed)
        {
            fed = HatchPets(1)[0];
            Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 30);
        }
        long acked = ServerPets.ackedOpSeq;
        int setAside = PetCollectionProgress.SetAside.Count;
        Game.Link.FailNext("SyncPetCollection", Fault.LoseReply);
        string error;
        Assert.True(feed ? PetCollectionProgress.TryConsumeUpgradeMaterials(fed, [], [.. PetCollectionProgress.OwnedCans.Keys.Take(2)], out error)
            : PetCollectionProgress.TryCraftLocal(5, out _, out error), error);
        var made = (Cans: PetCollectionProgress.OwnedCans.Count, Pets: PetLevels(PetCollectionProgress.OwnedPets));
        if (diskFull) Game.AllowError("[PetCollection]");
        Game.Host.Storage.FailWrites = diskFull;
        PlayFabManager.me!.Server_FlushPetCollection(null);
        Game.WaitUntil(() => ServerPets.ackedOpSeq == acked + 1, 30);
        Assert.Equal(diskFull, Game.HasLogged("[PetCollection][Sync] Journal save failed"));
        Game.Crash();
        Game.Host.Storage.FailWrites = false;
        Game.Boot().EnterLobby();
        Game.WaitUntil(() => PetCollectionProgress.HasServerData && !PetCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 150);

        Assert.Equal(acked + 1, ServerPets.ackedOpSeq);
        Assert.Equal(made, (ServerPets.cans.Count, PetLevels(ServerPets.pets)));
        Assert.Equal(made, (PetCollectionProgress.OwnedCans.Count, PetLevels(PetCollectionProgress.OwnedPets)));
        Assert.Equal((300, 300), (Game.ServerCount(Capture), PetCollectionProgress.GetItemCount(Capture)));
        Assert.Equal(setAside, PetCollectionProgress.SetAside.Count);
    }

    private static string PetLevels(IReadOnlyDictionary<string, PetRecord> pets) =>
        string.Join(",", pets.OrderBy(pair => pair.Key, StringComparer.Ordinal).Select(pair => $"{pair.Key}:{pair.Value.level}/{pair.Value.experience}"));
}
