using System.Globalization;
using System.Xml.Linq;

namespace Emberway.Packer.Art;

using Emberway.Engine.Assets;

/// <summary>Reading the elements and "data-" settings of authored SVG.</summary>
internal static class SvgElements
{
    public static readonly XNamespace Namespace = "http://www.w3.org/2000/svg";

    public static bool Is(this XElement element, string name) => element.Name.LocalName == name;

    public static string? Id(this XElement element) => element.Attribute("id")?.Value;

    /// <summary>A "data-" attribute of the element, or else of what encloses it.</summary>
    public static XAttribute? Setting(this XElement element, string name) =>
        element.AncestorsAndSelf().Select(holder => holder.Attribute("data-" + name)).FirstOrDefault(found => found is not null);

    /// <summary>The numbers of an attribute, of which there must be one of the given counts.</summary>
    public static float[] Numbers(this ContentFile file, XAttribute attribute, params int[] counts)
    {
        string[] words = attribute.Value.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries);
        float[] numbers =
            [.. words.Select(word => float.TryParse(word, CultureInfo.InvariantCulture, out float number) ? number : float.NaN)];
        return counts.Contains(numbers.Length) && numbers.All(float.IsFinite)
            ? numbers
            : throw file.Error(attribute,
            $"{attribute.Name} takes {string.Join(" or ", counts)} numbers, not '{attribute.Value}'");
    }

    public static float Number(this ContentFile file, XAttribute? attribute, float fallback) =>
        attribute is null ? fallback : file.Numbers(attribute, 1)[0];
}
