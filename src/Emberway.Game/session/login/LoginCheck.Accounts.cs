using System.Globalization;
using System.Security.Cryptography;

namespace Emberway.Game.Session.Login;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data;
using Emberway.Game.Platform;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Store.Pages;
using Emberway.Rules.Platform;

// Registering, linking an e-mail address to a guest, and recovering a password.
public sealed partial class LoginCheck
{
    private const int RecoveryMailsPerDay = 5;
    private const string NetworkErrorTerm = "L_er_network";
    private const string LinkedTerm = "L_lgn_linkok";

    /// <summary>What a login, or a call of its session, of a banned account is told.</summary>
    internal const string BannedTerm = "L_lgn_banned";

    internal const string TooManyTriesTerm = "L_lgn_too_many";

    /// <summary>Linking ends the lobby, and its toast with it, so the login scene shows that toast again.</summary>
    private static bool b_justLinked;

    /// <summary>Why the last session was ended without its popup, to be said again once the login scene is up.</summary>
    private static string? s_sessionEndReason;

    /// <summary>Counts something against a limit for the local day, and says whether the limit had been reached.</summary>
    public static bool ToDayCountOver(string countKey, string dateKey, int limit, bool checkOnly)
    {
        string today = Clock.LocalNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        int count = SaveFile.Load(countKey, 0);
        bool reached = count >= limit && SaveFile.Load(dateKey, "") == today;
        if (!reached && !checkOnly)
        {
            // The count goes first. A write cut short after it leaves the old day, under which a full count locks nothing
            // today; the day written alone would date yesterday's full count today.
            try
            {
                SaveFile.Save(countKey, count >= limit ? 0 : count + 1);
                SaveFile.Save(dateKey, today);
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                // A full disk must not stop the login or the mail that asks, whose wait would then stay up; the server
                // holds its own limits.
                Log.Warning($"[Login] The day's count could not be saved: {error.Message}");
            }
        }

        return reached;
    }

    public static string GetRandomString(int length, bool digits, bool lowerCase, bool upperCase, bool specials, string custom) =>
        RandomNumberGenerator.GetString(
            custom
            + (digits ? "0123456789" : "")
            + (lowerCase ? "abcdefghijklmnopqrstuvwxyz" : "")
            + (upperCase ? "ABCDEFGHIJKLMNOPQRSTUVWXYZ" : "")
            + (specials ? "!\"#$%&'()*+,-./:;<=>?@[\\]^_`{|}~" : ""), length);

    public void Btn_Register()
    {
        if (b_startToLobby || !CheckRegistrationForm() || !RequireServerID())
            return;

        UIManager.openWait = true;
        var request = new RegisterPlayFabUserRequest
        {
            Email = email_regId.Text,
            Password = email_regPassword.Text,
            Username = NewUsername(),
            TitleId = serverID,
        };
        PlayFabClientAPI.RegisterPlayFabUser(
            request, result => OnRegisterSuccess(request, result), error => OnRegisterFailure(request.Email, error));
    }

    /// <summary>Links the typed e-mail address and password to the account that is logged in.</summary>
    public void Btn_BlindEmail()
    {
        // The wait mask stops the mouse, but not the Enter key.
        if (UIManager.openWait || !CheckRegistrationForm())
            return;

        UIManager.openWait = true;
        var request = new AddUsernamePasswordRequest
        {
            Email = email_regId.Text,
            Password = email_regPassword.Text,
            Username = NewUsername(),
        };
        // The reply belongs to the session that asked, which ends with its backend client. One that comes later would end
        // the next account's lobby, replace its remembered login and clear a wait that is no longer its own.
        (int session, PlayFabManager asker) = (PlayFabClientAPI.SessionNumber, Client);
        bool Stale()
        {
            bool stale = session != PlayFabClientAPI.SessionNumber || PlayFabManager.me != asker;
            if (stale)
                Log.Info("[Login] A link answered after its session ended is left alone");
            return stale;
        }

        PlayFabClientAPI.AddUsernamePassword(request,
            _ =>
            {
                if (!Stale())
                    OnAddSuccess(request);
            },
            error =>
            {
                if (!Stale())
                    OnAddFailure(request.Email, error);
            });
    }

    /// <summary>Closes the linking panel, which keeps no password for whoever opens it next.</summary>
    public void ClosePanel()
    {
        if (!this.IsAlive())
            return;

        InputField.Focused?.Blur();
        email_regPassword.Text = "";
        UIManager.uiManager?.CloseOnceUI(Node);
    }

    public void SendRecoveryEmail()
    {
        string? problem = TypedEmail == "" ? "L_lgn_backm" : EmailProblem(TypedEmail);
        if (problem is null
            && ToDayCountOver("SendRecoveryEmail", "SendRecoveryEmailDate", RecoveryMailsPerDay, checkOnly: false))
            problem = "L_todayismax";
        if (problem is not null)
        {
            Prompts.Term(problem);
            return;
        }

        UIManager.openWait = true;
        PlayFabClientAPI.SendAccountRecoveryEmail(
            new SendAccountRecoveryEmailRequest { Email = TypedEmail, TitleId = serverID, Language = UI_TiaoKuan.PageLanguage },
            SendEmailSuccess, SendEmailFailure);
    }

