namespace Emberway.Backend.Store;

using Emberway.Backend.Frame;
using Emberway.Backend.Lobby;

/// <summary>
/// A gift pack with a required layer (`_needUserLv`: the chapter packs wait for 0, 3 and 6) is sold only once the player has
/// cleared that layer of the loop mode at the first difficulty, as the store page offers it: the game's word is not enough.
/// </summary>
internal static class ChapterPacks
{
    /// <summary>Why the pack waits for its layer, or null when it needs none or its layer is cleared.</summary>
    public static string? CheckOpen(Call call, StoreCatalog.Pack pack) =>
        pack.Row._needUserLv < 1 || call.Section<LoopLayers>().highestCleared >= pack.Row._needUserLv ? null : "condition_not_met";
}
