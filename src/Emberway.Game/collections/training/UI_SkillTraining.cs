/*
 * Runs the skill training page on top of progress that SkillTrainingProgress holds. InitMe is the
 * entry: it validates the table, hands it to the progress class, then calls Rebuild and ChangeTab.
 * Rebuild copies the activity type and round into fields and binds pooled rows to them, while
 * RefreshView redraws texts and states for that same copy. Later redraws come from OnFrame, which
 * polls the clock and the server, from change events, and from claims. A purchase finishes later
 * through a callback, so a version number ties its result to the showing of the page that started
 * it.
 */
using System.Globalization;

namespace Emberway.Game.Collections.Training;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Localization;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Collections.Pages;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Data.State;
using Emberway.Game.Lobby.UI;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Session.Client;
using Emberway.Game.Store;
using Emberway.Game.Store.Payment;
using Emberway.Rules.Collections.Training;
using static Emberway.Rules.Collections.Training.SkillTrainingData;

/// <summary>
/// The skill training page "M_SkillTraining": the activity type's backdrop, the time left, what was spent, the round with its
/// targets and reward, and the type's gifts. Claims go to <see cref="SkillTrainingProgress"/>, paid gifts to the store.
/// </summary>
public sealed class UI_SkillTraining : Component
{
    public const string PageName = "M_SkillTraining";
    /// <summary>
    /// Both are spans of Clock.RealTime. OnFrame reaches the server check just once per clock step,
    /// so a server interval shorter than the clock's would gain nothing.
    /// </summary>
    public const double ClockRefreshIntervalSeconds = 0.5, ServerRefreshIntervalSeconds = 5;

    /// <summary>
    /// Has to be set before InitMe; with null the page stays unready and shows neither list.
    /// </summary>
    public SkillTrainingData? data;
    public Node? pf_targetRow, pf_giftRow;
    public Node? ts_targets, ts_gifts, obj_targets, obj_gifts;
    public Image? im_backdrop;
    /// <summary>
    /// Indexed by the numeric value of the activity type. A type past the end, or with a null
    /// entry, leaves the backdrop as it was.
    /// </summary>
    public Sprite?[] activityBackdrops = [];

    public Label? tx_title, tx_countdown, tx_round, tx_roundProgress, tx_roundAction, tx_consumed, tx_hint;
    /// <summary>
    /// A fixed set of cells: rewards beyond its length are not shown, and cells beyond the rewards
    /// are hidden.
    /// </summary>
    public Node?[] roundRewardViews = [];
    public Button? btn_close, btn_summon, btn_round;
    public Toggle? btn_targets, btn_gifts;
    public Node? obj_giftsRedPoint;

    /// <summary>
    /// Row pools that grow and are not trimmed. A row's position is also the target or gift index
    /// that it is bound with, so the order must not change.
    /// </summary>
    private readonly List<UI_SkillTrainingRow> list_targets = [], list_gifts = [];
    /// <summary>
    /// The type and round that the rows were last bound for. OnProgressChanged compares them with
    /// the live progress to choose between a redraw and a rebuild.
    /// </summary>
    private SkillTrainingActivityType activityType;
    private int currentRound = 1;
    private bool b_ready, b_giftTab, b_bound;
    /// <summary>
    /// Goes up when the page is initialised, closed, disabled or destroyed. A purchase keeps the
    /// number it started with, and a different number on return means that showing is over.
    /// </summary>
    private int purchaseViewVersion;
    private double nextClockRefreshTime, nextServerRefreshTime;

    public bool IsReady => b_ready;

    public int ShownRound => currentRound;

    public SkillTrainingActivityType ShownType => activityType;

    public IReadOnlyList<UI_SkillTrainingRow> GiftRows => list_gifts;

    public void InitMe()
    {
        purchaseViewVersion++;
        BindButtons();
        // Stands for the case of null data, where the && skips TryValidate and nothing else would
        // fill in the reason.
        string error = "Missing activity table.";
        b_ready = data is not null && data.TryValidate(out error);
        if (b_ready)
        {
            // Must precede Rebuild, which reads the type and round back from the progress class
            // rather than from the table.
            SkillTrainingProgress.Configure(data);
            // Clears the wait left from an earlier opening, so a needed refresh is asked for at
            // once.
            nextServerRefreshTime = 0;
            TryServerRefresh();
            b_giftTab = false;
            Rebuild();
            ChangeTab(false);
            return;
        }

        // With b_ready false this hides the round button and turns the gifts' red point off; both
        // lists are then hidden here.
        RefreshView();
        obj_targets.OrNull()?.SetActive(false);
        obj_gifts.OrNull()?.SetActive(false);
        Log.Warning("[SkillTraining] " + error);
        Prompts.Term(SkillTrainingProgress.InvalidTerm);
    }

