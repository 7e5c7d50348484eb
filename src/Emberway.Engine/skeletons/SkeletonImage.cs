namespace Emberway.Engine.Skeletons;

using Emberway.Core.Assets;
using Emberway.Engine.Animation;
using Emberway.Engine.App;
using Emberway.Engine.UI;

/// <summary>A skeleton in a canvas, with its origin on the node's pivot. One pixel of its art is one design unit.</summary>
public sealed class SkeletonImage : Graphic, IAnimated
{
    private Skeleton? skeleton;
    private Outfit? outfit;

    public Rig? Rig;

    /// <inheritdoc cref="SkeletonVisual.Skin"/>
    public Texture? Skin;

    /// <inheritdoc cref="SkeletonVisual.StartMotion"/>
    public string StartMotion = "";

    public bool StartLoops = true;
    public float Speed = 1;

    /// <summary>Whether it ignores <see cref="Clock.Scale"/>.</summary>
    public bool RealTime;

    /// <inheritdoc cref="SkeletonVisual.Skeleton"/>
    public Skeleton? Skeleton => skeleton?.Rig == Rig ? skeleton : Build();

    void IAnimated.Animate() => Skeleton?.Update((RealTime ? Clock.RealDelta : Clock.Delta) * Speed);

    protected internal override void Draw(Painter painter)
    {
        if (Skeleton is not { } shown) return;
        outfit!.Wear(Skin.OrNull());
        foreach (int slot in shown.DrawOrder)
            if (outfit.TryPlace(slot, out var patch)) patch.Paint(painter, Rig.PixelsPerUnit, Color);
    }

    protected override void OnEnable() => Animating.Add(this);

    protected override void OnDisable() => Animating.Remove(this);

    private Skeleton? Build()
    {
        if (Rig is null) return skeleton = null;
        skeleton = new Skeleton(Rig);
        outfit = new Outfit(skeleton);
        skeleton.Restart(StartMotion, StartLoops);
        return skeleton;
    }
}
