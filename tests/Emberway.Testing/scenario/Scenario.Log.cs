namespace Emberway.Testing.Scenario;

using Emberway.Engine.App;
using Emberway.Engine.Scenes;
using Emberway.Testing.Pictures;

public sealed partial class Scenario
{
    private const int LinesInReport = 15;

    private readonly List<Func<string, bool>> expectedErrors = [];
    private readonly List<string> unexpectedErrors = [];

    /// <summary>Every line that game and server have logged, of any level.</summary>
    public List<string> LogLines { get; } = [];

    /// <summary>The lines of <see cref="LogLines"/> that were logged as warnings.</summary>
    public List<string> Warnings { get; } = [];

    /// <summary>The lines of <see cref="LogLines"/> that were logged as errors, allowed or not.</summary>
    public List<string> Errors { get; } = [];

    /// <summary>
    /// The server's lines that cut down or refused what the game reported (<see cref="Backend.Frame.Call.BoundsTag"/>). An
    /// honest game meets none; unlike <see cref="LogLines"/>, nobody clears them.
    /// </summary>
    public List<string> BoundsMet { get; } = [];

    public bool HasLogged(string text) => LogLines.Exists(line => line.Contains(text, StringComparison.Ordinal));

    /// <summary>From now on, errors that hold this text do not fail the scenario.</summary>
    public void AllowError(string text) => expectedErrors.Add(line => line.Contains(text, StringComparison.Ordinal));

    /// <summary>From now on, errors that hold this text do not fail the scenario while <paramref name="holds"/> does.</summary>
    public void AllowErrorWhile(string text, Func<bool> holds) => expectedErrors.Add(line => holds() && line.Contains(text, StringComparison.Ordinal));

    /// <summary>Saves the present frame as "artifacts/shots/NAME.png", and gives the file's path.</summary>
    public string Photograph(string name)
    {
        using var picture = Photographer.Take();
        return picture.Save(Path.Combine("shots", name + ".png"));
    }

    private void Record(LogLevel level, string message, Exception? exception)
    {
        string line = exception?.ToString() ?? message;
        LogLines.Add(line);
        if (level == LogLevel.Warning) Warnings.Add(line);
        if (level == LogLevel.Error) Errors.Add(line);
        if (line.Contains(Backend.Frame.Call.BoundsTag, StringComparison.Ordinal)) BoundsMet.Add(line);
        if (level == LogLevel.Error && !expectedErrors.Exists(allows => allows(line))) unexpectedErrors.Add(line);
    }

    private void FailOnErrors()
    {
        if (unexpectedErrors.Count == 0) return;
        string errors = string.Join('\n', unexpectedErrors.Distinct());
        unexpectedErrors.Clear();
        throw Failure($"An error was logged: {errors}");
    }

    /// <summary>A failure that names the seed, and what happened last.</summary>
    public ScenarioException Failure(string problem) => new($"""
        {problem}
        Seed {Seed}, run {boots}, {Clock.RealTime:0.00} s in, scene "{Scenes.Active.Name}".
        Last calls: {string.Join(", ", Link.Sent.TakeLast(LinesInReport).Select(call => call.Name))}
        Last log lines:
          {string.Join("\n  ", LogLines.TakeLast(LinesInReport).Select(line => line.Split('\n')[0]))}
        """);
}
