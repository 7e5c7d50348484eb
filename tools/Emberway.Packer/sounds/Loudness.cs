namespace Emberway.Packer.Sounds;

using Emberway.Engine.Audio;

/// <summary>Measures and sets how loud a sound is to the ear, in dB below full scale.</summary>
public static class Loudness
{
    /// <summary>No sample goes beyond this, whatever loudness was asked for.</summary>
    public const float Ceiling = 0.8f;

    /// <summary>The level of the loudest stretch of so many seconds; deep bass counts less and treble more.</summary>
    public static float Measure(float[][] channels, float seconds)
    {
        var energy = new double[channels[0].Length + 1];
        foreach (float[] channel in channels)
        {
            Filter bass = new(80, 0.5f), treble = new(2000, 0.5f);
            double total = 0;
            for (int i = 0; i < channel.Length; i++)
            {
                float heard = bass.High(channel[i]);
                heard += 0.6f * (heard - treble.Low(heard));
                energy[i + 1] += total += heard * heard;
            }
        }

        int window = (int)(seconds * SoundCodec.SampleRate);
        double loudest = 1e-12;
        for (int end = 1; end < energy.Length; end++)
            loudest = Math.Max(loudest, energy[end] - energy[Math.Max(0, end - window)]);
        return 10 * (float)Math.Log10(loudest / window / channels.Length);
    }

    public static void Set(float[][] channels, float decibels, float seconds)
    {
        float peak = channels.Max(channel => MathF.Max(channel.Max(), -channel.Min()));
        float gain = MathF.Min(MathF.Pow(10, (decibels - Measure(channels, seconds)) / 20), Ceiling / peak);
        foreach (float[] channel in channels)
            for (int i = 0; i < channel.Length; i++) channel[i] *= gain;
    }
}
