using System.ComponentModel;
using System.Data.Common;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Emberway.Desktop;

using Emberway.Backend;
using Emberway.Backend.Hosting;
using Emberway.Core.Assets;
using Emberway.Desktop.Glyphs;
using Emberway.Desktop.Rendering;
using Emberway.Desktop.Window;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Game.Session.Sdk.Native;

/// <summary>One run of the game on a desktop, from the first check to the last send.</summary>
internal static class Launcher
{
    private static readonly TimeSpan LastSendsPatience = TimeSpan.FromSeconds(2);

    public static void Play(LaunchOptions options)
    {
        NativeHeap.Configure();
        CodeWarmUp.Begin();
        CheckInstallation();
        using var folderLock = TakeDataFolder(options.DataFolder);
        using var log = new LogFile(options.DataFolder);
        Log.Handler = log.Write;

        // The server warms up while the window opens.
        TimeProvider clock = options.ClockAhead == TimeSpan.Zero
            ? TimeProvider.System
            : new ShiftedClock(TimeProvider.System, options.ClockAhead);
        var starting = options.Server is null ? Task.Run(() => StartBackend(options.BuiltInServer(), clock)) : null;
        var storage = new Storage(options.DataFolder) { WritesBehind = true };
        using var window = Window.Window.Open(GameHost.Title, WindowPlacement.Read(storage));
        ShaderWarmUp.Run(window);
        using var speaker = Speaker.TryOpen();
        using var network = new NetworkTransport();
        var backend = AwaitBackend(starting);

        var loop = new FrameLoop(window, speaker);
        using var interrupt = CloseOn(PosixSignal.SIGINT, loop);
        using var terminate = CloseOn(PosixSignal.SIGTERM, loop);
        App.Start(GameHost.Basic with
        {
            ScreenWidth = (int)window.Stage.Width,
            ScreenHeight = (int)window.Stage.Height,
            Storage = storage,
            DeviceClock = clock,
            Http = network,
            ServerUrl = options.Server ?? backend!.Url,
            Edition = options.Edition,
            Glyphs = new GlyphAtlas(),
            Sound = speaker?.Output,
            Machine = ThisMachine.Describe(window, needsNetwork: options.Server is { } url && !new Uri(url).IsLoopback),
            OpenBrowser = OpenBrowser,
            Kill = () => Process.GetCurrentProcess().Kill(),
            BuildSettings = backend is null ? new Dictionary<string, string>() : GameHost.SettingsOf(backend.Server),
        });
        KeepSdkMode(options.SdkMode ?? NativeSdkMode.Normal);
        loop.Run();

        var close = new CloseTimes();
        KeepPlacement(window, storage);
        CodeWarmUp.Stop();
        window.Hide();
        speaker?.SetPaused(true);
        close.Mark("window");
        Quit(close);
        backend?.DisposeAsync().AsTask().Wait();
        close.Mark("server");
        Log.Info("[Window] Closed in " + close);
    }

    /// <summary>
    /// Saves the mode that the SDK plays in for this run alone: the start after a scripted crash plays as a player's would.
    /// </summary>
    private static void KeepSdkMode(NativeSdkMode mode)
    {
        Settings.SetString(DesktopSdkPlugin.ModeKey, mode.ToString());
        try
        {
            Settings.Save();
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            // A full disk must not end the game before it begins: the mode goes out with the next save that finds room.
            Log.Warning("[Start] The settings could not be saved yet: " + failure.Message);
        }
    }

    /// <summary>So that the next start opens the window as the player leaves it.</summary>
    private static void KeepPlacement(Window.Window window, Storage storage)
    {
        window.FollowPlacement(double.PositiveInfinity);
        try
        {
            window.Placement?.Write(storage);
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Window] Its size and place could not be kept: " + failure.Message);
        }
    }

    private static void CheckInstallation()
    {
        if (!Directory.Exists(ContentPaths.Data))
            throw new StartFailure($"The game's content is missing from {ContentPaths.Data}; build the game again.");
        if (!GlyphAtlas.HasFonts())
            throw new StartFailure("Emberway needs a font with Chinese and Korean letters; on Debian, install fonts-noto-cjk.");
    }

    /// <summary>
    /// A data folder that refuses the game is explained on the terminal and in a window, until the player closes it, as a
    /// server that cannot start is. There is no log: it would lie in that folder.
    /// </summary>
    private static IDisposable TakeDataFolder(string folder)
    {
        try
        {
            return DataFolderLock.Take(folder);
        }
        catch (StartFailure failure) when (failure.ShownInWindow)
        {
            // Said first, as a machine without a display ends the process when the window cannot open.
            Console.Error.WriteLine(failure.Message);
            using (Window.Window.Open(GameHost.Title)) Window.Window.ShowMessage(failure.Message);
            throw new StartFailure(failure.Message) { Reported = true };
        }
    }

    /// <summary>A server that cannot start is explained in the window, until the player closes it, and in the log.</summary>
    private static BackendHost? AwaitBackend(Task<BackendHost>? starting)
    {
        try
        {
            return starting?.GetAwaiter().GetResult();
        }
        catch (StartFailure failure)
        {
            Window.Window.ShowMessage(failure.Message, () => Log.Error("[Start] " + failure.Message));
            throw new StartFailure(failure.Message) { Reported = true };
        }
    }

    private static async Task<BackendHost> StartBackend(BackendOptions options, TimeProvider clock)
    {
        try
        {
            options.Clock = clock;
            return await BackendHost.StartEmbedded(options);
        }
        catch (Exception failure)
            when (failure is DbException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new StartFailure($"The game's server could not start with its files in {options.DataFolder}: {failure.Message}");
        }
    }

    private static PosixSignalRegistration CloseOn(PosixSignal signal, FrameLoop loop) =>
        PosixSignalRegistration.Create(signal, context =>
        {
            context.Cancel = !loop.IsClosing; // A second signal ends even a game that hangs.
            if (!loop.IsClosing) Log.Info($"[Window] {signal} asks the game to end");
            loop.IsClosing = true;
        });

    /// <summary>Lets the last sends leave and their replies come in, while game time stands still.</summary>
    private static void Quit(CloseTimes close)
    {
        App.Quit();
        Clock.Scale = 0;
        close.Mark("quit");
        var watch = Stopwatch.StartNew();
        while (App.HasLastSends && watch.Elapsed < LastSendsPatience)
        {
            Thread.Sleep(10);
            App.Step(0.01);
        }
        close.Mark("last sends");
        App.Shutdown();
        close.Mark("shutdown");
    }

    private static void OpenBrowser(Uri address)
    {
        try
        {
            Process.Start(new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true })?.Dispose();
        }
        catch (Win32Exception)
        {
            Log.Warning($"[Shell] There is no browser to open {address}");
        }
    }
}
