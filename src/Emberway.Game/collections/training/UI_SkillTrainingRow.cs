/*
 * Fills one reward row and keeps its texts, slider, item cells and button in step with the
 * player's progress. Bind stores what the row stands for and calls Refresh, which looks the target
 * or gift up in the table again and hands it to RefreshTarget or RefreshGift. Both finish through
 * MarkRewards and SetButton. The row claims nothing itself: a click only passes the row index to
 * the callback, and nothing here listens for changes, so the owner calls Refresh or Bind to show a
 * new state.
 */
namespace Emberway.Game.Collections.Training;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Store;
using Emberway.Rules.Collections.Training;
using static Emberway.Rules.Collections.Training.SkillTrainingData;

/// <summary>One row of the training page: a consumption target of the round, or a gift of the activity type.</summary>
public sealed class UI_SkillTrainingRow : Component
{
    public const string UnavailableAction = "--";

    public Button? btn_claim;
    public Label? tx_title, tx_action, tx_progress;
    public Slider? slider_progress;

    /// <summary>Item cells, each with its "im_icon", "tx_count", "redPoint" and "mask_over".</summary>
    public Node?[] rewardViews = [];

    /// <summary>Further buttons that claim as the claim button does.</summary>
    public Button?[] rewardButtons = [];

    /// <summary>The button's look while a target is not reached yet; without it the button is hidden then.</summary>
    public Sprite? sp_waiting;

    public Action<int>? action_claim;
    public SkillTrainingActivityType activityType;
    /// <summary>
    /// Gifts are looked up by activity type and index alone, so the round matters only to targets.
    /// </summary>
    public int round, rowIndex;

    private SkillTrainingData? data;
    private bool b_gift, b_bound;
    private Node?[]? rewardClaimedMasks;
    private Image? im_button;
    private Sprite? sp_ready;
    private string lastProductError = "";

    /// <summary>Shows one target (gift false) or gift of the table and refreshes; a click hands the row index to the callback.</summary>
    public void Bind(SkillTrainingData table, SkillTrainingActivityType type, int targetRound, int index, bool gift, Action<int> claim)
    {
        (data, activityType, round, rowIndex, b_gift, action_claim) = (table, type, targetRound, index, gift, claim);
        // Handlers are attached on the first Bind only. A row bound again needs no new ones,
        // because OnClaim reads the current callback and index, but buttons put into rewardButtons
        // later are not wired.
        if (!b_bound)
        {
            b_bound = true;
            foreach (var button in rewardButtons.Prepend(btn_claim)) button.Rebind(OnClaim);
        }

        Refresh();
    }

    public void OnClaim() => action_claim?.Invoke(rowIndex);

    public void Refresh()
    {
        // Before the first Bind there is no table, and a refresh does nothing.
        if (data is null) return;
        if (b_gift) RefreshGift(data.GetGift(activityType, rowIndex));
        else RefreshTarget(data.GetTarget(activityType, round, rowIndex));
    }

    private void RefreshTarget(Target target)
    {
        string titleTerm = activityType switch
        {
            SkillTrainingActivityType.Pet => "L_training_target_pet",
            SkillTrainingActivityType.Diamond => "L_training_target_diamond",
            _ => "L_training_target",
        };
        Set(tx_title, TrainingTexts.Format(titleTerm, Thousands(target.DisplayThreshold)));
        ShowRewards(target.rewards.Select(reward => (reward.itemID, reward.count)).ToArray());

        int threshold = target.DisplayThreshold;
        // Progress counts from the target's base amount. With base 500 and threshold 300, 650
        // consumed gives 150 and a half-full bar, 400 gives 0 and 900 gives 300. The inner Max
        // keeps a negative threshold from making Clamp throw.
        long progress = Math.Clamp((long)SkillTrainingProgress.Consumed - target.displayBaseAmount, 0, Math.Max(threshold, 0));
        slider_progress.OrNull()?.Node.SetActive(true);
        if (slider_progress.IsAlive()) slider_progress.Value = threshold > 0 ? (float)progress / threshold : 0;
        Set(tx_progress, Thousands(progress) + "/" + Thousands(threshold));

        bool claimed = SkillTrainingProgress.IsTargetClaimed(target);
        // Readiness compares the raw consumption with requiredTickets, not the clamped progress
        // with the displayed threshold, so a full bar alone does not enable the button.
        bool ready = !claimed && !SkillTrainingProgress.AllRoundsCompleted && SkillTrainingProgress.Consumed >= target.requiredTickets;
        MarkRewards(claimed, ready);
        Set(tx_action, LG.St(claimed ? SkillTrainingProgress.ClaimedTerm : ready ? "L_training_claim" : SkillTrainingProgress.IncompleteTerm));
        SetButton(ready, waiting: !claimed && !ready);
    }

