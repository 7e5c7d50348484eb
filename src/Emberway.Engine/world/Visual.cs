namespace Emberway.Engine.World;

using Emberway.Core.Assets;
using Emberway.Core.Maths;

/// <summary>Something that the cameras draw.</summary>
public abstract class Visual : Sorted
{
    /// <summary>Multiplies all that it draws.</summary>
    public Color Color = Color.White;

    public bool Fogged = true;

    [Transient] public Shading Shading;

    /// <summary>Whether an enabled camera has it in view now.</summary>
    public bool IsVisible
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            foreach (var camera in Camera.All)
                if (new Viewpoint(camera, drawn: false).Sees(this)) return true;
            return false;
        }
    }

    /// <summary>The radius round the node, in its own units, that holds all it draws; 0 when it draws nothing.</summary>
    protected internal abstract float Reach { get; }

    protected internal abstract void Draw(WorldPainter painter);
}
