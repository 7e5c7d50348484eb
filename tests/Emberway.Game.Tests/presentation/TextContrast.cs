namespace Emberway.Game.Tests.Presentation;

using Emberway.Core.Maths;

/// <summary>The contrast between a text's colour and what lies behind it, reckoned from their relative luminances.</summary>
public static class TextContrast
{
    /// <summary>From 1 (the same) to 21 (black on white); 4.5 is what a text of a body's size needs to read.</summary>
    public static float Between(Color a, Color b)
    {
        static float Luminance(Color c)
        {
            var linear = c.GammaToLinear();
            return (0.2126f * linear.R) + (0.7152f * linear.G) + (0.0722f * linear.B);
        }
        var (light, dark) = (MathF.Max(Luminance(a), Luminance(b)), MathF.Min(Luminance(a), Luminance(b)));
        return (light + 0.05f) / (dark + 0.05f);
    }
}
