/*
 * Writes flash, dissolve, tint, tone and alpha values straight into the visuals a caller hands
 * over, and keeps no state between calls. Each setter filters visual by visual: most ask
 * ShouldSkip, which reads just the visual's own node name, while the tone setters also need
 * IsCharacterEnvironmentRenderer, which climbs the parents. A visual that its setter's first
 * filter rejects keeps whatever values it had, even when the effect is being switched off.
 */
using System.Diagnostics.CodeAnalysis;

namespace Emberway.Game.Battle.Shading;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.World;

/// <summary>Shades the visuals of a fighter, sparing its shadow and the effects that hang on it.</summary>
public static class HitFlashMaterial
{
    public const string ShadowName = "shadow";

    private const string EffectPrefix = "EF_";

    public static readonly Color FlashBaseColor = Color.FromBytes(200, 70, 64);
    /// <summary>
    /// Static initialisers run in textual order, so the base colour must stay declared above the
    /// colour computed from it.
    /// </summary>
    public static readonly Color FlashColor = CreateHDRColor(FlashBaseColor, 1.5f);
    public static readonly Color EnemyDeathFlashColor = new(2.0663369f, 0.7248407f, 0.6599295f);
    public static readonly Color MainRoleFlashBaseColor = new(0.748991f, 0.160098f, 0.144827f);
    public static readonly Color MainRoleFlashColor = CreateHDRColor(MainRoleFlashBaseColor, 0.2f);

    /// <param name="intensity">Each 1 doubles the brightness.</param>
    public static Color CreateHDRColor(Color baseColor, float intensity)
    {
        // Intensity 0 gives a gain of 1, 1.5 about 2.83 and -1 gives 0.5, so a channel can end
        // above 1.
        float gain = MathF.Pow(2, intensity);
        return baseColor * new Color(gain, gain, gain);
    }

    /// <summary>
    /// The case-sensitive match skips "EF_hit" but not "ef_hit".
    /// </summary>
    public static bool ShouldSkip([NotNullWhen(false)] Visual? visual) =>
        !visual.IsAlive() || IsShadowOrEffect(visual.Node, StringComparison.Ordinal);

    /// <summary>Stricter than <see cref="ShouldSkip"/>: the parents' names count too, in any case.</summary>
    public static bool IsCharacterEnvironmentRenderer(Visual? visual)
    {
        for (var node = visual.OrNull()?.Node; node is not null; node = node.Parent)
            if (IsShadowOrEffect(node, StringComparison.OrdinalIgnoreCase)) return false;
        // A null visual has no node to walk and arrives here directly, so it still has to be
        // turned down.
        return visual.IsAlive();
    }

    public static void SetIntensity(List<Visual> visuals, float intensity) => SetIntensity(visuals, intensity, FlashColor);

    public static void SetIntensity(List<Visual> visuals, float intensity, Color color)
    {
        foreach (var visual in visuals)
            if (!ShouldSkip(visual)) (visual.Shading.Flash, visual.Shading.FlashColor) = (intensity, color);
    }

    public static void SetAlpha(List<Visual> visuals, float alpha)
    {
        // The whole colour is replaced by white, so a tint set on the visual earlier is lost.
        foreach (var visual in visuals)
            if (!ShouldSkip(visual)) visual.Color = Color.White.WithAlpha(Maths.Clamp01(alpha));
    }

    public static void SetDeathDissolve(List<Visual> visuals, float progress)
    {
        foreach (var visual in visuals)
            if (!ShouldSkip(visual)) visual.Shading.Dissolve = Maths.Clamp01(progress);
    }

    /// <summary>Lets an enemy take the land's distance tint and its tone for enemies.</summary>
    public static void SetEnemyDistanceTint(List<Visual> visuals, bool enabled)
    {
        foreach (var visual in visuals)
        {
            if (ShouldSkip(visual)) continue;
            visual.Shading.TintsWithDistance = enabled;
            // A visual "body" under a parent "EF_aura" passes ShouldSkip and is tinted by
            // distance, but its tone weights become zero.
            visual.Shading.ToneWeights = enabled && IsCharacterEnvironmentRenderer(visual) ? Vector2.UnitY : Vector2.Zero;
        }
    }

    /// <summary>Lets the main role take the land's tone for it.</summary>
    public static void SetMainRoleEnvironment(List<Visual> visuals, bool enabled)
    {
        // Enemies use the Y weight and the main role X; both setters write the same field, so the
        // later call wins.
        foreach (var visual in visuals)
            if (IsCharacterEnvironmentRenderer(visual)) visual.Shading.ToneWeights = enabled ? Vector2.UnitX : Vector2.Zero;
    }

    private static bool IsShadowOrEffect(Node node, StringComparison comparison) =>
        node.Name.Equals(ShadowName, comparison) || node.Name.StartsWith(EffectPrefix, comparison);
}
