namespace Emberway.Game.Tests.Collections;

using Emberway.Game.Collections.Pets;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;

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
}
