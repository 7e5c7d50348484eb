using System.Reflection;

namespace Emberway.Engine.App;

/// <summary>All that the engine takes from outside. With the same host and the same steps, a run repeats exactly.</summary>
public sealed partial record Host
{
    /// <summary>The device's calendar clock. Elapsed time comes from <see cref="App.Step"/> alone.</summary>
#pragma warning disable RS0030 // The host is where the device's clock comes in; a run that must repeat hands in its own.
    public TimeProvider DeviceClock { get; init; } = TimeProvider.System;
#pragma warning restore RS0030

    /// <summary>Seeds <see cref="Chance"/>, ids included. Null draws from the system's entropy, as a real run must.</summary>
    public int? Seed { get; init; }

    /// <summary>The game's assemblies, searched for start-up hooks and for the types that content names.</summary>
    public IReadOnlyList<Assembly> Assemblies { get; init; } = [];

    /// <summary>The scenes by index. The first is loaded at start; with none, the engine starts on an empty scene.</summary>
    public IReadOnlyList<string> SceneNames { get; init; } = [];

    /// <summary>Where the renderer blends; the desktop renderer blends the stored values.</summary>
    public ColorSpace ColorSpace { get; init; } = ColorSpace.Gamma;

    /// <summary>
    /// The most of a time in the background that the game plays through when it comes back, in seconds; a longer
    /// absence is the idle income's to pay. It is bounded so that the catch-up ends within seconds.
    /// </summary>
    public double LongestCatchUpSeconds { get; init; } = 300;

    public int ScreenWidth { get; init; } = 1080;
    public int ScreenHeight { get; init; } = 1920;
}
