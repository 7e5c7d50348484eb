namespace Emberway.Game.Tests.Lobby.Dungeon;

using Emberway.Backend.Lobby.Dungeon;
using Emberway.Core.Json;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Testing;

// The journal as the settings store holds it across a restart.
public sealed partial class DungeonScenarios
{
    private const string Sweep = """{"functionName":"SweepLobbyDungeon","type":1,"layer":1,"operationID":"0123456789abcdef0123456789abcdef"}""";

    public static TheoryData<string> DamagedJournals => new()
    {
        """{"list_requests":[]}""",
        """{"version":2,"list_requests":[]}""",
        """{"version":1}""",
        """{"version":1,"list_requests":null}""",
        $$"""{"version":1,"list_requests":[{{string.Join(",", Enumerable.Repeat(Sweep, 5))}}]}""",
        """{"version":1,"list_requests":[{"functionName":"OpenLobbyDungeon","operationID":"a"}]}""",
        """{"version":1,"list_requests":[{"functionName":"CompleteLobbyDungeon","runToken":""}]}""",
        """[1,2]""",
        // A request of the earlier form without the id that the server answers it by.
        """{"functionName":"SweepLobbyDungeon","type":1,"layer":1}""",
    };

    /// <summary>A record that the game did not write as it stands blocks the dungeons, and stays as it was.</summary>
    [Theory]
    [MemberData(nameof(DamagedJournals))]
    public void AJournalThatIsNotAsTheGameWritesItIsDamagedAndKept(string text)
    {
        string key = RestartWithJournal(text, damaged: true);
        Assert.Equal("副本待同步记录损坏，请联系工作人员", PlayFabManager.me!.LobbyDungeonJournalError);
        Assert.False(PlayFabManager.me.TryStageLobbyDungeonEntry(1, 1, out _, out _));
        Game.Run(5);
        Assert.Equal(text, Settings.GetString(key));
    }

    /// <summary>A single request, as the key once held, becomes the only request of a journal at once, and is sent.</summary>
    [Fact]
    public void AJournalKeyOfOneRequestBecomesAJournalOfItAndIsSent()
    {
        Game.Arrange(call => call.Section<DungeonState>().highestCleared[(int)LobbyDungeonType.IceThief] = 1);
        Game.Link.Rule = call => call.Name == "SweepLobbyDungeon" ? Fault.Unreachable : Fault.None;
        string key = RestartWithJournal(Sweep, damaged: false);

        var journal = Json.Read<LobbyDungeonPendingJournal>(Settings.GetString(key)!);
        Assert.Equal((1, "0123456789abcdef0123456789abcdef"), (journal.version, journal.list_requests.Single().operationID));

        int keys = IceThief.KeyCount;
        Game.Link.Rule = null;
        Game.WaitUntil(() => Game.Shows("MP_ItemShow/buttonOK"), seconds: 60);
        Game.WaitUntil(() => !PlayFabManager.me!.IsLobbyDungeonOperationPending && Game.Link.IsQuiet);
        Assert.Equal(["0123456789abcdef0123456789abcdef"],
            Game.Link.CallsTo("SweepLobbyDungeon").Select(send => send.Parameters.Get("rc_operationId")?.Text()).Distinct());
        Assert.Equal((keys - 1, false), (IceThief.KeyCount, Settings.Has(key)));
    }

    /// <summary>
    /// A disk that is full from the floor's tap to past its end cuts neither the staging nor the settlement in half: the
    /// floor is fought, the road comes back within a second, and both calls reach the server once, from memory.
    /// </summary>
    [Fact]
    public void AFloorFoughtOnAFullDiskIsBegunSettledAndPaidAsOnAnyOther()
    {
        StartAt(1, 6);
        OpenFloors();
        int gold = Gold;
        Game.AllowError("No space left");
        Game.Host.Storage.FailWrites = true;
        Challenge();
        WinRun(waitForServer: false);
        double ended = Clock.RealTime;
        Game.WaitUntil(() => !Battle.IsDungeonBusy);
        Assert.InRange(Clock.RealTime - ended, 0, 1.1);
        // The answer still reaches the run, whose result shows over the dungeons' page.
        Game.WaitUntil(() => Game.Shows("MP_VictoryReal/tx_title"));
        Game.WaitUntil(() => Gold == gold + 4000 && !PlayFabManager.me!.IsLobbyDungeonOperationPending, seconds: 30);
        Assert.True(Game.HasLogged("[LobbyDungeon] The journal could not be stored"));

        Game.Host.Storage.FailWrites = false;
        Game.Run(5);
        Assert.Equal(1, Game.OnServer(call => call.Section<DungeonState>().HighestCleared(1)));
        Assert.Single(Game.Link.CallsTo("BeginLobbyDungeon"));
        Assert.Single(Game.Link.CallsTo("CompleteLobbyDungeon"));
        Assert.False(Settings.Has(PlayFabManager.DungeonPendingKeyPrefix + PlayFabManager.playfabID));
    }

    /// <summary>
    /// A floor won while the disk is full, whose answer is lost before the game dies: the journal on the disk holds only the
    /// answered begin, so the next login closes the run as lost, and the server's answer for that run is the victory that it
    /// took. Its rewards, which the login's balances already hold, are shown in the item popup and counted once.
    /// </summary>
    [Fact]
    public void AWinWhoseSettlementNeverReachedTheDiskShowsItsRewardsOnceAfterTheRestart()
    {
        StartAt(1, 6);
        OpenFloors();
        int gold = Gold;
        Challenge();
        Game.WaitUntil(() => Game.Link.IsQuiet && !PlayFabManager.me!.IsLobbyDungeonOperationPending);
        Game.AllowError("No space left");
        Game.Host.Storage.FailWrites = true;
        Game.Link.Rule = call => call.Name == "CompleteLobbyDungeon" ? Fault.LoseReply : Fault.None;
        WinRun(waitForServer: false);
        Game.WaitUntil(() => Game.Link.CallsTo("CompleteLobbyDungeon").Count > 0);
        Game.Crash();

        Game.Host.Storage.FailWrites = false;
        Game.Link.Rule = null;
        Game.Boot();
        EnterFight();
        Game.WaitUntil(() => Game.Shows("MP_ItemShow/buttonOK") && !PlayFabManager.me!.IsLobbyDungeonOperationPending, seconds: 60);
        Game.Run(2);
        Assert.Equal((gold + 4000, 1), (Gold, Game.OnServer(call => call.Section<DungeonState>().HighestCleared(1))));
        Assert.Equal(Game.ServerCount(ItemIds.Gold), Gold);
    }

    private string RestartWithJournal(string text, bool damaged)
    {
        StartAt(1, 6);
        string key = PlayFabManager.DungeonPendingKeyPrefix + PlayFabManager.playfabID;
        Game.Crash();
        Settings.SetString(key, text);
        Settings.Save();
        if (damaged) Game.AllowError("[LobbyDungeon] Journal load failed");
        Game.Boot();
        EnterFight();
        Game.WaitUntil(() => LobbyDungeonProgress.HasServerData || damaged);
        return key;
    }
}
