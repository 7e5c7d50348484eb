/*
 * Makes the node tree from XML in a first pass and queues the field work for a second. Create
 * makes a node or copies a template, Describe queues its attributes and walks its children, and
 * AddNodes joins the two for repeated elements. Finish then runs the queue and wires fields left
 * out. The offers dictionary carries slots and parameters from used templates to their copies and
 * on to the finished template. A reader holds the state of one document, so use a new one for
 * each.
 */
using System.Xml.Linq;

namespace Emberway.Engine.Assets.Xml;

using Emberway.Engine.Nodes;

/// <summary>
/// Builds a template or a scene from its XML, as docs/content.md describes. First it makes all nodes and components,
/// then it sets their fields, so that a field can name any node. A fault is reported and reading goes on.
/// </summary>
internal sealed partial class TemplateReader(AssetSource source)
{
    private const int MaxRepeat = 1000;

    /// <summary>
    /// What nodes offer to users of the template: a slot for children and parameters for
    /// attributes.
    /// </summary>
    private readonly Dictionary<Node, NodeOffer> offers = [];
    /// <summary>
    /// Run in the order added, so later steps overwrite earlier ones. A step must not add another,
    /// since the list is being enumerated.
    /// </summary>
    private readonly List<Action> fieldSteps = [];
    /// <summary>
    /// Components made by this reader, as against those that came with a copied template.
    /// </summary>
    private readonly List<Component> ownComponents = [];

    public Template ReadTemplate()
    {
        // The root is made outside Try: if it fails, there is no template to go on with and the
        // exception leaves the method.
        var template = new Template(Create(source.Xml, source.Name, parent: null, out var own));
        source.Announce(template);
        Describe(new Site(template.Root, source.Xml, null) { Own = own });
        Finish();
        // Offers stays null until reading is finished; UsedTemplate takes null as the sign that
        // two templates need each other.
        template.Offers = offers;
        return template;
    }

    public SceneContent ReadScene()
    {
        var root = Node.NewTemplate(source.Name);
        foreach (var element in source.Xml.Elements()) Try(element, () => AddNodes(element, root, null));
        Finish();
        return new SceneContent(root);
    }

    private void Finish()
    {
        // Fields come before wiring, which looks at what is still null.
        foreach (var step in fieldSteps) step();
        foreach (var component in ownComponents) WireByName(component);
    }

    /// <summary>
    /// Makes the node that an element stands for: an empty one, one with a component, or a copy of another template.
    /// </summary>
    private Node Create(XElement element, string name, Node? parent, out Component? own)
    {
        string tag = element.Name.LocalName;
        var type = ContentTypes.Find<Component>(tag);
        // A component class goes before a template of the same name. Either way the result is a
        // fresh node, and a copy loses its template's root name.
        var node = tag == "Node" || type is not null ? Node.NewTemplate(name) : Copy(UsedTemplate(element));
        node.Name = name;
        node.SetParent(parent);
        own = type is null ? null : AddComponent(node, type);
        return node;
    }

    private Template UsedTemplate(XElement element)
    {
        string name = element.Name.LocalName == "Use" ? Required(element, "template") : element.Name.LocalName;
        // A tag that is no component is itself taken as a template name, so "<Door>" equals "<Use
        // template="Door">".
        var template = source.TryFind<Template>(name)
            ?? throw source.Error(element, $"there is no component or template '{name}'");
        return template.Offers is not null ? template
            : throw source.Error(element, $"'{name}' and this template need each other");
    }

    private Node Copy(Template template)
    {
        var copy = template.Root.CloneAsTemplate();
        var originals = NodeLookup.Descendants(template.Root).Prepend(template.Root);
        // Pairs originals with copies by position, which needs both trees to have the same shape
        // and child order. It must therefore run before the copy is changed.
        foreach (var (original, twin) in originals.Zip(NodeLookup.Descendants(copy).Prepend(copy)))
        {
            if (template.Offers!.TryGetValue(original, out var offer)) offers[twin] = offer;
        }
        return copy;
    }

    private Component AddComponent(Node node, Type type)
    {
        var component = node.Add((Component)Activator.CreateInstance(type)!);
        ownComponents.Add(component);
        return component;
    }

    /// <summary>
    /// Makes one node per copy under the parent. A count of 0 makes none, and an element without
    /// "repeat" hands on the index of the repeated element around it.
    /// </summary>
    private void AddNodes(XElement element, Node parent, int? outerIndex)
    {
        var repeat = element.Attribute("repeat");
        int count = repeat is null ? 1 : (int)PlainValues.Parse(repeat.Value, typeof(int));
        if (count is < 0 or > MaxRepeat) throw new FormatException($"repeat goes from 0 to {MaxRepeat}");

        var stride = PlainValues.ToVector3(element.Attribute("stride")?.Value ?? "0", missingZ: 0);
        // The name falls back to the template's name and then to the tag; "{i}" and "{n}" in it
        // are filled in per copy.
        string name = (element.Attribute("name") ?? element.Attribute("template"))?.Value ?? element.Name.LocalName;
        for (int i = 0; i < count; i++)
        {
            int? index = repeat is null ? outerIndex : i;
            var node = Create(element, NodeFieldReader.Number(name, index), parent, out var own);
            // With stride "10 0" the third copy has i = 2 and lies at offset (20, 0, 0). A single
            // number counts for all three axes.
            Describe(new Site(node, element, index) { Own = own, Offset = stride * i });
        }
    }

