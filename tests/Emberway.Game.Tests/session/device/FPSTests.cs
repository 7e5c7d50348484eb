namespace Emberway.Game.Tests.Session.Device;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Game.Data.State;
using Emberway.Game.Session.Client;
using Emberway.Game.Session.Device;
using Emberway.Testing.Scenario;

public class FPSTests
{
    [Theory]
    [InlineData(8, 8000, 1500, DevicePerformance.Medium)]
    [InlineData(8, 8000, 500, DevicePerformance.High)]
    [InlineData(8, 2000, 2000, DevicePerformance.High)]
    [InlineData(8, 0, 0, DevicePerformance.High)]
    [InlineData(2, 0, 0, DevicePerformance.Medium)]
    [InlineData(4, 2000, 1000, DevicePerformance.Medium)]
    [InlineData(2, 2000, 4000, DevicePerformance.Low)]
    [InlineData(2, 4000, 500, DevicePerformance.Low)]
    public void DevicesFallIntoTiers(int processors, int memory, int videoMemory, DevicePerformance tier) =>
        Assert.Equal(tier, FPS.Classify(processors, memory, videoMemory));

    [Fact]
    public void TheGovernorStepsDownAfterItsGraceAndClimbsBack()
    {
        using var game = new Scenario { FrameTime = 1 / 25.0 }.BootEmpty();
        var governor = new Node("fps").Add<FPS>();
        governor.StartRoutine(governor.StartupDelayRoutine());

        game.Run(9);
        Assert.Equal(120, Display.TargetFrameRate);
        game.Run(15);
        Assert.Equal((60, FPSState.Degraded, true), (Display.TargetFrameRate, governor.currentState, SaveManager.b_fpsIsLow));

        game.FrameTime = 1 / 60.0;
        game.Run(30);
        Assert.Equal((120, FPSState.Stable, false), (Display.TargetFrameRate, governor.currentState, SaveManager.b_fpsIsLow));
    }

    /// <summary>
    /// A window moved from a fast display to a 60 Hz one draws 60 frames a second however high the target: the governor
    /// judges the rate against the display that the window is on now, and so does not step down for it.
    /// </summary>
    [Fact]
    public void TheGovernorJudgesTheRateAgainstTheDisplayThatTheWindowIsOnNow()
    {
        using var game = new Scenario { FrameTime = 1 / 60.0 };
        game.Host = game.Host with { Machine = game.Host.Machine with { RefreshRate = 144 } };
        game.BootEmpty();
        var governor = new Node("fps").Add<FPS>();
        governor.StartRoutine(governor.StartupDelayRoutine());
        Display.RefreshRate = 60;

        game.Run(30);
        Assert.Equal((120, FPSState.Stable), (Display.TargetFrameRate, governor.currentState));
    }

    /// <summary>
    /// The frames in which the game plays a time away through are not drawn: they say nothing of what the device can do,
    /// even when they are as slow as the hitch just before the window was minimised.
    /// </summary>
    [Fact]
    public void TheGovernorDoesNotJudgeTheFramesThatPlayATimeAwayThrough()
    {
        using var game = new Scenario { FrameTime = 1 / 60.0 };
        game.Host = game.Host with { LongestCatchUpSeconds = Emberway.Desktop.GameHost.Basic.LongestCatchUpSeconds };
        game.BootEmpty();
        var governor = new Node("fps").Add<FPS>();
        governor.StartRoutine(governor.StartupDelayRoutine());
        game.Run(12);

        game.FrameTime = 0.1;
        game.Step();
        game.MinimiseFor(TimeSpan.FromMinutes(5));
        game.FrameTime = 1 / 60.0;
        game.WaitUntil(() => App.CatchUpSeconds == 0);

        Assert.Equal((120, FPSState.Stable), (Display.TargetFrameRate, governor.currentState));
    }

    /// <summary>
    /// Each return to the login brings another governor with its scene, which removes itself: it does not set the target
    /// again over the one that the governor in service chose.
    /// </summary>
    [Fact]
    public void TheLoginScenesSecondGovernorLeavesTheTargetInForce()
    {
        using var game = new Scenario().Boot();
        game.EnterLobby();
        FPS.Instance!.ForcePerformanceLevel(1);
        Assert.Equal(90, Display.TargetFrameRate);

        PlayFabManager.me!.ErrorToRetrun(b_frmSignOut: false);
        game.WaitUntil(() => !game.IsInLobby);
        game.Run(1);

        Assert.Equal(90, Display.TargetFrameRate);
    }

    /// <summary>
    /// A weaker device starts further down the same ladder of targets, and never goes below the lowest target: at the
    /// foot of it only the level and the state move. The state changes only with a step that changes the target.
    /// </summary>
    [Theory]
    [InlineData(8, 8000, "120 Stable, 90 Optimizing, 60 Optimizing, 60 Degraded, 90 Optimizing, 120 Stable")]
    [InlineData(4, 4000, "90 Stable, 60 Optimizing, 60 Degraded, 60 Optimizing, 90 Stable")]
    [InlineData(2, 2000, "60 Stable, 60 Optimizing, 60 Degraded, 60 Optimizing")]
    public void AWeakerDeviceStepsDownAndBackOnALowerLadder(int processors, int memory, string trace)
    {
        using var game = new Scenario { FrameTime = 1 / 25.0 };
        game.Host = game.Host with { Machine = game.Host.Machine with { ProcessorCount = processors, MemoryMegabytes = memory } };
        game.BootEmpty();
        var governor = new Node("fps").Add<FPS>();
        game.Step();
        governor.StartRoutine(governor.StartupDelayRoutine());
        List<string> seen = [];
        void Watch(double seconds)
        {
            for (int frame = 0; frame < seconds / game.FrameTime; frame++)
            {
                string now = $"{Display.TargetFrameRate} {governor.currentState}";
                if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
                game.Step();
            }
        }

        Watch(24);
        Assert.True(governor.IsPerformanceDegraded());
        game.FrameTime = 1 / 60.0;
        Watch(40);

        Assert.Equal(trace, string.Join(", ", seen));
        Assert.False(governor.IsPerformanceDegraded());
    }
}
