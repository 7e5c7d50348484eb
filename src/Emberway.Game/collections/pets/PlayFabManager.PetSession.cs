/*
 * Opens and closes the pets' session, and manages the currency hold that a batch or barrier takes
 * before its call. A reset leaves the session suspended, which refuses loads, batches and barriers
 * until the login start lifts it. The owner and two tokens carry the hold between acquiring and
 * releasing, so a retry can reuse it.
 */
namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Tech;
using Emberway.Game.Data.State;

// The pets' session and their hold on the currencies.
public sealed partial class PlayFabManager
{
    private const double PetCurrencyTurnWaitSeconds = 3;

    private SaveManager? petCurrencyOwner;
    private string? petCurrencyReservationToken;
    private string? petPendingCurrencySyncToken;

    public bool b_petSessionSuspended { get; private set; }

    public void ResetPetCollectionSession(bool b_clearSavedOperations)
    {
        b_petSessionSuspended = true;
        // Forced, because an unchanged player ID would return early and leave old routines and
        // replies valid.
        EnsurePetRequestOwner(force: true);
        techTreeRequest = null;
        ReleasePetInteractionCurrencySync();
        PetCollectionProgress.ResetSession(b_clearSavedOperations);
    }

    public void BeginPetCollectionLoginSession(bool b_clearSavedOperations)
    {
        ResetPetCollectionSession(b_clearSavedOperations);
        b_petSessionSuspended = false;
    }

    /// <summary>After a time-out the pets keep their place in line until it is released.</summary>
    public IEnumerator<Wait> AcquirePetCurrencyTurnIE(Action<bool> callback)
    {
        (SaveManager? owner, string player) = (SaveManager.me, playfabID);
        // A batch that timed out keeps its token, so its retry skips the loop and gets true at
        // once.
        bool held = owner.IsAlive() && owner == petCurrencyOwner && petPendingCurrencySyncToken is not null;
        petCurrencyOwner = owner;
        int[] prerequisites =
            [PetCollectionProgress.GetCaptureItemID(), PetCollectionProgress.GetDiamondItemID(), TechTreeProgress.GetPotionItemID()];
        double deadline = Clock.RealTime + PetCurrencyTurnWaitSeconds;
        // Tries once a frame for up to 3 s; an account change ends it early with false.
        while (!held && IsSameAccount(owner, player) && Clock.RealTime < deadline)
        {
            held = TryTakeCurrencyTurn(owner, prerequisites, ref petCurrencyReservationToken, out petPendingCurrencySyncToken);
            if (!held)
                yield return Wait.Frame;
        }

        callback(held);
    }

    public void ReleasePetInteractionCurrencySync()
    {
        // Copied first, since the release still needs the owner after the field is cleared.
        SaveManager? owner = petCurrencyOwner;
        petCurrencyOwner = null;
        ReleaseCurrencyHold(owner, ref petCurrencyReservationToken, ref petPendingCurrencySyncToken);
    }
}
