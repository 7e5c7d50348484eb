/*
 * Draws the upgrade panel from the controller's state and changes nothing in the forge itself.
 * RefreshAll redraws the level names and the odds, then passes on to RefreshProgressAndButtons,
 * which takes the rule and a snapshot of time, money and price before it draws the bars and
 * buttons from them. The loading lock hides the buttons by scale, apart from the choice of which
 * one is active. The highlight is a separate chain of row pulses that StopHighlight ends and
 * resets.
 */
using System.Globalization;

namespace Emberway.Game.Forge.Panels;

using Emberway.Engine.Nodes;
using Emberway.Engine.Particles;
using Emberway.Engine.Text;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Store;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Upgrade;

// The levels, their odds, the bars and the prices.
public sealed partial class MP_ForgeUpgrade
{
    private const string AdOffer = "forge_accelerate";
    private const float LongestStaggerSeconds = 0.04f;
    private const float AllStaggersSeconds = 1.6f;

    /// <summary>A row for each age, from the first.</summary>
    public List<ProbabilityRowView> list_probabilityRows = [];
    public Label tx_level = null!, tx_levelNext = null!, tx_progress = null!, tx_upgradeCost = null!;
    public Label tx_diamondNeed = null!, tx_accelerateName = null!;

    /// <summary>Says what the upgrade is waiting for.</summary>
    public Label tx_header = null!;
    public Slider slider_progress_upgrade = null!, slider_progress_timer = null!;
    public Node ts_fenge = null!, obj_btnLockLoading = null!, obj_accelerateDiamond = null!, obj_startUpgradeRedPoint = null!;

    /// <summary>What makes sense only below the highest level.</summary>
    public Node[] nextLevelOnly = [];
    public Particles levelSparkles = null!;

    private readonly List<Node> list_ts_upgradeSeparators = [];
    /// <summary>
    /// The values of Changeables at the last draw. The bars and the skip button read the remaining
    /// time from here, so that one draw shows a single moment.
    /// </summary>
    private (long Remaining, int Gold, int Diamonds, long Price) lastDisplayed;
    /// <summary>
    /// The rule last drawn, null at the highest level. Changeables prices this one instead of
    /// asking the controller for the rule again.
    /// </summary>
    private ForgeUpgradeRule? shownRule;
    private TweenChain? highlight;

    /// <summary>
    /// What can change without an event from the controller. The price falls with research, which may arrive while the panel
    /// is open, as the pets' first reply after a login does; the level's rule changes only with an event.
    /// </summary>
    private (long Remaining, int Gold, int Diamonds, long Price) Changeables => (controller.GetForgeUpgradeRemainingSeconds(),
        controller.CurrentGold, controller.CurrentDiamonds, controller.GetForgeUpgradeGoldCost(shownRule));

    public static string FormatDuration(long seconds) => UIManager.FormatClock(Math.Max(0, seconds));

    /// <summary>
    /// Negative values count as zero. The invariant culture keeps a point as the decimal sign in
    /// every language, and a zero decimal is dropped: a scaled 1.5 gives "1.5", 2.0 gives "2".
    /// </summary>
    public static string FormatNumber(long value) =>
        UIManager.ShortenInUnits(Math.Max(0, value), scaled => scaled.ToString("0.#", CultureInfo.InvariantCulture));

    private static void ShowPrice(Label label, string text, bool affordable) =>
        (label.Text, label.Color) = (text, affordable ? UIManager.color_white : UIManager.color_red);

