namespace Emberway.Game.Session.Login;

using Emberway.Engine.App;
using Emberway.Engine.Routines;
using Emberway.Game.Platform;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;

// What follows a login call that failed in transport: retries, the direct address, and the relogin after a language change.
public sealed partial class LoginCheck
{
    private const int PF_CALL_TIMEOUT_MAX_RETRIES = 3;
    private const double MINIGAME_AUTO_RETRY_BASE_DELAY = 1.5;
    private const double MINIGAME_AUTO_RETRY_MAX_DELAY = 20;
    private const int HighestAutoRetryCount = 14;

    private static ActiveLoginMode lastSuccessfulLoginMode;
    private static ActiveLoginMode languageReloginMode;
    private static bool b_languageReloginRequested;

    private bool b_languageRelogin;

    /// <summary>
    /// The last accepted login was the relogin that a change of language makes: it goes on with the session before it
    /// rather than beginning one.
    /// </summary>
    public static bool ContinuedSession { get; private set; }
    private int _pfCallTimeoutRetryCount;

    /// <summary>The backend address that is in use in place of the standard one, if any.</summary>
    private string? _proxyOverrideUrl;

    private Routine? _co_miniGameAutoRetry;
    private int _miniGameAutoRetryCount;

    /// <summary>Makes the next login scene log in as before, without the player and for as long as it takes.</summary>
    public static void RequestLanguageRelogin()
    {
        b_languageReloginRequested = true;
        languageReloginMode = lastSuccessfulLoginMode;
    }

    private void RestoreLanguageRelogin(bool fromSignOut)
    {
        b_languageRelogin = b_languageReloginRequested && !fromSignOut;
        b_languageReloginRequested = false;
        if (b_languageRelogin)
            _activeLoginMode = languageReloginMode;
    }

    private void CompleteLoginRecovery()
    {
        if (b_languageRelogin) Prompts.TriedAgain();
        ContinuedSession = b_languageRelogin;
        EndLanguageRelogin();
        InvalidateProviderRequest();
        lastSuccessfulLoginMode = _activeLoginMode;
    }

    private void EndLanguageRelogin()
    {
        b_languageRelogin = false;
        StopAutomaticLoginRetry();
    }

    /// <summary>Follows a time-out, an empty reply and every transient error.</summary>
    private void OnPfCallTimeout()
    {
        string outcome = _activeStageCode switch
        {
            "PF_CALL_TO" => "watchdog_timeout",
            "PF_OK_NULL" => "empty_response",
            _ => "error_response",
        };
        LoginAudit.LogPlayFabRequest("retry", _lastRequest, outcome);
        InvalidatePlayFabRequest();
        bool usedUp = ++_pfCallTimeoutRetryCount > PF_CALL_TIMEOUT_MAX_RETRIES;
        Log.Warning($"[Login] OnPfCallTimeout  retry={_pfCallTimeoutRetryCount}/{PF_CALL_TIMEOUT_MAX_RETRIES}");

        if (CanAutomaticallyRetryLogin())
        {
            // Past its first retries the relogin goes on behind its wait panel: the player is told why it lasts.
            if (usedUp)
            {
                TryFallbackToDirectPlayFabUrl();
                Prompts.TryingAgain();
            }
            TryStartMiniGameAutoRetry("PF_RETRY");
            return;
        }

        // The wait panel stays while the game tries again by itself: the login panel beneath would offer buttons that start
        // the attempt over, and a form whose edits the next try would send. The player is asked only at the give-up.
        SetLoadingStage(usedUp ? "PF_RETRY_OUT" : $"PF_RETRY{_pfCallTimeoutRetryCount}");
        if (!usedUp)
        {
            ReLogin();
        }
        else if (TryFallbackToDirectPlayFabUrl())
        {
            Prompts.Strong(LG.St("L_loc_network_retry"));
            ReLogin();
        }
        else
        {
            ShowRetryLoginPanel(LG.StOr("L_loc_network_timeout", NetworkErrorTerm));
        }
    }