    public void BtnClose()
    {
        // Raised before the panel goes, so a purchase still under way counts as belonging to a
        // past showing.
        purchaseViewVersion++;
        UIManager.CloseOrHide(PageName, Node);
    }

    public void BtnTargets() => ChangeTab(false);

    public void BtnGifts() => ChangeTab(true);

    public void BtnSummon()
    {
        // The summon works by pressing the lobby's own skills button, so without a live one the
        // page stays open and says so.
        if (LobbyManager.me.OrNull() is not { btn_out_skills: { } skills } || !skills.IsAlive())
        {
            Prompts.Term("L_training_summon_unavailable");
            return;
        }

        // A pet period counts the nets spent on catches, which the pets' tab makes; before pets open the button is hidden.
        bool pets = activityType == SkillTrainingActivityType.Pet;
        if (pets && !PetCollectionCatalog.IsUnlocked)
        {
            Prompts.Plain(UI_PetPage.LockedText);
            return;
        }

        // The refusals above return before this, leaving the page open. The pets tab is chosen
        // before the click, so the choice is in place when the click is handled.
        BtnClose();
        if (pets) UI_Skill.OpenNextOn(UI_Skill.PetsTab);
        skills.Clicked.Invoke();
    }

    public void BtnRound()
    {
        // CanGrant comes last because it prompts when it refuses; an unready page returns without
        // a word.
        if (!b_ready || data is null || !CanGrant()) return;
        if (!SkillTrainingProgress.TryClaimRound(data, out var rewards, out string error))
        {
            Prompts.Term(error);
            return;
        }

        ShowRewards(rewards);
        // A claimed round can change the current round, and with it the targets and rewards, so
        // the rows are bound anew rather than just redrawn. The open tab is kept.
        Rebuild();
        ChangeTab(b_giftTab);
    }

    protected override void OnEnable()
    {
        // Removing a handler that is not attached does nothing, so this pair leaves one
        // subscription even if the method runs twice.
        SkillTrainingProgress.Changed -= OnProgressChanged;
        SkillTrainingProgress.Changed += OnProgressChanged;
        StoreGiftPackCatalog.Changed -= RefreshView;
        StoreGiftPackCatalog.Changed += RefreshView;
        Localization.Changed -= RefreshView;
        Localization.Changed += RefreshView;
    }

    protected override void OnDisable()
    {
        purchaseViewVersion++;
        SkillTrainingProgress.Changed -= OnProgressChanged;
        StoreGiftPackCatalog.Changed -= RefreshView;
        Localization.Changed -= RefreshView;
    }

    /// <summary>
    /// Repeating the clean-up after an earlier disable is harmless: the handlers are already gone
    /// and the version merely rises again.
    /// </summary>
    protected override void OnDestroy() => OnDisable();

    protected override void OnFrame()
    {
        // A parked page can still be enabled and get frames, so IsShown is what stops the polling
        // there.
        if (!b_ready || !IsShown || Clock.RealTime < nextClockRefreshTime) return;
        nextClockRefreshTime = Clock.RealTime + ClockRefreshIntervalSeconds;
        TryServerRefresh();
        // On false, just the parts that depend on time or on the pets' lock are redrawn, which
        // spares a full RefreshView twice a second.
        if (!SkillTrainingProgress.UpdateClock())
        {
            RefreshCountdown();
            RefreshGiftsRedPoint();
            RefreshPetsLock();
        }
    }