    /// <summary>Applies the attributes and the children of an element to its node.</summary>
    private void Describe(Site site)
    {
        // Queued before the children's steps, so a Set inside the element overrides what its
        // attributes did.
        fieldSteps.Add(() => SetAttributes(site));
        // Child nodes go into the slot that a copied template offers. A Set adds them straight to
        // the node it names.
        var slot = OfferOf(site.Node).Slot is { } path && !site.IsOverride ? Inner(site.Node, path) : site.Node;
        // A child with a lower-case tag is a field of a component; those with the same tag are set
        // together as one group.
        var nestedFields = site.Element.Elements().Where(child => char.IsLower(child.Name.LocalName[0])).ToList();
        foreach (var child in site.Element.Elements().Except(nestedFields)) Try(child, () => AddChild(site, child, slot));
        foreach (var items in nestedFields.GroupBy(child => child.Name.LocalName)) fieldSteps.Add(() => SetNested(site, items));

        // Offered last, so the slot serves users of this template and does not redirect the
        // children written here.
        if (site.Element.Attribute("slot") is { } offered) Try(offered, () => OfferSlot(site.Node, offered.Value));
    }

    private void OfferSlot(Node node, string path)
    {
        // Called for its exception: a path that leads nowhere is reported here, not when the
        // template is used.
        Inner(node, path);
        offers[node] = OfferOf(node) with { Slot = path };
    }

    private void AddChild(Site site, XElement child, Node slot)
    {
        var node = site.Node;
        if (child.Name.LocalName == "Set")
        {
            var inner = Inner(node, NodeFieldReader.Number(Required(child, "path"), site.Index));
            Describe(new Site(inner, child, site.Index) { IsOverride = true });
        }
        else if (child.Name.LocalName == "Param")
        {
            // Copied before the change, because a node and its twin in another template share one
            // offer.
            var known = OfferOf(node).Params.ToDictionary();
            known[Required(child, "name")] = PlainValues.Words(Required(child, "to"));
            offers[node] = OfferOf(node) with { Params = known };
        }
        else if (ExtraComponentType(child) is { } type)
        {
            // A component that came with a template is changed in place. One made here is not
            // reused, so writing the same tag twice on an own node gives two components.
            var component = NodeLookup.ComponentOf(node, type) is { } copied && !ownComponents.Contains(copied)
                ? copied
                : AddComponent(node, type);
            fieldSteps.Add(() => Try(child, () => new NodeFieldReader(source, node, site.Index).Fill(component, child)));
        }
        else
        {
            AddNodes(child, slot, site.Index);
        }
    }

    /// <summary>
    /// An element is one more component of the enclosing node unless it has a name, a place or nodes of its own.
    /// </summary>
    private static Type? ExtraComponentType(XElement element)
    {
        if (element.Attribute("name") is not null || ContentTypes.Find<Component>(element.Name.LocalName) is not { } type)
            return null;

        // A name that is also a field of the component does not count as a place: "size" on a
        // component with a Size field still leaves it an extra component.
        bool IsField(XName name) =>
            Authoring.MembersOf(type).Any(m => m.Name.Equals(name.LocalName, StringComparison.OrdinalIgnoreCase));
        bool isPlaced = element.Attributes()
            .Any(a => (Placement.Owns(a.Name.LocalName) || a.Name == "repeat") && !IsField(a.Name));
        return isPlaced || element.Elements().Any(child => char.IsUpper(child.Name.LocalName[0]) && !IsField(child.Name))
            ? null
            : type;
    }

    private NodeOffer OfferOf(Node node) => offers.GetValueOrDefault(node, NodeOffer.None);

    private static Node Inner(Node node, string path) =>
        NodeLookup.Below(node, path) ?? throw new FormatException($"there is no node '{path}' in '{node.Name}'");

    private string Required(XElement element, string attribute) =>
        element.Attribute(attribute)?.Value ?? throw source.Error(element, $"<{element.Name}> needs '{attribute}'");

    /// <summary>
    /// Confines a fault to one step, so its neighbours are still read. A ContentException is
    /// reported as it is; others get the position of the XML object.
    /// </summary>
    private void Try(XObject place, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Bundles.ReportFault(e as ContentException ?? source.Error(place, e.Message));
        }
    }

    /// <summary>An element and the node that it describes.</summary>
    /// <param name="Index">Which copy of a repeated element it is or lies in.</param>
    private sealed record Site(Node Node, XElement Element, int? Index)
    {
        /// <summary>The component that the element's tag names.</summary>
        public Component? Own { get; init; }

        public Vector3 Offset { get; init; }

        /// <summary>Whether the element is a Set, which changes a node that exists already.</summary>
        public bool IsOverride { get; init; }
    }
}
