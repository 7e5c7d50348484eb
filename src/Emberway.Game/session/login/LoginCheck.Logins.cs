/*
 * Starts a login as a guest, by e-mail or through the platform's provider, and handles its
 * failure. Each way begins a new attempt before it calls anything; a provider login first waits
 * for the provider and its answer, then logs in to the backend with the id it was given. All three
 * end in SendLogin, which passes accepted errors to OnLoginFailure. That method either takes the
 * path of a timeout, tries an automatic retry, or ends the attempt through FailureSet with a
 * message. Wrong passwords are counted per address and day, and a used-up count stops an e-mail
 * login before any call.
 */
using System.Text.RegularExpressions;

namespace Emberway.Game.Session.Login;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Game.Data;
using Emberway.Game.Platform;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Publisher;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Rules.Platform;

// The three ways in: as a guest, by e-mail, and through the platform's provider.
public sealed partial class LoginCheck
{
    /// <summary>
    /// The sixth counted failure brings the count to 6; while its stored date is today, Btn_Login
    /// refuses that address without asking the server.
    /// </summary>
    private const int WrongPasswordsPerDay = 6;
    private const double ProviderInitTimeLimit = 12;
    private const double ProviderLoginTimeLimit = 15;

    private string TypedEmail => email_id?.Text ?? "";

    private string TypedPassword => email_password?.Text ?? "";

    public void Btn_AnonyMousLogin()
    {
        if (b_startToLobby)
            return;

        _activeLoginMode = ActiveLoginMode.Anonymous;
        BeginNewLoginAttempt("ANON");
        ShowWaitAni(true);
        LoginWithAnonyMode(createNew: true);
    }

    public void Btn_Login()
    {
        if (b_startToLobby)
            return;

        if ((TypedEmail == "" ? "L_lgn_zh" : PasswordProblem(TypedPassword)) is { } problem)
        {
            Prompts.Term(problem);
            CheckEmptyActive();
        }
        else if (WrongPasswordsUsedUp(checkOnly: true))
        {
            ShowWaitAni(false);
            Prompts.Term("L_todayismax");
        }
        else
        {
            ShowWaitAni(true);
            _activeLoginMode = ActiveLoginMode.Email;
            BeginNewLoginAttempt("EMAIL");
            LoginWithEmailAddress();
        }
    }

    /// <summary>
    /// The attempt begins before the routine starts, so a second press at once makes the first
    /// routine superseded.
    /// </summary>
    public void Btn_DouyinLogin() => StartRoutine(InvokeProviderLoginAsync(BeginNewLoginAttempt("SDK")));

    /// <summary>
    /// Forgets this device's settings, but never what cannot be had back: the guest id, the accounts' journals and what
    /// the payment events keep of each purchase. Nor a sign-out: a player who signed out and then mistyped an address
    /// would otherwise be logged in as the guest at the next start.
    /// </summary>
    public void ClearData(bool returnToLogin)
    {
        foreach (string key in Settings.ListKeys())
        {
            // The pattern is not anchored, so a key is kept if 16 capital hex digits stand
            // anywhere in it.
            if (key is not (DefaultSdkProvider.CustomIdKey or SignedOutKey) && !AccountIdInKey().IsMatch(key)
                && !ZqSdk.IsPaymentEventKey(key))
                Prefs.DeleteKey(key);
        }

        foreach (string key in new[] { "saveByte", "selectTeamID", "useBeiJingURL" })
            SaveFile.Delete(key);
        if (returnToLogin)
            Client.ErrorToRetrun(b_frmSignOut: true);
    }

    private static string GuestId() => DefaultSdkProvider.GetOrCreateGuestCustomID(PlayFabManager.GetDeviceID);

    private void LoginWithAnonyMode(bool createNew)
    {
        if (RequireServerID())
            LoginWithCustomIdInternal(GuestId(), createNew, anonymous: true);
    }

    /// <summary>
    /// Serves guests and provider accounts alike. The anonymous flag is set before the call, not
    /// when the reply comes.
    /// </summary>
    private void LoginWithCustomIdInternal(string id, bool createAccount, bool anonymous)
    {
        Client.anonymousMode = anonymous;
        var request = new LoginWithCustomIDRequest { CustomId = id, CreateAccount = createAccount, TitleId = serverID };
        SendLogin("LoginWithCustomID", (done, failed) => PlayFabClientAPI.LoginWithCustomID(request, done, failed));
    }

