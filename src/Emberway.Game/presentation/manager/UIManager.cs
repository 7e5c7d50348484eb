namespace Emberway.Game.Presentation.Manager;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Engine.World;
using Emberway.Game.Battle.Services;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation.Descriptions;

/// <summary>
/// The interface service of a scene. A panel is any node: it is opened by moving it onto a visible canvas, and closed by
/// parking it under the hidden one, where it stays active.
/// </summary>
public sealed partial class UIManager : Component
{
    /// <summary>The current scene's manager. It is replaced by the next one, never cleared, so test it before use.</summary>
    public static UIManager? uiManager;

    public static bool b_descpriOpen;
    public static bool b_saveFlipIsPortrait;

    /// <summary>Above everything else: wait panels, masks and effects.</summary>
    public Canvas staticCanvas = null!;

    /// <summary>Holds the open panels in battle and wherever there is no game state.</summary>
    public Canvas battleTopCanvas = null!;

    /// <summary>Holds the open panels of the lobby, below the currency bar.</summary>
    public Canvas trendCanvas = null!;

    /// <summary>Draws nothing; holds the closed panels.</summary>
    public Canvas? falseCanvas;

    public Canvas slowCanvas = null!, bgCanvas = null!, goldExpTopCanvas = null!, combatPowerTopCanvas = null!;
    public Camera? camera_lobby_battle, Camera_Blure;
    public RawImage? rawBG;
    public Node? dialoguePannel, main, point_equip;
    public Button? btn_closeDescrip;

    [Transient] public UI_Description? selectDescription;

    /// <summary>Whether a panel with a blurred background is open.</summary>
    public bool B_UIIsOpen => rawBG.IsAlive() && rawBG.Node.Active;

    private static bool InBattle => SaveManager.me.OrNull()?.inBattle ?? false;

    private static bool UsesBattleCanvas => !SaveManager.me.IsAlive() || InBattle;

    private Node PanelRoot => (UsesBattleCanvas ? battleTopCanvas : trendCanvas).Node;

    public void CloseDescription()
    {
        if (!b_descpriOpen) return;
        UI_DescriptionManager.me.OrNull()?.CloseDescription();
        b_descpriOpen = false;
    }

    public void UITimeScale() => Clock.Scale = 1;

    public void RebackTimeScale()
    {
        if (!B_UIIsOpen && UsesBattleCanvas) Clock.Scale = GameManager.normalTimeScale;
    }

    public void RawBGSetParentToMe() => rawBG.OrNull()?.Node.SetParent(Node, keepWorld: true);

    protected override void OnCreate()
    {
        uiManager = this;
        InitializeLobbyCanvasMatch();
    }

    protected override void OnEnable() => Localization.Changed += TakeDownToastsOfAnotherLanguage;

    protected override void OnDisable() => Localization.Changed -= TakeDownToastsOfAnotherLanguage;

    protected override void OnStart()
    {
        if (dialoguePannel is { Active: false })
        {
            dialoguePannel.SetActive(true);
            SetActiveGoodFalse(dialoguePannel);
        }
        btn_closeDescrip?.Clicked.Add(CloseDescription);
        falseCanvas?.Node.SetActive(true);
        falseCanvas?.Enabled = false;
        Display.NeverSleep = true;
    }

    protected override void OnFrame()
    {
        RefreshLobbyCanvasMatch(Display.Width, Display.Height);
        if (!waitIsNull) CallWaitPannle(openWait);
        // The words that a claim tries again are said under its wait, and go with it: once it ends, by an answer or by
        // giving up, what follows is on the screen.
        if (waitWasUp && !openWait) EndToastsOf(Prompts.RetryTerm);
        waitWasUp = openWait;
        WarnWhileTheDiskRefusesWrites();
    }

    protected override void OnDestroy()
    {
        ClearLobbyCanvasMatch();
        dic_panelDesignScales.Clear();
        DestroyBundlePanels();
        ForgetBattlePiecesOfMyScene();
    }

    [StartupHook]
    private static void ResetStatics()
    {
        (uiManager, canvas, diskWarnedAt) = (null, null, null);
        openWait = b_descpriOpen = b_canSaveDic = b_canClosBuyWait = b_saveFlipIsPortrait = false;
        _uiCache.Clear();
        _destroyRoutines.Clear();
        _templateCache.Clear();
        dic_UI_Pannel.Clear();
        _childFindCache.Clear();
    }
}
