/*
 * Gives the hero's parts a colour gradient by height. ConfigureRoleHeightGradient picks the parts,
 * and RefreshRoleHeightGradient works out one plane, colour and strength and writes them to each
 * part's shading. The plane is taken from the transform at that moment, so a moved space or a
 * changed setting shows only after another refresh.
 */
namespace Emberway.Game.Lobby.Animation;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.Skeletons;

// Darkens the hero towards the feet, which sets the figure on the ground.
public sealed partial class LobbySpineAnimationGroup
{
    private readonly List<SkeletonVisual> list_roleHeightGradientRenderers = [];

    public bool b_enableRoleHeightGradient = true;
    public Color roleHeightGradientColor = Color.Black;
    public float roleHeightGradientStrength = 0.45f;

    /// <summary>The space in which heights are measured; null for the group's own node.</summary>
    public Node? ts_roleHeightGradientSpace;

    public float roleHeightGradientStart, roleHeightGradientEnd = 3.5f;

    /// <summary>Tints the given parts from now on, but for shadows and effects.</summary>
    public void ConfigureRoleHeightGradient(IEnumerable<SkeletonVisual>? roleParts)
    {
        // Needs the old list, or parts that drop out would keep their tint.
        ClearRoleHeightGradient();
        list_roleHeightGradientRenderers.Clear();
        list_roleHeightGradientRenderers.AddRange((roleParts ?? [])
            .Where(part => part.IsAlive() && IsRoleHeightGradientPart(part.Node)));
        RefreshRoleHeightGradient();
    }

    /// <summary>
    /// Climbs to the group's node; a shadow or EF_ ancestor on the way rules the part out, as does
    /// running out of parents.
    /// </summary>
    private bool IsRoleHeightGradientPart(Node? node) =>
        node is not null && !SameKey(node.Name, "shadow") && !node.Name.StartsWith("EF_", StringComparison.OrdinalIgnoreCase)
        && (node == Node || IsRoleHeightGradientPart(node.Parent));

    private void RefreshRoleHeightGradient()
    {
        if (list_roleHeightGradientRenderers.Count == 0) return;
        var toLocal = (ts_roleHeightGradientSpace.OrNull() ?? Node).WorldToLocal;
        // At least 0.01, so equal or swapped heights neither divide by zero nor flip the gradient.
        float range = MathF.Max(0.01f, roleHeightGradientEnd - roleHeightGradientStart);
        // The plane turns a world position into 0 at the start height and 1 at the end: with 0 and
        // 3.5, a height of 1.75 gives 0.5.
        var plane = new Vector4(toLocal.M12, toLocal.M22, toLocal.M32, toLocal.M42 - roleHeightGradientStart) / range;
        float strength = b_enableRoleHeightGradient ? Maths.Clamp01(roleHeightGradientStrength) : 0;
        Color color = (Rgba)roleHeightGradientColor.WithAlpha(1);
        foreach (var part in list_roleHeightGradientRenderers)
            (part.Shading.GradientPlane, part.Shading.GradientColor, part.Shading.GradientStrength) = (plane, color, strength);
    }

    private void ClearRoleHeightGradient()
    {
        foreach (var part in list_roleHeightGradientRenderers) part.Shading.GradientStrength = 0;
    }
}
