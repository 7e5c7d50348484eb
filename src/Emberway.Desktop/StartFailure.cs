namespace Emberway.Desktop;

/// <summary>Something the player has to put right before the game can run. The message is one sentence for them.</summary>
public sealed class StartFailure(string message) : Exception(message)
{
    /// <summary>The player has been told already, in the window, on the terminal and in the log.</summary>
    public bool Reported { get; init; }
}
