/*
 * Pulls the engine's mix into a Raylib stream: once TryOpen has a ready device, the constructor
 * hooks Fill to the stream and starts it, and Raylib then calls Fill from its audio thread
 * whenever it needs samples. SetPaused and Dispose act on the stream, not on the mix.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Emberway.Desktop.Window;

using Emberway.Engine.Audio;

/// <summary>Plays the engine's mix on the sound device.</summary>
public sealed unsafe class Speaker : IDisposable
{
    private const int Channels = 2;

    /// <summary>
    /// Static because Fill, a bare function pointer, gets no instance to read from.
    /// </summary>
    private static readonly SoundOutput mix = new();

    /// <summary>
    /// 32 bits a sample, matching the floats that Fill writes.
    /// </summary>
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
        // Goes before the device is opened, since opening it is what sets off the messages.
        QuietenAlsa();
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

    /// <summary>Left alone, Linux's sound library prints dozens of errors on a computer without a sound card.</summary>
    private static void QuietenAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out nint alsa)) return;
        nint setHandler = NativeLibrary.GetExport(alsa, "snd_lib_error_set_handler");
        ((delegate* unmanaged<delegate* unmanaged<void>, int>)setHandler)(&Ignore);

        // Reads none of the arguments that the library passes, so it declares none.
        [UnmanagedCallersOnly]
        static void Ignore()
        {
        }
    }

    /// <summary>
    /// A frame holds one sample per channel: 512 frames make a span of 1024 floats.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* samples, uint frames) => mix.Read(new Span<float>(samples, (int)frames * Channels));
}
