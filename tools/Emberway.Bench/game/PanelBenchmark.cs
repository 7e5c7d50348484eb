/*
 * Drives a busy lobby frame by frame, opens its panels one after another and reports the slowest
 * frame of each opening. Run warms up code and shaders, lets the lobby settle, and then enumerates
 * OpenEach, which presses the buttons in a fixed order and closes panels between openings. Every
 * frame goes through RunFrame, which times the step, the drawing and the present, and SlowestOf
 * and Max fold those timings into one result. The order matters throughout, since a panel counts
 * as a first opening only once in a process, and some buttons are pressed while an earlier panel
 * is still open.
 */
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime;

namespace Emberway.Bench.Game;

using Emberway.Desktop;
using Emberway.Desktop.Rendering;
using Emberway.Engine.App;
using Emberway.Engine.Drawing;
using Emberway.Engine.Input;
using Emberway.Engine.UI;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Store.Pages;
using Emberway.Testing.Scenario;

/// <summary>
/// The first opening of every panel in a fresh process, during the fight: the longest whole frame, drawing included, from the
/// click until the panel has settled. Frames come at the pace of a real window.
/// </summary>
[SuppressMessage("Design", "CA1001", Justification = "The lobby lives inside the run, which disposes it.")]
internal sealed class PanelBenchmark : Benchmark
{
    /// <summary>
    /// At 60 frames a second the first click comes no sooner than 3 seconds in: 120 frames to
    /// settle, then the remaining 60. A panel gets 45 frames, 0.75 seconds, to settle.
    /// </summary>
    private const int FramesBeforeFirstClick = 180, FramesToSettleLobby = 120, FramesToSettle = 45;

    /// <summary>Set to a file, the run writes there the generic code that the openings compiled, and compiles no list.</summary>
    public const string RecordingVariable = "EMBERWAY_RECORD_INSTANTIATIONS";

