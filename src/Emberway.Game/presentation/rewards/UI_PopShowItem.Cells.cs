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

    /// <param name="Colour">The colour of its quality, as "RRGGBB", that a line which tells it is written in.</param>
    private readonly record struct RewardLook(Sprite? Frame, Sprite? Icon, string Description, string Colour, int? ItemID = null);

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

    /// <summary>
    /// The line that tells a pet, an egg or a skill in place of its cell, as an item's line tells it: the name that its cell
    /// gives in one pair of brackets, its own where the name brings them, as an egg's quality does, the count after it, and
    /// all in its quality's colour. Null for an item, whose line is its own, or for a key that names nothing.
    /// </summary>
    public static string? CollectionRewardLine(string key, int count)
    {
        if (key is not ['p' or 's', ..] || LookOf(key) is not { } look) return null;
        string counted = $"{look.Description} x{count.ToString(CultureInfo.InvariantCulture)}";
        string named = look.Description.StartsWith('[') ? counted : $"[{counted}]";
        return $"{LG.St("L_huode")}<color=#{look.Colour}>{named}</color>";
    }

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
        return new RewardLook(
            UIManager.GetQualityBg(item.quality), item.icon, LG.St(item.des), UIManager.QualityColorString((int)item.quality), itemID);
    }

    /// <summary>None for a quality that the table lacks, as for a pet: its cell and line would name a "?" egg.</summary>
    private static RewardLook? EggLook(int quality)
    {
        if (PetCollectionCatalog.TryGetQuality(quality, out _))
            return new RewardLook(UIManager.GetQualityBgFrID(quality), PetCollectionDisplayUtility.GetCanIcon(quality),
                LG.Fill("L_loc_pet_egg_quality", $"[{PetCollectionDisplayUtility.GetQualityName(quality)}]"),
                PetCollectionDisplayUtility.GetQualityColor(quality).ToHex());

        Log.Error($"[UI_PopShowItem] 随从蛋品质不存在。quality={quality}");
        return null;
    }

    private static RewardLook? PetLook(int petID)
    {
        if (PetCollectionCatalog.TryGetPet(petID, out var pet))
            return new RewardLook(PetCollectionDisplayUtility.GetRewardFrame(pet),
                PetCollectionDisplayUtility.GetPetIcon(pet), LG.St(pet.displayName),
                PetCollectionDisplayUtility.GetQualityColor(pet.quality).ToHex());

        Log.Error($"[UI_PopShowItem] 随从配置不存在。petID={petID}");
        return null;
    }

    /// <summary>None for an id that the table lacks, as for a pet: its cell and line would name the term of no skill.</summary>
    private static RewardLook? SkillLook(int skillID)
    {
        if (SkillCollectionCatalog.TryGetSkill(skillID, out var skill))
            return new RewardLook(
                UIManager.GetQualityBgFrID(skill.quality), skill.sp_icon, SkillCollectionDisplayUtility.GetSkillName(skill),
                SkillCollectionDisplayUtility.GetQualityColor(skill.quality).ToHex());

        Log.Error($"[UI_PopShowItem] 技能配置不存在。skillID={skillID}");
        return null;
    }
}
