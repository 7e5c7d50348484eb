namespace Emberway.Game.Data.State;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Scenes;
using Emberway.Game.Assets;
using Emberway.Game.Lobby.Stage;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Session;

/// <summary>
/// The game state: the tables, the account as the backend last reported it, and the currency changes that the backend
/// has yet to learn. It is made at login, survives scene loads, and is destroyed on a return to the login scene.
/// This file holds its lifetime, the flow state and the pause.
/// </summary>
public sealed partial class SaveManager : Component
{
    private const double NetworkRetrySeconds = 2;

    private static int _uiPauseCount;

    /// <summary>The failed calls that the retry popup on the screen sends again.</summary>
    private readonly List<Action> retriesOnPopup = [];

    public static SaveManager? me { get; private set; }

    /// <summary>Mirrors the option saved under "Btext".</summary>
    public static bool openBtext { get; set; }

    /// <summary>The frame rate is low, so battles use lighter effects.</summary>
    public static bool b_fpsIsLow { get; set; }

    /// <summary>The account is new. The login sets it and the lobby clears it.</summary>
    public static bool itsNewGame { get; set; }

    /// <summary>A level's result is on its way to the backend.</summary>
    public static bool b_saveLevelDataDoing { get; set; }

    public static bool audioStop { get; set; }

    public static bool gamePause { get; set; }

    public static bool IsUIPauseOpen => _uiPauseCount > 0;

    public static bool IsLobbyContext => LobbyManager.me.IsAlive() || IsLobby(Scenes.Active);

    public GameFlowState gameFlowState { get; private set; }

    public bool inBattle
    {
        get => gameFlowState.IsStageSession();
        set => SetInBattle(value, "external");
    }

    /// <summary>Raised with the old and the new state.</summary>
    public event Action<GameFlowState, GameFlowState>? GameFlowStateChanged;

    [StartupHook]
    private static void ResetStatics()
    {
        me = null;
        // A game that crashed never disabled its pages, so their handlers would keep that whole game alive.
        ServerDayTurned = null;
        openBtext = b_fpsIsLow = itsNewGame = audioStop = gamePause = b_upCoinDoing = b_saveLevelDataDoing = false;
        _uiPauseCount = 0;
        s_countedLogin = default;
    }

    protected override void OnCreate()
    {
        if (me.IsAlive() && me != this)
        {
            Log.Error("[SaveManager] 发现多个SaveManager实例，销毁多余实例");
            Node.Destroy();
            return;
        }

        me = this;
        RefreshCurrencyBusyState();
        Scenes.Loaded += OnSceneLoaded;
        Scenes.ActiveChanged += OnActiveSceneChanged;
        StartRoutine(AwakeSet());
    }

    protected override void OnDestroy()
    {
        Scenes.Loaded -= OnSceneLoaded;
        Scenes.ActiveChanged -= OnActiveSceneChanged;
        if (me != this) return;

        SaveCoinJournal();
        ClearCoinUpload();
        ClearCurrencySync();
        RefreshCurrencyBusyState();
        me = null;
        Log.Info("[SaveManager] 单例引用已清理");
    }

    /// <summary>Has the tables loaded into this holder, then builds what depends on them.</summary>
    public IEnumerator<Wait> AwakeSet()
    {
        // After a second login the flag still speaks of the tables of the last holder.
        BundleManager.b_getlocalDataOver = false;
        BundleManager.me.OrNull()?.GetLocalData();
        while (!BundleManager.b_getlocalDataOver) yield return Wait.Frame;

        if (dataDiaAttUp is null && BundleManager.me.OrNull()?.b_lobbyAndDataNotUseBundle == true)
        {
            Log.Error("调试模式下需要把Data和UI文件拖拽到Resources目录里！！");
            yield break;
        }

        SetTaskToDic();
    }