    private void LoginWithEmailAddress()
    {
        if (!RequireServerID())
            return;

        // The pair is remembered only once the backend has accepted it, so that a typo cannot replace a good one.
        var request = new LoginWithEmailAddressRequest { Email = TypedEmail, Password = TypedPassword, TitleId = serverID };
        // The reply handler uses the request's own address and password, so what is remembered is
        // what the server accepted, even if the fields have been edited meanwhile.
        SendLogin("LoginWithEmailAddress", (done, failed) => PlayFabClientAPI.LoginWithEmailAddress(request, done, failed),
            onAccepted: () => RememberEmailLogin(request.Email, request.Password));
    }

    private static void RememberEmailLogin(string email, string password)
    {
        Client.anonymousMode = false;

        // A full disk must not cost the player a login that has already succeeded.
        Guard.Run(() => Client.SaveAccount(email, password));
    }

    /// <summary>
    /// Callers may already have put up the wait animation, so a refusal has to take it down here.
    /// </summary>
    private bool RequireServerID()
    {
        if (serverID != "")
            return true;

        ShowWaitAni(false);
        Prompts.Long(LG.St("L_loc_server_config_error"));
        return false;
    }

    private IEnumerator<Wait> InvokeProviderLoginAsync(int attemptId)
    {
        _activeLoginMode = ActiveLoginMode.Provider;
        InvalidateProviderRequest();
        int version = providerRequestVersion;
        // The attempt number catches a newer login of any kind; the version also catches a second
        // provider run or an invalidation within the same attempt.
        bool Superseded() => !IsCurrentLoginAttempt(attemptId) || version != providerRequestVersion;
        static bool ProviderReady() => SDKManager.me.OrNull() is { IsReady: true };

        ShowWaitAni(true);
        SetLoadingStage("SDK_WAIT_INIT");
        yield return Wait.Until(() => Superseded() || ProviderReady(), ProviderInitTimeLimit);
        // This comes before the readiness test: a superseded routine must not show its own failure
        // over the newer attempt.
        if (Superseded())
            yield break;
        if (!ProviderReady())
        {
            Log.Warning("[Login] SDK initialization timed out; refusing an uninitialized fallback provider.");
            _didInit = _initTriggered = false;
            GiveUpStartup("SDK_INIT_TO");
            yield break;
        }

        LoginResult? result = null;
        AskProvider(attemptId, version, answer => result = answer);
        // Ends on an accepted answer, a failed start, a newer attempt or the time limit. The flag,
        // still set only in the last case, tells OnProviderLoginEnded which it was.
        yield return Wait.Until(() => Superseded() || !b_providerRequestPending, ProviderLoginTimeLimit);
        if (!Superseded())
            OnProviderLoginEnded(result);
    }

    private void AskProvider(int attemptId, int version, Action<LoginResult> onAnswer)
    {
        SetLoadingStage("SDK_LOGIN");
        // Set before the call, because a provider may answer from within Login; with the flag
        // still down, that answer would be refused.
        b_providerRequestPending = true;
        try
        {
            SDKManager.Current!.Login(answer =>
            {
                if (TryCompleteProviderRequest(attemptId, version))
                    onAnswer(answer);
            });
        }
        catch (Exception exception)
        {
            Log.Warning($"[Login] SDK login failed to start: {exception.GetType().Name}");
            // With the flag down and no result, the wait ends at once and the player sees the
            // general failure text instead of waiting out the limit.
            b_providerRequestPending = false;
        }
    }

    private void OnProviderLoginEnded(LoginResult? result)
    {
        if (b_providerRequestPending)
        {
            // An answer that comes after the timeout now carries an old version and is refused, so
            // it cannot log in behind the retry panel.
            InvalidateProviderRequest();
            SetLoadingStage("SDK_TO");
            ShowRetryLoginPanel(LG.St("L_loc_login_timeout"));
        }
        else if (result is { Success: true })
        {
            SetLoadingStage("SDK_OK");
            LoginWithProviderResult(result);
        }
        else
        {
            SetLoadingStage("SDK_FAIL");
            ShowRetryLoginPanel(result?.ErrorMsg is { Length: > 0 } message ? message : LG.St("L_loc_login_failed"));
        }
    }

