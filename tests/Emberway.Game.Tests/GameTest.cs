namespace Emberway.Game.Tests;

using Emberway.Engine.App;
using Emberway.Testing.Scenario;

/// <summary>A test with one <see cref="Scenario"/>, which is made on first use and ends with the test.</summary>
public abstract class GameTest(double frameTime = 1.0 / 30) : IDisposable
{
    private Scenario? scenario;

    protected Scenario Game { get => scenario ??= new Scenario { FrameTime = frameTime }; set => scenario = value; }

    public virtual void Dispose()
    {
        scenario?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs until the condition holds, and tells how many seconds that took.</summary>
    protected double SecondsUntil(Func<bool> condition, double seconds = 30)
    {
        double start = Clock.RealTime;
        Game.WaitUntil(condition, seconds);
        return Clock.RealTime - start;
    }
}