    /// <param name="reason">Says at the call why the state changes; it has no effect.</param>
    /// <param name="force">Raises the event even if the state stays the same.</param>
    public void SetGameFlowState(GameFlowState value, string reason = "", bool force = false)
    {
        if (value == gameFlowState && !force) return;
        var old = gameFlowState;
        gameFlowState = value;
        GameFlowStateChanged?.Invoke(old, value);
    }

    /// <summary>Asks for combat or for home. In the lobby only its inline stage battle, or force, starts combat.</summary>
    public void SetInBattle(bool value, string reason = "", bool force = false)
    {
        if (force || !value || !IsLobbyContext || LobbyBattleSession.IsInlineCombatExpected)
            SetGameFlowState(value ? GameFlowState.Combat : GameFlowState.Home, reason, force);
    }

    public static void PushUIPause()
    {
        gamePause = true;
        _uiPauseCount++;
    }

    public static void PopUIPause(bool keepPausedHint = false)
    {
        _uiPauseCount = Math.Max(_uiPauseCount - 1, 0);
        if (_uiPauseCount == 0 && !keepPausedHint) gamePause = false;
    }

    /// <summary>Forgets the open panels and leaves <see cref="gamePause"/> as it is.</summary>
    public static void ResetUIPauseCount() => _uiPauseCount = 0;

    /// <summary>Runs an action after some real time.</summary>
    public IEnumerator<Wait> DelayInvoke(Action? action, double seconds)
    {
        yield return Wait.RealSeconds(seconds);
        action?.Invoke();
    }

    /// <summary>
    /// Tells the player that a call failed, and runs <paramref name="saveData"/> to try it again when the player asks. Calls
    /// that fail while the popup is up join it: its one button tries each of them again. The caller lowers the wait that it
    /// raised for the call, and the retry raises its own, so that the popup neither lowers a wait that another call still
    /// holds nor leaves one up that nobody lowers.
    /// </summary>
    /// <param name="term">Why it failed: a lost connection, unless the server itself refused it.</param>
    public void CallPopNeedIdle(Action? saveData, string term = "L_tip_networkerbcready")
    {
        string message = LG.St(term);
        if (UI_PopCom.me.OrNull() is not { } popup)
        {
            Log.Warning("[CallPopNeedIdle] UI_PopCom.me 为空，降级为 Toast + 自动重试");
            Prompts.Plain(message);
            if (saveData is not null) StartRoutine(DelayInvoke(saveData, NetworkRetrySeconds));
            return;
        }

        if (popup.holder != this || !popup.IsHoldingForced)
        {
            // The retries of a popup that another message has taken the place of went with it.
            retriesOnPopup.Clear();
            // Another message that only its button ends, as a lost session's, keeps the popup: that button leaves the session.
            if (popup.IsHoldingForced)
            {
                Log.Warning("[CallPopNeedIdle] A message that must be confirmed holds the popup; the call is not offered again");
                return;
            }
        }

        if (saveData is not null) retriesOnPopup.Add(saveData);
        popup.CallForcePopCom(message, LG.St("L_chongshi"), null);
        popup.buttonOK.Clicked.Set(() =>
        {
            List<Action> retries = [.. retriesOnPopup];
            retriesOnPopup.Clear();
            popup.BtnCloseSet();
            foreach (var retry in retries) retry();
        });
        popup.holder = this;
    }

    private static bool IsLobby(Scene scene) => scene.Index == SceneIds.Lobby || scene.Name is "Lobby" or SceneIds.LobbyName;

    private void OnSceneLoaded(Scene scene) => FollowScene(scene, "SceneLoaded:");

    private void OnActiveSceneChanged((Scene Old, Scene New) change) => FollowScene(change.New, "ActiveSceneChanged:");

    private void FollowScene(Scene scene, string cause)
    {
        if (scene.Index == SceneIds.Login) SetGameFlowState(GameFlowState.Boot, cause + scene.Name, force: true);
        else if (IsLobby(scene)) SetGameFlowState(GameFlowState.Home, cause + scene.Name, force: true);
    }
}
