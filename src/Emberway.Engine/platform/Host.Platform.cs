namespace Emberway.Engine.App;

using Emberway.Engine.Platform;

public sealed partial record Host
{
    /// <summary>Where settings, the save file and credentials are kept. By default nothing is kept.</summary>
    public Storage Storage { get; init; } = new();

    /// <summary>Null for a device that is offline.</summary>
    public IHttpTransport? Http { get; init; }

    /// <summary>The base address of the game's backend.</summary>
    public string ServerUrl { get; init; } = "http://localhost";

    public Machine Machine { get; init; } = new();

    public string AppId { get; init; } = "app";

    /// <summary>
    /// Which of the game's editions to run: empty for its standard one; "minigame" fills its bundles from the download
    /// server; "legacy" fetches updated files from the version-file server before the login.
    /// </summary>
    public string Edition { get; init; } = "";

    public bool IsDevelopment { get; init; }

    /// <summary>Settings of the build that the code must not hold, such as keys of outside services, by name.</summary>
    public IReadOnlyDictionary<string, string> BuildSettings { get; init; } = new Dictionary<string, string>();

    /// <summary>
    /// Ends the process at once, as a kill from outside would: nothing more runs and nothing more is saved. Only scripted
    /// faults call it; a host that cannot die, as a test's, notes the call and stops the game itself.
    /// </summary>
    public Action Kill { get; init; } = () => { };

    /// <summary>Shows a web address in the user's browser.</summary>
    public Action<Uri> OpenBrowser { get; init; } = _ => { };
}
