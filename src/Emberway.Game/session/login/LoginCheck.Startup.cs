namespace Emberway.Game.Session.Login;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Scenes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Assets;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Game.Store;

// Waiting for the services, and choosing how to log in.
public sealed partial class LoginCheck
{
    private const string WaitStage = "WAIT_PF";
    private const string InitTimeoutTerm = "L_loc_login_init_timeout";
    private const double ClientTimeLimit = 10;
    private const double HeartbeatTimeLimit = 12;

    /// <summary>When to look for a missing backend client again, in seconds.</summary>
    private static readonly double[] ClientRechecks = [0.5, 3];

    private static LoginInitRunner? s_runner;

    private bool _didInit;
    private bool _initTriggered;
    private double _hb_lastWaitPfEnsureRt;
    private bool _hb_waitPfTimedOut;

    private static LoginInitRunner EnsureRunner()
    {
        if (!s_runner.IsAlive())
        {
            s_runner = new Node(nameof(LoginInitRunner)).Add<LoginInitRunner>();
            s_runner.Node.KeepAcrossScenes();
        }

        return s_runner;
    }

    private IEnumerator<Wait> InitIE()
    {
        SetLoadingStage("INITIE");
        ShowHideLoginPannle(false);
        SetLoadingStage(WaitStage);
        (_hb_waitPfTimedOut, _hb_lastWaitPfEnsureRt) = (false, 0);
        yield return Wait.For(WaitForClientIE());
        if (!PlayFabManager.me.IsAlive())
        {
            GiveUpStartup("WAIT_PF_TO");
            yield break;
        }

        // The platform's switches are the build's, whatever the provider does: a provider that fails to start leaves the
        // guest button, and the session that it opens must run under them too.
        HandOverConfiguration();
        if (!SDKManager.me.IsAlive())
        {
            new Node(nameof(SDKManager)).Add<SDKManager>();
            yield return Wait.Frame;
        }

        SDKManager sdk = SDKManager.me!;
        yield return Wait.For(sdk.InitializeAsync(currentPlatformCach));
        if (sdk.IsReady && IsLegacyEdition) yield return Wait.For(LegacyUpdateIE());
        if (sdk.IsReady)
            ProceedInitOnce("WAIT_PF_OK");
        else
            GiveUpStartup("SDK_INIT_FAIL");
    }

    private IEnumerator<Wait> WaitForClientIE()
    {
        (double began, DateTime beganUtc) = (Clock.RealTime, Clock.UtcNow);
        int rechecks = 0;
        while (!PlayFabManager.me.IsAlive())
        {
            double elapsed = Math.Max(Clock.RealTime - began, (Clock.UtcNow - beganUtc).TotalSeconds);
            if (rechecks < ClientRechecks.Length && elapsed > ClientRechecks[rechecks])
            {
                SetLoadingStage($"WAIT_PF_ENS{++rechecks}");
                EnsurePlayFabManager($"WAIT{rechecks}");
                SetLoadingStage(WaitStage);
            }
            else if (elapsed > ClientTimeLimit)
            {
                yield break;
            }

            yield return Wait.Frame;
        }
    }

    /// <summary>Starts the login as soon as the services are there, even while <see cref="InitIE"/> still waits.</summary>
    private void HeartbeatWaitPfRecovery(double stageSeconds)
    {
        if (_activeStageCode != WaitStage || _hb_waitPfTimedOut)
            return;

        if (Clock.RealTime - _hb_lastWaitPfEnsureRt >= 1)
        {
            _hb_lastWaitPfEnsureRt = Clock.RealTime;
            EnsurePlayFabManager("HB");
        }

        if (PlayFabManager.me.IsAlive() && SDKManager.me.OrNull() is { IsReady: true })
        {
            ProceedInitOnce("WAIT_PF_OK_HB");
        }
        else if (stageSeconds > HeartbeatTimeLimit)
        {
            _hb_waitPfTimedOut = true;
            GiveUpStartup("WAIT_PF_TO_HB");
        }
    }

    /// <summary>Does nothing once a login has succeeded: a start-up that ends late has no failure left to report.</summary>
    private void GiveUpStartup(string stage)
    {
        if (b_startToLobby)
            return;

        SetLoadingStage(stage);
        ShowRetryLoginPanel(LG.St(InitTimeoutTerm));
    }

    private void EnsurePlayFabManager(string reason)
    {
        if (PlayFabManager.me.IsAlive())
            return;

        Node? source = FindAnyPlayFabManagerInLoadedScenes()?.Node ?? playFabManagerCach;
        if (source is null)
        {
            Log.Warning($"[Login] PlayFabManager.me is null and playFabManagerCach not assigned ({reason})");
            return;
        }

        Node node = source.IsTemplate ? source.Clone() : source;
        node.SetActive(true);
        if (source.IsTemplate)
            node.KeepAcrossScenes();
        if (node.Get<PlayFabManager>() is { } client)
            PlayFabManager.me = PlayFabManager.me.OrNull() ?? client;
        else
            Log.Warning($"[Login] playFabManagerCach is a scene object but has no PlayFabManager component ({reason})");
    }

