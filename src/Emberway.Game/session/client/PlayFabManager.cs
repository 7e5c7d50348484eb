namespace Emberway.Game.Session.Client;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Publisher.Analytics;
using Emberway.Game.Session.Login;

/// <summary>
/// The one backend client. The login scene creates it, and it lives until the session ends. Each feature keeps its
/// requests in a part of this class in its own folder.
/// </summary>
public sealed partial class PlayFabManager : Component
{
    private const float OnlineMinute = 60;
    private const int MinutesBetweenDeviceChecks = 3;

    public static PlayFabManager? me;

    /// <summary>The logged-in account; empty before the first login.</summary>
    public static string playfabID = "";

    public static string? userName;
    public static string? userGroup;
    public static string? countryCode;
    public static string language = "";
    public static string clientAndServerVerison = "";
    public static bool b_showReport;
    public static bool forceIdel;

    // The platform configuration's switches, copied at the login.
    public static bool b_useEngineIAP;
    public static bool b_GMMode;
    public static bool b_closeAD;
    public static bool b_closePurchase;

    private float _deviceCheckTime;
    private int _deviceCheckMinutes;

    public bool anonymousMode { get; set; }
    public bool technology_LevelIsEditChge { get; set; }
    public bool b_rankNeedUpData { get; set; }
    public bool b_linkCheckOver { get; set; }
    public bool b_facebookLinkOver { get; set; }
    public bool b_googleLinkOver { get; set; }
    public bool b_emailLinkOver { get; set; }
    public List<string> readySave_TaskList { get; set; } = [];
    public List<int> readySave_TaskDailyRewardOverID { get; set; } = [];

    /// <summary>Opens the loading screen, which waits for the account's data and then loads the lobby.</summary>
    public void LoadToLobby()
    {
        Node.KeepAcrossScenes();
        if (LoginCheck.me.OrNull() is not { } login || !login.ui_loading.IsAlive())
        {
            Log.Error("ui_loading is null");
            return;
        }

        UIManager.uiManager?.SetOpenPannel(login.ui_loading);
        login.ui_loading.Require<UI_Loading>().LoadLevel(SceneIds.Lobby, 0.1f);
        login.CloseLoadNetPannel(b_needAni: false);
    }

    /// <summary>The one way out of a session: drops the account's state and returns to the login scene.</summary>
    /// <param name="b_frmSignOut">Whether the login scene must wait for the player rather than log in by itself.</param>
    public void ErrorToRetrun(bool b_frmSignOut)
    {
        ResetStorePurchaseSession();
        ResetPetCollectionSession(b_clearSavedOperations: false);
        ResetSkillCollectionSession();
        Prefs.SetInt(LoginCheck.SignedOutKey, b_frmSignOut ? 1 : 0);
        saveObject.OrNull()?.Destroy();
        userName = null;
        SaveManager.me.OrNull()?.SetInBattle(false, "PlayFabManager.ErrorToRetrun", true);

        if (LobbyManager.me.IsAlive())
        {
            LobbyManager.me.LodingToLogin();
        }
        else
        {
            Log.Error("发生错误，返回登录 ErrorToRetrun ");
            Scenes.Load(SceneIds.Login);
        }

        Node.Destroy();
    }

    protected override void OnCreate() => me = this;

    protected override void OnEnable() => me = me.OrNull() ?? this;

    protected override void OnStart() => GetABTestID();

    protected override void OnFrame()
    {
        TickStore();
        TickUnpaidTaskClaims();
        if (b_startCheck && B_ServerLoadOver())
            (b_loadingServerOver, b_startCheck) = (true, false);
        CountOnlineTime();
    }

    protected override void OnDestroy()
    {
        ResetStorePurchaseSession();
        ReleaseOnlineRewardWallet();
        ReleaseAutoIncomeCurrencySync();
        ReleasePetInteractionCurrencySync();
        StopDungeonBackgroundSync();
        if (me != this)
            return;

        ResetPetCollectionSession(b_clearSavedOperations: false);
        ResetSkillCollectionSession();
        HoldUnansweredAutoIncomePreview();
        AbandonAutoIncomeRequests();
        me = null;
    }

    private void CountOnlineTime()
    {
        // The frames that a restored game plays through for its time minimised were not seen: no online minute of them.
        if (Clock.PlaysTimeAway)
            return;

        _deviceCheckTime += Clock.RealDelta;
        if (_deviceCheckTime < OnlineMinute)
            return;

        _deviceCheckTime = 0;
        ZanqorSdkBridge.TrackProjectOnlineMinute(++_deviceCheckMinutes);
        if (_deviceCheckMinutes % MinutesBetweenDeviceChecks == 0)
            CheckLocalDeviceID();
    }

    [StartupHook]
    private static void ResetSessionStatics()
    {
        me = null;
        userName = userGroup = countryCode = null;
        playfabID = language = clientAndServerVerison = "";
        forceIdel = b_showReport = b_useEngineIAP = b_GMMode = b_closeAD = b_closePurchase = b_ABTestReady = false;
        abTestName = AbDefaultGroup;
    }
}
