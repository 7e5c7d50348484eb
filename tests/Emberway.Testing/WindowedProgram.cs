using System.Collections.Concurrent;
using System.Diagnostics;

namespace Emberway.Testing;

using Emberway.Desktop;
using Emberway.Game.Session;
using Emberway.Testing.Pictures;
using Emberway.Testing.Scenario;

/// <summary>One of the solution's executables, run as a process of its own and worked with a real mouse and keyboard.</summary>
public sealed class WindowedProgram : IDisposable
{
    /// <summary>What a wait for the program or a tool may take, as the machine's load allows when the wait begins.</summary>
    private static TimeSpan Patience => WaitBudget.Of(TimeSpan.FromMinutes(2));

    private readonly VirtualDisplay? display;
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = [];

    /// <param name="name">An executable that the test project references, such as "Emberway.Desktop".</param>
    /// <param name="display">Null to run it without any.</param>
    public WindowedProgram(string name, VirtualDisplay? display, params string[] arguments)
    {
        this.display = display;
        process = Start("dotnet", [Path.Combine(AppContext.BaseDirectory, name + ".dll"), .. arguments]);
        process.OutputDataReceived += Keep;
        process.ErrorDataReceived += Keep;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>What it has printed so far, on both streams.</summary>
    public IReadOnlyCollection<string> Lines => lines;

    /// <summary>The most memory that it has had resident so far.</summary>
    public long PeakResidentBytes
    {
        get
        {
            process.Refresh();
            return process.PeakWorkingSet64;
        }
    }

    /// <summary>Its process id, for what only the system tells of it.</summary>
    public int Id => process.Id;

    /// <summary>The processor time that it has used so far, on all its threads.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    private string WindowId =>
        field ??= Xdotool("search", "--sync", "--onlyvisible", "--pid", $"{process.Id}", "--name", ".").Trim();

    public void WaitForWindow() => Xdotool("windowfocus", "--sync", WindowId);

    /// <summary>Gives the focus to the display's root, as a click on another program's window does; the window stays in sight.</summary>
    public void FocusElsewhere() => Xdotool("windowfocus", Xdotool("search", "--maxdepth", "0", "").Split('\n')[0].Trim());

    /// <summary>Where the window stood, by the window manager's frame, before it was minimised.</summary>
    private Dictionary<string, int>? shownGeometry;

    /// <summary>
    /// Minimises the window; only a window manager on the display does it. It returns once the window can no longer be
    /// seen, and so gets none of the pointer's events: xdotool's own wait returns at once, and a busy window manager may
    /// take the request late, or miss it while it is still taking the window in, so it is asked again until it has done so.
    /// </summary>
    public void Minimise()
    {
        shownGeometry = Geometry();
        WaitUntil(() =>
        {
            Xdotool("windowminimize", WindowId);
            var asked = Stopwatch.StartNew();
            while (asked.Elapsed < TimeSpan.FromSeconds(1))
            {
                if (!IsVisible()) return true;
                Thread.Sleep(20);
            }
            return false;
        }, "the window to be minimised");
    }

    /// <summary>
    /// Brings the minimised window back and gives it the focus, as a click on its task bar entry does. It returns once the
    /// window can be seen again where it stood, and so gets the pointer's events there: the window manager may give the
    /// focus before it maps it, and maps it before its animation has brought it back, so that a place in the window asked
    /// for meanwhile is elsewhere by the time the pointer gets there.
    /// </summary>
    public void Restore()
    {
        Xdotool("windowactivate", "--sync", WindowId);
        WaitUntil(() => IsVisible() && IsWhereItStood(Geometry()), "the window back where it stood");
    }

    private bool IsWhereItStood(Dictionary<string, int> geometry) =>
        shownGeometry!.All(pair => geometry.TryGetValue(pair.Key, out int value) && value == pair.Value);

    private bool IsVisible() => Xdotool(1, "search", "--onlyvisible", "--pid", $"{process.Id}", "--name", ".").Trim() != "";

    /// <summary>Puts the mouse at a place in the window, from (0, 0) at its top left to (1, 1).</summary>
    public void PointAt(float x, float y) => Xdotool(MoveArguments(new Vector2(x, y)));

    /// <summary>
    /// What xdotool needs to put the mouse at each place in turn, as <see cref="PointAt"/> does, for one call that may go
    /// on with other commands: their events then follow one another as closely as those of a real mouse.
    /// </summary>
    public string[] MoveArguments(params IEnumerable<Vector2> places)
    {
        var size = WindowSize();
        return [.. places.SelectMany(place => (string[])["mousemove", "--window", WindowId,
            $"{(int)(place.X * size.X)}", $"{(int)(place.Y * size.Y)}"])];
    }

    /// <summary>
    /// Sends the window, as another client may, a move to a place in it (as for <see cref="PointAt"/>) that holds no
    /// button, while the mouse itself stays as it is.
    /// </summary>
    public void SendMoveHoldingNoButton(float x, float y)
    {
        var size = WindowSize();
        SentPointerMoves.SendHoldingNoButton(display!.Name, ulong.Parse(WindowId), (int)(x * size.X), (int)(y * size.Y));
    }

    /// <summary>Where a place in the window, as for <see cref="PointAt"/>, lies on the screen, in its pixels.</summary>
    public (int X, int Y) ScreenPlace(float x, float y)
    {
        var size = WindowSize();
        var geometry = Geometry();
        return (geometry["X"] + (int)(x * size.X), geometry["Y"] + (int)(y * size.Y));
    }

    /// <summary>The window's size on the screen, in its pixels.</summary>
    public Vector2 WindowSize()
    {
        // On a busy machine the query can come back without the size, while the window is being mapped again: ask again.
        Dictionary<string, int> geometry = [];
        WaitUntil(() => (geometry = Geometry()).ContainsKey("WIDTH") && geometry.ContainsKey("HEIGHT"), "the window's size");
        return new Vector2(geometry["WIDTH"], geometry["HEIGHT"]);
    }

    private Dictionary<string, int> Geometry() => Xdotool("getwindowgeometry", "--shell", WindowId)
        .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.Split('='))
        .Where(pair => pair.Length == 2 && int.TryParse(pair[1], out _))
        .ToDictionary(pair => pair[0], pair => int.Parse(pair[1]));

