/*
 * Measures the processor time that the game's own executable spends on each frame it presents
 * during a dungeon run. Rehearse first walks the way into a dungeon inside this process, which
 * prepares the account in the data folder and yields the click positions. Each run then starts a
 * fresh process on that folder, where PlayRun replays the clicks and learns from the game's log
 * when the run began and how many frames were presented. The fill floor is taken last, on the same
 * display, and divides every run's time.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Emberway.Bench.Game;

using Emberway.Core.Maths;
using Emberway.Desktop;
using Emberway.Testing;
using Emberway.Testing.Pictures;

/// <summary>
/// A dungeon run in the real executable, on a virtual display and the seasoned account of <see cref="BusyLobby"/>, started by
/// clicks as a player starts one.
/// </summary>
internal sealed partial class DungeonWindowBenchmark : Benchmark
{
    /// <summary>
    /// Odd, so that the element at Runs / 2 of a sorted list is its median: index 1 of 3.
    /// </summary>
    private const int Runs = 3;

    private static readonly TimeSpan Settling = TimeSpan.FromSeconds(3), Played = TimeSpan.FromSeconds(10);

    private readonly string data = Directory.CreateTempSubdirectory("emberway-bench-").FullName;

    public override IEnumerable<Figure> Run()
    {
        var clicks = Rehearse();
        using var display = new VirtualDisplay();
        List<double> frames = [];
        while (frames.Count < Runs)
        {
            using var game = new WindowedProgram("Emberway.Desktop", display, "--data", data);
            game.WaitForLobby(data);
            frames.Add(PlayRun(game, clicks));
            // The process must be gone before the next turn opens the same data folder, or before
            // the folder is deleted.
            game.Terminate();
            game.WaitForExitCode();
        }
        display.UseHere();
        double floor;
        using (var window = Emberway.Desktop.Window.Window.Open("fill floor")) floor = FrameFigures.FillFloor(window);
        Directory.Delete(data, recursive: true);

        // Sorted, so the first and last entries give the spread and the middle one the median.
        var ratios = frames.Select(frame => frame / floor).Order().ToList();
        Console.WriteLine($"# dungeon_window_frame_cpu_ms: processor time of the whole process for each frame presented in focus, "
            + $"over {Played.TotalSeconds:0} s of a dungeon run in the real executable, started by clicks on its lobby; the "
            + $"median of {Runs} runs, each in a process of its own.");
        Console.WriteLine("# dungeon_window_fill_floor_ms: the same for a frame that fills a window of the game's size once with one "
            + "opaque picture, on the same display; dungeon_frame_vs_floor: each run's frame over that, the median, and "
            + "dungeon_frame_vs_floor_spread: the largest less the smallest.");
        return
        [
            new("dungeon_window_frame_cpu_ms", frames.Order().ElementAt(Runs / 2)), new("dungeon_window_fill_floor_ms", floor),
            new("dungeon_frame_vs_floor", ratios[Runs / 2]), new("dungeon_frame_vs_floor_spread", ratios[^1] - ratios[0]),
        ];
    }

    /// <returns>The processor time of a frame presented in focus while the run goes on.</returns>
    private double PlayRun(WindowedProgram game, Vector2[] clicks)
    {
        game.WaitForWindow();
        Thread.Sleep(Settling);
        // Counted before the clicks, so that a start already in the log can't pass for this one.
        int started = Lines("[LobbyDungeon] Started").Count;
        foreach (var click in clicks)
        {
            game.Click(click.X, click.Y);
            Thread.Sleep(Settling);
        }
        game.WaitUntil(() => Lines("[LobbyDungeon] Started").Count > started, "a dungeon run");

        // A change of focus starts the game's count of frames afresh, and the next one reports it.
        int reports = Lines(" focus: ").Count;
        game.FocusElsewhere();
        game.WaitUntil(() => Lines(" focus: ").Count > reports, "the game's note of the lost focus");
        game.WaitForWindow();
        // Each change of focus adds a line: with 4 at first, the loss makes 5, the return 6 and
        // the last loss 7, whose line counts the frames presented in focus.
        game.WaitUntil(() => Lines(" focus: ").Count > reports + 1, "the game's note of the focus");
        var cpu = game.ProcessorTime;
        Thread.Sleep(Played);
        var used = game.ProcessorTime - cpu;
        game.FocusElsewhere();
        game.WaitUntil(() => Lines(" focus: ").Count > reports + 2, "the game's note of the lost focus");
        var report = FramesReport().Match(Lines(" focus: ")[^1]);
        int presented = int.Parse(report.Groups[1].Value, CultureInfo.InvariantCulture);
        // 3000 ms over 600 frames gives 5 ms; a report of 0 frames divides by 1 instead.
        return used.TotalMilliseconds / Math.Max(1, presented);
    }

    /// <summary>
    /// Reads the log anew at each call, so that a wait sees lines written since.
    /// </summary>
    private List<string> Lines(string text) =>
        [.. File.ReadLines(Path.Combine(data, LogFile.Name)).Where(line => line.Contains(text, StringComparison.Ordinal))];

    /// <summary>Makes the account, and finds the clicks that open the first dungeon and challenge its first floor not swept.</summary>
    private Vector2[] Rehearse()
    {
        using var lobby = new BusyLobby(data);
        var game = lobby.Game;
        game.Run(3);
        // Each place is read before its tap, while the button is still on screen.
        var open = game.PlaceInWindow("btn_out_other");
        game.Tap("btn_out_other");
        game.WaitUntil(() => game.Shows("Dungeon_1/btn_start"));
        var enter = game.PlaceInWindow("Dungeon_1/btn_start");
        game.Tap("Dungeon_1/btn_start");
        game.WaitUntil(() => game.Shows("StageRow_1/tx_layer"));
        string row = Enumerable.Range(1, 12).Select(index => $"StageRow_{index}")
            .First(name => game.Shows(name + "/tx_label") && game.TextOf(name + "/tx_label").Trim() != "Sweep");
        var challenge = game.PlaceInWindow(row + "/btn_action");
        game.Quit();
        return [open, enter, challenge];
    }

    [GeneratedRegex(@"(\d+) frames in ([\d.]+) s")]
    private static partial Regex FramesReport();
}
