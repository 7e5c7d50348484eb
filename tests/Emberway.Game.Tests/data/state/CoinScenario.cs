namespace Emberway.Game.Tests.Data.State;

using Emberway.Core.Json;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;
using Emberway.Testing.Scenario;

/// <summary>A player in the lobby whose battle stands still, so that all coins on the link are the test's.</summary>
public abstract class CoinScenario : GameTest
{
    /// <summary>These scenarios hand the game green diamonds, faster than any fight.</summary>
    protected CoinScenario() : base(frameTime: 0.125) => Game.StartServer(Scenario.BelieveTheGame);

    protected const string UploadFunction = "UpLoadCoins";

    protected static SaveManager State => SaveManager.me!;

    protected static string JournalKey => SaveManager.CoinJournalKeyPrefix + PlayFabManager.playfabID;

    protected static SaveManager.CoinJournal Journal => Json.Read<SaveManager.CoinJournal>(Prefs.GetString(JournalKey));

    protected List<(string Id, string Coins)> Uploads =>
    [
        .. Game.Link.CallsTo(UploadFunction)
            .Select(call => (call.Parameters.Get("rc_operationId").Text(), call.Parameters.Get("rc_coinArr").Text())),
    ];

    protected static void Earn(int itemID, int count)
    {
        State.SetItemToLocal(itemID, Math.Abs(count), add: count > 0);
        State.SaveLocal_ReadyToServerCoins(itemID, count);
    }

    protected static void Upload(int itemID, int count)
    {
        Earn(itemID, count);
        State.ClearAndUpload_ReadyToServerCoins();
    }

    protected void Enter()
    {
        Game.EnterLobby();
        SaveManager.gamePause = true;
        Game.Run(2);
    }

    protected void CrashAndEnter()
    {
        Game.Crash();
        Enter();
    }

    /// <summary>
    /// Waits until nothing of the item is left to upload; the game and the server must then both have this much.
    /// </summary>
    protected void AssertSettlesAt(int itemID, int count)
    {
        Game.WaitUntil(() => !State.HasPendingItemUpload(itemID), seconds: 70);
        Assert.Equal((count, count), (State.GetLocalItemCount(itemID), Game.ServerCount(itemID)));
    }
}
