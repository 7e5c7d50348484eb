using System.Globalization;

namespace Emberway.Game.Lobby.UI;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Game.Assets;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Popups;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Progression.Attributes;
using Emberway.Game.Progression.Daily;
using Emberway.Game.Progression.DayLevel;
using Emberway.Game.Progression.Idle;
using Emberway.Game.Progression.Online;
using Emberway.Game.Progression.Pass;
using Emberway.Game.Progression.SignIn;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.Pass;

// The popups of the lobby: one way to open each, and one to close it.
public sealed partial class LobbyManager
{
    /// <summary>
    /// The real seconds between the lines that tell rewards whose popup could not come: a plain toast's own, so that each
    /// is read whole before the next takes its place.
    /// </summary>
    private const double TellGapSeconds = UIManager.ToastSeconds + 0.1;

    /// <summary>The real seconds between the askings for a billboard whose bundle could not be fetched, as for the forge tray.</summary>
    private const double BillboardAgainSeconds = 5;

    private Routine? co_billboardAgain;

    /// <summary>Shows granted rewards, each as its id and count joined by "|".</summary>
    /// <remarks>
    /// The rewards are paid by then, whether the player claimed them or they came of the game's own accord, as those of a
    /// run settled after a restart: the popup downloads behind the play, and one whose bundle cannot be fetched says
    /// nothing of the network, which would read as a claim that failed, but tells each reward in a line of its own.
    /// </remarks>
    /// <param name="action_afterClosed">
    /// Runs when the popup closes, or at once when it cannot be shown; for a popup whose download went with a lobby that was
    /// left, when it closes in the next scene of the lobby's screen for the same account.
    /// </param>
    public void CallItemShow(List<string> itemList, string? des, string? title,
        IReadOnlyList<UI_PopShowItem.ItemBackgroundStyle>? list_itemBackgroundStyles = null, Action? action_afterClosed = null)
    {
        if (Interface is null)
        {
            action_afterClosed?.Invoke();
            return;
        }
        UI_PopShowItem.NoteOnItsWay(
            new(itemList, des, list_itemBackgroundStyles, action_afterClosed, PlayFabManager.playfabID, Interface.Id));
        CallPopup<UI_PopShowItem>(UI_PopShowItem.PanelName, popup =>
        {
            UI_PopShowItem.NoteCome(itemList);
            popup.CallItemShowCom(itemList, des, title, list_itemBackgroundStyles, action_afterClosed);
            RedPoint_Out_Set("mainRoleChanUpgrad");
        }, otherwise: _ =>
        {
            UI_PopShowItem.NoteCome(itemList);
            TellEach(itemList);
            action_afterClosed?.Invoke();
        }, asked: false);
    }

    /// <summary>
    /// Shows the rewards whose popup was still downloading when the last lobby was left, as for a fight in the battle scene
    /// or a sign-out, and those that waited for a claim's answer that has since said they were paid: nothing has shown them.
    /// Those of another account are not shown to this one.
    /// </summary>
    public void ShowRewardsLeftOnTheWay()
    {
        foreach (var showing in UI_PopShowItem.TakeDropped(PlayFabManager.playfabID))
        {
            if (showing.Rewards.Count == 0) showing.AfterClosed?.Invoke();
            else CallItemShow(showing.Rewards, showing.Message, null, showing.Styles, showing.AfterClosed);
        }
    }

    /// <summary>The real time from which the next line that tells a reward may begin, once those told before it are read.</summary>
    private double nextTellAt = double.NegativeInfinity;

    /// <summary>
    /// Tells each reward of a list of "id|count" in a line of its own, a pet, egg or skill by its cell's name. Toasts do not
    /// make room for each other: the lines come one after another, also after those of another showing that could not come,
    /// as two that waited for the same download, where at once they would lie on top of each other and show only the last.
    /// </summary>
    private void TellEach(List<string> itemList)
    {
        foreach (var line in itemList.Select(LineOf).OfType<Action>())
        {
            double wait = Math.Max(0, nextTellAt - Clock.RealTime);
            nextTellAt = Clock.RealTime + wait + TellGapSeconds;
            if (wait == 0) line();
            else AfterReal(wait, line);
        }
    }

    /// <summary>What tells one reward, or null for an entry that names nothing.</summary>
    private static Action? LineOf(string entry)
    {
        if (entry.Split('|') is not [var key, var count, ..] || !int.TryParse(count, CultureInfo.InvariantCulture, out int amount))
            return null;
        if (int.TryParse(key, CultureInfo.InvariantCulture, out int item)) return () => Save?.CallGetItemTip(item, amount);
        return UI_PopShowItem.CollectionRewardLine(key, amount) is { } told ? () => Prompts.Plain(told) : null;
    }

