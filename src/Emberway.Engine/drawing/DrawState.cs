using System.Runtime.InteropServices;

namespace Emberway.Engine.Drawing;

using Emberway.Core.Assets;
using Emberway.Core.Maths;

/// <summary>One corner of a triangle, already projected, so that world and interface share one kind of batch.</summary>
/// <param name="Position">
/// Clip space: x / w and y / w run from -1 (left, bottom) to 1. In perspective w is the depth in front of the
/// camera, otherwise 1. Nothing is depth-tested: later triangles cover earlier ones.
/// </param>
/// <param name="Uv">(0, 0) is the texture's top left corner.</param>
/// <param name="Tint">Multiplies the texture.</param>
/// <param name="Wash">The tinted colour moves towards this one by its alpha: hit flashes, gold, distance.</param>
[StructLayout(LayoutKind.Sequential)]
public record struct Vertex(Vector4 Position, Vector2 Uv, Rgba Tint, Rgba Wash = default);

public enum Blend : byte { Alpha, Additive }

public enum Effect : byte
{
    None,
    Grey,
    GreyBlue,

    /// <summary>Eats the picture away along a noise pattern with a glowing edge, as the amount goes from 0 to 1.</summary>
    Dissolve,

    /// <summary>
    /// Reads no texture: a round light over texture coordinates from 0 to 1, full at (0.5, 0.5), half at 0.45 of the way
    /// to the rim and clear from the rim out, falling evenly in between, which the tint colours.
    /// </summary>
    Glow,
}

/// <summary>Linear fog over the depth of each pixel. The default is no fog.</summary>
public readonly record struct Fog(Rgba Color, float Start, float End)
{
    public bool IsOn => End > Start;
}

/// <summary>All that a run of triangles shares. Neighbouring runs with equal states are drawn as one.</summary>
public readonly record struct DrawState(Texture Texture)
{
    public Blend Blend { get; init; }
    public Effect Effect { get; init; }
    public float EffectAmount { get; init; }
    public Fog Fog { get; init; }

    /// <summary>The pixels that may be touched, from the bottom left of the screen; null for all.</summary>
    public Box? Clip { get; init; }

    /// <summary>
    /// Whether a shrunk picture is read blended from the two sizes nearest its own, as for one whose size is changing:
    /// read from the nearest alone, it would sharpen or soften in a step as it crosses from one size to the next.
    /// </summary>
    public bool BlendsLevels { get; init; }
}

public readonly record struct DrawBatch(DrawState State, int FirstIndex, int IndexCount);