    private void RefreshAll()
    {
        RefreshLoadingLock();
        // The index counts from zero and the player's levels from one: index 4 reads as level 5,
        // with level 6 as the next.
        int index = controller.DisplayedForgeIndex;
        bool hasNext = controller.GetDisplayedForgeUpgradeRule() is not null;
        tx_level.Text = hasNext ? $"{LG.St("L_level")} {index + 1}" : $" {index + 1}（{LG.St("L_yimanji")}）";
        tx_levelNext.Text = hasNext ? $"{LG.St("L_level")} {index + 2}" : "";
        foreach (var node in nextLevelOnly) node.SetActive(hasNext);

        double[] current = ForgeDataTables.GetAgeWeights(index);
        // At the highest level there is no next row of odds to read, so the current one is
        // compared with itself.
        double[] next = ForgeDataTables.GetAgeWeights(hasNext ? index + 1 : index);
        // Row i stands for age i + 1. An age beyond the end of the weights gets odds of 0 instead
        // of an exception.
        foreach (var (i, row) in list_probabilityRows.Index())
            row.Show(i + 1, current.ElementAtOrDefault(i), next.ElementAtOrDefault(i));
        RefreshProgressAndButtons();
    }

    private void RefreshProgressAndButtons()
    {
        // The rule has to be stored before the snapshot below, because Changeables works out the
        // price from shownRule; the other way round it would keep the price of the former rule.
        var rule = shownRule = controller.GetDisplayedForgeUpgradeRule();
        lastDisplayed = Changeables;
        RefreshProgress(rule);
        RefreshUpgradeButton(rule);
    }

    private void RefreshProgress(ForgeUpgradeRule? rule)
    {
        // A finished upgrade that waits to be collected takes precedence over a running one, so at
        // most one of the two is true.
        bool finished = controller.HasForgeUpgradeCompletionPending, timing = controller.IsForgeUpgradeInProgress && !finished;
        int tiers = rule?.tierCount ?? 0;
        // Once the timer runs or has ended, all tiers count as paid, whatever tier the controller
        // reports. Before that the tier is held within 0 and the rule's count, which keeps the
        // bar's value between 0 and 1.
        int done = finished || timing ? tiers : Math.Clamp(controller.DisplayedForgeUpgradeTier, 0, tiers);
        // The bar's white text reads only on a bar: with none left to show, the end is said in the card's ink.
        tx_progress.Text = timing && rule is not null ? FormatDuration(lastDisplayed.Remaining) : "";
        tx_header.Text = rule is null ? LG.St("L_forge_fully_upgraded")
            : finished ? LG.St("L_forge_upgrade_finished")
            : timing ? LG.St("L_forge_upgrade_timing")
            : LG.Fill("L_forge_upgrade_paid", $"{done}/{tiers}");

        slider_progress_upgrade.Node.SetActive(!timing && tiers > 0);
        slider_progress_upgrade.Value = tiers > 0 ? (float)done / tiers : 0;
        PlaceSeparators(tiers);

        slider_progress_timer.Node.SetActive(timing);
        // The bar fills as time passes: with 150 of 600 seconds left it stands at 1 - 0.25 = 0.75.
        // A running upgrade without a rule or a duration shows a full bar, which also avoids
        // dividing by zero.
        slider_progress_timer.Value = !timing ? 0
            : rule is { upgradeTimeSeconds: > 0 } ? 1 - (float)lastDisplayed.Remaining / rule.upgradeTimeSeconds
            : 1;
    }

    private void PlaceSeparators(int tiers)
    {
        // Needs one separator fewer than tiers, but takes at least one, so that the template
        // itself is in the list and gets hidden at 0 or 1 tiers. The list only grows; the loop
        // below hides the surplus.
        while (list_ts_upgradeSeparators.Count < Math.Max(1, tiers - 1))
        {
            int number = list_ts_upgradeSeparators.Count;
            list_ts_upgradeSeparators.Add(number == 0 ? ts_fenge : ts_fenge.Clone(ts_fenge.Parent));
            if (number > 0) list_ts_upgradeSeparators[number].Name = $"im_fenge_{number}";
        }

        foreach (var (i, separator) in list_ts_upgradeSeparators.Index())
        {
            separator.SetActive(i < tiers - 1);
            if (!separator.Active) continue;
            // Separators sit on the tier borders as shares of the parent's width: 4 tiers put
            // three of them at 0.25, 0.5 and 0.75.
            separator.Rect.AnchorMin = separator.Rect.AnchorMin with { X = (i + 1f) / tiers };
            separator.Rect.AnchorMax = separator.Rect.AnchorMax with { X = (i + 1f) / tiers };
        }
    }