    /// <summary>
    /// The server's periods come round in a fixed order for every account, so a pets' period may run before pets open. Its
    /// goals count nets, which only catches spend: the head says where pets open and that the gifts are open meanwhile, and the
    /// summon, which would lead to a locked tab, is hidden until they open.
    /// </summary>
    private void RefreshPetsLock()
    {
        bool locked = b_ready && activityType == SkillTrainingActivityType.Pet && !PetCollectionCatalog.IsUnlocked;
        // Active equal to locked means the button is in the wrong state: locked and visible, or
        // open and hidden. Otherwise it is left untouched.
        if (btn_summon.IsAlive() && btn_summon.Node.Active == locked) btn_summon.Node.SetActive(!locked);
        if (!tx_hint.IsAlive()) return;
        if (!locked) tx_hint.Term = "L_training_hint";
        else Set(tx_hint, LG.Fill("L_training_pet_locked", PetCollectionCatalog.Current.UnlockNode.Chapter,
            PetCollectionCatalog.Current.UnlockNode.Stage));
    }

    /// <summary>Active and enabled, and not parked on the panel manager's hidden canvas.</summary>
    private bool IsShown => IsActiveAndEnabled
        && (UIManager.uiManager.OrNull()?.falseCanvas.OrNull() is not { } hidden || Node.Parent != hidden.Node);

    private void BindButtons()
    {
        // InitMe runs on each opening through the lobby entry, while the buttons need binding
        // once.
        if (b_bound) return;
        b_bound = true;
        btn_round.Rebind(BtnRound);
        btn_summon.Rebind(BtnSummon);
    }

    private void TryServerRefresh()
    {
        if (!SkillTrainingProgress.NeedsServerRefresh || Clock.RealTime < nextServerRefreshTime) return;
        // Set before the client is checked, so without a signed-in client the next try waits the
        // full interval too.
        nextServerRefreshTime = Clock.RealTime + ServerRefreshIntervalSeconds;
        if (PlayFabManager.me.OrNull() is { } client && PlayFabManager.playfabID != "") client.Server_RefreshStoreData();
    }

    private void OnProgressChanged()
    {
        // Changes that arrive while the page is parked are dropped; the next InitMe rebuilds from
        // the progress as it then stands.
        if (!b_ready || !IsShown || data is null) return;
        if (SkillTrainingProgress.ActivityType == activityType && ClampedRound() == currentRound) RefreshView();
        else
        {
            Rebuild();
            ChangeTab(b_giftTab);
        }
    }

    /// <summary>
    /// Keeps the round inside the table: with 3 rounds, 4 becomes 3 and 0 becomes 1. The inner Max
    /// matters because Math.Clamp throws when its upper bound is below its lower one.
    /// </summary>
    private int ClampedRound() => Math.Clamp(SkillTrainingProgress.CurrentRound, 1, Math.Max(1, data?.roundCount ?? 1));

    private void Rebuild()
    {
        if (data is null) return;
        // Both fields are set before the rows, rewards and texts below, which all read them.
        activityType = SkillTrainingProgress.ActivityType;
        currentRound = ClampedRound();
        if ((int)activityType < activityBackdrops.Length && activityBackdrops[(int)activityType] is { } backdrop && im_backdrop.IsAlive())
            im_backdrop.Sprite = backdrop;
        // Not every type spends skill tickets, so the title names what this one counts.
        tx_title?.Term = activityType switch
        {
            SkillTrainingActivityType.Pet => "L_training_title_pet",
            SkillTrainingActivityType.Diamond => "L_training_title_diamond",
            _ => "L_training_title",
        };

        BindRows(list_targets, data.GetTargetCount(activityType, currentRound), pf_targetRow, ts_targets, gift: false);
        BindRows(list_gifts, data.GetGiftCount(activityType), pf_giftRow, ts_gifts, gift: true);
        var rewards = data.GetRoundRewards(activityType, currentRound);
        for (int i = 0; i < roundRewardViews.Length; i++)
        {
            if (roundRewardViews[i].OrNull() is not { } view) continue;
            view.SetActive(i < rewards.Length);
            if (i >= rewards.Length) continue;
            ItemTable.ShowIn(view, rewards[i].itemID);
            if (view.Find("tx_count")?.Get<Label>() is { } count) count.Text = TrainingTexts.RewardCount(rewards[i].count);
        }

        RefreshView();
    }

