namespace Emberway.Game.Battle.Services;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.World;
using Emberway.Game.Assets;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Settings;
using Emberway.Game.Session;

/// <summary>What every fighter of a scene calls on: speed, chance, effects, bullets and the camera.</summary>
public sealed partial class GameManager : Component
{
    /// <summary>Where pooled things wait, far out of view.</summary>
    public static readonly Vector3 moveTo5000 = new(5000, 0, 0);

    /// <summary>What each weapon's misses have added to its next critical roll.</summary>
    private static readonly Dictionary<int, int> dic_heapCritInt = [];

    public static GameManager? gameManager;

    public Camera? mainCamera, battle_Go_Camera;

    /// <summary>The rectangle that <see cref="WorldToUGUIPosition"/> measures in.</summary>
    public Node? canvasTs_Hp;

    /// <summary>The parent of the floating health bars, and their templates.</summary>
    public Node? bloodBox, hpFill_hero, hpFill_enemy;

    /// <summary>How the battle ended: 0 not yet, 1 won, 2 lost.</summary>
    public static int victoryID { get; set; }

    public static bool b_startBattle { get; set; }

    public static bool IsBattleRunning() => b_startBattle = SaveManager.me.OrNull()?.inBattle ?? b_startBattle;

    /// <summary>Rolls against a chance in per cent. Each miss adds that chance to the weapon's next roll.</summary>
    public static bool IsCrit(float crit, int weaponID)
    {
        bool isCrit = RollsOver99((long)crit + dic_heapCritInt.GetValueOrDefault(weaponID));
        HeapCritIntAdd(isCrit ? -1 : (int)crit, weaponID);
        return isCrit;
    }

    /// <summary>Adds to a weapon's carry; -1 clears it.</summary>
    public static void HeapCritIntAdd(int add, int weaponID) =>
        dic_heapCritInt[weaponID] = add == -1 ? 0 : dic_heapCritInt.GetValueOrDefault(weaponID) + add;

    public static bool EnemyCrit(float crit) => RollsOver99((int)crit);

    public void BtnCancelPause() => SaveManager.gamePause = false;

    /// <summary>Leaves the battle scene behind a black fade.</summary>
    /// <remarks>
    /// A loading screen that cannot be shown, its bundle not fetched, does not keep the player behind the black: the lobby
    /// loads without it, as on the way out of the lobby, and a lobby that cannot load either lifts the black and says so.
    /// </remarks>
    public void ClearAndLoadToLobby()
    {
        SaveManager.ResetUIPauseCount();
        SaveManager.gamePause = false;
        SaveManager.me.OrNull()?.SetInBattle(false, "GameManager.ClearAndLoadToLobby", force: true);
        if (UIManager.uiManager.OrNull() is not { } panels) return;
        panels.ClearBattleUIDic();
        panels.ShowCanvasBlackMask();
        After(0.5, () => panels.CallOnceUI("MP_Loading", panel =>
        {
            if (panel?.Get<UI_Loading>() is { } loading) loading.LoadLevel(SceneIds.Lobby, 0.1f);
            else UI_Loading.LoadWithoutScreen(SceneIds.Lobby, again: () => this.OrNull()?.ClearAndLoadToLobby());
        }, 99));
    }

    protected override void OnCreate() => gameManager = this;

    protected override void OnStart() =>
        mainCamera = battle_Go_Camera = UIManager.uiManager.OrNull()?.camera_lobby_battle.OrNull() ?? Camera.Main;

    protected override void OnFrame()
    {
        TickStalemateSpeed();
        TickTimeScaleLerp();
    }

    protected override void OnDisable() => StopCameraShake();

    /// <summary>
    /// The fight of the scene ends with it, however the scene is left (back to the login, say): its speed and an ad's trial
    /// of x2 go too, or the next lobby's road, which starts at the battle speed, would fight at the stage's.
    /// </summary>
    protected override void OnDestroy()
    {
        dic_enemyPool.Clear();
        if (gameManager != this) return;
        gameManager = null;
        ResetSessionSpeed();
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused && !BundleManager.b_miniWebGLWaiLianMode && !SaveManager.gamePause) SettingPanel.me.OrNull()?.OpenPanel();
    }

    private static bool RollsOver99(long bonus) => bonus > 99 - Chance.Range(1, 100);

    [StartupHook]
    private static void ResetStatics()
    {
        (gameManager, victoryID, b_startBattle, b_guideHandDoing) = (null, 0, false, false);
        (isBattleSpeedX2, isBattleSpeedUnlocked, battleSpeedADCount, hasSpeedTrialThisSession) = (false, false, 0, false);
        normalTimeScale = _curTimeScale = 1;
        unsavedSpeedValues.Clear();
        ResetStalemateSpeed();
        dic_heapCritInt.Clear();
        dic_effectPool.Clear();
        dic_enemyPool.Clear();
        dic_sunmonPool.Clear();
    }
}