    /// <summary>Announces the tasks that a save has finished, each given as its period and row joined by "|".</summary>
    public void ShowTaskBillTips(IEnumerable<string> savedTasks)
    {
        if (Save is not { } save) return;
        foreach (string entry in savedTasks)
        {
            if (entry.Split('|') is not [var period, var row, ..]
                || !int.TryParse(row, CultureInfo.InvariantCulture, out int line)) continue;
            var (tasks, finished) = period == TaskCounting.Daily
                ? (save.dataTaskDailyM, save.dic_TaskOverSave_Daily)
                : (save.dataTaskWeekM, save.dic_TaskOverSave_Week);
            if (!finished.GetValueOrDefault(line) || tasks is null || line < 0 || line >= tasks.Count) continue;

            string tip = TaskTip(tasks[line].name);
            if (!save.list_tipInUpBillboards.Contains(tip)) save.list_tipInUpBillboards.Add(tip);
        }
        CallMP_TipBillboard();
    }

    /// <summary>
    /// The billboard's words for a finished task. A narrow board takes them on two lines: the heading on the first, the
    /// task's name whole on the second, rather than split between two ideographs of one word.
    /// </summary>
    public static string TaskTip(string nameTerm) =>
        LineBreaks.KeepTogether(LG.L_wcrenwu.ToString()) + LineBreaks.KeepTogether(LG.St(nameTerm));

    /// <summary>
    /// Whether a queued tip may still show. A tip that names a task is stale once no task of that name waits for its claim:
    /// it was queued while a page covered the board, and the player has claimed the task since. Other tips always may.
    /// </summary>
    public static bool TaskTipStillHolds(SaveManager save, string tip)
    {
        bool named = false;
        foreach (var (tasks, finished) in ((TaskDataClassObject?, Dictionary<int, bool>)[])
            [(save.dataTaskDailyM, save.dic_TaskOverSave_Daily), (save.dataTaskWeekM, save.dic_TaskOverSave_Week)])
        {
            if (tasks is null) continue;
            for (int line = 0; line < tasks.Count; line++)
            {
                if (TaskTip(tasks[line].name) != tip) continue;
                if (finished.GetValueOrDefault(line)) return true;
                named = true;
            }
        }
        return !named;
    }

    public void CallMP_TipBillboard() => CallBillboard(billboard => billboard.CallTipInUpBillboard());

    public void CloseMP_TipBillboard() => Close(UI_TipBillboard.TemplateName);

    /// <summary>Announces the features that have just opened, one after another, in the middle of the screen.</summary>
    public void CallMP_NewSystemTips() => CallBillboard(billboard => billboard.CallNewSysTemTip());

    /// <remarks>
    /// The billboard comes of the game's own accord. While its bundle cannot be fetched, the tips and features that it was
    /// to show stay queued, and it is asked for again, without a word, every few seconds until it comes with them: a
    /// feature opens once, and no later one may come to bring its notice.
    /// </remarks>
    private void CallBillboard(Action<UI_TipBillboard> show) =>
        CallPopup<UI_TipBillboard>(UI_TipBillboard.TemplateName, billboard =>
        {
            StopRoutine(ref co_billboardAgain);
            show(billboard);
        }, otherwise: panel =>
        {
            // Only a download may come later: a shipped bundle that failed has been logged, and fails again.
            if (panel is null && BundleManager.b_miniWebGLMode && this.IsAlive())
                co_billboardAgain ??= AfterReal(BillboardAgainSeconds, AskForBillboardAgain);
        }, asked: false);

    /// <summary>A billboard that comes this way starts only the boards that are not showing already, so none begins again.</summary>
    private void AskForBillboardAgain()
    {
        co_billboardAgain = null;
        if (Save is { } save && (save.list_tipInUpBillboards.Count > 0 || save.dic_tipBillboards_guideID.Count > 0))
            CallBillboard(billboard => billboard.ShowWhatIsQueued());
    }

    /// <remarks>The red point goes out with the page's opening: a page that could not be fetched showed no task.</remarks>
    public void CallTask() => CallPopup<UI_Task>("M_Task", tasks =>
    {
        tasks.CallMe();
        Show(redPoint_out_task, false);
    });

    /// <summary>
    /// The page waits parked before it goes, so the entry's red point, put out by its opening, follows the tasks at once.
    /// </summary>
    public void CloseTask() => Close("M_Task");

    /// <remarks>The red point goes out with the page's opening: a page that could not be fetched showed nothing.</remarks>
    public void CallMP_7Day() => CallPopup<UI_Out7DayManager>("MP_7Day", signIn =>
    {
        SetMainEntryRedPoint(redPoint_out_qiandao, false);
        signIn.InitMe(0);
    });

    public void CloseMP_7Day() => Close("MP_7Day");

