using System.Globalization;

namespace Emberway.Game.Progression.Daily;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Routines;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation.Audio;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.Daily;

/// <summary>
/// The page of the daily and the weekly tasks, a tab each, with the activity bar and its chests above the daily list. Its
/// rows are built once for each page object; claims go up when it closes.
/// </summary>
public sealed class UI_Task : Component
{
    public Node? gridDaily, gridWeek, pannel_daily, pannel_week, waitPannel, mp_items;
    public Toggle? btn_pageDaily, btn_pageWeek;
    public Node? redPo_dailyPage, redPo_weekPage;
    public UI_TaskChild? ui_TaskChildCach;
    public UI_TaskListRewardChild[] listRewardChilds = [];
    public Slider? taskListRewardSlider;
    public Label? tx_points;

    private readonly List<UI_TaskChild> dailyRows = [], weekRows = [];
    private bool b_isInit;

    /// <summary>The server's day and week whose tasks the rows were laid out for.</summary>
    private (int Day, int Week) shownPeriods;

    /// <summary>The page while it is open, or null.</summary>
    public static UI_Task? Open => UIManager.uiManager.OrNull()?.GetOnceUI("M_Task") is { Active: true } panel
        ? panel.Get<UI_Task>()
        : null;

    /// <summary>The points that today's claimed daily tasks have put on the activity bar.</summary>
    public static int ActivityPoints(SaveManager save) => DailyTaskRules.ActivityPoints(
        save.dataTaskDailyM, save.dic_TaskOverSave_Daily.Where(line => !line.Value).Select(line => line.Key));

    /// <summary>Marks a claim taken in the game's state, for a claim of this session or one that waited on disk.</summary>
    public static void ApplyClaim(SaveManager save, string list, int row)
    {
        if (list == PlayFabManager.TaskClaim.Chest)
        {
            if (!save.dic_taskDailyListRewardGetOveID.Contains(row)) save.dic_taskDailyListRewardGetOveID.Add(row);
        }
        else
        {
            (list == TaskCounting.Daily ? save.dic_TaskOverSave_Daily : save.dic_TaskOverSave_Week)[row] = false;
        }
    }

    protected override void OnEnable() => SaveManager.ServerDayTurned += ShowNewPeriod;

    /// <summary>
    /// The lobby's entry puts its red point out when the page opens; the page left, however it closed, the point follows the
    /// tasks again, so that one still waiting for its claim keeps the entry calling. A closed page waits parked, still
    /// active, before it goes: the parking is its close.
    /// </summary>
    protected override void OnDisable()
    {
        SaveManager.ServerDayTurned -= ShowNewPeriod;
        LobbyManager.me.OrNull()?.RedPoint_Out_Task();
    }

    protected override void OnParentChanged()
    {
        if (UIManager.uiManager.OrNull()?.IsParked(Node) == true) LobbyManager.me.OrNull()?.RedPoint_Out_Task();
    }

    /// <summary>
    /// The page open at the server's midnight shows the new day's tasks at once: every row as its table orders it, with
    /// what is counted of it, and the chests and red points of nothing claimed.
    /// </summary>
    private void ShowNewPeriod()
    {
        if (SaveManager.me.OrNull() is not { } save) return;
        LayOutRows(save);
        redPo_dailyPage?.SetActive(dailyRows.Any(row => row.IsClaimable));
        redPo_weekPage?.SetActive(weekRows.Any(row => row.IsClaimable));
        mp_items?.SetActive(false);
    }

    public void CallMe()
    {
        StartRoutine(AwakeSet());
        SetBtn(TaskCounting.Daily);
        b_isInit = true;
    }

    public void BtnPageDaily() => SetBtn(TaskCounting.Daily);

    public void BtnPageWeek() => SetBtn(TaskCounting.Weekly);

    /// <summary>Shows one tab, daily or weekly.</summary>
    public void SetBtn(string type)
    {
        bool daily = type == TaskCounting.Daily;
        pannel_daily?.SetActive(daily);
        pannel_week?.SetActive(!daily);
        btn_pageDaily?.SetSilently(daily);
        btn_pageWeek?.SetSilently(!daily);
        if (b_isInit) AudioControl.me.OrNull()?.GoGUIAudio("openUI");
    }

    /// <summary>Refreshes the rows that saved progress names, "period|row|amount".</summary>
    public void RefreshUI(List<string> saveType_saveLine)
    {
        if (Node.Active) StartRoutine(RefreshIE(saveType_saveLine));
    }

