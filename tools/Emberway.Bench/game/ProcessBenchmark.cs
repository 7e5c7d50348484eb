using System.Diagnostics;
using System.Globalization;

namespace Emberway.Bench.Game;

using Emberway.Desktop;
using Emberway.Desktop.Window;
using Emberway.Engine.Drawing;
using Emberway.Engine.Scenes;
using Emberway.Testing;
using Emberway.Testing.Pictures;
using Emberway.Testing.Scenario;

/// <summary>The real executable with its embedded backend, on a virtual display and an existing account.</summary>
internal sealed class ProcessBenchmark : Benchmark
{
    private const int Starts = 3, FewestForges = 10, FloorTurns = 3, FloorWarmUpFrames = 60;

    private static readonly TimeSpan Settling = TimeSpan.FromSeconds(3), Played = TimeSpan.FromSeconds(30),
        PageShown = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Entries of the lobby that leave it, and so are no page of it: the boss's fight, the fight's own tab, and the
    /// mini-game host's shortcuts.
    /// </summary>
    private static readonly string[] NoPage = ["btn_out_bossFight", "btn_out_mainBattle", "btn_out_web"];

    private readonly string data = Directory.CreateTempSubdirectory("emberway-bench-").FullName;

    /// <summary>The floor's, opened in the game's last start, and drawn beside it and after it.</summary>
    private Window? floorWindow;

    public override IEnumerable<Figure> Run()
    {
        var (clicks, entries, forgedBefore) = Rehearse();
        using var display = new VirtualDisplay();
        display.UseHere();
        List<double> seconds = [];
        long peakBytes = 0, afterPagesBytes = 0;
        List<Figure> lobby = [];
        while (seconds.Count < Starts)
        {
            File.Delete(Path.Combine(data, LogFile.Name));
            var watch = Stopwatch.StartNew();
            using var game = new WindowedProgram("Emberway.Desktop", display, "--data", data);
            game.WaitForLobby(data);
            seconds.Add(watch.Elapsed.TotalSeconds);
            if (seconds.Count == Starts)
            {
                (peakBytes, lobby) = Play(game, clicks, display);
                afterPagesBytes = AfterPages(game, entries);
            }
            game.Terminate();
            game.WaitForExitCode();
        }
        double focusedRate = lobby.Single(figure => figure.Name == "lobby_fps_focused").Value;
        var (alone, backToBack) = FillFloor(floorWindow!, (int)Math.Round(focusedRate));
        floorWindow!.Dispose();

        RequireForges(forgedBefore + FewestForges);
        Directory.Delete(data, recursive: true);
        Console.WriteLine("# start_to_lobby_s: the median of three starts of the real executable until its lobby shows.");
        Console.WriteLine("# rss_mb: the most memory resident in the process, up to the end of the focused lobby below.");
        Console.WriteLine($"# rss_after_pages_mb: then, back in focus, each of the lobby's {entries.Length} entries opened and closed "
            + "with Esc in turn: the most memory resident in the lobby over the 30 s after the last, what a player who has looked at "
            + "her pages pays.");
        Console.WriteLine("# lobby_cpu_cores_focused, _unfocused: processor time of the whole process over wall time, each over "
            + "30 s of the lobby with auto forge on, in a window in focus and then seen without it.");
        Console.WriteLine("# lobby_cpu_cores_minimised: the same over 30 s of the lobby minimised by the display's window manager, "
            + "right after; lobby_fps_focused, _unfocused: frames presented a second, as the game counts them.");
        Console.WriteLine("# frame_cpu_ms: processor time of the whole process for each frame presented in focus.");
        Console.WriteLine("# raster_sleeps_per_frame: how often each of the software rasteriser's threads went to sleep in a frame "
            + "presented in focus (its voluntary switches): about three for each batch of work that a frame hands them.");
        foreach (var (kind, what) in ThreadTimes.Kinds)
            Console.WriteLine($"# cpu_ms_per_frame_{kind}: the part of frame_cpu_ms spent on {what}.");
        Console.WriteLine("# cpu_ms_per_frame_ended: the rest of frame_cpu_ms, that of threads that ended within the 30 s (the "
            + "pool's workers and the tiering compiler come and go), and what the system's two clocks of it differ by.");
        Console.WriteLine("# fill_floor_ms: the same for a frame that the same renderer fills once with one opaque picture, "
            + "in this process, on a hidden window of the game's size on the same display, over the same 30 s as frame_cpu_ms, "
            + "beside the game, paced at the display's rate as the game's frames (sleeping until each is due): both then meet the "
            + "machine in the same state, which on a quiet one the game's own work keeps busy; frame_vs_floor: frame_cpu_ms over that.");
        Console.WriteLine("# fill_floor_alone_ms: the same floor right after the game, alone, paced as the game's frames came in focus "
            + "(lobby_fps_focused a second), the median of three turns of 600 frames: on a quiet machine each frame wakes idle "
            + "cores, which then fill it dearer, and by as much again from run to run.");
        Console.WriteLine("# fill_floor_back_to_back_ms: the floor alone presented back to back, with no sleep between frames, in "
            + "turns with fill_floor_alone_ms: its raster threads never go to sleep, so it leaves out what waking them costs a paced frame.");
        double frame = lobby.Single(figure => figure.Name == "frame_cpu_ms").Value;
        double floor = lobby.Single(figure => figure.Name == "fill_floor_ms").Value;
        return
        [
            new("start_to_lobby_s", seconds.Order().ElementAt(Starts / 2)), new("rss_mb", peakBytes / 1048576.0),
            new("rss_after_pages_mb", afterPagesBytes / 1048576.0), .. lobby, new("fill_floor_alone_ms", alone),
            new("fill_floor_back_to_back_ms", backToBack), new("frame_vs_floor", frame / floor),
        ];
    }

