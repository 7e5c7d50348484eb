namespace Emberway.Game.Lobby.UI;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Arena.Page;
using Emberway.Game.Collections.Pages;
using Emberway.Game.Forge.Panels;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Progression.LevelUp;
using Emberway.Game.Store.Pages;

// The pages: panels that fill the screen above the navigation, of which one is current at a time.
public sealed partial class LobbyManager
{
    private const int PageSibling = 1;
    private const string CloseButtonName = "btn_close";
    private const string NavSelectedName = "Selected";
    private const float OffScreenX = 4000;
    private const double StorePreparationDelay = 3, PopupReadingDelay = 2;

    /// <summary>The popups that the lobby's own buttons open most, in the order in which their templates are read.</summary>
    private static readonly string[] ReadAheadPopups =
        [MP_ForgeUpgrade.PanelName, MP_ForgeAutoSettings.PanelName, "MP_DiaAttUp", "MP_AutoIncome", UI_PopShowItem.PanelName,
        "MP_Setting"];

    public Node? point_mainRoleInMPMainRoleEditorPoint, bg_mainRoleInMPMainRoleEditor;

    /// <summary>The decorations that hide while the hero stands in the editor.</summary>
    public Node[] lobbyShowObjs = [];

    private readonly List<Node> list_mainPannel = [];
    private string? mainPannelName;

    /// <param name="b_background">
    /// Only prepares the page: it waits parked, unless it has become the current one, for the click that shows it.
    /// </param>
    /// <param name="loadFailure">The error logged when the page could not be loaded, beside the panel manager's own line.</param>
    public void CallMainPannel(string uiName, Action<Node>? action_initialize = null, bool b_background = false,
        string? loadFailure = null)
    {
        void Complete(Node? panel) => CompleteMainPannelLoad(panel, uiName, action_initialize, b_background, loadFailure);
        if (b_background) Interface?.PrepareOnceUI(uiName, Complete);
        else
        {
            SetMainPannelName(uiName);
            Interface?.CallOnceUI(uiName, Complete, PageSibling);
        }
    }

    /// <summary>Closes each open page by its own close button, as the player would.</summary>
    public void CloseAllMainPannel()
    {
        SetMainPannelName(null);
        list_mainPannel.RemoveAll(panel => panel.IsDestroyed);
        foreach (var panel in list_mainPannel.ToArray())
            if (panel.Parent != Interface?.falseCanvas?.Node) Attempt(panel, () => CloseButtonOf(panel)?.Clicked.Invoke());
        SetArenaTopInfoVisible(true);
    }

    public void AddMainPannel(Node? panel)
    {
        if (panel.IsAlive() && !list_mainPannel.Contains(panel)) list_mainPannel.Add(panel);
    }

    public void RemoveMainPannel(Node panel) => list_mainPannel.Remove(panel);

    public void ObjectPannelItemsToMainRoleEdit() =>
        StageMainRole(point_mainRoleCreatPoint, point_mainRoleInMPMainRoleEditorPoint, true);

    public void ObjectPannelItemsReback() =>
        StageMainRole(point_mainRoleInMPMainRoleEditorPoint, point_mainRoleCreatPoint, false);

    public void CallM_Skill() => CallMainPannel("M_Skill", panel =>
    {
        if (panel.TryGet<UI_Skill>(out var page)) page.InitMe();
        else Log.Error("[SkillCollection] M_Skill 缺少 UI_Skill 组件。");
    });

    public void CloseM_Skill() => Close("M_Skill");

    public void CallMainRoleEdit() => CallMainPannel("MP_MainRoleEdit", panel => panel.Get<UI_MainRoleEdit>()?.InitMe());

    public void CloseMainRoleEdit() => Close("MP_MainRoleEdit");

    public void CallMall() => CallMainPannel(UI_Store.TemplateName, panel => panel.Get<UI_Store>()?.CallMeSet());

    /// <summary>Makes the store's page ahead of its opening; it waits parked, and the click that opens it only shows it.</summary>
    public void LoadStoreUI()
    {
        if (UI_Store.me.IsAlive() && UI_Store.b_InitCreatOver) return;
        CallMainPannel(UI_Store.TemplateName, panel => panel.Get<UI_Store>()?.PrepareStoreData(), b_background: true);
    }

