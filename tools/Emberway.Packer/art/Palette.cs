/*
 * Recolours SVG text by replacing each "#" token in it, be it a colour or a reference. The
 * constructor reads the settings from an element's attributes, and Apply runs over the text once,
 * looking for a swap first and shifting the colour otherwise. An instance does not change after
 * construction.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using SkiaSharp;

namespace Emberway.Packer.Art;

using Emberway.Engine.Assets;

/// <summary>
/// A recolouring: data-swap replaces colours or "#id" references; data-hue, -saturation and -lightness shift the rest.
/// </summary>
internal sealed partial class Palette
{
    /// <summary>Colours darker than this (in percent) are outlines, which every variant keeps.</summary>
    private const float InkLightness = 21;

    /// <summary>
    /// Keys are compared as text, ignoring case: "#FF0000" finds "#ff0000", but "#f00" does not.
    /// </summary>
    private readonly Dictionary<string, string> swaps = new(StringComparer.OrdinalIgnoreCase);
    private readonly float hue;
    private readonly float saturation;
    private readonly float lightness;

    public Palette(ContentFile file, XElement element)
    {
        hue = file.Number(element.Attribute("data-hue"), 0);
        saturation = file.Number(element.Attribute("data-saturation"), 1);
        lightness = file.Number(element.Attribute("data-lightness"), 1);
        foreach (string pair in element.Attribute("data-swap")?.Value.Split(' ', StringSplitOptions.RemoveEmptyEntries) ?? [])
        {
            if (pair.Split('=') is not [['#', ..] from, var to])
                throw file.Error(element, $"'{pair}' is not of the form #from=#to");
            swaps[from] = to;
        }
    }

    private bool Shifts => hue != 0 || saturation != 1 || lightness != 1;

    /// <summary>
    /// A single pass never swaps a result again, so "#a=#b #b=#a" exchanges the two.
    /// </summary>
    public string Apply(string text) => swaps.Count == 0 && !Shifts ? text : Token().Replace(text, Recolour);

    private string Recolour(Match token)
    {
        if (swaps.TryGetValue(token.Value, out string? swapped)) return swapped;
        // Only #rgb and #rrggbb are shifted. A reference such as "#leg" has a fitting length but
        // does not parse, and stays.
        if (!Shifts || token.Length is not (4 or 7) || !SKColor.TryParse(token.Value, out var colour)) return token.Value;

        colour.ToHsl(out float h, out float s, out float l);
        if (l < InkLightness || colour == SKColors.White) return token.Value;
        // Adding 360 keeps the hue positive: hue 10 shifted by -30 gives 340.
        colour = SKColor.FromHsl((h + hue % 360 + 360) % 360, Math.Min(s * saturation, 100), Math.Min(l * lightness, 100));
        return $"#{colour.Red:x2}{colour.Green:x2}{colour.Blue:x2}";
    }

    /// <summary>
    /// Takes the whole token, so a swap of "#arm" leaves "#arm-left" alone.
    /// </summary>
    [GeneratedRegex(@"#[\w-]+")]
    private static partial Regex Token();
}
