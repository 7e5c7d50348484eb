namespace Emberway.Engine.Audio;

/// <summary>Mixes what the sources play into the samples that a device asks for, on whichever thread it asks.</summary>
public sealed class SoundOutput
{
    public const int SampleRate = 44100;

    /// <summary>Up to this level the mix is untouched; above, it bends towards 1 instead of clipping.</summary>
    private const float Knee = 0.7f;

    private readonly Lock gate = new();
    private readonly Voice[] voices = [.. Enumerable.Range(0, 48).Select(_ => new Voice())];

    /// <summary>Fills the buffer with the next samples, left and right in turn.</summary>
    public void Read(Span<float> stereo)
    {
        stereo.Clear();
        lock (gate)
        {
            foreach (var voice in voices) voice.MixInto(stereo);
        }
        foreach (ref float sample in stereo)
            if (MathF.Abs(sample) > Knee)
                sample = MathF.CopySign(Knee + (1 - Knee) * MathF.Tanh((MathF.Abs(sample) - Knee) / (1 - Knee)), sample);
    }

    /// <summary>With every voice busy the sound is dropped; nobody would pick it out anyway.</summary>
    internal void Start(SoundSource source, byte[] stored, bool overlay)
    {
        lock (gate) Array.Find(voices, static voice => voice.IsFree)?.Begin(source, stored, overlay);
    }

    internal void Stop(SoundSource source)
    {
        lock (gate)
        {
            foreach (var voice in voices)
                if (voice.Source == source) voice.Release();
        }
    }

    internal void StopAll()
    {
        lock (gate) Array.ForEach(voices, static voice => voice.Release());
    }

    /// <summary>Copies each source's settings to its voices, so that the device's thread never touches a node.</summary>
    internal void FollowSources()
    {
        lock (gate) Array.ForEach(voices, static voice => voice.Follow());
    }
}
