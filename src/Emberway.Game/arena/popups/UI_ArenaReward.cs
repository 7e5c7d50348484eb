namespace Emberway.Game.Arena.Popups;

using System.Globalization;
using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Widgets;
using Emberway.Game.Session.Client;
using Emberway.Rules.Data.Tables;
using static Emberway.Game.Arena.Page.ArenaPageTexts;

/// <summary>
/// What each bracket of the player's division earns each day and at the season's end, with a line above the player's own
/// bracket, the last settlement's rank and reward, and the claim of a settled reward.
/// </summary>
public sealed class UI_ArenaReward : Component
{
    public const string PanelName = "MP_ArenaReward";
    private const string RewardGone = "arena_reward_unavailable";
    public static readonly Color SelectedTabColor = new(1, 1, 1, 1), NormalTabColor = new(0.7789336f, 0.8509804f, 0.3647059f, 1);

    public Label? tx_title, tx_previousRank, tx_claim;
    public Button? btn_close, btn_dailyReward, btn_seasonReward, btn_claim;
    public Image? im_dailyRewardTab, im_seasonRewardTab;
    public Node? ts_rewardContent, obj_dailySummaryRewards, obj_seasonSummaryRewards;
    public UI_ArenaRewardRow? rewardRowTemplate;
    public UI_ArenaRewardRankDivider? currentRankDividerTemplate;
    public Sprite? sp_currentRankDividerIcon;
    public ScrollView? scroll_rewards;
    public UI_ArenaRewardSlot[] dailySummarySlots = [], seasonSummarySlots = [];

    private readonly List<UI_ArenaRewardRow> list_rewardRows = new(8);
    private ArenaRewardType rewardType;
    private int divisionID, playerRank;
    private double countdownRefreshTime;
    private bool b_eventsBound, b_claimRequestInFlight;

    public static bool IsAvailable => true;

    public ArenaRewardType RewardType => rewardType;

    public void Initialize()
    {
        Bind();
        ReadPlayerPlace();
        ShowRewardType(ArenaRewardType.Daily);
    }

    public void BtnDailyReward() => ShowRewardType(ArenaRewardType.Daily);

    public void BtnSeasonReward() => ShowRewardType(ArenaRewardType.Season);

    public void BtnClaim()
    {
        var client = PlayFabManager.me.OrNull();
        if (!ArenaProgress.HasServerData || client is null)
        {
            Prompts.Term("L_arena_reward_connect");
            return;
        }
        if (b_claimRequestInFlight || client.IsArenaRequestInFlight)
        {
            Prompts.Term("L_arena_reward_sync");
            return;
        }
        if (!ArenaProgress.CanClaimReward(rewardType))
        {
            Prompts.Term(ArenaProgress.IsRewardClaimed(rewardType) ? "L_arena_reward_claimed" : "L_arena_no_reward");
            return;
        }
        var styles = SummarySlots().Select(slot => slot.GetItemBackgroundStyle()).ToList();
        b_claimRequestInFlight = true;
        client.Server_ClaimArenaReward(rewardType, ArenaProgress.GetSettlementID(rewardType), (success, error) =>
        {
            if (!this.IsAlive()) return;
            if (!success && client.ArenaRefusalCode == RewardGone)
            {
                // The server holds no such reward any more: it was taken elsewhere, or a second day or season has turned
                // since. The refusal carries no state, so the arena is read again, or the button would go on offering it.
                if (Node.ActiveInHierarchy) Prompts.Plain(error);
                client.Server_GetArenaData((_, _) =>
                {
                    if (!this.IsAlive()) return;
                    b_claimRequestInFlight = false;
                    if (Node.ActiveInHierarchy) RefreshCountdown();
                });
                return;
            }
            b_claimRequestInFlight = false;
            if (!Node.ActiveInHierarchy) return;
            if (!success)
            {
                Prompts.Plain(error);
                return;
            }
            ReadPlayerPlace();
            ShowRewardType(rewardType);
        }, styles);
    }