    public void CallMP_OnlineRewards()
    {
        if (Interface is null) Log.Error("[LobbyManager] UIManager 尚未初始化，无法打开 MP_OnlineRewards。");
        CallPopup<UI_OnlineRewards>("MP_OnlineRewards", popup => popup.InitMe(), panel => Reject(panel, panel is null
            ? "[LobbyManager] MP_OnlineRewards 加载失败，请检查 Resources/UI 或 pack_mp_onlinerewards。"
            : "[LobbyManager] MP_OnlineRewards 缺少 UI_OnlineRewards 组件，弹窗无法初始化。"));
    }

    public void CloseMP_OnlineRewards() => Close("MP_OnlineRewards");

    public void CallMP_DiaAttUp() => CallPopup<UI_DiaAttUp>("MP_DiaAttUp", upgrades => upgrades.InitMe());

    public void CloseMP_DiaAttUp()
    {
        Client?.Server_FlushDiaAttUpgrades(null);
        Close("MP_DiaAttUp");
    }

    public void CallDayLevelReward() => CallPopup<UI_DayLevelRewardManager>("MP_DayLevelReward", rewards => rewards.InitMe(),
        otherwise: panel =>
        {
            if (panel is not null) Reject(panel, "[DayLevelReward] Manager component is missing.");
        });

    public void CloseDayLevelReward() => Close("MP_DayLevelReward");

    /// <remarks>The red point goes out with the popup's opening: a popup that could not be fetched showed no income.</remarks>
    public void CallAutoIncomeint() => CallPopup<UI_AutoIncome>("MP_AutoIncome", income =>
    {
        income.CallMe();
        Show(redPoint_out_autoIncome, false);
    });

    public void CloseAutoIncome()
    {
        Interface?.GetOnceUI("MP_AutoIncome")?.Get<UI_AutoIncome>()?.StopLivePreview();
        Close("MP_AutoIncome");
        // Its opening put the entry's red point out: income left unclaimed lights it again, and a claim's answer sets it.
        if (Client is not { HasPendingAutoIncomeClaim: true })
            Show(redPoint_out_autoIncome, IdleSnapshot.Current.CollectedSeconds > 0);
    }

    public void CallMP_PassReward()
    {
        DiaAttUpCatalog.GetEffectiveCompletedNode(out int chapter, out int stage);
        if (PassRewardRules.IsEntryUnlocked(chapter, stage)) CallPopup<UI_PassReward>("MP_PassReward", pass => pass.InitMe());
        else Prompts.Plain(LG.Fill("L_loc_attribute_unlock_stage", PassRewardRules.UnlockChapter, PassRewardRules.UnlockStage));
    }

    public void ClosePassReward() => Close("MP_PassReward");

    public void CallBuyTiLi() => CallPlainPopup("MP_BuyTiLi", CloseBuyTiLi);

    public void CloseBuyTiLi() => Close("MP_BuyTiLi");

    public void CallMPSetting() => CallPlainPopup("MP_Setting", CloseMPSetting);

    public void CloseMPSetting() => Close("MP_Setting");

    public void CallMP_WebReport() => CallPlainPopup("MP_Report", CloseMP_WebReport);

    public void CloseMP_WebReport() => Close("MP_Report");

    private static void Close(string template, bool keep = false)
    {
        Interface?.CloseOnceUI(template, keep);
        me.OrNull()?.ForgetMainPannel(template);
    }

    /// <summary>The mini-game host's two daily rewards: for opening the game from its sidebar, and for its shortcut.</summary>
    public void CallMP_WebAddCeBian() => CallPlainPopup("MP_WebAddCeBianLan", CloseMP_WebAddCeBian);

    public void CloseMP_WebAddCeBian() => Close("MP_WebAddCeBianLan");

    /// <inheritdoc cref="CallMP_WebAddCeBian"/>
    public void CallMP_WebAddZhuoMian() => CallPlainPopup("MP_WebAddZhuoMian", CloseMP_WebAddZhuoMian);

    public void CloseMP_WebAddZhuoMian() => Close("MP_WebAddZhuoMian");

    /// <param name="otherwise">Gets the panel that lacks the component, or null when it could not be loaded.</param>
    /// <param name="asked">
    /// False for a popup that the game opens of its own accord (<see cref="Presentation.Manager.UIManager.CallOnceUIUnasked"/>).
    /// </param>
    private static void CallPopup<T>(string template, Action<T> initialize, Action<Node?>? otherwise = null, bool asked = true)
        where T : Component
    {
        void Complete(Node? panel)
        {
            if (panel?.Get<T>() is { } popup) initialize(popup);
            else otherwise?.Invoke(panel);
        }
        if (asked) Interface?.CallOnceUI(template, Complete);
        else Interface?.CallOnceUIUnasked(template, Complete);
    }

    /// <summary>Opens a popup that leaves its closing to the lobby.</summary>
    private static void CallPlainPopup(string template, Action close) =>
        Interface?.CallOnceUI(template, panel => Bind(CloseButtonOf(panel), close));

    private static void Reject(Node? panel, string error)
    {
        Log.Error(error);
        Interface?.CloseOnceUI(panel);
    }
}
