namespace Emberway.Engine.Animation;

/// <summary>How a curve travels from the key before to the key that carries the shape.</summary>
public enum KeyShape
{
    /// <summary>Flows through the keys without overshooting them, resting at both ends and at every turn.</summary>
    Smooth,
    Linear,

    /// <summary>Holds the earlier value, then jumps.</summary>
    Step,

    /// <summary>Starts slowly and arrives at full speed.</summary>
    In,

    /// <summary>Starts at full speed and arrives slowly.</summary>
    Out,

    /// <summary>Overshoots a little and comes back.</summary>
    Back,
}

public readonly record struct CurveKey(float Time, float Value, KeyShape Shape = KeyShape.Smooth);

/// <summary>A number over time. Before its first key and after its last it holds still.</summary>
public sealed class Curve
{
    private readonly CurveKey[] keys;
    private readonly float[] slopes;

    /// <param name="keys">At least one, in rising order of time.</param>
    public Curve(IEnumerable<CurveKey> keys)
    {
        this.keys = [.. keys];
        slopes = new float[this.keys.Length];
        for (int i = 1; i < slopes.Length - 1; i++)
        {
            // The harmonic mean of both sides keeps the curve between its keys.
            float before = Slope(i), after = Slope(i + 1);
            slopes[i] = before * after > 0 ? 2 * before * after / (before + after) : 0;
        }
    }

    public float At(float time)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        // The first key later than the time. Every channel of every skeleton asks each frame, and the keys rise, so halving
        // finds the same key as a walk from the start would.
        int next = 1, end = keys.Length;
        while (next < end)
        {
            int middle = (next + end) >>> 1;
            if (keys[middle].Time <= time) next = middle + 1;
            else end = middle;
        }
        if (next == keys.Length) return keys[^1].Value;

        CurveKey from = keys[next - 1], to = keys[next];
        float span = to.Time - from.Time, t = (time - from.Time) / span, left = 1 - t;
        float share = to.Shape switch
        {
            KeyShape.Smooth => t * t * (3 - 2 * t),
            KeyShape.Linear => t,
            KeyShape.Step => 0,
            KeyShape.In => t * t,
            KeyShape.Out => 1 - left * left,
            _ => 1 + left * left * (1.7f - 2.7f * left),
        };
        float drift = to.Shape == KeyShape.Smooth ? span * t * left * (left * slopes[next - 1] - t * slopes[next]) : 0;
        return from.Value + (to.Value - from.Value) * share + drift;
    }

    /// <summary>The same curve with every value passed through <paramref name="convert"/>.</summary>
    public Curve Map(Func<float, float> convert) => new(keys.Select(key => key with { Value = convert(key.Value) }));

    /// <summary>The same curve, taking <paramref name="factor"/> times as long.</summary>
    public Curve Stretch(float factor) => new(keys.Select(key => key with { Time = key.Time * factor }));

    private float Slope(int key) => (keys[key].Value - keys[key - 1].Value) / (keys[key].Time - keys[key - 1].Time);
}
