namespace Emberway.Game.Collections.Pages;

using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Presentation.Effects;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

// The card of the skill that was tapped: what it does, its shards towards the next level, and its upgrade and equip.
public sealed partial class UI_Skill
{
    public Node? obj_detail;
    public Image? im_detailIcon, im_detailQuality;
    public Label? tx_detailName, tx_detailLevel, tx_detailActive, tx_detailPassive, tx_detailShards, tx_detailEquipLabel;
    public Slider? bar_detailShards;
    public Button? btn_detailUpgrade, btn_detailEquip, btn_closeDetail;

    private int detailSkillID;

    private void BindDetail()
    {
        Bind(btn_closeDetail, CloseDetail);
        Bind(btn_detailUpgrade, UpgradeDetail);
        Bind(btn_detailEquip, EquipOrUnequipDetail);
    }

    private void OpenSkillDetail(int skillID)
    {
        if (!SkillCollectionProgress.TryGetOwned(skillID, out _) || obj_detail is null)
        {
            Prompt("L_loc_skill_detail_failed");
            return;
        }
        detailSkillID = skillID;
        obj_detail.SetActive(true);
        RefreshDetail();
    }

    private void CloseDetail()
    {
        detailSkillID = 0;
        obj_detail?.SetActive(false);
    }

    private void RefreshDetail()
    {
        if (detailSkillID == 0 || obj_detail is null) return;
        if (!SkillCollectionProgress.TryGetOwned(detailSkillID, out var owned) || !SkillCollectionCatalog.TryGetSkill(detailSkillID, out var row))
        {
            CloseDetail();
            return;
        }
        int cost = SkillCollectionProgress.GetUpgradeCost(detailSkillID, owned.Level);
        bool below = owned.Level < row.maximumLevel;
        var color = SkillCollectionDisplayUtility.GetQualityColor(row.quality);
        if (im_detailIcon is not null && row.sp_icon is { } icon) im_detailIcon.Sprite = icon;
        im_detailQuality?.Color = color;
        tx_detailName?.Text = SkillCollectionDisplayUtility.GetSkillName(row);
        tx_detailLevel?.Text = $"<color=#{color.ToHex()}>{SkillCollectionDisplayUtility.GetQualityName(row.quality)}</color>  Lv.{owned.Level}";
        tx_detailActive?.Text = SkillCollectionDisplayUtility.BuildActiveDescription(row, owned.Level);
        tx_detailPassive?.Text = SkillCollectionDisplayUtility.BuildPassiveDescription(row, owned.Level);
        tx_detailShards?.Text = below ? $"{owned.Shards}/{cost}" : "MAX";
        if (bar_detailShards is not null)
        {
            (bar_detailShards.Min, bar_detailShards.Max) = (0, 1);
            bar_detailShards.Value = below ? Math.Clamp((float)owned.Shards / Math.Max(1, cost), 0, 1) : 1;
        }
        bool affordable = below && owned.Shards >= cost;
        if (btn_detailUpgrade?.Node.Get<Image>() is { } face) UIManager.SetImageGray(face, !affordable);
        tx_detailEquipLabel?.Text = LG.St(SkillCollectionProgress.IsEquipped(detailSkillID) ? "L_loc_skill_unequip" : "L_loc_skill_equip");
    }

    private void UpgradeDetail()
    {
        if (!SkillCollectionProgress.HasServerData)
        {
            Prompt("L_loc_skill_not_ready");
            return;
        }
        if (SkillCollectionProgress.TryGetOwned(detailSkillID, out var owned) && SkillCollectionCatalog.TryGetSkill(detailSkillID, out var row)
            && owned.Level >= row.maximumLevel)
        {
            Prompt("L_loc_skill_max");
            return;
        }
        if (!SkillCollectionProgress.TryUpgradeOnce(detailSkillID))
        {
            SetStatus(LG.St("L_loc_skill_cannot_upgrade"));
            Prompt("L_loc_skill_shards_short");
            return;
        }
        SetStatus(LG.St("L_loc_skill_upgraded"));
        UIEffectManager.PlayCollectionIconEffect(im_detailQuality?.Node, upgrade: true);
        foreach (var item in list_inventoryItems)
            if (item.SkillID == detailSkillID) item.PlayCollectionEffect(upgrade: true);
    }

    /// <summary>Unequips a worn skill; wears another in the first free slot, or, with every slot taken, asks which to replace.</summary>
    private void EquipOrUnequipDetail()
    {
        int skillID = detailSkillID;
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
            if (SkillCollectionProgress.TryUnequip(skillID)) SetStatus(LG.St("L_loc_skill_unequipped"));
            else Prompt("L_loc_skill_unequip_failed");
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
        CloseDetail();
        SetStatus(LG.St("L_loc_skill_slots_full"));
        Prompt("L_loc_skill_choose_replace");
        Refresh();
    }
}
