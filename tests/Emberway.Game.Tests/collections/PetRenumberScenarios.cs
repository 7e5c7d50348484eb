namespace Emberway.Game.Tests.Collections;

using Emberway.Backend.Collections.Pets;
using Emberway.Core.Json;
using Emberway.Game.Collections.Pets;
using Emberway.Rules.Collections.Pets;

/// <summary>Pending operations numbered anew while one of them, written down, was never paid for.</summary>
public sealed class PetRenumberScenarios : PetScenario
{
    /// <summary>
    /// Two catches are pending around an unequip whose apply failed here (a pet sits in a slot that this device holds
    /// closed), so it was written down unpaid. The server's record goes back one operation: its answer numbers the three on
    /// from it, so the second catch takes the unequip's old number. Then the replay fails and is rolled back, or it goes
    /// through while the store refuses the journal's write. When the server refuses the batch after that, both catches get
    /// their nets back: the renumbering does not make the second one pass for the unpaid unequip.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ARefusalAfterARenumberGivesBackWhatEachPendingOperationPaid(bool b_replayFails, bool b_storeRefusesWrites)
    {
        Enter(captureItems: 1000, diamonds: 500);
        string[] pets = HatchPets(2);
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations && Game.Link.IsQuiet, 30);
        Assert.True(PetCollectionCatalog.GetOpenEquipSlotCount() < 3);

        // The second pet sits in the third slot, which this device holds closed: an unequip of the first fails here.
        Assert.True(PetCollectionProgress.ApplyServerData(ServerReply(state => state.equipped = [pets[0], "", pets[1]])));
        long acknowledged = ServerPets.ackedOpSeq;
        int nets = PetCollectionProgress.GetItemCount(Capture);

        Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out string error), error);
        Assert.False(PetCollectionProgress.TryUnequip(pets[0]));
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out error), error);
        Assert.Equal(3, PetCollectionProgress.PendingOperationCount);
        Assert.True(PetCollectionProgress.GetItemCount(Capture) < nets);

        Game.AllowError("Journal save failed");
        Game.Host.Storage.FailWrites = b_storeRefusesWrites;
        Assert.False(PetCollectionProgress.ApplyServerData(ServerReply(state =>
        {
            state.ackedOpSeq = acknowledged - 1;
            if (!b_replayFails) state.equipped = [pets[0], "", ""];
        }, PetErrors.SequenceMismatch), b_takeBalances: false));
        Game.Host.Storage.FailWrites = false;
        Assert.Equal(b_storeRefusesWrites, Game.LogLines.Any(line => line.Contains("Journal save failed")));

        Game.AllowError("invalid_equip");
        Assert.False(PetCollectionProgress.ApplyServerData(ServerReply(state => state.ackedOpSeq = acknowledged - 1, PetErrors.InvalidEquip),
            b_takeBalances: false));
        Assert.Equal((0, nets), (PetCollectionProgress.PendingOperationCount, PetCollectionProgress.GetItemCount(Capture)));
    }

    /// <summary>The server's reply as it stands, with its state changed as given, and its error.</summary>
    private JsonObject ServerReply(Action<PetCollectionState> change, string error = "")
    {
        var reply = Json.Parse(Game.OnServer(call => Json.Write(new PetKeeper(call).Reply(error))));
        var state = Json.Read<PetCollectionState>(reply.Get("state"));
        change(state);
        var table = (JsonObject)reply!;
        table["state"] = Json.Parse(Json.Write(state));
        return table;
    }
}
