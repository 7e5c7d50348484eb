namespace Emberway.Engine.UI.Layout;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>Something that knows how much room it wants.</summary>
public interface IMeasured
{
    /// <param name="width">The width that it has to make do with, where that changes its height.</param>
    Vector2 Measure(float width);
}

/// <summary>
/// A component that sizes or places nodes before each frame is drawn, whenever what it depends on has changed. One under a
/// disabled canvas, which draws and hits nothing, waits until it is seen again, or until the layouts are settled on demand.
/// </summary>
public abstract class Arranger : Component
{
    /// <summary>A change travels at least one level of nesting a pass. Arrangers that contradict each other stop here.</summary>
    private const int MostPasses = 12;

    private static readonly List<Arranger> Running = [];

    /// <summary>Whether the settling under way passes it by, as hidden; decided once, in its first pass.</summary>
    private bool waits;

    /// <param name="hiddenToo">Also those under a disabled canvas.</param>
    internal static void SettleAll(bool hiddenToo)
    {
        bool changed = true;
        for (int pass = 0; changed && pass < MostPasses; pass++)
        {
            changed = false;
            for (int i = Running.Count - 1; i >= 0; i--)
            {
                var arranger = Running[i];
                if (pass == 0) arranger.waits = !hiddenToo && arranger.IsHidden;
                if (!arranger.waits) changed |= arranger.Refresh();
            }
        }
    }

    /// <summary>
    /// Whether a disabled canvas covers it before one that is drawn by its own order does: then none of it is drawn or hit.
    /// </summary>
    private bool IsHidden
    {
        get
        {
            for (var node = Node; node is not null; node = node.Parent)
            {
                if (node.Canvas is not { } canvas) continue;
                if (!canvas.Enabled) return true;
                if (canvas.OwnOrder) return false;
            }
            return false;
        }
    }

    [StartupHook]
    private static void ResetStatics() => Running.Clear();

    /// <returns>Whether anything had to be done.</returns>
    private protected abstract bool Refresh();

    protected override void OnEnable() => Running.Add(this);

    protected override void OnDisable() => Running.Remove(this);
}
