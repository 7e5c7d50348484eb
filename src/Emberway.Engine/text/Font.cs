namespace Emberway.Engine.Text;

using Emberway.Core.Assets;
using Emberway.Engine.Drawing;

/// <summary>A typeface by the names of system families, and the outline that goes with it.</summary>
public sealed class Font : DataAsset
{
    private const string SystemFamilies =
        "Noto Sans CJK SC, Noto Sans SC, Microsoft YaHei, PingFang SC, Noto Sans, DejaVu Sans";

    /// <summary>For labels that name no font.</summary>
    public static Font Default { get; } = new() { Name = "default" };

    /// <summary>In order of preference, separated by commas. The system finds any glyph that they all lack.</summary>
    [Authored] public string Families { get; set; } = SystemFamilies;

    [Authored] public bool Bold { get; set; } = true;

    /// <summary>The width of the outline as a share of the text size, for labels that set none of their own.</summary>
    [Authored] public float Outline { get; set; }

    public FontFace Face => new(Families, Bold);
}
