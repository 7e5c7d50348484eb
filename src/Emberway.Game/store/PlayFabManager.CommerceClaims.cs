namespace Emberway.Game.Session.Client;

using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Platform;
using Emberway.Game.Presentation;
using Emberway.Game.Store;
using Emberway.Rules.Platform;

/// <summary>How a commerce claim is sent: the request, and the two answer handlers, exactly one of which is to run.</summary>
public delegate void CommerceClaimSender(
    ExecuteCloudScriptRequest request, Action<ExecuteCloudScriptResult> onResult, Action<PlayFabError> onError);

// The one way that claims touching the currencies reach the server: ad-paid redemptions, the pass and the supply line. The
// claim holds the store's currency turn, so that nothing else moves the currencies meanwhile, and a mutating claim whose
// outcome is never confirmed keeps holding it: the store stays shut until the next login settles what happened.
public sealed partial class PlayFabManager
{
    private const double CommerceTurnWaitSeconds = 8, CommerceResendPauseSeconds = 2;

    /// <param name="request">Resent unchanged, so that an operation id inside it stays the same.</param>
    /// <param name="action_apply">Applies an answer and runs the caller's own callback; true when that settles the claim.</param>
    /// <param name="action_failed">Runs once when the claim ends unsettled; told whether the server itself refused every send,
    /// since it could not save (see <see cref="GiveUpCall"/>), which settles that nothing changed.</param>
    /// <param name="action_visible">Whether the wait mask shows while the claim waits; never without one.</param>
    /// <param name="b_mutates">The call changes the server's state, so its outcome must be confirmed.</param>
    /// <param name="action_send">The backend's function call when absent.</param>
    /// <param name="transientRetries">Resends after a send that got no answer: 0 or 1.</param>
    /// <param name="action_rejected">Whether an answer that did not settle is still a definite refusal by the backend.</param>
    public IEnumerator<Wait> CommerceClaimRequestIE(
        ExecuteCloudScriptRequest request, Func<ExecuteCloudScriptResult, bool> action_apply, Action<bool> action_failed,
        Func<bool>? action_visible, bool b_mutates, CommerceClaimSender? action_send, double timeoutSeconds, int transientRetries,
        Func<ExecuteCloudScriptResult, bool>? action_rejected = null)
    {
        var turn = new CommerceCurrencyTurn(this, null);
        bool Visible() => action_visible?.Invoke() == true;
        try
        {
            double turnDeadline = Clock.RealTime + CommerceTurnWaitSeconds;
            turn.UpdateWait(Visible());
            while (!turn.TryEnter())
            {
                if (!turn.IsCurrent) yield break;
                if (b_storeGiftPackOutcomeUnknown || Clock.RealTime >= turnDeadline)
                {
                    turn.EndWait();
                    action_failed(false);
                    yield break;
                }

                turn.UpdateWait(Visible());
                yield return Wait.Frame;
            }

            CommerceClaimSender send = action_send ?? PlayFabClientAPI.ExecuteCloudScript;
            if (b_mutates) turn.MarkDispatched();
            ExecuteCloudScriptResult? response = null;
            bool b_accepting = true, b_finished = false, b_refusedForRoom = true;
            int lastAttempt = Math.Clamp(transientRetries, 0, 1);
            for (int attempt = 0; attempt <= lastAttempt; attempt++)
            {
                int tag = attempt;
                bool Takes() => b_accepting && tag == attempt && !b_finished && turn.IsCurrent;
                (b_finished, response) = (false, null);
                bool b_refused = false;
                try
                {
                    send(request, result =>
                    {
                        if (Takes()) (response, b_finished) = (result, true);
                    }, error =>
                    {
                        if (Takes()) (b_finished, b_refused) = (true, error.IsDiskFull());
                    });
                }
                catch (Exception failure)
                {
                    Log.Warning($"[Commerce] Claim dispatch failed: {failure.GetType().Name}");
                    b_finished = true;
                }

                double sendDeadline = Clock.RealTime + timeoutSeconds;
                while (!b_finished && turn.IsCurrent && Clock.RealTime < sendDeadline)
                {
                    turn.UpdateWait(Visible());
                    yield return Wait.Frame;
                }

                b_finished = true;
                b_refusedForRoom &= b_refused;
                if (!turn.IsCurrent) yield break;
                if (response is not null || attempt >= lastAttempt) break;

                double resendAt = Clock.RealTime + CommerceResendPauseSeconds;
                while (turn.IsCurrent && Clock.RealTime < resendAt)
                {
                    turn.UpdateWait(Visible());
                    yield return Wait.Frame;
                }

                if (!turn.IsCurrent) yield break;
            }

            b_accepting = false;
            turn.EndWait();
            if (response is { Error: null } && ApplyClaim(response))
            {
                turn.ConfirmOutcome();
                yield break;
            }

            bool refusedForRoom = response is null && b_refusedForRoom;
            if (refusedForRoom || (response is not null && action_rejected?.Invoke(response) == true)) turn.ConfirmOutcome();
            turn.Dispose();
            action_failed(refusedForRoom);
            if (b_storeGiftPackOutcomeUnknown) Prompts.Term("L_loc_network_relogin");
        }
        finally
        {
            turn.Dispose();
        }

        bool ApplyClaim(ExecuteCloudScriptResult result)
        {
            try
            {
                return action_apply(result);
            }
            catch (Exception failure)
            {
                Log.Warning($"[Commerce] Invalid claim receipt or local apply failed: {failure.GetType().Name}");
                return false;
            }
        }
    }
}
