/*
 * Filters one sample per call: each output runs Advance, which moves the two stored states on,
 * while Tune replaces only the coefficients, so a sweep continues without a restart.
 */
namespace Emberway.Packer.Sounds;

using Emberway.Engine.Audio;

/// <summary>A two-pole state-variable filter, which stays stable while it is retuned. Use one of its outputs only.</summary>
public struct Filter
{
    private float g, damping, scale, bandState, lowState;

    public Filter(float hertz, float q = 0.7f) => Tune(hertz, q);

    public void Tune(float hertz, float q)
    {
        // The cap keeps the tangent short of its pole at a half; at 0.45, g is about 6.3.
        g = MathF.Tan(MathF.PI * MathF.Min(hertz / SoundCodec.SampleRate, 0.45f));
        damping = 1 / q;
        scale = 1 / (1 + g * (g + damping));
    }

    public float Low(float input) => Advance(input).Low;

    public float Band(float input) => Advance(input).Band;

    public float High(float input)
    {
        var (low, band) = Advance(input);
        return input - band - low;
    }

    private (float Low, float Band) Advance(float input)
    {
        float band = scale * (bandState + g * (input - lowState)), low = lowState + g * band;
        bandState = 2 * band - bandState;
        lowState = 2 * low - lowState;
        // Damping brings the band's peak to 1 whatever q is.
        return (low, band * damping);
    }
}
