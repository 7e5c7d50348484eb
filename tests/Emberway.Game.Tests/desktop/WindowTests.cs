using System.Diagnostics;

namespace Emberway.Game.Tests.Desktop;

using Emberway.Desktop;
using Emberway.Desktop.Window;
using Emberway.Engine.Platform;
using Emberway.Game.Forge;
using Emberway.Testing;
using Emberway.Testing.Pictures;
using Emberway.Testing.Scenario;

/// <summary>Needs Xvfb and xdotool, and openbox for a window manager.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute() => Skip = OperatingSystem.IsLinux() ? null : "It needs a virtual X display";
}

public sealed class WindowTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("emberway-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    private WindowedProgram Play(VirtualDisplay? display) => new("Emberway.Desktop", display, "--data", data);

    [LinuxFact]
    public void ClicksShorterThanAFrameTypedKeysAndEveryNotchOfTheWheelReachTheWidgets()
    {
        using var display = new VirtualDisplay();
        using var sample = new WindowedProgram("Emberway.Sample", display);
        sample.WaitForLine("Ready");
        sample.WaitForWindow();

        sample.Click(0.5f, 0.74f);
        sample.Click(0.5f, 0.8f);
        sample.WaitForLine("Tapped row 1");
        sample.WaitForLine("Tapped row 2");

        sample.Click(0.5f, 0.655f);
        sample.Xdotool("type", "Ember 42");
        sample.Xdotool("key", "BackSpace", "Return");
        sample.WaitUntil(() => sample.Lines.Any(line => line.EndsWith("Typed Ember 4")), "the typed text");
        // Keys and text pressed together, read in one poll, edit in the order in which they were pressed.
        sample.Click(0.5f, 0.655f);
        sample.Xdotool("key", "--delay", "0", "End", "BackSpace", "x", "Return");
        sample.WaitUntil(() => sample.Lines.Any(line => line.EndsWith("Typed Ember x")), "the text edited at once");

        sample.PointAt(0.5f, 0.74f);
        sample.Xdotool("click", "--repeat", "8", "--delay", "0", "5");
        WaitUntilResting(sample, "Scrolled to 1200");

        // Notches that closely follow a stream of moves are often read off the wire together with the last moves, before
        // the window library has handled those: they must still reach the list under the pointer, not the field where
        // the library last had it.
        var overTheField = Enumerable.Range(0, 100).Select(i => new Vector2(0.2f + i % 10 * 0.06f, 0.655f));
        string[] stream = sample.MoveArguments([.. overTheField, new Vector2(0.5f, 0.74f)]);
        TurnAfterMoves(sample, stream, "5", 10, "Scrolled to 2700");
        TurnAfterMoves(sample, stream, "4", 18, "Scrolled to 0");
    }

    /// <summary>
    /// An idle game plays on while nobody touches it, and is watched all the same: while its window shows, the screen saver
    /// does not come on, and one that is on goes off. A program that does not ask for that, as the engine's sample, is
    /// covered by it.
    /// </summary>
    [LinuxFact]
    public void TheScreenSaverStaysOffWhileTheGameIsWatched()
    {
        using var display = new VirtualDisplay();
        // Without one, a window that raises itself would stand over the saver, as no desktop lets it.
        using var windowManager = new WindowManager(display);
        using (var sample = new WindowedProgram("Emberway.Sample", display))
        {
            sample.WaitForLine("Ready");
            sample.WaitForWindow();
            var (x, y) = sample.ScreenPlace(0.5f, 0.5f);
            sample.WaitUntil(() => !ScreenSaver.IsBlackAround(display.Name, x, y), "the sample drawn");
            // Long enough beside the game's reset each second that a slow frame on a busy machine does not let it come on.
            ScreenSaver.ComeOnAfter(display.Name, 6);
            sample.WaitUntil(() => ScreenSaver.IsBlackAround(display.Name, x, y), "the screen saver over the sample");
        }

        using var game = Play(display);
        game.WaitForLobby(data);
        game.WaitForWindow();
        var (across, down) = game.ScreenPlace(0.5f, 0.4f);
        game.WaitUntil(() => !ScreenSaver.IsBlackAround(display.Name, across, down), "the screen saver to go off");
        var watched = Stopwatch.StartNew();
        while (watched.Elapsed < TimeSpan.FromSeconds(14))
        {
            Assert.False(ScreenSaver.IsBlackAround(display.Name, across, down), $"The screen went black after {watched.Elapsed}");
            Thread.Sleep(250);
        }
    }

    /// <summary>
    /// A list held as the window is minimised gets no release: the first move back, which holds no button, ends the
    /// press, and the list stays where it was. Had it followed the moves, the click would find another row under it.
    /// </summary>
    [LinuxFact]
    public void AListLetGoWhileTheWindowWasMinimisedFollowsThePointerNoFurther()
    {
        using var display = new VirtualDisplay();
        using var windowManager = new WindowManager(display);
        using var sample = new WindowedProgram("Emberway.Sample", display);
        sample.WaitForLine("Ready");
        sample.WaitForWindow();

        sample.PointAt(0.5f, 0.8f);
        sample.Xdotool("mousedown", "1");
        sample.Minimise();
        sample.Xdotool("mouseup", "1");
        sample.Restore();
        sample.Xdotool(sample.MoveArguments(Enumerable.Range(1, 10).Select(i => new Vector2(0.5f, 0.8f - i * 0.03f))));
        sample.Click(0.5f, 0.74f);

        sample.WaitForLine("Tapped row");
        Assert.EndsWith("Tapped row 1", sample.Lines.First(line => line.Contains("Tapped row")));
        Assert.DoesNotContain(sample.Lines, line => line.Contains("Scrolling from"));
    }

    /// <summary>
    /// The log tells a minimise and the restore after it once each, as they came: the restore with no frame drawn while
    /// the window was away, and nothing more in the second after it.
    /// </summary>
    [LinuxFact]
    public void AMinimiseAndItsRestoreAreLoggedOnceEach()
    {
        using var display = new VirtualDisplay();
        using var windowManager = new WindowManager(display);
        using var sample = new WindowedProgram("Emberway.Sample", display);
        sample.WaitForLine("Ready");
        sample.WaitForWindow();
        // A window manager may move the focus as it takes the window in.
        Thread.Sleep(500);
        int before = Changes().Count;

        sample.Minimise();
        sample.WaitUntil(() => Changes().Count > before, "the minimise in the log");
        Thread.Sleep(500);
        sample.Restore();
        sample.WaitUntil(() => Changes().Count > before + 1, "the restore in the log");
        Thread.Sleep(1000);

        var changes = Changes().Skip(before).ToList();
        Assert.Equal(["Minimised", "In focus"], changes.Select(line => line[..line.IndexOf(':')]));
        Assert.StartsWith("In focus: 0 frames in", changes[1]);

        List<string> Changes() =>
            [.. sample.Lines.Where(line => line.Contains(" frames in ")).Select(line => line[(line.IndexOf("[Window] ") + 9)..])];
    }

    /// <summary>
    /// A move that another client sends says nothing of the mouse: one that holds no button, come while a row is held,
    /// leaves the press to its own release, which taps the row.
    /// </summary>
    [LinuxFact]
    public void AMoveSentByAnotherClientDoesNotEndAHeldPress()
    {
        using var display = new VirtualDisplay();
        using var sample = new WindowedProgram("Emberway.Sample", display);
        sample.WaitForLine("Ready");
        sample.WaitForWindow();

        sample.PointAt(0.5f, 0.74f);
        sample.Xdotool("mousedown", "1");
        sample.SendMoveHoldingNoButton(0.5f, 0.74f);
        sample.Xdotool("mouseup", "1");

        sample.WaitForLine("Tapped row");
        Assert.EndsWith("Tapped row 1", sample.Lines.First(line => line.Contains("Tapped row")));
    }

    /// <summary>
    /// Esc and a tap that follows it within one poll of the window's events: Esc takes the veil away first, and the tap
    /// lands on the row that it leaves open, as the player sees it, not on the veil.
    /// </summary>
    [LinuxFact]
    public void ATapCloselyAfterEscLandsOnWhatEscLeftOpen()
    {
        using var display = new VirtualDisplay();
        using var sample = new WindowedProgram("Emberway.Sample", display);
        sample.WaitForLine("Ready");
        sample.WaitForWindow();

        int Count(string text) => sample.Lines.Count(line => line.EndsWith(text));
        foreach (int round in Enumerable.Range(1, 5))
        {
            sample.Click(0.5f, 0.42f);
            sample.WaitUntil(() => Count("Opened the veil") == round, "the veil");
            sample.Xdotool(["key", "--delay", "0", "Escape", .. sample.MoveArguments(new Vector2(0.5f, 0.74f)), "click", "1"]);
            sample.WaitUntil(() => Count("Tapped row 1") == round || Count("Tapped the veil") > 0, "the tap after Esc");
            Assert.Equal((0, round), (Count("Tapped the veil"), Count("Closed the veil")));
        }
    }

    /// <summary>
    /// Keys and a click that come within one poll of the window's events, as a quick hand or a tool's sends them, reach the
    /// widgets in the order in which they came: what was typed before the click is in the field that the click leaves, and
    /// what is typed after a click on the field goes into it.
    /// </summary>
    [LinuxFact]
    public void KeysTypedJustBeforeOrAfterAClickKeepTheirPlaceAroundIt()
    {
        using var display = new VirtualDisplay();
        using var sample = new WindowedProgram("Emberway.Sample", display);
        sample.WaitForLine("Ready");
        sample.WaitForWindow();

        int Count(string text) => sample.Lines.Count(line => line.EndsWith(text));
        int Typed(string end) => sample.Lines.Count(line => line.Contains("Typed ") && line.EndsWith(end));
        // The field's right end, past its text, where a click leaves the caret at the end.
        string[] toTheField = sample.MoveArguments(new Vector2(0.85f, 0.655f));
        string[] toTheRow = sample.MoveArguments(new Vector2(0.5f, 0.74f));
        foreach (int round in Enumerable.Range(1, 5))
        {
            sample.Xdotool([.. toTheField, "click", "1"]);
            // Each in one call of the tool, so that the keys and the clicks follow one another as closely as a quick hand's.
            sample.Xdotool(["key", "--delay", "0", "E", $"{round}", .. toTheRow, "click", "1"]);
            sample.WaitUntil(() => Count("Tapped row 1") == round * 2 - 1, "the tap after the keys");
            Assert.Equal(1, Typed($"E{round}"));

            sample.Xdotool([.. toTheField, "click", "1", "key", "--delay", "0", "exclam", .. toTheRow, "click", "1"]);
            sample.WaitUntil(() => Count("Tapped row 1") == round * 2, "the tap after the click and the key");
            Assert.Equal(1, Typed($"E{round}!"));
        }

        Assert.EndsWith("Typed E1!E2!E3!E4!E5!", sample.Lines.Last(line => line.Contains("Typed")));
    }

    /// <summary>Turns the wheel by a notch after each stream of moves, until the list comes to rest where it should.</summary>
    private static void TurnAfterMoves(WindowedProgram sample, string[] moves, string button, int times, string resting)
    {
        foreach (int _ in Enumerable.Range(0, times)) sample.Xdotool([.. moves, "click", button]);
        WaitUntilResting(sample, resting);
    }

    /// <summary>Fails at once on a turn that went where nothing scrolls, such as the field.</summary>
    private static void WaitUntilResting(WindowedProgram sample, string resting)
    {
        sample.WaitUntil(() => sample.Lines.Any(line => line.Contains("nothing scrolls"))
            || sample.Lines.LastOrDefault(line => line.Contains("Scroll"))?.EndsWith(resting) == true, $"the line \"{resting}\"");
        Assert.DoesNotContain(sample.Lines, line => line.Contains("nothing scrolls"));
    }

    [LinuxFact]
    public void OnAnEmptyDataFolderTheGameReachesTheLobbyForgesByARealClickAndClosesCleanly()
    {
        Vector2 chest, equip;
        using (var rehearsal = new Scenario().EnterLobby())
        {
            chest = rehearsal.PlaceInWindow("btn_Forge");
            rehearsal.Tap("btn_Forge");
            rehearsal.Run(3);
            equip = rehearsal.PlaceInWindow("btn_equip");
        }

        using var display = new VirtualDisplay();
        using var game = Play(display);
        game.WaitForLobby(data);
        game.WaitForWindow();

        // A click that comes before its widget has appeared misses, or closes the comparison, which the chest opens again.
        // So the two are repeated, ever more slowly, until the item is in the journal.
        var pause = TimeSpan.Zero;
        game.WaitUntil(() =>
        {
            pause += TimeSpan.FromSeconds(1);
            game.Click(chest.X, chest.Y);
            Thread.Sleep(pause * 2);
            game.Click(equip.X, equip.Y);
            Thread.Sleep(pause / 2);
            return File.ReadAllText(Path.Combine(data, "settings")).Contains("\"action\":\"equip");
        }, "a forged and equipped item");
        game.Terminate();
        Assert.Equal(0, game.WaitForExitCode());
        Assert.DoesNotContain(game.Lines, line => line.StartsWith("Error"));
        Assert.Contains("[Window] SIGTERM asks the game to end", File.ReadAllText(Path.Combine(data, LogFile.Name)));

        using var nextRun = new Scenario(dataFolder: data).EnterLobby();
        nextRun.WaitUntil(() => ForgeLoopController.me!.State.equipped.Count == 1);
    }

    [LinuxFact]
    public void TheLegacyEditionFetchesAChangedFileOverHttpAndReachesTheLobby()
    {
        byte[] note = [.. Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7))];
        Vector2 download;
        using (var rehearsal = new Scenario())
        {
            WriteUpdate(rehearsal.Server.Options.DataFolder, note);
            rehearsal.Host = rehearsal.Host with { Edition = "legacy" };
            rehearsal.Boot();
            rehearsal.WaitUntil(() => rehearsal.Shows("btn_okStartDownLoad")
                && Emberway.Game.Assets.Legacy.FileUpdateView.me!.Node.LocalPosition == Vector3.Zero);
            download = rehearsal.PlaceInWindow("btn_okStartDownLoad");
        }

        WriteUpdate(Path.Combine(data, "server"), note);
        using var display = new VirtualDisplay();
        using var game = new WindowedProgram("Emberway.Desktop", display, "--data", data, "--edition", "legacy");
        game.WaitForWindow();
        string fetched = Path.Combine(data, "AssetBundles", "legacy_note.bin");
        game.WaitUntil(() =>
        {
            game.Click(download.X, download.Y);
            Thread.Sleep(500);
            return File.Exists(Path.Combine(data, "AssetBundles", "UpdateRecordCfg.json"));
        }, "the update's record");
        game.WaitForLobby(data);
        Assert.Equal(note, File.ReadAllBytes(fetched));
        game.Terminate();
        Assert.Equal(0, game.WaitForExitCode());

        static void WriteUpdate(string serverFolder, byte[] bytes)
        {
            Directory.CreateDirectory(Path.Combine(serverFolder, "updates"));
            File.WriteAllBytes(Path.Combine(serverFolder, "updates", "legacy_note.bin"), bytes);
        }
    }

    /// <summary>Under a window manager, which frames the window and gives it the focus as it appears, as on a desktop.</summary>
    [LinuxFact]
    public void TheMiniGameEditionFillsItsDownloadFolderFromTheServerReachesTheLobbyAndClosesByItsWindowManager()
    {
        using var display = new VirtualDisplay();
        using var windowManager = new WindowManager(display);
        using var game = new WindowedProgram("Emberway.Desktop", display, "--data", data, "--edition", "minigame");
        game.WaitForLobby(data);
        Assert.Equal(0, game.CloseByWindowManager());
        Assert.Contains("[Window] The window was asked to close", File.ReadAllText(Path.Combine(data, LogFile.Name)));
        Assert.DoesNotContain(game.Lines, line => line.StartsWith("Error"));
        Assert.True(File.Exists(Path.Combine(data, "DownloadedAssets", "core.ok")));
        Assert.True(File.Exists(Path.Combine(data, "DownloadedAssets", "ab_manifest.json")));
    }

    /// <summary>
    /// A window destroyed under the game by another client is taken as closed: the game ends as it does by its window
    /// manager's close, keeping the window's place, and says it ended well. Another client's word that the window was
    /// destroyed, while it stands, ends nothing.
    /// </summary>
    [LinuxFact]
    public void AWindowDestroyedUnderTheGameEndsItAsItsCloseDoes()
    {
        using var display = new VirtualDisplay();
        using var windowManager = new WindowManager(display);
        using var game = Play(display);
        game.WaitForLobby(data);
        game.SendDestroyed();
        // Scores of frames, each of which reads the events that came in.
        Thread.Sleep(TimeSpan.FromSeconds(2));
        Assert.False(game.HasExited, $"The sent news ended it:\n{string.Join('\n', game.Lines)}");
        int code = game.DestroyWindow();
        Assert.True(code == 0, $"It ended with {code}:\n{string.Join('\n', game.Lines)}");
        Assert.DoesNotContain(game.Lines, line => line.StartsWith("Error") || line.StartsWith("X Error"));
        string log = File.ReadAllText(Path.Combine(data, LogFile.Name));
        Assert.Contains("[Window] The window was asked to close", log);
        var kept = WindowPlacement.Read(new Storage(data));
        Assert.True(kept is { Width: > 0, Height: > 0 } placement && (placement.X, placement.Y) != (0, 0), $"Kept {kept}");
    }

    [LinuxFact]
    public void TheGameStartsOnDamagedSettingsKeepsASecondCopyOutAndClosesCleanly()
    {
        File.WriteAllBytes(Path.Combine(data, "settings"), [200, 0, 0]);
        using var display = new VirtualDisplay();
        using var game = Play(display);
        game.WaitForLine("set aside");
        Assert.True(File.Exists(Path.Combine(data, "settings.damaged-1")));

        using var second = Play(display);
        Assert.Equal(1, second.WaitForExitCode());
        Assert.Contains("already running", Assert.Single(second.Lines));

        game.Terminate();
        Assert.Equal(0, game.WaitForExitCode());
    }

    [LinuxFact]
    public void ADamagedServerDatabaseIsExplainedInTheWindowAndTheLogAndLeftAsItWas()
    {
        string database = Path.Combine(PrivateFolder("server"), "backend.db");
        byte[] damaged = [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7))];
        File.WriteAllBytes(database, damaged);
        using var display = new VirtualDisplay();
        using var game = Play(display);
        game.WaitForLine("could not start");
        game.WaitForWindow();

        game.Terminate();
        Assert.Equal(1, game.WaitForExitCode());
        Assert.Contains("could not start", Assert.Single(game.Lines));
        Assert.Contains("could not start", File.ReadAllText(Path.Combine(data, "log.txt")));
        Assert.Equal(damaged, File.ReadAllBytes(database));
    }

    /// <summary>
    /// A data folder that the game cannot write (here one under a file, which even a test as root cannot write) is told in
    /// a window as well as on the terminal, so that a player who started the game from a desktop sees why it does not play.
    /// </summary>
    [LinuxFact]
    public void ADataFolderThatCannotBeWrittenIsExplainedInTheWindow()
    {
        string blocked = Path.Combine(data, "file");
        File.WriteAllText(blocked, "");
        using var display = new VirtualDisplay();
        using var game = new WindowedProgram("Emberway.Desktop", display, "--data", Path.Combine(blocked, "data"));
        game.WaitForLine("cannot be written to");
        game.WaitForWindow();

        game.Terminate();
        Assert.Equal(1, game.WaitForExitCode());
        Assert.Contains("cannot be written to", Assert.Single(game.Lines));
    }

    private string PrivateFolder(string name)
    {
        string folder = Path.Combine(data, name);
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return folder;
    }

    [LinuxFact]
    public void WithoutADisplayTheGameSaysSoInOneSentence()
    {
        using var game = Play(null);
        Assert.Equal(1, game.WaitForExitCode());
        Assert.Contains("needs a graphical display", Assert.Single(game.Lines));
    }
}
