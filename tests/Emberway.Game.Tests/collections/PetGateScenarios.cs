namespace Emberway.Game.Tests.Collections;

using Emberway.Game.Collections.Pets;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;

/// <summary>How far the pet actions may run ahead of what the server has confirmed.</summary>
public sealed class PetGateScenarios : PetScenario
{
    /// <summary>
    /// A hundred actions written down while the server cannot be reached are as many as the journal holds: every further
    /// one is refused, changing nothing, until the server has taken a batch of them; then all of them count there once.
    /// </summary>
    [Fact]
    public void AHundredPendingActionsHoldEveryFurtherOneUntilTheServerTakesABatch()
    {
        Enter(captureItems: 600, diamonds: 100);
        string pet = HatchPets(1)[0];
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 30);
        long acknowledged = ServerPets.ackedOpSeq;
        (int eggs, int nets) = (PetCollectionProgress.OwnedCans.Count, PetCollectionProgress.GetItemCount(Capture));
        Game.AllowError("Cannot connect");
        Game.StopServer();

        for (int action = 0; action < PetCollectionProgress.MostPendingOperations; action++)
            Assert.True(action % 2 == 0 ? PetCollectionProgress.TryEquipToFirstEmpty(pet) : PetCollectionProgress.TryUnequip(pet));
        Assert.Equal(100, PetCollectionProgress.PendingOperationCount);

        Assert.False(PetCollectionProgress.TryEquipToFirstEmpty(pet));
        Assert.False(PetCollectionProgress.TryCraftLocal(1, out _, out string error));
        Assert.Equal(LG.St("L_loc_sync_pending"), error);
        Assert.Equal(["", "", ""], PetCollectionProgress.EquippedPetInstanceIDs);
        Assert.Equal((100, eggs, nets), (PetCollectionProgress.PendingOperationCount, PetCollectionProgress.OwnedCans.Count,
            PetCollectionProgress.GetItemCount(Capture)));

        Game.StartServer();
        Game.WaitUntil(() => PetCollectionProgress.PendingOperationCount < 100, 60);
        Assert.True(PetCollectionProgress.TryEquipToFirstEmpty(pet));
        PlayFabManager.me!.Server_QueuePetCollectionSync(true);
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 120);
        Assert.Equal((pet, acknowledged + 101), (ServerPets.equipped[0], ServerPets.ackedOpSeq));
    }

    /// <summary>
    /// A nest, its skip, the opening, a feed and the pet worn, all written down while the server cannot be reached: after a
    /// crash the next start sends them once, the skip is paid once, and the server ends where the game had.
    /// </summary>
    [Fact]
    public void EveryKindOfPetActionMadeOfflineIsTakenOnceAfterACrash()
    {
        Enter(captureItems: 500, diamonds: 100);
        Assert.True(PetCollectionProgress.TryCraftLocal(5, out var eggs, out string error), error);
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 30);
        Game.AllowError("Cannot connect");
        Game.StopServer();

        var (egg, fodder) = (eggs[0].CanInstanceID, eggs[1].CanInstanceID);
        Assert.True(PetCollectionProgress.TryStartHatch(egg, 0, out error), error);
        int price = PetCollectionProgress.GetSkipDiamondCost(egg);
        Assert.True(PetCollectionProgress.TrySkipHatchLocal(egg, out error), error);
        Assert.True(PetCollectionProgress.TryRevealLocal(egg, out var pets, out error), error);
        Assert.True(PetCollectionProgress.TryConsumeUpgradeMaterials(pets[0], [], [fodder], out error), error);
        Assert.True(PetCollectionProgress.TryEquipToFirstEmpty(pets[0]));
        var fed = PetCollectionProgress.OwnedPets[pets[0]];
        Assert.True(fed.level > 1 || fed.experience > 0);
        Game.Run(5);
        Game.Crash();

        Game.StartServer();
        Game.Boot().EnterLobby();
        Game.WaitUntil(() => PetCollectionProgress.HasServerData && !PetCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 60);
        var server = ServerPets;
        Assert.Equal((pets[0], fed.level, fed.experience, 3), (server.equipped[0], server.pets[pets[0]].level,
            server.pets[pets[0]].experience, server.cans.Count));
        Assert.Equal((100 - price, 100 - price), (Game.ServerCount(ItemIds.Diamond),
            PetCollectionProgress.GetItemCount(PetCollectionProgress.GetDiamondItemID())));
        Assert.Equal(pets[0], PetCollectionProgress.EquippedPetInstanceIDs[0]);
    }
}
