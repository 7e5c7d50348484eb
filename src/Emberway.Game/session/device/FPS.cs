namespace Emberway.Game.Session.Device;

using Emberway.Engine.App;
using Emberway.Engine.Nodes;
using Emberway.Engine.Platform;

public enum DevicePerformance { Low, Medium, High }

public enum FPSState { Stable, Optimizing, Degraded }

/// <summary>Sorts the device into a tier and sets the target frame rate from it.</summary>
public sealed partial class FPS : Component
{
    public int _maxFrame = 120;
    public int _minFrame = 60;

    private DevicePerformance devicePerformance;
    private int _currentTargetFPS;
    private int _originalTargetFPS;

    public static FPS? Instance { get; private set; }

    /// <summary>The device is of the lowest tier; battles then show fewer effects.</summary>
    public static bool b_fpsIsLow { get; private set; }

    /// <summary>The target as far as the display that the window is on now can show it.</summary>
    private int EffectiveTargetFPS =>
        Display.RefreshRate > 0 ? Math.Min(_currentTargetFPS, Display.RefreshRate) : _currentTargetFPS;

    /// <summary>Memory is in megabytes, and 0 or less when it is unknown.</summary>
    public static DevicePerformance Classify(int processors, int memory, int videoMemory) =>
#pragma warning disable format // The formatter puts a space inside a positional pattern that opens with a comparison.
        (processors, memory, videoMemory) switch
        {
            (>= 8, >= 6000, >= 2000) => DevicePerformance.High,
            (>= 4, >= 3000, >= 1000) => DevicePerformance.Medium,
            (>= 8, <= 0, <= 0) or (>= 8, >= 6000, _) or (>= 8, _, >= 2000) => DevicePerformance.High,
            (>= 4, >= 3000, _) or (>= 4, _, >= 1000) => DevicePerformance.Medium,
            (_, > 0 and < 3000, _) or (_, _, > 0 and < 1000) => DevicePerformance.Low,
            _ => DevicePerformance.Medium,
        };
#pragma warning restore format

    /// <summary>Where a mini-game host would tell the tier. No host tells it, so the tier comes from the device.</summary>
    public static bool TryDetectDevicePerformanceFromMiniGame(out DevicePerformance tier)
    {
        tier = DevicePerformance.Medium;
        return false;
    }

    public int GetCurrentTargetFPS() => _currentTargetFPS;

    public DevicePerformance GetDevicePerformance() => devicePerformance;

    protected override void OnCreate()
    {
        if (!this.StaysAsOnlyOne(Instance)) return;
        Instance = this;
    }

    /// <summary>Only the governor in service: a later one, which the login scene brings again, is already on its way out.</summary>
    protected override void OnStart()
    {
        if (Instance == this) InitializePerformanceSettings();
    }

    private void InitializePerformanceSettings()
    {
        devicePerformance = Classify(Device.Info.ProcessorCount, Device.Info.MemoryMegabytes, Device.Info.VideoMemoryMegabytes);
        b_fpsIsLow = devicePerformance == DevicePerformance.Low;
        Display.TargetFrameRate = _currentTargetFPS = _originalTargetFPS = devicePerformance switch
        {
            DevicePerformance.High => _maxFrame,
            DevicePerformance.Medium => 90,
            _ => 60,
        };
    }

    [StartupHook]
    private static void ResetStatics() => (Instance, b_fpsIsLow) = (null, false);
}
