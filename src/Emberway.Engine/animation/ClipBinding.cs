/*
 * Applies the curve values of an Animator to one property of one node. The node is looked up once,
 * at construction. Write then sets most properties through Exchange, which hands back what stood
 * there, and the first such value is kept for Restore. Positions are moved by differences instead,
 * so only the offset is tracked.
 */
namespace Emberway.Engine.Animation;

using Emberway.Core.Assets;
using Emberway.Core.Maths;
using Emberway.Engine.Nodes;
using Emberway.Engine.UI;
using Emberway.Engine.World;

/// <summary>Writes one animated property to its node, and can undo that.</summary>
internal sealed class ClipBinding
{
    private readonly Node? node;
    private readonly NodeProperty property;

    // What stood there before the first write; for a position, how far the clips have moved it.
    private float? original;
    private float offset;

    public ClipBinding(Node owner, ClipTarget target)
    {
        node = target.Path == "." ? owner : owner.Find(target.Path) ?? owner.FindBelow(target.Path);
        property = target.Property;
        // A missing node is logged, not thrown, so the animator's other bindings still get made.
        if (node is null) Log.Warning($"[Animator] {owner.Path} has no node '{target.Path}'");
    }

    public void Write(float value)
    {
        if (!node.IsAlive()) return;
        // X, Y and Z must stay first in NodeProperty, as their numbers also pick the vector
        // element. With an offset of 2, writing 5 moves the node by 3.
        if (property <= NodeProperty.Z)
        {
            // An offset, so that one clip serves nodes anywhere and code may move them meanwhile.
            node.LocalPosition += Vector3.Zero.WithElement((int)property, value - offset);
            (original, offset) = (0, value);
            return;
        }
        float before = Exchange(node, value);
        // Only the first value is kept; a later one would already be animated.
        original ??= before;
    }

    public void Restore()
    {
        // A position's original is 0, so an offset of 5 is taken back by moving -5.
        if (original is { } value) Write(value);
        original = null;
    }

    private float Exchange(Node target, float value)
    {
        float before = 0;
        switch (property)
        {
            case NodeProperty.Rotation:
                var angles = target.LocalAngles;
                (before, target.LocalAngles) = (angles.Z, angles with { Z = value });
                break;
            case NodeProperty.ScaleX or NodeProperty.ScaleY:
                int axis = property - NodeProperty.ScaleX;
                (before, target.LocalScale) = (target.LocalScale[axis], target.LocalScale.WithElement(axis, value));
                break;
            case NodeProperty.Active:
                before = target.Active ? 1 : 0;
                target.SetActive(value > 0.5f);
                break;
            case NodeProperty.Fill when target.Get<Image>() is { } image:
                (before, image.Amount) = (image.Amount, value);
                break;
            // Must stay above the colour cases, whose range includes Alpha, so that a Fader takes
            // precedence.
            case NodeProperty.Alpha when target.Get<Fader>() is { } fader:
                (before, fader.Alpha) = (fader.Alpha, value);
                break;
            case >= NodeProperty.Red and <= NodeProperty.Alpha when target.Get<Graphic>() is { } graphic:
                graphic.Color = WithChannel(graphic.Color, value, out before);
                break;
            case >= NodeProperty.Red and <= NodeProperty.Alpha when target.Get<Visual>() is { } visual:
                visual.Color = WithChannel(visual.Color, value, out before);
                break;
        }
        // Without a matching component nothing changes and this is 0.
        return before;
    }

    private Color WithChannel(Color color, float value, out float before)
    {
        Span<float> channels = [color.R, color.G, color.B, color.A];
        // Needs Red, Green, Blue and Alpha in this order: Blue gives index 2.
        before = channels[property - NodeProperty.Red];
        channels[property - NodeProperty.Red] = value;
        return new Color(channels[0], channels[1], channels[2], channels[3]);
    }
}
