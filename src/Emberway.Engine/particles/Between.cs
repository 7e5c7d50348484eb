using System.Globalization;

namespace Emberway.Engine.Particles;

/// <summary>A number drawn by chance between two ends. Content writes "0.3..0.5", or one number for a fixed value.</summary>
public readonly record struct Between(float Min, float Max)
{
    public static implicit operator Between(float value) => new(value, value);

    public static Between Parse(string text)
    {
        float[] ends = Array.ConvertAll(text.Split("..", 2), end => float.Parse(end, CultureInfo.InvariantCulture));
        return new Between(ends[0], ends[^1]);
    }

    /// <param name="share">From 0 to 1.</param>
    public float At(float share) => Min + (Max - Min) * share;
}
