using System.Globalization;

namespace Emberway.Game.Forge.Panels;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Text;
using Emberway.Engine.UI;
using Emberway.Game.Battle;
using Emberway.Game.Presentation;
using Emberway.Game.Presentation.Language;
using Emberway.Rules.Forge;

/// <summary>An item's card: picture, name and stats, and how they compare with another item's.</summary>
public sealed class UI_EquipedComparison : Component
{
    private const string AffixKeyPrefix = "forge_affix_";
    private const float SmallestAffix = 0.05f, SmallestPercent = 0.005f, SmallestDifference = 0.001f;

    private static readonly string[] SlotTerms =
    [
        "L_bingying", "L_loc_slot_gloves", "L_loc_slot_necklace", "L_loc_slot_ring",
        "L_loc_slot_helmet", "L_loc_slot_armor", "L_loc_slot_belt", "L_loc_slot_shoes",
    ];

    public Image im_icon = null!, im_quality = null!;
    public Label tx_name = null!, tx_level = null!;

    /// <summary>The card of the worn item shows no arrows and no change of power.</summary>
    public bool b_iAmOldEquipPanel;
    public Node statContainer = null!;

    /// <summary>Holds the name, which holds the value, which holds the up arrow and then the down arrow.</summary>
    public Node statRowTemplate = null!;
    public Node? combatPowerChild;
    public Color gainColor = Color.White, lossColor = Color.White;

    private readonly List<Node> _rows = [];

    public static Sprite? GetForgeEquipmentIcon(int itemID) => ForgePanels.LoadIcon(itemID);

    public static string GetForgeDisplayName(ForgeEquipmentInstance item)
    {
        if (ForgeDataTables.TryGetEquipment(item.itemId, out var row) && !string.IsNullOrWhiteSpace(row.configName))
        {
            bool isTerm = row.configName.StartsWith("L_", StringComparison.Ordinal);
            string term = isTerm ? row.configName : $"L_equip_name_{item.itemId}", text = LG.St(term);
            if (!string.IsNullOrWhiteSpace(text) && text != term) return text;
            if (!isTerm) return row.configName;
        }

        string slot = Enum.IsDefined(item.slot) ? LG.St(SlotTerms[(int)item.slot]) : item.slot.ToString();
        return item.slot != EquipmentSlot.Weapon ? slot : LG.WithNote(slot, item.weaponArchetype switch
        {
            WeaponArchetype.Melee => "L_loc_weapon_melee",
            WeaponArchetype.Shield => "L_loc_weapon_shield",
            _ => "L_loc_weapon_ranged",
        });
    }

    /// <summary>Attack, health, and then each affix in per cent.</summary>
    public static OrderedDictionary<string, float> GetForgeStats(ForgeEquipmentInstance? item)
    {
        static float Capped(double value) => (float)Math.Min(value, float.MaxValue);

        OrderedDictionary<string, float> stats = [];
        if (item is null) return stats;
        var (attack, health) = item.GetStats();
        if (attack > 0) stats[EquipManager.Attack] = Capped(attack);
        if (health > 0) stats[EquipManager.Health] = Capped(health);
        foreach (var affix in item.affixes)
        {
            if (ForgeDataTables.TryGetAffix(affix.affixId, out var row))
                stats[$"{AffixKeyPrefix}{row.affixId}"] = Capped(affix.preciseValue * 100);
        }
        return stats;
    }

    /// <summary>
    /// What the hero's power would become with the item worn in place of the compared one: all that the power counts,
    /// the percentages of the affixes, the tech tree's gear bonus and the weapon's class among them.
    /// </summary>
    public static double GetPowerChange(ForgeEquipmentInstance item, ForgeEquipmentInstance? compared)
    {
        if (ForgeLoopController.me.OrNull() is not { } forge)
            return PowerOfItem(item) - PowerOfItem(compared);
        return forge.GetCombatPowerWith(item.slot, item) - forge.GetCombatPowerWith(item.slot, compared);
    }

    private static double PowerOfItem(ForgeEquipmentInstance? item) =>
        item?.GetStats() is var (attack, health) ? CombatPowerManager.CalculateCombatPower(attack, health) : 0;

    /// <param name="item">Null hides the card.</param>
    public void ShowForge(ForgeEquipmentInstance? item, ForgeEquipmentInstance? compared)
    {
        Node.SetActive(item is not null);
        if (item is null) return;

        ForgePanels.DrawItem(item, im_icon, im_quality);
        (tx_name.Text, tx_name.Color) = (GetForgeDisplayName(item), ForgeDataTables.GetQualityColor(item.rarity));
        tx_level.Text = $"Lv.{item.level}";
        ShowStats(GetForgeStats(item), b_iAmOldEquipPanel || compared is null ? null : GetForgeStats(compared));

        combatPowerChild?.SetActive(!b_iAmOldEquipPanel);
        // In double: a float keeps whole numbers only to 16.7 million, and late powers are in the billions.
        double powerChange = GetPowerChange(item, compared);
        if (combatPowerChild is { Active: true }) ShowPowerChange(combatPowerChild, (long)Math.Round(powerChange, MidpointRounding.AwayFromZero));
    }

    /// <summary>The stat that an affix key stands for; null for any other key.</summary>
    private static string? AffixStatOf(string key) =>
        key.StartsWith(AffixKeyPrefix, StringComparison.Ordinal)
        && int.TryParse(key.AsSpan(AffixKeyPrefix.Length), CultureInfo.InvariantCulture, out int id)
        && ForgeDataTables.TryGetAffix(id, out var row) ? row.configKey : null;

    private void ShowStats(OrderedDictionary<string, float> stats, OrderedDictionary<string, float>? others)
    {
        foreach (var row in _rows)
        {
            row.SetActive(false);
            row.Destroy();
        }
        _rows.Clear();

        foreach (var (key, value) in stats)
        {
            string? affix = AffixStatOf(key);
            string name = EquipManager.GetStatDisplayName(affix ?? key);
            float other = others?.GetValueOrDefault(key) ?? value;
            if (affix is null && !EquipManager.IsPercentStat(key))
            {
                if (MathF.Round(value) != 0)
                    AddRow(name, CombatStatDisplayUtility.Format(value), CombatStatDisplayUtility.CompareDisplayed(value, other));
            }
            else if (MathF.Abs(value) >= (affix is null ? SmallestPercent : SmallestAffix))
            {
                AddRow(name, string.Create(CultureInfo.InvariantCulture, $"{value:F2}%"), value - other);
            }
        }
    }

    private void AddRow(string name, string value, float difference)
    {
        var row = statRowTemplate.Clone(statContainer);
        Node nameNode = row.Children[0], valueNode = nameNode.Children[0];
        nameNode.Require<Label>().Text = name;
        valueNode.Require<Label>().Text = $"+{value}";
        valueNode.Children[0].SetActive(difference > SmallestDifference);
        valueNode.Children[1].SetActive(difference < -SmallestDifference);
        _rows.Add(row);
    }

    private void ShowPowerChange(Node block, long change)
    {
        var label = block.FindBelow("tx_itemCombatPower")!.Require<Label>();
        // The short form of the power figure itself, so that a change reads like the power it changes.
        label.Text = (change >= 0 ? "+" : "") + CombatStatDisplayUtility.Format(change);
        label.Color = change > 0 ? gainColor : change < 0 ? lossColor : Color.White;
        block.FindBelow("im_upMark")?.SetActive(change > 0);
        block.FindBelow("im_downMark")?.SetActive(change < 0);
    }
}
