/*
 * Paints the first-pay panel from fields that the claim code shares with it: the stage table, the
 * server's claim state, the active store entry and the two flags for a sync or a claim under way.
 * RefreshView is the entry point, and it either ends early with no stage shown or fills in the
 * headlines, equipment, reward slots and button of the stage on offer. It can run again at any
 * time, so each step overwrites or clears what an earlier refresh left behind. The store entry has
 * to be looked up before the slots and the button are drawn, since both read it from its field.
 * Sprites, particle lists and frame images are looked up once and then kept.
 */
using System.Globalization;

namespace Emberway.Game.Store.FirstPay;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Particles;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Data.State;
using Emberway.Game.Forge;
using Emberway.Game.Forge.Panels;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Data.Tables;
using Emberway.Rules.Forge;
using Emberway.Rules.Forge.Rolls;
using Emberway.Rules.Store;

// What the panel shows: the stage's headlines, its equipment in the colour of its stage, the reward slots and the button.
public sealed partial class UI_FirstPay
{
    private static readonly Color OrangeTint = Color.FromBytes(118, 67, 12), PurpleTint = Color.FromBytes(82, 0, 81);

    private void RefreshView()
    {
        // The steps below use these references with no null checks of their own, so an incomplete
        // panel has to stop here. The red point is not among the checked ones, hence its
        // null-tolerant call.
        if (!HasBindings())
        {
            obj_purchaseRedPoint.OrNull()?.SetActive(false);
            Log.Error("[FirstPay] The panel's serialized references are incomplete.");
            return;
        }

        // Off before any early return, so a panel without a stage cannot keep the red point of an
        // earlier refresh. RefreshPurchaseButton turns it on again for a claimable stage.
        obj_purchaseRedPoint.OrNull()?.SetActive(false);
        // The panel is made once and opened again: a table that can no longer be offered clears the stage it showed.
        if (data is null)
        {
            // ShowNoStage leaves tx_price untouched, so each early exit writes the button's text
            // itself.
            ShowNoStage();
            SetTerm(tx_price, "L_firstpay_unavailable");
            return;
        }

        if (state is null)
        {
            ShowNoStage();
            SetTerm(tx_price, b_syncing ? "L_firstpay_syncing" : "L_firstpay_sync_failed");
            return;
        }

        displayStageIndex = GetActiveStageIndex();
        // The offer has ended, all claimed or the last stage passed by while the panel stood open: it shows no stage,
        // rather than the one that ended beside a button that no longer sells it.
        if (displayStageIndex < 0 || displayStageIndex >= data.Length)
        {
            ShowNoStage();
            SetTerm(tx_headlineLeft, "L_firstpay_finished");
            SetTerm(tx_headlineRight, "L_firstpay_no_offer");
            SetTerm(tx_price, "L_firstpay_finished");
            return;
        }

        ShowDecoration(displayStageIndex);
        ShowStageBoxes(true);
        var row = data[displayStageIndex];
        im_primary!.Enabled = true;
        im_quality?.Enabled = true;
        SetTerm(tx_headlineLeft, row.headlineLeftTerm);
        SetTerm(tx_headlineRight, row.headlineRightTerm);
        ApplyStageAppearance(displayStageIndex);
        ShowPrimaryEquipment(row);
        // Sets activeStoreEntry as a side effect. ResolveSlot reads the pack's rewards from it,
        // RefreshPurchaseButton its price and purchase, and Claim hands it to the claim routine,
        // so this comes before all of them.
        bool found = StoreGiftPackCatalog.TryGet(row.storePlayFabID, out activeStoreEntry, out _);
        if (found) ShowRewardSlots(row);
        RefreshPurchaseButton(found);
    }

