namespace Emberway.Engine;

/// <summary>Nothing of a node or under it is drawn or hit outside the node's rectangle.</summary>
public sealed class Clipper : Component;
