namespace Emberway.Game.Assets.Leases;

using Emberway.Core.Assets;

/// <summary>Keeps a bundle loaded from its preparation until it is released.</summary>
public abstract class BundleLease(BundleManager manager, string bundleName)
{
    internal bool b_retained;

    public BundleManager Manager { get; } = manager;
    public string BundleName { get; } = bundleName;
    public bool IsReady { get; internal set; }

    /// <summary>Gives back what it has pinned; a second call does nothing.</summary>
    public void Release()
    {
        if (!b_retained) return;
        (b_retained, IsReady) = (false, false);
        if (Manager.IsAlive()) Unpin();
    }

    protected abstract void Unpin();
}
