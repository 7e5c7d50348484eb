namespace Emberway.Game.Tests.Lobby.Arena;

using Emberway.Game.Arena;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Session.Client;
using Emberway.Game.Tests.Lobby.Battle;
using Emberway.Rules.Data;
using Emberway.Testing.Scenario;

/// <summary>A player watching the lobby's battle who can have the arena's data read from the server.</summary>
public abstract class LobbyArenaScenario : BattleScenario
{
    protected static LobbyManager Lobby => LobbyManager.me!;

    protected static int Tickets => SaveManager.me!.GetLocalItemCount(ItemIds.ArenaTicket);

    /// <summary>Reads the arena's data, once no other arena request is on the wire, and sees it answered.</summary>
    protected void LoadArena() => LoadArena(Game);

    /// <inheritdoc cref="LoadArena()"/>
    public static void LoadArena(Scenario game)
    {
        bool? loaded = null;
        game.WaitUntil(() => PlayFabManager.me is { IsArenaRequestInFlight: false });
        PlayFabManager.me!.Server_GetArenaData((success, _) => loaded = success);
        game.WaitUntil(() => loaded is not null);
        Assert.True(loaded);
    }

    /// <summary>Opens the arena's page on the rivals already read, and waits until it shows the tickets.</summary>
    protected void OpenArenaPage()
    {
        Lobby.CallArena(b_preserveOpponents: true);
        Game.WaitUntil(() => Game.Shows("M_Arena/tx_ticketCount"));
    }

    /// <summary>Challenges the rival from the lobby and waits until the duel is fought, with a rival there to strike.</summary>
    protected void StartDuel(int rival = 0)
    {
        Lobby.TryStartArenaChallenge(rival);
        Game.WaitUntil(() => Battle.IsArenaActive && Enemies.Exists(enemy => enemy.IsCombatEnabled), seconds: 20);
    }

    /// <summary>
    /// From 1-6, a duel fought long enough for the server to believe a win, and won once the server has gone down: its end
    /// is not taken. Gives the score before it.
    /// </summary>
    protected int WinWhileTheServerIsDown()
    {
        StartAt(1, 6);
        LoadArena();
        int score = ArenaProgress.Score;
        StartDuel();
        Game.Run(4);
        Game.StopServer();
        Game.AllowError("CompleteArenaChallenge");
        StrikeDownOne();
        return score;
    }

    /// <summary>
    /// Once the server has answered the function's first send, it gains some of the item by another feature, whose reply
    /// reaches the game first and states the later count. The function's reply, on its way, states the earlier one.
    /// </summary>
    protected void OvertakeOnFirstAnswer(string function, int item, int gain)
    {
        bool done = false;
        Game.Link.Delivered += call =>
        {
            if (call.Name != function || done) return;
            done = true;
            int later = Game.OnServer(server =>
            {
                server.Account.Items.Add(item, gain);
                return server.Account.Items.Count(item);
            });
            Assert.True(Emberway.Game.Data.State.SaveManager.me!.TryApplyServerItemCount(item, later, b_includeQueuedChanges: true));
        };
    }
}