    public void CloseMall() => Close(UI_Store.TemplateName);

    /// <summary>
    /// The store's page is the costliest to make, so the lobby makes it once it has settled and the store's entry shows, and
    /// the first tap on the store only shows it.
    /// </summary>
    private IEnumerator<Wait> PrepareStoreIE()
    {
        yield return Wait.RealSeconds(StorePreparationDelay);
        yield return Wait.Until(() => Save is { storeDataGetOver: true } && btn_out_mall.OrNull()?.Node.ActiveInHierarchy == true);
        LoadStoreUI();
    }

    /// <summary>
    /// Reads the templates of the lobby's popups once it has settled, one a frame, so that the tap that first opens one
    /// only copies it: reading a template opens its bundle and builds its whole tree, a good part of the popup's first frame.
    /// </summary>
    private IEnumerator<Wait> ReadAheadPopupsIE()
    {
        yield return Wait.RealSeconds(PopupReadingDelay);
        foreach (string popup in ReadAheadPopups)
        {
            yield return Wait.Frame;
            Interface?.ReadAheadOnceUI(popup);
        }
    }

    /// <summary>Undoes the screen of a dungeon run or a duel.</summary>
    public void RestoreIdleLayout()
    {
        SetDungeonBattleUI(false);
        SetArenaBattleUI(false);
    }

    /// <summary>The page that closed was the open one: the road is what the player sees again.</summary>
    private void ForgetMainPannel(string uiName)
    {
        if (mainPannelName == uiName) SetMainPannelName(null);
    }

    private void SetMainPannelName(string? uiName)
    {
        mainPannelName = uiName;
        RefreshNavSelection();
    }

    /// <summary>
    /// The navigation bar lights the entry of the open page, and the battle's while the road shows or a page without an
    /// entry of its own is open.
    /// </summary>
    private void RefreshNavSelection()
    {
        bool onNavPage = false;
        foreach (var (button, page) in NavPages())
        {
            bool selected = page == mainPannelName;
            onNavPage |= selected;
            ShowNavSelected(button, selected);
        }
        ShowNavSelected(btn_out_mainBattle, !onNavPage);
    }

    private (Button? Button, string Page)[] NavPages() =>
        [
            (btn_out_other, "M_OtherChallenge"), (btn_out_skills, "M_Skill"), (btn_out_mainRoleEdit, UI_Arena.TemplateName),
            (btn_out_mall, UI_Store.TemplateName),
        ];

    private static void ShowNavSelected(Button? button, bool selected) =>
        button.OrNull()?.Node.Find(NavSelectedName)?.SetActive(selected);

    private static Button? CloseButtonOf(Node? panel) => UIManager.GetChild(panel, CloseButtonName)?.Get<Button>();

    /// <summary>One faulty page must not take the lobby down with it.</summary>
    private static bool Attempt(Node panel, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception error)
        {
            Log.Error($"[LobbyManager] {panel.Name}: {error}");
            return false;
        }
    }

    private void CompleteMainPannelLoad(Node? panel, string uiName, Action<Node>? action_initialize, bool b_background,
        string? loadFailure)
    {
        if (panel is null)
        {
            if (loadFailure is not null) Log.Error(loadFailure);
            // Nothing opened (its bundle could not be had): the road still shows, and the bar lights it again.
            if (!b_background) ForgetMainPannel(uiName);
            return;
        }
        AddMainPannel(panel);

        bool overtaken = !b_background && mainPannelName != uiName;
        bool ready = !overtaken && Attempt(panel, () => action_initialize?.Invoke(panel));
        if (!ready) Interface?.CloseOnceUI(panel);
        else if (b_background && mainPannelName != uiName) Interface?.ParkOnceUI(panel);
    }

    private void StageMainRole(Node? from, Node? to, bool editing)
    {
        if (from.OrNull() is not { Children.Count: > 0 } || !to.IsAlive()) return;
        var model = from!.Children[0];
        model.SnapTo(to);

        foreach (var decoration in lobbyShowObjs) Show(decoration, !editing);
        Show(bg_mainRoleInMPMainRoleEditor, editing);
        Interface?.main.OrNull()?.LocalPosition = new Vector3(editing ? OffScreenX : 0, 0, 0);
    }
}
