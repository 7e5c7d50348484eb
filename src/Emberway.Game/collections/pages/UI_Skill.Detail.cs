namespace Emberway.Game.Collections.Pages;

using Emberway.Core.Assets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

// The card of a skill opens as the shared detail popup: what the skill does, its shards towards the next level, and its
// upgrade and equip, which run here.
public sealed partial class UI_Skill
{
    /// <summary>The card opens over the page and everything beside it.</summary>
    private const int PopupSibling = 99;

    private void OpenSkillDetail(int skillID) =>
        UIManager.uiManager.OrNull()?.CallOnceUI(UI_CollectionDetail.PanelName, panel =>
        {
            if (panel is null)
            {
                SetStatus(LG.St("L_loc_skill_detail_failed"));
                Prompt("L_loc_skill_detail_failed");
                return;
            }
            if (panel.GetBelow<UI_CollectionDetail>() is { } detail && CreateSkillDetailData(skillID) is { } data)
            {
                detail.InitMe(data);
                return;
            }
            Log.Error($"[SkillCollection] 技能详情绑定失败。skillID={skillID}");
            UIManager.uiManager.OrNull()?.CloseOnceUI(UI_CollectionDetail.PanelName);
            Prompt("L_loc_skill_detail_failed");
        }, PopupSibling);

    /// <summary>The card of an owned skill at its level; null for a skill that is not owned or has no row.</summary>
    public CollectionDetailViewData? CreateSkillDetailData(int skillID)
    {
        if (!SkillCollectionProgress.TryGetOwned(skillID, out var owned) || !SkillCollectionCatalog.TryGetSkill(skillID, out var row))
            return null;
        int cost = SkillCollectionProgress.GetUpgradeCost(skillID, owned.Level);
        bool below = owned.Level < row.maximumLevel;
        return new CollectionDetailViewData
        {
            Icon = row.sp_icon,
            QualityBackgroundSprite = UIManager.GetSkillQualityBackgroundSprite(row.quality),
            QualityColor = SkillCollectionDisplayUtility.GetQualityColor(row.quality),
            QualityName = SkillCollectionDisplayUtility.GetQualityName(row.quality),
            DisplayName = SkillCollectionDisplayUtility.GetSkillName(row),
            LevelText = $"Lv.{owned.Level}",
            ProgressText = below ? $"{owned.Shards}/{cost}" : "MAX",
            ProgressNormalized = below ? (float)owned.Shards / (cost < 2 ? 1 : cost) : 1,
            Description = SkillCollectionDisplayUtility.BuildActiveDescription(row, owned.Level),
            PassiveDescription = SkillCollectionDisplayUtility.BuildPassiveDescription(row, owned.Level),
            UpgradeUnavailableText = LG.St(below ? "L_loc_skill_shards_short" : "L_loc_skill_max"),
            IsMaximumLevel = !below,
            CanUpgrade = below && owned.Shards >= cost,
            IsEquipped = SkillCollectionProgress.IsEquipped(skillID),
            PlayUpgradeEffectOnSuccess = true,
            UseProgressRequirementColor = true,
            TryUpgrade = () => UpgradeFromDetail(skillID),
            GetLatestData = () => CreateSkillDetailData(skillID),
            EquipOrUnequip = () => EquipOrUnequipFromDetail(skillID),
        };
    }

    private bool UpgradeFromDetail(int skillID)
    {
        if (!SkillCollectionProgress.HasServerData)
        {
            Prompt("L_loc_skill_not_ready");
            return false;
        }
        if (!TryAction(() => SkillCollectionProgress.TryUpgradeOnce(skillID), "L_loc_skill_cannot_upgrade")) return false;
        SetStatus(LG.St("L_loc_skill_upgraded"));
        foreach (var item in list_inventoryItems)
            if (item.SkillID == skillID) item.PlayCollectionEffect(upgrade: true);
        return true;
    }

    /// <summary>
    /// Unequips a worn skill; wears another in the first free slot, or, with every slot taken, asks which to replace. A
    /// free slot that a stage cleared a moment ago opened first waits for that stage's save.
    /// </summary>
    /// <param name="waited">The save has been waited for once: the equip goes ahead, or is refused, without waiting again.</param>
    private void EquipOrUnequipFromDetail(int skillID, bool waited = false)
    {
        if (!waited && RefusedWhileBusy()) return;
        if (!SkillCollectionProgress.HasServerData)
        {
            Prompt("L_loc_skill_not_ready");
            return;
        }
        if (!SkillCollectionProgress.TryGetOwned(skillID, out _))
        {
            Prompt("L_loc_skill_not_owned");
            return;
        }
        if (SkillCollectionProgress.IsEquipped(skillID))
        {
            if (TryAction(() => SkillCollectionProgress.TryUnequip(skillID), "L_loc_skill_unequip_failed")) SetStatus(LG.St("L_loc_skill_unequipped"));
            return;
        }
        int free = SkillCollectionProgress.FirstEmptySlot();
        if (!waited && free >= 0 && !SkillCollectionProgress.IsSlotOpenOnServer(free))
        {
            AfterStageSave(() => EquipOrUnequipFromDetail(skillID, waited: true));
            return;
        }
        if (SkillCollectionProgress.TryEquipToFirstEmpty(skillID))
        {
            SetStatus(LG.St("L_loc_skill_equipped"));
            PlayEquippedEffect(skillID);
            return;
        }
        int open = SkillCollectionCatalog.GetOpenSlotCount();
        if (!SkillCollectionProgress.EquippedSkillIDs.Take(open).All(id => id > 0)) return;

        // Every open slot is taken: the worn ones wiggle, and the next one tapped is replaced.
        pendingReplacementSkillID = skillID;
        SetStatus(LG.St("L_loc_skill_slots_full"));
        Prompt("L_loc_skill_choose_replace");
        Refresh();
    }
}