    /// <summary>
    /// Covers what the drawing code dereferences or indexes directly. Icons and counts must both
    /// have RewardSlotCount elements, as ShowRewardSlots walks them with one index. The quality
    /// frame, the stage boxes, ts_stage and the particle root are left out, and the code that uses
    /// those checks for null itself.
    /// </summary>
    private bool HasBindings() =>
        btn_purchase.IsAlive() && btn_background.IsAlive() && im_primary.IsAlive()
        && new[] { tx_headlineLeft, tx_headlineRight, tx_primaryName, tx_primaryBaseStatValue, tx_primaryBaseStatName,
            tx_primaryRareStatValue, tx_primaryRareStatName, tx_price }.All(text => text.IsAlive())
        && rewardIcons.Length == RewardSlotCount && rewardCounts.Length == RewardSlotCount && showRewardImage.Length == 3
        && rewardIcons.All(icon => icon.IsAlive()) && rewardCounts.All(count => count.IsAlive())
        && showRewardImage.All(decoration => decoration.IsAlive());

    /// <summary>No stage to show: no headlines, no equipment, no reward slots and none of the boxes that hold them.</summary>
    private void ShowNoStage()
    {
        // No index equals -1, so all the decorations go dark.
        ShowDecoration(-1);
        ShowStageBoxes(false);
        foreach (var text in new[] { tx_headlineLeft, tx_headlineRight, tx_primaryName, tx_primaryBaseStatValue,
                     tx_primaryBaseStatName, tx_primaryRareStatValue, tx_primaryRareStatName })
            SetPlain(text, "");
        im_primary!.Enabled = false;
        im_quality?.Enabled = false;
        foreach (var icon in rewardIcons) icon.Node.Parent?.SetActive(false);
    }

    /// <summary>
    /// The hint, the figures and the rewards belong to a stage on offer: a panel that shows none (ended, or waiting for the
    /// status or failing to get it) hides them, so as not to stand empty boxes beside the pedestal.
    /// </summary>
    private void ShowStageBoxes(bool shown)
    {
        foreach (var box in new[] { obj_hint, obj_stats, obj_rewards }) box.OrNull()?.SetActive(shown);
        if (!ts_stage.IsAlive()) return;
        // The resting position is stored on the first call, before any shift is applied. Both
        // branches then start from it, so repeated calls with shown false do not push the stage
        // further each time.
        var home = stageHome ??= ts_stage.Rect.AnchoredPosition;
        ts_stage.Rect.AnchoredPosition = shown ? home : home + EndedStageShift;
    }

    private void ShowDecoration(int stage)
    {
        for (int i = 0; i < showRewardImage.Length; i++) showRewardImage[i].SetActive(i == stage);
    }

    private void RefreshPurchaseButton(bool found)
    {
        bool bought = found && IsPurchased(activeStoreEntry);
        // A purchase alone is not enough: while a sync runs, the server may yet report the stage
        // as claimed, and while a claim runs a second one must not be invited.
        bool claimable = found && !b_operationPending && bought && !b_syncing;
        obj_purchaseRedPoint.OrNull()?.SetActive(claimable);
        if (b_operationPending) SetTerm(tx_price, "L_firstpay_processing");
        else if (!found) SetTerm(tx_price, "L_firstpay_config_invalid");
        else if (!bought) SetPlain(tx_price, StoreGiftPackCatalog.GetLocalizedPrice(activeStoreEntry));
        // A bought stage waits for the server to say whether it is claimed already.
        else if (b_syncing) SetTerm(tx_price, "L_firstpay_syncing");
        else SetTerm(tx_price, "L_firstpay_claim");

        // True in exactly the case where the chain above wrote a price: the entry exists, is not
        // bought, and no claim is under way.
        bool badge = found && !b_operationPending && !bought;
        if (StoreGiftPackCatalog.TryGetADOffer(activeStoreEntry, out var offer))
            StoreGiftPackCatalog.RefreshADPrice(tx_price, offer.key, offer.requiredViews, badge,
                Color.FromBytes(28, 87, 7), 1, Color.FromBytes(24, 73, 32));
    }

    /// <summary>The third stage is orange, the others purple: the name, the frame behind the equipment and the sparkles.</summary>
    private void ApplyStageAppearance(int stage)
    {
        int quality = stage == OrangeStage ? OrangeQuality : PurpleQuality;
        tx_primaryName!.Color = ForgeDataTables.GetQualityColor((EquipmentRarity)quality);
        if (im_quality.IsAlive())
        {
            if (stage == OrangeStage) im_quality.Sprite = sp_orangeQuality ??= UIManager.GetQualityBgFrID(OrangeQuality);
            else im_quality.Sprite = sp_purpleQuality ??= UIManager.GetQualityBgFrID(PurpleQuality);
        }

        TintRewardEffect(stage == OrangeStage ? OrangeTint : PurpleTint);
    }

