using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Emberway.Desktop;

/// <summary>Plays the engine's mix on the sound device.</summary>
public sealed unsafe class Speaker : IDisposable
{
    private const int Channels = 2;

    private static readonly SoundOutput mix = new();

    private readonly AudioStream stream = Raylib.LoadAudioStream(SoundOutput.SampleRate, sizeof(float) * 8, Channels);

    private Speaker()
    {
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
    }

    public SoundOutput Output => mix;

    /// <summary>Null when there is no sound device.</summary>
    public static Speaker? TryOpen()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new Speaker();
        Log.Info("[Sound] There is no sound device; playing silently");
        return null;
    }

    public void SetPaused(bool paused)
    {
        if (paused) Raylib.PauseAudioStream(stream);
        else Raylib.ResumeAudioStream(stream);
    }

    public void Dispose()
    {
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* samples, uint frames) => mix.Read(new Span<float>(samples, (int)frames * Channels));
}
