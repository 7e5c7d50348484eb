using System.Buffers.Binary;

namespace Emberway.Engine.Audio;

/// <summary>
/// The stored form of a sound, about 4.4 bits a sample. Each sample is predicted from the two before it and only the
/// error is kept. Blocks stand alone, so a sound plays straight from these bytes and is never unpacked whole.
/// </summary>
/// <remarks>
/// Header: channels (1 byte), frames (4). Then blocks, channel by channel: the two samples before the block (2 bytes
/// each) and runs of 32 samples, each a byte for predictor and step followed by the errors, two to a byte.
/// </remarks>
public static class SoundCodec
{
    public const int SampleRate = 32000;
    public const int BlockFrames = 256;

    private const int HeaderBytes = 5;
    private const int RunFrames = 32;
    private const int RunBytes = 1 + RunFrames / 2;
    private const int BlockBytes = 4 + BlockFrames / RunFrames * RunBytes;

    /// <summary>Weights of the last two samples, in 64ths: from noise to low pure tones.</summary>
    private static readonly (int Last, int Before)[] Predictors =
        [(0, 0), (58, 0), (70, -40), (92, -56), (104, -48), (112, -60), (121, -60), (126, -63)];

    private static readonly int[] Steps = [.. Enumerable.Range(0, 32).Select(i => i + (int)Math.Pow(1.33, i))];

    /// <summary>Packs one or two equally long channels of samples in -1..1.</summary>
    public static byte[] Encode(params float[][] channels)
    {
        int frames = channels[0].Length;
        var stored = new byte[SizeOf(channels.Length, frames)];
        stored[0] = (byte)channels.Length;
        BinaryPrimitives.WriteInt32LittleEndian(stored.AsSpan(1), frames);
        for (int channel = 0; channel < channels.Length; channel++) EncodeChannel(channels[channel], channel, stored);
        return stored;
    }

    /// <summary>False unless the bytes are exactly as long as their header says.</summary>
    public static bool TryReadHeader(ReadOnlySpan<byte> stored, out int channels, out int frames)
    {
        (channels, frames) =
            stored.Length < HeaderBytes ? (0, 0) : (stored[0], BinaryPrimitives.ReadInt32LittleEndian(stored[1..]));
        return channels is 1 or 2 && frames > 0 && stored.Length == SizeOf(channels, frames);
    }

    /// <summary>Unpacks <see cref="BlockFrames"/> samples of one channel.</summary>
    public static void DecodeBlock(ReadOnlySpan<byte> stored, int block, int channel, Span<float> samples)
    {
        var bytes = stored.Slice(OffsetOf(stored[0], block, channel), BlockBytes);
        int last = BinaryPrimitives.ReadInt16LittleEndian(bytes), before = BinaryPrimitives.ReadInt16LittleEndian(bytes[2..]);
        for (int i = 0; i < BlockFrames; i++)
        {
            int run = 4 + i / RunFrames * RunBytes;
            int error = (bytes[run + 1 + i % RunFrames / 2] >> i % 2 * 4 & 15) - 8;
            (last, before) = (Restore(Predict(bytes[run] >> 5, last, before), error, Steps[bytes[run] & 31]), last);
            samples[i] = last / 32768f;
        }
    }

    private static void EncodeChannel(float[] samples, int channel, byte[] stored)
    {
        Span<int> run = stackalloc int[RunFrames];
        int last = ToWhole(samples[0]), before = last;
        for (int block = 0; block * BlockFrames < samples.Length; block++)
        {
            var bytes = stored.AsSpan(OffsetOf(stored[0], block, channel), BlockBytes);
            BinaryPrimitives.WriteInt16LittleEndian(bytes, (short)last);
            BinaryPrimitives.WriteInt16LittleEndian(bytes[2..], (short)before);
            for (int r = 0; r < BlockFrames / RunFrames; r++)
            {
                // The last block is filled up with the sound's start, which is what follows it in a loop.
                for (int i = 0; i < RunFrames; i++)
                    run[i] = ToWhole(samples[(block * BlockFrames + r * RunFrames + i) % samples.Length]);
                EncodeRun(run, ref last, ref before, bytes.Slice(4 + r * RunBytes, RunBytes));
            }
        }
    }

    private static void EncodeRun(ReadOnlySpan<int> run, ref int last, ref int before, Span<byte> bytes)
    {
        var (predictor, worstError) = BestPredictor(run, last, before);
        int step = 0;
        while (step < Steps.Length - 1 && Steps[step] * 6.5f < worstError) step++;

        bytes[0] = (byte)(predictor << 5 | step);
        for (int i = 0; i < RunFrames; i++)
        {
            int guess = Predict(predictor, last, before);
            int error = Math.Clamp((int)MathF.Round((run[i] - guess) / (float)Steps[step]), -8, 7);
            bytes[1 + i / 2] |= (byte)(error + 8 << i % 2 * 4);
            (last, before) = (Restore(guess, error, Steps[step]), last);
        }
    }

    private static (int Predictor, int WorstError) BestPredictor(ReadOnlySpan<int> run, int last, int before)
    {
        var best = (Predictor: 0, WorstError: int.MaxValue);
        for (int predictor = 0; predictor < Predictors.Length; predictor++)
        {
            int a = last, b = before, worst = 0;
            for (int i = 0; i < RunFrames && worst < best.WorstError; i++)
            {
                worst = Math.Max(worst, Math.Abs(run[i] - Predict(predictor, a, b)));
                (a, b) = (run[i], a);
            }
            if (worst < best.WorstError) best = (predictor, worst);
        }
        return best;
    }

    private static int Predict(int predictor, int last, int before) =>
        (Predictors[predictor].Last * last + Predictors[predictor].Before * before) / 64;

    private static int Restore(int guess, int error, int step) =>
        Math.Clamp(guess + error * step, short.MinValue, short.MaxValue);

    private static int ToWhole(float sample) => (int)MathF.Round(Math.Clamp(sample, -1, 1) * short.MaxValue);

    private static int OffsetOf(int channels, int block, int channel) => HeaderBytes + (block * channels + channel) * BlockBytes;

    private static long SizeOf(int channels, long frames) =>
        HeaderBytes + (frames + BlockFrames - 1) / BlockFrames * channels * BlockBytes;
}
