/*
 * Tracks how far a login has come and decides which replies still count. BeginNewLoginAttempt
 * drops what is outstanding and raises the attempt number; SendLogin then makes a backend call
 * with its own version and starts a watchdog on its stage. A reply is accepted only if a request
 * is pending and both its numbers are current, and accepting it clears the pending flag, so a late
 * or repeated reply is logged and dropped. Calls to the platform's provider follow the same rule
 * with a separate flag and version.
 */
namespace Emberway.Game.Session.Login;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Game.Data;
using Emberway.Game.Platform;
using Emberway.Rules.Platform;

// Stages, attempts and requests. A reply counts only while its attempt and its request version are still the current ones.
public sealed partial class LoginCheck
{
    private const string CallStage = "PF_CALL";
    private const double PLAYFAB_LOGIN_TIMEOUT_SECONDS = 10;

    private int _activeAttemptId;
    private string _activeStageCode = "";
    private double _activeStageStartTime;
    private Routine? _co_stageWatchdog;
    private LoginRequest _lastRequest = new("", "", 0, 0, 0);
    private bool b_playFabRequestPending;
    private int providerRequestVersion;
    private bool b_providerRequestPending;

    public void SetExternalLoadingStage(string code) => SetLoadingStage(code);

    /// <summary>
    /// Also restarts the stage's clock, from which the label and the watchdog measure, even when
    /// the same code is set again. The text joins code and attempt, as in "PF_CALL#3".
    /// </summary>
    private void SetLoadingStage(string code)
    {
        _activeStageCode = code;
        _activeStageStartTime = Clock.RealTime;
        string text = $"{code}#{_activeAttemptId}";
        TryResolveLoadingStageText()?.Text = text;
        Prefs.SetString("lastLoginStage", text);
        Log.Info($"[LoginStage] {code} attempt={_activeAttemptId}");
    }

    private void RefreshLoadingStageLabel()
    {
        if (TryResolveLoadingStageText() is not { } label)
            return;

        double elapsed = Clock.RealTime - _activeStageStartTime;
        label.Text = $"{_activeStageCode}#{_activeAttemptId} {elapsed:0.0}s";
        HeartbeatWaitPfRecovery(elapsed);
    }

    /// <summary>
    /// The label is optional. Once found it is kept; until then each call searches again, inactive
    /// nodes included.
    /// </summary>
    private Label? TryResolveLoadingStageText() => tx_loadingStage ??= Node.GetAllBelow<Label>(includeInactive: true)
        .Find(label => label.Node.Name.Contains("loadingStage", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The old requests are dropped before the number rises, and the stage is set after it, so that
    /// the label and the log show the new attempt. Callers pass the returned number on to work that
    /// has to notice when it is superseded.
    /// </summary>
    private int BeginNewLoginAttempt(string entry)
    {
        AbandonRequests();
        StopAutomaticLoginRetry();
        _pfCallTimeoutRetryCount = 0;
        _activeAttemptId++;
        SetLoadingStage(entry + "_BEGIN");
        return _activeAttemptId;
    }

    private bool IsCurrentLoginAttempt(int attemptId) => this.IsAlive() && attemptId == _activeAttemptId && !b_startToLobby;

    private void AbandonRequests()
    {
        InvalidatePlayFabRequest();
        InvalidateProviderRequest();
        StopStageWatchdog();
    }

    private void InvalidatePlayFabRequest() => b_playFabRequestPending = false;

    /// <summary>
    /// Raising the version does more than clear the flag: a provider routine still waiting sees
    /// that its version is old and stops.
    /// </summary>
    private void InvalidateProviderRequest()
    {
        b_providerRequestPending = false;
        providerRequestVersion++;
    }

    /// <summary>
    /// The flag is cleared only on acceptance. If version 3 is answered while version 4 is pending,
    /// the reply is refused and version 4 can still be accepted.
    /// </summary>
    private bool TryCompletePlayFabRequest(int attemptId, int version)
    {
        bool accepted = b_playFabRequestPending && IsCurrentLoginAttempt(attemptId) && version == _lastRequest.Version;
        b_playFabRequestPending &= !accepted;
        return accepted;
    }

    private bool TryCompleteProviderRequest(int attemptId, int version)
    {
        bool accepted = b_providerRequestPending && IsCurrentLoginAttempt(attemptId) && version == providerRequestVersion;
        b_providerRequestPending &= !accepted;
        return accepted;
    }

    /// <summary>Makes one login call under the watchdog, and passes on its reply if that is still wanted.</summary>
    private void SendLogin(string operation, Action<Action<SessionResult>, Action<PlayFabError>> send, Action? onAccepted = null)
    {
        LoginRequest request = BeginPlayFabRequest(operation);
        SetLoadingStage(CallStage);
        // The stage must be set first, since the watchdog compares its code and counts from its
        // start.
        StartStageWatchdog(request.Attempt, CallStage, PLAYFAB_LOGIN_TIMEOUT_SECONDS, OnPfCallTimeout);
        send(result =>
        {
            if (!RecordPlayFabResponse(request, null, result.PlayFabId != ""))
                return;

            // A reply without an account id is still accepted and passed to OnLoginSuccess, but
            // nothing such as a typed password is remembered for it.
            if (result.PlayFabId != "")
                onAccepted?.Invoke();
            OnLoginSuccess(result);
        }, error =>
        {
            if (RecordPlayFabResponse(request, error, hasResult: false))
                OnLoginFailure(error);
        });
    }

    private LoginRequest BeginPlayFabRequest(string operation)
    {
        string host;
        try
        {
            // The host serves only the log, so a failure to build the address must not stop the
            // login.
            host = LoginAudit.GetLoginDiagnosticHost(PlayFabClientAPI.FullAddress(Wire.CallPath + operation));
        }
        catch (Exception)
        {
            host = "unavailable";
        }
        b_playFabRequestPending = true;
        // The version rises with each backend call and is not reset by a new attempt, so two calls
        // within one attempt can still be told apart.
        _lastRequest = new LoginRequest(operation, host, _activeAttemptId, _lastRequest.Version + 1, Clock.RealTime);
        LoginAudit.LogPlayFabRequest("request_begin", _lastRequest, "pending");
        return _lastRequest;
    }

    private bool RecordPlayFabResponse(LoginRequest request, PlayFabError? error, bool hasResult)
    {
        bool accepted = TryCompletePlayFabRequest(request.Attempt, request.Version);
        string outcome = error is not null ? "error" : hasResult ? "success" : "empty_response";
        LoginAudit.LogPlayFabRequest(accepted ? "response_received" : "response_ignored", request, outcome, error);
        return accepted;
    }

    private void StartStageWatchdog(int attemptId, string expectedStage, double timeout, Action onTimeout)
    {
        StopStageWatchdog();
        _co_stageWatchdog = StartRoutine(StageWatchdogIE(attemptId, expectedStage, timeout, onTimeout));
    }

    private void StopStageWatchdog() => StopRoutine(ref _co_stageWatchdog);

    private IEnumerator<Wait> StageWatchdogIE(int attemptId, string expectedStage, double timeout, Action onTimeout) =>
        StageWatchdog.Watch(
            () => _activeAttemptId == attemptId && string.Equals(_activeStageCode, expectedStage, StringComparison.Ordinal),
            () => Clock.RealTime - _activeStageStartTime,
            timeout,
            () =>
            {
                // Cleared before the callback runs: if that starts another watchdog, clearing
                // afterwards would lose the new routine's handle and it could no longer be
                // stopped.
                _co_stageWatchdog = null;
                SetLoadingStage(expectedStage + "_TO");
                onTimeout();
            });
}
