namespace Emberway.Packer.Sounds;

using Emberway.Engine.Audio;

/// <summary>A room: eight delay lines that feed each other and lose their treble as they go.</summary>
public static class Reverb
{
    private static readonly int[] Delays = [743, 941, 1153, 1327, 1559, 1801, 2039, 2311];

    /// <summary>Adds the room's answer, which fades by 60 dB in <paramref name="seconds"/>, to the channels.</summary>
    public static void Apply(float[][] channels, float amount, float seconds)
    {
        float[][] lines = [.. Delays.Select(length => new float[length])];
        float[] feedback = [.. Delays.Select(length => MathF.Pow(0.001f, length / (seconds * SoundCodec.SampleRate)))];
        var echoes = new float[Delays.Length];
        var heads = new int[Delays.Length];
        var rumble = new Filter(220);
        for (int frame = 0; frame < channels[0].Length; frame++)
        {
            float input = rumble.High((channels[0][frame] + channels[^1][frame]) / 2), sum = 0;
            for (int i = 0; i < lines.Length; i++)
                sum += echoes[i] = float.Lerp(echoes[i], lines[i][heads[i]] * feedback[i], 0.7f);
            for (int i = 0; i < lines.Length; i++)
            {
                lines[i][heads[i]] = (i % 3 == 0 ? -input : input) + echoes[(i + 3) % lines.Length] - sum * 2 / lines.Length;
                if (++heads[i] == Delays[i]) heads[i] = 0;
                channels[i % channels.Length][frame] += echoes[i] * amount * 0.25f * channels.Length;
            }
        }
    }
}
