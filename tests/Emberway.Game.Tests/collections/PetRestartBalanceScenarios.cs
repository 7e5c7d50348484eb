namespace Emberway.Game.Tests.Collections;

using Emberway.Backend.Collections.Pets;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Testing;

/// <summary>The balances that the pets' journal spent, as a restart shows them before the pets are read.</summary>
public sealed class PetRestartBalanceScenarios : PetScenario
{
    /// <summary>
    /// The game crashes with a pet action in the journal: not yet sent, or sent with the answer lost after the server took
    /// it. After the restart the pets' first read is lost, and the balance that the action spent stays as it stood before
    /// the crash on every frame of the lobby, until the action is confirmed: never the server's count without it.
    /// </summary>
    [Theory]
    [InlineData("nets", Fault.LoseRequest, false)]
    [InlineData("diamonds", Fault.LoseReply, false)]
    [InlineData("diamonds", Fault.LoseRequest, true)]
    public void TheBalanceAJournaledActionSpentHoldsItAfterACrash(string spent, Fault readFault, bool batchAnswerLost)
    {
        Enter(captureItems: 500, diamonds: 500);
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out var eggs, out string error), error);
        string egg = eggs[0].CanInstanceID;
        Assert.True(PetCollectionProgress.TryStartHatch(egg, 0, out error), error);
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 20);
        Game.AllowError("");
        if (batchAnswerLost) Game.Link.FailNext("SyncPetCollection", Fault.LoseReply);
        else Game.StopServer();

        int item = spent == "nets" ? Capture : ItemIds.Diamond;
        if (spent == "nets") Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out error), error);
        else Assert.True(PetCollectionProgress.TrySkipHatchLocal(egg, out error), error);
        int left = PetCollectionProgress.GetItemCount(item);
        if (batchAnswerLost)
        {
            long acknowledged = Game.OnServer(call => call.Section<PetAccount>().state!.ackedOpSeq);
            PlayFabManager.me!.Server_QueuePetCollectionSync(true);
            Game.WaitUntil(() => Game.OnServer(call => call.Section<PetAccount>().state!.ackedOpSeq) > acknowledged, 20);
        }

        Game.Crash();
        if (!batchAnswerLost) Game.StartServer();
        Game.Link.FailNext("GetPetCollectionData", readFault, times: 3);
        var shown = new HashSet<int>();
        Game.Boot();
        Game.WaitUntil(() =>
        {
            if (Game.IsInLobby) shown.Add(PetCollectionProgress.GetItemCount(item));
            return Game.IsInLobby && PetCollectionProgress.HasServerData && !PetCollectionProgress.HasPendingOperations;
        }, 240);

        Assert.Equal([left], shown);
        Assert.Equal(left, Game.ServerCount(item));
    }
}
