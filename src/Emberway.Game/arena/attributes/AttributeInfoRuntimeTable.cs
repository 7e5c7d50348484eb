namespace Emberway.Game.Arena.Attributes;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Game.Presentation.Language;
using Emberway.Rules.Forge;
using static Emberway.Game.Arena.Attributes.AttributeInfoSection;
using static Emberway.Game.Arena.Attributes.AttributeInfoValueFormat;

/// <summary>The values of one fighter for the role details, one for each of the fifteen attributes at most.</summary>
public sealed class AttributeInfoSnapshot
{
    private readonly Dictionary<string, double> values = new(15, StringComparer.Ordinal);

    public int DataVersion { get; private set; }

    public bool IsServerAuthoritative { get; private set; }

    public void Reset(int dataVersion, bool b_serverAuthoritative)
    {
        values.Clear();
        (DataVersion, IsServerAuthoritative) = (Math.Max(0, dataVersion), b_serverAuthoritative);
    }

    /// <summary>Stores max(0, value) under the attribute's own id; an unknown id or a value that is not finite is refused.</summary>
    public bool TrySetValue(string? attributeID, double value)
    {
        string id = AttributeInfoRuntimeTable.NormalizeAttributeID(attributeID);
        if (!AttributeInfoRuntimeTable.IsSupportedAttributeID(id) || !double.IsFinite(value)) return false;
        values[id] = Math.Max(0, value);
        return true;
    }

    public bool TryGetValue(string? attributeID, out double value) =>
        values.TryGetValue(AttributeInfoRuntimeTable.NormalizeAttributeID(attributeID), out value);
}

public readonly record struct AttributeInfoRuntimeRow(AttributeInfoDefinition Definition, double Value);

/// <summary>
/// Which attributes the role details list and in what order: the configured table when it passes its checks, else the
/// built-in fifteen; and how a fighter's stats become one value for each.
/// </summary>
public static class AttributeInfoRuntimeTable
{
    private static readonly List<AttributeInfoRuntimeRow> RowsBuffer = new(15);

    private static readonly AttributeInfoDefinition[] FallbackDefinitions =
    [
        Create("attack", Basic, Integer, "L_att_damage", 10),
        Create("max_hp", Basic, Integer, "L_loc_stat_hp", 20),
        Create("critical_chance", Rare, Percent, "L_att_crit", 110),
        Create("critical_multiplier", Rare, Percent, "L_att_critdmg", 120),
        Create("dodge_chance", Rare, Percent, "L_equip_att_DodgeChance", 130),
        Create("health_regen", Rare, Percent, "L_loc_stat_regen", 140),
        Create("life_steal", Rare, Percent, "L_loc_stat_leech", 150),
        Create("double_chance", Rare, Percent, "L_equip_att_DoubleChance", 160),
        Create("damage_multiplier", Rare, Percent, "L_xunlian_liliang", 170),
        Create("melee_damage_multiplier", Rare, Percent, "L_loc_stat_melee", 180),
        Create("ranged_damage_multiplier", Rare, Percent, "L_loc_stat_ranged", 190),
        Create("attack_speed_multiplier", Rare, Percent, "L_loc_stat_speed", 200),
        Create("skill_damage_multiplier", Rare, Percent, "L_loc_stat_skill", 210),
        Create("skill_cooldown_reduction", Rare, Percent, "L_loc_stat_cooldown", 220),
        // The forge's name for the bonus: the plain "Health" would read as a second, tiny figure of the health above.
        Create("health_multiplier", Rare, Percent, "L_equip_att_HealthMulti", 230),
    ];

    /// <summary>The rare attributes in the order of the thirteen values of an arena profile.</summary>
    private static readonly string[] RareVectorIDs = [.. FallbackDefinitions.Skip(2).Select(definition => definition.AttributeID)];

    private static bool b_didLogInvalidConfig;

    [StartupHook]
    private static void ResetStatics() => b_didLogInvalidConfig = false;

    public static AttributeInfoDefinition Create(string attributeID, AttributeInfoSection section, AttributeInfoValueFormat valueFormat,
        string displayName, int displayOrder) => new(attributeID, section, valueFormat, displayName, displayOrder);

    public static string NormalizeAttributeID(string? attributeID) => attributeID switch
    {
        "block_chance" => "dodge_chance",
        "double_damage_chance" or "combo_chance" => "double_chance",
        _ => attributeID ?? "",
    };

