namespace Emberway.Game.Session;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Scenes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Assets;
using Emberway.Game.Data;
using Emberway.Game.Data.State;
using Emberway.Game.Forge.Panels;
using Emberway.Game.Lobby.Battle;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Login;

/// <summary>The screen that every change of scene goes through: a ring that fills while the account and the scene load.</summary>
public sealed class UI_Loading : Component
{
    private const float AccountRate = 0.4f;
    private const float AccountCeiling = 0.96f;
    private const float SceneRate = 0.2f;

    /// <summary>A scene load reports this much when it is ready to be entered.</summary>
    private const float SceneReady = 0.9f;

    /// <summary>
    /// In the editions that download their bundles, the lobby's land and forge tray come a moment after its scene, where the
    /// others bring them with it: the screen stays over that empty scene until they are in, but no longer than this, as a
    /// land that does not come is fetched again behind the lobby.
    /// </summary>
    private const float LobbyDressingLimitSeconds = 10;

    /// <summary>The order of the canvas that the screen takes when it outlives its scene: over the lobby's, as the store's screen is.</summary>
    private const int CarriedCanvasOrder = 20;

    /// <summary>Holds the <see cref="circle"/> and its track, and makes way for the text of a failure.</summary>
    public Node? ring;

    public Image? circle;
    public Label? tx_load;

    /// <summary>Under the ring, while a load asks the server again for what it cannot go on without.</summary>
    public Node? waiting;

    private float timr;
    private bool b_callTime;
    private float _loadPerSave;
    private Routine? loading;

    private static bool Failed => !string.IsNullOrEmpty(BundleManager.SceneLoadError);

    /// <summary>The land and forge tray are in, and no download that they started holds the spinner up.</summary>
    private static bool IsLobbyDressed =>
        LobbyIdleBattleController.me is { HasLand: true } && Scenes.Find<ForgeLobbyView>() is not null && !UIManager.openWait;

    /// <summary>
    /// The tables wait for the A/B group, which can take longer than the account. No scene can do without them.
    /// </summary>
    private static bool TablesAreLoading => SaveManager.me.IsAlive() && !BundleManager.b_getlocalDataOver && !Failed;

    /// <summary>The tables' load gave up, for want of their keys: a scene entered now would have no rules to play by.</summary>
    private static bool TablesFailed => SaveManager.me.IsAlive() && !BundleManager.b_getlocalDataOver && Failed;

    /// <param name="scene">One of <see cref="SceneIds"/>; any other number is the battle.</param>
    /// <param name="delay">Game time.</param>
    public void LoadLevel(int scene, float delay)
    {
        Node.SetActive(true);
        UIManager.uiManager?.SetChildOpenPannel(Node);
        (timr, b_callTime, _loadPerSave) = (0, true, 0);
        ring?.SetActive(true);
        Show(0);
        StopRoutine(ref loading);
        loading = StartRoutine(LoadAsync(scene, delay));
    }

    protected override void OnFrame()
    {
        if (b_callTime)
            timr += Clock.RealDelta;
        // A ring that stands still says nothing of why; the failure's text replaces this line.
        waiting?.SetActive(b_callTime && BundleManager.me.OrNull()?.IsAskingServerAgain == true);
    }

    private IEnumerator<Wait> LoadAsync(int scene, float delay)
    {
        yield return Wait.Seconds(delay);
        // Tables that gave up say so at once: the account, asked for until the server answers, may take much longer.
        while (PlayFabManager.me.OrNull() is { } client && (!client.b_loadingServerOver || TablesAreLoading) && !TablesFailed)
        {
            Show(_loadPerSave = Math.Min(timr * AccountRate, AccountCeiling));
            yield return Wait.Frame;
        }

        // The loading screen stays where the tables gave up: the scene's own load would clear their error and enter anyway.
        if (scene != SceneIds.Login && TablesFailed)
        {
            ShowFailure(scene);
            yield break;
        }

        yield return Wait.EndOfFrame;
        BundleManager.me.OrNull()?.BreakABALL();
        yield return Wait.EndOfFrame;
        if (scene == SceneIds.Login)
            ReturnToLogin();
        else
            yield return Wait.For(LoadFromBundleIE(scene));
    }

    /// <summary>
    /// Goes to that scene as the screen would, for when the screen itself cannot be shown, its bundle not fetched. The
    /// lobby's and the battle's scenes come from their bundles, for which those of the scene left make room once its frame
    /// has been drawn with them; the spinner stands in for the screen meanwhile.
    /// </summary>
    /// <param name="again">
    /// The way the player came, offered to try again when the load fails for want of the server; by default this load.
    /// </param>
    public static void LoadWithoutScreen(int scene, Action? again = null)
    {
        if (scene == SceneIds.Login) ReturnToLogin();
        else if (scene is SceneIds.Lobby or SceneIds.Battle && BundleManager.me.OrNull() is { } bundles)
            bundles.StartRoutine(LoadWithoutScreenIE(bundles, scene, again ?? (() => LoadWithoutScreen(scene))));
        else Scenes.Load(scene);
    }

    private static IEnumerator<Wait> LoadWithoutScreenIE(BundleManager bundles, int scene, Action again)
    {
        bool ownsWait = !UIManager.openWait;
        UIManager.openWait = true;
        try
        {
            yield return Wait.EndOfFrame;
            bundles.BreakABALL();
            yield return Wait.EndOfFrame;
            if (scene == SceneIds.Lobby) bundles.GoLobby();
            else bundles.GoBattle();
            yield return Wait.Until(() => BundleManager.HasSceneLoadCompleted || Failed);
        }
        finally
        {
            if (ownsWait) UIManager.openWait = false;
        }
        if (Failed) FailWithoutScreen(bundles, scene, again);
    }