    private void RefreshUpgradeButton(ForgeUpgradeRule? rule)
    {
        bool finished = controller.HasForgeUpgradeCompletionPending, timing = controller.IsForgeUpgradeInProgress && !finished;
        btn_overUpgrade.Node.SetActive(finished);
        btn_startUpgrade.Node.SetActive(!finished && !timing);
        // When the time has run out but the completion is not pending yet, none of the three
        // buttons shows.
        btn_diamondUpgrade.Node.SetActive(timing && rule is not null && lastDisplayed.Remaining > 0);
        obj_startUpgradeRedPoint.SetActive(controller.CanAffordNextForgeUpgrade);

        // At the highest level the button lies back in grey: a tap only says that there is nothing left to buy.
        UIManager.SetImageGray(btn_startUpgrade.Node.Get<Image>(), rule is null);
        long cost = controller.GetForgeUpgradeGoldCost(rule);
        // Without a rule there is no price, so the label says that the level is the highest, in
        // white. While the timer runs the start button is hidden, and the skip button's price is
        // refreshed in its place.
        if (rule is null) ShowPrice(tx_upgradeCost, LG.St("L_yimanji"), affordable: true);
        else if (timing) RefreshSkipButton();
        else ShowPrice(tx_upgradeCost, FormatNumber(cost), controller.CurrentGold >= cost);
    }

    private void RefreshSkipButton()
    {
        bool free = controller.IsFreeFirstForgeUpgradeSkip, paidWithAds = StoreGiftPackCatalog.IsADGame;
        ShowPrice(tx_diamondNeed, free ? LG.St("L_free") : $"{controller.GetForgeUpgradeDiamondSkipCost()}", CanPayForSkip);
        StoreGiftPackCatalog.RefreshADPrice(tx_diamondNeed, AdOffer, 1, !free, scale: 0.5f);
        obj_accelerateDiamond.SetActive(!paidWithAds);
        if (!paidWithAds) return;
        tx_accelerateName.Text = free ? LG.St("L_loc_skip") : LG.Fill("L_loc_minutes", -ForgeFormula.SecondsPerAd / 60);
    }

    private void RefreshLoadingLock()
    {
        // Locked while the panel waits for an answer or the controller takes no upgrade input. The
        // buttons are scaled to nothing instead of deactivated, because RefreshUpgradeButton
        // decides which of them is active and would switch one back on.
        bool locked = IsWaiting || !controller.CanAcceptForgeUpgradeInput;
        if (locked == obj_btnLockLoading.Active) return;
        obj_btnLockLoading.SetActive(locked);
        btn_startUpgrade.Node.LocalScale = btn_overUpgrade.Node.LocalScale = btn_diamondUpgrade.Node.LocalScale =
            locked ? Vector3.Zero : Vector3.One;
    }

    private void PlayHighlight()
    {
        // Ends a highlight that is still running, so that the rows start from rest and two chains
        // never pulse the same row.
        StopHighlight();
        levelSparkles.Play();
        // Each row starts a little after the one before. Up to 41 rows the step is 0.04 seconds;
        // beyond that it shrinks to keep all the delays within 1.6 seconds, so 81 rows get 0.02.
        // The lower bound of 1 covers a list of one row or none.
        float stagger = Math.Min(LongestStaggerSeconds, AllStaggersSeconds / Math.Max(1, list_probabilityRows.Count - 1));
        highlight = Tweens.Chain(this).InRealTime().WhenDone(StopHighlight);
        foreach (var (i, row) in list_probabilityRows.Index()) row.AddPulse(highlight, stagger * i);
    }

    /// <summary>
    /// Serves both as the chain's own ending and as a way to break it off early; without a chain it
    /// only puts the rows back to rest.
    /// </summary>
    private void StopHighlight()
    {
        highlight?.Kill();
        highlight = null;
        foreach (var row in list_probabilityRows) row.ResetPulse();
    }
}