    /// <inheritdoc cref="PointAt"/>
    public void Click(float x, float y)
    {
        PointAt(x, y);
        Xdotool("click", "1");
    }

    /// <summary>Runs xdotool on the program's display, and gives what it prints. A tool that fails fails the test.</summary>
    public string Xdotool(params string[] arguments) => Xdotool(-1, arguments);

    /// <param name="alsoFine">An exit code that is no failure, such as that of a search that found nothing; -1 for none.</param>
    private string Xdotool(int alsoFine, params string[] arguments)
    {
        using var tool = Start("xdotool", arguments);
        var output = tool.StandardOutput.ReadToEndAsync();
        var errors = tool.StandardError.ReadToEndAsync();
        if (!tool.WaitForExit(Patience))
        {
            tool.Kill();
            throw Failure($"xdotool {arguments[0]}");
        }
        tool.WaitForExit();
        if (tool.ExitCode != 0 && tool.ExitCode != alsoFine)
            throw new ScenarioException($"xdotool {string.Join(' ', arguments)} failed ({tool.ExitCode}): {errors.Result.Trim()}");
        return output.Result;
    }

    public void WaitForLine(string text) => WaitUntil(() => lines.Any(line => line.Contains(text)), $"the line \"{text}\"");

    /// <summary>Waits until the game's log tells that the first frame of the lobby has been drawn.</summary>
    public void WaitForLobby(string dataFolder)
    {
        string log = Path.Combine(dataFolder, LogFile.Name);
        WaitUntil(() => File.Exists(log) && File.ReadAllText(log).Contains($"Showing {SceneIds.LobbyName}"), "the lobby");
    }

    /// <summary>Fails at once, with its exit code, if the program ends before the condition holds.</summary>
    public void WaitUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        TimeSpan patience = Patience;
        while (!condition())
        {
            if (process.HasExited)
            {
                process.WaitForExit(); // Its last lines may still be on their way.
                if (condition()) return;
                throw Failure($"{what}, but the program ended with code {process.ExitCode}");
            }
            if (watch.Elapsed > patience) throw Failure($"{what} for {watch.Elapsed.TotalSeconds:0} s, while the program ran on");
            Thread.Sleep(20);
        }
    }

    /// <summary>Asks it to end, as a system that shuts down does.</summary>
    public void Terminate() => Start("bash", ["-c", $"kill {process.Id}"]).Dispose();

    /// <summary>
    /// Closes the window with the window manager's key for it (a <see cref="Pictures.WindowManager"/> must be on the
    /// display), as a player does, and gives the exit code. The key goes again until the program ends: a window manager
    /// that has only just started may not have taken the window in yet, and without one the key is only typed.
    /// </summary>
    public int CloseByWindowManager()
    {
        WaitForWindow();
        var watch = Stopwatch.StartNew();
        TimeSpan patience = Patience;
        do
        {
            if (watch.Elapsed > patience) throw Failure("the window to close");
            Xdotool("key", "alt+F4");
        }
        while (!process.WaitForExit(TimeSpan.FromSeconds(1)));
        return WaitForExitCode();
    }

    /// <summary>
    /// Destroys the window outright, past its window manager, as another program may, and gives the exit code.
    /// </summary>
    public int DestroyWindow()
    {
        WaitForWindow();
        Xdotool("windowclose", WindowId);
        return WaitForExitCode();
    }

    /// <summary>Sends the window, as another client may, news that it was destroyed, while it stays as it is.</summary>
    public void SendDestroyed()
    {
        WaitForWindow();
        SentDestruction.Send(display!.Name, ulong.Parse(WindowId));
    }

    public bool HasExited => process.HasExited;

    public int WaitForExitCode()
    {
        if (!process.WaitForExit(Patience)) throw Failure("the end of the program");
        process.WaitForExit(); // Only this form also waits for the last of its output.
        return process.ExitCode;
    }

    public void Dispose()
    {
        process.Kill();
        process.WaitForExit();
        process.Dispose();
    }

    private Process Start(string program, string[] arguments) => Process.Start(new ProcessStartInfo(program, arguments)
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        Environment = { ["DISPLAY"] = display?.Name ?? "" },
    })!;

    private void Keep(object sender, DataReceivedEventArgs line)
    {
        if (line.Data is not null) lines.Enqueue(line.Data);
    }

    private ScenarioException Failure(string what) =>
        new($"Waited in vain for {what}. The program printed:\n{string.Join('\n', lines)}");
}
