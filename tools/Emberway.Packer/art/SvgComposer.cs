/*
 * Turns one layer of a drawing into SVG text that carries its own definitions. Compose copies the
 * layer's painted children, and each href or url(#id) met on the way goes to Define, which looks
 * the id up in the scope and copies its element into the shared defs, following that element's own
 * references in turn. The ancestors of the layer come back as nested groups, so that their
 * attributes still apply.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Emberway.Packer.Art;

using Emberway.Core.Maths;
using Emberway.Engine.Assets;

/// <summary>Makes a self-contained document of one layer, with just the definitions that it refers to.</summary>
internal sealed partial class SvgComposer(ArtLayer layer, SvgScope scope)
{
    private static readonly XNamespace Svg = SvgElements.Namespace;
    private static readonly XNamespace Link = "http://www.w3.org/1999/xlink";
    private static readonly string[] NotInherited = ["id", "viewBox", "width", "height", "x", "y", "version"];
    private static readonly string[] NotPainted = ["defs", "style", "variant", "symbol"];

    private readonly XElement definitions = new(Svg + "defs");
    private readonly HashSet<string> defined = [];

    public string Compose(Box view, int width, int height)
    {
        string styles = layer.Recolour(scope.Styles);
        foreach (Match reference in UrlReference().Matches(styles)) Define(reference.Groups[1].Value, layer.File, layer.Element);

        // Presentation attributes of the sheet and of groups around the symbol apply as they would in a browser.
        object body = layer.Element.Elements().Where(e => !NotPainted.Contains(e.Name.LocalName)).Select(e => Copy(layer.File, e))
            .ToList();
        // The walk goes outwards, so the nearest holder becomes the innermost group and its
        // attributes win over those of the root.
        foreach (var holder in layer.Element.AncestorsAndSelf())
        {
            var inherited = CopyAttributes(layer.File, holder)
                .Where(attribute => !NotInherited.Contains(attribute.Name.LocalName));
            body = new XElement(Svg + "g", inherited, body);
        }

        return new XElement(Svg + "svg",
            new XAttribute(XNamespace.Xmlns + "xlink", Link),
            new XAttribute("width", width),
            new XAttribute("height", height),
            new XAttribute("viewBox", $"{view.X} {view.Y} {view.Width} {view.Height}"),
            new XAttribute("preserveAspectRatio", "none"),
            styles == "" ? null : new XElement(Svg + "style", styles),
            definitions,
            body).ToString(SaveOptions.DisableFormatting);
    }

    private XElement Copy(ContentFile file, XElement element)
    {
        var children = element.Nodes().Select(node => node is XElement child ? Copy(file, child) : node);
        var copy = new XElement(Svg + element.Name.LocalName, CopyAttributes(file, element), children);
        // This must follow the copying of attributes: PlaceSymbol looks for the href under its
        // xlink name, which CopyAttributes gives it.
        if (copy.Is("use")) PlaceSymbol(copy, file);
        return copy;
    }

    /// <summary>
    /// Runs lazily, so the ids are defined as the caller consumes the attributes. Each href must
    /// name an id of the scope, or Define throws.
    /// </summary>
    private IEnumerable<XAttribute> CopyAttributes(ContentFile file, XElement element)
    {
        foreach (var attribute in element.Attributes())
        {
            string name = attribute.Name.LocalName;
            if (attribute.IsNamespaceDeclaration || name.StartsWith("data-")) continue;

            string value = layer.Recolour(attribute.Value);
            if (name == "href") Define(value.TrimStart('#'), file, attribute);
            foreach (Match reference in UrlReference().Matches(value)) Define(reference.Groups[1].Value, file, attribute);
            yield return new XAttribute(name == "href" ? Link + name : attribute.Name, value);
        }
    }

    private void Define(string id, ContentFile file, XObject place)
    {
        // The id is marked before its element is copied, so that a circle of references stops here
        // instead of recursing without end.
        if (!defined.Add(id)) return;
        if (!scope.TryFind(id, out var found)) throw file.Error(place, $"nothing has the id '{id}'");
        // An element within the layer is already in the body under its id, unless it sits under a
        // child that Compose skipped.
        if (!found.Element.Ancestors().Contains(layer.Element) || found.Element.AncestorsAndSelf().Any(IsLeftOut))
            definitions.Add(Copy(found.File, found.Element));
    }

    private bool IsLeftOut(XElement element) => element.Parent == layer.Element && NotPainted.Contains(element.Name.LocalName);

    /// <summary>A symbol used without a size keeps its own coordinates, instead of filling the whole picture.</summary>
    private void PlaceSymbol(XElement use, ContentFile file)
    {
        if (use.Attribute("width") is not null
            || !scope.TryFind(use.Attribute(Link + "href")?.Value.TrimStart('#') ?? "", out var used)) return;
        if (used.Element.Attribute("viewBox") is not { } viewBox) return;

        // With a viewBox of "-10 -10 20 20", a use at x 5 without y gets x -5, y -10 and a size of
        // 20 by 20, which puts the symbol's own origin at (5, 0).
        float[] box = used.File.Numbers(viewBox, 4);
        use.SetAttributeValue("x", box[0] + file.Number(use.Attribute("x"), 0));
        use.SetAttributeValue("y", box[1] + file.Number(use.Attribute("y"), 0));
        use.SetAttributeValue("width", box[2]);
        use.SetAttributeValue("height", box[3]);
    }

    [GeneratedRegex(@"url\(#([^)]+)\)")]
    private static partial Regex UrlReference();
}
