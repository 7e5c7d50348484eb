/*
 * Remembers per account, in Prefs, that auto forge has been switched on, so that its guide stops.
 * Either the controller's ContinuousForgeChanged event or the regular check that finds auto forge
 * running leads to CompleteAutoGuide, which marks it in memory and saves a second later.
 * SaveAutoGuideProgress also runs on a pause and before another forge or account is followed, so a
 * waiting save is written early.
 */
namespace Emberway.Game.Forge.Guide;

using Emberway.Engine.Routines;
using Emberway.Game.Data;
using Emberway.Game.Session.Client;
using Emberway.Rules.Forge;

// The one thing that the tutorial stores: whether the account has switched auto forge on once.
public sealed partial class LobbyGuidePoint
{
    private const double SaveDelaySeconds = 1;

    private AutoForgeGuideProgress? autoGuideProgress;
    private Routine? co_saveAutoGuide;

    /// <summary>
    /// Created once and kept until Follow clears it, so freshAccount is judged by the state at the
    /// first call, not after later forges.
    /// </summary>
    private AutoForgeGuideProgress LoadAutoGuideProgress(ForgeSaveData state) => autoGuideProgress ??= new AutoForgeGuideProgress(
        guideAccountID, freshAccount: state is { FollowsTutorial: true, newPlayerForgeScriptActive: true, totalForgeCount: 0 });

    private void HandleContinuousForgeChanged(bool active)
    {
        if (active && guideController == ForgeLoopController.me && guideAccountID == PlayFabManager.playfabID)
            CompleteAutoGuide();
    }

    private void CompleteAutoGuide()
    {
        if (!LoadAutoGuideProgress(guideController!.State).TryComplete()) return;
        SetGuideTarget(null);

        // Not in this frame, which already writes the forge's journal.
        co_saveAutoGuide ??= AfterReal(SaveDelaySeconds, SaveAutoGuideProgress);
    }

    private void SaveAutoGuideProgress()
    {
        StopRoutine(ref co_saveAutoGuide);
        autoGuideProgress?.Save();
    }

    private sealed class AutoForgeGuideProgress
    {
        private readonly string? prefsKey;
        private bool hasPendingSave;

        /// <param name="freshAccount">A stored flag is then left over from an account that has been reset.</param>
        public AutoForgeGuideProgress(string accountID, bool freshAccount)
        {
            // Without an account ID the key stays null: completion holds in memory only and Save
            // writes nothing.
            if (string.IsNullOrEmpty(accountID)) return;
            prefsKey = "LobbyGuide.AutoForgeCompleted.V1." + accountID;
            // A stored 1 on a fresh account gives IsCompleted false with a save pending, so the
            // Save below writes 0 at once; otherwise it gives true and nothing to write.
            bool stored = Prefs.GetInt(prefsKey) == 1;
            (IsCompleted, hasPendingSave) = (stored && !freshAccount, stored && freshAccount);
            Save();
        }

        public bool IsCompleted { get; private set; }

        /// <returns>False when it was completed already.</returns>
        public bool TryComplete()
        {
            if (IsCompleted) return false;
            IsCompleted = hasPendingSave = true;
            return true;
        }

        public void Save()
        {
            if (!hasPendingSave || prefsKey is null) return;
            try
            {
                Prefs.SetInt(prefsKey, IsCompleted ? 1 : 0);
                Prefs.Save();
                // Cleared only after both writes, so after a caught error the next Save tries
                // again.
                hasPendingSave = false;
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[LobbyGuide] Unable to save auto guide progress; gameplay is unaffected: {error.Message}");
            }
        }
    }
}
