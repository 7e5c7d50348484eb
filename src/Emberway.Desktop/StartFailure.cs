using System.Diagnostics.CodeAnalysis;

namespace Emberway.Desktop;

/// <summary>Something the player has to put right before the game can run. The message is one sentence for them.</summary>
[SuppressMessage("Naming", "CA1710", Justification = "It is a failure to start that the player reads, not a fault in the code.")]
public sealed class StartFailure(string message) : Exception(message)
{
    /// <summary>The player has been told already, in the window, on the terminal and in the log.</summary>
    public bool Reported { get; init; }

    /// <summary>
    /// Told in a window of its own too, before the game's opens: a player who started the game from a desktop reads no
    /// terminal, and would see it do nothing.
    /// </summary>
    public bool ShownInWindow { get; init; }
}
