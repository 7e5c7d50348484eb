namespace Emberway.Game.Collections.Pages;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.Tweens;
using Emberway.Engine.UI;
using Emberway.Engine.UI.Controls;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Effects;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

/// <summary>
/// One equip slot of a collection: empty, worn, or locked until a stage. The pet tab and the skill tab use it; in the
/// skill tab's replacement mode a worn slot wiggles until it is tapped. An open empty slot shows a red point while
/// something owned could be worn in it.
/// </summary>
public sealed class UI_SummonEquipSlot : Component
{
    public const float WiggleDegrees = 5, WiggleSeconds = 0.16f;

    public Image? im_quality, im_icon;
    public Label? tx_level, tx_locked;
    public Node? obj_empty, obj_lock, obj_redPoint;

    /// <summary>A light behind the picture, where the slot has one (the pets' slots), shown only with a picture.</summary>
    public Node? obj_backing;
    public Button? btn_slot;

    private ValueTween? tween_replacement;
    private bool b_replacementMode;
    private Sprite? sp_defaultQuality;
    private bool b_defaultQualityTaken;

    public int SkillID { get; private set; }

    public bool IsWiggling => tween_replacement is { IsRunning: true };

    /// <summary>What a closed slot of the skill tab says: the stage that opens it.</summary>
    public static string GetUnlockText(int slotIndex)
    {
        if (SkillCollectionCatalog.SkillTable is not { } table) return LG.St("L_tip_weidatiaojian");
        return slotIndex == 1
            ? LG.Fill("L_loc_unlock_stage", table.secondSlotUnlockChapter, table.secondSlotUnlockStage)
            : LG.Fill("L_loc_unlock_stage", table.thirdSlotUnlockChapter, table.thirdSlotUnlockStage);
    }

    /// <param name="fillable">Whether an owned skill or pet that is not worn could go here.</param>
    public void ShowEmpty(bool fillable = false)
    {
        Set(icon: null, frame: Color.FromBytes(120, 104, 150), level: "");
        obj_empty?.SetActive(true);
        obj_lock?.SetActive(false);
        ShowRedPoint(fillable);
    }

    public void ShowLocked(string condition)
    {
        ShowEmpty();
        obj_empty?.SetActive(false);
        obj_lock?.SetActive(true);
        tx_locked?.Text = condition;
    }

    /// <summary>A worn item: on the frame of its quality where there is one, otherwise on the plain slot tinted by its quality.</summary>
    public void ShowItem(Sprite? icon, Color frame, string level, Sprite? background = null)
    {
        Set(icon, frame, level, background);
        obj_empty?.SetActive(false);
        obj_lock?.SetActive(false);
        ShowRedPoint(false);
    }

    /// <summary>Shows slot <paramref name="slotIndex"/> of the skill tab; a tap on it calls back with the slot and its skill.</summary>
    public void Configure(int slotIndex, int openCount, int skillID, bool replacement, Action<int, int> onSelected)
    {
        if (skillID != SkillID) UIEffectManager.ReleaseCollectionIconEffect(im_quality?.Node);
        SkillID = skillID;
        bool open = slotIndex < openCount;
        bool content = open && skillID > 0 && SkillCollectionCatalog.TryGetSkill(skillID, out var row) && Show(row);
        if (!open) ShowLocked(GetUnlockText(slotIndex));
        else if (!content) ShowEmpty(SkillCollectionProgress.HasSlotToFill());
        OnTap(() =>
        {
            if (content) onSelected(slotIndex, skillID);
            else Prompts.Plain(open ? LG.St("L_loc_skill_slot_empty") : GetUnlockText(slotIndex));
        });
        SetReplacementMode(replacement && content);

        bool Show(Rules.Data.Tables.SkillCollectionDataClass skill)
        {
            ShowItem(skill.sp_icon, SkillCollectionDisplayUtility.GetQualityColor(skill.quality),
                SkillCollectionProgress.TryGetOwned(skillID, out var owned) ? $"Lv.{owned.Level}" : "",
                UIManager.GetSkillQualityBackgroundSprite(skill.quality));
            return true;
        }
    }

    /// <summary>The new-item burst on the slot that now wears <paramref name="skillID"/>.</summary>
    public void PlayEquippedEffect(int skillID)
    {
        if (Node.ActiveInHierarchy && skillID > 0 && skillID == SkillID && im_quality is not null)
            UIEffectManager.PlayCollectionIconEffect(im_quality.Node, upgrade: false);
    }

    /// <summary>Tilts the slot to -5° and swings it to +5° and back, every 0.16 s, until replacement mode ends.</summary>
    public void SetReplacementMode(bool active)
    {
        if (active == b_replacementMode && (!active || IsWiggling)) return;
        b_replacementMode = active;
        tween_replacement?.Kill();
        tween_replacement = null;
        Node.LocalAngles = default;
        if (!active) return;
        Node.LocalAngles = new(0, 0, -WiggleDegrees);
        tween_replacement = Node.TweenRotation(new(0, 0, WiggleDegrees), WiggleSeconds).Eased(Ease.Linear).Yoyo().InRealTime();
    }

    public void OnTap(Action action)
    {
        if (btn_slot is null) return;
        btn_slot.Clicked.Set(action);
    }

    protected override void OnDisable()
    {
        SetReplacementMode(false);
        UIEffectManager.ReleaseCollectionIconEffect(im_quality?.Node);
    }

    protected override void OnDestroy() => tween_replacement?.Kill();

    private void ShowRedPoint(bool shown)
    {
        if (obj_redPoint is not null && obj_redPoint.Active != shown) obj_redPoint.SetActive(shown);
    }

    private void Set(Sprite? icon, Color frame, string level, Sprite? background = null)
    {
        im_icon?.Node.SetActive(icon is not null);
        obj_backing?.SetActive(icon is not null);
        if (im_icon is not null && icon is not null) im_icon.Sprite = icon;
        if (im_quality is not null)
        {
            // The plain card is taken before the first change, not at creation: a page built while hidden shows its worn
            // skills before it is first shown, and the slot would take the first skill's frame for its empty look.
            if (!b_defaultQualityTaken) (sp_defaultQuality, b_defaultQualityTaken) = (im_quality.Sprite, true);
            CollectionCardQuality.Show(im_quality, background, sp_defaultQuality, frame);
        }
        tx_level?.Text = level;
    }
}
