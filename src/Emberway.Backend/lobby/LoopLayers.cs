namespace Emberway.Backend.Lobby;

using Emberway.Backend.Frame;

/// <summary>
/// How far the account has come in the loop mode, which the chapter packs of the store wait for. The game has no loop mode
/// after the mainline, so no layer is ever cleared and the packs that ask for one stay locked.
/// </summary>
[Section("loopLayers")]
public sealed class LoopLayers
{
    /// <summary>The highest cleared layer of the first difficulty; -1 for none.</summary>
    public int highestCleared = -1;
}
