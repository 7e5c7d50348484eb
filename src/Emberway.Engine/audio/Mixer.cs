namespace Emberway.Engine.Audio;

using Emberway.Core.Assets;
using Emberway.Engine.App;
using Emberway.Engine.Nodes;

/// <summary>
/// Named levels in dB, all 0 until set. They are kept by the mixer's name for the whole run,
/// so a mixer that is unloaded and read again is still the same one.
/// </summary>
public sealed class Mixer : DataAsset
{
    /// <summary>At or below this level nothing is heard.</summary>
    public const float Silent = -80;

    private static readonly Dictionary<(string Mixer, string Parameter), float> levels = [];

    /// <summary>The parameter that acts on everything played through this mixer.</summary>
    public string Master = "";

    public float this[string parameter]
    {
        get => levels.GetValueOrDefault((Name, parameter));
        set => levels[(Name, parameter)] = value;
    }

    internal float GainOf(string channel) => Gain(this[Master]) * Gain(this[channel]);

    private static float Gain(float decibels) => decibels > Silent ? MathF.Pow(10, MathF.Min(decibels, 20) / 20) : 0;

    [StartupHook]
    private static void Reset() => levels.Clear();
}

/// <summary>Sends every <see cref="SoundSource"/> at or below its node through a mixer.</summary>
public sealed class SoundRoute : Component
{
    public Mixer? Mixer;
}
