namespace Emberway.Testing.Scenario;

using Emberway.Backend;
using Emberway.Core.Assets;
using Emberway.Desktop;
using Emberway.Desktop.Glyphs;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Platform;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;

/// <summary>A scenario did not go as its test required.</summary>
public sealed class ScenarioException(string message) : Exception(message);

/// <summary>
/// The real game, content and backend in one process, in lockstep on clocks that only the test moves. Any error in the
/// log fails it, unless it was expected. Only one can run at a time; dispose of it at the end.
/// </summary>
public sealed partial class Scenario : IDisposable
{
    private static GameTables? packedTables;
    private Action<BackendOptions>? serverSettings;

    private readonly string folder;
    private readonly bool ownsFolder;
    private readonly LogHandler outerLog = Log.Handler;
    private int boots, serverStarts;

    /// <summary>How many times the game has been started.</summary>
    public int Boots => boots;

    /// <summary>Starts the server. The game waits for <see cref="Boot"/>, so that a test can arrange things first.</summary>
    /// <param name="dataFolder">One that it shares with the real executable, before or after a run of that.</param>
    public Scenario(int seed = 1, string? dataFolder = null)
    {
        ownsFolder = dataFolder is null;
        folder = dataFolder ?? Directory.CreateTempSubdirectory("emberway-").FullName;
        if (!ownsFolder) ServerClock.Now = DateTimeOffset.UtcNow;
        Seed = seed;
        Log.Handler = Record;
        Link = new TestLink(null, seed);
        DeviceClock = new ManualClock(ServerClock.Now);
        Host = GameHost.Basic with
        {
            ScreenWidth = 720,
            ScreenHeight = 1280,
            DeviceClock = DeviceClock,
            Storage = new Storage(dataFolder ?? Path.Combine(folder, "device")),
            Http = Link,
            Glyphs = SharedGlyphs,
            Machine = new Machine { DeviceId = $"{seed:x32}" },
            OpenBrowser = OpenedPages.Add,
            SoundBegun = sound => SoundsPlayed.Add(sound.Name),

            // Days pass at a stroke in most scenarios; one that plays the time away through sets it back.
            LongestCatchUpSeconds = 0,
        };
        StartServer();
    }

    /// <summary>The system's real fonts, loaded once for the whole process.</summary>
    public static GlyphAtlas SharedGlyphs { get; } = new();

    public int Seed { get; }

    /// <summary>What the next boot hands to the engine: <c>game.Host = game.Host with { ... }</c>.</summary>
    public Host Host { get; set; }

    /// <summary>Carries the game's calls, records them, and gives them faults.</summary>
    public TestLink Link { get; }

    public BackendServer Server => Link.Server ?? throw new ScenarioException("The server is stopped");

    /// <summary>Frames move both clocks. Set one alone to make them disagree.</summary>
    public ManualClock ServerClock { get; } = new(new DateTimeOffset(2026, 3, 4, 2, 0, 0, TimeSpan.Zero));

    /// <inheritdoc cref="ServerClock"/>
    public ManualClock DeviceClock { get; }

    /// <summary>The seconds that one frame covers. Raise it to get through long stretches faster.</summary>
    public double FrameTime { get; set; } = 1 / 30.0;

    public bool IsRunning { get; private set; }

    public List<Uri> OpenedPages { get; } = [];

    public List<string> SoundsPlayed { get; } = [];

    /// <summary>Starts the game on the storage as the last run left it, and runs its first frame.</summary>
    public Scenario Boot()
    {
        if (IsRunning) throw new ScenarioException("The game is running; Quit or Crash it first");

        // Each run has chance of its own, or it would repeat the operation ids of the last.
        // Like the executable, a game gets the identity gateway's key from the server that it runs beside.
        var settings = Host.BuildSettings.Count > 0 || Link.Server is null ? Host.BuildSettings : GameHost.SettingsOf(Link.Server);
        App.Start(Host with { Seed = Derive(boots++), BuildSettings = settings });
        IsRunning = true;
        Step();
        return this;
    }

    /// <summary>Starts the engine with every bundle open but no scene and no login, for a test of a few components.</summary>
    public Scenario BootEmpty()
    {
        Host = Host with { SceneNames = [] };
        Boot();
        Bundles.OpenPlain();
        return this;
    }

    /// <summary>Closes the game as its window's close button does.</summary>
    public void Quit()
    {
        App.Quit();
        Clock.Scale = 0;
        for (int frames = 0; App.HasLastSends && frames * FrameTime < 2; frames++) Step();
        App.Shutdown();
        IsRunning = false;
        FailOnErrors();
    }

    /// <summary>Stops the game dead: no callback runs, and only what was saved remains.</summary>
    public void Crash() => IsRunning = false;

    public void StopServer()
    {
        Link.Server?.Dispose();
        Link.Server = null;
    }

    /// <summary>Starts, or restarts, the server on the same database, with the last settings given.</summary>
    public void StartServer(Action<BackendOptions>? configure = null)
    {
        StopServer();
        configure = serverSettings = configure ?? serverSettings;
        var options = BackendOptions.ForTests(Path.Combine(folder, "server"), ServerClock, Derive(serverStarts++));
        options.ContentFolder = ContentPaths.Backend;
        options.TicketSeed = options.Seed;
        options.Tables = packedTables ??= GameTables.FromDirectory(ContentPaths.Backend);
        configure?.Invoke(options);
        Link.Server = new BackendServer(options);
    }

    /// <summary>
    /// For <see cref="StartServer"/> in a test that moves the game ahead by hand, faster or further than it could play: the
    /// server then believes every kill and cleared level that the game reports.
    /// </summary>
    public static void BelieveTheGame(BackendOptions options)
    {
        options.Tables = GameTables.FromDirectory(ContentPaths.Backend);
        options.Tables.Add(new ReportPaceDataClassObject
        {
            Name = TableNames.ReportPace, shortestWaveSeconds = 1e-3, burstSeconds = 1e9, keptSeconds = 1e9, powerMargin = 1e300,
        });
    }

    /// <summary>
    /// Drops the game as a crash would, so that a failing test reports its own fault and none of the clean-up's.
    /// </summary>
    public void Dispose()
    {
        StopServer();
        Log.Handler = outerLog;
        App.Start(new Host { Assemblies = Host.Assemblies });
        if (ownsFolder) Directory.Delete(folder, recursive: true);
        FailOnErrors();
    }

    private int Derive(int number) => unchecked(Seed * 100_003 + number);
}
