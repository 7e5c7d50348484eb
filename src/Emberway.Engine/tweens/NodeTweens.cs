namespace Emberway.Engine.Tweens;

using Emberway.Core.Maths;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>Tweens of a node's pose, from where it is when they begin.</summary>
public static class NodeTweens
{
    public static ValueTween TweenPosition(this Node node, Vector3 to, float seconds) =>
        Move(node, to, seconds, static n => n.Position, static (n, a, b, t) => n.Position = Vector3.Lerp(a, b, t));

    public static ValueTween TweenLocalPosition(this Node node, Vector3 to, float seconds) =>
        Move(node, to, seconds, static n => n.LocalPosition, static (n, a, b, t) => n.LocalPosition = Vector3.Lerp(a, b, t));

    public static ValueTween TweenAnchoredPosition(this Node node, Vector2 to, float seconds) =>
        Move(node, to, seconds, static n => n.Rect.AnchoredPosition,
            static (n, a, b, t) => n.Rect.AnchoredPosition = Vector2.Lerp(a, b, t));

    public static ValueTween TweenScale(this Node node, Vector3 to, float seconds) =>
        Move(node, to, seconds, static n => n.LocalScale, static (n, a, b, t) => n.LocalScale = Vector3.Lerp(a, b, t));

    public static ValueTween TweenScale(this Node node, float to, float seconds) => node.TweenScale(new Vector3(to), seconds);

    /// <summary>Turns by the shortest way to local angles in degrees.</summary>
    public static ValueTween TweenRotation(this Node node, Vector3 angles, float seconds) =>
        Move(node, Vectors.FromEuler(angles), seconds,
            static n => n.LocalRotation, static (n, a, b, t) => n.LocalRotation = Quaternion.Slerp(a, b, t));

    /// <summary>Follows a smooth curve through world points, from the first, at an even pace.</summary>
    public static ValueTween TweenPath(this Node node, Vector3[] points, float seconds, int samplesPerSegment = 10)
    {
        var path = new SmoothPath(points, samplesPerSegment);
        return Tweens.Float(0, 1, seconds, t => node.Position = path.At(t)).OwnedBy(node);
    }

    /// <summary>Swells by <paramref name="punch"/> and swings back to the scale that it had.</summary>
    /// <param name="swingsPerSecond">Each swell and each recoil is a swing.</param>
    /// <param name="recoil">How far it swings below its own scale, from 0 to 1.</param>
    public static ValueTween PunchScale(this Node node, Vector3 punch, float seconds, int swingsPerSecond = 10, float recoil = 1)
    {
        int swings = Math.Max(1, (int)(swingsPerSecond * seconds));
        return Move(node, punch, seconds, static n => n.LocalScale, (n, rest, size, t) =>
        {
            float swing = MathF.Sin(t * swings * MathF.PI) * MathF.Min(1, (1 - t) / (1 - 0.5f / swings));
            n.LocalScale = rest + size * (swing < 0 ? swing * recoil : swing);
        }).Eased(Ease.Linear);
    }

    /// <summary>Jolts about its local position in x and y, ever more weakly, and ends where it was.</summary>
    /// <param name="scatter">By how many degrees a jolt may miss the direction opposite to the last.</param>
    public static ValueTween ShakePosition(this Node node, float seconds, float strength, int joltsPerSecond = 10,
        float scatter = 90)
    {
        var jolts = Jolts(seconds, strength, joltsPerSecond, scatter);
        return Move(node, Vector3.Zero, seconds, static n => n.LocalPosition,
            (n, rest, _, t) => n.LocalPosition = rest + Along(jolts, t))
            .Eased(Ease.Linear);
    }

    /// <summary>As <see cref="ShakePosition"/>, for the scale.</summary>
    public static ValueTween ShakeScale(this Node node, float seconds, float strength, int joltsPerSecond = 10,
        float scatter = 90)
    {
        var jolts = Jolts(seconds, strength, joltsPerSecond, scatter);
        return Move(node, Vector3.Zero, seconds, static n => n.LocalScale,
            (n, rest, _, t) => n.LocalScale = rest + Along(jolts, t))
            .Eased(Ease.Linear);
    }

    private static ValueTween Move<T>(Node node, T to, float seconds, Func<Node, T> read, Action<Node, T, T,
        float> write) where T : struct =>
        new ValueTween<Node, T>(node, to, seconds, read, write);

    /// <summary>The offsets that a shake passes through; the first and last are zero.</summary>
    private static Vector3[] Jolts(float seconds, float strength, int perSecond, float scatter)
    {
        int count = Math.Max(2, (int)(perSecond * seconds));
        var offsets = new Vector3[count + 2];
        float angle = Chance.Looks.Range(0f, 360f);
        for (int i = 0; i < count; i++, angle += 180 + Chance.Looks.Range(-scatter, scatter))
        {
            var (sin, cos) = MathF.SinCos(angle * Maths.DegToRad);
            offsets[i + 1] = new Vector3(cos, sin, 0) * strength * (count - i) / count;
        }
        return offsets;
    }

    private static Vector3 Along(Vector3[] offsets, float t)
    {
        float place = t * (offsets.Length - 1);
        int from = Math.Clamp((int)place, 0, offsets.Length - 2);
        return Vector3.Lerp(offsets[from], offsets[from + 1], Maths.SmoothStep(place - from));
    }
}
