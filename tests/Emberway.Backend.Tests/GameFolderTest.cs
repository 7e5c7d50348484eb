namespace Emberway.Backend.Tests;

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
}
