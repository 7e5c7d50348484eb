using System.Diagnostics;

namespace Emberway.Desktop.Window;

/// <summary>Keeps frames to a rate by sleeping until each is due.</summary>
public sealed class FramePace
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private double nextFrame;

    private double Now => watch.Elapsed.TotalSeconds;

    /// <summary>Makes the next frame due at once, not after the wait of a slower rate.</summary>
    public void DueNow() => nextFrame = Now;

    /// <summary>Sleeps until the frame after the last one is due at <paramref name="framesASecond"/>.</summary>
    public void WaitForNextFrame(int framesASecond)
    {
        // A late frame moves the schedule, so that no burst of quick ones follows it.
        nextFrame = Math.Max(nextFrame + 1.0 / framesASecond, Now);
        int milliseconds = (int)((nextFrame - Now) * 1000);
        if (milliseconds > 0) Thread.Sleep(milliseconds);
    }
}