    public static bool IsSupportedAttributeID(string? attributeID)
    {
        string id = NormalizeAttributeID(attributeID);
        return Array.Exists(FallbackDefinitions, definition => definition.AttributeID == id);
    }

    public static IReadOnlyList<AttributeInfoDefinition> GetDefinitions(AttributeInfoData? data)
    {
        // The table is optional: a game that ships none lists the built-in attributes, which is no fault to report.
        if (!data.IsAlive()) return FallbackDefinitions;
        if (data.TryValidate(out string error) && data.Definitions is { } configured) return configured;
        if (!b_didLogInvalidConfig)
        {
            b_didLogInvalidConfig = true;
            Log.Warning("[AttributeInfo] Invalid attribute config; built-in definitions are used. " + error);
        }
        return FallbackDefinitions;
    }

    public static string GetDisplayName(AttributeInfoDefinition definition)
    {
        string id = NormalizeAttributeID(definition.AttributeID);
        string name = id switch
        {
            "dodge_chance" => "L_equip_att_DodgeChance",
            "double_chance" => "L_equip_att_DoubleChance",
            _ when !string.IsNullOrWhiteSpace(definition.DisplayName) && definition.DisplayName.StartsWith("L_", StringComparison.Ordinal)
                => definition.DisplayName,
            _ => Array.Find(FallbackDefinitions, known => known.AttributeID == definition.AttributeID).displayName ?? definition.DisplayName,
        };
        return LG.St(name);
    }

    /// <summary>The shown rows, in order. The list is reused by the next call.</summary>
    public static IReadOnlyList<AttributeInfoRuntimeRow> Refresh(AttributeInfoData? data, AttributeInfoSnapshot? snapshot)
    {
        RowsBuffer.Clear();
        if (snapshot is null) return RowsBuffer;
        foreach (var definition in GetDefinitions(data))
            if (definition.IsEnabled && snapshot.TryGetValue(definition.AttributeID, out double value))
                RowsBuffer.Add(new AttributeInfoRuntimeRow(definition, value));
        RowsBuffer.Sort(CompareRows);
        return RowsBuffer;
    }

    /// <summary>Basic before rare, then by place, then by id.</summary>
    public static int CompareRows(AttributeInfoRuntimeRow left, AttributeInfoRuntimeRow right)
    {
        int order = left.Definition.Section.CompareTo(right.Definition.Section);
        if (order == 0) order = left.Definition.DisplayOrder.CompareTo(right.Definition.DisplayOrder);
        return order != 0 ? order : string.CompareOrdinal(left.Definition.AttributeID, right.Definition.AttributeID);
    }

    public static void FillLocalSnapshot(AttributeInfoSnapshot? snapshot, ForgePlayerCombatStats stats)
    {
        if (snapshot is null) return;
        snapshot.Reset(0, b_serverAuthoritative: false);
        snapshot.TrySetValue("attack", stats.DisplayAttack);
        snapshot.TrySetValue("max_hp", stats.DisplayMaxHp);
        double[] rare = [stats.CriticalChance, stats.CriticalMultiplier, stats.DodgeChance, stats.HealthRegen, stats.LifeSteal,
            stats.DoubleChance, stats.DamageMultiplier, stats.MeleeDamageMultiplier, stats.RangedDamageMultiplier,
            stats.AttackSpeedMultiplier, stats.SkillDamageMultiplier, stats.SkillCooldownReduction, stats.HealthMultiplier];
        for (int i = 0; i < RareVectorIDs.Length; i++) snapshot.TrySetValue(RareVectorIDs[i], rare[i]);
    }

    /// <summary>All fifteen attributes of an arena rival: its attack and health, and its thirteen rare values or zeros.</summary>
    public static void FillArenaBotSnapshot(AttributeInfoSnapshot? snapshot, double attack, double maxHP, bool b_serverAuthoritative,
        double[]? rareValues)
    {
        if (snapshot is null) return;
        snapshot.Reset(0, b_serverAuthoritative);
        foreach (var definition in FallbackDefinitions) snapshot.TrySetValue(definition.AttributeID, 0);
        snapshot.TrySetValue("attack", attack);
        snapshot.TrySetValue("max_hp", maxHP);
        if (rareValues is not { Length: >= 13 }) return;
        for (int i = 0; i < RareVectorIDs.Length; i++) snapshot.TrySetValue(RareVectorIDs[i], rareValues[i]);
    }
}