    private static string NewUsername() =>
        GetRandomString(12, digits: true, lowerCase: true, upperCase: true, specials: false, "QP");

    private static string? EmailProblem(string email) => email == "" ? "L_lgn_zh" : email.Contains('@') ? null : "L_lgn_maer";

    private static string? PasswordProblem(string password) =>
        password == "" ? "L_lgn_mm" : password.Length < Wire.ShortestPassword ? "L_lgn_cder" : null;

    private bool CheckRegistrationForm()
    {
        string? problem = EmailProblem(email_regId.Text) ?? PasswordProblem(email_regPassword.Text);
        if (problem is not null)
            Prompts.Term(problem);
        return problem is null;
    }

    /// <summary>A registration is also the login; no other call follows.</summary>
    private void OnRegisterSuccess(RegisterPlayFabUserRequest request, SessionResult result)
    {
        UIManager.openWait = false;
        if (b_startToLobby || !this.IsAlive())
            return;

        b_startToLobby = true;
        AbandonRequests();
        lastSuccessfulLoginMode = ActiveLoginMode.Email;
        EnterAccount(result);
        RememberEmailLogin(request.Email, request.Password);
        Prefs.SetInt("loginWithGoogle", 0);
        StartRoutine(OnRegisterSuccessIE());
    }

    private IEnumerator<Wait> OnRegisterSuccessIE()
    {
        yield return Wait.Frame;
        Prompts.Long(LG.St("L_lgn_mok"));
        Client.SetUserAge("20");
        LoginSet();
    }

    private void OnRegisterFailure(string email, PlayFabError error)
    {
        ShowWaitAni(false);
        UIManager.openWait = false;
        bool taken = error.ErrorMessage == Wire.EmailTaken;
        if (taken)
            FillLoginForm(email, "");
        Prompts.Long(TooManyTries(error)
            ?? LG.St(taken ? "L_lgn_samem" : IsTransient(error) ? NetworkErrorTerm : "L_lgn_samec"));
    }

    private void OnAddSuccess(AddUsernamePasswordRequest request)
    {
        UIManager.openWait = false;
        Prompts.Long(LG.St(LinkedTerm));
        Prefs.SetInt("anonymousModeGameTime", 0);
        RememberEmailLogin(request.Email, request.Password);
        if (InLobby)
        {
            UI_LinkAccount.me.OrNull()?.SetLinkButtonShow();
            b_justLinked = true;
            Client.ErrorToRetrun(b_frmSignOut: false);
        }

        ClosePanel();
    }

    /// <summary>
    /// A session that ends without its popup says why in a toast, which goes with the lobby a moment later; the login scene
    /// says it again.
    /// </summary>
    public static void RepeatOnLogin(string reason) => s_sessionEndReason = reason;

    private static void RepeatLobbyToasts()
    {
        if (b_justLinked)
            Prompts.Long(LG.St(LinkedTerm));
        if (s_sessionEndReason is { } reason)
            Prompts.Long(reason);
        (b_justLinked, s_sessionEndReason) = (false, null);
    }

    private void OnAddFailure(string email, PlayFabError error)
    {
        UIManager.openWait = false;
        // A session that the server has ended, or whose account it has banned, is told by its popup, as any call's refusal of
        // it is: a network error would have the player try again with no link that could pass.
        if (error.IsSessionRefused() && Client.EndSessionEndedByServer(error))
        {
            ClosePanel();
            return;
        }

        switch (error.ErrorMessage)
        {
            case Wire.EmailTaken:
                Prompts.Notice("L_lgn_linksame");
                FillLoginForm(email, "");
                break;
            case Wire.AlreadyLinked:
                Client.anonymousMode = false;
                Prompts.Notice("L_youkeyiblindmail");
                ClosePanel();
                break;
            default:
                Prompts.Long(TooManyTries(error)
                    ?? LG.St(error.Error == BackendErrorCode.InvalidParams ? "L_lgn_maer" : NetworkErrorTerm));
                break;
        }
    }

    private static void SendEmailSuccess(EmptyResult result)
    {
        UIManager.openWait = false;
        Prompts.Notice("L_lgn_mimachongz");
    }

    private static void SendEmailFailure(PlayFabError error)
    {
        string message = error.ErrorMessage;
        Log.Info(message);
        Prompts.Long(message.Contains("PlayFab") ? message.Replace("PlayFab", "ROVOVORIDIZOROD")
            : TooManyTries(error) ?? LG.St(NetworkErrorTerm));
        UIManager.openWait = false;
    }

    /// <summary>
    /// The server's limit on logins, guesses and mails from one address is reached: said with the time it asks to wait,
    /// since trying again at once, as a network error would have the player do, is refused the same way. Null otherwise.
    /// </summary>
    private static string? TooManyTries(PlayFabError error) => error.Error == BackendErrorCode.APIRequestLimitExceeded
        ? LG.Fill(TooManyTriesTerm, UI_TimeTextShow.Left((int)Math.Ceiling((error.RetryAfterSeconds ?? 60) / 60.0)))
        : null;
}