    private void ReLogin()
    {
        switch (_activeLoginMode)
        {
            case ActiveLoginMode.Provider:
                StartRoutine(InvokeProviderLoginAsync(_activeAttemptId));
                break;
            case ActiveLoginMode.Anonymous:
                LoginWithAnonyMode(createNew: true);
                break;
            case ActiveLoginMode.Email when TypedEmail != "" && TypedPassword != "":
                LoginWithEmailAddress();
                break;
            default:
                // No retry brings back an address or a password that the remembered record lost: the relogin ends here,
                // or it would try again for ever behind its wait panel, and the player logs in from the form.
                if (_activeLoginMode == ActiveLoginMode.Email)
                    EndLanguageRelogin();
                ShowRetryLoginPanel(
                    LG.St(_activeLoginMode == ActiveLoginMode.Email ? "L_loc_login_info_lost" : "L_loc_network_relogin"));
                break;
        }
    }

    private void ShowRetryLoginPanel(string prompt)
    {
        if (TryStartMiniGameAutoRetry("RETRY_PANEL"))
        {
            Prompts.Strong(prompt);
            return;
        }

        ShowWaitAni(false);
        btn_bigAnonymous?.SetActive(true);
        Prompts.Long(prompt);
    }

    private void ApplyPlayFabApiUrlOverride()
    {
        try
        {
            PlayFabClientAPI.Address = PlayFabClientAPI.StandardAddress;
            string address = (currentPlatformCach?.playFabApiUrlOverride ?? "").Trim().TrimEnd('/');
            if (address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                PlayFabClientAPI.Address = _proxyOverrideUrl = address;
                Log.Info($"[Login] PlayFab API URL override -> {address}");
            }
            else if (address != "")
            {
                Log.Warning($"[Login] playFabApiUrlOverride 必须以 https:// 开头，忽略：{address}");
            }
        }
        catch (Exception e)
        {
            Log.Warning("[Login] ApplyPlayFabApiUrlOverride exception: " + e.Message);
        }
    }

    /// <summary>Drops a proxy that keeps failing, at most once, and gives the direct address a full set of retries.</summary>
    private bool TryFallbackToDirectPlayFabUrl()
    {
        if (_proxyOverrideUrl is null)
            return false;

        try
        {
            PlayFabClientAPI.Address = PlayFabClientAPI.StandardAddress;
            SetLoadingStage("PF_FALLBACK_DIRECT");
            Log.Warning($"[Login] PlayFab 反代 {_proxyOverrideUrl} 连续失败，已降级直连 {PlayFabClientAPI.Address}");
        }
        catch (Exception e)
        {
            Log.Warning("[Login] TryFallbackToDirectPlayFabUrl exception: " + e.Message);
            return false;
        }
        finally
        {
            _proxyOverrideUrl = null;
        }
        _pfCallTimeoutRetryCount = 0;
        return true;
    }

    private bool CanAutomaticallyRetryLogin() => b_languageRelogin && !SignedOut;

    /// <returns>Whether the failure is taken care of, so that the player need not be asked.</returns>
    private bool TryStartMiniGameAutoRetry(string reason)
    {
        if (!CanAutomaticallyRetryLogin())
            return false;

        if (!b_startToLobby && _co_miniGameAutoRetry is null)
        {
            AbandonRequests();
            _co_miniGameAutoRetry = StartRoutine(AutomaticRetryIE(reason));
        }

        return true;
    }

    private void StopAutomaticLoginRetry() => StopRoutine(ref _co_miniGameAutoRetry);

    private IEnumerator<Wait> AutomaticRetryIE(string reason)
    {
        int count = _miniGameAutoRetryCount = Math.Min(_miniGameAutoRetryCount + 1, HighestAutoRetryCount);
        int attemptId = _activeAttemptId;
        bool StillWanted() => IsCurrentLoginAttempt(attemptId) && CanAutomaticallyRetryLogin();

        SetLoadingStage($"MG_RT{count}_{reason}");
        ShowWaitAni(true);
        btn_bigAnonymous?.SetActive(false);
        double due = Clock.RealTime + Math.Min(count * MINIGAME_AUTO_RETRY_BASE_DELAY, MINIGAME_AUTO_RETRY_MAX_DELAY);
        yield return Wait.Until(() => Clock.RealTime >= due || !StillWanted());

        _co_miniGameAutoRetry = null;
        if (!StillWanted())
            yield break;

        SetLoadingStage($"MG_RT{count}_GO");
        if (_didInit && _activeLoginMode != ActiveLoginMode.None)
        {
            ReLogin();
            yield break;
        }

        _didInit = _initTriggered = false;
        EnsureRunner().Begin(this);
    }
}