    /// <summary>Makes rows from the template until there are enough, reusing those made before and hiding the rest.</summary>
    private void BindRows(List<UI_SkillTrainingRow> rows, int count, Node? template, Node? container, bool gift)
    {
        if (data is null || template is null || !container.IsAlive()) return;
        // Also ends when the clone has no row component, so the list may stay shorter than count;
        // the loop below therefore runs over rows.Count.
        while (rows.Count < count && template.Clone(container).Get<UI_SkillTrainingRow>() is { } made)
        {
            // Named before it is added, so the suffix equals the row's index, as in "gift_0" for
            // the first.
            made.Node.Name = (gift ? "gift_" : "target_") + rows.Count.ToString(CultureInfo.InvariantCulture);
            rows.Add(made);
        }

        for (int i = 0; i < rows.Count; i++)
        {
            // Paid gifts are listed only where money is taken: not for videos, nor where purchases are closed.
            bool shown = i < count && (!gift || StoreGiftPackCatalog.SellsForMoney || data.GetGift(activityType, i).IsFree);
            // Hidden rows keep their old binding, which is why RefreshView passes over inactive
            // ones.
            rows[i].Node.SetActive(shown);
            if (shown) rows[i].Bind(data, activityType, currentRound, i, gift, gift ? ClaimGift : ClaimTarget);
        }
    }

    private void ChangeTab(bool giftTab)
    {
        b_giftTab = giftTab;
        obj_targets.OrNull()?.SetActive(b_ready && !giftTab);
        // While the page is not ready neither list shows, whichever tab is asked for.
        obj_gifts.OrNull()?.SetActive(b_ready && giftTab);
        btn_targets.OrNull()?.SetSilently(!giftTab);
        btn_gifts.OrNull()?.SetSilently(giftTab);
        if (b_ready) RefreshView();
    }

    private void RefreshView()
    {
        // Runs ahead of the ready check so that a page without a valid table also gets its red
        // point turned off.
        RefreshGiftsRedPoint();
        if (!b_ready || data is null)
        {
            btn_round.OrNull()?.Node.SetActive(false);
            return;
        }

        RefreshCountdown();
        RefreshPetsLock();
        int targets = data.GetTargetCount(activityType, currentRound), claimed = SkillTrainingProgress.GetClaimedTargetCount(data);
        bool completed = SkillTrainingProgress.AllRoundsCompleted;
        // The round's reward can be taken once its targets are all claimed, such as 5 of 5. The
        // test for more than zero keeps a round without targets from passing as 0 of 0.
        btn_round.OrNull()?.Node.SetActive(!completed && targets > 0 && claimed == targets);
        Set(tx_round, TrainingTexts.Format("L_training_round", currentRound, data.roundCount));
        Set(tx_roundProgress, claimed.ToString(CultureInfo.InvariantCulture) + "/" + targets.ToString(CultureInfo.InvariantCulture));
        Set(tx_consumed, TrainingTexts.Format("L_training_consumed", TrainingTexts.Thousands(SkillTrainingProgress.Consumed)));
        Set(tx_roundAction, LG.St(completed ? SkillTrainingProgress.CompletedTerm : "L_training_round_reward"));
        // Once the last round is claimed its reward, still shown, carries the mark of a claimed target's.
        foreach (var view in roundRewardViews) view.OrNull()?.Find("mask_over")?.SetActive(completed);
        foreach (var row in list_targets.Concat(list_gifts))
            if (row.Node.Active) row.Refresh();
    }

    private void RefreshCountdown()
    {
        if (!b_ready) return;
        long left = SkillTrainingProgress.RemainingSeconds;
        // The last day's count leaves out its days, which would read as a plain "0d".
        string term = left < 86400 ? "L_training_countdown_hours" : "L_training_countdown";
        // For 93784 seconds the values are 1, 02, 03 and 04: days, then hours, minutes and seconds
        // with the larger units taken off. Both terms get the same four values, so hours stay {1}
        // even where the days are left out.
        Set(tx_countdown, TrainingTexts.Format(term, left / 86400, (left / 3600 % 24).ToString("00", CultureInfo.InvariantCulture),
            (left / 60 % 60).ToString("00", CultureInfo.InvariantCulture), (left % 60).ToString("00", CultureInfo.InvariantCulture)));
    }

