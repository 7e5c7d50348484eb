namespace Emberway.Engine.World;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Drawing;

/// <summary>Which way the plane of a flat picture lies.</summary>
public enum Facing
{
    /// <summary>In the node's x and y.</summary>
    Upright,

    /// <summary>In the node's x and z, with the top of the picture far away.</summary>
    Ground,

    /// <summary>Square to the camera, keeping the node's place, scale and roll.</summary>
    Camera,
}

/// <summary>Draws one visual: takes shapes in its own space, and projects and shades them.</summary>
public sealed class WorldPainter
{
    private DrawList list = null!;
    private Matrix4x4 worldToClip, cameraToWorld, toClip;
    private Vertex[] placed = new Vertex[64];
    private Bend bend;
    private Box? clip;
    private Fog fog;
    private float dissolve, gradientStrength;
    private Vector4 worldGradient, gradient;
    private Color tint, gradientColor;
    private Rgba wash;

    /// <summary>
    /// Declares that the first of all that the frame draws hides the whole screen with what follows it, so that the
    /// screen need not be cleared; false, and nothing declared, when something was drawn before.
    /// </summary>
    /// <remarks>For a backdrop that, with the ground in front of it, leaves no pixel open.</remarks>
    public bool CoverScreenFirst()
    {
        if (!list.IsEmpty) return false;
        list.CoverScreen();
        return true;
    }

    /// <summary>Sets the space of the shapes that follow.</summary>
    public void Place(Matrix4x4 toWorld, Facing facing = Facing.Upright)
    {
        if (facing == Facing.Ground) (toWorld.Y, toWorld.Z) = (toWorld.Z, toWorld.Y);
        if (facing == Facing.Camera)
        {
            toWorld.X = cameraToWorld.X * toWorld.M11 + cameraToWorld.Y * toWorld.M12;
            toWorld.Y = cameraToWorld.X * toWorld.M21 + cameraToWorld.Y * toWorld.M22;
        }
        toClip = (toWorld with { Translation = bend.Apply(toWorld.Translation) }) * worldToClip;
        if (gradientStrength > 0) gradient = Vector4.Transform(worldGradient, Matrix4x4.Transpose(toWorld));
    }

    public void Add(in Patch patch)
    {
        if (patch.Texture.IsDestroyed) return;
        var color = patch.Color * tint;
        Rgba bytes = color;
        var corner = toClip.X * patch.Corner.X + toClip.Y * patch.Corner.Y + toClip.W;
        var right = toClip.X * patch.Right.X + toClip.Y * patch.Right.Y;
        var up = toClip.X * patch.Up.X + toClip.Y * patch.Up.Y;
        Span<Vertex> corners =
        [
            new(corner, new Vector2(patch.Uv.X, patch.Uv.Max.Y), bytes, wash),
            new(corner + right, patch.Uv.Max, bytes, wash),
            new(corner + right + up, new Vector2(patch.Uv.Max.X, patch.Uv.Y), bytes, wash),
            new(corner + up, patch.Uv.Min, bytes, wash),
        ];
        if (gradientStrength > 0)
        {
            corners[0].Tint = Graded(color, patch.Corner.WithZ(0));
            corners[1].Tint = Graded(color, (patch.Corner + patch.Right).WithZ(0));
            corners[2].Tint = Graded(color, (patch.Corner + patch.Right + patch.Up).WithZ(0));
            corners[3].Tint = Graded(color, (patch.Corner + patch.Up).WithZ(0));
        }
        list.Add(State(patch.Texture, patch.Blend), corners, DrawList.QuadIndices);
    }

    /// <summary>Adds plain triangles. Points beyond the last colour take that colour.</summary>
    public void Add(Blend blend, ReadOnlySpan<Vector3> points, ReadOnlySpan<Color> colors, ReadOnlySpan<int> triangles)
    {
        if (placed.Length < points.Length) placed = new Vertex[points.Length * 2];
        for (int i = 0; i < points.Length; i++)
        {
            var color = colors.IsEmpty ? tint : colors[Math.Min(i, colors.Length - 1)] * tint;
            placed[i] = new Vertex(Vector4.Transform(points[i], toClip), new Vector2(0.5f), Graded(color, points[i]), wash);
        }
        list.Add(State(Texture.White, blend), placed.AsSpan(0, points.Length), triangles);
    }

