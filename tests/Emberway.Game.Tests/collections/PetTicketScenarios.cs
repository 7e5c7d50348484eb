namespace Emberway.Game.Tests.Collections;

using Emberway.Core.Assets;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>The pets' tickets when the game's pet tables and the server's are not the same.</summary>
public sealed class PetTicketScenarios : PetScenario
{
    /// <summary>
    /// Tables of the game that are not the server's (a bundle behind a table update) drop every ticket that it sends: the
    /// refill that asked for them is asked again only after the retry delay, not at once, frame after frame.
    /// </summary>
    [Fact]
    public void TicketsThatDoNotFitTheGamesTablesAreAskedForAgainOnlyAfterTheRetryDelay()
    {
        Enter(captureItems: 500);
        int before = Game.Link.CallsTo("SyncPetCollection").Count;
        SaveManager.me!.dataPetCapture!.configVersion = 2;
        PlayFabManager.me!.BeginPetCollectionLoginSession(false);
        PlayFabManager.me.Server_GetPetCollectionData(null);
        Game.WaitUntil(() => PetCollectionProgress.HasServerData, 10);
        Game.Run(40);

        Assert.Equal(0, PetCollectionProgress.RollTicketCount);
        Assert.InRange(Game.Link.CallsTo("SyncPetCollection").Count - before, 1, 2);
    }

    /// <summary>
    /// New pet tables on both sides while the game runs leave every ticket that it holds of the old tables: the draw that
    /// finds them unusable asks for new ones, and the next draw takes one.
    /// </summary>
    [Fact]
    public void TablesReplacedWhileTheGameRunsHaveTheDrawAskForTicketsOfTheNewOnes()
    {
        Enter(captureItems: 500);
        Game.StartServer(options =>
        {
            options.Tables = GameTables.FromDirectory(ContentPaths.Backend);
            var capture = options.Tables.Get<PetCaptureDataClassObject>(TableNames.PetCapture);
            capture.configVersion = 2;
            options.Tables.Add(capture);
        });
        SaveManager.me!.dataPetCapture!.configVersion = 2;

        Assert.False(PetCollectionProgress.TryCraftLocal(1, out _, out string error));
        Assert.Equal(LG.St("L_loc_pet_ticket_invalid"), error);
        Game.Run(2);
        Assert.True(PetCollectionProgress.TryCraftLocal(1, out _, out error), error);
        Game.WaitUntil(() => !PetCollectionProgress.HasPendingOperations, 20);
        Assert.Equal(400, Game.ServerCount(Capture));
    }
}
