/*
 * Draws a reward row from its table entry and the save, and passes a tap on to the owning page as
 * a claim. SetMe must come first: it builds the cell arrays, checks the row's configuration, fills
 * icons and counts, then calls OverSetMeStatus, which can be called again alone when only progress
 * or claims have changed. Progress is read from static fields of UI_PassReward and claimed groups
 * from the save, so the row keeps only derived state. BtnClaim checks the conditions afresh at the
 * tap instead of relying on the last refresh.
 */
namespace Emberway.Game.Progression.Pass;

using Emberway.Core.Assets;
using Emberway.Core.Json;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Data.State;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Store;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression.Pass;

/// <summary>One row of the pass: its unlock node, the bar towards the next row, and two free and two high reward cells.</summary>
public sealed class UI_PassRewardChild : Component
{
    private static readonly Color AdIconTint = new(122 / 255f, 229 / 255f, 125 / 255f);

    /// <summary>The video badge sits on the cell's top left corner, where it hides little of the reward it pays for.</summary>
    private static readonly Vector2 AdBadgeCorner = new(-40, 40);

    public Image? im_itemFree, im_itemFreeSecond, im_itemHigh, im_itemHighSecond;
    public Label? tx_itemFreeCount, tx_itemFreeSecondCount, tx_itemHighCount, tx_itemHighSecondCount;
    public Button? btn_getFree, btn_getFreeSecond, btn_getHigh, btn_getHighSecond;
    public Label? tx_need;
    public Slider? progressSlider;

    public PassRewardDataClass myData;
    public int _myDataLine;
    public bool b_validRewards, b_validUnlock, b_iAmLast;

    /// <summary>Whether each group may be claimed now, free first: rebuilt at every refresh.</summary>
    public readonly Dictionary<string, bool> dic_itemName_statuns = [];

    /// <summary>
    /// These arrays share one cell order: 0 and 1 are free, 2 and 3 high. RefreshGroup and
    /// BuildCells rely on it, and an entry is null where the node is missing.
    /// </summary>
    private Image?[] rewardImages = [];
    private Label?[] rewardCounts = [];
    private Node?[] lockObjects = [], claimedObjects = [], redPointObjects = [];
    private UI_PassReward? owner;

    /// <summary>
    /// Binds the row to a table entry. It may be called again with another entry, since the button
    /// handlers read the row's fields only when tapped.
    /// </summary>
    public void SetMe(in PassRewardDataClass row, int line, bool isLast, UI_PassReward? page)
    {
        (myData, _myDataLine, b_iAmLast) = (row, line, isLast);
        owner = page;
        if (rewardImages.Length == 0) BuildCells();

        int itemCount = SaveManager.me.OrNull()?.dataItemM?.Count ?? 0;
        // The single & runs both parses even if the first fails, so both arrays are assigned for
        // the lines below. One bad group invalidates the whole row, free and high alike.
        b_validRewards = PassRewardRules.TryParseRewards(row.freeRewards, itemCount, out int[] free)
            & PassRewardRules.TryParseRewards(row.highRewards, itemCount, out int[] high);
        b_validUnlock = PassRewardRules.IsUnlockConfigurationValid(row);
        if (!b_validRewards) Log.Error($"[PassReward] Invalid two-reward configuration at row {line}.");
        if (!b_validUnlock) Log.Error($"[PassReward] Invalid chapter-stage unlock configuration at row {line}.");

        // Flattened as item and count pairs, so cell i reads its item at i * 2 and its count one
        // later: cell 2, the first high one, takes high[0] and high[1]. The indexing also runs
        // after a failed parse, so each array needs four entries even then.
        int[] cells = [free[0], free[1], free[2], free[3], high[0], high[1], high[2], high[3]];
        for (int i = 0; i < rewardImages.Length; i++)
        {
            if (rewardImages[i] is { } image)
            {
                image.Enabled = b_validRewards;
                if (b_validRewards) image.Sprite = ItemTable.Row(cells[i * 2]).icon;
            }
            if (rewardCounts[i] is { } count) count.Text = b_validRewards ? UIManager.CountText(cells[(i * 2) + 1]) : "";
        }
        tx_need?.Text = PassRewardRules.GetUnlockLabel(row);
        OverSetMeStatus();
    }

