/*
 * Checks the frame rate and the engine steps per drawn frame that Display derives from the target,
 * the display's refresh rate and the focus.
 */
namespace Emberway.Engine.Tests.Platform;

using Emberway.Engine.App;

public sealed class DisplayTests : EngineTest
{
    public override void Dispose()
    {
        // The target is static and would carry over into later tests.
        Display.TargetFrameRate = 60;
        base.Dispose();
    }

    [Theory]
    [InlineData(120, 60, true, 60, 1)]
    [InlineData(120, 144, true, 120, 1)]
    [InlineData(120, 0, true, 120, 1)]
    [InlineData(120, 60, false, 30, 2)]
    [InlineData(120, 0, false, 30, 4)]
    [InlineData(90, 0, false, 30, 3)]
    [InlineData(20, 60, false, 20, 1)]
    [InlineData(0, 75, true, 60, 1)]
    public void TheWindowDrawsNoFasterThanTheTargetAndTheDisplayAndSlowsOutOfFocus(
        int target, int refreshRate, bool focused, int frameRate, int steps)
    {
        // Out of focus the rate is at most 30 and the steps make up the difference: target 120 on
        // a 60 Hz display gives 60 / 30 = 2 steps. A refresh rate of 0 sets no limit, so there it
        // is 120 / 30 = 4.
        Display.TargetFrameRate = target;
        App.SetFocus(focused);
        Assert.Equal((frameRate, steps), (Display.FrameRate(refreshRate), Display.StepsPerFrame(refreshRate)));
    }
}
