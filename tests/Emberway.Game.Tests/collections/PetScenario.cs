namespace Emberway.Game.Tests.Collections;

using Emberway.Backend.Collections.Pets;
using Emberway.Backend.Lobby;
using Emberway.Core.Json;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Progression;
using Emberway.Rules.Collections.Pets;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Data;

/// <summary>A player past stage 3-1, where the pets open, with the means to reach their page.</summary>
public abstract class PetScenario : GameTest
{
    protected const int Capture = 82;

    protected PetCollectionState ServerPets => Game.OnServer(call => call.Section<PetAccount>().state!);

    protected void OpenPetsTab()
    {
        Game.Tap("btn_out_skills");
        Game.Tap("tab_pets");
        Game.WaitUntil(() => Game.Shows("PetsTab/CaptureBar"));
    }

    /// <summary>Opens the pet's card and, from it, the feeding page.</summary>
    protected void OpenFeeding(string pet)
    {
        Game.Tap(pet);
        Game.WaitUntil(() => Game.Shows("MP_CollectionDetail/btn_upgrade"));
        Game.Tap("MP_CollectionDetail/btn_upgrade");
        Game.WaitUntil(() => Game.Shows("MP_PetUpgrade/btn_upgrade"));
    }

    /// <summary>An egg of the lowest quality that the server holds in the first nest, hatching for that many seconds more.</summary>
    protected void ArrangeNestedEgg(string egg, long secondsLeft) => Game.Arrange(call =>
    {
        var pets = call.Section<PetAccount>();
        pets.state ??= new PetCollectionState { openHatchSlotCount = 2 };
        pets.state.cans[egg] = new CanRecord { quality = 0, hatchSlotIndex = 0, hatchEndUnixSeconds = call.NowSeconds + secondsLeft };
        pets.state.hatchSlots[0] = egg;
    });

    /// <summary>Pets caught, nested, skipped and opened by the rules, without the page.</summary>
    protected static string[] HatchPets(int count)
    {
        Assert.True(PetCollectionProgress.TryCraftLocal(5, out var eggs, out _));
        foreach (var (egg, _) in eggs.Take(count))
        {
            Assert.True(PetCollectionProgress.TryStartHatch(egg, 0, out string error), error);
            Assert.True(PetCollectionProgress.TrySkipHatchLocal(egg, out error), error);
            Assert.True(PetCollectionProgress.TryRevealLocal(egg, out _, out error), error);
        }
        return [.. PetCollectionProgress.OwnedPets.Keys];
    }

    /// <summary>
    /// The server's pets' replies leave out the journal's protocol from now on, so that the game researches by direct call.
    /// </summary>
    protected void ResearchByDirectCall() => Game.Link.Impostor = sent => sent.Name != "GetPetCollectionData" ? null : Game.OnServer(call =>
    {
        var keeper = new PetKeeper(call);
        keeper.RefillTickets(0);
        var reply = keeper.Reply();
        reply.Remove("interactionProtocol");
        return reply;
    });

    /// <param name="b_waitForPets">Waits in the lobby until the pets' first reply has come in.</param>
    protected void Enter(int captureItems = 0, int diamonds = 0, bool b_waitForPets = true)
    {
        Game.Arrange(call =>
        {
            var mainline = call.Section<MainlineRecord>();
            (mainline.highestCompletedChapter, mainline.highestCompletedStage, mainline.chapter, mainline.stage) = (3, 1, 3, 2);
            call.Account.Items.Set(Capture, captureItems);
            call.Account.Items.Set(ItemIds.Diamond, diamonds);
        }).EnterLobby();
        if (b_waitForPets) Game.WaitUntil(() => PetCollectionProgress.HasServerData && PetCollectionProgress.SupportsInteractions, 30);
    }

    /// <summary>The first node of the forge's branch that can be researched now.</summary>
    protected static TechTreeNodeDataClass FirstForgeResearch() =>
        TechTreeCatalog.GetBranchNodes("Forge").First(row => TechTreeProgress.CanStartResearch(row, out _));

    /// <summary>Starts the research of <see cref="FirstForgeResearch"/>, and gives its node.</summary>
    protected static TechTreeNodeDataClass StartTheFirstForgeResearch()
    {
        var node = FirstForgeResearch();
        PlayFabManager.me!.Server_StartPersonalTechResearch(node.branchID, node.nodeID, null);
        return node;
    }

    /// <summary>
    /// Has the account's other device send its own operation first, under the number of this device's first sync: the
    /// returned test says whether it has. It must be taken.
    /// </summary>
    protected Func<bool> OtherDeviceSendsFirst(PetCollectionPendingOperation operation)
    {
        var other = new OtherDevice(Game);
        bool made = false;
        Game.Link.Delivering += call =>
        {
            if (call.Name != "SyncPetCollection" || made) return;
            made = true;
            operation.opSeq = call.Parameters.Get("rc_fromOpSeq").ToLong();
            var answer = other.CallLike(call, ("rc_operationId", "otherDevice1"),
                ("rc_operations", Json.Write(new PetCollectionOperationList { operations = [operation] })));
            Assert.True(answer.Get("success").ToBool(), Json.Write(answer));
        };
        return () => made;
    }
}