    /// <summary>
    /// Needs the arrays that SetMe builds. The groups are refreshed before the slider is looked at,
    /// so a row without a slider still shows its claims.
    /// </summary>
    public void OverSetMeStatus()
    {
        dic_itemName_statuns.Clear();
        var claimed = GetSavedClaimedGroups();
        RefreshGroup(0, PassRewardRules.Free, claimed);
        RefreshGroup(2, PassRewardRules.High, claimed);
        if (progressSlider is null) return;

        progressSlider.Node.SetActive(!b_iAmLast);
        var table = SaveManager.me.OrNull()?.dataPassReward;
        // With no next row to measure against, the slider keeps the value it had.
        if (b_iAmLast || table is null || _myDataLine + 1 >= table.Count) return;
        var next = table[_myDataLine + 1];
        float value;
        // A chapter and stage unlock on either row gives no distance to measure, so the bar is
        // full or empty. Otherwise it is the share of the way between the two needs: from 10 to 20
        // with 14 reached gives 0.4. A next need that is not higher gives 0, which also avoids
        // dividing by zero.
        if (PassRewardRules.HasChapterStageUnlock(myData) || PassRewardRules.HasChapterStageUnlock(next))
            value = PassRewardRules.IsProgressMet(next, UI_PassReward._nowHeapLayer, UI_PassReward._nowPassChapter, UI_PassReward._nowPassStage) ? 1 : 0;
        else
            value = next._needStar <= myData._needStar ? 0
                : Math.Clamp((UI_PassReward._nowHeapLayer - myData._needStar) / (float)(next._needStar - myData._needStar), 0, 1);
        progressSlider.Value = value;
    }

    public bool CanClaimGroup(string group) => dic_itemName_statuns.GetValueOrDefault(group);

    public void BtnClaim(string group)
    {
        var save = SaveManager.me.OrNull();
        // The first condition that fails decides the answer. Null stands for unmet progress, which
        // needs a filled-in prompt rather than a fixed term; an empty string means nothing stands
        // in the way and the claim goes to the page.
        string? toast = !b_validRewards || !b_validUnlock || !PassRewardRules.IsGroup(group) ? "L_pass_invalid_reward"
            : GetSavedClaimedGroups().Contains(group) ? "L_pass_no_reward"
            : !PassRewardRules.IsProgressMet(myData, UI_PassReward._nowHeapLayer, UI_PassReward._nowPassChapter, UI_PassReward._nowPassStage) ? null
            : group == PassRewardRules.High && save?.b_passHighActive != true && !StoreGiftPackCatalog.IsADGame
                ? StoreGiftPackCatalog.PurchasesClosed ? UI_PassReward.HighNotSoldTerm : "L_pass_high_required"
            : save?.PassRewardSchemaVersion != PassRewardRules.SchemaVersion ? "L_pass_server_pending"
            : owner is null ? "L_loc_validation_refreshed"
            : "";
        if (toast is null) Prompts.Plain(GetUnlockPrompt());
        else if (toast != "") Prompts.Term(toast);
        else owner!.ClaimReward(_myDataLine, group);
    }

    /// <summary>
    /// Builds a new list at each call, empty when there is no save or nothing is recorded for this
    /// row.
    /// </summary>
    public List<string> GetSavedClaimedGroups() =>
        SaveManager.me.OrNull()?.overPassCountRewardList.GetValueOrDefault(_myDataLine) is { } claimed
            ? [.. claimed.Items().Select(group => group.Text())]
            : [];

    public string GetUnlockPrompt() => PassRewardRules.HasChapterStageUnlock(myData)
        ? LG.Fill("L_loc_attribute_unlock_stage", myData.unlockChapter, myData.unlockStage)
        : LG.St("L_jiesuo");

