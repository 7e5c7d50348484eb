namespace Emberway.Engine.Skeletons;

using Emberway.Core.Assets;
using Emberway.Engine.Animation;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.World;

/// <summary>
/// A skeleton in the world, upright in the node's x and y. One rig can be cut into parts by <see cref="Slots"/>.
/// </summary>
public sealed class SkeletonVisual : Visual, IAnimated
{
    /// <summary>How much farther than at rest a motion is expected to carry a piece.</summary>
    private const float ReachInMotion = 2;

    private Skeleton? skeleton;
    private Outfit? outfit;
    private bool[] shownSlots = [];

    public Rig? Rig;

    /// <summary>A sheet whose pieces replace those of the rig's own art; null for none.</summary>
    public Texture? Skin;

    /// <summary>The names of the slots that it draws, apart by blanks; empty for all.</summary>
    public string Slots = "";

    /// <summary>The motion that track 0 begins with.</summary>
    public string StartMotion = "";

    public bool StartLoops = true;

    /// <summary>Whether it begins that motion anew each time it is enabled, as a pooled effect must.</summary>
    public bool RestartsOnEnable;

    public Facing Facing;
    public float Speed = 1;

    /// <summary>While false it is still drawn, but moves only when <see cref="Skeleton.Update"/> is called.</summary>
    public bool Animates = true;

    public bool AnimatesOffscreen = true;

    /// <summary>
    /// Whether it moves in each physics step instead of once a frame, so that its cues and ends fall in the step in
    /// which they are due, alike at any frame rate; for a figure whose animation decides what happens. Each frame it
    /// is still posed for its own moment, past the last step, so that it does not stand still between steps.
    /// </summary>
    public bool StepsInPhysics;

    /// <summary>Built on first use, also while the node is inactive. Null without a rig.</summary>
    public Skeleton? Skeleton => skeleton?.Rig == Rig ? skeleton : Build();

    protected internal override float Reach => Dressed()?.Reach * ReachInMotion ?? 0;

    /// <summary>Drops whatever plays and begins the <see cref="StartMotion"/>.</summary>
    public void Restart() => Skeleton?.Restart(StartMotion, StartLoops);

    void IAnimated.Animate()
    {
        if (MovesNow) Skeleton?.Update(Clock.Delta * Speed);
    }

    /// <summary>
    /// For one that steps in physics: shows itself <paramref name="seconds"/> past its last step, the part of the frame
    /// not yet stepped, so that it moves smoothly at any frame rate, without changing what the next step goes on from.
    /// </summary>
    internal void ShowAhead(float seconds)
    {
        if (MovesNow) Skeleton?.PoseAhead(seconds * Speed);
    }

    private bool MovesNow => Animates && (AnimatesOffscreen || IsVisible);

    /// <summary>
    /// The highest corner of what it draws in its pose of now, in the world, as drawn; false when it draws nothing. What
    /// hangs over a figure (its health bar) reads it to keep clear of a leap or of arms raised.
    /// </summary>
    public bool TryFindDrawnTop(out Vector3 top)
    {
        top = default;
        if (!IsActiveAndEnabled || Dressed() is not { } worn) return false;
        var toWorld = Node.DrawnToWorld;
        bool found = false;
        foreach (int slot in skeleton!.DrawOrder)
        {
            if (!shownSlots[slot] || !worn.TryPlace(slot, out var patch)) continue;
            var (corner, right, up) = (patch.Corner, patch.Right, patch.Up);
            Span<Vector2> corners = [corner, corner + right, corner + up, corner + right + up];
            foreach (var each in corners)
            {
                var point = Vector3.Transform(new Vector3(each, 0), toWorld);
                if (!found || point.Y > top.Y) (top, found) = (point, true);
            }
        }
        return found;
    }

    protected internal override void Draw(WorldPainter painter)
    {
        if (Dressed() is not { } worn) return;
        painter.Place(Node.DrawnToWorld, Facing);
        foreach (int slot in skeleton!.DrawOrder)
            if (shownSlots[slot] && worn.TryPlace(slot, out var patch)) painter.Add(patch);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Animating.Add(this);
        if (RestartsOnEnable) Restart();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Animating.Remove(this);
    }

    private Outfit? Dressed()
    {
        if (Skeleton is null) return null;
        outfit!.Wear(Skin.OrNull());
        return outfit;
    }

    private Skeleton? Build()
    {
        if (Rig is not { } rig) return skeleton = null;
        string[] wanted = Slots.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        shownSlots = [.. rig.Slots.Select(slot => wanted.Length == 0 || wanted.Contains(slot.Name))];
        if (shownSlots.Count(shown => shown) < wanted.Length)
            Log.Error($"[Skeleton] {Node.Path} names a slot that {rig.Name} lacks: {Slots}");
        skeleton = new Skeleton(rig);
        outfit = new Outfit(skeleton);
        Restart();
        return skeleton;
    }
}
