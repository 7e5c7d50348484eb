/*
 * Describes the attributes that the role details can list, and checks a configured list before it
 * may replace the built-in one. AttributeInfoRuntimeTable.GetDefinitions runs TryValidate on the
 * table it is given and takes Definitions only on success; otherwise it returns its own array,
 * built from the same struct. The supported ids come from that array, so a configured table can
 * reorder or disable attributes but cannot introduce new ones.
 */
namespace Emberway.Game.Arena.Attributes;

using Emberway.Core.Assets;
using Emberway.Game.Assets;
using LumoEngine;

/// <summary>
/// The numbers are the sort order: CompareRows compares sections first, so Basic (0) rows precede
/// Rare (1) rows whatever their display order.
/// </summary>
public enum AttributeInfoSection
{
    Basic = 0,
    Rare = 1,
}

public enum AttributeInfoValueFormat
{
    Integer = 0,
    Percent = 1,
}

/// <summary>One attribute of the role details: its block, how its value prints, its name and its place in the block.</summary>
public struct AttributeInfoDefinition
{
    public string attributeID;
    public bool b_enabled;
    public AttributeInfoSection section;
    public AttributeInfoValueFormat valueFormat;
    /// <summary>
    /// Null in a default struct. GetDisplayName reads this field, not the property, so that a
    /// failed lookup falls through to the row's own name.
    /// </summary>
    public string displayName;
    public int displayOrder;
    public Sprite? sp_icon;

    public AttributeInfoDefinition(string attributeID, AttributeInfoSection section, AttributeInfoValueFormat valueFormat,
        string displayName, int displayOrder) =>
        (this.attributeID, b_enabled, this.section, this.valueFormat, this.displayName, this.displayOrder, sp_icon) =
            (attributeID, true, section, valueFormat, displayName, displayOrder, null);

    public readonly string AttributeID => attributeID ?? "";
    public readonly bool IsEnabled => b_enabled;
    public readonly AttributeInfoSection Section => section;
    public readonly AttributeInfoValueFormat ValueFormat => valueFormat;
    public readonly string DisplayName => displayName ?? "";
    public readonly int DisplayOrder => displayOrder;
    public readonly Sprite? Icon => sp_icon;
}

public sealed class AttributeInfoDefinitionTable : DataTable<AttributeInfoDefinition>;

/// <summary>The optional table that may replace the built-in attribute list, when it passes every check.</summary>
public sealed class AttributeInfoData : DataTableObject<AttributeInfoDefinitionTable, AttributeInfoDefinition>
{
    public const string ResourcesPath = "Data/DataAttributeInfo(Cloud)";

    public int configVersion = 1;

    public int ConfigVersion => configVersion;

    public int DefinitionCount => Table?.Rows?.Length ?? 0;

    public IReadOnlyList<AttributeInfoDefinition>? Definitions => Table?.Rows;

    public AttributeInfoDefinition GetDefinition(int index) => this[index];

    public static implicit operator AttributeInfoDefinitionTable(AttributeInfoData data) => data.Table;

    /// <summary>The built-in copy, when the game ships one.</summary>
    public static AttributeInfoData? Load() => BundleManager.me.OrNull()?.LoadLocalData<AttributeInfoData>(ResourcesPath);

    public static bool IsValidID(string? id) =>
        !string.IsNullOrWhiteSpace(id) && id.All(c => c is (>= '0' and <= '9') or '_' or (>= 'a' and <= 'z'));

    /// <summary>
    /// Stops at the first failing check and leaves its text in error, which GetDefinitions adds to
    /// its log warning.
    /// </summary>
    public bool TryValidate(out string error)
    {
        error = "";
        if (configVersion <= 0) return Invalid(out error, "Config version must be greater than zero.");
        // A missing table also counts as 0 rows and ends here, so the loop can index Table.Rows
        // without a null check.
        if (DefinitionCount == 0) return Invalid(out error, "At least one attribute definition is required.");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool basic = false, rare = false;
        for (int i = 0; i < DefinitionCount; i++)
        {
            var row = Table.Rows[i];
            string id = row.AttributeID;
            if (!IsValidID(id) || !seen.Add(id)) return Invalid(out error, $"Attribute row {i + 1} requires a unique lowercase ID.");
            // Aliases pass too, because the lookup normalizes first: "block_chance" is found as
            // "dodge_chance".
            if (!AttributeInfoRuntimeTable.IsSupportedAttributeID(id)) return Invalid(out error, "Unsupported attribute ID: " + id);
            if (string.IsNullOrWhiteSpace(row.DisplayName)) return Invalid(out error, "Attribute " + id + " requires a display name.");
            if (row.DisplayOrder < 0) return Invalid(out error, "Attribute " + id + " has an invalid display order.");
            // A disabled row must still pass the checks above, but does not count towards the two
            // sections required below.
            if (!row.IsEnabled) continue;
            basic |= row.Section == AttributeInfoSection.Basic;
            rare |= row.Section == AttributeInfoSection.Rare;
        }
        // Five enabled basic rows with every rare row disabled fail here; on success error is
        // still the empty string set at the start.
        return basic && rare || Invalid(out error, "Enabled definitions must include both basic and rare attributes.");
    }

    private static bool Invalid(out string error, string text)
    {
        error = text;
        return false;
    }
}