    private static PlayFabManager? FindAnyPlayFabManagerInLoadedScenes() => Scenes.Find<PlayFabManager>(includeInactive: true);

    /// <summary>Does nothing once a login has succeeded: a provider that comes up late must not start the choice over.</summary>
    private void ProceedInitOnce(string stage)
    {
        if (_initTriggered || b_startToLobby)
            return;

        _initTriggered = true;
        SetLoadingStage(stage);
        try
        {
            Init();
        }
        catch (Exception exception)
        {
            Log.Error($"[Login] Init exception: {exception}");
            _didInit = _initTriggered = false;
            GiveUpStartup("INIT_EX");
        }
    }

    private void Init()
    {
        if (_didInit || InLobby)
            return;

        _didInit = true;
        SetLoadingStage("INIT_BODY");
        ShowWaitAni(false);
        StopIdleCheck();
        HandOverConfiguration();

        (string Email, string Password)? account = SplitAccountRecord(Client.LoadAccount());
        bool remembered = account is not null;
        if (account is var (email, password))
            FillLoginForm(email, password);

        if (!SignedOut && b_languageRelogin && _activeLoginMode != ActiveLoginMode.None)
            LogInAgainAfterLanguageChange(remembered);
        else if (remembered)
            OfferRememberedAccount();
        else
            OfferGuestLogin();

        // Only now, with the form that the scene offers already open: a toast keeps clear of the windows that are up when
        // it comes, and the form opened after it would stand under it, title and all.
        RepeatLobbyToasts();
    }

    private void HandOverConfiguration()
    {
        Client.b_needIDCard = b_needIDCard;
        PlayFabManager.b_useEngineIAP = currentPlatformCach.b_useEngineIAP;
        PlayFabManager.b_GMMode = currentPlatformCach.b_GMMode;
        PlayFabManager.b_closeAD = currentPlatformCach.b_closeAD;
        PlayFabManager.b_closePurchase = currentPlatformCach.b_closePurchase;
        StoreGiftPackCatalog.SetPreviewPlatform(currentPlatformCach);
    }

    /// <summary>
    /// The address and the password of the remembered record, or null when there is none. Either may hold the "|" that
    /// joins them, an address only before its "@": the record divides at the first "|" after that.
    /// </summary>
    private static (string Email, string Password)? SplitAccountRecord(string record)
    {
        int at = record.IndexOf('@');
        int bar = at < 0 ? record.IndexOf('|') : record.IndexOf('|', at);
        return bar < 0 ? null : (record[..bar], record[(bar + 1)..]);
    }

    private void FillLoginForm(string email, string password)
    {
        email_id?.Text = email;
        email_password?.Text = password;
    }

    private void LogInAgainAfterLanguageChange(bool accountRemembered)
    {
        if (_activeLoginMode == ActiveLoginMode.Email && !accountRemembered)
        {
            b_languageRelogin = false;
            ShowRetryLoginPanel(LG.St("L_loc_login_info_lost"));
            return;
        }

        BeginNewLoginAttempt("LANGUAGE");
        ShowWaitAni(true);
        btn_bigAnonymous?.SetActive(false);
        ReLogin();
    }

    private void OfferRememberedAccount()
    {
        btn_anonymous?.Node.SetActive(false);
        btn_bigAnonymous?.SetActive(false);
        ShowHideLoginPannle(true);
        canEmptyLoginPannel?.SetActive(false);
        loginAndRegis?.SetActive(true);
        SetLoadingStage("LOGIN_UI");
    }

    private void OfferGuestLogin()
    {
        Log.Info("游客登入按钮显示");
        if (!SignedOut && b_autoEnterAsGuestIfPossible)
        {
            SetLoadingStage("AUTO_ANON");
            Btn_AnonyMousLogin();
            return;
        }

        btn_bigAnonymous?.SetActive(true);
        ShowHideLoginPannle(true);
        if (!SignedOut && BundleManager.me is { b_isGooglePlatform: true } or { b_isApplePlatform: true })
            btn_bigAnonymous?.Get<Button>()?.Clicked.Invoke();
        else
            SetLoadingStage("LOGIN_UI");
    }

    /// <summary>Runs the start-up outside the login scene's own tree, so that hiding a panel cannot stop it.</summary>
    private sealed class LoginInitRunner : Component
    {
        private const double HeartbeatSeconds = 0.5;

        private LoginCheck? _owner;

        public void Begin(LoginCheck owner)
        {
            StopAllRoutines();
            _owner = owner;
            StartRoutine(owner.InitIE());
            StartRoutine(HeartbeatIE());
        }

        /// <summary>Does nothing when another controller has taken the runner over.</summary>
        public void End(LoginCheck owner)
        {
            if (_owner != owner)
                return;

            StopAllRoutines();
            _owner = null;
        }

        private IEnumerator<Wait> HeartbeatIE()
        {
            while (true)
            {
                yield return Wait.RealSeconds(HeartbeatSeconds);
                Guard.Run(() => _owner.OrNull()?.RefreshLoadingStageLabel());
            }
        }
    }
}
