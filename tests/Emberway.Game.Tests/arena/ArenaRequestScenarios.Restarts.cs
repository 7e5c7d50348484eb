namespace Emberway.Game.Tests.Arena;

using Emberway.Backend.Arena;
using Emberway.Core.Json;
using Emberway.Game.Arena;
using Emberway.Rules.Data;
using Emberway.Testing;

/// <summary>Arena requests that a restart of the game cuts short.</summary>
public sealed partial class ArenaRequestScenarios
{
    /// <summary>
    /// A challenge reaches the server, which spends the ticket and opens its run, but the game dies before the answer or
    /// its next try. The run is this device's: the first read after the restart ends it as forfeited, and the player may
    /// fight again at once instead of waiting for the server to give the device up.
    /// </summary>
    [Fact]
    public void AChallengeCutShortByARestartIsForfeitedByTheFirstReadAfterIt()
    {
        EnterQuietLobby();
        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        int tickets = ArenaProgress.Tickets;
        string? OpenOnServer() => Game.OnServer(call => call.Section<ArenaAccount>().run?.token);
        Game.Link.FailNext("BeginArenaChallenge", Fault.LoseReply);
        Client.Server_BeginArenaChallenge(ArenaProgress.GetOpponents()[0].snapshotID, null);
        Game.WaitUntil(() => OpenOnServer() is not null);
        string run = OpenOnServer()!;
        Game.Crash();

        EnterQuietLobby();
        Assert.Equal((true, ""), Request(Client.Server_GetArenaData));
        Assert.Equal([run], Game.Link.CallsTo("CompleteArenaChallenge").Select(call => call.Parameters.Get("rc_runToken").Text()));
        Assert.Equal(("", null), (ArenaProgress.ActiveRunToken, OpenOnServer()));
        AssertBalance(ItemIds.ArenaTicket, tickets - 1);
        Begin();
    }
}
