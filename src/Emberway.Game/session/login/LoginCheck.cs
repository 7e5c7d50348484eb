/*
 * Runs the login scene from service start-up to the loading screen, and lends the same handlers to
 * a panel inside the lobby. OnCreate reads the platform's settings and OnStart hands InitIE to a
 * runner that outlives the scene; Init then picks a way in. An accepted reply reaches
 * OnLoginSuccess, which opens the session, waits a frame and lets LoginSet start the loading.
 * While a lobby is alive, OnCreate and OnStart stop early, so the running session keeps its title
 * id, address and time scale. Statics carry the wish for a relogin from one controller to the
 * next.
 */
namespace Emberway.Game.Session.Login;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Assets;
using Emberway.Game.Data;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Platform;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Sdk;
using Emberway.Rules.Platform;

/// <summary>
/// ReLogin repeats whichever mode is current. With None there is nothing to repeat, so an automatic
/// retry begins the whole start-up again.
/// </summary>
internal enum ActiveLoginMode { None, Email, Anonymous, Provider }

/// <summary>
/// The login scene's controller: it brings up the services, logs in, and hands over to the loading screen. The lobby's
/// e-mail linking panel carries one too, which skips the start-up and only lends its handlers.
/// </summary>
public sealed partial class LoginCheck : Component
{
    /// <summary>1 in the settings store keeps the scene from logging in by itself.</summary>
    public const string SignedOutKey = "frmSignOut";

    public static LoginCheck? me;

    // The linking panel sets the registration fields alone.
    public InputField? email_id;
    public InputField? email_password;
    public InputField email_regId = null!;
    public InputField email_regPassword = null!;

    public Node? loginPannel;
    public Node? loginAndRegis;
    public Node? loadNetWorkPannel;
    public Node? canEmptyLoginPannel;
    public Button? btn_anonymous;
    public Node? btn_bigAnonymous;
    public Label? tx_clientVersion;
    public Label? tx_serverVersion;
    public Label? tx_loadingStage;
    public Node? ui_loading;

    /// <summary>A template, or a node of the scene.</summary>
    public Node? playFabManagerCach;

    public Node? bundleManagerCach;
    public E_Platform myPlatform;

    /// <summary>A tester's forced A/B group.</summary>
    public string iAmABtestUser = "";

    /// <summary>For development: the lobby and the tables come from the built-in resources.</summary>
    public bool b_lobbyAndDataNotUseBundle;

    public bool b_needIDCard;
    /// <summary>
    /// Counts only when no account is remembered and the player has not signed out: OfferGuestLogin
    /// then logs in at once instead of showing the guest button.
    /// </summary>
    public bool b_autoEnterAsGuestIfPossible = true;

    // The logs and progress of the version-file downloader.
    [Transient] public string downCheckVersionLog = "";
    [Transient] public string downUpdateLog = "";
    [Transient] public int _downLoadCount;
    [Transient] public int _downLoadAllSpeed;

    /// <summary>A network check that the update panel runs on this scene.</summary>
    [Transient] public Routine? co_loadNetWork;

    /// <summary>The point of no return: from here on login replies, buttons and retries stand still.</summary>
    private bool b_startToLobby;

    private bool b_loginSeting;
    private ActiveLoginMode _activeLoginMode;

    /// <summary>
    /// Null until OnCreate has run; HandOverConfiguration and the address override read it after
    /// that.
    /// </summary>
    public PlatformCach currentPlatformCach { get; private set; } = null!;

    /// <summary>The backend's title id.</summary>
    public string serverID { get; private set; } = "";

    private static bool InLobby => LobbyManager.me.IsAlive();

    private static bool SignedOut => Prefs.GetInt(SignedOutKey) == 1;

    /// <summary>
    /// Throws rather than returning null, so use it only once a client exists; InitIE waits for one
    /// before it hands over the configuration.
    /// </summary>
    private static PlayFabManager Client =>
        PlayFabManager.me ?? throw new InvalidOperationException("There is no backend client.");

    /// <summary>
    /// Reads the built-in resources, so it works before login, when bundles are not open yet. It
    /// looks up by myPlatform, which must be settled first.
    /// </summary>
    public PlatformCach GetPlatformCach() => Bundles.Builtin.Load<PlatformManager>(PlatformManager.AssetName)!.Get(myPlatform);

    public void ShowWaitAni(bool show)
    {
        if (!loadNetWorkPannel.IsAlive())
        {
            Log.Warning("[Login] loadNetWorkPannel == null");
            ui_loading?.SetActive(show);
            if (!show)
                ShowHideLoginPannle(true);
        }
        else if (show)
        {
            CallLoadNetPannel();
            // The login panel is hidden by scaling it to zero, which would also shrink a wait
            // panel nested inside it. It therefore stays visible when it contains the wait panel,
            // and is hidden otherwise.
            ShowHideLoginPannle(loginPannel is not null && loadNetWorkPannel.IsWithin(loginPannel));
            loadNetWorkPannel.MoveToFront();
        }
        else
        {
            ShowHideLoginPannle(true);
            CloseLoadNetPannel(b_needAni: false);
        }
    }

    public void CallLoadNetPannel() => loadNetWorkPannel?.SetActive(true);

    public void CloseLoadNetPannel(bool b_needAni)
    {
        if (loadNetWorkPannel is not { Active: true } panel)
            return;

        if (b_needAni)
            After(0.15, () => panel.SetActive(false));
        else
            panel.SetActive(false);
    }

