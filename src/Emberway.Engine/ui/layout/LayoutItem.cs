namespace Emberway.Engine.UI.Layout;

using Emberway.Core.Assets;
using Emberway.Engine.Nodes;

/// <summary>Tells the layout of the node's parent how to treat it.</summary>
public sealed class LayoutItem : Component
{
    /// <summary>Leaves the node where it is, as for a background.</summary>
    [Authored] public bool Ignore { get; set; }

    [Authored] public Vector2 Min { get; set; }

    /// <summary>The size that the node gets. A side of 0 keeps the node's own.</summary>
    [Authored] public Vector2 Preferred { get; set; }

    /// <summary>Above 0, the node's length in a row or column is its share of what the others leave.</summary>
    [Authored] public float Flex { get; set; }
}
