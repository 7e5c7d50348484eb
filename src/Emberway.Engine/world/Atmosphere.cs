namespace Emberway.Engine.World;

using Emberway.Core.Maths;
using Emberway.Engine.Drawing;

/// <summary>The air and light of the world. Colours are used as given: nothing is converted to a linear space.</summary>
public static class Atmosphere
{
    /// <summary>Covers every visual that is <see cref="Visual.Fogged"/>, by its depth in front of the camera.</summary>
    public static Fog Fog { get; set; }

    /// <summary>The colour that visuals with <see cref="Shading.TintsWithDistance"/> move towards.</summary>
    public static Color DistanceTint { get; set; }

    /// <summary>The depth at which that tint starts, one over the range in which it grows, and its full strength.</summary>
    public static Vector3 DistanceTintRamp { get; set; }

    public static Color LightTint { get; set; } = Color.White;
    public static Color ShadowTint { get; set; } = Color.White;

    /// <summary>
    /// How strongly two kinds of figure take the light and shadow tints; see <see cref="Shading.ToneWeights"/>.
    /// </summary>
    public static Vector2 ToneStrengths { get; set; }

    /// <summary>Multiplies the visuals that take the tone.</summary>
    public static float Brightness { get; set; } = 1;

    /// <summary>When set, replaces every <see cref="Shading.GradientColor"/>.</summary>
    public static Color? BottomTint { get; set; }

    /// <summary>Switches off all but the fog.</summary>
    public static void ClearTints()
    {
        (DistanceTint, DistanceTintRamp) = (Color.Clear, Vector3.Zero);
        (LightTint, ShadowTint, BottomTint) = (Color.White, Color.White, null);
        (ToneStrengths, Brightness) = (Vector2.Zero, 1);
    }
}
