namespace Emberway.Engine.Platform;

using Emberway.Engine.App;

/// <summary>Where the game's files are.</summary>
public static class Folders
{
    /// <summary>The user's data folder, which is writable and kept.</summary>
    public static string Data => App.Host.Storage.Folder ?? throw new InvalidOperationException("This run has no data folder");
}