    private void RefreshGroup(int firstCell, string group, List<string> claimed)
    {
        var save = SaveManager.me.OrNull();
        bool adGame = StoreGiftPackCatalog.IsADGame;
        bool highOpen = adGame || save?.b_passHighActive == true;
        bool claimedHere = claimed.Contains(group);
        bool met = PassRewardRules.IsProgressMet(myData, UI_PassReward._nowHeapLayer, UI_PassReward._nowPassChapter, UI_PassReward._nowPassStage);
        bool unlocked = met && (group == PassRewardRules.Free || highOpen);
        // A save with another schema version makes nothing claimable here, though the button still
        // answers a tap with a pending message.
        bool claimable = b_validRewards && b_validUnlock && save?.PassRewardSchemaVersion == PassRewardRules.SchemaVersion
            && PassRewardRules.CanClaim(myData, UI_PassReward._nowHeapLayer, UI_PassReward._nowPassChapter, UI_PassReward._nowPassStage,
                group, highOpen, claimed);
        dic_itemName_statuns[group] = claimable;
        bool adCell = adGame && group == PassRewardRules.High;
        for (int cell = firstCell; cell < firstCell + 2; cell++)
        {
            if (lockObjects[cell] is { } lockNode)
            {
                // The lock node also carries the video badge, so it must be active on a claimable
                // ad cell even though that cell is unlocked.
                lockNode.SetActive((!unlocked && !claimedHere) || (claimable && adCell));
                bool badge = StoreGiftPackCatalog.RefreshADBadge(lockNode, $"pass_row_{_myDataLine}", 1, claimable && adCell, AdIconTint, 0.5f);
                if (badge && lockNode.Find(StoreGiftPackCatalog.AdBadgeName) is { HasRect: true } corner)
                    corner.Rect.AnchoredPosition = AdBadgeCorner;
                // Set both ways, because a later refresh may turn a badged cell back into a
                // plainly locked one.
                if (lockNode.Get<Image>() is { } lockImage) lockImage.Enabled = !badge;
                // The padlock drawn on the lock goes with it: a cell that a video pays for is not locked.
                lockNode.Find("lock")?.SetActive(!badge);
            }
            claimedObjects[cell]?.SetActive(claimedHere);
            redPointObjects[cell]?.SetActive(claimable);
            if (rewardImages[cell] is not { } image) continue;
            UIManager.SetImageGray(image, claimedHere);
            DrawAttention(image, claimable);
        }
    }

    /// <summary>A reward that may be claimed beats gently; any other rests at its own size.</summary>
    private static void DrawAttention(Image image, bool active)
    {
        if (image.Node.Get<TweenPlayer>() is not { } pulse) return;
        // Started only when at rest, so repeated refreshes do not restart a running beat.
        if (active && !pulse.IsPlaying) pulse.SetPlaying(true);
        if (active) return;
        // Stopped before the scale is reset, as a beat cut off midway would leave the icon at an
        // odd size.
        pulse.SetPlaying(false);
        image.Node.LocalScale = Vector3.One;
    }

    private void BuildCells()
    {
        rewardImages = [im_itemFree, im_itemFreeSecond, im_itemHigh, im_itemHighSecond];
        rewardCounts = [tx_itemFreeCount, tx_itemFreeSecondCount, tx_itemHighCount, tx_itemHighSecondCount];
        Button?[] buttons = [btn_getFree, btn_getFreeSecond, btn_getHigh, btn_getHighSecond];
        // Markers are looked up by name beside each reward image, so a cell without its image has
        // no markers either.
        lockObjects = [.. rewardImages.Select(image => image?.Node.Parent?.Find("im_lock"))];
        claimedObjects = [.. rewardImages.Select(image => image?.Node.Parent?.Find("im_getOver"))];
        redPointObjects = [.. rewardImages.Select(image => image?.Node.Parent?.Find("redPoint"))];
        for (int i = 0; i < buttons.Length; i++)
        {
            if (buttons[i] is not { } button) continue;
            string group = i < 2 ? PassRewardRules.Free : PassRewardRules.High;
            button.Clicked.Set(() => BtnClaim(group));
        }
    }
}
