/*
 * Checks how a kept window placement is fitted to the monitors at hand, and how it is written to
 * and read from the data folder. The fitting tests work on boxes and a least size of 360 by 640
 * alone, while the others go through a Storage over a temporary folder. xUnit makes a new instance
 * for each test case, so each has its own folder, which Dispose deletes.
 */
namespace Emberway.Game.Tests.Desktop;

using Emberway.Core.Maths;
using Emberway.Desktop.Window;
using Emberway.Engine.Platform;

public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// Beside begins where Wide ends and reaches to 3200 across and 1024 down: a window of 540 by
    /// 960 at (3000, 500) is moved to 3200 - 540 = 2660 and 1024 - 960 = 64.
    /// </summary>
    private static readonly Box Wide = new(0, 0, 1920, 1080), Beside = new(1920, 0, 1280, 1024), Small = new(0, 0, 320, 480);

    private readonly string data = Directory.CreateTempSubdirectory("emberway-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    /// <summary>Kept placements on a desktop of two monitors, side by side, or of one too small to hold the least window.</summary>
    public static TheoryData<string, WindowPlacement, WindowPlacement?> Fits => new()
    {
        { "as kept", new(100, 50, 540, 960), new(100, 50, 540, 960) },
        { "on the second monitor", new(2000, 20, 600, 900), new(2000, 20, 600, 900) },
        { "smaller than the least size", new(100, 50, 200, 300), new(100, 50, 360, 640) },
        { "taller than its monitor", new(2100, 0, 700, 1400), new(2100, 0, 700, 1024) },
        { "partly past the desktop's right edge", new(3000, 500, 540, 960), new(2660, 64, 540, 960) },
        { "partly above and left of it", new(-200, -100, 540, 960), new(0, 0, 540, 960) },
        { "mostly on the second monitor", new(1800, 10, 540, 960), new(1920, 10, 540, 960) },
        { "maximised", new(100, 50, 540, 960, true), new(100, 50, 540, 960, true) },
        { "on a monitor taken away", new(4000, 100, 540, 960), null },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void AKeptPlacementIsFittedToTheMonitorThatHoldsMostOfItOrGivenUp(string _, WindowPlacement kept, WindowPlacement? fitted) =>
        Assert.Equal(fitted, kept.FitTo([Wide, Beside], 360, 640));

    /// <summary>
    /// At 300 by 400 the placement itself would fit into 320 by 480, so it is the least size that
    /// rules the monitor out.
    /// </summary>
    [Fact]
    public void AMonitorSmallerThanTheLeastWindowTakesNoKeptPlacement() =>
        Assert.Null(new WindowPlacement(0, 0, 300, 400).FitTo([Small], 360, 640));

    [Fact]
    public void APlacementIsKeptInTheDataFolderAndReadBackAsItWasWritten()
    {
        var storage = new Storage(data);
        Assert.Null(WindowPlacement.Read(storage));
        // The longer text goes first, so the second write must leave nothing of it behind.
        foreach (var placement in (WindowPlacement[])[new(-1280, 24, 720, 1280, true), new(100, 50, 540, 960)])
        {
            placement.Write(storage);
            // A new Storage has to find the placement in the folder, not in the writer's memory.
            Assert.Equal(placement, WindowPlacement.Read(new Storage(data)));
        }
        Assert.Equal("100 50 540 960", File.ReadAllText(Path.Combine(data, WindowPlacement.FileName)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("100 50 540")]
    [InlineData("100 50 540 960 minimised")]
    [InlineData("100 50 0 960")]
    [InlineData("100 fifty 540 960")]
    [InlineData("100 50 540 960 maximised 1")]
    public void AFileThatHoldsNoPlacementIsReadAsNone(string text)
    {
        File.WriteAllText(Path.Combine(data, WindowPlacement.FileName), text);
        Assert.Null(WindowPlacement.Read(new Storage(data)));
    }
}