    private void TintRewardEffect(Color tint)
    {
        if (!ts_rewardEffect.IsAlive()) return;
        // Collected once, inactive children included, so particle systems added under the effect
        // later would not be tinted.
        rewardParticles ??= [.. ts_rewardEffect.GetAllBelow<Particles>(includeInactive: true)];
        Rgba start = tint;
        foreach (var particles in rewardParticles)
        {
            particles.ColorMin = tint with { A = particles.ColorMin.A };
            particles.ColorMax = tint with { A = particles.ColorMax.A };
            // New particles take their colour from the range set above, but those already alive
            // carry their own, so they are recoloured here too. Iterating by ref makes the write
            // reach the stored particle. Each keeps its own alpha, so fades are not disturbed.
            foreach (ref var particle in particles.Alive)
                particle.StartColor = start with { A = particle.StartColor.A };
        }
    }

    private void ShowPrimaryEquipment(FirstPayConfigDataClass row)
    {
        if (!ForgeDataTables.TryGetEquipment(row.primaryEquipmentItemId, out var equipment))
        {
            foreach (var text in new[] { tx_primaryName, tx_primaryBaseStatValue, tx_primaryBaseStatName,
                         tx_primaryRareStatValue, tx_primaryRareStatName })
                SetPlain(text, "");
            im_primary!.Sprite = null;
            return;
        }

        SetPlain(tx_primaryName, EquipmentName(equipment));
        var slot = (EquipmentSlot)equipment.slot;
        SetPlain(tx_primaryBaseStatValue, CombatStatDisplayUtility.Format(ForgeDataTables.CalculateMainStat(equipment, slot, 1, 1)));
        SetPlain(tx_primaryBaseStatName, LG.St(ForgeRollConfig.IsAttackSlot(slot) ? "L_equip_att_Attack" : "L_equip_att_Health"));

        List<string> values = [], names = [];
        foreach (var reward in FirstPayRules.ParseEquipmentRewards(row.equipmentRewards))
        {
            // The stage's reward list may hold several pieces, and just the affixes of the
            // displayed one belong here. An affix missing from the tables is skipped, and its
            // value and name with it.
            if (reward.EquipmentItemId != row.primaryEquipmentItemId || !ForgeDataTables.TryGetAffix(reward.AffixID, out var affix))
                continue;
            bool percent = EquipManager.IsPercentStat(affix.configKey);
            // Percent stats are stored as fractions: 0.125 becomes 12.5 and reads "+12.5%", while
            // a flat 30 reads "+30". A negative value brings its own minus sign, and zero gets no
            // sign.
            double value = percent ? reward.AffixValue * 100 : reward.AffixValue;
            values.Add((value > 0 ? "+" : "") + value.ToString("0.##", CultureInfo.InvariantCulture) + (percent ? "%" : ""));
            names.Add(EquipManager.GetStatDisplayName(affix.configKey));
        }

        // Values and names are added in pairs, so line n of one label describes line n of the
        // other.
        SetPlain(tx_primaryRareStatValue, string.Join('\n', values));
        SetPlain(tx_primaryRareStatName, string.Join('\n', names));
        im_primary!.Sprite = ForgePanels.LoadIcon(row.primaryEquipmentItemId);
        im_primary.KeepAspect = true;
    }

    private static string EquipmentName(in ForgeEquipmentDataClass row)
    {
        if (string.IsNullOrWhiteSpace(row.configName)) return "";
        // A configName starting with "L_" is itself the term; otherwise the term comes from the
        // id, so item 1203 looks up "L_equip_name_1203".
        string term = row.configName.StartsWith("L_", StringComparison.Ordinal)
            ? row.configName
            : "L_equip_name_" + row.itemId.ToString(CultureInfo.InvariantCulture);
        string text = LG.St(term);
        // A blank result, or the term handed back unchanged, counts as a missing translation, and
        // configName is shown instead.
        return string.IsNullOrWhiteSpace(text) || text == term ? row.configName : text;
    }

