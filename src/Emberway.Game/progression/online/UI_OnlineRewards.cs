/*
 * Draws the reward table as rows cloned from one template and turns taps on them into local
 * claims. InitMe binds the buttons, builds the rows, draws them from the progress held locally,
 * then asks the server to track online time and draws again when it answers. While the component
 * is enabled, OnlineRewardProgress.Changed drives RefreshAll. A claim is made on the local
 * progress first; closing or disabling the popup asks PlayFabManager to flush claims. Row i stands
 * for table entry i throughout, so rows must be built before a refresh has anything to draw.
 */
using System.Globalization;

namespace Emberway.Game.Progression.Online;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Widgets;
using Emberway.Game.Session.Client;

/// <summary>
/// The popup of the online rewards: a row for each, with today's online time against its target. It redraws with every
/// change of the state, which the lobby raises once a second while it runs, and its rows are reused.
/// </summary>
public sealed class UI_OnlineRewards : Component
{
    public Button? btn_close;
    public ScrollView? scroll_rewardList;
    public Node? ts_contentRoot, ts_rewardTemplate;
    public Sprite? sp_grayBtnImg;
    public Color color_disabledBtnText = new(0.85f, 0.82f, 0.9f, 1);

    private readonly List<RewardRowView> list_rewardRows = [];
    private bool b_requestInFlight, b_subscribed;