    /// <returns>The peak of resident memory, and the lobby's figures in and out of focus.</returns>
    private (long PeakBytes, List<Figure> Lobby) Play(WindowedProgram game, Vector2[] clicks, VirtualDisplay display)
    {
        game.WaitForWindow();
        foreach (var click in clicks)
        {
            Thread.Sleep(Settling);
            game.Click(click.X, click.Y);
        }
        Thread.Sleep(Settling);

        // Hidden, it takes no focus from the game.
        var size = game.WindowSize();
        floorWindow = Window.OpenHidden((int)size.X, (int)size.Y);
        var floorList = FrameFigures.Cover(opaque: true, across: 1);
        for (int frame = 0; frame < FloorWarmUpFrames; frame++) floorWindow.Present(floorList);
        double floor = double.NaN;
        var sleeps = RasterSleeps(game.Id);
        var (focusedCores, focusedFrames, threads) =
            Measure(game, game.FocusElsewhere, () => floor = FloorBeside(floorWindow, floorList));
        var slept = RasterSleeps(game.Id);
        long peak = game.PeakResidentBytes;
        var (unfocusedCores, unfocusedFrames, _) = Measure(game, game.WaitForWindow);
        double minimisedCores = MeasureMinimised(game, display);
        int frames = Math.Max(1, focusedFrames);
        return (peak,
        [
            new("lobby_cpu_cores_focused", focusedCores), new("lobby_cpu_cores_unfocused", unfocusedCores),
            new("lobby_cpu_cores_minimised", minimisedCores),
            new("lobby_fps_focused", focusedFrames / Played.TotalSeconds),
            new("lobby_fps_unfocused", unfocusedFrames / Played.TotalSeconds),
            new("frame_cpu_ms", focusedCores * Played.TotalMilliseconds / Math.Max(1, focusedFrames)),
            new("raster_sleeps_per_frame", slept.Threads == 0 ? double.NaN
                : (slept.Sleeps - sleeps.Sleeps) / (double)slept.Threads / Math.Max(1, focusedFrames)),
            new("fill_floor_ms", floor),
            .. ThreadTimes.Kinds.Select(kind => new Figure("cpu_ms_per_frame_" + kind.Kind, threads[kind.Kind] / frames)),
            new("cpu_ms_per_frame_ended", (focusedCores * Played.TotalMilliseconds - threads.Values.Sum()) / frames),
        ]);
    }