    /// <summary>
    /// Says that the scene did not load, where no screen can, and takes the black of the way out down. What the server
    /// gave no answer for is offered again by the network popup, as on the screen. What would fail again leaves the player
    /// in the lobby, on the way to the battle; on the way back from it, whose fight has been let go, the popup's button
    /// goes to the login, whose own screen loads the lobby anew.
    /// </summary>
    private static void FailWithoutScreen(BundleManager bundles, int scene, Action again)
    {
        if (UIManager.uiManager.OrNull() is { black.Active: true } ui) ui.HideCanvasBlackMask();
        if (bundles.FailedForWantOfServer && SaveManager.me.OrNull() is { } save)
        {
            save.CallPopNeedIdle(again);
            return;
        }

        string failure = LG.St(FailureTerm);
        if (scene != SceneIds.Lobby) Prompts.Long(failure);
        else if (UI_PopCom.me.OrNull() is { IsHoldingForced: false } popup)
        {
            popup.CallForcePopCom(failure, LG.St("L_queding"));
            popup.buttonOK.Clicked.Set(() =>
            {
                popup.BtnCloseSet();
                LeaveForLogin();
            });
        }
        else
        {
            Prompts.Long(failure);
            LeaveForLogin();
        }
    }

    /// <summary>The session ends as after a fatal error, but the account is not signed out: the login takes it in again.</summary>
    private static void LeaveForLogin()
    {
        if (PlayFabManager.me.OrNull() is { } client) client.ErrorToRetrun(b_frmSignOut: false);
        else ReturnToLogin();
    }

    private static string FailureTerm =>
        BundleManager.b_downloadWriteRefused ? BundleManager.DiskRefusesDownloadsTerm : "L_tip_poserror";

    private static void ReturnToLogin()
    {
        GC.Collect();
        if (BundleManager.me is { b_isGooglePlatform: true } && UI_PlayfabGoogleLogin.me is { serverAuthCode.Length: > 0 } signIn)
        {
            signIn.serverAuthCode = "";
            Prefs.SetInt("loginWithGoogle", 0);
        }

        Scenes.Load(SceneIds.Login);
    }

    private IEnumerator<Wait> LoadFromBundleIE(int scene)
    {
        BundleManager.b_loadoing = true;
        if (scene == SceneIds.Lobby)
            BundleManager.me!.GoLobby();
        else
            BundleManager.me!.GoBattle();

        yield return Wait.Until(() => !BundleManager.b_loadoing);
        yield return Wait.Until(() => BundleManager.operation is not null || BundleManager.HasSceneLoadCompleted || Failed);
        if (Failed)
        {
            ShowFailure(scene);
            yield break;
        }

        SceneLoad? operation = BundleManager.operation;
        bool b_waitsForLobby = scene == SceneIds.Lobby && BundleManager.b_miniWebGLMode;
        bool b_carried = b_waitsForLobby && Node.Scene != Scenes.Kept && CarryIntoNextScene();
        while (operation is { IsDone: false })
        {
            Show(Math.Min(timr * SceneRate + _loadPerSave + Maths.Clamp01(operation.Progress / SceneReady), 1));
            yield return Wait.Frame;
        }

        if (b_waitsForLobby)
        {
            Show(1);
            yield return Wait.Until(() => IsLobbyDressed, LobbyDressingLimitSeconds);
        }

        b_callTime = false;
        if (b_carried) Node.Destroy();
        else Node.SetActive(false);
    }

    /// <summary>
    /// The screen is part of the scene that the lobby's replaces: it goes on at the top of the scenes that are kept, on a
    /// canvas of its own laid out as the one that it leaves, and is destroyed once it is done, as that scene's next load
    /// brings its own.
    /// </summary>
    private bool CarryIntoNextScene()
    {
        var enclosing = Node.Parent?.GetAbove<Canvas>();
        var own = Node.Get<Canvas>() ?? Node.Add(new Canvas { Order = CarriedCanvasOrder });
        if (enclosing is not null) (own.DesignSize, own.Match) = (enclosing.DesignSize, enclosing.Match);
        Node.SetParent(null);
        Node.KeepAcrossScenes();
        return true;
    }

    private void ShowFailure(int scene)
    {
        b_callTime = false;
        ring?.SetActive(false);
        tx_load?.Text = LG.St(FailureTerm);
        LoginCheck.me.OrNull()?.SetExternalLoadingStage("SCENE_LOAD_FAILED");
        // What the server gave no answer for may come once it is back: the network popup's button loads again, where
        // the player would otherwise have to start the game anew.
        if (BundleManager.me.OrNull()?.FailedForWantOfServer != true || SaveManager.me.OrNull() is not { } save) return;
        // Opened before the account's state existed, the screen stands on the canvas in front of the one on which popups
        // now open: opened again, it stands behind them.
        UIManager.uiManager?.SetOpenPannel(Node);
        save.CallPopNeedIdle(() => LoadAgain(scene));
    }

    /// <summary>Starts the failed load again, with the tables' own load first when that was what failed.</summary>
    private void LoadAgain(int scene)
    {
        if (!this.IsAlive()) return;
        bool tables = TablesFailed;
        BundleManager.SceneLoadError = null;
        if (tables) BundleManager.me.OrNull()?.GetLocalData();
        LoadLevel(scene, 0);
    }

    private void Show(float progress)
    {
        circle?.Amount = progress;
        tx_load?.Text = $"{(int)(progress * 100)}%";
    }
}
