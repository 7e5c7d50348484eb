namespace Emberway.Engine.Audio;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>
/// Plays a sound. Whether it is playing is reckoned from <see cref="Clock.RealTime"/>, never asked of a device,
/// so the game runs the same with and without one. Disabling it stops it.
/// </summary>
public sealed class SoundSource : Component
{
    public Sound? Sound;
    public float Volume = 1;
    public bool Muted;

    /// <summary>Whether it starts by itself whenever it is enabled.</summary>
    public bool AutoPlay;

    /// <summary>The parameter of the mixer above it (see <see cref="SoundRoute"/>) that it obeys besides the master.</summary>
    public string Channel = "";

    private double length, position, positionTime, overlaysEnd;

    [Authored]
    public bool Loop
    {
        get;
        set
        {
            Settle();
            field = value;
        }
    }

    /// <summary>The speed of playing, and with it the pitch.</summary>
    [Authored]
    public float Pitch
    {
        get;
        set
        {
            Settle();
            field = Math.Clamp(value, 0.01f, 8);
        }
    } = 1;

    public bool IsPlaying => Clock.RealTime < overlaysEnd || (length > 0 && (Loop || Position < length));

    /// <summary>The factor on its samples, with mute, mixer and listener counted in.</summary>
    public float Gain => Muted ? 0 : Volume * Audio.Volume * (Node.GetAbove<SoundRoute>()?.Mixer?.GainOf(Channel) ?? 1);

    private double Position => position + (Clock.RealTime - positionTime) * Pitch;

    /// <summary>Plays from the beginning, in place of what it was playing.</summary>
    public void Play()
    {
        Stop();
        if (Begin(Sound, overlay: false)) (length, position, positionTime) = (Sound!.Seconds, 0, Clock.RealTime);
    }

    /// <summary>Plays a sound, by default its own, once over whatever it is playing.</summary>
    public void PlayOver(Sound? sound = null)
    {
        sound ??= Sound;
        if (Begin(sound, overlay: true)) overlaysEnd = Math.Max(overlaysEnd, Clock.RealTime + sound!.Seconds / Pitch);
    }

    public void Stop()
    {
        length = overlaysEnd = 0;
        App.Host.Sound?.Stop(this);
    }

    protected override void OnEnable()
    {
        if (AutoPlay) Play();
    }

    protected override void OnDisable() => Stop();

    private bool Begin(Sound? sound, bool overlay)
    {
        if (!IsActiveAndEnabled || sound?.Stored is not { } stored) return false;
        sound.Load();
        App.Host.SoundBegun?.Invoke(sound);

        // Back from the background, each frame also plays through a part of the time away, in steps that take no real
        // time: what they start goes to the device only if it loops, or every shot and hit of those minutes would come
        // out within seconds, as a din. It still counts as playing. The frame's own step is heard as any other.
        if (!Clock.PlaysTimeAway || (Loop && !overlay)) App.Host.Sound?.Start(this, stored, overlay);
        return true;
    }

    /// <summary>Books the time played so far, before the rule for the rest changes.</summary>
    private void Settle()
    {
        if (length == 0) return;
        (position, positionTime) = (Loop ? Position % length : Position, Clock.RealTime);
        if (position >= length) length = 0;
    }
}
