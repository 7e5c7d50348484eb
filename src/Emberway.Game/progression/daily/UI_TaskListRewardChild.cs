/*
 * Moves one chest between three states, each of which sets the button's click, the icon's gray,
 * the pulse and the red point together. UpdateUI stores the owner and the chest's id, then picks
 * the state from the points and the save. In the claimable state a click runs GetReward, which
 * records the claim, applies it to the save and moves the chest to its claimed state without
 * waiting for the next UpdateUI.
 */
namespace Emberway.Game.Progression.Daily;

using System.Numerics;
using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Tweens;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Rules.Progression.Daily;

/// <summary>A chest of the activity bar: locked until its points are reached, then it pulses until it is claimed.</summary>
public sealed class UI_TaskListRewardChild : Component
{
    public Image? im_icon;
    public Button? btn_click;
    public Node? redPoint;
    public Label? tx_need;
    /// <summary>
    /// Serves both as the index into the chest table and as the id that marks this chest claimed in
    /// the save.
    /// </summary>
    public int _myID;

    private UI_Task? page;
    private Tween? pulse;

    public string Caption => LG.Fill("L_task_chest_need", NeedStars);

    /// <summary>
    /// Counted in points, as UpdateUI compares it; 0 while there is no save or table, or when the
    /// id lies past its end.
    /// </summary>
    private int Need => SaveManager.me.OrNull()?.dataTaskDailyListReward is { } chests && _myID < chests.Count
        ? chests[_myID]._needStar
        : 0;

    /// <summary>The need as the page shows it, in the stars that the tasks pay.</summary>
    private int NeedStars => Need * DailyTaskRules.StarsPerPoint;

    public void UpdateUI(UI_Task owner, int points, int id)
    {
        (page, _myID) = (owner, id);
        tx_need?.Text = $"{NeedStars}";
        // Without a save only the text changes; the click and the look stay as they were.
        if (SaveManager.me.OrNull() is not { } save) return;
        if (points < Need) SetLock();
        else if (save.dic_taskDailyListRewardGetOveID.Contains(id)) SetGetOver();
        else SetCanGet();
    }

    /// <summary>Pays every entry of the chest, shows them, and notes the claim for the page's closing.</summary>
    public void GetReward()
    {
        if (SaveManager.me.OrNull() is not { } save || save.dataTaskDailyListReward is not { } chests || _myID >= chests.Count)
            return;
        // Checked again at the click, since the save may have changed after the button was bound.
        if (save.dic_taskDailyListRewardGetOveID.Contains(_myID)) return;

        var rewards = DailyTaskRules.ChestRewards(chests[_myID]);
        // A missing manager gives null, which counts as a refusal too, so nothing is marked
        // claimed unless the record succeeded.
        if (PlayFabManager.me.OrNull()?.RecordTaskClaim(save, PlayFabManager.TaskClaim.Chest, _myID, rewards) != true)
        {
            Prompts.Term("L_tip_poserror");
            return;
        }

        UI_Task.ApplyClaim(save, PlayFabManager.TaskClaim.Chest, _myID);
        LobbyManager.me.OrNull()?.CallItemShow([.. rewards.Select(reward => $"{reward.itemID}|{reward.count}")], "",
            LG.St("L_gongxihuode"));
        SetGetOver();
        LobbyManager.me.OrNull()?.RedPoint_Out_Task();
    }

    private void SetLock()
    {
        // A locked chest still answers a click, by showing its contents, which are looked up at
        // that moment.
        Rebind(() => page?.ShowItems(this, Rewards()));
        UIManager.SetImageGray(im_icon, false);
        StopPulse();
        redPoint?.SetActive(false);
    }

    private void SetCanGet()
    {
        Rebind(GetReward);
        UIManager.SetImageGray(im_icon, false);
        // A refresh during the pulse keeps the running tween rather than starting a second one on
        // the same scale.
        if (pulse is not { IsRunning: true } && im_icon is not null)
            pulse = im_icon.Node.TweenScale(1.2f, 0.7f).Yoyo().InRealTime().OwnedBy(im_icon.Node);
        redPoint?.SetActive(true);
    }

    private void SetGetOver()
    {
        Rebind();
        UIManager.SetImageGray(im_icon, true);
        StopPulse();
        redPoint?.SetActive(false);
    }

    private void StopPulse()
    {
        // Killed first, so that the tween cannot overwrite the scale reset below, which undoes a
        // pulse stopped halfway.
        pulse?.Kill();
        pulse = null;
        if (im_icon is not null) im_icon.Node.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Clears before adding, so repeated refreshes never stack handlers; without an argument the
    /// button is left with none.
    /// </summary>
    private void Rebind(Action? click = null)
    {
        if (btn_click is null) return;
        btn_click.Clicked.Clear();
        if (click is not null) btn_click.Clicked.Add(click);
    }

    private List<(int itemID, int count)> Rewards() =>
        SaveManager.me.OrNull()?.dataTaskDailyListReward is { } chests && _myID < chests.Count
            ? DailyTaskRules.ChestRewards(chests[_myID])
            : [];
}