    public void BtnClose() => ArenaPopup.Close(Node);

    protected override void OnCreate()
    {
        Bind();
        if (rewardRowTemplate is not null && !list_rewardRows.Contains(rewardRowTemplate)) list_rewardRows.Insert(0, rewardRowTemplate);
    }

    protected override void OnEnable()
    {
        ArenaProgress.Changed -= OnArenaChanged;
        ArenaProgress.Changed += OnArenaChanged;
        Initialize();
    }

    protected override void OnDisable() => ArenaProgress.Changed -= OnArenaChanged;

    protected override void OnDestroy()
    {
        ArenaProgress.Changed -= OnArenaChanged;
        if (!b_eventsBound) return;
        btn_close?.Clicked.Remove(BtnClose);
        btn_dailyReward?.Clicked.Remove(BtnDailyReward);
        btn_seasonReward?.Clicked.Remove(BtnSeasonReward);
        btn_claim?.Clicked.Remove(BtnClaim);
    }

    protected override void OnFrame()
    {
        if (Clock.RealTime < countdownRefreshTime) return;
        RefreshCountdown();
    }

    private void Bind()
    {
        if (b_eventsBound) return;
        b_eventsBound = true;
        btn_close?.Clicked.Add(BtnClose);
        btn_dailyReward?.Clicked.Add(BtnDailyReward);
        btn_seasonReward?.Clicked.Add(BtnSeasonReward);
        btn_claim?.Clicked.Add(BtnClaim);
    }

    /// <summary>
    /// A new day or season read while the popup is open, or a claim that went again by itself and was answered, redraws the
    /// chosen tab where it stands: its summary would otherwise show the last settlement, and its marks, beside a claim button
    /// that already reads the new one.
    /// </summary>
    private void OnArenaChanged()
    {
        if (!IsActiveAndEnabled) return;
        ReadPlayerPlace();
        RefreshRewardRows();
        RefreshSummary();
        RefreshCountdown();
    }

    private void ReadPlayerPlace()
    {
        (divisionID, playerRank) = (ArenaProgress.DivisionIndex + 1, ArenaProgress.GetPlayerRank());
        tx_title?.Text = LG.Fill("L_arena_reward_title", ArenaProgress.DivisionName);
    }

    private void ShowRewardType(ArenaRewardType type)
    {
        rewardType = type;
        ShowTab(im_dailyRewardTab, type == ArenaRewardType.Daily);
        ShowTab(im_seasonRewardTab, type == ArenaRewardType.Season);
        RefreshRewardRows();
        RefreshSummary();
        RefreshCountdown();
        Canvases.Settle();
        scroll_rewards?.Position = 1;
    }

    /// <summary>The chosen tab's plate lifts it out of the tab bar; the other one lies back without it.</summary>
    private static void ShowTab(Image? plate, bool selected)
    {
        if (plate is null) return;
        plate.Color = selected ? SelectedTabColor : NormalTabColor;
        plate.Node.SetActive(selected);
    }

    private void RefreshRewardRows()
    {
        currentRankDividerTemplate?.Node.SetActive(false);
        if (!ArenaRewardDataCatalog.TryGetRewards(divisionID, rewardType, out var brackets))
        {
            foreach (var row in list_rewardRows) row.Node.SetActive(false);
            Prompts.Term("L_arena_reward_config_missing");
            return;
        }
        EnsureRewardRowCount(brackets.Length);
        int position = 0;
        for (int i = 0; i < list_rewardRows.Count; i++)
        {
            var row = list_rewardRows[i];
            row.Node.SetActive(i < brackets.Length);
            if (i >= brackets.Length) continue;
            if (brackets[i].Contains(playerRank) && currentRankDividerTemplate is { } divider)
            {
                divider.Initialize(playerRank, LG.St("L_arena_current_rank"), sp_currentRankDividerIcon);
                divider.Node.SetActive(true);
                divider.Node.SiblingIndex = position++;
            }
            row.Initialize(brackets[i], rewardType, playerRank);
            row.Node.SiblingIndex = position++;
        }
    }

