/*
 * Turns an attribute's level, the rules' verdict on its next upgrade and the state of the server
 * data into a row's texts, colours and button face: a price, a lock with its condition, or the
 * highest level. RefreshAll calls RefreshRow when the page opens, when the server's answer
 * arrives, and on DiaAttUpProgress.Changed while the page is enabled. ShowLocked and ShowMaxLevel
 * go through ShowCostBox, which resets the face the row had before. The rows are clones of one
 * template, kept and refilled when the page opens again.
 */
using System.Globalization;

namespace Emberway.Game.Progression.Attributes;

using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Forge.Panels;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Game.Presentation.Widgets;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Progression;

// What one attribute's row shows.
public sealed partial class UI_DiaAttUp
{
    /// <summary>The forge's names for the stats, by <see cref="DiaAttUpAttributeType"/>.</summary>
    private static readonly string[] statKeys =
        ["Attack", "Health", "HealthRegen", "CriticalChance", "CriticalMulti", "DodgeChance", "LifeSteal", "DoubleChance"];

    /// <summary>
    /// The quoted percent sign is plain text, so the value is not multiplied by 100: 12.34 gives
    /// "12.3%", 5.25 gives "5.25%" and 5 gives "5%".
    /// </summary>
    public static string FormatPercent(float value) =>
        value.ToString(value >= 10 ? "0.#'%'" : "0.##'%'", CultureInfo.InvariantCulture);

    /// <summary>
    /// A name starting with "L_" is a language term and wins. Otherwise attributeType picks the
    /// stat key, as 3 picks "CriticalChance", and a plain displayName shows only when the type lies
    /// outside statKeys.
    /// </summary>
    private static string GetAttributeDisplayName(DiaAttUpDataClass firstRow) =>
        firstRow.displayName?.StartsWith("L_", StringComparison.Ordinal) == true ? LG.St(firstRow.displayName)
        : statKeys.ElementAtOrDefault(firstRow.attributeType) is { } key ? EquipManager.GetStatDisplayName(key)
        : firstRow.displayName ?? "";

    private void RefreshRow(AttributeRowView row, int attributeID)
    {
        var rules = DiaAttUpCatalog.Rules;
        if (!rules.TryGetFirstRow(attributeID, out var firstRow))
        {
            // Nothing below turns the root on again; BuildAttributeRows does that at the next
            // opening.
            row.obj_root.SetActive(false);
            return;
        }

        var completed = DiaAttUpCatalog.EffectiveCompletedNode;
        int level = DiaAttUpProgress.GetLevel(attributeID);
        float percent = rules.ValuePercent(attributeID, level);
        var obstacle = rules.CheckUpgrade(attributeID, level, completed, out var stage, out int cost);
        // An attribute at its cap or highest level still counts as unlocked, which decides the
        // condition shown further down.
        bool hasNext = obstacle == DiaAttUpObstacle.None, unlocked = obstacle != DiaAttUpObstacle.Locked;

        row.tx_level.Text = $"Lv.{level}";
        row.tx_attribute.Text = GetAttributeDisplayName(firstRow);
        row.tx_currentValue.Text = FormatPercent(percent);
        row.tx_upgradeTitle?.Text = LG.St("L_qianghua");
        row.obj_upgradeArrow.SetActive(hasNext);
        row.tx_nextValue.Text = hasNext ? FormatPercent(percent + stage.valuePerLevel) : "";

        // Checked before the obstacle, so that no price or stage shows until the server's data is
        // in. The level and value above are filled in regardless.
        if (!DiaAttUpProgress.HasServerData)
        {
            if (b_loadFailed) ShowLocked(row, "L_loc_load_failed", LG.St("L_loc_reopen"));
            else ShowLocked(row, "L_loc_data_loading", LG.St("L_loc_please_wait"));
        }
        else if (hasNext)
        {
            ShowCostBox(row, true);
            row.tx_cost.Text = UIManager.ToThousand(cost);
            // Red only warns, and a cost equal to the balance stays white. The button still takes
            // the tap, and TryUpgradeLocally decides.
            row.tx_cost.Color = cost <= DiaAttUpProgress.GetSpendableCurrency() ? UIManager.color_white : UIManager.color_red;
        }
        else if (obstacle == DiaAttUpObstacle.AtHighestLevel)
            ShowMaxLevel(row);
        else
        {
            // An unlocked attribute waits for the stage that next raises the shared cap, a locked
            // one for the stage its own first row names.
            var opensAt = unlocked ? rules.NextCapNode(rules.SharedLevelCap(completed)) : DiaAttUpRules.UnlockNode(firstRow);
            bool capped = unlocked && rules.IsSystemUnlocked(completed);
            ShowLocked(row, capped ? "L_loc_attribute_cap_unlock_title" : "L_loc_attribute_unlock_title",
                MainlineText.Fill("L_loc_attribute_unlock_stage", opensAt));
        }
    }

