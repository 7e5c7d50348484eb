/*
 * Fills and refreshes the ranking popup. Initialize stores the portraits, then draws the ladder
 * through RefreshRanking and the clock through RefreshCountdown; OnFrame repeats the clock, and a
 * change in ArenaProgress while the popup is active runs Initialize again. Rows and dividers live
 * in two pools that grow from hidden templates and are hidden, not destroyed, when fewer are
 * needed. Both kinds share one content node, so their sibling indexes are dealt from a single
 * counter.
 */
namespace Emberway.Game.Arena.Popups;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Arena.Page;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Widgets;
using Emberway.Rules.Arena;

/// <summary>
/// The week's ladder: a row a place, coloured by the zone it falls in, a divider at each zone's edge, the player's own place
/// pinned below, and the time to the daily settlement. Rows and dividers are made once and reused by every refill.
/// </summary>
public sealed class UI_ArenaRanking : Component
{
    public const string PanelName = "MP_ArenaRanking";
    /// <summary>
    /// Starting sizes of the lists, not limits.
    /// </summary>
    private const int RankingCapacity = 100, DividerCapacity = 2;

    public Label? tx_division, tx_countdown;
    public Button? btn_close;
    public Node? ts_rankingContent;
    public UI_ArenaRankingRow? rankingRowTemplate, playerPinnedRow;
    public ScrollView? scroll_ranking;
    public UI_ArenaRankingZoneDivider? rankingZoneDividerTemplate;
    public Color color_promotionRowBackground = new(0.63f, 0.75f, 0.57f, 1), color_retentionRowBackground = new(0.78f, 0.76f, 0.68f, 1);
    public Color color_demotionRowBackground = new(0.88f, 0.62f, 0.62f, 1);
    public Sprite? sp_promotionDividerIcon, sp_demotionDividerIcon;

    private readonly List<UI_ArenaRankingRow> list_rankingRows = new(RankingCapacity);
    private readonly List<UI_ArenaRankingZoneDivider> list_zoneDividers = new(DividerCapacity);
    /// <summary>
    /// Minus infinity makes the first OnFrame refresh the clock, whatever the real time is.
    /// </summary>
    private double countdownRefreshTime = double.NegativeInfinity;
    /// <summary>
    /// Kept so that OnArenaChanged can redraw with the same portraits.
    /// </summary>
    private Sprite? sp_botAvatar, sp_playerAvatar;
    /// <summary>
    /// The second last drawn; -1 stands for none yet.
    /// </summary>
    private int shownCountdownSeconds = -1;

    public static bool IsAvailable => true;

    public IReadOnlyList<UI_ArenaRankingRow> Rows => list_rankingRows;

    public void Initialize(Sprite? botAvatar, Sprite? playerAvatar)
    {
        // Without a portrait of its own, a place shows the one the row template was drawn with.
        (sp_botAvatar, sp_playerAvatar) = (botAvatar ?? rankingRowTemplate?.im_avatar?.Sprite, playerAvatar);
        tx_division?.Text = ArenaProgress.DivisionName;
        RefreshRanking(ArenaProgress.GetRankings());
        RefreshCountdown();
    }

    /// <summary>
    /// Draws the entries in the order given, which must be by rising rank for the dividers to fall
    /// between zones. Null is an error and leaves the screen as it was, while an empty array shows
    /// the "no rankings" status.
    /// </summary>
    public void RefreshRanking(ArenaRankingEntry[]? entries)
    {
        if (entries is null || ts_rankingContent is null)
        {
            Log.Error("[Arena] 排行榜数据或 Content 无效。");
            return;
        }
        int count = entries.Length;
        EnsureRankingRowCount(count);
        // The rows could not be made, so nothing is drawn rather than a ladder cut short.
        if (list_rankingRows.Count < count) return;
        if (count == 0)
        {
            ShowStatus(LG.St("L_arena_no_rankings"));
            return;
        }

        // The server's zones win; without them the division's preview rule stands in.
        var rule = ArenaProgress.TryGetServerRankingZoneRule(out var server) ? server
            : ArenaRankingZoneRules.GetPreviewRule(ArenaProgress.DivisionIndex, ArenaProgress.ArenaDivisions);
        EnsureZoneDividerCount(GetRequiredDividerCount(rule));
        // All go dark first, since this rule may need fewer than the last one, or name a rank that
        // no entry holds.
        foreach (var divider in list_zoneDividers) divider.Node.SetActive(false);

        // Counts rows and dividers together. With PromotionMaxRank 10 and ranks from 1, the first
        // ten rows take siblings 0 to 9, the divider takes 10 and rank 11 takes 11.
        int sibling = 0, dividerIndex = 0;
        ArenaRankingEntry? own = null;
        for (int i = 0; i < list_rankingRows.Count; i++)
        {
            var row = list_rankingRows[i];
            row.Node.SetActive(i < count);
            if (i >= count) continue;
            // The same copy goes to the row and to the pinned row, so both show the same power.
            var entry = UI_Arena.WithLivePower(entries[i]);
            if (rule.HasPromotionZone && entry.Rank == rule.PromotionMaxRank + 1)
                ShowZoneDivider(dividerIndex++, ref sibling, ArenaRankingZone.Promotion, LG.St("L_arena_promotion_zone"), sp_promotionDividerIcon);
            // The demotion divider stands before the first demoted rank itself, whereas the
            // promotion one stands before the rank after the last promoted.
            if (rule.HasDemotionZone && entry.Rank == rule.DemotionMinRank)
                ShowZoneDivider(dividerIndex++, ref sibling, ArenaRankingZone.Demotion, LG.St("L_arena_demotion_zone"), sp_demotionDividerIcon);
            row.Initialize(entry, Portrait(entry), null, GetZoneBackgroundColor(rule.GetZone(entry.Rank)));
            row.Node.SiblingIndex = sibling++;
            if (entry.IsPlayer) own = entry;
        }
        if (playerPinnedRow is not null)
        {
            // A player who is not among the entries has no pinned row.
            playerPinnedRow.Node.SetActive(own is not null);
            if (own is { } mine) playerPinnedRow.Initialize(mine, Portrait(mine));
        }
        Canvases.Settle();
        scroll_ranking?.Position = 1;
    }

