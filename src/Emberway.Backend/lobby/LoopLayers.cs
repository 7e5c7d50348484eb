namespace Emberway.Backend.Lobby;

using Emberway.Backend.Frame;

/// <summary>How far the account has come in the loop mode, which the chapter packs of the store wait for.</summary>
// TODO(lobby): the loop mode, which records its cleared layers here; until it exists no layer is cleared.
[Section("loopLayers")]
public sealed class LoopLayers
{
    /// <summary>The highest cleared layer of the first difficulty; -1 for none.</summary>
    public int highestCleared = -1;
}