    private void ShowLocked(AttributeRowView row, string titleTerm, string condition)
    {
        ShowCostBox(row, false);
        row.tx_lockedTitle.Text = LG.St(titleTerm);
        row.tx_unlockCondition.Text = condition;
    }

    /// <summary>No chapter raises an attribute past its last level: the button says only that, and names no stage.</summary>
    private void ShowMaxLevel(AttributeRowView row)
    {
        // The locked face comes first as the fallback for a template without MaxContent. It also
        // hides MaxContent, so turning that on must come after.
        ShowLocked(row, "L_loc_attribute_max_title", "");
        if (row.obj_maxContent is not { } max) return;
        row.obj_lockedContent.SetActive(false);
        max.SetActive(true);
    }

    private void ShowCostBox(AttributeRowView row, bool shown)
    {
        // A refilled row may still show the highest level from before, which would otherwise stay
        // beside the price or the lock.
        row.obj_maxContent?.SetActive(false);
        row.obj_keyCost.SetActive(shown);
        row.obj_lockedContent.SetActive(!shown);
        row.im_upgradeBackground.Sprite = shown ? upgradeButtonSprite : lockedButtonSprite;
    }

    /// <summary>The parts of a row. Of a view that is not valid, only the root may be used.</summary>
    private sealed class AttributeRowView : TemplateRow
    {
        public readonly Node obj_upgradeArrow, obj_keyCost, obj_lockedContent;
        public readonly Image im_icon, im_upgradeBackground;
        public readonly Label tx_level, tx_attribute, tx_currentValue, tx_nextValue, tx_cost, tx_lockedTitle, tx_unlockCondition;
        /// <summary>
        /// Found without Part or Needed: a template may lack these two, and their users skip a
        /// null.
        /// </summary>
        public readonly Label? tx_upgradeTitle;
        public readonly Node? obj_maxContent;
        public readonly Button btn_upgrade;

        public AttributeRowView(Node root)
            : base(root)
        {
            im_icon = Part<Image>("RewardIcon/im_icon");
            tx_level = Part<Label>("RewardIcon/tx_count");
            tx_attribute = Part<Label>("tx_condition");
            tx_currentValue = Part<Label>("values/tx_current");
            obj_upgradeArrow = Needed(root.Find("values/im_arrow"));
            tx_nextValue = Part<Label>("values/tx_next");
            btn_upgrade = Part<Button>("btn_claim");
            // The same node as btn_upgrade, so changing this sprite changes the button's own look.
            im_upgradeBackground = Part<Image>("btn_claim");
            obj_keyCost = Needed(root.Find("btn_claim/KeyCost"));
            tx_upgradeTitle = root.Find("btn_claim/KeyCost/tx_up")?.Get<Label>();
            tx_cost = Part<Label>("btn_claim/KeyCost/tx_keyCost");
            obj_lockedContent = Needed(root.Find("btn_claim/LockedContent"));
            tx_lockedTitle = Part<Label>("btn_claim/LockedContent/tx_lockedTitle");
            tx_unlockCondition = Part<Label>("btn_claim/LockedContent/tx_unlockCondition");
            obj_maxContent = root.Find("btn_claim/MaxContent");
        }
    }
}
