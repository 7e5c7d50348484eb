namespace Emberway.Engine.World;

using Emberway.Core.Maths;

/// <summary>What one visual lays over its pictures. The default changes nothing; setting one value leaves the others.</summary>
public struct Shading
{
    /// <summary>How far the picture moves towards <see cref="FlashColor"/>.</summary>
    public float Flash;

    /// <summary>Channels above 1 make the same flash stronger.</summary>
    public Color FlashColor;

    /// <summary>From 0, whole, to 1, eaten away.</summary>
    public float Dissolve;

    /// <summary>Whether it takes <see cref="Atmosphere.DistanceTint"/> as it recedes.</summary>
    public bool TintsWithDistance;

    /// <summary>How much it takes of each of the two <see cref="Atmosphere.ToneStrengths"/>.</summary>
    public Vector2 ToneWeights;

    /// <summary>Its dot product with a world point (x, y, z, 1) is 0 where the gradient is full and 1 where it ends.</summary>
    public Vector4 GradientPlane;

    public Color GradientColor;
    public float GradientStrength;
}