    /// <summary>The hours, minutes and seconds to the daily settlement, redrawn once a second.</summary>
    public void RefreshCountdown()
    {
        if (tx_countdown is null) return;
        // Stamped before the early return below, or an unchanged second would bring OnFrame back
        // here every frame.
        countdownRefreshTime = Clock.RealTime;
        var remaining = ArenaProgress.GetDailySettlementRemaining();
        int seconds = (int)Math.Floor(remaining.TotalSeconds);
        if (seconds == shownCountdownSeconds) return;
        shownCountdownSeconds = seconds;
        tx_countdown.Text = UI_Arena.CountdownText(remaining);
    }

    /// <summary>
    /// Clears the ladder and uses the pinned row to carry the message.
    /// </summary>
    public void ShowStatus(string status)
    {
        foreach (var row in list_rankingRows) row.Node.SetActive(false);
        foreach (var divider in list_zoneDividers) divider.Node.SetActive(false);
        playerPinnedRow?.ShowStatus(status, sp_botAvatar);
        scroll_ranking?.Position = 1;
    }

    public void BtnClose() => ArenaPopup.Close(Node);

    public static int GetRequiredDividerCount(ArenaRankingZoneRule rule) => (rule.HasPromotionZone ? 1 : 0) + (rule.HasDemotionZone ? 1 : 0);

    public Color GetZoneBackgroundColor(ArenaRankingZone zone) => zone switch
    {
        ArenaRankingZone.Promotion => color_promotionRowBackground,
        ArenaRankingZone.Demotion => color_demotionRowBackground,
        _ => color_retentionRowBackground,
    };

    protected override void OnCreate()
    {
        btn_close?.Clicked.Add(BtnClose);
        // The templates only serve to be cloned and must not show as places of their own.
        rankingRowTemplate?.Node.SetActive(false);
        rankingZoneDividerTemplate?.Node.SetActive(false);
    }

    protected override void OnEnable()
    {
        // Removing first keeps a single subscription even if the handler was already attached.
        ArenaProgress.Changed -= OnArenaChanged;
        ArenaProgress.Changed += OnArenaChanged;
    }

    protected override void OnDisable() => ArenaProgress.Changed -= OnArenaChanged;

    protected override void OnDestroy()
    {
        // The event is static and would otherwise keep a destroyed panel reachable and call it.
        ArenaProgress.Changed -= OnArenaChanged;
        btn_close?.Clicked.Remove(BtnClose);
    }

    protected override void OnFrame()
    {
        if (Clock.RealTime - countdownRefreshTime >= 1) RefreshCountdown();
    }

    private void OnArenaChanged()
    {
        // A panel that is not active skips the redraw. The stored bot avatar already includes the
        // template's fallback, so passing it back changes nothing.
        if (IsActiveAndEnabled) Initialize(sp_botAvatar, sp_playerAvatar);
    }

    /// <summary>The player's own portrait, or the bot's avatar as the page's cards show it.</summary>
    private Sprite? Portrait(ArenaRankingEntry entry) =>
        entry.IsPlayer ? sp_playerAvatar ?? sp_botAvatar : UI_Arena.GetBotAvatarSprite(entry.BotID, sp_botAvatar);

    private void EnsureRankingRowCount(int count)
    {
        if (rankingRowTemplate is null || ts_rankingContent is null)
        {
            // A missing template matters only when more rows are needed than already exist.
            if (list_rankingRows.Count < count) Log.Error("[Arena] 排行榜行模板或 Content 未绑定。");
            return;
        }
        TemplateClones.Grow(list_rankingRows, rankingRowTemplate, ts_rankingContent, count, "RankingRow_", active: true);
    }

    private void EnsureZoneDividerCount(int count)
    {
        if (count > 0 && (rankingZoneDividerTemplate is null || ts_rankingContent is null))
        {
            Log.Error("[Arena] 排行榜区域分界模板或 Content 未绑定。");
            return;
        }
        // New dividers start hidden; ShowZoneDivider turns on those that find their rank.
        if (count > 0)
            TemplateClones.Grow(list_zoneDividers, rankingZoneDividerTemplate!, ts_rankingContent!, count, "RankingZoneDivider_", active: false);
    }

    private void ShowZoneDivider(int index, ref int sibling, ArenaRankingZone zone, string label, Sprite? icon)
    {
        // When the dividers could not be made the call is skipped without using up a sibling
        // index, and the rows stay in sequence.
        if (index < 0 || index >= list_zoneDividers.Count) return;
        var divider = list_zoneDividers[index];
        divider.Initialize(zone, label, icon);
        divider.Node.SetActive(true);
        divider.Node.SiblingIndex = sibling++;
    }
}
