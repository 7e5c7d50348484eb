/*
 * Collects the attributes of a node's own state and place, then writes them in one go. Add only
 * stores text; Apply must follow once all attributes are in, because anchors, pivot, size and
 * margins are worked out from each other. Apply sets the simple properties first and then either
 * moves the node in plain space or hands the position to PlaceRect. Values left out keep what the
 * node already has, which matters for copies of templates.
 */
namespace Emberway.Engine.Assets.Xml;

using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;

/// <summary>The attributes that belong to a node itself. They bear on each other, so they are applied together.</summary>
internal sealed class Placement(Node node)
{
    private static readonly string[] RectAttributes = ["size", "anchor", "pivot", "stretch"];
    private static readonly string[] Attributes = [.. RectAttributes, "name", "active", "layer", "pos", "scale", "rotate"];

    private readonly Dictionary<string, string> values = [];

    /// <summary>Added to the position: how far a repeated node lies from the first.</summary>
    public Vector3 Offset { get; init; }

    /// <summary>
    /// Differing anchors count as a size because the rectangle then follows its parent's. The
    /// template reader asks this before it lets a sprite set the size.
    /// </summary>
    public bool GivesSize =>
        values.ContainsKey("size") || values.ContainsKey("stretch") || node.Rect.AnchorMin != node.Rect.AnchorMax;

    public static bool Owns(string attribute) => Attributes.Contains(attribute);

    /// <summary>
    /// A later value for the same attribute replaces the earlier one.
    /// </summary>
    public void Add(string attribute, string value) => values[attribute] = value;

    public void Apply()
    {
        if (values.TryGetValue("name", out string? name)) node.Name = name;
        if (values.TryGetValue("active", out string? active)) node.SetActive((bool)PlainValues.Parse(active, typeof(bool)));
        if (values.TryGetValue("layer", out string? layer)) node.Layer = (int)PlainValues.Parse(layer, typeof(int));
        if (values.TryGetValue("scale", out string? scale)) node.LocalScale = PlainValues.ToVector3(scale, missingZ: 1);
        if (values.TryGetValue("rotate", out string? angles)) node.LocalAngles = PlainValues.ToAngles(angles);

        Vector3? position = values.TryGetValue("pos", out string? pos) ? PlainValues.ToVector3(pos, missingZ: 0) : null;
        // A node counts as interface if it or its parent has a rectangle, or if it holds a Graphic
        // or Canvas. The test comes before node.Rect is read here.
        bool isInterface = node.HasRect || node.Parent is { HasRect: true } || node.Get<Graphic>() is not null
            || node.Get<Canvas>() is not null;
        // A plain node without "pos" keeps its position and still gets the offset of its copy.
        if (isInterface || RectAttributes.Any(values.ContainsKey)) PlaceRect(position);
        else node.LocalPosition = (position ?? node.LocalPosition) + Offset;
    }

    private void PlaceRect(Vector3? position)
    {
        var rect = node.Rect;
        var (min, max, pivot, size, origin) = (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.SizeDelta, rect.AnchoredPosition);
        // A new anchor drops the old anchored position, which was measured from the old anchors. A
        // named point moves the pivot too; numbers leave it. Two numbers are repeated, so "0.5 1"
        // makes both anchors (0.5, 1).
        if (values.TryGetValue("anchor", out string? anchor))
        {
            (min, max, origin) = (default, default, default);
            if (PointNamed(anchor) is { } preset) min = max = pivot = preset;
            else if (PlainValues.Spread(PlainValues.Numbers(anchor, 2, 4), 4) is var area)
                (min, max) = (new(area), new(area.AsSpan(2)));
            // An axis whose anchors differ starts with size 0, exactly the span between them; an
            // axis with one anchor point keeps its size.
            for (int axis = 0; axis < 2; axis++) size[axis] = min[axis] == max[axis] ? size[axis] : 0;
        }
        else if (position is not null)
        {
            // A given position replaces the inherited one instead of adding to it.
            origin = default;
        }

        Vector2? authoredPivot = values.TryGetValue("pivot", out string? p)
            ? PointNamed(p) ?? new Vector2(PlainValues.Numbers(p, 2))
            : null;
        pivot = authoredPivot ?? pivot;
        float[] sizes = Open("size", 2, [1, 2]);
        float[] margins = Open("stretch", 4, [1, 2, 4]);
        for (int axis = 0; axis < 2; axis++)
        {
            if (!float.IsNaN(sizes[axis])) size[axis] = sizes[axis];
            // Margins run left, top, right, bottom. Y points up, so the low side of axis 1 is the
            // bottom, margins[3].
            var (low, high) = axis == 0 ? (margins[0], margins[2]) : (margins[3], margins[1]);
            bool pinsLow = !float.IsNaN(low), pinsHigh = !float.IsNaN(high);
            if (!pinsLow && !pinsHigh) continue;

            (min[axis], max[axis]) = (pinsLow ? 0 : 1, pinsHigh ? 1 : 0);
            // Size is relative to the anchor span: margins 10 and 20 give -30, and with pivot 0.5
            // the origin is 10 - 15 = -5. With one margin the pivot moves to that side unless
            // authored, so a lone right margin of 20 gives origin -20.
            if (pinsLow && pinsHigh) size[axis] = -(low + high);
            else if (authoredPivot is null) pivot[axis] = min[axis];
            origin[axis] = pinsLow ? low + size[axis] * pivot[axis] : -high - size[axis] * (1 - pivot[axis]);
        }

        var shift = (position ?? default) + Offset;
        // The rectangle holds only x and y, so depth goes to the node's local position; a zero
        // depth leaves the present one.
        if (shift.Z != 0) node.LocalPosition = node.LocalPosition with { Z = shift.Z };
        rect.Set(min, max, pivot, size, origin + shift.XY());
    }

    /// <summary>
    /// A missing attribute reads as "*", so its places become NaN, the mark for "not given".
    /// </summary>
    private float[] Open(string attribute, int count, int[] allowedCounts) =>
        PlainValues.Spread(PlainValues.OpenNumbers(values.GetValueOrDefault(attribute, "*"), allowedCounts), count);

    /// <summary>
    /// Null means the text does not start with a lower-case letter and should be read as numbers;
    /// an unknown word is an error.
    /// </summary>
    private static Vector2? PointNamed(string name) => name switch
    {
        "top-left" => new(0, 1),
        "top" => new(0.5f, 1),
        "top-right" => new(1, 1),
        "left" => new(0, 0.5f),
        "center" => new(0.5f, 0.5f),
        "right" => new(1, 0.5f),
        "bottom-left" => new(0, 0),
        "bottom" => new(0.5f, 0),
        "bottom-right" => new(1, 0),
        [>= 'a' and <= 'z', ..] =>
            throw new FormatException($"'{name}' is none of center, left, right, top, bottom, top-left, ..."),
        _ => null,
    };
}
