namespace Emberway.Game.Collections.Pets;

using Emberway.Game.Presentation.Popups;
using Emberway.Rules.Data;

// TODO(collections/pets): pets; until then no interaction is ever pending.
public static class PetCollectionProgress
{
    /// <summary>Null until the server has sent the collection.</summary>
    public static ISummonOdds? CaptureOdds => null;

    // TODO(collections/pets): raise it whenever the state changes; until then it never does.
    public static event Action? Changed { add { } remove { } }

    public static bool b_applyingInteractionSnapshot => false;

    public static int AdjustServerBalanceForPendingInteractions(int itemID, int balance) => balance;

    public static int GetCaptureItemID() => 82;

    public static int GetDiamondItemID() => ItemIds.Diamond;

    public static void ResetSession(bool b_clearSavedOperations) { }

    public static double GetTotalEquippedAttack() => 0;

    public static double GetTotalEquippedHealth() => 0;

    public static bool HasServerData => false;
}
