namespace Emberway.Game.Tests.Session.Device;

using Emberway.Engine.App;
using Emberway.Game.Session.Device;
using Emberway.Testing.Scenario;

public class MemoryWarningResponderTests
{
    /// <summary>
    /// A slow frame is a stutter; the frames that play a time away through after a minimise, undrawn and as long as the
    /// last one before it, are none.
    /// </summary>
    [Fact]
    public void TheLogDropsNoiseAndTheProbeReportsAStutter()
    {
        using var game = new Scenario { FrameTime = 0.3 };
        game.Host = game.Host with { LongestCatchUpSeconds = Emberway.Desktop.GameHost.Basic.LongestCatchUpSeconds };
        game.BootEmpty();
        Log.Warning("Tween startup failed (NULL target/property - details)");
        MemoryWarningResponder.StartProbing(60, 0.25f);
        MemoryWarningResponder.LeaveSafeWindow();
        game.Step();

        Assert.False(game.HasLogged("Tween startup failed"));
        Assert.Contains(game.LogLines, line => line.Contains("[MemProbe] STUTTER dt=300ms") && line.Contains("safe=0"));

        MemoryWarningResponder.AdjustStutterThreshold(0.05f);
        game.FrameTime = 0.08;
        game.Step();
        int stutters = game.LogLines.Count(line => line.Contains("[MemProbe] STUTTER", StringComparison.Ordinal));
        game.MinimiseFor(TimeSpan.FromMinutes(1));
        game.FrameTime = 0.02;
        game.WaitUntil(() => App.CatchUpSeconds == 0);
        // Of the 750 frames as long as the last one before, only one at an end of the time away may count.
        Assert.InRange(game.LogLines.Count(line => line.Contains("[MemProbe] STUTTER", StringComparison.Ordinal)), stutters, stutters + 1);
    }

    /// <summary>
    /// The first snapshot is always written; the probe's interval and stutter threshold have floors; a marked event is
    /// named on the lines of the next five seconds.
    /// </summary>
    [Fact]
    public void TheProbeKeepsItsFloorsAndNamesARecentEvent()
    {
        using var game = new Scenario { FrameTime = 0.02 }.BootEmpty();
        int Stutters() => game.LogLines.Count(line => line.Contains("[MemProbe] STUTTER", StringComparison.Ordinal));

        MemoryWarningResponder.StartProbing(0, 0);
        game.Step();
        Assert.Contains("[MemProbe] start interval=0.1s stutter>0.1s", game.LogLines);
        Assert.Contains(game.LogLines, line => line.StartsWith("[MemProbe] tick | total=", StringComparison.Ordinal));

        // The threshold asked for, if it changes before the frame; the frame's length; whether it is a stutter.
        (float? threshold, double frame, int stutters)[] frames = [(null, 0.12, 1), (null, 0.09, 0), (0.01f, 0.06, 1), (null, 0.04, 0)];
        foreach ((float? threshold, double frame, int stutters) in frames)
        {
            if (threshold is { } seconds) MemoryWarningResponder.AdjustStutterThreshold(seconds);
            int before = Stutters();
            game.FrameTime = frame;
            game.Step();
            Assert.Equal(stutters, Stutters() - before);
        }
        Assert.Contains("[MemProbe] stutter threshold = 0.05s", game.LogLines);

        MemoryWarningResponder.Probe("boss");
        Assert.StartsWith("[MemProbe] boss | ", game.LogLines[^1], StringComparison.Ordinal);
        Assert.EndsWith(" lastEvt='boss'@0.0s", game.LogLines[^1], StringComparison.Ordinal);
        game.FrameTime = 0.02;
        game.Run(2);
        game.FrameTime = 0.06;
        game.Step();
        Assert.Contains(" lastEvt='boss'@2.", game.LogLines.Last(line => line.Contains("STUTTER", StringComparison.Ordinal)));
        game.FrameTime = 0.02;
        game.Run(3);
        game.FrameTime = 0.06;
        game.Step();
        Assert.DoesNotContain("lastEvt", game.LogLines.Last(line => line.Contains("STUTTER", StringComparison.Ordinal)));

        MemoryWarningResponder.StopProbing();
        game.Step();
        Assert.Equal("[MemProbe] stop", game.LogLines.Last(line => line.StartsWith("[MemProbe]", StringComparison.Ordinal)));
    }

    /// <summary>The rate on a snapshot's line is that of the frames, whether the fight is paused, slowed or hastened.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void TheProbeReportsTheFrameRateWhateverTheTimeScale(float scale)
    {
        using var game = new Scenario { FrameTime = 0.02 }.BootEmpty();
        Clock.Scale = scale;
        game.Run(1);

        MemoryWarningResponder.Probe("pause");

        Assert.Contains(" fps=50 lastEvt='pause'", game.LogLines[^1]);
    }
}
