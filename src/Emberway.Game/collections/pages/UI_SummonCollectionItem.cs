namespace Emberway.Game.Collections.Pages;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Effects;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;
using Emberway.Rules.Collections.Skills;
using Emberway.Rules.Data.Tables;

/// <summary>One skill of the skill tab's grid: its icon on its quality, its level, and its shards towards the next.</summary>
public sealed class UI_SummonCollectionItem : Component
{
    public Button? btn_select;
    public Image? im_quality, im_icon;
    public Node? obj_equipped, obj_locked;
    public Label? tx_name, tx_level, tx_shards;
    public Slider? slider_shards;

    private Action<int>? action_onSelected;
    private bool b_unlocked;
    private Sprite? sp_defaultQuality;

    public int SkillID { get; private set; }

    public void Configure(SkillCollectionDataClass row, SkillCollectionOwnedSkill? owned, bool equipped, Action<int> onSelected)
    {
        if (SkillID != row.skillID) UIEffectManager.ReleaseCollectionIconEffect(im_quality?.Node);
        (SkillID, action_onSelected, b_unlocked) = (row.skillID, onSelected, owned is not null);

        if (im_quality is not null)
        {
            CollectionCardQuality.Show(im_quality, UIManager.GetSkillQualityBackgroundSprite(row.quality), sp_defaultQuality,
                SkillCollectionDisplayUtility.GetQualityColor(row.quality));
        }
        if (im_icon is not null && row.sp_icon is { } icon) im_icon.Sprite = icon;
        tx_name?.Text = SkillCollectionDisplayUtility.GetSkillName(row);
        tx_level?.Text = owned is { } skill ? $"Lv.{skill.Level}" : LG.St("L_tip_weidatiaojian");

        int cost = owned is { } have ? SkillCatalog.GetUpgradeCost(row, have.Level) : 0;
        bool below = owned is { } held && held.Level < row.maximumLevel;
        int shards = owned?.Shards ?? 0;
        tx_shards?.Text = owned is null ? "--" : below ? $"{shards}/{cost}" : "MAX";
        // The count lies on the bar, whose fill is green: a full bar already says that the skill can go up, and a green
        // count would vanish into it, so the count keeps one light colour at every level.
        tx_shards?.Color = UIManager.color_white;
        if (slider_shards is not null)
        {
            (slider_shards.Min, slider_shards.Max) = (0, cost < 2 ? 1 : cost);
            slider_shards.Value = below ? Math.Min(shards, slider_shards.Max) : slider_shards.Max;
        }
        obj_equipped?.SetActive(equipped);
        obj_locked?.SetActive(owned is null);

        if (btn_select is null) return;
        btn_select.Clicked.Set(OnSelected);
    }

    /// <summary>The level-up burst, or the new-item one, on an owned skill.</summary>
    public void PlayCollectionEffect(bool upgrade)
    {
        if (b_unlocked) UIEffectManager.PlayCollectionIconEffect(im_quality?.Node, upgrade);
    }

    protected override void OnCreate() => sp_defaultQuality = im_quality?.Sprite;

    protected override void OnDisable() => UIEffectManager.ReleaseCollectionIconEffect(im_quality?.Node);

    private void OnSelected()
    {
        if (b_unlocked) action_onSelected?.Invoke(SkillID);
        else Prompts.Term("L_loc_skill_not_owned");
    }
}
