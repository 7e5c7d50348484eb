/*
 * Sets the fields of nodes that TemplateReader has already made. SetAttributes routes each
 * attribute to a Placement, a component field or an inner node, following the parameters that a
 * template offers, and applies the placements last. SetNested does the same job for fields written
 * as child elements. When these steps are done, WireByName fills node and component fields that
 * are still null, using the assigned set to leave alone those an attribute has set.
 */
using System.Xml.Linq;

namespace Emberway.Engine.Assets.Xml;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;

internal sealed partial class TemplateReader
{
    private static readonly string[] StructureAttributes = ["repeat", "stride", "slot"];

    /// <summary>
    /// Fields set by attribute, even to null; WireByName must not fill these.
    /// </summary>
    private readonly HashSet<(Component, string)> assigned = [];

    private void SetAttributes(Site site)
    {
        var fields = new NodeFieldReader(source, site.Node, site.Index);
        // Only the element's own node gets the repeat offset; inner nodes reached through a dotted
        // name get placements without one.
        var placements = new Dictionary<Node, Placement> { [site.Node] = new Placement(site.Node) { Offset = site.Offset } };
        foreach (var attribute in site.Element.Attributes().Where(attribute => !ShapesTheTree(attribute)))
            Try(attribute,
                () => Assign(site.Node, attribute.Name.LocalName, NodeFieldReader.Number(attribute.Value, site.Index), 0));
        // Placements wait until the attributes are all sorted, so their order in the XML does not
        // matter.
        foreach (var placement in placements.Values) Try(site.Element, placement.Apply);
        // An image without a size of its own takes its sprite's. This follows the loop above
        // because the sprite may have come from an attribute.
        if (site.Own is Image { Sprite: { } sprite } && !placements[site.Node].GivesSize) site.Node.Rect.SizeDelta = sprite.Size;

        void Assign(Node node, string name, string value, int depth)
        {
            // A parameter may lead to further parameters. The depth limit ends loops: a parameter
            // "text" that means "text" turns into itself eight times and then is read as an
            // ordinary field.
            if (depth < 8 && OfferOf(node).Params.TryGetValue(name, out string[]? meant))
            {
                foreach (string inner in meant) Assign(node, inner, value, depth + 1);
            }
            else if (Placement.Owns(name))
            {
                placements.TryAdd(node, new Placement(node));
                placements[node].Add(name, value);
            }
            else if (name.Split('.', 2) is not [var first, var rest])
            {
                SetField(fields, node.Components, name, value);
            }
            else if (node.Components.Where(component => component.GetType().Name == first).ToList() is [_, ..] named)
            {
                // In "Image.color" the first part is tried as a component's class name. If none
                // fits, it names an inner node, and the rest is assigned there, where that node's
                // own parameters apply again.
                SetField(fields, named, rest, value);
            }
            else
            {
                Assign(Inner(node, first), rest, value, depth);
            }
        }
    }

    /// <summary>
    /// These attributes were used while the tree was built and would otherwise be taken for field
    /// names.
    /// </summary>
    private static bool ShapesTheTree(XAttribute attribute) =>
        StructureAttributes.Contains(attribute.Name.LocalName)
        || (attribute.Parent!.Name.LocalName, attribute.Name.LocalName) is ("Use", "template") or ("Set", "path");

    private void SetField(FieldReader fields, IEnumerable<Component> components, string name, string value)
    {
        var (component, member) = FindField(components, name);
        fields.Set(component, member, value);
        // Recorded after Set, so a field whose value failed to parse is still open to WireByName.
        assigned.Add((component, member.Name));
    }

    private void SetNested(Site site, IGrouping<string, XElement> items) => Try(items.First(), () =>
    {
        var (component, member) = FindField(site.Node.Components, items.Key);
        new NodeFieldReader(source, site.Node, site.Index).SetNested(component, member, items);
    });

    private static (Component, AuthoredMember) FindField(IEnumerable<Component> components, string name)
    {
        // The first component that has the member wins, in the order of the list; "Class.field"
        // narrows the list beforehand.
        foreach (var component in components)
        {
            if (FieldReader.MemberOf(component, name) is { } member) return (component, member);
        }
        throw FieldReader.NoSuchMember(components, name);
    }

    /// <summary>
    /// A node or component field that was left out gets the descendant of the same name, if there is one that fits.
    /// </summary>
    private void WireByName(Component component)
    {
        foreach (var member in Authoring.MembersOf(component.GetType()))
        {
            bool isNode = member.Type == typeof(Node);
            if (!isNode && !member.Type.IsAssignableTo(typeof(Component))) continue;
            if (member.Get(component) is not null || assigned.Contains((component, member.Name))) continue;

            var namesakes = NodeLookup.Descendants(component.Node)
                .Where(n => n.Name.Equals(member.Name, StringComparison.OrdinalIgnoreCase));
            // A namesake without the needed component is passed over, so the result is the
            // shallowest descendant that fits both name and type.
            var match = namesakes.Select<Node, Entity?>(n => isNode ? n : NodeLookup.ComponentOf(n, member.Type))
                .FirstOrDefault(e => e is not null);
            if (match is not null) member.Set(component, match);
        }
    }
}
