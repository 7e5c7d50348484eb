namespace Emberway.Engine.Pools;

using Emberway.Engine.Nodes;

/// <summary>How a pool is to keep the copies of one template.</summary>
public sealed class PoolOptions
{
    public Node Template = null!;
    public int Preload;

    /// <inheritdoc cref="PoolShelf.Limit"/>
    public int Limit;

    /// <inheritdoc cref="PoolShelf.ReuseOldest"/>
    public bool ReuseOldest;
}

/// <summary>The copies of one template in a <see cref="Pool"/>. Copies destroyed by others drop out of its lists.</summary>
public sealed class PoolShelf
{
    internal PoolShelf(Node template) => Template = template;

    public Node Template { get; }

    /// <summary>The most copies that may be out at once; 0 for any number.</summary>
    public int Limit { get; set; }

    /// <summary>Whether a spawn at the limit takes back the copy that has been out longest, instead of failing.</summary>
    public bool ReuseOldest { get; set; }

    /// <summary>The copies in use, oldest first.</summary>
    public ListView<Node> Spawned => Living(SpawnedList);

    public ListView<Node> Idle => Living(IdleList);

    internal List<Node> SpawnedList { get; } = [];
    internal List<Node> IdleList { get; } = [];

    private static ListView<Node> Living(List<Node> copies)
    {
        copies.RemoveAll(static copy => copy.IsDestroyed);
        return new(copies);
    }
}
