/*
 * Checks the sound scripts from both ends: short scripts are read and rendered to prove pitch,
 * length and the line of a fault, and the packed sounds are decoded whole to measure peak,
 * loudness and the join from end to start.
 */
using System.Text;

namespace Emberway.Game.Tests.Content;

using Emberway.Engine.Assets;
using Emberway.Engine.Audio;
using Emberway.Packer.Sounds;
using Emberway.Testing.Scenario;

public sealed class SoundScriptTests
{
    private const int Rate = SoundCodec.SampleRate;

    private static List<Score> Read(string script) =>
        new SoundScript().Read(new ContentFile("", "", "test.sounds", Encoding.UTF8.GetBytes("voice tone\n  sine\n" + script)));

    /// <summary>
    /// Without a tempo a beat lasts a second; at 120, two beats do. The recipe's shift of 5 and the
    /// sound's of 7 add up to 12 semitones, which lifts A3 from 220 to 440 hertz.
    /// </summary>
    [Theory]
    [InlineData("sound a\n  tone A4:1", 440)]
    [InlineData("sound a tempo=120\n  tone Bb4:2", 466)]
    [InlineData("recipe r\n  tone shift=5 A3:1\nsound a from=r shift=7", 440)]
    [InlineData("phrase p A3+A4+A5:1\nsound a\n  tone pick=3. p", 880)]
    public void ANoteHasItsPitchAndLength(string script, int hertz)
    {
        float[] samples = Read(script).Single().Render()[0];
        // A wave rises through zero once a cycle, so the rises within one second of samples give
        // its hertz.
        Assert.InRange(Enumerable.Range(1, Rate).Count(i => samples[i - 1] < 0 && samples[i] >= 0), hertz - 1, hertz + 1);
        Assert.InRange(samples.Length / (double)Rate, 1, 1.1);
    }

    [Theory]
    [InlineData("sound a\n  tune C4", 4, "unknown voice 'tune'")]
    [InlineData("sound a\n  tone gian=2 C4", 4, "unknown option 'gian'")]
    [InlineData("sound a\n  tone H4", 4, "neither a note nor a phrase")]
    [InlineData("phrase p C4:4 |\n  C4:3 |", 4, "a bar is off by -1 beats")]
    [InlineData("music a loop=4\n  tone C4:5", 3, "longer than the loop")]
    [InlineData("sound a\n  tone -:1", 3, "no notes")]
    public void AMistakeNamesItsLine(string script, int line, string problem)
    {
        var fault = Assert.Throws<ContentException>(() => Read(script));
        Assert.Equal(line, fault.Line);
        Assert.Contains(problem, fault.Problem);
    }

    [Fact]
    public void EveryPackedSoundIsEvenUnclippedAndMeetsItsOwnStartWithoutAClick()
    {
        using var game = new Scenario().BootEmpty();
        var sounds = Bundles.Open.Append(Bundles.Builtin).Distinct().SelectMany(bundle => bundle.Files)
            .Where(file => file.Extension == ".sound").ToDictionary(file => file.Name, file => Decode(file.Bytes));

        Assert.True(sounds["music_lobby"].Length >= 60 * Rate);
        Assert.All(sounds, sound =>
        {
            var (name, samples) = sound;
            Assert.InRange(MathF.Max(samples.Max(), -samples.Min()), 0.05f, Loudness.Ceiling + 0.02f);
            Assert.InRange(Loudness.Measure([samples], 0.2f), name == "sfx_walk" ? -36 : -28, -13);
            // The last two samples are drawn on in a straight line to foretell the next, which the
            // first must meet: after 0.010 and 0.012 comes 0.014, so it may lie between 0.009 and
            // 0.019.
            Assert.InRange(samples[0] - (2 * samples[^1] - samples[^2]), -0.005f, 0.005f);
        });
    }

    private static float[] Decode(byte[] stored)
    {
        Assert.True(SoundCodec.TryReadHeader(stored, out _, out int frames));
        // The spare block gives the last, perhaps partly filled, block room to decode whole; the
        // slice at the end cuts the surplus off.
        var samples = new float[frames + SoundCodec.BlockFrames];
        for (int start = 0; start < frames; start += SoundCodec.BlockFrames)
            SoundCodec.DecodeBlock(stored, start / SoundCodec.BlockFrames, 0, samples.AsSpan(start));
        return samples[..frames];
    }
}
