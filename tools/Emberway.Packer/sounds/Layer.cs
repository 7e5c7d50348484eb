namespace Emberway.Packer.Sounds;

using Emberway.Core.Maths;
using Emberway.Engine.Audio;

public enum Wave { Sine, Triangle, Square, Saw, Noise }

/// <summary>One oscillator of a voice, with its envelope and filters. Times are seconds, intervals semitones.</summary>
public sealed class Layer(Wave wave, ScriptLine line)
{
    private const int Rate = SoundCodec.SampleRate;

    /// <summary>Pitch, filters and envelope move slowly enough to be worked out once for this many samples.</summary>
    private const int ControlFrames = 16;

    private readonly float ratio = line.Number("ratio", 1), gain = line.Number("gain", 1);
    private readonly float attack = line.Number("attack", 0.004f), release = line.Number("release", 0.05f);
    private readonly float decay = line.Number("decay", float.PositiveInfinity);
    private readonly float bend = line.Number("bend", 0), settle = line.Number("settle", 0.03f);
    private readonly float vibrato =
        line.Number("vibrato", 0), tremolo = line.Number("tremolo", 0), wobble = line.Number("wobble", 5);
    private readonly float fm =
        line.Number("fm", 0), fmRatio = line.Number("fm-ratio", 1), fmDecay = line.Number("fm-decay", 0.2f);
    private readonly float lowpass =
        line.Number("lowpass", 0), formant = line.Number("formant", 0), sweep = line.Number("sweep", 0);
    private readonly float q = line.Number("q", 1);

    /// <summary>How many samples a note held for so long sounds.</summary>
    public int FramesFor(float held) => (int)(MathF.Min(held + release, attack + decay * 8) * Rate);

    /// <summary>Adds a note that glides between two pitches (MIDI numbers) while it is held.</summary>
    public void Render(Span<float> into, float pitch, float endPitch, float held, Random chance)
    {
        Filter band = default, colour = default, soften = default;
        float phase = 0, fmPhase = 0;
        int frames = FramesFor(held);
        for (int start = 0; start < frames; start += ControlFrames)
        {
            float t = start / (float)Rate, progress = MathF.Min(1, t / held);
            float hertz = ratio * Hertz(float.Lerp(pitch, endPitch, progress) + Drift(t));
            float step = hertz / Rate, depth = fm * MathF.Exp(-t / fmDecay), opening = MathF.Pow(2, sweep * progress / 12);
            float level = Level(t, held), slope = (Level(t + ControlFrames / (float)Rate, held) - level) / ControlFrames;
            if (wave == Wave.Noise) band.Tune(hertz, q);
            else if (step > 0.45f) continue; // would fold back as a false tone

            // A narrow or low band lets little of the noise through; this makes every band as loud as a sine.
            float noiseGain = MathF.Sqrt(q / step) * 0.6f;
            if (formant > 0) colour.Tune(formant * opening, q);
            if (lowpass > 0) soften.Tune(lowpass * opening, 0.7f);
            for (int i = start; i < Math.Min(frames, start + ControlFrames); i++, level += slope)
            {
                float sample = wave == Wave.Noise
                    ? band.Band(chance.NextSingle() * 2 - 1) * noiseGain
                    : Oscillate(depth == 0 ? phase : Turn(phase + depth * MathF.Sin(MathF.Tau * fmPhase) / MathF.Tau), step);
                if (formant > 0) sample = colour.Band(sample) * 2;
                if (lowpass > 0) sample = soften.Low(sample);
                into[i] += sample * level;
                phase = Turn(phase + step);
                fmPhase = Turn(fmPhase + step * fmRatio);
            }
        }
    }

    private float Drift(float t) => bend * MathF.Exp(-t / settle) + vibrato * MathF.Sin(MathF.Tau * wobble * t);

    private float Level(float t, float held) =>
        gain * Maths.SmoothStep(t / attack) * MathF.Exp(-t / decay) * (1 - Maths.SmoothStep((t - held) / release))
        * (1 - tremolo * (0.5f - 0.5f * MathF.Cos(MathF.Tau * wobble * t)));

    private float Oscillate(float phase, float step) => wave switch
    {
        Wave.Sine => MathF.Sin(MathF.Tau * phase),
        Wave.Triangle => 4 * MathF.Abs(Turn(phase + 0.75f) - 0.5f) - 1,
        Wave.Square => (Saw(phase, step) - Saw(Turn(phase + 0.5f), step)) * 0.7f,
        _ => Saw(phase, step),
    };

    /// <summary>The jump is rounded over two samples, which keeps high notes from aliasing.</summary>
    private static float Saw(float phase, float step)
    {
        float after = 1 - phase / step, before = 1 - (1 - phase) / step;
        return 2 * phase - 1 + (after > 0 ? after * after : before > 0 ? -before * before : 0);
    }

    private static float Turn(float phase) => phase - MathF.Floor(phase);

    private static float Hertz(float pitch) => 440 * MathF.Pow(2, (pitch - 69) / 12);
}
