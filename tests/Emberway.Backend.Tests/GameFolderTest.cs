namespace Emberway.Backend.Tests;

using Emberway.Backend.Frame;
using Emberway.Core.Assets;
using Emberway.Rules.Data;

/// <summary>A server that keeps its files where the game's own does, in "server" inside a game's data folder, for the chores.</summary>
public abstract class GameFolderTest : BackendTest
{
    protected GameFolderTest()
    {
        Options.DataFolder = Path.Combine(GameFolder, "server");
        Options.Tables = GameTables.FromDirectory(ContentPaths.Backend);
    }

    protected string GameFolder { get; } = Directory.CreateTempSubdirectory("emberway-game-").FullName;

    /// <summary>Logs a guest in and marks it as one that has played, which a restart of the server keeps; gives its account.</summary>
    protected string PlayedGuest(string device)
    {
        _ = LoginGuest(device);
        Arrange(call => call.Section<Profile>().played = true);
        return Player.PlayFabId;
    }

    /// <summary>Holds the folder's lock as a game that runs on it does, until disposed.</summary>
    protected FileStream HoldTheGamesLock() =>
        new(Path.Combine(GameFolder, "lock"), FileMode.OpenOrCreate, FileAccess.Write, FileShare.None);
}