    private void RefreshGiftsRedPoint()
    {
        // Nothing is claimed while the activity does not run, so the tab says nothing waits then, as the lobby's button does.
        bool shown = false;
        // Stops at the first free daily gift with no claim yet. Paid gifts and free ones with
        // another reset do not light the point.
        if (b_ready && data is not null && SkillTrainingProgress.RemainingSeconds > 0)
            for (int i = 0; i < data.GetGiftCount(activityType) && !shown; i++)
                shown = data.GetGift(activityType, i) is { IsFree: true, resetType: SkillTrainingResetType.Daily } gift
                    && SkillTrainingProgress.GetGiftClaimCount(gift) == 0;
        if (obj_giftsRedPoint.IsAlive() && obj_giftsRedPoint.Active != shown) obj_giftsRedPoint.SetActive(shown);
    }

    private void ClaimTarget(int index)
    {
        if (data is null || !CanGrant()) return;
        // Arguments are evaluated from left to right, so the claim has filled rewards and error
        // before they are passed on.
        ShowClaim(SkillTrainingProgress.TryClaimTarget(data, index, out var rewards, out string error), rewards, error);
    }

    private void ClaimGift(int index)
    {
        if (data is null) return;
        if (!SaveManager.me.IsAlive())
        {
            Prompts.Term(SkillTrainingProgress.InvalidTerm);
            return;
        }

        // The index is looked up under the shown type, the same one the row was bound with.
        var gift = data.GetGift(activityType, index);
        if (gift.IsFree)
        {
            if (CanGrant()) ShowClaim(SkillTrainingProgress.TryClaimGift(data, index, out var rewards, out string error), rewards, error);
            return;
        }

        // The checks run from the general to the particular, and the first that fails gives the
        // one prompt: sales closed, this gift refused, no client.
        if (!StoreGiftPackCatalog.SellsForMoney) Prompts.Term("L_mall_purchase_unavailable");
        else if (!SkillTrainingProgress.TryGetPaidGiftEntry(gift, out _, out string error)) Prompts.Term(error);
        else if (PlayFabManager.me.OrNull() is not { } client) Prompts.Term(SkillTrainingProgress.InvalidTerm);
        else
        {
            // Copied to a local so that both lambdas compare against the number at the time of the
            // tap, not the field's later value.
            int version = purchaseViewVersion;
            client.Server_BuyStoreGiftPack(gift.productID, result => OnPurchased(result, version), null,
                () => Node.IsAlive() && IsShown && version == purchaseViewVersion);
        }
    }

    private void OnPurchased(StoreGiftPackPurchaseResult result, int version)
    {
        // A result for an earlier showing is dropped here without prompt or redraw.
        if (!Node.IsAlive() || !IsShown || version != purchaseViewVersion) return;
        // Prompts for a failure that has not been told to the player yet; an empty error term
        // falls back to the pending one.
        if (result is { Success: false, Said: false }) PaymentTexts.Prompt(string.IsNullOrEmpty(result.ErrorTerm) ? SkillTrainingProgress.PendingTerm : result.ErrorTerm);
        RefreshView();
    }

    /// <summary>Rewards are granted only into the reward journal of the signed-in player.</summary>
    private static bool CanGrant()
    {
        // Prompts by itself on refusal, so callers simply return.
        if (SaveManager.me.OrNull() is { CanJournalLocalRewards: true }) return true;
        Prompts.Term(SkillTrainingProgress.PendingTerm);
        return false;
    }

    /// <summary>A target's or a free gift's claim: its rewards and the page redrawn, or why it was refused.</summary>
    private void ShowClaim(bool claimed, Reward[] rewards, string error)
    {
        if (!claimed)
        {
            Prompts.Term(error);
            return;
        }

        ShowRewards(rewards);
        RefreshView();
    }

    /// <summary>The items were added by the activity already; this only shows them.</summary>
    private static void ShowRewards(Reward[] rewards)
    {
        if (LobbyManager.me.OrNull() is { } lobby)
        {
            // Each reward becomes "id|count", so 50 of item 7 is passed as "7|50". Without a lobby
            // the rewards are shown one by one as tips instead.
            lobby.CallItemShow([.. rewards.Select(reward => reward.itemID.ToString(CultureInfo.InvariantCulture) + "|"
                + reward.count.ToString(CultureInfo.InvariantCulture))], "", "L_gongxihuode");
            return;
        }

        foreach (var reward in rewards) SaveManager.me.OrNull()?.CallGetItemTip(reward.itemID, reward.count);
    }

    private static void Set(Label? label, string text)
    {
        // Writes just when the text differs, since the countdown's refresh comes here twice a
        // second.
        if (label.IsAlive() && label.Text != text) label.Text = text;
    }
}