    /// <summary>Adds a piece of the world's floor, whatever was placed. Each corner follows the camera's bend.</summary>
    /// <param name="area">In world x and z, like the <paramref name="tile"/> that the texture covers once.</param>
    /// <param name="origin">The world x and z of a corner of the texture.</param>
    public void AddGround(Texture texture, Box area, Vector2 origin, Vector2 tile, Color near, Color far)
    {
        if (texture.IsDestroyed) return;
        Vertex At(float x, float z, Color color) => new(
            Vector4.Transform(bend.Apply(new Vector3(x, 0, z)), worldToClip),
            new Vector2(x - origin.X, origin.Y - z) / tile, color * tint, wash);

        list.Add(State(texture, Blend.Alpha),
            [At(area.X, area.Y, near), At(area.Max.X, area.Y, near),
                At(area.Max.X, area.Max.Y, far), At(area.X, area.Max.Y, far)],
            DrawList.QuadIndices);
    }

    /// <param name="open">The pixels that may be touched, from the bottom left of the screen; null for all.</param>
    internal void Begin(DrawList target, Matrix4x4 cameraPlacement, Matrix4x4 projection, Bend cameraBend, Box? open) =>
        (list, cameraToWorld, worldToClip, bend, clip) = (target, cameraPlacement, projection, cameraBend, open);

    internal void Prepare(Visual visual, float depth)
    {
        ref var shading = ref visual.Shading;
        fog = visual.Fogged ? Atmosphere.Fog : default;
        dissolve = shading.Dissolve;
        (worldGradient, gradientStrength) = (shading.GradientPlane, shading.GradientStrength);
        gradientColor = Atmosphere.BottomTint ?? shading.GradientColor;
        tint = visual.Color;

        var over = Color.Clear;
        if (shading.ToneWeights != Vector2.Zero)
        {
            var tone = Color.Lerp(Atmosphere.ShadowTint, Atmosphere.LightTint, 0.5f).WithAlpha(1);
            float light = Atmosphere.Brightness, dim = MathF.Min(1, light);
            tint *= Color.Lerp(Color.White, tone, Vector2.Dot(shading.ToneWeights, Atmosphere.ToneStrengths));
            tint *= new Color(dim, dim, dim);

            // A tint can only darken, so extra light is a wash of white.
            over = Cover(over, Color.White, (light - 1) / 2);
        }
        if (shading.TintsWithDistance)
        {
            var ramp = Atmosphere.DistanceTintRamp;
            over = Cover(over, Atmosphere.DistanceTint, Maths.Clamp01((depth - ramp.X) * ramp.Y) * ramp.Z);
        }
        if (shading.Flash > 0)
        {
            var flash = shading.FlashColor;
            float peak = MathF.Max(1, MathF.Max(flash.R, MathF.Max(flash.G, flash.B)));

            // The outlines show through even the strongest flash, which would otherwise leave a flat blot.
            float share = MathF.Min(shading.Flash * peak, 0.8f);
            over = Cover(over, new Color(flash.R / peak, flash.G / peak, flash.B / peak), share);
        }
        wash = over;
    }

    /// <summary>The one wash that does what <paramref name="under"/> and then <paramref name="color"/> would do.</summary>
    private static Color Cover(Color under, Color color, float amount)
    {
        amount = Maths.Clamp01(amount);
        float total = under.A + amount - under.A * amount;
        return amount == 0 ? under : Color.Lerp(under, color, amount / total).WithAlpha(total);
    }

    private Color Graded(Color color, Vector3 point)
    {
        if (gradientStrength <= 0) return color;

        // Squared, so that the shade gathers at the feet and the figure stays bright.
        float low = 1 - Maths.Clamp01(Vector4.Dot(new Vector4(point, 1), gradient));
        return Color.Lerp(color, color * gradientColor.WithAlpha(1), gradientStrength * low * low);
    }

    private DrawState State(Texture texture, Blend blend) =>
        new(texture)
        {
            Blend = blend, Fog = fog, Effect = dissolve > 0 ? Effect.Dissolve : Effect.None, EffectAmount = dissolve, Clip = clip,
        };
}
