namespace Emberway.Engine.Assets;

using Emberway.Core.Assets;
using Emberway.Engine.Assets.Xml;
using Emberway.Engine.Nodes;

/// <summary>
/// An authored tree of nodes that serves to be cloned. Code usually asks a bundle for its <see cref="Root"/> directly.
/// </summary>
public sealed class Template(Node root) : Asset
{
    public Node Root { get; } = root;

    /// <summary>What its nodes offer to the templates that use it. Null until the tree is complete.</summary>
    internal Dictionary<Node, NodeOffer>? Offers { get; set; }

    internal Entity? RootAs(Type type) => type == typeof(Node) ? Root : NodeLookup.ComponentOf(Root, type);

    protected override void OnDestroy() => Root.DestroyNow();
}

/// <summary>An authored scene. The children of <see cref="Root"/> become its top nodes.</summary>
public sealed class SceneContent(Node root) : Asset
{
    public Node Root { get; } = root;

    protected override void OnDestroy() => Root.DestroyNow();
}

/// <param name="Slot">The inner node that takes the children given by a user.</param>
/// <param name="Params">Short attribute names, each with the inner attributes that it stands for.</param>
internal sealed record NodeOffer(string? Slot, IReadOnlyDictionary<string, string[]> Params)
{
    public static NodeOffer None { get; } = new(null, new Dictionary<string, string[]>());
}