    /// <summary>Presents the floor paced at the display's rate for as long as the game is measured.</summary>
    /// <returns>The processor time of this whole process for each frame.</returns>
    private static double FloorBeside(Window window, DrawList floor)
    {
        var pace = new FramePace();
        int frames = 0, framesASecond = window.RefreshRate; // Read once, as the game reads it once a second.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (var watch = Stopwatch.StartNew(); watch.Elapsed < Played; frames++)
        {
            window.Present(floor);
            pace.WaitForNextFrame(framesASecond);
        }
        return (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / Math.Max(1, frames);
    }

    /// <summary>Opens and closes each of the lobby's entries once, as a player looks at her pages.</summary>
    /// <returns>The most memory resident over the lobby's next 30 s, read each second.</returns>
    private static long AfterPages(WindowedProgram game, Vector2[] entries)
    {
        game.WaitForWindow();
        foreach (var entry in entries)
        {
            game.Click(entry.X, entry.Y);
            Thread.Sleep(PageShown);
            game.Xdotool("key", "Escape");
            Thread.Sleep(PageShown);
        }
        long most = 0;
        for (var watch = Stopwatch.StartNew(); watch.Elapsed < Played; Thread.Sleep(TimeSpan.FromSeconds(1)))
        {
            using var process = Process.GetProcessById(game.Id);
            most = Math.Max(most, process.WorkingSet64);
        }
        return most;
    }

    /// <summary>
    /// How often the software rasteriser's threads in a process have gone to sleep so far, all together, and how many
    /// there are: none where the graphics library is another, or the system does not tell.
    /// </summary>
    private static (long Sleeps, int Threads) RasterSleeps(int process)
    {
        long sleeps = 0;
        int threads = 0;
        if (!Directory.Exists($"/proc/{process}/task")) return (0, 0);
        foreach (string task in Directory.GetDirectories($"/proc/{process}/task"))
        {
            try
            {
                if (!File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe", StringComparison.Ordinal)) continue;
                const string Switches = "voluntary_ctxt_switches:";
                string line = File.ReadLines(Path.Combine(task, "status")).First(line => line.StartsWith(Switches, StringComparison.Ordinal));
                sleeps += long.Parse(line[Switches.Length..].Trim(), CultureInfo.InvariantCulture);
                threads++;
            }
            catch (IOException)
            {
                // A thread that ended meanwhile counts for nothing.
            }
        }
        return (sleeps, threads);
    }

    /// <summary>Plays for a while as it is, and then changes the focus with <paramref name="next"/>.</summary>
    /// <param name="meanwhile">Takes the while, in place of a sleep.</param>
    /// <returns>
    /// The cores used meanwhile, the frames presented, as the game reports them when the focus changes, and the
    /// milliseconds of processor time by kind of thread.
    /// </returns>
    private (double Cores, int Frames, Dictionary<string, double> Threads) Measure(
        WindowedProgram game, Action next, Action? meanwhile = null)
    {
        var threads = ThreadTimes.Of(game.Id);
        var cpu = game.ProcessorTime;
        var watch = Stopwatch.StartNew();
        int reports = FocusReports().Count;
        if (meanwhile is null) Thread.Sleep(Played);
        else meanwhile();
        double cores = (game.ProcessorTime - cpu).TotalSeconds / watch.Elapsed.TotalSeconds;
        // Over the same span as the frames, as the cores are.
        double share = Played.TotalSeconds / watch.Elapsed.TotalSeconds;
        var spent = ThreadTimes.Between(threads, ThreadTimes.Of(game.Id))
            .ToDictionary(kind => kind.Key, kind => kind.Value * share);
        next();
        game.WaitUntil(() => FocusReports().Count > reports, "the game's note of the change of focus");
        var report = System.Text.RegularExpressions.Regex.Match(FocusReports()[^1], @"(\d+) frames in ([\d.]+) s");
        double framesPerSecond = int.Parse(report.Groups[1].Value, CultureInfo.InvariantCulture)
            / double.Parse(report.Groups[2].Value, CultureInfo.InvariantCulture);
        return (cores, (int)Math.Round(framesPerSecond * Played.TotalSeconds), spent);
    }

    /// <summary>
    /// The cores used while the window stays minimised, after which it is restored. Only a window manager minimises, so
    /// one comes for this alone: with none, the focus goes where it is sent, as the spans before need.
    /// </summary>
    private static double MeasureMinimised(WindowedProgram game, VirtualDisplay display)
    {
        using var windowManager = new WindowManager(display);
        Thread.Sleep(Settling);
        game.Minimise();
        Thread.Sleep(Settling);
        var cpu = game.ProcessorTime;
        var watch = Stopwatch.StartNew();
        Thread.Sleep(Played);
        double cores = (game.ProcessorTime - cpu).TotalSeconds / watch.Elapsed.TotalSeconds;
        game.Restore();
        return cores;
    }

    /// <returns>The floor's processor time for a frame paced at <paramref name="framesASecond"/>, and presented back to back.</returns>
    private static (double Paced, double BackToBack) FillFloor(Window window, int framesASecond)
    {
        List<double> paced = [], backToBack = [];
        for (int turn = 0; turn < FloorTurns; turn++)
        {
            paced.Add(FrameFigures.FillFloor(window, framesASecond));
            backToBack.Add(FrameFigures.FillFloor(window));
        }
        return (paced.Order().ElementAt(FloorTurns / 2), backToBack.Order().ElementAt(FloorTurns / 2));
    }

    private List<string> FocusReports() =>
        [.. File.ReadLines(Path.Combine(data, LogFile.Name)).Where(line => line.Contains(" focus: ", StringComparison.Ordinal))];

    /// <summary>
    /// Makes the account, leaves it its auto forge settings, and finds the clicks that start auto forge, and those of the
    /// lobby's entries.
    /// </summary>
    private (Vector2[] Clicks, Vector2[] Entries, long Forged) Rehearse()
    {
        using var lobby = new BusyLobby(data);
        var game = lobby.Game;
        // Before auto forge's settings cover them.
        Vector2[] entries =
        [
            .. Scenes.Active.Roots.Concat(Scenes.Kept.Roots).SelectMany(Widgets.Below)
                .Where(node => node.Name.StartsWith("btn_out_", StringComparison.Ordinal) && Widgets.IsReachable(node)
                    && !NoPage.Any(name => node.Name.StartsWith(name, StringComparison.Ordinal)))
                .Select(node => node.Name).Distinct().Select(game.PlaceInWindow),
        ];
        if (entries.Length == 0) throw new InvalidOperationException("The lobby shows none of its entries.");
        var entry = game.PlaceInWindow("btn_continuousForge");
        BusyLobby.StartAutoForge();
        game.Tap("btn_continuousForge");
        game.Run(30);
        game.Tap("btn_continuousForge");
        game.Run(1);
        Vector2[] clicks = [entry, game.PlaceInWindow("btn_Start")];
        long forged = BusyLobby.Forge.State.totalForgeCount;
        game.Quit();
        return (clicks, entries, forged);
    }

    private void RequireForges(long count)
    {
        using var game = new Scenario(dataFolder: data).EnterLobby();
        game.WaitUntil(() => BusyLobby.Forge.State.totalForgeCount >= count, what: "signs that auto forge has run");
    }
}