    /// <summary>
    /// Stands each chest over the point of the bar where its points are reached, so that the bar never seems to have passed
    /// a chest that is still locked.
    /// </summary>
    private void PlaceChests(LevelStageRewardDataClassObject? rows, int full)
    {
        if (rows is null) return;
        foreach (var (index, chest) in listRewardChilds.Index())
        {
            if (index >= rows.Count) break;
            float share = Math.Clamp((float)rows[index]._needStar / full, 0, 1);
            var rect = chest.Node.Rect;
            rect.AnchorMin = rect.AnchorMax = new Vector2(share, 0.5f);
            rect.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>Counts the activity points of the claimed daily tasks and sets every chest's state.</summary>
    public void UpdateDailyListReward()
    {
        if (SaveManager.me.OrNull() is not { } save) return;
        int points = ActivityPoints(save);
        foreach (var (index, chest) in listRewardChilds.Index())
            chest.Node.SetActive(index < (save.dataTaskDailyListReward?.Count ?? 0));
        foreach (var (index, chest) in listRewardChilds.Index())
            if (chest.Node.Active) chest.UpdateUI(this, points, index);

        int full = DailyTaskRules.FullBar(save.dataTaskDailyListReward);
        taskListRewardSlider?.SetSilently(Math.Clamp((float)points / full, 0, 1));
        PlaceChests(save.dataTaskDailyListReward, full);
        tx_points?.Text = (points * DailyTaskRules.StarsPerPoint).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows a tab's red point and the lobby's.</summary>
    public void ShowRedPoint(string type)
    {
        (type == TaskCounting.Daily ? redPo_dailyPage : redPo_weekPage)?.SetActive(true);
        LobbyManager.me.OrNull()?.redPoint_out_task.OrNull()?.SetActive(true);
    }

    /// <summary>After a claim: hides the tabs' red points that nothing claimable is left under, and sets the lobby's.</summary>
    public void CheckCloseRedPoint()
    {
        bool daily = dailyRows.Any(row => row.IsClaimable), week = weekRows.Any(row => row.IsClaimable);
        if (!daily) redPo_dailyPage?.SetActive(false);
        if (week) return;
        redPo_weekPage?.SetActive(false);
        if (!daily) LobbyManager.me.OrNull()?.RedPoint_Out_Task();
    }

    public void BtnCloseSet()
    {
        PlayFabManager.me.OrNull()?.SaveToServer_OverTaskMain();
        SaveManager.me.OrNull()?.ClearAndUpload_ReadyToServerCoins();
        LobbyManager.me.OrNull()?.CloseTask();
    }

    /// <summary>Shows a chest's contents beside it.</summary>
    public void ShowItems(UI_TaskListRewardChild chest, IReadOnlyList<(int itemID, int count)> rewards)
    {
        if (mp_items is null || Open != this) return;
        mp_items.SetActive(true);
        if (mp_items.FindBelow("grid") is not { } grid) return;
        foreach (var (index, cell) in grid.Children.Index())
        {
            cell.SetActive(index < rewards.Count);
            if (index < rewards.Count) UI_TaskChild.FillCell(cell, rewards[index].itemID, rewards[index].count);
        }
        mp_items.FindBelow("title")?.Get<Label>()?.Text = chest.Caption;
    }

    public void BtnCloseItems() => mp_items?.SetActive(false);

    private IEnumerator<Wait> AwakeSet()
    {
        if (SaveManager.me.OrNull() is not { } save || ui_TaskChildCach is null || gridDaily is null || gridWeek is null)
            yield break;
        mp_items?.SetActive(false);
        if (dailyRows.Count == 0 && weekRows.Count == 0)
        {
            waitPannel?.SetActive(true);
            while (save.saveTaskDoing) yield return Wait.Frame;
            // The page closed and opened again while this build waited has a second one waiting too: the first to go on
            // builds the rows, and the other finds them built.
            if (dailyRows.Count == 0 && weekRows.Count == 0)
            {
                ui_TaskChildCach.Node.SetActive(false);
                Build(save, TaskCounting.Daily, gridDaily, dailyRows);
                Build(save, TaskCounting.Weekly, gridWeek, weekRows);
            }
            waitPannel?.SetActive(false);
        }

        LayOutRows(save);
    }

    /// <summary>Refreshes every row and lays the lists out, claimed rows last, with the activity bar's chests.</summary>
    private void LayOutRows(SaveManager save)
    {
        PutRowsInTableOrder(save);
        foreach (var row in dailyRows.Concat(weekRows)) row.ResetTask();
        ReSetSliding();
        UpdateDailyListReward();
    }

    /// <summary>
    /// On a day or week other than the one the rows were last laid out for, as after the server's midnight, the rows that
    /// were claimed the day before leave the end of the list for their place in the table.
    /// </summary>
    private void PutRowsInTableOrder(SaveManager save)
    {
        if (shownPeriods == (save.taskDayNumber, save.taskWeekNumber)) return;
        shownPeriods = (save.taskDayNumber, save.taskWeekNumber);
        foreach (var row in dailyRows.Concat(weekRows).OrderBy(row => row._myDataLine)) row.Node.MoveToFront();
    }

    private void Build(SaveManager save, string list, Node grid, List<UI_TaskChild> rows)
    {
        int count = (list == TaskCounting.Daily ? save.dataTaskDailyM : save.dataTaskWeekM)?.Count ?? 0;
        for (int line = 0; line < count; line++)
        {
            var row = ui_TaskChildCach!.Node.Clone(grid).Require<UI_TaskChild>();
            row.Node.Name = $"{list}_{line}";
            row.Node.SetActive(true);
            row.Bind(this, list, line);
            rows.Add(row);
        }
    }

    // Claimed rows go to the end; claimable ones went to the top as they were refreshed.
    private void ReSetSliding()
    {
        foreach (var row in dailyRows.Concat(weekRows).Where(row => row.b_dailyWeekIsOver).ToList())
            row.Node.MoveToFront();
        Canvases.Settle();
    }

    private IEnumerator<Wait> RefreshIE(List<string> entries)
    {
        waitPannel?.SetActive(true);
        while (SaveManager.me.OrNull()?.saveTaskDoing == true) yield return Wait.Frame;
        waitPannel?.SetActive(false);
        foreach (string entry in entries)
        {
            if (entry.Split('|') is not [var list, var row, ..] || !short.TryParse(row, CultureInfo.InvariantCulture, out short line))
                continue;
            (list == TaskCounting.Daily ? dailyRows : weekRows).Find(view => view._myDataLine == line)?.ResetTask();
        }
    }
}
