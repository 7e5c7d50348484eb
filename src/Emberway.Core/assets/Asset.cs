namespace Emberway.Core.Assets;

/// <summary>Shared content, loaded by name and compared by identity. Cloning a node never copies its assets.</summary>
public abstract class Asset() : Entity(Interlocked.Decrement(ref lastId))
{
    // Assets count down, apart from nodes, whose ids repeat from run to run.
    private static int lastId;

    public string Name { get; set; } = "";

    /// <summary>Frees what the asset holds. From then on it is not alive.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnDestroy();
    }

    protected virtual void OnDestroy() { }

    public override string ToString() => $"{GetType().Name} {Name}";
}

/// <summary>An asset that is nothing but authored fields: a table or a record of settings.</summary>
public abstract class DataAsset : Asset
{
    /// <summary>Runs once the loader has filled the fields.</summary>
    public virtual void OnLoaded() { }
}
