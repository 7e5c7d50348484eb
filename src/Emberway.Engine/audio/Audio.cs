namespace Emberway.Engine.App;

using Emberway.Engine.Audio;

public sealed partial record Host
{
    /// <summary>What the sound device pulls its samples from. Without one, all behaves the same and nothing is mixed.</summary>
    public SoundOutput? Sound { get; init; }

    /// <summary>Told of every sound that a source begins, heard or not.</summary>
    public Action<Sound>? SoundBegun { get; init; }
}

/// <summary>The listener's end of all sound.</summary>
public static class Audio
{
    /// <summary>Scales everything that is heard, from 0 to 1.</summary>
    public static float Volume { get; set; } = 1;

    [StartupHook]
    private static void Reset()
    {
        Volume = 1;
        if (App.Host.Sound is not { } output) return;
        output.StopAll();
        App.Hook(FramePhase.End, output.FollowSources);
    }
}
