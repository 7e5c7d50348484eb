namespace Emberway.Engine.Tests;

using Emberway.Engine.App;

/// <summary>Starts the engine on an empty scene, and fails the test on any error log that it did not take.</summary>
public abstract class EngineTest : IDisposable
{
    protected const double FrameTime = 1 / 60.0;

    private readonly List<string> errors = [];

    protected EngineTest(Host? host = null)
    {
        Log.Handler = (level, message, exception) =>
        {
            if (level == LogLevel.Error) errors.Add(exception?.ToString() ?? message);
        };
        App.Start(host ?? new Host { Seed = 1 });
    }

    public virtual void Dispose()
    {
        App.Shutdown();
        Log.Handler = Log.WriteToConsole;
        Assert.True(errors.Count == 0, string.Join('\n', errors));
    }

    protected static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) App.Step(FrameTime);
    }

    protected static void Run(double seconds) => Step((int)Math.Round(seconds / FrameTime));

    /// <summary>Requires that an error holding <paramref name="text"/> was logged, and forgives it.</summary>
    protected void TakeError(string text) =>
        Assert.True(errors.RemoveAll(error => error.Contains(text)) > 0, $"No error with \"{text}\" was logged");
}
