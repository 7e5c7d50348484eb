/*
 * Shows the current main task in the lobby and lets a tap claim it, while the task state itself
 * lives in the static MainLoopTaskProgress. OnCreate checks the scene references and notes the
 * title's layout, and RefreshView does nothing until it has found the button. While enabled, the
 * widget redraws itself whenever the progress or the language changes. A claim is recorded and
 * paid locally first, then handed to the client to be sent, and the redraw follows from the
 * progress's Changed event.
 */
namespace Emberway.Game.Progression.Tasks;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;

/// <summary>The lobby's widget of the current main task. A tap claims it.</summary>
public sealed class MainLoopTask : Component
{
    public Label tx_taskTitle = null!, tx_progress = null!, tx_rewardCount = null!;
    public Image im_rewardBackground = null!, im_rewardIcon = null!;
    public Node obj_redPoint = null!;
    public Slider? bar_progress;

    private Button? btn_claim;
    /// <summary>
    /// The item whose icon and background are on show; -1 until a first icon has been set.
    /// </summary>
    private int displayedRewardItemID = -1;

    /// <summary>Where the scene puts the title: beside the reward's icon, above the bar.</summary>
    private (Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 SizeDelta, Vector2 Position) titlePlace;

    /// <summary>How far a title that has the plate to itself keeps from its edges.</summary>
    private const float LoneTitleMargin = 18;

    private bool IsWired =>
        Array.TrueForAll<Entity?>([tx_taskTitle, tx_progress, tx_rewardCount, im_rewardBackground, im_rewardIcon, obj_redPoint],
            part => part.IsAlive());

    public void RefreshView()
    {
        // OnCreate leaves the button null when a reference is missing, so the labels below are not
        // touched in that case.
        if (btn_claim is null) return;

        // Loading and a finished chain both leave this false, which hides the reward and the bar;
        // only the title tells them apart.
        bool loaded = MainLoopTaskProgress.HasServerData, available = loaded && MainLoopTaskProgress.HasAvailableTask;
        int target = MainLoopTaskProgress.TargetProgress, progress = MainLoopTaskProgress.DisplayedProgress;
        obj_redPoint.SetActive(MainLoopTaskProgress.IsComplete);
        tx_taskTitle.Text = loaded ? MainLoopTaskProgress.CurrentTaskTitle : LG.St("L_loc_task_loading");
        PlaceTitle(available);
        tx_progress.Text = available ? $"{progress}/{target}" : "";
        tx_rewardCount.Text = available ? UIManager.ToThousand(MainLoopTaskProgress.RewardCount) : "";
        bar_progress?.Value = (float)progress / target;
        bar_progress?.Node.SetActive(available);
        im_rewardBackground.Node.SetActive(available);
        im_rewardIcon.Node.SetActive(available);
        if (available) RefreshRewardIcon(MainLoopTaskProgress.RewardItemID);
    }

    public void BtnClaim()
    {
        // Checked before the claim, so that without a client nothing is journaled or paid.
        if (PlayFabManager.me.OrNull() is not { } client) Prompts.Term("L_loc_task_unready");
        else if (MainLoopTaskProgress.TryClaimLocally(out string error)) client.Server_FlushMainLoopTaskOperations();
        else Prompts.Term(error);
    }

    protected override void OnCreate()
    {
        if (!IsWired || !Node.TryGet(out btn_claim))
        {
            Log.Error("[MainLoopTask] 场景引用不完整，请检查 1_Lobby/MainLoopTask。");
            Enabled = false;
            return;
        }

        var title = tx_taskTitle.Node.Rect;
        // Has to be read before the first RefreshView, since PlaceTitle overwrites the same rect
        // when there is no task.
        titlePlace = (title.AnchorMin, title.AnchorMax, title.Pivot, title.SizeDelta, title.AnchoredPosition);
        btn_claim.Clicked.Add(BtnClaim);
    }

    protected override void OnEnable()
    {
        MainLoopTaskProgress.Changed += RefreshView;
        Localization.Changed += RefreshView;
        // Changes raised while the widget was disabled did not reach it, so it catches up here.
        RefreshView();
    }

    protected override void OnStart() => PlayFabManager.me.OrNull()?.Server_StartMainLoopTaskSync();

    protected override void OnDisable()
    {
        // The event is static and would otherwise keep calling a disabled widget, and call it
        // twice after the next enable.
        MainLoopTaskProgress.Changed -= RefreshView;
        Localization.Changed -= RefreshView;
    }

    protected override void OnDestroy() => btn_claim?.Clicked.Remove(BtnClaim);

    /// <summary>
    /// Without a task (loading, or the chain done) there is no icon and no bar, and the title takes the middle of the plate:
    /// left in its place, it would sit in the upper corner of an empty plate.
    /// </summary>
    private void PlaceTitle(bool besideTask)
    {
        var rect = tx_taskTitle.Node.Rect;
        if (besideTask) rect.Set(titlePlace.AnchorMin, titlePlace.AnchorMax, titlePlace.Pivot, titlePlace.SizeDelta, titlePlace.Position);
        else rect.Stretch(new Margins(LoneTitleMargin, LoneTitleMargin, LoneTitleMargin, LoneTitleMargin));
    }

    private void RefreshRewardIcon(int itemID)
    {
        // Consecutive tasks that pay the same item skip the lookup. An item without an icon
        // returns before its ID is noted, so the former picture stays and the next refresh tries
        // again.
        if (itemID == displayedRewardItemID || ItemTable.Row(itemID) is not { icon: not null } item) return;

        im_rewardIcon.Sprite = item.icon;
        im_rewardBackground.Sprite = UIManager.GetQualityBgFrID((int)item.quality);
        displayedRewardItemID = itemID;
    }
}
