namespace Emberway.Engine.World;

using Emberway.Engine.Nodes;

/// <summary>The layers of the world, back to front.</summary>
public enum SortLayer { Sky = -3, Ground, Decal, Default, Role, Effect }

/// <summary>Something with a place in the world's drawing order: by layer, then by order, then from far to near.</summary>
public abstract class Sorted : Component
{
    private SortGroup? group;
    private int groupEpoch = -1;

    public SortLayer SortLayer;
    public int Order;

    /// <summary>The group that it is sorted within.</summary>
    internal virtual SortGroup? Group
    {
        get
        {
            if (groupEpoch != WorldDrawing.GroupEpoch) (group, groupEpoch) = (FindGroup(), WorldDrawing.GroupEpoch);
            return group;
        }
    }

    protected override void OnEnable()
    {
        groupEpoch = -1;
        WorldDrawing.Add(this);
    }

    protected override void OnDisable() => WorldDrawing.Remove(this);

    protected override void OnParentChanged() => groupEpoch = -1;

    private SortGroup? FindGroup()
    {
        for (var node = Node; node is not null; node = node.Parent)
            if (node.Get<SortGroup>() is { IsActiveAndEnabled: true } found && found != this) return found;
        return null;
    }
}

/// <summary>
/// Sorts everything on and below its node as one thing, so that nothing else comes between its parts.
/// Inside it depth does not count: equal layers and orders draw in the order in which they were made.
/// </summary>
public sealed class SortGroup : Sorted
{
    /// <summary>Ignores the groups above it.</summary>
    public bool SortAtRoot;

    internal List<WorldDrawing.Entry> Members { get; } = [];

    internal override SortGroup? Group => SortAtRoot ? null : base.Group;
}