    /// <summary>
    /// The least time that a frame takes, sleep included; a slower frame is not cut short.
    /// </summary>
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1 / 60.0);

    private readonly DrawList list = new();
    /// <summary>
    /// Assigned in Run before the first frame; RunFrame and Open cannot work without it.
    /// </summary>
    private BusyLobby lobby = null!;
    /// <summary>
    /// Filled in the middle of OpenEach, so it holds a value only once that enumeration has passed
    /// the store.
    /// </summary>
    private double storeShownFrame;

    public override IEnumerable<Figure> Run()
    {
        Console.WriteLine("# open_NAME_ms, worst_panel_open_ms: the longest frame, step, listing and present, of each panel's "
            + "first opening in the busy lobby, from the click until the panel has settled, and the longest of them all; the "
            + "store is tapped once the lobby has prepared its page, as a player who has looked at the lobby for a few seconds "
            + "finds it. On software GL most of such a frame is the present of a picture that the page fills, which the game "
            + "does not choose: open_NAME_work_ms, worst_panel_open_work_ms are the longest step and listing of the same "
            + "frames, the game's own work; open_NAME_cpu_ms, worst_panel_open_cpu_ms the most processor time that the game's "
            + "thread spent on one of those frames, step, listing and present, which the machine's load moves far less than "
            + "the clock. store_shown_frame_ms: the mean whole frame while the settled store's page is shown. "
            + "openings_compiled_methods, openings_compile_ms: what the game's thread compiled from the first click to the last "
            + "panel's settling, and how long that took. listed_*: the warm-up's compiling of the listed generic code, begun "
            + "as the lobby settles: the methods, whether it was done by the first click, and its time on the clock, on its "
            + "thread's processor and compiling.");
        string? recording = Environment.GetEnvironmentVariable(RecordingVariable);
        using var recorder = recording is null ? null : new InstantiationRecorder();
        // When recording, the list is not compiled ahead, so the openings themselves have to
        // compile the generic code and the recorder can see it.
        CodeWarmUp.Begin(compilesListed: recorder is null);
        ShaderWarmUp.Run(FrameFigures.Window);
        using (lobby = new BusyLobby { HoldsCalls = true })
        {
            // As in the window, the lobby settles a couple of seconds after it shows, and the warm-up then compiles the
            // generic code that its panels need.
            SlowestOf(FramesToSettleLobby);
            // Comes before the remaining 60 frames, which give the warm-up time to work before the
            // first click.
            CodeWarmUp.LobbySettled();
            SlowestOf(FramesBeforeFirstClick - FramesToSettleLobby);
            FrameFigures.Window.Renderer.SpreadUploads(true);
            // Starts only after the lobby has settled, so that what the lobby itself compiled is
            // kept out of the recording.
            recorder?.Start();
            // Read before the openings, because the warm-up may finish while they run and the
            // later reading of Listed would then not tell the two cases apart.
            bool listedBeforeClick = CodeWarmUp.Listed is not null;
            // The runtime's counters only grow, so the openings' share is the difference of two
            // readings. They cover the current thread alone, which keeps out methods compiled on
            // other threads.
            long methodsBefore = JitInfo.GetCompiledMethodCount(currentThread: true);
            var compilingBefore = JitInfo.GetCompilationTime(currentThread: true);
            // OpenEach is lazy, and spreading it into a list runs all the openings here. Left
            // unenumerated, they would run after the second reading of the counters and the
            // compile figures would miss them.
            List<Opening> openings = [.. OpenEach()];
            long methods = JitInfo.GetCompiledMethodCount(currentThread: true) - methodsBefore;
            var compiling = JitInfo.GetCompilationTime(currentThread: true) - compilingBefore;
            if (recorder is not null) Console.WriteLine($"# {recorder.WriteTo(recording!)} instantiations written to {recording}");
            // If the warm-up has not finished by now, its method count is given as 0 and its times
            // as NaN, which cannot be mistaken for a measured time.
            return
            [
                .. openings.SelectMany(opening => new Figure[] { new($"open_{opening.Name}_ms", opening.Frame.Whole),
                    new($"open_{opening.Name}_work_ms", opening.Frame.Work),
                    new($"open_{opening.Name}_cpu_ms", opening.Frame.Processor) }),
                new("worst_panel_open_ms", openings.Max(opening => opening.Frame.Whole)),
                new("worst_panel_open_work_ms", openings.Max(opening => opening.Frame.Work)),
                new("worst_panel_open_cpu_ms", openings.Max(opening => opening.Frame.Processor)),
                new("store_shown_frame_ms", storeShownFrame),
                new("openings_compiled_methods", methods),
                new("openings_compile_ms", compiling.TotalMilliseconds),
                new("listed_compiled_methods", CodeWarmUp.Listed?.Compiled ?? 0),
                new("listed_compiled_before_first_click", listedBeforeClick ? 1 : 0),
                new("listed_wall_ms", CodeWarmUp.Listed?.WallMilliseconds ?? double.NaN),
                new("listed_cpu_ms", CodeWarmUp.Listed?.ProcessorMilliseconds ?? double.NaN),
                new("listed_compile_ms", CodeWarmUp.Listed?.CompilingMilliseconds ?? double.NaN),
            ];
        }
    }

    /// <summary>
    /// Each step relies on the screen that the one before it left, so moving or removing a line can
    /// leave the next button out of reach.
    /// </summary>
    private IEnumerable<Opening> OpenEach()
    {
        yield return Open("comparison", "btn_Forge", "MP_EquipedComparison", thenClick: "btn_sell");
        yield return Open("auto_forge", "btn_continuousForge", "MP_ForgeAutoSettings", thenClick: "btn_close");
        BusyLobby.StartAutoForge();
        // The same panel as in the first opening, reached this time from an equipment slot and
        // after auto-forging has begun.
        yield return Open("equipment", "Slot_Helmet", "MP_EquipedComparison", thenClick: "btn_closeInLobby");
        yield return Open("forge_upgrade", "M_ForgePanel/Progress", "MP_ForgeUpgrade", thenClick: "btn_close");
        yield return Open("attributes", "Btn_DiaAttUp", "MP_DiaAttUp", thenClick: "btn_close");
        yield return Open("idle_income", "btn_out_autoIncome", "MP_AutoIncome", thenClick: "btn_close");
        // Opened by a direct call instead of a button, so the closing click is a separate step.
        yield return Open("rewards", () => LobbyManager.me!.CallItemShow(["1|500", "2|20", "4|5"], null, null), "MP_ItemShow");
        Click("MP_ItemShow/buttonOK");
        yield return Open("message", () => UIManager.CallOverPop("A message", "OK"), "MP_PopCom");
        Click("MP_PopCom/buttonOK");
        AwaitPreparedStore();
        yield return Open("store", "btn_out_mall", "M_Mall");
        // Has to come before the closing click, while the page is still on the screen.
        storeShownFrame = MeanFrameOf(FramesToSettle);
        Click("M_Mall/btn_close");
        // Has no closing click: the link and language buttons are pressed while the settings are
        // still open.
        yield return Open("settings", "btn_out_setting", "MP_Setting");
        yield return Open("link_email", "btn_linkEmail", "MP_LinkEmail", thenClick: "MP_LinkEmail/btn_close");
        yield return Open("languages", "btn_language", "pannel_language");
    }

    /// <summary>
    /// The button is looked up before the timed frames begin, and the closing click runs after the
    /// result is taken, so neither adds to the figure.
    /// </summary>
    private Opening Open(string name, string entry, string panel, string? thenClick = null)
    {
        var point = PlaceOf(entry);
        var figure = Open(name, () => Press(point), panel);
        if (thenClick is not null) Click(thenClick);
        return figure;
    }

    /// <summary>
    /// Takes the slowest of all frames from the click to the end of settling. If the panel shows
    /// after the third frame, 3 + 45 = 48 frames count. The wait gives up after some 600 frames, at
    /// least 10 seconds at this pace, so a panel that never opens stops the run.
    /// </summary>
    private Opening Open(string name, Action open, string panel)
    {
        App.Post(open);
        var slowest = SlowestOf(1);
        for (int waited = 0; !lobby.Game.Shows(panel); waited++)
        {
            if (waited > 600) throw new InvalidOperationException($"{panel} did not open.");
            slowest = slowest.Max(SlowestOf(1));
        }
        return new Opening(name, slowest.Max(SlowestOf(FramesToSettle)));
    }

    /// <summary>The lobby makes the store's page a few real seconds after it has settled, while it waits on no call.</summary>
    private void AwaitPreparedStore()
    {
        // The page must be created, found and parked all at once; a page not yet there counts as
        // still waiting. The paced frames let the real seconds go by that the lobby needs.
        for (int waited = 0; !(UI_Store.b_InitCreatOver && UIManager.uiManager?.GetOnceUI("M_Mall") is { } page
            && UIManager.uiManager.IsParked(page)); waited++)
        {
            if (waited > 600) throw new InvalidOperationException("The lobby did not prepare the store's page.");
            SlowestOf(1);
        }
    }

    /// <summary>
    /// The frames that follow the click are run but their timings dropped, so that closing one
    /// panel does not weigh on the next one's figure.
    /// </summary>
    private void Click(string widget)
    {
        Press(PlaceOf(widget));
        SlowestOf(FramesToSettle);
    }

    /// <summary>
    /// Widgets that cannot be reached are passed over, and First throws if none is left, so a
    /// missing button stops the run instead of clicking at nothing.
    /// </summary>
    private static Vector2 PlaceOf(string widget) => Canvases.ScreenCenter(Widgets.Named(widget).First(Widgets.IsReachable));

    /// <summary>
    /// The pointer moves first, so that the press lands on the target; no frame runs between press
    /// and release.
    /// </summary>
    private static void Press(Vector2 point)
    {
        Input.MovePointer(point);
        Input.PressPointer();
        Input.ReleasePointer();
    }

    /// <summary>
    /// The default value is all zeros, which any measured frame replaces in Max.
    /// </summary>
    private Slowest SlowestOf(int frames)
    {
        var slowest = default(Slowest);
        for (int i = 0; i < frames; i++) slowest = slowest.Max(RunFrame());
        return slowest;
    }

    /// <summary>
    /// Needs at least one frame, since zero would divide 0 by 0 and give NaN.
    /// </summary>
    private double MeanFrameOf(int frames)
    {
        double sum = 0;
        for (int i = 0; i < frames; i++) sum += RunFrame().Whole;
        return sum / frames;
    }

    /// <summary>
    /// Serving the lobby comes before both readings, so its time is in none of the figures. The
    /// work time is taken before the present and the whole time after it. The sleep follows the
    /// last reading: a frame of 10 ms sleeps about 6.7 ms, one of 40 ms not at all.
    /// </summary>
    private Slowest RunFrame()
    {
        lobby.Serve();
        double processor = CodeWarmUp.ThreadProcessorMilliseconds();
        var watch = Stopwatch.StartNew();
        lobby.Game.Step();
        App.Draw(list);
        var worked = watch.Elapsed;
        FrameFigures.Window.Present(list);
        var taken = watch.Elapsed;
        processor = CodeWarmUp.ThreadProcessorMilliseconds() - processor;
        if (taken < FrameTime) Thread.Sleep(FrameTime - taken);
        return new Slowest(taken.TotalMilliseconds, worked.TotalMilliseconds, processor);
    }

    /// <summary>
    /// The longest whole frame and, apart, the longest step and listing and the most processor time of the game's thread
    /// in a frame, each in milliseconds.
    /// </summary>
    private readonly record struct Slowest(double Whole, double Work, double Processor)
    {
        /// <summary>
        /// Each value is compared apart, so the result may match no single frame: (20, 5, 6) and
        /// (12, 9, 4) give (20, 9, 6).
        /// </summary>
        public Slowest Max(Slowest other) =>
            new(Math.Max(Whole, other.Whole), Math.Max(Work, other.Work), Math.Max(Processor, other.Processor));
    }

    private readonly record struct Opening(string Name, Slowest Frame);
}
