using System.Globalization;

namespace Emberway.Game.Progression.Daily;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Descriptions;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Rewards;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.Daily;

/// <summary>One task's row: what it asks, how far it is, what it pays, and its claim button.</summary>
public sealed class UI_TaskChild : Component
{
    public Button? btn_complet;
    public Label? tx_inDes, tx_progress, tx_complet_Count;
    public Slider? slider_progress;
    public Node? mark_over, iconGrid;
    public Image? im_complet;

    public string thisType = TaskCounting.Daily;
    public int _myDataLine;
    public bool b_dailyWeekIsOver;

    private UI_Task? page;

    // The gap that a description running over the claim button's room keeps from the row's edge.
    private const float EdgeMargin = 24;

    // How far the description runs over the room that the claim button or the stamp keeps at the row's right, and how far
    // it runs now.
    private float descriptionReach = float.NaN, widened;

    public bool IsClaimable => btn_complet?.Node.Active == true;

    /// <summary>Fills an item cell: its quality, icon and count, and what a tap on it explains.</summary>
    public static void FillCell(Node cell, int itemID, int count)
    {
        var item = ItemTable.Row(itemID);
        cell.Find("im_quality")?.Get<Image>()?.Sprite = UIManager.GetQualityBg(item.quality);
        cell.Find("im_icon")?.Get<Image>()?.Sprite = item.icon;
        cell.Find("tx_count")?.Get<Label>()?.Text = UIManager.CountText(count); // as the reward popup counts it
        cell.GetOrAdd<Button>();
        cell.GetOrAdd<UI_Description>().SetItemDes(itemID);
    }

    public void Bind(UI_Task owner, string list, int line)
    {
        (page, thisType, _myDataLine) = (owner, list, line);
        btn_complet?.Clicked.Set(BtnComplet);
    }

    public void ResetTask()
    {
        if (SaveManager.me.OrNull() is not { } save || Table(save) is not { } table || _myDataLine >= table.Count) return;
        var task = table[_myDataLine];
        var (done, progress) = Maps(save);
        tx_inDes?.Text = UIManager.ReplaceF1(LG.St(task.des), task._needCoun);
        int target = Math.Max(task._needCoun, 1);

        if (!done.TryGetValue(_myDataLine, out bool claimable))
        {
            b_dailyWeekIsOver = false;
            ShowState(claimable: false, claimed: false);
            int count = Math.Min(progress.GetValueOrDefault(_myDataLine), target);
            tx_progress?.Text = $"{count}/{target}";
            slider_progress?.SetSilently((float)count / target);
        }
        else if (claimable)
        {
            b_dailyWeekIsOver = false;
            Node.SiblingIndex = 0;
            ShowState(claimable: true, claimed: false);
            tx_progress?.Text = $"{target}/{target}";
            slider_progress?.SetSilently(1);
            if (page is not null && UI_Task.Open == page) page.ShowRedPoint(thisType);
        }
        else
        {
            b_dailyWeekIsOver = true;
            ShowState(claimable: false, claimed: true);
            tx_progress?.Text = "";
            slider_progress?.SetSilently(1);
        }

        ShowItem(task);
    }

    /// <summary>Claims the row's task: it pays its first reward at once, and the claim goes up when the page closes.</summary>
    public void BtnComplet()
    {
        if (SaveManager.me.OrNull() is not { } save || Table(save) is not { } table || _myDataLine >= table.Count) return;
        var (done, _) = Maps(save);
        if (!done.TryGetValue(_myDataLine, out bool claimable) || !claimable)
        {
            Log.Error(claimable || !done.ContainsKey(_myDataLine)
                ? "无该数据，任务未完成，不该出现完成按钮"
                : "错误，该任务已领取过，不该出现完成按钮");
            ShowState(claimable: false, claimed: true);
            tx_progress?.Text = "";
            return;
        }

        var reward = DailyTaskRules.TaskReward(table[_myDataLine]);
        List<(int, int)> rewards = reward is { } paid ? [paid] : [];
        if (PlayFabManager.me.OrNull()?.RecordTaskClaim(save, thisType, _myDataLine, rewards) != true)
        {
            Prompts.Term("L_tip_poserror");
            return;
        }

        if (reward is var (itemID, count)) GoldActionManager.Action_ShowOnlyOneItem?.Invoke(itemID, count, default);
        UI_Task.ApplyClaim(save, thisType, _myDataLine);
        ResetTask();
        LobbyManager.me.OrNull()?.RedPoint_Out_Task();
        if (page is null || UI_Task.Open != page) return;
        if (thisType == TaskCounting.Daily) page.UpdateDailyListReward();

        // A weekly claim puts out its tab's red point too, once nothing is left to claim under it.
        page.CheckCloseRedPoint();
    }

    /// <summary>Closes the page, when it is open.</summary>
    public void BtnOK()
    {
        if (page is not null && UI_Task.Open == page) page.BtnCloseSet();
    }

    private TaskDataClassObject? Table(SaveManager save) =>
        thisType == TaskCounting.Daily ? save.dataTaskDailyM : save.dataTaskWeekM;

    private (Dictionary<int, bool> done, Dictionary<int, int> progress) Maps(SaveManager save) => thisType == TaskCounting.Daily
        ? (save.dic_TaskOverSave_Daily, save.dic_taskDailyLine_overCount)
        : (save.dic_TaskOverSave_Week, save.dic_taskWeekLine_overCount);

    private void ShowState(bool claimable, bool claimed)
    {
        btn_complet?.Node.SetActive(claimable);
        mark_over?.SetActive(claimed);
        slider_progress?.Node.SetActive(!claimed);
        FitDescription(besideButton: claimable || claimed);
    }

    /// <summary>
    /// A task still in progress shows nothing at the row's right, so its description runs on over the button's room
    /// there and is read at the size of its neighbours' instead of shrinking for a button that is not shown.
    /// </summary>
    private void FitDescription(bool besideButton)
    {
        if (tx_inDes is null || btn_complet is null) return;
        var rect = tx_inDes.Node.Rect;
        if (float.IsNaN(descriptionReach))
        {
            var button = btn_complet.Node.Rect;
            descriptionReach = button.Width + Math.Abs(button.AnchoredPosition.X) - EdgeMargin;
        }

        float reach = besideButton ? 0 : descriptionReach;
        float grow = reach - widened;
        if (grow == 0) return;
        rect.Set(rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta with { X = rect.SizeDelta.X + grow },
            rect.AnchoredPosition with { X = rect.AnchoredPosition.X + grow * rect.Pivot.X });
        widened = reach;
    }

    private void ShowItem(in TaskDataClass task)
    {
        if (iconGrid is null) return;
        foreach (var cell in iconGrid.Children) cell.SetActive(false);
        foreach (var (slot, entry) in DailyTaskRules.Entries(task.item1, task.item2, task.item3).Index())
        {
            if (!DailyTaskRules.TryRead(entry, out int itemID, out int count))
            {
                Log.Error("表格里该掉落物品的格式填写有误");
                continue;
            }

            if (slot >= iconGrid.Children.Count) break;
            iconGrid.Children[slot].SetActive(true);
            FillCell(iconGrid.Children[slot], itemID, count);
            im_complet?.Sprite = ItemTable.Row(itemID).icon;
            tx_complet_Count?.Text = count.ToString(CultureInfo.InvariantCulture);
        }
    }
}
