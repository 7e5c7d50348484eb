using System.Runtime.CompilerServices;

namespace Emberway.Testing.Scenario;

using Emberway.Engine.App;

public sealed partial class Scenario
{
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepBy(FrameTime);
    }

    public void Run(double seconds) => Step((int)Math.Round(seconds / FrameTime));

    /// <summary>Runs frames until the condition holds, and fails if it still does not after <paramref name="seconds"/>.</summary>
    public void WaitUntil(
        Func<bool> condition, double seconds = 30, [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        if (!RunUntil(condition, seconds)) throw Failure($"Waited {seconds} s in vain for {what}");
    }

    /// <summary>
    /// Lets time pass at a stroke: while the game is closed, or with the running game minimised meanwhile. The game
    /// plays the time away through in the frames that follow only if the host's <c>LongestCatchUpSeconds</c> allows.
    /// </summary>
    public void PassTime(TimeSpan span)
    {
        if (!IsRunning)
        {
            MoveClocks(span.TotalSeconds);
            return;
        }
        App.SetPaused(true);
        App.Post(() => App.SetPaused(false));
        StepBy(span.TotalSeconds);
    }

    /// <summary>
    /// Minimises the running game as a desktop window does: out of focus, then in the background; and back in focus before
    /// the frame whose clock catches up with the time away, which comes in the frame after.
    /// </summary>
    public void MinimiseFor(TimeSpan span)
    {
        if (!IsRunning) throw new ScenarioException("The game is not running; Boot it first");
        App.SetFocus(false);
        App.SetPaused(true);
        MoveClocks(span.TotalSeconds);
        App.SetFocus(true);
        App.Post(() => App.SetPaused(false));
        App.Step(span.TotalSeconds);
        FailOnErrors();
    }

    private bool RunUntil(Func<bool> condition, double seconds)
    {
        for (double waited = 0; !condition(); waited += FrameTime)
        {
            if (waited >= seconds) return false;
            Step();
        }
        return true;
    }

    private void StepBy(double seconds)
    {
        if (!IsRunning) throw new ScenarioException("The game is not running; Boot it first");
        MoveClocks(seconds);
        App.Step(seconds);
        FailOnErrors();
    }

    private void MoveClocks(double seconds)
    {
        ServerClock.Now += TimeSpan.FromSeconds(seconds);
        DeviceClock.Now += TimeSpan.FromSeconds(seconds);
        Link.Pump(seconds);
    }
}
