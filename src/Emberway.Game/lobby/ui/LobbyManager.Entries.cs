/*
 * Wires the lobby's entry buttons to the pages and popups they open, and keeps the supply line's
 * entry current. InitOutButton passes each button it wires itself to one of three helpers: Bind
 * sets the click alone, BindPage wraps the opening of a main page in the steps that swap pages,
 * and Offer also decides whether the button is seen. A missing button or node is passed over in
 * silence, so a lobby without some entries still starts.
 */
namespace Emberway.Game.Lobby.UI;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Scenes;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Assets;
using Emberway.Game.Platform;
using Emberway.Game.Presentation;
using Emberway.Game.Progression.Supply;
using Emberway.Game.Session.Client;

// What each entry button of the lobby does. The scene may leave any of them out.
public sealed partial class LobbyManager
{
    public Button? btn_out_skills, btn_out_other, btn_out_mall, btn_out_mainBattle, btn_out_camp;

    /// <summary>Opens the arena.</summary>
    public Button? btn_out_mainRoleEdit;

    public Button? btn_out_buyTiLi, btn_out_autoIncome, btn_out_task, btn_out_7day, btn_out_onlineRewards, btn_out_diaAttUp;
    public Button? btn_out_dayLevelReward, btn_out_passReward, btn_out_firstPay, btn_out_coinBlessing, btn_out_piggyBank;
    public Button? btn_out_setting, btn_out_report, btn_out_dayADReward, btn_out_webAddZhuoMian, btn_out_webAddCeBian;

    private UI_SupplyLineEntry? supplyLineEntry;

    public void InitOutButton()
    {
        InitCampButton();
        InitMailButton();
        InitHeroButton();
        FindAutoIncomeFull();

        BindPage(btn_out_skills, CallM_Skill);
        BindPage(btn_out_other, CallOtherChallenge);
        BindPage(btn_out_mainRoleEdit, () => CallArena(b_preserveOpponents: false));
        BindPage(btn_out_mall, CallMall);
        // Takes the same steps as a page entry but opens nothing, so the click only closes what is
        // open.
        Bind(btn_out_mainBattle, CloseAllMainPannel, ObjectPannelItemsReback);

        Bind(btn_out_buyTiLi, CallBuyTiLi);
        Bind(btn_out_autoIncome, CallAutoIncomeint);
        Bind(btn_out_task, CallTask);
        Bind(btn_out_7day, CallMP_7Day);
        Bind(btn_out_onlineRewards, CallMP_OnlineRewards);
        Bind(btn_out_diaAttUp, CallMP_DiaAttUp);
        Bind(btn_out_dayLevelReward, CallDayLevelReward, RefreshRewardEntryRedPoints);
        // Passing true switches the button on even if the scene left it inactive; Bind alone would
        // leave it hidden.
        Offer(btn_out_passReward, true, CallMP_PassReward, RefreshRewardEntryRedPoints);
        RefreshOfferEntries();
        Bind(btn_out_setting, CallMPSetting);
        Bind(btn_out_dayADReward, CallDayADReward, () => Show(redPoint_out_dayADReward, false));
        // The host's two daily rewards: only a host that opens the game from its sidebar and adds its shortcut pays them.
        Offer(btn_out_webAddZhuoMian, HostSimulator.IsHosting, CallMP_WebAddZhuoMian);
        Offer(btn_out_webAddCeBian, HostSimulator.IsHosting, CallMP_WebAddCeBian);
        Offer(btn_out_report, PlayFabManager.b_showReport && !BundleManager.b_miniWebGLWaiLianMode, CallMP_WebReport);
    }

    /// <summary>The hero's pill in the top bar explains her power.</summary>
    public void BtnPlayer() => Prompts.LongTerm("L_lobby_player_tip");

    private static void Show(Node? node, bool show) => node.OrNull()?.SetActive(show);

    /// <summary>Replaces all that a click does.</summary>
    private static void Bind(Button? button, params ReadOnlySpan<Action> actions)
    {
        if (!button.IsAlive()) return;
        // Emptying the click first lets a button be bound again without its actions running twice.
        // It also drops listeners added elsewhere, so add extra ones after binding.
        button.Clicked.Clear();
        button.Clicked.Calls = [];
        foreach (var action in actions) button.Clicked.Add(action);
    }

    /// <summary>
    /// With show false the button is hidden but keeps its earlier actions; a later call with true
    /// replaces them.
    /// </summary>
    private static void Offer(Button? button, bool show, params ReadOnlySpan<Action> actions)
    {
        Show(button?.Node, show);
        if (show) Bind(button, actions);
    }

    /// <summary>
    /// Closing comes before open, since the other order would shut the page just opened.
    /// </summary>
    private void BindPage(Button? button, Action open) => Bind(button, CloseAllMainPannel, open, ObjectPannelItemsReback);

    private void RefreshSupplyLineEntry()
    {
        // The search includes inactive nodes because the next line switches a locked entry off,
        // and it must still be found.
        supplyLineEntry = supplyLineEntry.OrNull() ?? Scenes.Find<UI_SupplyLineEntry>(includeInactive: true);
        supplyLineEntry?.Node.SetActive(supplyLineEntry.IsUnlocked);
        supplyLineEntry?.ReadState();
        RefreshSupplyLineRedPoint();
    }

    /// <summary>
    /// Uses only the entry already found, so it does nothing until RefreshSupplyLineEntry has found
    /// one.
    /// </summary>
    public void RefreshSupplyLineRedPoint() =>
        Show(supplyLineEntry.OrNull()?.Node.Find("redPoint"), UI_SupplyLine.HasClaimableFreeStage);
}
