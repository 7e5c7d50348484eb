namespace Emberway.Engine;

/// <summary>
/// Keeps the skeletons of an effect hidden for a while after it is enabled, then starts them from the beginning.
/// </summary>
public sealed class SpineDelayedPlay : Component
{
    private readonly List<SkeletonVisual> parts = [];
    private float remaining;

    /// <summary>In game seconds.</summary>
    public float Delay;

    protected override void OnEnable()
    {
        Node.CollectBelow(parts, includeInactive: true);
        parts.RemoveAll(static part => !part.Enabled);
        foreach (var part in parts) part.Enabled = false;
        remaining = Delay;
        if (Delay <= 0) Release();
    }

    protected override void OnFrame()
    {
        if (parts.Count > 0 && (remaining -= Clock.Delta) <= 0) Release();
    }

    // Whoever disables it in order to drive the parts finds them showing.
    protected override void OnDisable() => Release();

    private void Release()
    {
        foreach (var part in parts)
        {
            part.Enabled = true;
            part.Restart();
        }
        parts.Clear();
    }
}