    /// <summary>A condition's time: whole minutes as minutes, else mm:ss, or hh:mm:ss from an hour on.</summary>
    public static string FormatCondition(int seconds)
    {
        // A negative time becomes 0, which the next line shows as 0 minutes.
        seconds = Math.Max(seconds, 0);
        // Tested before the hour limit, so 7200 reads as 120 minutes and not as a clock time.
        if (seconds % 60 == 0) return LG.St("L_loc_minutes").Replace("[f1]", (seconds / 60).ToString(CultureInfo.InvariantCulture));
        // 90 gives 01:30 and 3599 gives 59:59; 3661 goes to FormatClock.
        return seconds < 3600
            ? string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60)
            : UIManager.FormatClock(seconds);
    }

    /// <summary>
    /// Today's whole minutes online, not capped, against the target's minutes rounded up; a target below a second counts
    /// as one.
    /// </summary>
    public static string FormatProgress(int onlineSeconds, int targetSeconds) => string.Format(CultureInfo.InvariantCulture,
        "{0}/{1}", Math.Max(0, onlineSeconds) / 60, (Math.Max(1, targetSeconds) + 59L) / 60);

    public void InitMe()
    {
        // BuildRewardRows uses the template without a null check of its own and relies on this
        // one.
        if (btn_close is null || scroll_rewardList is null || ts_contentRoot is null || ts_rewardTemplate is null)
        {
            Log.Error("[UI_OnlineRewards] MP_OnlineRewards 节点不完整，请保留 Move/ScrollPannel/Viewport/Content/RewardTemplate 和 btn_close。");
            return;
        }

        btn_close.Clicked.Set(BtnClose);
        BuildRewardRows();
        OnlineRewardProgress.SetApplicationBackgroundState(false);
        RefreshAll();
        InitializeScrollPosition();
        // A call made while the tracking request is still out redraws the rows but sends no second
        // request.
        if (b_requestInFlight) return;
        if (PlayFabManager.me.OrNull() is not { } client)
        {
            Log.Error("[UI_OnlineRewards] PlayFabManager 尚未初始化，无法同步在线奖励。");
            return;
        }

        b_requestInFlight = true;
        client.Server_SetOnlineRewardTracking(true, (success, error) =>
        {
            // The answer can come after the popup is destroyed, when its rows must not be touched.
            if (!this.IsAlive()) return;
            b_requestInFlight = false;
            if (!success) Log.Warning("[OnlineReward] " + Localization.InEnglish(error));
            RefreshAll();
            // The answer may change which rewards are claimed, and with them the row to scroll to.
            InitializeScrollPosition();
        });
    }

    public void BtnClose()
    {
        PlayFabManager.me.OrNull()?.Server_FlushOnlineRewardClaims();
        LobbyManager.me.OrNull()?.CloseMP_OnlineRewards();
    }

    /// <summary>
    /// Decides the claim on local progress and sends nothing itself, yet refuses without a
    /// PlayFabManager. The rows are redrawn whether the claim succeeds or not.
    /// </summary>
    public void BtnClaim(int rewardID)
    {
        if (PlayFabManager.me.OrNull() is null)
        {
            Prompts.Term("L_loc_not_connected");
            return;
        }

        var (claimed, error) = OnlineRewardProgress.TryClaimLocally(rewardID);
        if (!claimed && !string.IsNullOrWhiteSpace(error)) Prompts.Term(error);
        RefreshAll();
    }

    public void RefreshAll()
    {
        if (OnlineRewardCatalog.Table is not { } table) return;
        int online = OnlineRewardProgress.CurrentOnlineSeconds;
        // Stops at the shorter of the two lists: row building can break off early, and surplus
        // rows stay in the list, hidden.
        for (int i = 0; i < list_rewardRows.Count && i < table.Count; i++)
        {
            var row = list_rewardRows[i];
            var reward = table[i];
            // Keeps the division below from a zero target; a target of 0 then needs one second
            // online.
            int target = Math.Max(1, reward.onlineSeconds);
            bool claimed = OnlineRewardProgress.IsClaimed(reward.rewardID);
            // The cast avoids whole-number division: 150 of 600 seconds gives 0.25, and 900 of 600
            // is held at 1.
            row.slider_progress.SetSilently(Math.Clamp((float)online / target, 0, 1));
            row.tx_progress.Text = FormatProgress(online, target);
            row.obj_claimed.SetActive(claimed);
            row.btn_claim.Node.SetActive(!claimed);
            // The day before's time opens nothing once the server's day has turned, until its snapshot comes.
            bool early = !claimed && (online < target || !OnlineRewardProgress.IsServerDayCurrent);
            // Only the look changes: an early button still takes taps, and BtnClaim then shows the
            // reason if the claim returns one.
            row.im_claimBackground.Sprite = early ? sp_grayBtnImg ?? row.sp_normalBtnImg : row.sp_normalBtnImg;
            if (row.tx_claim is { } label)
            {
                label.Color = early ? color_disabledBtnText : row.color_normalBtnText;
                label.Text = LG.St("L_lingqu");
            }
        }
    }

    protected override void OnEnable()
    {
        // The flag keeps a repeated enable from subscribing twice, which would redraw twice for
        // each change.
        if (!b_subscribed) OnlineRewardProgress.Changed += RefreshAll;
        b_subscribed = true;
        RefreshAll();
    }

    protected override void OnDisable()
    {
        // The event is static, so a handler left on it would keep this popup in memory and
        // redrawing.
        OnlineRewardProgress.Changed -= RefreshAll;
        b_subscribed = false;
        PlayFabManager.me.OrNull()?.Server_FlushOnlineRewardClaims();
    }

    /// <summary>
    /// Adds missing rows and hides surplus ones without removing them: with 5 rows and a table of
    /// 3, nothing is cloned and the last two are hidden.
    /// </summary>
    private void BuildRewardRows()
    {
        var table = OnlineRewardCatalog.Table;
        int count = table?.Count ?? 0;
        while (list_rewardRows.Count < count)
        {
            var row = new RewardRowView(ts_rewardTemplate!.Clone(ts_contentRoot));
            // Further clones of the same template would fail alike, and the count would never be
            // reached, so the loop ends with the rows it has.
            if (!row.IsValid)
            {
                Log.Error("[UI_OnlineRewards] RewardTemplate 子节点不完整。");
                row.obj_root.Destroy();
                break;
            }

            row.obj_root.Name = $"Reward_{list_rewardRows.Count + 1}";
            list_rewardRows.Add(row);
        }

        foreach (var (i, row) in list_rewardRows.Index())
        {
            row.obj_root.SetActive(i < count);
            if (i >= count) continue;
            var reward = table![i];
            int rewardID = reward.rewardID;
            row.btn_claim.Clicked.Set(() => BtnClaim(rewardID));
            row.tx_condition.Text = LG.St("L_loc_online_condition").Replace("[f1]", FormatCondition(reward.onlineSeconds));
            row.tx_count.Text = UIManager.CountText(reward.rewardCount);
            // A negative itemID has no item row to look up, so the icon is left empty.
            row.im_icon.Sprite = reward.itemID >= 0 ? ItemTable.Row(reward.itemID).icon : null;
        }

        // Clones made on a later call come from a hidden template; the loop above switches them on
        // explicitly.
        ts_rewardTemplate!.SetActive(false);
        // Comes after the texts and visibility are set, because InitMe goes on to measure the rows
        // for scrolling.
        Canvases.Settle();
    }

    // Starts at the top, and scrolls only as far as needed to show the whole of the first reward that is still open.
    private void InitializeScrollPosition()
    {
        if (scroll_rewardList is not { } scroll || OnlineRewardCatalog.Table is not { } table || list_rewardRows.Count == 0) return;
        // The overflow below is measured from the top, so the list must stand there first.
        scroll.Position = 1;
        // The default of -1 tells "all claimed" from row 0; the list then stays at the top. Open
        // means unclaimed, even if its time is not reached.
        int first = Enumerable.Range(0, Math.Min(table.Count, list_rewardRows.Count))
            .FirstOrDefault(i => !OnlineRewardProgress.IsClaimed(table[i].rewardID), -1);
        if (first < 0) return;

        // How far the row's lower edge lies below the viewport's. With an overflow of 120 and a
        // range of 480, the position becomes 1 - 0.25 = 0.75.
        float overflow = scroll.Viewport.Rect.Box.Y - Canvases.BoxIn(list_rewardRows[first].obj_root, scroll.Viewport).Y;
        if (overflow > 0 && scroll.Range > 0) scroll.Position = 1 - overflow / scroll.Range;
    }

    private sealed class RewardRowView : TemplateRow
    {
        public readonly Node obj_claimed;
        public readonly Image im_icon;
        public readonly Image im_claimBackground;
        public readonly Label tx_count, tx_condition, tx_progress;
        public readonly Label? tx_claim;
        public readonly Slider slider_progress;
        public readonly Button btn_claim;
        public readonly Sprite? sp_normalBtnImg;
        public readonly Color color_normalBtnText;

        public RewardRowView(Node root)
            : base(root)
        {
            im_icon = Part<Image>("RewardIcon/im_icon");
            tx_count = Part<Label>("RewardIcon/tx_count");
            tx_condition = Part<Label>("tx_condition");
            slider_progress = Part<Slider>("Progress");
            tx_progress = Part<Label>("Progress/tx_progress");
            btn_claim = Part<Button>("btn_claim");
            im_claimBackground = Part<Image>("btn_claim");
            // The label is optional: RefreshAll skips its text and colour when it is missing.
            tx_claim = root.Find("btn_claim/tx_label")?.Get<Label>();
            obj_claimed = Needed(root.Find("tx_claimed"));
            // Sprite and colour are read here, before RefreshAll can swap in the disabled look, so
            // that it can restore them later.
            sp_normalBtnImg = im_claimBackground.Sprite;
            color_normalBtnText = tx_claim?.Color ?? Color.White;
        }
    }
}
