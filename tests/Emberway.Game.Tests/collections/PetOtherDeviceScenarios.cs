namespace Emberway.Game.Tests.Collections;

using Emberway.Core.Json;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Progression;
using Emberway.Rules.Collections.Pets;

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
        var other = new OtherDevice(Game);
        bool made = false;
        Game.Link.Delivering += call =>
        {
            if (call.Name != "SyncPetCollection" || made) return;
            made = true;
            research!.opSeq = call.Parameters.Get("rc_fromOpSeq").ToLong();
            var answer = other.CallLike(call, ("rc_operationId", "otherDevice1"),
                ("rc_operations", Json.Write(new PetCollectionOperationList { operations = [research] })));
            Assert.True(answer.Get("success").ToBool(), Json.Write(answer));
        };

        Assert.True(PetCollectionProgress.TryCraftLocal(5, out var eggs, out error), error);
        PlayFabManager.me!.Server_FlushPetCollection(null);
        Game.WaitUntil(() => made && !PetCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 120);

        var server = ServerPets;
        Assert.Equal(5, server.cans.Count);
        Assert.Equal([.. server.cans.Keys.Order()], PetCollectionProgress.OwnedCans.Keys.Order());
        Assert.Equal((0, 0), (Game.ServerCount(Capture), PetCollectionProgress.GetItemCount(Capture)));
        Assert.True(TechTreeProgress.ResearchTask?.IsOn(node.branchID, node.nodeID));
    }
}
