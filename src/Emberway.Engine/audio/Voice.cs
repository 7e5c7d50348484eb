namespace Emberway.Engine.Audio;

using Emberway.Core.Maths;

/// <summary>One sound on its way to the device: unpacked a block at a time, resampled, and faded where it would click.</summary>
internal sealed class Voice
{
    /// <summary>A full change of gain is spread over 8 ms.</summary>
    private const float GainStep = 1 / (0.008f * SoundOutput.SampleRate);

    private readonly float[] left = new float[SoundCodec.BlockFrames], right = new float[SoundCodec.BlockFrames];
    private byte[]? stored;
    private int channels, frames, nextFrame;
    private bool overlay, loop;
    private float gain, wantedGain, speed, fraction;

    /// <summary>The last four frames read; the output lies between the middle two.</summary>
    private Vector2 a, b, c, d;

    /// <summary>Null once the voice is free or fading out.</summary>
    public SoundSource? Source { get; private set; }

    public bool IsFree => stored is null;

    /// <summary>It stays silent until <see cref="Follow"/>, by when the frame has settled every volume.</summary>
    public void Begin(SoundSource source, byte[] sound, bool isOverlay)
    {
        SoundCodec.TryReadHeader(sound, out channels, out frames);
        (Source, stored, overlay) = (source, sound, isOverlay);
        nextFrame = 0;
        gain = speed = fraction = 0;
        a = b = c = d = Vector2.Zero;
    }

    public void Release()
    {
        (Source, wantedGain) = (null, 0);
        if (gain == 0 || nextFrame == 0) stored = null;
    }

    public void Follow()
    {
        if (Source is null) return;
        wantedGain = Source.Gain;
        if (speed == 0) gain = wantedGain;
        speed = Source.Pitch * SoundCodec.SampleRate / SoundOutput.SampleRate;
        loop = Source.Loop && !overlay;
    }

    public void MixInto(Span<float> stereo)
    {
        for (int i = 0; i + 1 < stereo.Length && stored is not null && speed > 0; i += 2)
        {
            for (fraction += speed; fraction >= 1; fraction--) (a, b, c, d) = (b, c, d, ReadFrame());
            gain = Maths.MoveTowards(gain, wantedGain, GainStep);
            var frame = gain * Between(fraction);
            stereo[i] += frame.X;
            stereo[i + 1] += frame.Y;
            if (Source is null && gain == 0) stored = null;
        }
    }

    private Vector2 Between(float t) => b + 0.5f * t * (c - a + t * (2 * a - 5 * b + 4 * c - d + t * (3 * (b - c) + d - a)));

    private Vector2 ReadFrame()
    {
        if (nextFrame == frames && loop) nextFrame = 0;
        if (nextFrame == frames)
        {
            (Source, stored) = (null, null);
            return Vector2.Zero;
        }

        var (block, index) = Math.DivRem(nextFrame++, SoundCodec.BlockFrames);
        if (index == 0) SoundCodec.DecodeBlock(stored, block, 0, left);
        if (index == 0 && channels == 2) SoundCodec.DecodeBlock(stored, block, 1, right);
        return new Vector2(left[index], channels == 2 ? right[index] : left[index]);
    }
}
