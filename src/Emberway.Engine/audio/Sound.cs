namespace Emberway.Engine.Audio;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Routines;

public enum SoundState { Unloaded, Loading, Loaded, Failed }

/// <summary>An effect or a piece of music, held in the form of <see cref="SoundCodec"/>.</summary>
public sealed class Sound : Asset
{
    private readonly IOperation? arrival;
    private long? requestedInFrame;

    /// <param name="arrival">What a load has to wait for besides the next frame, if anything.</param>
    public Sound(byte[] stored, IOperation? arrival = null)
    {
        this.arrival = arrival;
        if (SoundCodec.TryReadHeader(stored, out _, out int frames))
            (Stored, Seconds) = (stored, frames / (double)SoundCodec.SampleRate);
    }

    public double Seconds { get; }

    public SoundState State =>
        requestedInFrame is null ? SoundState.Unloaded
        : requestedInFrame == Clock.Frame || arrival is { IsDone: false } ? SoundState.Loading
        : Stored is null ? SoundState.Failed
        : SoundState.Loaded;

    /// <summary>Null when the bytes are no sound.</summary>
    internal byte[]? Stored { get; private set; }

    /// <summary>Starts loading, if it is unloaded.</summary>
    public void Load() => requestedInFrame ??= Clock.Frame;

    public void Unload() => requestedInFrame = null;

    protected override void OnDestroy() => Stored = null;
}
