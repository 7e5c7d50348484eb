namespace Emberway.Engine.UI;

using Emberway.Engine.Nodes;

/// <summary>Nothing of a node or under it is drawn or hit outside the node's rectangle.</summary>
public sealed class Clipper : Component;
