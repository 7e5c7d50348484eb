namespace Emberway.Packer.Sounds;

using Emberway.Core.Maths;
using Emberway.Engine.Audio;

/// <summary>A voice playing a list of notes from beat <paramref name="Start"/>. Pan runs from -1 (left) to 1.</summary>
public sealed record Track(Layer[] Voice, List<Chord> Chords, float Start, float Gain, float Pan, float Shift);

/// <summary>
/// All that makes up one effect or piece of music, and its synthesis. The same score always gives the same samples.
/// </summary>
public sealed record Score
{
    private const int Rate = SoundCodec.SampleRate;
    private const float Silence = 0.0015f;

    public string Name { get; init; } = "";
    public Track[] Tracks { get; init; } = [];

    /// <summary>Beats a minute. At the default a beat is a second, which suits effects.</summary>
    public float Tempo { get; init; } = 60;

    /// <summary>Semitones by which everything is transposed.</summary>
    public float Shift { get; init; }

    /// <summary>The length of a loop in beats; 0 for a sound that ends.</summary>
    public float LoopBeats { get; init; }

    /// <summary>Music is in stereo, stands in a larger room, and has its loudness measured over a longer stretch.</summary>
    public bool IsMusic { get; init; }

    public float Decibels { get; init; } = -21;
    public float Room { get; init; }

    public float LoudnessSeconds => IsMusic ? 3 : 0.2f;
    private float RoomSeconds => IsMusic ? 1.9f : 0.7f;

    /// <summary>The samples, by channel.</summary>
    public float[][] Render()
    {
        var channels = MixTracks();
        if (Room > 0) Reverb.Apply(channels, Room, RoomSeconds);
        foreach (float[] channel in channels) RemoveRumble(channel);
        if (LoopBeats > 0) channels = [.. channels.Select(FoldIntoLoop)];
        Loudness.Set(channels, Decibels, LoudnessSeconds);
        return LoopBeats > 0 ? channels : TrimEnd(channels);
    }

    private float[][] MixTracks()
    {
        var chance = new Random(StableHash.Of(Name));
        var notes = Tracks.SelectMany(track => NotesOf(track, chance)).ToList();
        int frames = notes.Max(note => note.Frame + note.Samples.Length) + (int)(RoomSeconds * Rate);
        float[][] channels = IsMusic ? [new float[frames], new float[frames]] : [new float[frames]];
        foreach (var (frame, samples, gain, pan) in notes)
            for (int side = 0; side < channels.Length; side++)
                Add(channels[side].AsSpan(frame), samples, gain * MathF.Sqrt(1 + (side == 0 ? -pan : pan)));
        return channels;
    }

    private IEnumerable<(int Frame, float[] Samples, float Gain, float Pan)> NotesOf(Track track, Random chance)
    {
        // Music repeats a few dozen distinct notes thousands of times.
        Dictionary<(float, float, float), float[]> rendered = [];
        double beat = track.Start;
        foreach (var chord in track.Chords)
        {
            foreach (float pitch in chord.Pitches)
            {
                var key = (pitch, chord.Glide, chord.Beats);
                if (!rendered.TryGetValue(key, out var samples))
                    rendered[key] = samples = RenderNote(track, pitch, chord, chance);

                // No player strikes two notes exactly alike.
                float touch = IsMusic ? 0.88f + 0.12f * chance.NextSingle() : 1;
                yield return (FrameOf(beat), samples, track.Gain * chord.Force * touch, track.Pan);
            }
            beat += chord.Beats;
        }
    }

    private float[] RenderNote(Track track, float pitch, Chord chord, Random chance)
    {
        float held = chord.Beats * 60 / Tempo;
        pitch += track.Shift + Shift;
        var samples = new float[track.Voice.Max(layer => layer.FramesFor(held))];
        foreach (var layer in track.Voice) layer.Render(samples, pitch, pitch + chord.Glide, held, chance);
        return samples;
    }

    private int FrameOf(double beat) => (int)Math.Round(beat * 60 / Tempo * Rate);

    /// <summary>What rings on past the end is laid over the start, so the seam is like any other moment.</summary>
    private float[] FoldIntoLoop(float[] channel)
    {
        var loop = new float[FrameOf(LoopBeats)];
        for (int i = 0; i < channel.Length; i++) loop[i % loop.Length] += channel[i];
        return loop;
    }

    private static void RemoveRumble(float[] channel)
    {
        var filter = new Filter(35);
        for (int i = 0; i < channel.Length; i++) channel[i] = filter.High(channel[i]);
    }

    private static float[][] TrimEnd(float[][] channels)
    {
        const int fadeFrames = Rate / 100;
        int end = fadeFrames + channels.Max(channel => Array.FindLastIndex(channel, sample => MathF.Abs(sample) > Silence));
        foreach (float[] channel in channels)
            for (int i = 0; i < fadeFrames; i++) channel[end - 1 - i] *= i / (float)fadeFrames;
        return [.. channels.Select(channel => channel[..end])];
    }

    private static void Add(Span<float> into, ReadOnlySpan<float> samples, float gain)
    {
        int i = 0;
        for (; i <= samples.Length - Vector<float>.Count; i += Vector<float>.Count)
            (new Vector<float>(into[i..]) + new Vector<float>(samples[i..]) * gain).CopyTo(into[i..]);
        for (; i < samples.Length; i++) into[i] += samples[i] * gain;
    }
}