    /// <summary>
    /// An empty platform id is accepted only from a guest login outside a language relogin, and is
    /// then replaced by this device's guest id. For any other method that would put the player into
    /// a different account, so the login is refused.
    /// </summary>
    private void LoginWithProviderResult(LoginResult result)
    {
        if (result.PlatformId == "" && b_languageRelogin)
        {
            SetLoadingStage("SDK_OK_EMPTY_PID");
            ShowRetryLoginPanel(LG.St("L_loc_network_retry"));
        }
        else if (result.PlatformId == "" && result.Method != LoginMethod.Guest)
        {
            Log.Error("[InvokeProviderLoginAsync] 平台账号登录成功但 PlatformId 为空，拒绝降级为设备游客账号");
            ShowWaitAni(false);
            Prompts.Long(LG.St(NetworkErrorTerm));
        }
        else
        {
            string id = result.PlatformId == "" ? GuestId() : result.PlatformId;
            // Whether the account counts as anonymous follows from the id's prefix, not from the
            // login method.
            LoginWithCustomIdInternal(id, createAccount: true, anonymous: id.StartsWith("dy_anon_", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The order matters: transient errors are taken out first, so that a lost connection is
    /// neither counted as a wrong password nor clears the settings.
    /// </summary>
    private void OnLoginFailure(PlayFabError error)
    {
        StopStageWatchdog();
        SetLoadingStage("PF_FAIL");
        LoginAudit.LogFailure(error);
        if (IsTransient(error))
        {
            OnPfCallTimeout();
        }
        else if (error is { ErrorMessage: Wire.UserNotFound } or { Error: BackendErrorCode.AccountNotFound })
        {
            // Read before FailureSet, which ends the relogin. An account not found during a
            // relogin leaves the settings alone.
            bool wasRelogin = b_languageRelogin;
            FailureSet("L_lgn_nomm");
            if (!wasRelogin)
                ClearData(returnToLogin: false);
        }
        else if (error.ErrorMessage == Wire.WrongCredentials || (int)error.Error is 1003 or 1005 or 1008 or 1142)
        {
            FailureSet("L_lgn_nomc");
            // Called for its counting; the result is not needed. FailureSet has emptied the
            // password but not the address, which the count's key is made from.
            WrongPasswordsUsedUp(checkOnly: false);
        }
        else if (error.Error == BackendErrorCode.AccountBanned)
        {
            // Said as it is: a network error would have the player try again and again, with no login that could pass.
            FailureSet(BannedTerm);
        }
        else if (!TryStartMiniGameAutoRetry("PF_SERVICE_FAIL"))
        {
            // TooManyTries gives null for anything but the request limit, and the network text is
            // used then. A wait of 90 seconds is rounded up to 2 minutes.
            FailureSet(NetworkErrorTerm, TooManyTries(error));
        }
    }

    /// <summary>
    /// Messages must match in full here. An HTTP 500 whose error code and text are not listed is
    /// not transient, though the log calls it "service_unavailable".
    /// </summary>
    private static bool IsTransient(PlayFabError error) => error.HttpCode == 0
        || error.Error is BackendErrorCode.ConnectionError or BackendErrorCode.ServiceUnavailable
            or BackendErrorCode.DownstreamServiceUnavailable
        || error.ErrorMessage is "Cannot resolve destination host" or "Failed to receive data"
            or "Unable to complete SSL connection" or "Cannot connect to destination host";

    /// <summary>Ends the attempt for good and leaves the next step to the player.</summary>
    /// <param name="text">What to say in place of the term's text.</param>
    private void FailureSet(string term, string? text = null)
    {
        EndLanguageRelogin();
        ShowWaitAni(false);
        UIManager.openWait = false;
        email_password?.Text = "";
        if (_activeLoginMode != ActiveLoginMode.Email)
            btn_bigAnonymous?.SetActive(true);
        Prompts.Long(text ?? LG.St(term));
    }

    /// <summary>
    /// Each typed address has its own count and date. With checkOnly nothing is written; without
    /// it, one more failure is counted unless today's limit is already reached.
    /// </summary>
    private bool WrongPasswordsUsedUp(bool checkOnly) =>
        ToDayCountOver(TypedEmail + "_errPass_Count", TypedEmail + "_errPass_Day", WrongPasswordsPerDay, checkOnly);

    /// <summary>Every journal's key holds the id of its account.</summary>
    [GeneratedRegex("[0-9A-F]{16}")]
    private static partial Regex AccountIdInKey();
}
