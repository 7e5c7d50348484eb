/*
 * Names the fifteen attributes of a fighter and turns a fighter's numbers into ordered rows and
 * short text. A caller fills an AttributeInfoSnapshot with FillLocalSnapshot or
 * FillArenaBotSnapshot, hands it to Refresh for the rows, and formats each value by its
 * definition's format. Ids are normalized on writing and on reading alike, so that an alias and
 * its attribute share one entry. The definitions, the rare ids and names, and the rare values of a
 * fighter are tied together by array position alone.
 */
using System.Globalization;

namespace Emberway.Game.Arena.Popups;

using Emberway.Game.Presentation.Language;
using Emberway.Rules.Forge;

public enum AttributeInfoSection { Basic, Rare }

public enum AttributeInfoValueFormat { Integer, Percent }

/// <summary>One attribute of the role details: its block, how its value reads, its name and its place in the block.</summary>
public readonly record struct AttributeInfoDefinition(
    string AttributeID, AttributeInfoSection Section, AttributeInfoValueFormat ValueFormat, string DisplayName, int DisplayOrder)
{
    public bool IsEnabled => true;
}

public readonly record struct AttributeInfoRuntimeRow(AttributeInfoDefinition Definition, double Value);

/// <summary>The values of one fighter, by attribute id; negative values are kept as 0 and others than numbers refused.</summary>
public sealed class AttributeInfoSnapshot
{
    /// <summary>
    /// Keys are normalized ids, compared ordinally, so "Attack" would not find "attack".
    /// </summary>
    private readonly Dictionary<string, double> dic_id_value = new(15, StringComparer.Ordinal);

    public int DataVersion { get; private set; }

    public bool IsServerAuthoritative { get; private set; }

    /// <summary>
    /// Empties the values before a refill, since TrySetValue only adds or replaces and would leave
    /// the last fighter's entries in place. A negative version is kept as 0.
    /// </summary>
    public void Reset(int dataVersion, bool b_serverAuthoritative)
    {
        dic_id_value.Clear();
        (DataVersion, IsServerAuthoritative) = (Math.Max(0, dataVersion), b_serverAuthoritative);
    }

    /// <summary>
    /// Returns false, and leaves an earlier value as it was, when the id is unknown or the number
    /// is NaN or infinite. An alias writes to its attribute: "combo_chance" and "double_chance" are
    /// one entry, and the later write wins.
    /// </summary>
    public bool TrySetValue(string? attributeID, double value)
    {
        string id = AttributeInfoRuntimeTable.NormalizeAttributeID(attributeID);
        if (!AttributeInfoRuntimeTable.IsSupportedAttributeID(id) || !double.IsFinite(value)) return false;
        dic_id_value[id] = Math.Max(0, value);
        return true;
    }

    /// <summary>
    /// Aliases are read like their attribute; an attribute that was not set gives false and 0.
    /// </summary>
    public bool TryGetValue(string? attributeID, out double value) =>
        dic_id_value.TryGetValue(AttributeInfoRuntimeTable.NormalizeAttributeID(attributeID), out value);
}

/// <summary>The fifteen attributes of a fighter: two basic, and the thirteen rare values in the order of an arena profile.</summary>
public static class AttributeInfoRuntimeTable
{
    /// <summary>By rare-value index: position i of an arena profile's 13 values is the attribute <c>RareIDs[i]</c>.</summary>
    private static readonly string[] RareIDs =
    [
        "critical_chance", "critical_multiplier", "dodge_chance", "health_regen", "life_steal", "double_chance", "damage_multiplier",
        "melee_damage_multiplier", "ranged_damage_multiplier", "attack_speed_multiplier", "skill_damage_multiplier",
        "skill_cooldown_reduction", "health_multiplier",
    ];

    /// <summary>
    /// Parallel to RareIDs: RareNames[i] is the language key of RareIDs[i]. Moving an entry in one
    /// array means moving it in the other, and in the list of values in FillLocalSnapshot.
    /// </summary>
    private static readonly string[] RareNames =
    [
        "L_att_crit", "L_att_critdmg", "L_equip_att_DodgeChance", "L_loc_stat_regen", "L_loc_stat_leech", "L_equip_att_DoubleChance",
        "L_xunlian_liliang", "L_loc_stat_melee", "L_loc_stat_ranged", "L_loc_stat_speed", "L_loc_stat_skill", "L_loc_stat_cooldown",
        "L_att_hp",
    ];

    /// <summary>
    /// Static fields are initialized in the order they are written, so this must stay below RareIDs
    /// and RareNames. The rare orders run in tens from 110 for index 0 to 230 for index 12, which
    /// leaves gaps for insertions.
    /// </summary>
    public static readonly AttributeInfoDefinition[] FallbackDefinitions =
    [
        new("attack", AttributeInfoSection.Basic, AttributeInfoValueFormat.Integer, "L_att_damage", 10),
        new("max_hp", AttributeInfoSection.Basic, AttributeInfoValueFormat.Integer, "L_loc_stat_hp", 20),
        .. RareIDs.Select((id, i) => new AttributeInfoDefinition(id, AttributeInfoSection.Rare, AttributeInfoValueFormat.Percent, RareNames[i], 110 + (10 * i))),
    ];

    /// <summary>
    /// One list shared by all callers of Refresh, so rows that must outlast the next call have to
    /// be copied.
    /// </summary>
    private static readonly List<AttributeInfoRuntimeRow> RowsBuffer = new(15);

    /// <summary>
    /// Folds the other names of an attribute into the one used in the definitions; any other id
    /// passes unchanged, and null becomes an empty string.
    /// </summary>
    public static string NormalizeAttributeID(string? id) => id switch
    {
        "block_chance" => "dodge_chance",
        "double_damage_chance" or "combo_chance" => "double_chance",
        _ => id ?? "",
    };