    private void ShowRewardSlots(FirstPayConfigDataClass row)
    {
        // Runs when the array does not match the icons yet, so later refreshes repeat neither the
        // lookup nor the warning. A frame that was not found stays null, and its slot is drawn
        // without one.
        if (rewardFrames.Length != rewardIcons.Length)
        {
            rewardFrames = new Image?[rewardIcons.Length];
            for (int i = 0; i < rewardIcons.Length; i++)
            {
                rewardFrames[i] = rewardIcons[i].Node.Parent?.Find("Frame")?.Get<Image>();
                if (rewardFrames[i] is null) Log.Warning("[FirstPay] Reward quality Frame is missing. index=" + i);
            }
        }

        // Tokens fill the slots from the left: "item0|equipment1" uses two slots and hides the
        // rest. Empty parts are dropped, so "item0||item1" leaves no gap, and tokens beyond the
        // last icon are ignored.
        string[] layout = (row.rewardLayout ?? "").Split('|', StringSplitOptions.RemoveEmptyEntries);
        var equipment = FirstPayRules.ParseEquipmentRewards(row.equipmentRewards);
        for (int i = 0; i < rewardIcons.Length; i++)
        {
            var (icon, count, frame) = (rewardIcons[i], rewardCounts[i], rewardFrames[i]);
            icon.Node.Parent?.SetActive(i < layout.Length);
            (icon.Sprite, count.Text) = (null, "");
            if (frame is not null) (frame.Sprite, frame.Color, frame.Enabled) = (null, Color.White, false);
            if (i >= layout.Length) continue;

            var (sprite, frameSprite, amount) = ResolveSlot(layout[i], equipment);
            (icon.Sprite, icon.KeepAspect) = (sprite, true);
            count.Text = "x" + amount.ToString(CultureInfo.InvariantCulture);
            if (frame is not null) (frame.Sprite, frame.Enabled) = (frameSprite, frameSprite is not null);
        }
    }

    /// <summary>A slot of the layout: "item" and a reward of the pack, or "equipment" and one of the stage's pieces.</summary>
    private (Sprite? Icon, Sprite? Frame, int Count) ResolveSlot(string token, List<FirstPayRules.EquipmentReward> equipment)
    {
        // The index follows the four letters of the prefix and counts from zero, so "item2" is the
        // pack's third reward. A missing, malformed or out-of-range index fails the test and ends
        // at the fallback below.
        if (token.StartsWith("item", StringComparison.Ordinal)
            && int.TryParse(token.AsSpan(4), NumberStyles.Integer, CultureInfo.InvariantCulture, out int k)
            && k >= 0 && k < activeStoreEntry!.Rewards.Count)
        {
            var reward = activeStoreEntry.Rewards[k];
            var items = SaveManager.me.OrNull()?.dataItemM;
            // ItemID is used as an index into the saved item list. Without a save or a matching
            // entry the slot loses its pictures but still shows the right count.
            if (items is null || reward.ItemID < 0 || reward.ItemID >= items.Count) return (null, null, reward.Count);
            var item = items[reward.ItemID];
            return (item.icon, UIManager.GetQualityBg(item.quality), reward.Count);
        }

        if (token.StartsWith("equipment", StringComparison.Ordinal)
            && int.TryParse(token.AsSpan(9), NumberStyles.Integer, CultureInfo.InvariantCulture, out int e)
            && e >= 0 && e < equipment.Count && ForgeDataTables.TryGetEquipment(equipment[e].EquipmentItemId, out var row))
            return (ForgePanels.LoadIcon(row.itemId), UIManager.GetQualityBgFrID((int)ForgeRollConfig.ResolveRarity(row.age)), 1);

        // An unresolved token still takes up its slot, with no icon or frame and the text "x1".
        return (null, null, 1);
    }

    /// <summary>A term follows the language when it changes; a plain value is written as it is.</summary>
    private static void SetTerm(Label? text, string term) => text.OrNull()?.Term = term;

    private static void SetPlain(Label? text, string value) => text.OrNull()?.Text = value;
}