    private void EnsureRewardRowCount(int count)
    {
        if (rewardRowTemplate is null || ts_rewardContent is null)
        {
            Log.Error("[Arena] MP_ArenaReward 奖励行模板或 Content 未绑定。");
            return;
        }
        TemplateClones.Grow(list_rewardRows, rewardRowTemplate, ts_rewardContent, count, "RewardRow_", active: true);
    }

    private void RefreshSummary()
    {
        obj_dailySummaryRewards?.SetActive(rewardType == ArenaRewardType.Daily);
        obj_seasonSummaryRewards?.SetActive(rewardType == ArenaRewardType.Season);
        int settledRank = ArenaProgress.GetSettlementRank(rewardType);
        string value = settledRank <= 0 ? LG.St("L_arena_no_settlement") : settledRank.ToString(CultureInfo.InvariantCulture);
        tx_previousRank?.Text = LG.Fill(rewardType == ArenaRewardType.Season ? "L_arena_previous_season_rank" : "L_arena_previous_daily_rank", value);

        // Before the first settlement the summary shows what the current rank would earn, in the current division; a rank
        // that no bracket holds shows no items.
        int rank = settledRank > 0 ? settledRank : playerRank;
        int division = ArenaProgress.GetSettlementDivisionID(rewardType) is > 0 and var settled ? settled : divisionID;
        var slots = SummarySlots();
        if (!ArenaRewardDataCatalog.TryGetRewardForRank(division, rewardType, rank, out var bracket) || bracket is null)
        {
            foreach (var slot in slots)
            {
                slot.Node.SetActive(false);
                slot.SetClaimedVisual(false);
            }
            return;
        }
        bool claimed = ArenaProgress.HasServerData && ArenaProgress.IsRewardClaimed(rewardType);
        UI_ArenaRewardRow.ShowItems(slots, bracket);
        for (int i = 0; i < slots.Length; i++) slots[i].SetClaimedVisual(claimed && i < bracket.ItemIDs.Length);
    }

    /// <summary>
    /// Claim, claimed, or the time to the next settlement, once a second. Only a claim looks lit, but the greyed button still
    /// takes taps, so that it can say why there is nothing to claim.
    /// </summary>
    private void RefreshCountdown()
    {
        countdownRefreshTime = Clock.RealTime + 1;
        bool claimable = ArenaProgress.HasServerData && ArenaProgress.CanClaimReward(rewardType);
        UIManager.SetImageGray(btn_claim?.Node.Get<Image>(), !claimable);
        if (tx_claim is null) return;
        if (claimable) tx_claim.Text = LG.St("L_lingqu");
        else if (ArenaProgress.HasServerData && ArenaProgress.IsRewardClaimed(rewardType)) tx_claim.Text = LG.St("L_yilingqu");
        else if (rewardType == ArenaRewardType.Season)
        {
            // Whole minutes, the last one rounded up, so that the season's last minute does not read as "0d 00h 00m".
            var left = TimeSpan.FromMinutes(Math.Ceiling(ArenaProgress.GetSeasonSettlementRemaining().TotalMinutes));
            tx_claim.Text = LG.Fill("L_arena_season_claim_time", left.Days, TwoDigits(left.Hours), TwoDigits(left.Minutes));
        }
        else
        {
            var left = ArenaProgress.GetDailySettlementRemaining();
            tx_claim.Text = LG.Fill("L_arena_daily_claim_time", TwoDigits(left.Hours), TwoDigits(left.Minutes), TwoDigits(left.Seconds));
        }
    }

    private UI_ArenaRewardSlot[] SummarySlots() => rewardType == ArenaRewardType.Daily ? dailySummarySlots : seasonSummarySlots;
}