    /// <summary>
    /// Does nothing in the lobby, whereas ClearLoginPannel scales the panel wherever it is called.
    /// </summary>
    public void ShowHideLoginPannle(bool show)
    {
        if (!InLobby)
            ClearLoginPannel(!show);
    }

    public void ClearLoginPannel(bool b_clear) => loginPannel?.LocalScale = b_clear ? Vector3.Zero : Vector3.One;

    public void CheckEmptyActive()
    {
        ShowWaitAni(false);
        loginPannel?.SetActive(true);
        canEmptyLoginPannel?.SetActive(false);
    }

    public void StopIdleCheck() => StopRoutine(ref co_loadNetWork);

    /// <param name="version">A date and a time, apart by a blank.</param>
    public void SetServerVison(string version)
    {
        // "1/2/3 4:5" gives the date "123" and the time "45", so the label reads "45-123". Without
        // a blank the time is empty and the label starts with the dash.
        string[] parts = version.Split(' ');
        string date = parts[0].Replace("/", "");
        string time = parts.ElementAtOrDefault(1)?.Replace(":", "") ?? "";
        tx_serverVersion?.Text = $"{time}-{date}";
        PlayFabManager.clientAndServerVerison = $"AB={date} {time} Client={AppInfo.Version}";
    }

    protected override void OnCreate()
    {
        me = this;
        // Uses up the pending relogin request, so it serves one controller only. A signed-out
        // player drops it.
        RestoreLanguageRelogin(SignedOut);
        // The edition's platform, when it has one, wins over the scene's value; this must come
        // before the settings are looked up.
        myPlatform = GameEdition.Platform ?? myPlatform;
        HostSimulator.Launch();
        currentPlatformCach = GetPlatformCach();
        serverID = currentPlatformCach.serverID;

        // The configuration's platform only chooses branches; the log says what really runs.
        Log.Info($"[Login] Running on {Device.Kind} ({Device.Info.OperatingSystem}) with the settings of {myPlatform}");
        EnsureRunner();
        SetLoadingStage("AWAKE");
        if (InLobby)
            return;

        PlayFabClientAPI.TitleId = serverID;
        ApplyPlayFabApiUrlOverride();
    }

    protected override void OnStart()
    {
        UIManager.openWait = false;
        SetLoadingStage("START");
        tx_clientVersion?.Text = AppInfo.Version;
        if (InLobby)
            return;

        Clock.Scale = 1;
        UI_IsOn.ApplySavedLoginVolumes();
        EnsurePlayFabManager("START");
        if (!BundleManager.me.IsAlive())
            bundleManagerCach?.Clone();
        // Begin stops the routines of an earlier owner before it starts this controller's own.
        EnsureRunner().Begin(this);
    }

    protected override void OnDestroy()
    {
        // The runner survives the scene, so its routines must be ended here. Both the runner and
        // the static reference are released only if they still belong to this controller, since a
        // newer one may have taken them.
        AbandonRequests();
        s_runner.OrNull()?.End(this);
        if (me == this)
            me = null;
    }

    private void OnLoginSuccess(SessionResult result)
    {
        StopStageWatchdog();
        SetLoadingStage("PF_OK");
        Prefs.SetInt("loginWithGoogle", 0);
        Prefs.SetInt("loginWithDouyin", Math.Max(0, Prefs.GetInt("loginWithDouyin")));
        if (result.PlayFabId == "")
        {
            // A reply without an id counts as a failed call. The stage code is set first because
            // OnPfCallTimeout derives the audit outcome from it.
            Log.Error("[Login] OnLoginSuccess received null result, retrying");
            SetLoadingStage("PF_OK_NULL");
            OnPfCallTimeout();
            return;
        }

        // Ends any waiting automatic retry, and records the mode that the next language relogin
        // will repeat.
        CompleteLoginRecovery();
        EnterAccount(result);
        StartRoutine(OnLoginSuccessIE());
    }

    private static void EnterAccount(SessionResult result)
    {
        PlayFabClientAPI.StartSession(result);
        PlayFabManager.userName = PlayFabManager.playfabID = result.PlayFabId;
    }

    private IEnumerator<Wait> OnLoginSuccessIE()
    {
        yield return Wait.Frame;
        // From here ProceedInitOnce and GiveUpStartup return at once, so a start-up that finishes
        // late cannot bring the login form back over the loading.
        b_startToLobby = true;
        LoginSet();
    }

    private void LoginSet()
    {
        if (b_loginSeting)
            return;

        // Set before the work, so a second accepted reply cannot start the loading twice.
        b_loginSeting = true;
        // A completed login lifts the sign-out mark, which allows automatic login and language
        // relogins again.
        Prefs.SetInt(SignedOutKey, 0);
        ShowWaitAni(true);
        SetLoadingStage("LOGIN_SET");
        DynamicKeyManager.Instance.OrNull()?.GetServerEncryptionKey();
        Client.LoadToLobby();
        Client.StartGetData();
        Client.DownLoadExchangeRate(0);
    }

    [StartupHook]
    private static void ResetStatics()
    {
        (me, s_runner) = (null, null);
        lastSuccessfulLoginMode = languageReloginMode = ActiveLoginMode.None;
        b_languageReloginRequested = b_justLinked = ContinuedSession = false;
        s_sessionEndReason = null;
    }
}
