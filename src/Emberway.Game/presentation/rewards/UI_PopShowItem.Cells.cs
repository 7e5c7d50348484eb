using System.Globalization;

namespace Emberway.Game.Presentation.Rewards;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Collections.Pets;
using Emberway.Game.Collections.Skills;
using Emberway.Game.Presentation.Descriptions;
using Emberway.Game.Presentation.Language;
using Emberway.Game.Presentation.Manager;

// Turning reward texts into cells.
public sealed partial class UI_PopShowItem
{
    public readonly record struct ItemBackgroundStyle(Sprite? Background, Color Color)
    {
        public bool IsValid => Background is not null;
    }

    /// <param name="Item">The item that the cell shows, if it shows one.</param>
    /// <param name="Flies">Whether the item flies to its counter afterwards.</param>
    private readonly record struct RewardCell(Node Cell, int? Item, bool Flies, int Count);

    private readonly record struct RewardLook(Sprite? Frame, Sprite? Icon, string Description, int? ItemID = null);

    private List<RewardCell> MakeCells(List<string> rewards, IReadOnlyList<ItemBackgroundStyle>? styles)
    {
        List<RewardCell> cells = [];
        for (int i = 0; i < rewards.Count; i++)
        {
            if (rewards[i]?.Split(UIManager.STRING_SEPARATOR) is not [var key, var countText, ..]) continue;
            if (!int.TryParse(countText, CultureInfo.InvariantCulture, out int count) || LookOf(key) is not { } look) continue;

            var cell = SetIconSprite(look, count);
            if (styles?.ElementAtOrDefault(i) is { IsValid: true } style) ApplyItemBackgroundStyle(cell, style, i);
            cells.Add(new RewardCell(cell, look.ItemID, UIManager.B_IsNumber(key), count));
        }
        return cells;
    }

    private Node SetIconSprite(RewardLook look, int count)
    {
        var cell = headItem.Clone(saveGrid);
        UIManager.GetChild(cell, "im_quality")?.Get<Image>()?.Sprite = look.Frame;
        UIManager.GetChild(cell, "tx_count")?.Get<Label>()?.Text = UIManager.CountText(count);
        if (UIManager.GetChild(cell, "im_icon")?.Get<Image>() is { } icon)
            (icon.Sprite, icon.Enabled) = (look.Icon, look.Icon is not null);

        var description = cell.GetOrAdd<UI_Description>();
        if (look.ItemID is { } item) description.SetItemDes(item);
        else (description.type, description.des) = (UI_Description.InputType, look.Description);

        cell.LocalScale = Vector3.Zero;
        return cell;
    }

    private static void ApplyItemBackgroundStyle(Node cell, ItemBackgroundStyle style, int index)
    {
        if (UIManager.GetChild(cell, "im_quality")?.Get<Image>() is { } frame)
            (frame.Sprite, frame.Color) = (style.Background, style.Color);
        else Log.Warning($"[UI_PopShowItem] 奖励背景节点缺失。index={index}");
    }

    /// <summary>What the cell of a pet, an egg or a skill calls it; null for an item, or for a key that names nothing.</summary>
    public static string? CollectionRewardName(string key) => key is ['p' or 's', ..] && LookOf(key) is { } look ? look.Description : null;

    private static RewardLook? LookOf(string key)
    {
        int? NumberAfter(string prefix) =>
            key.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(key.AsSpan(prefix.Length), CultureInfo.InvariantCulture, out int number) ? number : null;

        if (key is ['r' or 'd', ..])
        {
            Log.Warning("[UI_PopShowItem] 忽略已退役的旧奖励：" + key);
            return null;
        }
        if (NumberAfter("pc") is { } quality) return EggLook(quality);
        if (NumberAfter("pet") is { } pet) return PetLook(pet);
        if (NumberAfter("s") is { } skill) return SkillLook(skill);
        return NumberAfter("") is { } item ? ItemLook(item) : null;
    }

    /// <summary>None for an id that the table lacks: as for a pet, a cell without picture, frame or words would say nothing.</summary>
    private static RewardLook? ItemLook(int itemID)
    {
        if (!ItemTable.Knows(itemID))
        {
            Log.Error($"[UI_PopShowItem] 物品配置不存在。itemID={itemID}");
            return null;
        }
        var item = ItemTable.Row(itemID);
        return new RewardLook(UIManager.GetQualityBg(item.quality), item.icon, LG.St(item.des), itemID);
    }

    private static RewardLook EggLook(int quality) => new(
        UIManager.GetQualityBgFrID(quality), PetCollectionDisplayUtility.GetCanIcon(quality),
        LG.Fill("L_loc_pet_egg_quality", $"[{PetCollectionDisplayUtility.GetQualityName(quality)}]"));

    private static RewardLook? PetLook(int petID)
    {
        if (PetCollectionCatalog.TryGetPet(petID, out var pet))
            return new RewardLook(PetCollectionDisplayUtility.GetRewardFrame(pet),
                PetCollectionDisplayUtility.GetPetIcon(pet), LG.St(pet.displayName));

        Log.Error($"[UI_PopShowItem] 随从配置不存在。petID={petID}");
        return null;
    }

    private static RewardLook SkillLook(int skillID)
    {
        if (!SkillCollectionCatalog.TryGetSkill(skillID, out var skill)) Log.Error($"[UI_PopShowItem] 技能配置不存在。skillID={skillID}");
        return new RewardLook(
            UIManager.GetQualityBgFrID(skill.quality), skill.sp_icon, SkillCollectionDisplayUtility.GetSkillName(skill));
    }
}