    private void RefreshGift(Gift gift)
    {
        Set(tx_title, gift.title.StartsWith("L_", StringComparison.Ordinal) ? LG.St(gift.title) : gift.title);
        slider_progress.OrNull()?.Node.SetActive(false);
        StoreGiftPackCatalog.Entry? entry = null;
        string error = "";
        // The lookup runs only for gifts with a payment ID. The entry may be null unless paidValid
        // is true, so each use of it below stays behind that flag.
        bool paidValid = gift.paymentID > 0 && SkillTrainingProgress.TryGetPaidGiftEntry(gift, out entry, out error);
        // A paid gift shows the catalog entry's rewards; without a valid entry the table's own
        // fill the cells.
        ShowRewards(paidValid
            ? entry!.Rewards.Select(reward => (reward.ItemID, reward.Count)).ToArray()
            : gift.rewards.Select(reward => (reward.itemID, reward.count)).ToArray());

        if (gift.paymentID > 0 && !paidValid)
        {
            // Refresh can run often, so the same gift, product and error in succession are logged
            // once.
            string problem = gift.giftID + "|" + gift.productID + "|" + error;
            if (problem != lastProductError)
            {
                lastProductError = problem;
                Log.Warning($"[SkillTraining] Paid gift unavailable. DataSkillTraining.rowID={gift.giftID}, productID={gift.productID}, "
                    + $"expected matching DataStoreGiftPack.playfabID; error={error}");
            }
            ShowUnavailable(LG.St(error), UnavailableAction);
            return;
        }

        if (paidValid && (!StoreGiftPackCatalog.HasLimitState(entry) || !SkillTrainingProgress.CanPurchaseGift(gift.productID)))
        {
            ShowUnavailable(LG.St("L_mall_syncing"), Price(gift));
            return;
        }

        int limit = paidValid ? entry!.BuyLimit : gift.purchaseLimit;
        int claims = SkillTrainingProgress.GetGiftClaimCount(gift);
        // A limit of zero or less means unlimited. With a limit of 3, two claims leave the gift
        // available and three do not.
        bool available = limit <= 0 || claims < limit;
        Set(tx_progress, TrainingTexts.Format(
            gift.resetType == SkillTrainingResetType.Daily ? "L_training_daily_limit" : "L_training_period_limit", claims, limit));
        Set(tx_action, !available ? LG.St(SkillTrainingProgress.ClaimedTerm) : paidValid ? Price(gift) : LG.St("L_training_free"));
        SetButton(available);
        MarkRewards(!available, available && gift.IsFree);
    }

    private void ShowUnavailable(string progress, string action)
    {
        // The button stays pressable here, so a click still reaches the callback, which must
        // handle a gift that cannot be bought yet.
        SetButton(true);
        Set(tx_progress, progress);
        Set(tx_action, action);
        MarkRewards(false, false);
    }

    private static string Price(Gift gift) =>
        Store.Payment.StorePaymentService.TryGetLocalizedPrice(gift.productID, out string price) ? price : UnavailableAction;

    private void ShowRewards((int item, int count)[] rewards)
    {
        for (int i = 0; i < rewardViews.Length; i++)
        {
            // With five cells and three rewards the last two cells are hidden; rewards beyond the
            // last cell are not shown.
            if (rewardViews[i].OrNull() is not { } view) continue;
            view.SetActive(i < rewards.Length);
            if (i >= rewards.Length) continue;
            ItemTable.ShowIn(view, rewards[i].item);
            Set(view.Find("tx_count")?.Get<Label>(), TrainingTexts.RewardCount(rewards[i].count));
        }
    }

    /// <param name="ready">Whether it can be claimed; its red points stay off while the activity does not run, as the lobby's does.</param>
    private void MarkRewards(bool claimed, bool ready)
    {
        ready &= SkillTrainingProgress.RemainingSeconds > 0;
        // Masks are looked up once and then indexed alongside rewardViews, so that array must keep
        // its nodes and length after the first call.
        rewardClaimedMasks ??= [.. rewardViews.Select(view => view.OrNull()?.Find("mask_over"))];
        for (int i = 0; i < rewardViews.Length; i++)
        {
            rewardClaimedMasks[i].OrNull()?.SetActive(claimed);
            rewardViews[i].OrNull()?.Find("redPoint")?.SetActive(ready);
        }
    }

    /// <summary>A button that can be pressed; a grey one that cannot, for a target still to reach; or none, once claimed.</summary>
    private void SetButton(bool shown, bool waiting = false)
    {
        // The ready sprite has to be captured before the assignment below can replace it with the
        // waiting one.
        if (im_button is null && btn_claim.OrNull()?.Node.Find("btn_image")?.Get<Image>() is { } image)
            (im_button, sp_ready) = (image, image.Sprite);
        bool grey = waiting && sp_waiting is not null;
        if (im_button.IsAlive())
        {
            im_button.Node.SetActive(shown || grey);
            im_button.Sprite = grey && !shown ? sp_waiting : sp_ready;
        }
        if (btn_claim.IsAlive()) btn_claim.Interactable = shown;
    }

    private static void Set(Label? label, string text)
    {
        if (label.IsAlive() && label.Text != text) label.Text = text;
    }

    private static string Thousands(long value) => TrainingTexts.Thousands(value);
}
