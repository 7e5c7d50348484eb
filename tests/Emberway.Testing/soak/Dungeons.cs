namespace Emberway.Testing.Soak;

using Emberway.Backend.Frame;
using Emberway.Backend.Lobby.Dungeon;
using Emberway.Core.Assets;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data.Tables;
using Emberway.Testing.Scenario;

/// <summary>
/// The dungeons, now and then during a storm, through what the floor page's buttons do: a challenge of the next floor, which
/// the hero then fights out or retreats from, or a sweep of the highest cleared one.
/// </summary>
public sealed class Dungeons(Scenario game, Random dice)
{
    private const double MeanSecondsApart = 20;

    /// <summary>How many challenges and sweeps the game took.</summary>
    public SortedDictionary<string, int> Counts { get; } = [];

    private static LobbyIdleBattleController? Battle => LobbyIdleBattleController.me.OrNull();

    /// <summary>Call it after every frame of a storm.</summary>
    public void Act()
    {
        if (!game.IsInLobby || dice.NextDouble() >= game.FrameTime / MeanSecondsApart) return;
        if (Battle is not { IsDungeonBusy: false } battle || PlayFabManager.me is not { IsLobbyDungeonDataReady: true } client)
            return;
        var open = Enum.GetValues<LobbyDungeonType>().Select(LobbyDungeonProgress.Get)
            .Where(mode => mode is { IsUnlocked: true, HasKey: true }).ToList();
        if (open.Count == 0) return;

        var mode = open[dice.Next(open.Count)];
        if (mode.HighestCleared > 0 && (mode.IsComplete || dice.Next(3) == 0))
        {
            client.Server_SweepLobbyDungeon((int)mode.Type, mode.HighestCleared, (_, _) => { });
            Count("dungeon sweeps");
        }
        else if (LobbyDungeonCatalog.TryGetStage((int)mode.Type, mode.NextLayer, out var stage)
            && battle.TryEnterDungeon(stage, null, out _))
            Count("dungeon challenges");
    }

    /// <summary>A player who stops playing leaves the floor that she is on.</summary>
    public static void Leave()
    {
        if (Battle is { CanRetreatDungeon: true } battle) battle.RetreatDungeon();
    }

    public static IEnumerable<string> Leftovers()
    {
        if (Battle is { IsDungeonBusy: true } || PlayFabManager.me is { IsLobbyDungeonOperationPending: true })
            yield return $"Not drained: dungeons (busy {Battle?.IsDungeonBusy}, {PlayFabManager.me?.LobbyDungeonSyncError})";
        // A read that left its keys out, or whose reset has come, is made again by the game itself within seconds.
        else if (LobbyDungeonProgress.HasServerData && LobbyDungeonProgress.NeedsRefresh) yield return "Not drained: dungeons (a read is due)";
    }

    public static IEnumerable<(string What, object Game, object Server)> Facts(Call call)
    {
        var state = call.Section<DungeonState>();
        foreach (var type in Enum.GetValues<LobbyDungeonType>())
            yield return ($"dungeon {(int)type} cleared", LobbyDungeonProgress.Get(type).HighestCleared, state.HighestCleared((int)type));
    }

    private void Count(string kind) => Counts[kind] = Counts.GetValueOrDefault(kind) + 1;
}