    public static bool IsSupportedAttributeID(string? id)
    {
        string normalized = NormalizeAttributeID(id);
        return Array.Exists(FallbackDefinitions, definition => definition.AttributeID == normalized);
    }

    /// <summary>
    /// The language key is chosen by the normalized id first, so a definition made with the alias
    /// "block_chance" shows the dodge name whatever its DisplayName says.
    /// </summary>
    public static string GetDisplayName(AttributeInfoDefinition definition) => LG.St(NormalizeAttributeID(definition.AttributeID) switch
    {
        "dodge_chance" => "L_equip_att_DodgeChance",
        "double_chance" => "L_equip_att_DoubleChance",
        _ => definition.DisplayName,
    });

    /// <summary>The rows that have a value, basic before rare, each block in its order. The list is reused by the next call.</summary>
    public static IReadOnlyList<AttributeInfoRuntimeRow> Refresh(AttributeInfoSnapshot? snapshot)
    {
        RowsBuffer.Clear();
        if (snapshot is null) return RowsBuffer;
        foreach (var definition in FallbackDefinitions)
            if (definition.IsEnabled && snapshot.TryGetValue(definition.AttributeID, out double value)) RowsBuffer.Add(new(definition, value));
        // List.Sort is not stable, so the order comes wholly from CompareRows and not from the
        // order of the definitions.
        RowsBuffer.Sort(CompareRows);
        return RowsBuffer;
    }

    /// <summary>
    /// Section first, then DisplayOrder, then the id, so that rows of equal order still sort the
    /// same way each time. For example max_hp (Basic, 20) comes before critical_chance (Rare, 110).
    /// </summary>
    public static int CompareRows(AttributeInfoRuntimeRow left, AttributeInfoRuntimeRow right)
    {
        int bySection = left.Definition.Section.CompareTo(right.Definition.Section);
        if (bySection != 0) return bySection;
        int byOrder = left.Definition.DisplayOrder.CompareTo(right.Definition.DisplayOrder);
        return byOrder != 0 ? byOrder : string.CompareOrdinal(left.Definition.AttributeID, right.Definition.AttributeID);
    }

    /// <summary>
    /// Fills the snapshot from locally computed stats, so it is marked as not authoritative. A stat
    /// that is not finite is refused and has no row.
    /// </summary>
    public static void FillLocalSnapshot(AttributeInfoSnapshot? snapshot, ForgePlayerCombatStats stats)
    {
        if (snapshot is null) return;
        snapshot.Reset(0, false);
        snapshot.TrySetValue("attack", stats.DisplayAttack);
        snapshot.TrySetValue("max_hp", stats.DisplayMaxHp);
        // Must follow the order of RareIDs, because the loop below pairs the two by index.
        double[] rare =
        [
            stats.CriticalChance, stats.CriticalMultiplier, stats.DodgeChance, stats.HealthRegen, stats.LifeSteal, stats.DoubleChance,
            stats.DamageMultiplier, stats.MeleeDamageMultiplier, stats.RangedDamageMultiplier, stats.AttackSpeedMultiplier,
            stats.SkillDamageMultiplier, stats.SkillCooldownReduction, stats.HealthMultiplier,
        ];
        for (int i = 0; i < RareIDs.Length; i++) snapshot.TrySetValue(RareIDs[i], rare[i]);
    }

    /// <summary>All fifteen, at 0 unless the profile gives them; a rare vector shorter than 13 leaves the rare ones at 0.</summary>
    public static void FillArenaBotSnapshot(AttributeInfoSnapshot? snapshot, double attack, double maxHP, bool b_serverAuthoritative, double[]? rareValues)
    {
        if (snapshot is null) return;
        snapshot.Reset(0, b_serverAuthoritative);
        // Zeros go in first, so that an attribute whose given value is refused or missing still
        // has a row.
        foreach (var definition in FallbackDefinitions) snapshot.TrySetValue(definition.AttributeID, 0);
        snapshot.TrySetValue("attack", attack);
        snapshot.TrySetValue("max_hp", maxHP);
        if (rareValues is not { Length: >= 13 }) return;
        for (int i = 0; i < RareIDs.Length; i++) snapshot.TrySetValue(RareIDs[i], rareValues[i]);
    }

    /// <summary>
    /// Whole numbers are floored before they are shortened: 999.9 reads "999", not "1K".
    /// </summary>
    public static string FormatAttributeValue(double value, AttributeInfoValueFormat format) =>
        format == AttributeInfoValueFormat.Percent ? FormatPercent(value) : FormatInteger((long)Math.Floor(Math.Max(0, value)));

    /// <summary>
    /// The value is a ratio: 0.125 reads "12.5%" and 1.5 reads "150%". At most two decimals are
    /// shown, with a point in every language.
    /// </summary>
    public static string FormatPercent(double value) => (Math.Max(0, value) * 100).ToString("0.##", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// The largest unit is tested first, or every big number would stop at K. 1,234,567 is divided
    /// by 1e6 and reads "1.23M", 1500 reads "1.5K", and a negative number falls to the last case
    /// and reads "0".
    /// </summary>
    public static string FormatInteger(long value) => value switch
    {
        >= 1_000_000_000 => (value / 1e9).ToString("0.##", CultureInfo.InvariantCulture) + "B",
        >= 1_000_000 => (value / 1e6).ToString("0.##", CultureInfo.InvariantCulture) + "M",
        >= 1000 => (value / 1e3).ToString("0.##", CultureInfo.InvariantCulture) + "K",
        _ => Math.Max(0, value).ToString(CultureInfo.InvariantCulture),
    };
}
