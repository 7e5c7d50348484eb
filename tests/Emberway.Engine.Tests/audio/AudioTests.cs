/*
 * Plays a generated tone through the engine's own mixing and checks the samples that come out, so
 * no sound device is needed. The constructor starts the engine with a sound output and puts a
 * source with the encoded tone on a node. Tests that judge what is heard use Listen, which reads
 * samples and then moves the game on by the same time; the others step frames and look at states
 * alone.
 */
namespace Emberway.Engine.Tests.Audio;

using Emberway.Engine.App;
using Emberway.Engine.Audio;
using Emberway.Engine.Nodes;

public sealed class AudioTests : EngineTest
{
    /// <summary>Half a second of 400 Hz at half of full scale: whole waves, so it loops.</summary>
    private static readonly float[] Tone = [.. Enumerable.Range(0, SoundCodec.SampleRate / 2)
        .Select(i => 0.5f * (float)Math.Sin(Math.Tau * 400 * i / SoundCodec.SampleRate))];

    private readonly SoundSource source;

    public AudioTests() : base(new Host { Seed = 1, Sound = new SoundOutput() }) =>
        source = new Node("source").Add(new SoundSource { Sound = new Sound(SoundCodec.Encode(Tone)) });

    /// <summary>Runs the game and the device side by side, and returns the left channel.</summary>
    private static float[] Listen(double seconds)
    {
        var stereo = new float[(int)(seconds * SoundOutput.SampleRate) * 2];
        // A step of no length runs a frame first, so that what the test has just asked for is
        // taken up before the samples are read.
        App.Step(0);
        App.Host.Sound!.Read(stereo);
        App.Step(seconds);
        return [.. stereo.Where((_, i) => i % 2 == 0)];
    }

    [Fact]
    public void TheStoredFormIsSmallAndTrue()
    {
        // The first channel is silent and the second holds the tone, so decoding channel 1 also
        // shows that the two are kept apart.
        byte[] stored = SoundCodec.Encode(new float[Tone.Length], Tone);
        var block = new float[SoundCodec.BlockFrames];
        SoundCodec.DecodeBlock(stored, 7, 1, block);
        Assert.All(block.Index(), sample => Assert.Equal(Tone[7 * block.Length + sample.Index], sample.Item, 0.001f));
        Assert.InRange(stored.Length, 0, Tone.Length * 1.15);
    }

    [Theory]
    [InlineData(0, SoundState.Loaded)]
    [InlineData(1, SoundState.Failed)]
    public void ALoadTakesAFrameAndFailsOnTruncatedBytes(int missing, SoundState outcome)
    {
        var sound = new Sound(SoundCodec.Encode(Tone)[..^missing]);
        Assert.Equal(SoundState.Unloaded, sound.State);
        sound.Load();
        // Load only begins the work; whether the bytes were good is known after the next frame.
        Assert.Equal(SoundState.Loading, sound.State);
        Step();
        Assert.Equal(outcome, sound.State);
    }

    [Fact]
    public void PlayingFollowsRealTimeAndPitchWithoutADevice()
    {
        // Stops game time, which must not stop the sound.
        Clock.Scale = 0;
        source.Play();
        Run(0.3);
        // After 0.3 of the 0.5 seconds, 0.2 are left, which take 0.4 at half pitch: still playing
        // after 0.35 more, over after another 0.1.
        source.Pitch = 0.5f;
        Run(0.35);
        Assert.True(source.IsPlaying);
        Run(0.1);
        // Looping set after the end does not start the sound again.
        source.Loop = true;
        Assert.False(source.IsPlaying);

        source.Play();
        Run(5);
        Assert.True(source.IsPlaying);
        source.Enabled = false;
        source.PlayOver();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void ALoopKeepsItsPitchAndNeitherItsSeamNorItsStopClicks()
    {
        (source.Loop, source.Pitch) = (true, 2);
        source.Play();
        // At pitch 2 the tone is 800 Hz, and 1.0003 seconds hold 800.24 waves, so the stop falls
        // near a peak, where a sudden cut would click.
        float[] heard = Listen(1.0003);
        source.Stop();
        heard = [.. heard, .. Listen(0.1)];

        var pairs = heard.Zip(heard.Skip(1)).ToArray();
        Assert.InRange(pairs.Count(pair => pair is ( <= 0.1f, > 0.1f)), 800, 807);
        // The largest step between neighbouring samples must be the wave's own; a click at the
        // seam or the stop would exceed it.
        Assert.InRange(pairs.Max(pair => MathF.Abs(pair.Second - pair.First)), 0.05f, 0.065f);
        Assert.Equal(0, heard[^100..].Max());
    }

    /// <summary>
    /// Mixer levels are in decibels: -6 is about half, so the tone's peak of 0.5 is halved twice to
    /// 0.125.
    /// </summary>
    [Theory]
    [InlineData(-6, -6, 1, 0.125f)]
    [InlineData(0, Mixer.Silent, 1, 0)]
    [InlineData(0, 0, 0, 0)]
    public void LevelsMultiplyAndOutliveTheirMixer(float master, float music, float listener, float peak)
    {
        // This mixer is gone before the sound plays; the next one of the same name must take over
        // its levels.
        new Mixer { Name = "main", ["Master"] = master, ["Music"] = music, ["Battle"] = Mixer.Silent }.Destroy();
        source.Node.Add<SoundRoute>().Mixer = new Mixer { Name = "main", Master = "Master" };
        source.Channel = "Music";
        source.Play();
        Audio.Volume = listener;
        Assert.Equal(peak, Listen(0.1).Max(), 0.003f);
    }

    [Fact]
    public void WhileTheTimeAwayIsPlayedThroughOnlyALoopIsHeard()
    {
        var loop = new Node("loop").Add(new SoundSource { Sound = source.Sound, Loop = true, Volume = 0.5f });
        App.SetPaused(true);
        // The posted call ends the pause during the long step, which leaves time to catch up on.
        App.Post(() => App.SetPaused(false));
        App.Step(60);
        Assert.True(App.CatchUpSeconds > 0);

        source.Play();
        source.PlayOver();
        Assert.True(source.IsPlaying);
        // A single sound counts as playing but is silent during the catch-up, while the loop below
        // is heard at 0.5 * 0.5.
        Assert.Equal(0, Listen(0.1).Max());
        loop.Play();
        Assert.Equal(0.25f, Listen(0.1).Max(), 0.01f);

        loop.Stop();
        Listen(0.05);
        while (App.CatchUpSeconds > 0) Step();
        source.PlayOver();
        Assert.Equal(0.5f, Listen(0.1).Max(), 0.01f);
    }

    [Fact]
    public void OverlaysAddUpWithoutClippingAndEndByThemselves()
    {
        for (int i = 0; i < 100; i++) source.PlayOver();
        // A hundred peaks of 0.5 would add up to 50, yet the output stays within 1.
        Assert.InRange(Listen(0.4).Max(), 0.9f, 1);
        Assert.True(source.IsPlaying);
        // By now 0.6 seconds have passed, more than the tone's 0.5.
        Assert.Equal(0, Listen(0.2)[^100..].Max());
        Assert.False(source.IsPlaying);
    }
}
