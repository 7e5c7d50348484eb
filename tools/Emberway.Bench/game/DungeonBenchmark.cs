using System.Diagnostics;

namespace Emberway.Bench.Game;

using Emberway.Desktop.Window;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Game.Battle.Waves;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Lobby.Dungeon;
using Emberway.Game.Session.Client;
using Emberway.Testing.Pictures;

/// <summary>
/// The frames of dungeon runs beside those of the lobby fight they leave, each over the cheapest frame of the same window,
/// with the seasoned account of <see cref="BusyLobby"/> and auto forge running all the while.
/// </summary>
internal sealed class DungeonBenchmark : Benchmark
{
    private const int WarmFrames = 120, MeasuredFrames = 900, Rows = 12;

    private static LobbyIdleBattleController Battle => LobbyIdleBattleController.me!;

    public override IEnumerable<Figure> Run()
    {
        // The window that the executable opens, on a display of the same size as the one that measures its lobby, so that
        // the pixels filled, and the floor under them, are those of the lobby's frame_vs_floor.
        using var display = new VirtualDisplay();
        display.UseHere();
        using var window = Window.Open("dungeon");
        Console.WriteLine("# dungeon_frame_cpu_ms: processor time of the whole process for each frame of a dungeon run: step, "
            + $"list, render and present in the game's own window ({window.Stage.Width} by {window.Stage.Height}) on a virtual "
            + $"display, with the server's answers, over {MeasuredFrames} frames; a run that ends is followed by the next "
            + "floor's, and the frames between them are not counted.");
        Console.WriteLine("# lobby_frame_cpu_ms: the same in the lobby's fight, just before; dungeon_fill_floor_ms: the same for "
            + "a frame that fills that window once with one opaque picture; dungeon_frame_vs_floor and lobby_frame_vs_floor: "
            + "each over that. dungeon_runs: the runs that the frames saw.");
        using var lobby = new BusyLobby();
        BusyLobby.StartAutoForge();
        double floor = FrameFigures.FillFloor(window);
        var frames = new GameFrames(window);
        double road = MeasureFrames(lobby, frames, restart: null).Milliseconds;
        var (dungeon, runs) = MeasureFrames(lobby, frames, StartRun);
        BusyLobby.RequireAutoForge();
        return
        [
            new("dungeon_frame_cpu_ms", dungeon), new("lobby_frame_cpu_ms", road), new("dungeon_fill_floor_ms", floor),
            new("dungeon_frame_vs_floor", dungeon / floor), new("lobby_frame_vs_floor", road / floor), new("dungeon_runs", runs),
        ];
    }

    /// <returns>The processor time of a frame, and the runs started while the frames were counted.</returns>
    /// <param name="frames">Presents the window's frames as the game's frame loop does.</param>
    /// <param name="restart">Starts a run whenever none goes on; without it, the lobby's fight is measured.</param>
    private static (double Milliseconds, int Runs) MeasureFrames(BusyLobby lobby, GameFrames frames, Action<BusyLobby>? restart)
    {
        var (list, cpu, runs) = (new DrawList(), TimeSpan.Zero, 0);
        using var process = Process.GetCurrentProcess();
        for (int frame = -WarmFrames; frame < MeasuredFrames; frame++)
        {
            if (restart is not null && !Battle.IsDungeonActive)
            {
                restart(lobby);
                runs++;
            }
            if (frame == 0) runs = 1;
            process.Refresh();
            var start = process.TotalProcessorTime;
            lobby.Game.Step();
            App.Draw(list);
            frames.Present(list);
            process.Refresh();
            if (frame >= 0) cpu += process.TotalProcessorTime - start;
        }
        return (cpu.TotalMilliseconds / MeasuredFrames, restart is null ? 0 : runs);
    }

    /// <summary>Closes the last run's result, opens the first dungeon's floors and challenges the first that is not swept.</summary>
    private static void StartRun(BusyLobby lobby)
    {
        var game = lobby.Game;
        game.WaitUntil(() => !Battle.IsDungeonBusy, seconds: 20);
        if (game.Shows("MP_VictoryReal/btn_ok")) game.Tap("MP_VictoryReal/btn_ok");
        game.WaitUntil(() => LobbyDungeonProgress.HasServerData && Battle.IsRunning && !Battle.IsDungeonActive, seconds: 20);
        if (!game.Shows("Dungeon_1/btn_start"))
        {
            game.Tap("btn_out_other");
            game.WaitUntil(() => game.Shows("Dungeon_1/btn_start"));
        }
        game.Tap("Dungeon_1/btn_start");
        game.WaitUntil(() => game.Shows("StageRow_1/tx_layer") && PlayFabManager.me!.IsLobbyDungeonDataReady);
        var row = Enumerable.Range(1, Rows).Select(index => $"StageRow_{index}")
            .First(name => game.Shows(name + "/tx_label") && game.TextOf(name + "/tx_label").Trim() != "Sweep");
        game.Tap(row + "/btn_action");
        game.WaitUntil(() => Battle.IsDungeonActive && EnemysManager.me!.targetRoomAllEnemys.Exists(enemy => enemy.IsCombatEnabled),
            seconds: 20);
    }
}
